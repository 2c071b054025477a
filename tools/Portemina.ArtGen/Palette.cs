/*
 * Defines the named colours the drawing code shares and derives tints and shades from them:
 * Lighter and Darker both go through Mix, which blends two colours channel by channel.
 */
using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>The small warm palette every picture is drawn from.</summary>
internal static class Palette
{
    public static readonly SKColor Ink = new(0x3A, 0x24, 0x18);        // outlines and dark text
    public static readonly SKColor Cream = new(0xFF, 0xF4, 0xDC);      // light fills, text on dark
    public static readonly SKColor Sun = new(0xFF, 0xC9, 0x3C);        // yellow
    public static readonly SKColor Orange = new(0xFF, 0x8C, 0x42);
    public static readonly SKColor Coral = new(0xE9, 0x4F, 0x37);      // red
    public static readonly SKColor Teal = new(0x2B, 0xB3, 0xA3);
    public static readonly SKColor Sky = new(0x8F, 0xD3, 0xE8);
    public static readonly SKColor Leaf = new(0x7B, 0xC9, 0x50);
    public static readonly SKColor Plum = new(0x7A, 0x4E, 0x9A);
    public static readonly SKColor Navy = new(0x2E, 0x4A, 0x7D);
    public static readonly SKColor Skin = new(0xFF, 0xD6, 0xB0);
    public static readonly SKColor Blush = new(0xFF, 0x9E, 0x8C);
    public static readonly SKColor Hair = new(0x6B, 0x3E, 0x26);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Grey = new(0x9A, 0x8F, 0x86);

    /// <summary>
    /// Linear blend: t = 0 gives a and t = 1 gives b. The casts drop the fraction, and nothing
    /// clamps t, so keep it within 0..1 or a channel can leave the byte range. Alpha is blended
    /// too.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t),
        (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Lighter(SKColor c, float t = 0.35f) => Mix(c, White, t);
    /// <summary>
    /// Shades towards the brown Ink, not black: White at t = 0.3 gets red 255 - 59.1, cut to 195.
    /// </summary>
    public static SKColor Darker(SKColor c, float t = 0.3f) => Mix(c, Ink, t);
}
