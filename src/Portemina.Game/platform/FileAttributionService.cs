using System.Text;
using System.Text.Json;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>One analytics event as kept in the event file.</summary>
public sealed record AttributionEvent(string Time, string Name, string? Value);

/// <summary>
/// Attribution on the desktop: each event is one JSON line appended to &lt;data&gt;/events.jsonl. A crash can tear
/// only the last line; the next event starts on a line of its own, and <see cref="ReadAll"/> skips a torn line.
/// </summary>
public sealed class FileAttributionService(IHost host) : IAttributionService
{
    public const string FileName = "events.jsonl";
    readonly string _file = Path.Combine(host.PersistentDataPath, FileName);
    bool _connected;
    bool _endsWithNewline;

    public void Connect(string apiKey)
    {
        if (_connected) return;
        _connected = true;
        if (string.IsNullOrEmpty(apiKey)) host.LogDebug("Attribution: no API key is set; events are kept locally only");
    }

    public void Send(string eventName, string? value = null)
    {
        try
        {
            Directory.CreateDirectory(host.PersistentDataPath);
            var line = Line(eventName, value);
            // checked once: after that every line this game writes ends the file with its newline
            var text = _endsWithNewline || EndsWithNewline(_file) ? line + "\n" : "\n" + line + "\n";
            _endsWithNewline = false;
            using (var f = new FileStream(_file, FileMode.Append, FileAccess.Write, FileShare.Read))
                f.Write(Encoding.UTF8.GetBytes(text)); // one write, so a crash tears at most this line
            _endsWithNewline = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { host.Log($"Attribution: event {eventName} not written: {e.Message}"); }
    }

    // written field by field: the serializer's first use costs a cold start tens of milliseconds
    string Line(string eventName, string? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", host.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffK", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("name", eventName);
            if (value == null) w.WriteNull("value");
            else w.WriteString("value", value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The events kept in <paramref name="file"/>, in order. A line that is not a whole event (torn by a crash
    /// mid-write) is skipped with a log line.
    /// </summary>
    public static List<AttributionEvent> ReadAll(string file, Action<string> log)
    {
        var events = new List<AttributionEvent>();
        if (!File.Exists(file)) return events;
        int number = 0;
        foreach (var line in File.ReadLines(file))
        {
            number++;
            if (line.Length == 0) continue;
            if (Parse(line) is { } e) events.Add(e);
            else log($"Attribution: line {number} of {file} is not a whole event (torn by a crash?); skipped");
        }
        return events;
    }

    static AttributionEvent? Parse(string line)
    {
        try
        {
            using var d = JsonDocument.Parse(line);
            var root = d.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String)
                return null;
            var value = root.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return new AttributionEvent(time.GetString()!, name.GetString()!, value);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; } // torn, or a text escaping half of a character
    }

    static bool EndsWithNewline(string file)
    {
        if (!File.Exists(file)) return true;
        using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (f.Length == 0) return true;
        f.Seek(-1, SeekOrigin.End);
        return f.ReadByte() == '\n';
    }
}
