using Portemina.Game.Platform;
using Portemina.Online.Client;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Platform;

/// <summary>The game's own files as a crash, a disk or a hand edit can leave them: read what can be read, never stop.</summary>
public sealed class DamagedFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("portemina-damaged-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void An_event_line_with_an_escaped_half_of_a_character_is_skipped_like_a_torn_one()
    {
        var file = Path.Combine(_dir, FileAttributionService.FileName);
        File.WriteAllText(file,
            "{\"time\":\"2026-12-23T09:29:00.000\",\"name\":\"Start\",\"value\":null}\n"
            + "{\"time\":\"2026-12-23T09:29:01.000\",\"name\":\"\\ud800\",\"value\":null}\n"
            + "{\"time\":\"2026-12-23T09:29:02.000\",\"name\":\"Jump_Get\",\"value\":\"\\udc00\"}\n");
        var log = new List<string>();

        var events = FileAttributionService.ReadAll(file, log.Add);

        Assert.Equal(["Start"], events.Select(e => e.Name));
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Reminders_with_an_escaped_half_of_a_character_are_kept_aside_and_the_game_starts_with_none()
    {
        const string content = "{\"Channels\": [{\"Id\": \"\\ud800\", \"Name\": \"n\", \"Description\": \"d\", \"Importance\": 3}], \"Pending\": []}";
        var file = Path.Combine(_dir, "reminders.json");
        File.WriteAllText(file, content);
        var host = new HeadlessHost(_dir);

        var reminders = new FileNotificationScheduler(host);

        Assert.Empty(reminders.Channels);
        Assert.Equal(content, File.ReadAllText(file + ".bad"));
        Assert.Contains(host.LogLines, l => l.Contains("unreadable", StringComparison.Ordinal));
    }

    public static TheoryData<string> DamagedKeyFiles => new()
    {
        "",                                                                              // what a crash left before files were replaced whole
        "{\"services\": {\"svc\": {\"userId\": 4, \"objectId\": \"ab",                  // torn
        "[1, 2]",
        "{\"services\": null}",
        "{\"services\": {\"svc\": {\"userId\": 4, \"objectId\": \"ab12\", \"recordKey\": \"\\ud800\"}}}", // an escaped half of a character
        "{\"ObjectId\": \"\\udc00\", \"RecordKey\": \"k\"}",                              // ... in the older file
        "{\"ObjeAtId\": \"ab12\", \"RecordRey\": \"\", \"RecordRey\": \"h-1\"}",             // a name given twice (found by the fuzzer)
    };

    [Theory]
    [MemberData(nameof(DamagedKeyFiles))]
    public void A_damaged_record_key_file_is_kept_aside_before_a_fresh_registration_is_written(string damaged)
    {
        var path = Path.Combine(_dir, "record-key.json");
        File.WriteAllText(path, damaged);
        var log = new List<string>();
        var keys = new RecordKeyFile(path, log.Add);

        Assert.Null(keys.For("svc"));
        keys.Write("svc", new OwnRecord(5, "cd34", "fresh-key"));

        Assert.Equal(new OwnRecord(5, "cd34", "fresh-key"), new RecordKeyFile(path).For("svc"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "record-key.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(aside, Assert.Single(log), StringComparison.Ordinal);
        Assert.DoesNotContain("fresh-key", log[0], StringComparison.Ordinal);
    }
}
