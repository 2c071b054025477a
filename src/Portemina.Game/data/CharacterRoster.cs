using Portemina.Game.Hub;
using Portemina.Runtime;

namespace Portemina.Game.Data;

/// <summary>Ownership, selection and resource paths of the characters.</summary>
public static class CharacterRoster
{
    public const string Fallback = "underwear";
    public static IReadOnlyList<string> Names => ShopSceneManager.chNames;

    public static string NameOf(int cN) => ShopSceneManager.chNames[cN];
    public static float MaxHp(string name) => ShopSceneManager.chHPs.TryGetValue(name, out var hp) ? hp : 0f;
    /// <summary>Heart slots the home screen shows: the maximum rounded up, at most six.</summary>
    public static int HeartsShown(string name) => Math.Min(6, (int)MathF.Ceiling(MaxHp(name)));

    public static bool Owns(ProgressStore store, string name) => store.GetInt(name) == 1;
    /// <summary>Ownership is never revoked: granting only ever writes 1.</summary>
    public static void Grant(ProgressStore store, string name) => store.SetInt(name, 1);

    /// <summary>The selected character; an empty selection is written as "underwear" first.</summary>
    public static string SelectedOrFallback(ProgressStore store)
    {
        var c = store.GetString("char");
        if (c.Length == 0) { c = Fallback; store.SetString("char", c); }
        return c;
    }

    /// <summary>Voice group index 0, 1 or 2 of a character, or -1 for a name outside the roster's groups.</summary>
    public static int VoiceGroup(string name) =>
        name.IsAny("underwear", "jeans", "military", "army", "underwear2") ? 0
        : name.IsAny("doctor", "swat", "suit") ? 1
        : name.IsAny("tights", "maid", "sailor") ? 2 : -1;

    public static string LanePicture(string name, string lane) => $"Images/Players/{name}/{lane}";
    public static string ClearPicture(string name) => "Images/ClearImages/clear_" + name;
    /// <summary>The battle banner; its バ is stored decomposed (ハ + U+3099), as the picture file is named.</summary>
    public static string Banner(string name) => "Images/Banners/" + name + "_\u30CF\u3099\u30CA\u30FC";
    public static string ShareableClearFile(string name) => "clear_" + name + ".png";
}
