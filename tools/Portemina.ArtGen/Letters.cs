using System.Text.Json;

namespace Portemina.ArtGen;

/// <summary>A language the pictures are lettered in, and the file suffix the game looks for beside the Japanese picture.</summary>
internal sealed record Lang(string Id, string Suffix)
{
    public static readonly Lang Ja = new("ja", ""), En = new("en", "_english"), Ko = new("ko", "_korean");
    public static readonly Lang[] All = [Ja, En, Ko];
}

/// <summary>
/// The words the pictures letter, read from the game's own strings files (assets/Strings/ja.json, en.json, ko.json):
/// a translator edits them there and reruns the generator. Each picture letters its language alone.
/// </summary>
internal static class Letters
{
    static readonly Dictionary<string, Dictionary<string, string>> Tables = [];

    public static void Load(string assets)
    {
        foreach (var lang in Lang.All)
        {
            var file = Path.Combine(assets, "Strings", lang.Id + ".json");
            Tables[lang.Id] = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))
                ?? throw new InvalidOperationException("empty strings file " + file);
        }
    }

    public static string Get(Lang lang, string key) =>
        Tables.TryGetValue(lang.Id, out var t) && t.TryGetValue(key, out var text) ? text
            : throw new InvalidOperationException($"Strings/{lang.Id}.json has no '{key}' for the pictures");

    /// <summary>A text with its {name} placeholders filled.</summary>
    public static string Get(Lang lang, string key, string name, object value) =>
        Get(lang, key).Replace("{" + name + "}", value.ToString(), StringComparison.Ordinal);

    /// <summary>An outfit's name as the strings files give it.</summary>
    public static string Outfit(Lang lang, Outfit o) => Get(lang, "character." + o.Name);
}
