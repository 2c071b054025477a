using static Portemina.Game.Presentation.LangManager;

namespace Portemina.Game.Data;

/// <summary>What players read as each outfit's name, by language; the roster's own names stay the keys and paths.</summary>
public static class CharacterNames
{
    static readonly Dictionary<string, (string ja, string en, string ko)> Names = new()
    {
        ["underwear"] = ("パンイチ", "Undies", "팬티"),
        ["tights"] = ("タイツ", "Tights", "타이츠"),
        ["jeans"] = ("ジーンズ", "Jeans", "청바지"),
        ["maid"] = ("メイド", "Maid", "메이드"),
        ["doctor"] = ("ドクター", "Doctor", "닥터"),
        ["military"] = ("ミリタリー", "Military", "밀리터리"),
        ["swat"] = ("スワット", "SWAT", "스와트"),
        ["suit"] = ("スーツ", "Suit", "정장"),
        ["army"] = ("アーミー", "Army", "아미"),
        ["sailor"] = ("セーラー", "Sailor", "세일러"),
        ["underwear2"] = ("パンイチ II", "Undies II", "팬티 II"),
    };

    /// <summary>The outfit's name in the interface language; a name outside the roster is shown as it is.</summary>
    public static string Display(string name) => Names.TryGetValue(name, out var n) ? Pick(n.ja, n.en, n.ko) : name;
}
