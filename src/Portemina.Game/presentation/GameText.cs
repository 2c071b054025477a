using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>
/// The game's texts by key: one strings file per language under assets/Strings (ja.json, en.json, ko.json), each a
/// flat JSON object of key → text. Placeholders are written {name}. A translator edits only those files.
/// </summary>
public static partial class GameText
{
    public const string Folder = "Strings";
    public static readonly string[] Languages = { "ja", "en", "ko" };

    static readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, string>> Files = new();
    sealed class Reported { public readonly HashSet<string> Lines = new(StringComparer.Ordinal); }

    /// <summary>The text of a key in the current language.</summary>
    public static string Get(string key) => Get(key, LangManager.langId);

    /// <summary>The text of a key in a language; a key the language lacks falls back to English, then to the key itself.</summary>
    public static string Get(string key, int languageId)
    {
        var world = GameWorld.Current;
        var lang = FileName(languageId);
        if (Table(world, lang).TryGetValue(key, out var text)) return text;
        Report(world, $"Text '{key}' is missing from {Folder}/{lang}.json");
        return lang != "en" && Table(world, "en").TryGetValue(key, out var english) ? english : key;
    }

    /// <summary>The text of a key with its {name} placeholders filled.</summary>
    public static string Format(string key, params (string name, object value)[] values)
    {
        var text = Get(key);
        foreach (var (name, value) in values)
            text = text.Replace("{" + name + "}", Convert.ToString(value, CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return text;
    }

    /// <summary>"ja" for Japanese, "ko" for Korean, "en" for every other language id.</summary>
    public static string FileName(int languageId) => languageId switch
    {
        LangManager.Japanese => "ja",
        LangManager.Korean => "ko",
        _ => "en",
    };

    /// <summary>The placeholder names a text uses, in order of appearance.</summary>
    public static IEnumerable<string> Placeholders(string text) => PlaceholderPattern().Matches(text).Select(m => m.Groups[1].Value);

    [GeneratedRegex(@"\{([A-Za-z_][A-Za-z0-9_]*)\}")]
    private static partial Regex PlaceholderPattern();

    /// <summary>Reads a strings file; a file that is missing or not a flat object of texts is an error.</summary>
    public static Dictionary<string, string> Read(string file)
    {
        using var stream = File.OpenRead(file);
        using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{file}: not a JSON object");
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{file}: '{p.Name}' is not a text");
            if (!table.TryAdd(p.Name, p.Value.GetString()!)) throw new InvalidDataException($"{file}: '{p.Name}' is given twice");
        }
        return table;
    }

    public static string PathOf(string assetRoot, string lang) => Path.Combine(assetRoot, Folder, lang + ".json");

    static IReadOnlyDictionary<string, string> Table(GameWorld world, string lang)
    {
        var file = PathOf(world.Resources.Root, lang);
        return Files.GetOrAdd(file, f =>
        {
            try { return Read(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                Report(world, $"Strings file {f} cannot be read: {e.Message}");
                return new Dictionary<string, string>();
            }
        });
    }

    static void Report(GameWorld world, string message)
    {
        // once per game, so a missing text does not flood the log frame after frame
        if (world.Statics<Reported>().Lines.Add(message)) world.Log(message);
    }
}
