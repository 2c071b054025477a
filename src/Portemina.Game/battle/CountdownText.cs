using System.Globalization;

namespace Portemina.Game.Battle;

/// <summary>
/// The answer countdown as shown, with two decimals ("3.47"). It changes every frame of the answer phase, so the
/// texts of the first ten seconds are made once and kept.
/// </summary>
public static class CountdownText
{
    const int Kept = 1000;
    static readonly string?[] Texts = new string?[Kept];

    public static string Of(float seconds)
    {
        // a float times 100 is exact in a double, so this rounds as the two-decimal format does (a tie to even)
        double hundredths = Math.Round(seconds * 100.0, MidpointRounding.ToEven);
        if (seconds < 0 || hundredths >= Kept) return seconds.ToString("F2", CultureInfo.InvariantCulture);
        int i = (int)hundredths;
        return Texts[i] ??= seconds.ToString("F2", CultureInfo.InvariantCulture);
    }
}
