using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>Every pressable picture: "Off_" is the raised button, "On_" the same button pressed down and lit.</summary>
internal static class Buttons
{
    sealed record ButtonArt(string Name, int W, int H, SKColor Face, string Label, string Sub, Action<SKCanvas, float, float, float>? Icon = null);

    public static void WriteAll(Output o)
    {
        var lanes = new[]
        {
            new ButtonArt("button_left", 300, 260, Palette.Teal, "左", "LEFT", (c, x, y, s) => Arrow(c, x, y, s, 180)),
            new ButtonArt("button_center", 300, 260, Palette.Sun, "真ん中", "CENTER", (c, x, y, s) => Arrow(c, x, y, s, 270)),
            new ButtonArt("button_right", 300, 260, Palette.Coral, "右", "RIGHT", (c, x, y, s) => Arrow(c, x, y, s, 0)),
            new ButtonArt("button_jump", 300, 260, Palette.Sky, "JUMP!", "ジャンプ", (c, x, y, s) => Arrow(c, x, y, s, 270)),
            new ButtonArt("button_pan", 300, 260, Palette.Orange, "パン!", "PAN", (c, x, y, s) => Draw.Star(c, x, y, s * 0.5f, Palette.Cream, 5)),
            new ButtonArt("button_tuno", 300, 260, Palette.Plum, "ツノ!", "HORN", (c, x, y, s) => Horn(c, x, y, s)),
            new ButtonArt("button_restart", 420, 160, Palette.Leaf, "リトライ", "RETRY"),
            new ButtonArt("button_share", 420, 160, Palette.Sky, "シェア", "SHARE"),
            new ButtonArt("button_kettei", 420, 160, Palette.Orange, "決定", "OK"),
            new ButtonArt("button_start", 520, 190, Palette.Coral, "スタート", "START"),
            new ButtonArt("button_pantu", 860, 170, Palette.Cream, "パンツ", "UNDERPANTS"),
            new ButtonArt("button_noreason", 860, 170, Palette.Cream, "理由はない", "NO REASON"),
            new ButtonArt("button_okonai", 860, 170, Palette.Cream, "日頃の行い", "HOW YOU LIVE"),
        };
        foreach (var s in lanes)
        {
            o.Png("Images/UI/Off_" + s.Name, s.W, s.H, c => Button(c, s, false));
            o.Png("Images/UI/On_" + s.Name, s.W, s.H, c => Button(c, s, true));
        }
        var dark = new ButtonArt("button_start_black", 520, 190, new SKColor(0x3E, 0x34, 0x40), "スタート", "START");
        o.Png("Images/UI/Off_button_start_black", dark.W, dark.H, c => Button(c, dark, false));
        o.Png("Images/UI/On_button_start_black", dark.W, dark.H, c => Button(c, dark, true));
        o.Png("Images/UI/button_kettei", 420, 160, c => Button(c, lanes.First(l => l.Name == "button_kettei"), false));
        var back = new ButtonArt("button_back", 300, 140, Palette.Cream, "もどる", "BACK", (c, x, y, s) => Arrow(c, x, y, s, 180));
        o.Png("Images/UI/button_back", back.W, back.H, c => Button(c, back, false));
        var start = new ButtonArt("start", 720, 260, Palette.Coral, "スタート", "START");
        var cont = new ButtonArt("start_tuduki", 720, 260, Palette.Orange, "つづきから", "CONTINUE");
        o.Png("Images/UI/start", start.W, start.H, c => Button(c, start, false));
        o.Png("Images/UI/start_tuduki", cont.W, cont.H, c => Button(c, cont, false));
        foreach (var s in new[]
        {
            new ButtonArt("freematch", 720, 210, Palette.Teal, "フリー対戦", "FREE MATCH"),
            new ButtonArt("friendmatch", 720, 210, Palette.Orange, "友達と対戦", "FRIEND MATCH"),
        })
        {
            o.Png("Images/online/Off_" + s.Name, s.W, s.H, c => Button(c, s, false));
            o.Png("Images/online/On_" + s.Name, s.W, s.H, c => Button(c, s, true));
        }
    }

