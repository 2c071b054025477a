using System.Text.Json;
using Portemina.Desktop;

namespace Portemina.Desktop.Tests;

/// <summary>The data folder as two games, a crash, a bad settings file and a full disk leave it.</summary>
[Collection(ProgramRuns.Name)]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Only a name is chosen here. xUnit builds a new instance for each test case, so no two share
    /// a folder, and the folder stays absent until a test or the game creates it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "portemina-folder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never created passes
        // here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static int Coins(string folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "progress.json")));
        // A missing "coin" counts as 0, but a missing "ints" throws and fails the test.
        return doc.RootElement.GetProperty("ints").TryGetProperty("coin", out var c) ? c.GetInt32() : 0;
    }

    static string[] Battle(string dir, params string[] more) =>
        ["--headless", "--data-dir", dir, "--scene", "GameScene", "--bot", "perfect", "--seed", "7", .. more];

    [Fact]
    public async Task Two_games_on_one_folder_played_together_keep_both_players_coins()
    {
        if (OperatingSystem.IsWindows()) return; // the first game is stopped with SIGTERM
        Directory.CreateDirectory(_dir);
        await File.WriteAllTextAsync(Path.Combine(_dir, "progress.json"), """{"version": 1, "ints": {"coin": 1961, "underwear": 1}, "strings": {"char": "underwear"}}""");

        using var first = new GameProcess(Battle(_dir)); // plays until it is asked to stop
        await first.WaitForAsync("Portemina starting");
        using var second = new GameProcess(Battle(_dir, "--frames", "3600"));
        Assert.True(await second.ExitAsync() == 0, second.StandardError);
        using (var term = System.Diagnostics.Process.Start("kill", ["-TERM", first.Pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await term.WaitForExitAsync();
        Assert.True(await first.ExitAsync() == 0, first.StandardError);

        Assert.Contains($"this one plays on its own profile {DataFolderLock.ProfileFolder(_dir, 2)}", second.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("own profile", first.StandardError, StringComparison.Ordinal);
        int firstCoins = Coins(_dir), secondCoins = Coins(DataFolderLock.ProfileFolder(_dir, 2));
        Assert.True(firstCoins > 1961, $"the first game's coins: {firstCoins}");
        Assert.InRange(secondCoins, 1, 1960); // its own battle's coins from a fresh start, not the first game's
        Assert.True(File.Exists(Path.Combine(DataFolderLock.ProfileFolder(_dir, 2), "portemina.log")));
    }

    [Fact]
    public async Task A_game_that_crashed_leaves_its_folder_to_the_next_one()
    {
        using (var crashed = new GameProcess(Battle(_dir)))
        {
            await crashed.WaitForAsync("Portemina starting");
            await crashed.CrashAsync();
        }

        using var next = new GameProcess(Battle(_dir, "--frames", "60"));
        Assert.Equal(0, await next.ExitAsync());
        Assert.DoesNotContain("own profile", next.StandardError, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_dir, "progress.json")));
        Assert.False(Directory.Exists(Path.Combine(_dir, "profiles")));
    }

    public static TheoryData<string, string> BadSettings => new()
    {
        { "[1, 2]", "must hold a JSON object of settings, not an array" },
        { "\"http://127.0.0.1:5500\"", "must hold a JSON object of settings, not a string" },
        { "42", "must hold a JSON object of settings, not a number" },
        { "{\"ServerUrl\": ", "is not valid JSON" },
        { "{\"ServerUrl\": \"\\ud800\"}", "holds a text that is not whole characters" },
        { "{\"\\udc00\": \"x\"}", "holds a text that is not whole characters" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_settings_file_that_is_not_an_object_is_refused_in_one_line_with_exit_code_2(string content, string reason)
    {
        var settings = Path.Combine(Path.GetTempPath(), "portemina-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(settings, content);
        try
        {
            var (code, stderr) = ProgramRuns.Run("--headless", "--frames", "5", "--data-dir", _dir, "--settings", settings);

            Assert.Equal(2, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"portemina: the settings file {settings} {reason}", line, StringComparison.Ordinal);
            Assert.False(Directory.Exists(_dir));
        }
        finally { File.Delete(settings); }
    }

    [Theory]
    [InlineData("--settings")]
    [InlineData("--replay")]
    public void A_device_given_as_a_file_to_read_is_refused_in_one_line_with_exit_code_2(string option)
    {
        if (!OperatingSystem.IsLinux()) return; // the system's endless device
        var (code, stderr) = ProgramRuns.Run("--headless", "--frames", "5", "--data-dir", _dir, option, "/dev/zero");

        Assert.Equal(2, code); // not read until the memory runs out
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("/dev/zero is a device, pipe or socket, not a", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir));
    }

    [Fact]
    public void A_progress_file_with_an_escaped_half_of_a_character_is_kept_aside_and_the_game_starts_fresh()
    {
        Directory.CreateDirectory(_dir);
        const string damaged = """{"version": 1, "ints": {"coin": 1961}, "strings": {"char": "\ud800"}}""";
        File.WriteAllText(Path.Combine(_dir, "progress.json"), damaged);

        for (int start = 0; start < 2; start++) // and the next start finds the fresh file
        {
            var (code, stderr) = ProgramRuns.Run("--headless", "--frames", "5", "--data-dir", _dir);
            Assert.True(code == 0, stderr);
        }

        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "progress.json.corrupt-*"))));
        Assert.Equal(0, Coins(_dir));
    }

    [Theory]
    [InlineData("a file where the folder should be")]
    [InlineData("a folder where the lock file should be")]
    public void A_data_folder_that_cannot_be_used_stops_the_game_with_its_reason_and_exit_code_1(string blocked)
    {
        var data = Path.Combine(_dir, "data");
        if (blocked.StartsWith("a file", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(_dir);
            File.WriteAllText(data, blocked);
        }
        else Directory.CreateDirectory(Path.Combine(data, DataFolderLock.LockFileName));

        var (code, stderr) = ProgramRuns.Run("--headless", "--frames", "5", "--data-dir", data);

        Assert.Equal(1, code);
        Assert.Contains($"portemina: the data folder {data} cannot be used", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain(CommandLine.Usage, stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Progress_saved_is_said_only_when_the_save_happened_otherwise_the_run_ends_with_1()
    {
        var (code, stderr) = ProgramRuns.Run(Battle(_dir, "--frames", "600"));
        Assert.Equal(0, code);
        Assert.Contains("Progress saved", stderr, StringComparison.Ordinal);

        File.Delete(Path.Combine(_dir, "progress.json"));
        Directory.CreateDirectory(Path.Combine(_dir, "progress.json")); // the save has nowhere to go
        (code, stderr) = ProgramRuns.Run(Battle(_dir, "--frames", "600"));
        Assert.Equal(1, code);
        Assert.Contains("Progress NOT saved", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Progress saved", stderr, StringComparison.Ordinal);
    }
}

/// <summary>Runs of the program inside the test process share its standard error, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class ProgramRuns
{
    public const string Name = "program runs";

    public static (int code, string stderr) Run(params string[] args)
    {
        using var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try { return (DesktopProgram.Main(args), error.ToString()); }
        finally { Console.SetError(before); }
    }
}
