using System.Text.RegularExpressions;

namespace Portemina.Desktop.Tests;

/// <summary>What a player sees on standard error, and what only the log file keeps.</summary>
[Collection(ProgramRuns.Name)]
public sealed partial class StandardErrorTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "portemina-stderr-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made also ends here, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} ")]
    private static partial Regex Stamp();

    /// <summary>
    /// Trimming also takes off the carriage return of Windows line ends, and blank lines are
    /// dropped.
    /// </summary>
    static string[] Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(l => Stamp().Replace(l, "")).ToArray();

    [Fact]
    public void A_plain_run_says_where_it_plays_and_whether_the_progress_was_saved_and_keeps_its_chatter_in_the_log()
    {
        var (code, stderr) = ProgramRuns.Run("--headless", "--frames", "300", "--data-dir", _dir);

        Assert.Equal(0, code);
        var lines = Lines(stderr);
        Assert.Collection(lines,
            l => Assert.StartsWith($"Portemina starting: data folder {_dir}", l, StringComparison.Ordinal),
            l => Assert.Equal("Progress saved", l));
        var log = File.ReadAllText(Path.Combine(_dir, "portemina.log"));
        Assert.Contains("House ads started", log, StringComparison.Ordinal);
    }

    [Fact]
    public void With_verbose_the_debug_lines_reach_standard_error_too()
    {
        var (code, stderr) = ProgramRuns.Run("--headless", "--frames", "60", "--data-dir", _dir, "--verbose");

        Assert.Equal(0, code);
        Assert.Contains(Lines(stderr), l => l.StartsWith("House ads started", StringComparison.Ordinal));
    }
}
