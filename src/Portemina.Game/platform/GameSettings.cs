using System.Text.Json;
using Portemina.Runtime;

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
        // Where a game with no ServerUrl looks for a service on this machine, and hosts its own when none answers.
        ["LocalServiceUrl"] = "http://127.0.0.1:5170/",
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

    /// <summary>
    /// Defaults, then the file (when given and present), then the environment. A file that is there but is not a
    /// JSON object of settings throws <see cref="SettingsFileException"/>: the game would otherwise run against
    /// services nobody chose.
    /// </summary>
    public static GameSettings Load(string? file, Action<string> log)
    {
        var s = Defaults();
        if (file != null)
        {
            if (FileKind.NotAFileToRead(file) is { } what) throw new SettingsFileException($"the settings file {file} is {what}, not a file");
            if (!File.Exists(file)) log($"Settings file {file} not found; using the defaults");
            else s.ReadFile(file);
        }
        foreach (var key in s._values.Keys.ToArray())
        {
            var env = Environment.GetEnvironmentVariable("PORTEMINA_" + key.ToUpperInvariant());
            if (env != null) s._values[key] = env;
        }
        return s;
    }

    void ReadFile(string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file)); }
        catch (JsonException e) { throw new SettingsFileException($"the settings file {file} is not valid JSON: {OneLine(e.Message)}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SettingsFileException($"the settings file {file} cannot be read: {OneLine(e.Message)}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new SettingsFileException($"the settings file {file} must hold a JSON object of settings, not {Article(root.ValueKind)}");
            try
            {
                foreach (var p in root.EnumerateObject())
                    _values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            catch (InvalidOperationException e)
            {
                // JSON lets a text escape half of a character ("\ud800"), which no setting can hold
                throw new SettingsFileException($"the settings file {file} holds a text that is not whole characters: {OneLine(e.Message)}");
            }
        }
    }

    static string Article(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    static string OneLine(string text) => text.ReplaceLineEndings(" ");

    public string this[string key]
    {
        get => _values.TryGetValue(key, out var v) ? v : "";
        set => _values[key] = value;
    }

    public bool Flag(string key) => bool.TryParse(this[key], out var b) && b;
    public float Number(string key, float fallback) =>
        float.TryParse(this[key], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : fallback;
}

/// <summary>A settings file that cannot be used; the message is one line for the player.</summary>
public sealed class SettingsFileException(string message) : Exception(message);
