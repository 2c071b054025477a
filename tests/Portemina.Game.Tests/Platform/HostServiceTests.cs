using System.Text.Json;
using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Platform;

public class HostServiceTests
{
    /// <summary>
    /// The clock stands still at 2026-12-23 09:30:00, so the test can compare event times as text.
    /// The folder has a new name on each call, which keeps one test's events out of another's
    /// count.
    /// </summary>
    static HeadlessHost Host(out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "portemina-svc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return new HeadlessHost(dir, clock: () => new DateTime(2026, 12, 23, 9, 30, 0));
    }

    [Fact]
    public void Events_are_one_json_object_a_line_with_time_name_and_value()
    {
        var host = Host(out var dir);
        var events = new FileAttributionService(host);
        events.Send("Tights", "1000");
        events.Send("EnterOnlineRoom");
        var lines = File.ReadAllLines(Path.Combine(dir, "events.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("Tights", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("1000", first.RootElement.GetProperty("value").GetString());
        Assert.StartsWith("2026-12-23T09:30:00", first.RootElement.GetProperty("time").GetString(), StringComparison.Ordinal);
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal(JsonValueKind.Null, second.RootElement.GetProperty("value").ValueKind);
    }

    [Theory]
    [InlineData("{\"time\":\"2026-12-23T09:29:59.000\",\"na")] // cut mid-line
    [InlineData("\0\0\0\0\0\0")] // the length reached the disk, the bytes did not
    public void A_line_torn_by_a_crash_is_skipped_with_a_log_line_and_the_next_event_starts_a_line_of_its_own(string torn)
    {
        var host = Host(out var dir);
        var file = Path.Combine(dir, FileAttributionService.FileName);
        File.WriteAllText(file, "{\"time\":\"2026-12-23T09:29:00.000\",\"name\":\"Start\",\"value\":null}\n" + torn);
        new FileAttributionService(host).Send("Jump_Get");
        var log = new List<string>();
        var events = FileAttributionService.ReadAll(file, log.Add);
        Assert.Equal(new[] { "Start", "Jump_Get" }, events.Select(e => e.Name));
        Assert.Contains("line 2", Assert.Single(log), StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_loses_the_event_with_a_log_line_and_never_throws()
    {
        var host = Host(out var dir);
        Directory.CreateDirectory(Path.Combine(dir, "events.jsonl")); // a folder where the file should be
        new FileAttributionService(host).Send("Start_EndLess");
        Assert.Contains(host.LogLines, l => l.Contains("Start_EndLess", StringComparison.Ordinal) && l.Contains("not written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_share_puts_the_text_and_link_on_the_clipboard_and_saves_text_and_picture()
    {
        var host = Host(out var dir);
        var picture = Path.Combine(dir, "image.png");
        File.WriteAllBytes(picture, new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        var share = new DesktopShareSheet(host);
        share.Share("瞬間記憶RPG「ポルテミナ」", "https://portemina.example/store", picture);
        Assert.Equal("瞬間記憶RPG「ポルテミナ」\nhttps://portemina.example/store", host.Clipboard);
        var saved = Directory.GetFiles(Path.Combine(dir, "shares"));
        Assert.Contains(saved, f => f.EndsWith(".txt", StringComparison.Ordinal) && File.ReadAllText(f).StartsWith("瞬間記憶RPG", StringComparison.Ordinal));
        Assert.Contains(saved, f => f.EndsWith(".png", StringComparison.Ordinal) && File.ReadAllBytes(f).Length == 4);
        Assert.DoesNotContain(saved, f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.NotNull(share.LastNotice);
    }
}
