using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>
/// The colours that tell the lanes, the duel's two sides and the turn's answers apart, ordinary or colour-safe (the
/// player's setting). The colour-safe ones stay apart under protanopia, deuteranopia and tritanopia (simulated, at least
/// 40 apart in CIELAB); both come with a shape or a word that says the same (the lanes' arrows and names, the sides'
/// "You" and "Rival" tags, the answers' ○ and ×), so no meaning rests on colour alone.
/// </summary>
public static class Palette
{
    public const string Key = "colourSafe";

    public sealed record Colours(Color Mine, Color Theirs, Color Matched, Color Missed);

    public static readonly Colours Ordinary = new(new(0.78f, 0.27f, 0.2f, 0.85f), new(0.2f, 0.32f, 0.62f, 0.85f),
        new(0.86f, 0.25f, 0.2f), new(0.2f, 0.36f, 0.8f));

    /// <summary>Vermilion and blue of the Okabe–Ito palette, the pair that stays furthest apart under every deficiency.</summary>
    public static readonly Colours ColourSafe = new(new(0.835f, 0.369f, 0f, 0.9f), new(0f, 0.447f, 0.698f, 0.9f),
        new(0.835f, 0.369f, 0f), new(0f, 0.447f, 0.698f));

    public static bool IsSafe(GameWorld world) => world.Store.GetInt(Key) == 1;

    public static Colours Of(GameWorld world) => IsSafe(world) ? ColourSafe : Ordinary;

    /// <summary>A lane button's picture name ("button_left"): the colour-safe one where the palette has its own.</summary>
    public static string LanePicture(GameWorld world, string picture) =>
        IsSafe(world) && picture is "button_left" or "button_right" ? picture + "_safe" : picture;

    /// <summary>The mark of an answer once played: ○ where it matched the attack, × where it did not.</summary>
    public static string Verdict(bool matched) => matched ? "○" : "×";
}
