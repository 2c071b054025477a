using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Portemina.Runtime.Tests;

public sealed class ProgressStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own folder
    /// and leftovers of one cannot reach another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "portemina-store-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _log = new();
    /// <summary>
    /// This property hides System.IO.File inside the class, which is why calls to the static class
    /// are written with their full name.
    /// </summary>
    string File => Path.Combine(_dir, "progress.json");

    public ProgressStoreTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Each call builds a separate store, so two of them share the file but not the values held in
    /// memory.
    /// </summary>
    ProgressStore Open() => new(File, _log.Add);

    /// <summary>
    /// The cases include the largest finite float, the smallest normal one and 0.1, which has no
    /// exact binary form, so a save that loses digits fails. Equality is exact, with no tolerance.
    /// </summary>
    [Theory]
    [InlineData(5.5f)]
    [InlineData(0.1f)]
    [InlineData(-2.5f)]
    [InlineData(3.4028235E+38f)]
    [InlineData(1.17549435E-38f)]
    public void A_float_reads_back_exactly_after_save_and_reload(float value)
    {
        var store = Open();
        store.SetFloat("life0", value);
        Assert.Equal(value, store.GetFloat("life0"));
        store.Save();
        Assert.Equal(value, Open().GetFloat("life0"));
    }

    [Fact]
    public void The_file_keeps_each_keys_type_in_the_shape_other_tools_read()
    {
        var store = Open();
        store.SetInt("coin", 120);
        store.SetFloat("life0", 5.5f);
        store.SetFloat("whole", 3f);
        store.SetString("char", "tights");
        store.SetString("名前", "ミナ \"quoted\"");
        store.Save();

        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File));
        var root = doc.RootElement;
        // The names are compared as a sequence, so the order of the sections is checked along with
        // their presence.
        Assert.Equal(["version", "ints", "floats", "strings"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(120, root.GetProperty("ints").GetProperty("coin").GetInt32());
        Assert.Equal(5.5, root.GetProperty("floats").GetProperty("life0").GetDouble());
        Assert.Equal("tights", root.GetProperty("strings").GetProperty("char").GetString());

        var again = Open(); // a whole float stays a float, and text round-trips
        Assert.Equal(3f, again.GetFloat("whole", -1f));
        // Getting the default -1 back shows that 3f was not filed as an integer, although it has
        // no fraction.
        Assert.Equal(-1, again.GetInt("whole", -1));
        Assert.Equal("ミナ \"quoted\"", again.GetString("名前"));
    }

    [Fact]
    public void A_file_seeded_by_hand_is_read_with_its_types()
    {
        // life0 is written as a bare 5, yet it must load as a float: the section decides the type,
        // not how the number looks.
        System.IO.File.WriteAllText(File, "{\"version\": 1, \"ints\": {\"coin\": 120}, \"floats\": {\"life0\": 5}, \"strings\": {\"char\": \"suit\"}}");
        var store = Open();
        Assert.Equal(120, store.GetInt("coin"));
        Assert.Equal(5f, store.GetFloat("life0"));
        Assert.Equal("suit", store.GetString("char"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_key_read_with_another_type_gives_the_readers_default_and_missing_keys_their_defaults()
    {
        var store = Open();
        store.SetInt("coin", 5);
        // There is no conversion between types: the stored integer 5 becomes neither 5f nor "5".
        // The caller gets the default it passed, or 0f and an empty string when it passed none.
        Assert.Equal(7f, store.GetFloat("coin", 7f));
        Assert.Equal("none", store.GetString("coin", "none"));
        Assert.Equal(0f, store.GetFloat("coin"));
        Assert.Equal("", store.GetString("coin"));

        Assert.Equal(-1, store.GetInt("USERID", -1));
        Assert.Equal(0, store.GetInt("secondLap"));
        Assert.Equal("", store.GetString("char"));
        Assert.False(store.HasKey("login"));
        Assert.True(store.HasKey("coin"));
        Assert.False(store.HasKey("Coin")); // keys are case-sensitive
    }

    [Fact]
    public void Writing_another_type_replaces_the_key_in_memory_and_in_the_file()
    {
        var store = Open();
        store.SetInt("k", 1);
        store.SetString("k", "x");
        Assert.Equal(-9, store.GetInt("k", -9));
        Assert.Equal("x", store.GetString("k"));
        store.Save();

        var text = System.IO.File.ReadAllText(File);
        using var doc = JsonDocument.Parse(text);
        // The old integer has to leave its section too, otherwise the file would hold k under two
        // types and a reload could bring the 1 back.
        Assert.False(doc.RootElement.GetProperty("ints").TryGetProperty("k", out _));
        Assert.Equal(-9, Open().GetInt("k", -9));
        Assert.Equal("x", Open().GetString("k"));
    }

    [Fact]
    public void A_crash_between_a_write_and_a_save_loses_nothing_saved_before()
    {
        var store = Open();
        store.SetInt("coin", 300);
        store.SetFloat("life0", 2.5f);
        store.Save();
        store.SetInt("coin", 999);      // written, never saved: the program dies here
        store.SetString("char", "maid");
        // The half-written text lies under a temporary name beside progress.json, so loading must
        // ignore it and must not report it as corruption.
        System.IO.File.WriteAllText(File + ".4242-0123456789abcdef.tmp", "{\"ints\": {\"co"); // and a save was cut off half-way

        var after = Open();
        Assert.Equal(300, after.GetInt("coin"));
        Assert.Equal(2.5f, after.GetFloat("life0"));
        Assert.False(after.HasKey("char"));
        Assert.Empty(_log);
    }

    public static TheoryData<byte[]> CorruptFiles => new()
    {
        Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"coin\": 12"),
        Encoding.UTF8.GetBytes(""),
        Encoding.UTF8.GetBytes("[1, 2, 3]"),
        Encoding.UTF8.GetBytes("\"just text\""),
        Encoding.UTF8.GetBytes("{\"version\": \"one\", \"ints\": {\"coin\": 12}}"),
        new byte[] { (byte)'{', (byte)'"', (byte)'s', (byte)'t', (byte)'r', (byte)'i', (byte)'n', (byte)'g', (byte)'s', (byte)'"', (byte)':',
            (byte)'{', (byte)'"', (byte)'c', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}', (byte)'}' }, // not UTF-8
        Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"coin\": 12}, \"strings\": {\"char\": \"\\ud800\"}}"), // an escaped half of a character
        Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"coin\": 12, \"\\udc00x\": 1}}"),                      // ... in a key
        Encoding.UTF8.GetBytes("{\"\\ud800oats\": [1], \"strings\": {\"char\": 3}}"),                                 // ... in a section's name (found by the fuzzer)
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_with_one_clear_log_line_and_the_game_starts_fresh(byte[] content)
    {
        System.IO.File.WriteAllBytes(File, content);

        var store = Open();

        Assert.False(store.HasKey("coin"));
        Assert.False(System.IO.File.Exists(File));
        var aside = Assert.Single(Directory.GetFiles(_dir, "progress.json.corrupt-*"));
        Assert.Matches(new Regex(@"progress\.json\.corrupt-\d{8}T\d{6}Z$"), aside);
        Assert.Equal(content, System.IO.File.ReadAllBytes(aside));
        var line = Assert.Single(_log);
        Assert.Contains(aside, line, StringComparison.Ordinal);

        store.SetInt("coin", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("coin"));
        Assert.Equal(content, System.IO.File.ReadAllBytes(aside));
    }

    /// <summary>
    /// Each case spoils one entry and names the text its log line must contain. 2147483648 is one
    /// more than an int can hold, 1.5 is not whole, and 1e39 exceeds the float maximum of about
    /// 3.4e38. In the last case a whole section has the wrong shape, yet the other sections must
    /// still load.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"coin\": \"abc\", \"underwear\": 1}, \"strings\": {\"char\": \"maid\"}}", "\"coin\" in ints")]
    [InlineData("{\"ints\": {\"coin\": 2147483648, \"underwear\": 1}, \"strings\": {\"char\": \"maid\"}}", "\"coin\" in ints")]
    [InlineData("{\"ints\": {\"coin\": 1.5, \"underwear\": 1}, \"strings\": {\"char\": \"maid\"}}", "\"coin\" in ints")]
    [InlineData("{\"ints\": {\"underwear\": 1}, \"floats\": {\"life0\": \"lots\"}, \"strings\": {\"char\": \"maid\"}}", "\"life0\" in floats")]
    [InlineData("{\"ints\": {\"underwear\": 1}, \"floats\": {\"life0\": 1e39}, \"strings\": {\"char\": \"maid\"}}", "\"life0\" in floats")]
    [InlineData("{\"ints\": {\"underwear\": 1}, \"strings\": {\"char\": \"maid\", \"passlog1\": 3}}", "\"passlog1\" in strings")]
    [InlineData("{\"ints\": {\"underwear\": 1}, \"floats\": [5.5], \"strings\": {\"char\": \"maid\"}}", "section \"floats\"")]
    public void A_value_of_the_wrong_type_drops_that_key_alone_and_the_file_is_kept_aside_once(string content, string named)
    {
        System.IO.File.WriteAllText(File, content);

        var store = Open();

        Assert.Equal(1, store.GetInt("underwear"));
        Assert.Equal("maid", store.GetString("char"));
        Assert.False(store.HasKey("coin") || store.HasKey("life0") || store.HasKey("passlog1"));
        Assert.Contains(_log, l => l.Contains(named, StringComparison.Ordinal) && l.Contains("dropped", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(_dir, "progress.json.damaged-*"));
        Assert.Equal(content, System.IO.File.ReadAllText(aside));
        // Nothing was set, but dropping an entry makes memory differ from the file, so the store
        // already counts as changed.
        Assert.True(store.HasUnsavedChanges);

        // the game dies before its first save and is started again on the same file: no second copy
        Open();
        Assert.Single(Directory.GetFiles(_dir, "progress.json.damaged-*"));

        // This save replaces the damaged file with the entries that survived, so the next open has
        // nothing left to report.
        store.Save();
        _log.Clear();
        Assert.Equal(1, Open().GetInt("underwear"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_newer_games_file_is_kept_aside_never_overwritten_and_the_game_starts_fresh()
    {
        const string newer = "{\"version\": 2, \"ints\": {\"coin\": 1961}, \"wardrobe\": {\"hats\": [1, 2]}}";
        System.IO.File.WriteAllText(File, newer);

        var store = Open();

        Assert.False(store.HasKey("coin"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "progress.json.version2-*"));
        Assert.Contains("newer game", Assert.Single(_log), StringComparison.Ordinal);
        Assert.Contains(aside, _log[0], StringComparison.Ordinal);
        store.SetInt("coin", 5);
        Assert.True(store.Save());
        Assert.Equal(newer, System.IO.File.ReadAllText(aside));
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_does_not_replace_the_first_one_kept()
    {
        // The stamp in a kept file's name counts whole seconds, so two opens in quick succession
        // can ask for the same name. The second copy must then find another one.
        System.IO.File.WriteAllText(File, "first broken");
        Open();
        System.IO.File.WriteAllText(File, "second broken");
        var store = Open();
        store.Save();

        // The contents are sorted because the order of a directory listing is not guaranteed.
        var kept = Directory.GetFiles(_dir, "progress.json.corrupt-*").Select(System.IO.File.ReadAllText).Order().ToArray();
        Assert.Equal(["first broken", "second broken"], kept);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void A_file_written_with_a_byte_order_mark_is_read()
    {
        // The mark puts extra bytes before the opening brace that are not part of the JSON, so
        // loading has to step over them instead of calling the file corrupt.
        System.IO.File.WriteAllText(File, "{\"version\": 1, \"ints\": {\"coin\": 7}}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(7, Open().GetInt("coin"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_save_that_cannot_happen_says_why_and_leaves_the_changes_pending()
    {
        // Two different obstacles are set up: for the first store the parent folder is really a
        // file, and for the second the target name is taken by a folder.
        var blocker = Path.Combine(_dir, "not-a-folder");
        System.IO.File.WriteAllText(blocker, "a file where the data folder should be");
        Directory.CreateDirectory(File); // and progress.json is a folder in the other one
        var stores = new[] { new ProgressStore(Path.Combine(blocker, "progress.json"), _log.Add), Open() };

        foreach (var store in stores)
        {
            store.SetInt("coin", 5);
            Assert.False(store.Save());
            Assert.NotNull(store.SaveFailure);
            Assert.True(store.HasUnsavedChanges);
            // A failed save must not cost the player the value, which stays readable in memory for
            // a later attempt.
            Assert.Equal(5, store.GetInt("coin"));
        }
        Assert.Equal(2, _log.Count(l => l.Contains("could not be saved", StringComparison.Ordinal)));
        // A failed save also has to leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public async Task Two_writers_and_a_reader_of_one_file_never_clash_nor_see_it_empty_or_partial()
    {
        var writers = new[] { Open(), Open() };
        writers[0].SetInt("coin", 1961);
        writers[1].SetInt("coin", 773);
        // Saving once before the reader starts means the file exists from its first read, with one
        // of the two expected values.
        writers[0].Save();
        // Both writers may raise failedSaves at once, hence the Interlocked call below. badReads
        // is changed by the reader task alone and read after that task has been awaited, so a
        // plain increment is enough.
        int badReads = 0, failedSaves = 0;
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Empty or partial content fails to parse and counts as a bad read, while a file
                // that cannot be opened for a moment is tolerated.
                try
                {
                    using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(File));
                    if (doc.RootElement.GetProperty("ints").GetProperty("coin").GetInt32() is not (1961 or 773)) badReads++;
                }
                catch (JsonException) { badReads++; }
                catch (IOException) { } // the name is being swapped on a system that locks it
            }
        });
        // Each worker keeps to its own store, so the 400 saves compete for the file and not for
        // one store's memory.
        Parallel.For(0, 2, w =>
        {
            for (int i = 0; i < 200; i++)
                if (!writers[w].Save()) Interlocked.Increment(ref failedSaves);
        });
        // The reader is stopped only after both writers have finished, so it keeps reading during
        // all the saves.
        await stop.CancelAsync();
        await reader;

        Assert.Equal(0, failedSaves);
        Assert.Equal(0, badReads);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_writer_that_died_is_cleared_on_the_next_start()
    {
        var abandoned = File + ".4242-0123456789abcdef.tmp";
        System.IO.File.WriteAllText(abandoned, "{\"ints\": {\"co");
        // Age tells the two temporary files apart: the one set back an hour must go, while the one
        // just written may belong to a running save and must stay.
        System.IO.File.SetLastWriteTimeUtc(abandoned, DateTime.UtcNow.AddHours(-1));
        var fresh = File + ".4243-fedcba9876543210.tmp"; // a save of another writer, under way right now
        System.IO.File.WriteAllText(fresh, "{");

        Open();

        Assert.False(System.IO.File.Exists(abandoned));
        Assert.True(System.IO.File.Exists(fresh));
    }

    [Fact]
    public void Quitting_the_game_saves_the_store()
    {
        var host = new HeadlessHost(_dir);
        var world = new GameWorld(host);
        world.Store.SetInt("movie", 3);
        // The test never calls Save itself, so the 3 can reach the file only through Quit. Open
        // then reads progress.json in the folder given to the host.
        world.Quit();
        Assert.Equal(3, Open().GetInt("movie"));
    }
}
