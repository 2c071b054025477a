/*
 * Paints the home screen's button faces, menu icons and slider pieces, and hands each one to
 * Output.Png with a path, a size and a drawing callback. WriteAll is the entry point: it loops
 * over Faces for the two button states, then names each icon and slider picture directly. Faces
 * and Icons are also read by Manifest, which expects a picture for each entry, so the tables and
 * WriteAll must stay in step.
 */
using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>
/// The home screen's drawn controls: plain button faces that the screens tint and letter with their own text (so one
/// picture serves every language), the menu icons, and the sound slider's track and knob.
/// </summary>
internal static class HubArt
{
    /// <summary>Face shapes by width-to-height ratio; a screen picks the one nearest its button's shape.</summary>
    public static readonly (string Name, int W, int H)[] Faces = [("button_plain_square", 240, 160), ("button_plain_wide", 450, 150), ("button_plain_long", 720, 170)];

    /// <summary>
    /// WriteAll does not loop over this list: a new icon needs an entry here for the check and its
    /// own Png call there.
    /// </summary>
    public static readonly string[] Icons = ["icon_chara", "icon_shop", "icon_movie", "icon_online", "icon_news", "icon_records", "icon_settings"];

    public static void WriteAll(Output o)
    {
        foreach (var (name, w, h) in Faces)
        {
            // Off_ is the raised state and On_ the pressed one, both at the same size so a screen
            // can swap them in place.
            o.Png("Images/UI/Off_" + name, w, h, c => Face(c, w, h, false));
            o.Png("Images/UI/On_" + name, w, h, c => Face(c, w, h, true));
        }
        o.Png("Images/UI/icon_chara", 128, 128, Chara);
        o.Png("Images/UI/icon_shop", 128, 128, Shop);
        o.Png("Images/UI/icon_movie", 128, 128, Movie);
        o.Png("Images/UI/icon_online", 128, 128, Online);
        o.Png("Images/UI/icon_news", 128, 128, News);
        o.Png("Images/UI/icon_records", 128, 128, Records);
        o.Png("Images/UI/icon_settings", 128, 128, Settings);
        o.Png("Images/UI/slider_track", 860, 90, c =>
        {
            // Track and fill use the same rectangle so they line up when laid over each other;
            // radius 29 is half the height of 58, giving fully round ends.
            Draw.RRect(c, new SKRect(6, 16, 854, 74), 29, Palette.Lighter(Palette.Grey, 0.55f), 6);
            using var groove = Draw.Fill(Palette.Ink.WithAlpha(40));
            c.DrawRoundRect(new SKRect(20, 26, 840, 40), 7, 7, groove);
        });
        o.Png("Images/UI/slider_fill", 860, 90, c => Draw.RRect(c, new SKRect(6, 16, 854, 74), 29, Palette.Coral, 6));
        o.Png("Images/UI/slider_knob", 120, 120, c =>
        {
            // The darker disc sits 8 lower than the knob and shows as a rim beneath it.
            Draw.Circle(c, 60, 64, 50, Palette.Darker(Palette.Sun, 0.35f), 0);
            Draw.Circle(c, 60, 56, 50, Palette.Sun, 7);
            Draw.Circle(c, 60, 56, 26, Palette.Lighter(Palette.Sun, 0.45f), 0);
        });
    }

    /// <summary>A raised (or pressed) face in light grey and white, so a tint gives it the screen's colour.</summary>
    static void Face(SKCanvas c, float w, float h, bool pressed)
    {
        const float depth = 12, m = 6;
        // The cap of 44 applies to all three current faces: even the lowest, at 150, would give
        // 45. Only faces under about 147 high get a smaller radius.
        float radius = Math.Min(h * 0.3f, 44);
        var face = pressed ? new SKColor(0xF2, 0xF2, 0xF2) : Palette.White;
        if (!pressed) Draw.RRect(c, new SKRect(m, m + depth, w - m, h - m), radius, new SKColor(0x8A, 0x8A, 0x8A));
        // Both states have a face of equal height; pressing moves it down by depth onto the place
        // of the dark slab. At h = 160 it spans 6 to 142 raised and 18 to 154 pressed.
        var top = pressed ? new SKRect(m, m + depth, w - m, h - m) : new SKRect(m, m, w - m, h - m - depth);
        Draw.RRect(c, top, radius, face);
        if (pressed)
        {
            using var glow = Draw.Stroke(Palette.White, 6);
            // Negative inflation shrinks the rectangle, so the white line runs 12 inside the edge,
            // with a radius reduced to follow the corner.
            c.DrawRoundRect(SKRect.Inflate(top, -12, -12), radius - 10, radius - 10, glow);
        }
        else
        {
            using var shine = Draw.Fill(Palette.White.WithAlpha(90));
            using var lower = Draw.Fill(new SKColor(0xD8, 0xD8, 0xD8));
            // Grey covers the lower half of the raised face, while the shine ends at 36 percent of
            // its height, so the two never overlap.
            c.DrawRoundRect(new SKRect(top.Left + 6, top.MidY, top.Right - 6, top.Bottom - 6), radius * 0.8f, radius * 0.8f, lower);
            c.DrawRoundRect(new SKRect(top.Left + 16, top.Top + 10, top.Right - 16, top.Top + top.Height * 0.36f), radius * 0.6f, radius * 0.6f, shine);
        }
    }

