using Portemina.Desktop;
using Portemina.Game.Platform;

namespace Portemina.Desktop.Tests;

[Collection(ProgramRuns.Name)]
public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var r = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--lang=KO", "--scene", "MainScene", "--frames", "120",
            "--seed", "-7", "--headless", "--settings", "s.json", "--bot", "perfect", "--realtime", "--bot-room=ひみつ",
        });
        Assert.Null(r.Error);
        var o = r.Options!;
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("ko", o.Language);
        Assert.Equal("MainScene", o.Scene);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/x.png", CommandLine.Parse(["--screenshot=/tmp/x.png"]).Options!.Screenshot);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Headless);
        Assert.Equal("s.json", o.SettingsFile);
        Assert.Equal(BotMode.Perfect, o.Bot);
        Assert.True(o.Realtime);
        Assert.Equal("ひみつ", o.BotRoom);
    }

    [Theory]
    [InlineData("--lang fr", "--lang must be ja, en or ko")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--frames ten", "--frames needs a whole number")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--bot clever", "--bot must be perfect, random, idle or human")]
    [InlineData("--fullscreen", "unknown option --fullscreen")]
    [InlineData("MainScene", "unexpected argument 'MainScene'")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--realtime=1", "--realtime takes no value")]
    [InlineData("--bot random --bot-room", "--bot-room needs a value")]
    [InlineData("--bot-room ひみつ", "--bot-room needs --bot")]
    public void A_bad_option_is_refused_with_its_reason(string line, string reason)
    {
        var r = CommandLine.Parse(line.Split(' '));
        Assert.Null(r.Options);
        Assert.Contains(reason, r.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", r.Error!, StringComparison.Ordinal);
    }

    [Fact]
    public void No_options_mean_the_defaults()
    {
        var o = CommandLine.Parse(Array.Empty<string>()).Options!;
        // These are two separate instances, so the check holds only while DesktopOptions compares
        // by value.
        Assert.Equal(new DesktopOptions(), o);
    }

    [Theory]
    [InlineData("--lang fr", "option --lang must be ja, en or ko, not 'fr'")]
    [InlineData("--fullscreen", "unknown option --fullscreen")]
    [InlineData("--scene Nowhere", "there is no scene named 'Nowhere'")]
    [InlineData("--screenshot shot.png", "option --screenshot takes a picture of the window, and --headless has none")]
    public void The_program_refuses_a_bad_option_with_its_reason_and_the_usage_and_exit_code_2(string line, string reason)
    {
        var dir = Path.Combine(Path.GetTempPath(), "portemina-cli-" + Guid.NewGuid().ToString("N"));
        using var error = new StringWriter();
        var before = Console.Error;
        int code;
        Console.SetError(error);
        try { code = DesktopProgram.Main(["--data-dir", dir, "--headless", .. line.Split(' ')]); }
        finally { Console.SetError(before); }
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }

        Assert.Equal(2, code);
        var text = error.ToString();
        Assert.Contains("portemina: " + reason, text, StringComparison.Ordinal);
        Assert.Contains(CommandLine.Usage, text, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_start_takes_a_seed_of_its_own()
    {
        // started in the same millisecond, two games once shared the clock's seed
        var seeds = Enumerable.Range(0, 64).Select(_ => DesktopProgram.NewSeed()).ToList();
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
    }
}
