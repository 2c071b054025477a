using System.Text.Json;

namespace Portemina.ArtGen;

/// <summary>
/// The game's texts from its strings files (assets/Strings/ja.json, en.json, ko.json), so lettered pictures say what
/// the game's labels say in each language, and a translator changes both in one place.
/// </summary>
internal static class GameTexts
{
    /// <summary>The picture variants of a language: the file-name suffix the game looks for beside the Japanese picture.</summary>
    public static readonly (string Lang, string Suffix)[] Variants = [("ja", ""), ("en", "_english"), ("ko", "_korean")];

    static readonly Dictionary<string, Dictionary<string, string>> Files = new();
    static string _assets = "";

    public static void Load(string assets) => _assets = assets;

    public static string Get(string lang, string key, params (string Name, object Value)[] values)
    {
        if (!Files.TryGetValue(lang, out var table))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_assets, "Strings", lang + ".json")));
            table = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "");
            Files[lang] = table;
        }
        var text = table.TryGetValue(key, out var t) ? t : throw new KeyNotFoundException($"{lang}.json has no '{key}'");
        foreach (var (name, value) in values) text = text.Replace("{" + name + "}", value.ToString());
        return text;
    }
}
