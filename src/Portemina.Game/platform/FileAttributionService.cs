using System.Text.Json;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>Attribution on the desktop: each event is one JSON line in &lt;data&gt;/events.jsonl.</summary>
public sealed class FileAttributionService(IHost host) : IAttributionService
{
    readonly string _file = Path.Combine(host.PersistentDataPath, "events.jsonl");
    bool _connected;

    public void Connect(string apiKey)
    {
        if (_connected) return;
        _connected = true;
        if (string.IsNullOrEmpty(apiKey)) host.Log("Attribution: no API key is set; events are kept locally only");
    }

    public void Send(string eventName, string? value = null)
    {
        try
        {
            Directory.CreateDirectory(host.PersistentDataPath);
            File.AppendAllText(_file, Line(eventName, value));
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
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }
}