    static bool IsDark(SKColor c) => c.Red * 0.3 + c.Green * 0.59 + c.Blue * 0.11 < 150;

    static void Button(SKCanvas c, ButtonArt s, bool pressed)
    {
        const float depth = 14, m = 6;
        float w = s.W, h = s.H;
        float radius = Math.Min(h * 0.28f, 48);
        var face = pressed ? Palette.Lighter(s.Face, 0.28f) : s.Face;
        if (!pressed) Draw.RRect(c, new SKRect(m, m + depth, w - m, h - m), radius, Palette.Darker(s.Face, 0.45f));
        var top = pressed ? new SKRect(m, m + depth, w - m, h - m) : new SKRect(m, m, w - m, h - m - depth);
        Draw.RRect(c, top, radius, face);
        if (pressed)
            using (var glow = Draw.Stroke(Palette.White.WithAlpha(230), 6))
                c.DrawRoundRect(SKRect.Inflate(top, -12, -12), radius - 10, radius - 10, glow);
        else
            using (var shine = Draw.Fill(Palette.White.WithAlpha(70)))
                c.DrawRoundRect(new SKRect(top.Left + 18, top.Top + 12, top.Right - 18, top.Top + top.Height * 0.38f), radius * 0.6f, radius * 0.6f, shine);
        var ink = IsDark(face) ? Palette.Cream : Palette.Ink;
        var outline = IsDark(face) ? Palette.Ink : Palette.Cream;
        float cx = top.MidX, cy = top.MidY;
        bool tall = h >= 220;
        if (tall)
        {
            s.Icon?.Invoke(c, cx, top.Top + top.Height * 0.22f, top.Height * 0.26f);
            Draw.Text(c, s.Label, cx, top.Top + top.Height * (s.Icon is null ? 0.42f : 0.56f), top.Height * 0.3f, ink, outline, 8, top.Width - 40);
            Draw.Text(c, s.Sub, cx, top.Top + top.Height * 0.84f, top.Height * 0.13f, ink, maxWidth: top.Width - 40);
        }
        else
        {
            float left = top.Left + 20;
            if (s.Icon is not null)
            {
                s.Icon(c, left + top.Height * 0.3f, cy, top.Height * 0.45f);
                left += top.Height * 0.55f;
            }
            float mid = (left + top.Right - 20) / 2;
            Draw.Text(c, s.Label, mid, cy - top.Height * 0.1f, top.Height * 0.44f, ink, outline, 7, top.Right - 20 - left);
            Draw.Text(c, s.Sub, mid, cy + top.Height * 0.3f, top.Height * 0.17f, ink, maxWidth: top.Right - 20 - left);
        }
    }

    public static void Arrow(SKCanvas c, float x, float y, float s, float deg)
    {
        c.Save();
        c.RotateDegrees(deg, x, y);
        Draw.Poly(c, Palette.Cream, 5,
            new(x + s * 0.5f, y), new(x, y - s * 0.45f), new(x, y - s * 0.2f), new(x - s * 0.5f, y - s * 0.2f),
            new(x - s * 0.5f, y + s * 0.2f), new(x, y + s * 0.2f), new(x, y + s * 0.45f));
        c.Restore();
    }

    static void Horn(SKCanvas c, float x, float y, float s)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x - s * 0.3f, y + s * 0.4f);
        b.QuadTo(x - s * 0.1f, y - s * 0.3f, x + s * 0.35f, y - s * 0.5f);
        b.QuadTo(x + s * 0.05f, y - s * 0.05f, x + s * 0.3f, y + s * 0.4f);
        b.Close();
        Draw.Shape(c, b, Palette.Cream, 5);
    }
}
