using System.Text.Json;

namespace Portemina.Game.Platform;

/// <summary>
/// Service addresses, ids, keys and web links. Read from a JSON settings file and then from environment
/// variables (PORTEMINA_ + the key in upper case, e.g. PORTEMINA_SERVERURL); nothing secret is built in.
/// </summary>
public sealed class GameSettings
{
    readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public static readonly IReadOnlyDictionary<string, string> DefaultValues = new Dictionary<string, string>
    {
        ["ServerUrl"] = "",
        ["AppId"] = "portemina-desktop",
        ["AdGameId"] = "0000000",
        ["AdForceFailure"] = "false",
        ["AdReadySeconds"] = "1.5",
        ["AdVideoSeconds"] = "5",
        ["AttributionKey"] = "",
        ["StorePageUrl"] = "https://portemina.example/store",
        ["PrivacyPolicyUrl"] = "https://portemina.example/privacy",
        ["MessengerUrl"] = "https://portemina.example/messenger",
        ["PhotoSharingUrl"] = "https://portemina.example/photos",
        ["SocialUrl"] = "https://portemina.example/social",
    };

    public static GameSettings Defaults()
    {
        var s = new GameSettings();
        foreach (var (k, v) in DefaultValues) s._values[k] = v;
        return s;
    }

    /// <summary>Defaults, then the file (when given and present), then the environment.</summary>
    public static GameSettings Load(string? file, Action<string> log)
    {
        var s = Defaults();
        if (file != null)
        {
            if (!File.Exists(file)) log($"Settings file {file} not found; using the defaults");
            else
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(file));
                    foreach (var p in doc.RootElement.EnumerateObject())
                        s._values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                }
                catch (JsonException e) { log($"Settings file {file} is not valid JSON ({e.Message}); using the defaults"); }
            }
        }
        foreach (var key in s._values.Keys.ToArray())
        {
            var env = Environment.GetEnvironmentVariable("PORTEMINA_" + key.ToUpperInvariant());
            if (env != null) s._values[key] = env;
        }
        return s;
    }

    public string this[string key]
    {
        get => _values.TryGetValue(key, out var v) ? v : "";
        set => _values[key] = value;
    }

    public bool Flag(string key) => bool.TryParse(this[key], out var b) && b;
    public float Number(string key, float fallback) =>
        float.TryParse(this[key], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : fallback;
}
