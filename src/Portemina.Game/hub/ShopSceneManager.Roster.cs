namespace Portemina.Game.Hub;

/// <summary>The character roster: eleven outfits of the hero, their names, maximum hit points and prices.</summary>
public sealed partial class ShopSceneManager
{
    /// <summary>Character names by character number cN. A name is at once the ownership key, the value of "char",
    /// the resource-path segment and the online avatar id.</summary>
    public static readonly IReadOnlyList<string> chNames = new[]
    {
        "underwear", "tights", "jeans", "maid", "doctor", "military", "swat", "suit", "army", "sailor", "underwear2",
    };

    /// <summary>Maximum hit points by name, in steps of half a heart.</summary>
    public static readonly IReadOnlyDictionary<string, float> chHPs = new Dictionary<string, float>
    {
        ["underwear"] = 2f, ["tights"] = 2.5f, ["jeans"] = 3f, ["maid"] = 3.5f, ["doctor"] = 4f, ["military"] = 4.5f,
        ["swat"] = 5f, ["suit"] = 5.5f, ["army"] = 6f, ["sailor"] = 3f, ["underwear2"] = 6f,
    };

    /// <summary>Coin prices by character number, as the shop sells them (0: not sold for coins).</summary>
    public static readonly IReadOnlyList<int> ShopPrices = new[] { 0, 1000, 0, 5000, 10000, 0, 15000, 20000, 0, 0, 0 };

    /// <summary>The shop's price list for character numbers 0 to 10.</summary>
    public int[] prices = ShopPrices.ToArray();
}
