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
        var line = JsonSerializer.Serialize(new Dictionary<string, string?>
        {
            ["time"] = host.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffK", System.Globalization.CultureInfo.InvariantCulture),
            ["name"] = eventName,
            ["value"] = value,
        });
        try
        {
            Directory.CreateDirectory(host.PersistentDataPath);
            File.AppendAllText(_file, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { host.Log($"Attribution: event {eventName} not written: {e.Message}"); }
    }
}
