using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Portemina.Runtime.Tests;

public sealed class ProgressStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "portemina-store-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _log = new();
    string File => Path.Combine(_dir, "progress.json");

    public ProgressStoreTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    ProgressStore Open() => new(File, _log.Add);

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
        Assert.Equal(["version", "ints", "floats", "strings"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(120, root.GetProperty("ints").GetProperty("coin").GetInt32());
        Assert.Equal(5.5, root.GetProperty("floats").GetProperty("life0").GetDouble());
        Assert.Equal("tights", root.GetProperty("strings").GetProperty("char").GetString());

        var again = Open(); // a whole float stays a float, and text round-trips
        Assert.Equal(3f, again.GetFloat("whole", -1f));
        Assert.Equal(-1, again.GetInt("whole", -1));
        Assert.Equal("ミナ \"quoted\"", again.GetString("名前"));
    }

    [Fact]
    public void A_file_seeded_by_hand_is_read_with_its_types()
    {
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
        System.IO.File.WriteAllText(File + ".tmp", "{\"ints\": {\"co"); // and a save was cut off half-way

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
        Encoding.UTF8.GetBytes("{\"ints\": {\"coin\": \"many\"}}"),
        Encoding.UTF8.GetBytes("{\"ints\": {\"coin\": 1.5}}"),
        Encoding.UTF8.GetBytes("{\"ints\": [1]}"),
        Encoding.UTF8.GetBytes("{\"strings\": {\"char\": 3}}"),
        new byte[] { (byte)'{', (byte)'"', (byte)'s', (byte)'t', (byte)'r', (byte)'i', (byte)'n', (byte)'g', (byte)'s', (byte)'"', (byte)':',
            (byte)'{', (byte)'"', (byte)'c', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}', (byte)'}' }, // not UTF-8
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
        Assert.Contains(aside, line);

        store.SetInt("coin", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("coin"));
        Assert.Equal(content, System.IO.File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_does_not_replace_the_first_one_kept()
    {
        System.IO.File.WriteAllText(File, "first broken");
        Open();
        System.IO.File.WriteAllText(File, "second broken");
        var store = Open();
        store.Save();

        var kept = Directory.GetFiles(_dir, "progress.json.corrupt-*").Select(System.IO.File.ReadAllText).Order().ToArray();
        Assert.Equal(["first broken", "second broken"], kept);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void A_file_written_with_a_byte_order_mark_is_read()
    {
        System.IO.File.WriteAllText(File, "{\"version\": 1, \"ints\": {\"coin\": 7}}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(7, Open().GetInt("coin"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_save_into_a_folder_that_cannot_be_made_is_logged_and_the_game_goes_on()
    {
        var blocker = Path.Combine(_dir, "not-a-folder");
        System.IO.File.WriteAllText(blocker, "a file where the data folder should be");
        var store = new ProgressStore(Path.Combine(blocker, "progress.json"), _log.Add);
        store.SetInt("coin", 5);

        store.Save();

        Assert.Contains("could not be saved", Assert.Single(_log));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(5, store.GetInt("coin"));
    }

    [Fact]
    public void Quitting_the_game_saves_the_store()
    {
        var host = new HeadlessHost(_dir);
        var world = new GameWorld(host);
        world.Store.SetInt("movie", 3);
        world.Quit();
        Assert.Equal(3, Open().GetInt("movie"));
    }
}