    static void Chara(SKCanvas c)
    {
        Draw.RRect(c, new SKRect(30, 70, 98, 122), 22, Palette.Cream, 7);
        Draw.Circle(c, 64, 48, 30, Palette.Skin, 7);
        using var hair = new SKPathBuilder();
        // This box matches the head circle, so the half circle from 180 degrees lies exactly on
        // its upper half; Close adds the straight fringe at y = 48.
        hair.AddArc(new SKRect(34, 18, 94, 78), 180, 180);
        hair.Close();
        Draw.Shape(c, hair, Palette.Hair, 7);
    }

    static void Shop(SKCanvas c)
    {
        Draw.Poly(c, Palette.Cream, 7, new(22, 50), new(106, 50), new(98, 118), new(30, 118));
        using (var handle = Draw.Stroke(Palette.Ink, 8)) c.DrawArc(new SKRect(42, 14, 86, 70), 180, 180, false, handle);
        Screens.Coin(c, 64, 86, 20);
    }

    static void Movie(SKCanvas c)
    {
        Draw.RRect(c, new SKRect(14, 30, 114, 104), 12, Palette.Ink, 0);
        for (int i = 0; i < 5; i++)
        {
            using var hole = Draw.Fill(Palette.Cream);
            // Five holes at a step of 19 run from 22 to 108, inside the film strip's 14 to 114.
            c.DrawRect(22 + i * 19, 36, 10, 8, hole);
            c.DrawRect(22 + i * 19, 90, 10, 8, hole);
        }
        Draw.RRect(c, new SKRect(24, 50, 104, 84), 6, Palette.Sky, 0);
        Draw.Poly(c, Palette.Cream, 5, new(56, 54), new(56, 80), new(78, 67));
    }

    static void Online(SKCanvas c)
    {
        // Centres 48 apart with radius 24 make the two discs touch at x = 64, where the lettering
        // is centred.
        Draw.Circle(c, 40, 58, 24, Palette.Teal, 7);
        Draw.Circle(c, 88, 58, 24, Palette.Coral, 7);
        Draw.Text(c, "VS", 64, 104, 34, Palette.Cream, Palette.Ink, 8);
    }

    static void News(SKCanvas c)
    {
        using var bell = new SKPathBuilder();
        bell.MoveTo(64, 16);
        bell.CubicTo(96, 16, 96, 60, 100, 88);
        bell.LineTo(108, 98);
        bell.LineTo(20, 98);
        bell.LineTo(28, 88);
        bell.CubicTo(32, 60, 32, 16, 64, 16);
        bell.Close();
        Draw.Shape(c, bell, Palette.Sun, 7);
        Draw.Circle(c, 64, 108, 11, Palette.Sun, 6);
    }

    static void Records(SKCanvas c)
    {
        using var cup = new SKPathBuilder();
        cup.MoveTo(30, 18);
        cup.LineTo(98, 18);
        cup.CubicTo(98, 62, 84, 78, 64, 80);
        cup.CubicTo(44, 78, 30, 62, 30, 18);
        cup.Close();
        // The handles are half ovals opening towards the cup, and they are drawn first so the
        // cup's body covers their inner ends.
        using (var ears = Draw.Stroke(Palette.Ink, 8)) { c.DrawArc(new SKRect(12, 24, 44, 58), 90, 180, false, ears); c.DrawArc(new SKRect(84, 24, 116, 58), 270, 180, false, ears); }
        Draw.Shape(c, cup, Palette.Sun, 7);
        Draw.RRect(c, new SKRect(54, 78, 74, 98), 4, Palette.Sun, 6);
        Draw.RRect(c, new SKRect(36, 96, 92, 114), 6, Palette.Orange, 6);
        Draw.Star(c, 64, 44, 14, Palette.Cream, 4);
    }

    static void Settings(SKCanvas c)
    {
        using var gear = new SKPathBuilder();
        const int teeth = 8;
        for (int i = 0; i < teeth * 4; i++)
        {
            double a = i * Math.PI * 2 / (teeth * 4);
            // Each tooth takes four points, 11.25 degrees apart: two at radius 50 for its tip,
            // then two at 38 for the gap. Eight teeth give 32 points, and Close joins the last to
            // the first.
            float r = (i % 4) < 2 ? 50 : 38;
            var p = new SKPoint(64 + (float)(r * Math.Cos(a)), 64 + (float)(r * Math.Sin(a)));
            if (i == 0) gear.MoveTo(p); else gear.LineTo(p);
        }
        gear.Close();
        Draw.Shape(c, gear, Palette.Cream, 7);
        Draw.Circle(c, 64, 64, 16, Palette.Grey, 7);
    }
}
