using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Presentation;

/// <summary>The colour-safe palette under the common colour-vision deficiencies, simulated.</summary>
public sealed class PaletteTests
{
    // Machado, Oliveira and Fernandes (2009), full severity, on linear RGB
    static readonly Dictionary<string, float[,]> Deficiencies = new()
    {
        ["none"] = new float[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        ["deuteranopia"] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        ["tritanopia"] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    static float Gamma(float c) => Math.Clamp(c, 0, 1) is var x && x <= 0.0031308f ? 12.92f * x : 1.055f * MathF.Pow(x, 1 / 2.4f) - 0.055f;

    static float[] Seen(Color c, float[,] m)
    {
        float[] l = [Linear(c.r), Linear(c.g), Linear(c.b)];
        return [.. Enumerable.Range(0, 3).Select(i => Gamma(m[i, 0] * l[0] + m[i, 1] * l[1] + m[i, 2] * l[2]))];
    }

    static (float L, float a, float b) Lab(float[] rgb)
    {
        float r = Linear(rgb[0]), g = Linear(rgb[1]), b = Linear(rgb[2]);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f, y = 0.2126f * r + 0.7152f * g + 0.0722f * b, z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    static float Apart(Color a, Color b, float[,] m)
    {
        var (l1, a1, b1) = Lab(Seen(a, m));
        var (l2, a2, b2) = Lab(Seen(b, m));
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    public void The_colour_safe_sides_and_answers_stay_far_apart_for_every_eye(string deficiency)
    {
        var m = Deficiencies[deficiency];
        var safe = Palette.ColourSafe;
        // 40 apart in CIELAB is far beyond a glance's doubt (2.3 is the least difference one can see)
        Assert.True(Apart(safe.Mine, safe.Theirs, m) > 40, $"the sides, {deficiency}: {Apart(safe.Mine, safe.Theirs, m):0}");
        Assert.True(Apart(safe.Matched, safe.Missed, m) > 40, $"the answers, {deficiency}: {Apart(safe.Matched, safe.Missed, m):0}");
        // and no closer than the ordinary colours come
        Assert.True(Apart(safe.Mine, safe.Theirs, m) >= Apart(Palette.Ordinary.Mine, Palette.Ordinary.Theirs, m) - 1);
    }

    [Fact]
    public void A_played_answer_says_whether_it_matched_in_a_mark_too() =>
        Assert.NotEqual(Palette.Verdict(true), Palette.Verdict(false));
}
