using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>The enemies: foot soldier, SWAT, tank, baby dragon, dragon and the god, with their second-section variants.</summary>
internal static class Enemies
{
    /// <summary>
    /// Each escaped U+3099 is a separate combining mark after its kana. The single-character form
    /// looks the same but is a different string, so it would change the file names built from this.
    /// </summary>
    static readonly string Dragon = "ト\u3099ラコ\u3099ン"; // voiced kana stored decomposed, as the game looks them up

    /// <summary>The enemies by picture name, with their picture size and drawing.</summary>
    static readonly (string Name, int W, int H, Action<SKCanvas> Draw)[] All =
    [
        ("No.1足軽", 360, 380, c => Ashigaru(c, false)),
        ("NO.1_2", 360, 380, c => Ashigaru(c, true)),
        ("No.2SWAT", 360, 380, c => Swat(c, false)),
        ("No.2_2", 360, 380, c => Swat(c, true)),
        ("No.3戦車", 400, 340, c => Tank(c, false)),
        ("No3_2", 400, 340, c => Tank(c, true)),
        ("No.4" + Dragon, 400, 380, c => BabyDragon(c, false)),
        ("No4_2", 400, 380, c => BabyDragon(c, true)),
        ("No.5" + Dragon, 600, 520, c => BigDragon(c, false)),
        ("No5_2", 600, 520, c => BigDragon(c, true)),
        ("kami", 560, 600, c => Kami(c, false)),
        ("kami_left", 560, 600, c => Kami(c, true)),
    ];

    public static void WriteAll(Output o)
    {
        foreach (var e in All) o.Png("Images/Enemies/" + e.Name, e.W, e.H, e.Draw);
    }

    /// <summary>The enemies the movies show beaten: tipped over, stars circling their heads, dust at their feet.</summary>
    public static IEnumerable<string> Beaten => All.Where(e => !e.Name.StartsWith("kami", StringComparison.Ordinal)).Select(e => e.Name);

    public static void WriteBeaten(Output o)
    {
        foreach (var e in All.Where(e => Beaten.Contains(e.Name)))
            o.Png("Images/Movie_Image/beaten_" + e.Name, e.W + 120, e.H + 80, c =>
            {
                c.Save();
                c.Translate(60, 80);
                c.RotateDegrees(-16, e.W / 2f, e.H * 0.92f);
                e.Draw(c);
                c.Restore();
                float cx = 60 + e.W / 2f - e.W * 0.06f, cy = 70, rx = e.W * 0.28f;
                using (var ring = Draw.Stroke(Palette.Sun.WithAlpha(160), 5)) c.DrawOval(cx, cy, rx, 22, ring);
                for (int i = 0; i < 4; i++)
                {
                    double a = Math.PI * 2 * i / 4 + 0.4;
                    Draw.Star(c, cx + (float)Math.Cos(a) * rx, cy + (float)Math.Sin(a) * 22, 17, Palette.Sun, 4);
                }
                foreach (var (x, r) in new[] { (0.2f, 26f), (0.36f, 34f), (0.7f, 30f), (0.84f, 22f) })
                    Draw.Circle(c, 60 + e.W * x, e.H + 56, r, Palette.Lighter(Palette.Grey, 0.5f).WithAlpha(220), 4);
            });
    }

    /// <summary>
    /// All offsets are fractions of s, so the face scales as a whole: x 180 and s 62 put the eyes
    /// at about 154 and 206.
    /// </summary>
    static void Face(SKCanvas c, float x, float y, float s, bool angry, SKColor eye)
    {
        foreach (int side in new[] { -1, 1 })
        {
            float ex = x + side * s * 0.42f;
            Draw.Oval(c, new SKRect(ex - s * 0.15f, y - s * 0.18f, ex + s * 0.15f, y + s * 0.2f), eye, 0);
            // The highlight sits to the left in both eyes instead of being mirrored, as if lit
            // from one side.
            Draw.Circle(c, ex - s * 0.04f, y - s * 0.06f, s * 0.06f, Palette.White, 0);
            if (angry)
            {
                using var brow = Draw.Stroke(Palette.Ink, s * 0.09f);
                // Multiplying by side mirrors the brow. Its inner end is 0.24 s above y and its
                // outer end 0.38 s, so the brows slope down to the middle and look angry.
                c.DrawLine(ex - side * s * 0.2f, y - s * 0.24f, ex + side * s * 0.18f, y - s * 0.38f, brow);
            }
        }
        using var mouth = Draw.Stroke(Palette.Ink, s * 0.08f);
        c.DrawLine(x - s * 0.14f, y + s * 0.42f, x + s * 0.14f, y + s * 0.42f, mouth);
    }

    /// <summary>The first stage's foot soldier, drawn into another picture at the canvas's current place and scale.</summary>
    public static void FootSoldier(SKCanvas c) => Ashigaru(c, false);

    static void Ashigaru(SKCanvas c, bool second)
    {
        var armour = second ? Palette.Plum : Palette.Coral;
        var hat = second ? new SKColor(0x33, 0x2A, 0x36) : new SKColor(0x4A, 0x36, 0x2A);
        Draw.GroundShadow(c, 180, 360, 110, 16);
        // spear behind
        using (var shaft = Draw.Stroke(Palette.Ink, 12)) c.DrawLine(300, 360, 300, 60, shaft);
        // A 6-wide line over the 12-wide ink line leaves 3 units of ink on each side as the
        // outline.
        using (var shaftFill = Draw.Stroke(new SKColor(0xB0, 0x7A, 0x48), 6)) c.DrawLine(300, 356, 300, 64, shaftFill);
        Draw.Poly(c, new SKColor(0xD8, 0xE0, 0xE8), 6, new(300, 20), new(318, 70), new(300, 84), new(282, 70));
        // legs and body
        Draw.RRect(c, new SKRect(140, 290, 172, 352), 12, Palette.Ink, 0);
        Draw.RRect(c, new SKRect(188, 290, 220, 352), 12, Palette.Ink, 0);
        Draw.RRect(c, new SKRect(110, 200, 250, 310), 30, armour);
        // Three bands at y 236, 260 and 284, which keeps them inside the body's 200 to 310.
        using (var lame = Draw.Stroke(Palette.Darker(armour, 0.4f), 6))
            for (int i = 0; i < 3; i++) c.DrawLine(122, 236 + i * 24, 238, 236 + i * 24, lame);
        // Painted after the spear, so the hand covers the shaft and seems to grip it.
        Draw.Circle(c, 292, 250, 22, Palette.Skin);
        // head and conical hat
        Draw.Circle(c, 180, 160, 62, Palette.Skin);
        // The brows reach up to about y 148, just below the hat brim that ends at 138; a larger or
        // higher face would slip under the brim, which is painted later.
        Face(c, 180, 172, 62, true, Palette.Ink);
        Draw.Poly(c, hat, Draw.Outline, new(180, 46), new(290, 128), new(70, 128));
        Draw.RRect(c, new SKRect(64, 118, 296, 138), 10, Palette.Darker(hat, 0.2f));
        // The second variant wears a two-pronged crest, the first a round badge; both must follow
        // the hat to show on top of it.
        if (second)
        {
            Draw.Poly(c, Palette.Sun, 6, new(180, 60), new(140, 8), new(168, 52));
            Draw.Poly(c, Palette.Sun, 6, new(180, 60), new(220, 8), new(192, 52));
        }
        else Draw.Circle(c, 180, 92, 12, Palette.Sun, 5);
    }

    static void Swat(SKCanvas c, bool second)
    {
        var suit = second ? new SKColor(0x3A, 0x1E, 0x22) : new SKColor(0x23, 0x30, 0x4A);
        var visor = second ? Palette.Coral : Palette.Sky;
        Draw.GroundShadow(c, 180, 360, 120, 16);
        Draw.RRect(c, new SKRect(136, 290, 172, 352), 12, Palette.Darker(suit, 0.2f));
        Draw.RRect(c, new SKRect(188, 290, 224, 352), 12, Palette.Darker(suit, 0.2f));
        Draw.RRect(c, new SKRect(104, 190, 256, 312), 36, suit);
        Draw.Circle(c, 180, 130, 70, Palette.Skin);
        using (var helmet = new SKPathBuilder())
        {
            helmet.MoveTo(104, 150);
            // The curve does not reach its control points: with these at y 30 and the ends at 150,
            // the top of the helmet comes to y 60. Close adds the straight lower rim, which the
            // visor then covers.
            helmet.CubicTo(100, 30, 260, 30, 256, 150);
            helmet.Close();
            Draw.Shape(c, helmet, suit);
        }
        Draw.RRect(c, new SKRect(118, 112, 242, 156), 20, visor);
        using (var shine = Draw.Stroke(Palette.White.WithAlpha(200), 8)) c.DrawLine(136, 124, 170, 124, shine);
        using (var mouth = Draw.Stroke(Palette.Ink, 6)) c.DrawLine(164, 176, 196, 176, mouth);
        // riot shield in front
        var shield = new SKRect(196, 200, 320, 350);
        // Alpha 230 lets a little of the body show through the shield, while its outline keeps the
        // plain ink colour.
        Draw.RRect(c, shield, 18, Palette.Mix(Palette.Sky, Palette.White, 0.5f).WithAlpha(230));
        // The stripe starts and ends 4 units inside the shield, where the inner half of the 8-wide
        // outline stops, so it doesn't paint over the outline.
        using (var stripe = Draw.Fill(second ? Palette.Coral : Palette.Navy)) c.DrawRect(200, 262, 116, 20, stripe);
        if (second) Draw.Star(c, 258, 316, 16, Palette.Sun, 4);
    }

    static void Tank(SKCanvas c, bool second)
    {
        var hull = second ? new SKColor(0x8A, 0x8C, 0x90) : new SKColor(0x6B, 0x7F, 0x3A);
        Draw.GroundShadow(c, 200, 318, 170, 18);
        Draw.RRect(c, new SKRect(30, 220, 370, 316), 44, Palette.Mix(Palette.Ink, Palette.Grey, 0.4f));
        // Six wheels 53 apart, with centres from x 68 to 333, nearly centred on the 400-wide
        // canvas.
        for (int i = 0; i < 6; i++) Draw.Circle(c, 68 + i * 53, 270, 20, Palette.Grey, 6);
        Draw.RRect(c, new SKRect(44, 160, 356, 240), 30, hull);
        // Has to come before the barrels, which cross the stripe's height and cover it.
        if (second)
            using (var stripe = Draw.Fill(Palette.Coral)) c.DrawRect(60, 190, 280, 14, stripe);
        Draw.RRect(c, new SKRect(110, 70, 290, 180), 56, Palette.Lighter(hull, 0.1f));
        Face(c, 200, 118, 60, true, Palette.Ink);
        // barrels point at the player
        float[] xs = second ? [150, 250] : [200];
        foreach (float x in xs)
        {
            Draw.RRect(c, new SKRect(x - 22, 168, x + 22, 232), 12, Palette.Darker(hull, 0.15f));
            // The muzzle's radius of 22 equals half the barrel's width, so it closes the end
            // flush; the smaller ink circle is the bore.
            Draw.Circle(c, x, 234, 22, Palette.Darker(hull, 0.15f), 6);
            Draw.Circle(c, x, 234, 11, Palette.Ink, 0);
        }
        Draw.Circle(c, 200, 70, 12, second ? Palette.Coral : Palette.Sun, 5);
    }

    static void BabyDragon(SKCanvas c, bool second)
    {
        var skin = second ? new SKColor(0x6F, 0xB8, 0xE8) : Palette.Leaf;
        var belly = second ? Palette.White : Palette.Cream;
        Draw.GroundShadow(c, 200, 356, 120, 16);
        // wings
        Draw.Poly(c, Palette.Darker(skin, 0.15f), Draw.Outline, new(120, 170), new(30, 90), new(50, 190), new(20, 230), new(120, 240));
        // Mirror image of the other wing: each x is 400 minus its partner, such as 30 and 370.
        // Move both together.
        Draw.Poly(c, Palette.Darker(skin, 0.15f), Draw.Outline, new(280, 170), new(370, 90), new(350, 190), new(380, 230), new(280, 240));
        // tail
        using (var tail = new SKPathBuilder())
        {
            // The tail begins and ends at x 270, inside the body oval painted next, which hides
            // the open root.
            tail.MoveTo(270, 300); tail.QuadTo(360, 330, 350, 250); tail.LineTo(330, 300); tail.QuadTo(300, 310, 270, 280); tail.Close();
            Draw.Shape(c, tail, skin);
        }
        Draw.Oval(c, new SKRect(110, 180, 290, 350), skin);
        Draw.Oval(c, new SKRect(150, 220, 250, 340), belly, 6);
        Draw.Oval(c, new SKRect(130, 330, 180, 358), skin, 6);
        Draw.Oval(c, new SKRect(220, 330, 270, 358), skin, 6);
        // head with horns
        Draw.Poly(c, belly, 6, new(140, 80), new(126, 30), new(164, 70));
        // The horns precede the head so that it covers their bases.
        Draw.Poly(c, belly, 6, new(260, 80), new(274, 30), new(236, 70));
        Draw.Oval(c, new SKRect(110, 50, 290, 200), skin);
        Draw.Oval(c, new SKRect(150, 130, 250, 196), Palette.Lighter(skin, 0.35f), 6);
        Draw.Circle(c, 180, 156, 6, Palette.Ink, 0);
        Draw.Circle(c, 220, 156, 6, Palette.Ink, 0);
        foreach (float ex in new[] { 158f, 242f })
        {
            Draw.Circle(c, ex, 112, 22, Palette.White, 6);
            // The pupil's centre is 4 below that of the white, which makes the eyes look slightly
            // down.
            Draw.Circle(c, ex, 116, 12, Palette.Ink, 0);
        }
        // Each spike is 30 wide and the step is 30, so the three bases touch in one row from x 170
        // to 260.
        if (second)
            for (int i = 0; i < 3; i++) Draw.Poly(c, Palette.White, 5, new(170 + i * 30, 52), new(185 + i * 30, 24), new(200 + i * 30, 52));
    }

    static void BigDragon(SKCanvas c, bool second)
    {
        var skin = second ? new SKColor(0x4A, 0x2E, 0x5C) : Palette.Coral;
        var belly = second ? new SKColor(0x8E, 0x6C, 0xB0) : Palette.Sun;
        var eye = second ? Palette.Sun : Palette.Cream;
        Draw.GroundShadow(c, 300, 498, 220, 20);
        Draw.Poly(c, Palette.Darker(skin, 0.2f), Draw.Outline, new(200, 220), new(20, 40), new(60, 200), new(10, 240), new(70, 300), new(30, 360), new(200, 340));
        // Here the mirror rule is 600 minus x, as the canvas is 600 wide: 20 pairs with 580.
        Draw.Poly(c, Palette.Darker(skin, 0.2f), Draw.Outline, new(400, 220), new(580, 40), new(540, 200), new(590, 240), new(530, 300), new(570, 360), new(400, 340));
        Draw.Oval(c, new SKRect(150, 220, 450, 500), skin);
        Draw.Oval(c, new SKRect(220, 270, 380, 490), belly, 6);
        // Four belly bands, 42 apart, from y 310 to 436.
        using (var band = Draw.Stroke(Palette.Darker(belly, 0.25f), 5))
            for (int i = 0; i < 4; i++) c.DrawLine(236, 310 + i * 42, 364, 310 + i * 42, band);
        // horns and head
        Draw.Poly(c, Palette.Cream, 6, new(220, 100), new(170, 10), new(250, 80));
        Draw.Poly(c, Palette.Cream, 6, new(380, 100), new(430, 10), new(350, 80));
        Draw.Oval(c, new SKRect(180, 60, 420, 270), skin);
        Draw.Oval(c, new SKRect(220, 170, 380, 262), Palette.Lighter(skin, 0.3f), 6);
        // open mouth with fangs
        Draw.Oval(c, new SKRect(250, 206, 350, 252), Palette.Ink, 0);
        Draw.Poly(c, Palette.White, 3, new(262, 208), new(274, 208), new(268, 226));
        Draw.Poly(c, Palette.White, 3, new(326, 208), new(338, 208), new(332, 226));
        // The tongue must follow the dark mouth oval and stay within it, between y 206 and 252, to
        // read as lying inside.
        Draw.Oval(c, new SKRect(276, 230, 324, 250), Palette.Orange, 0);
        foreach (float ex in new[] { 240f, 360f })
        {
            Draw.Poly(c, eye, 6, new(ex - 34, 130), new(ex + 34, 130), new(ex, 166));
            Draw.Circle(c, ex, 142, 8, Palette.Ink, 0);
        }
        // The inner ends are 18 lower than the outer ones, giving the scowl that Face makes for
        // smaller enemies.
        using (var brow = Draw.Stroke(Palette.Ink, 10))
        {
            c.DrawLine(204, 108, 272, 126, brow);
            c.DrawLine(396, 108, 328, 126, brow);
        }
        Draw.Oval(c, new SKRect(216, 460, 286, 506), skin, 6);
        Draw.Oval(c, new SKRect(314, 460, 384, 506), skin, 6);
    }

    /// <summary>
    /// The two poses differ in the arms, eyes and brows; the halo, cloud, robe, head and beard are
    /// shared.
    /// </summary>
    static void Kami(SKCanvas c, bool striking)
    {
        var robe = Palette.White;
        // halo and cloud
        using (var halo = Draw.Stroke(Palette.Sun, 16)) c.DrawOval(280, 60, 120, 30, halo);
        // The lowest puff ends at 536 + 60, plus 3 of outline, which is 599 on a canvas 600 high,
        // so there is no room to move it down.
        foreach (var (x, y, r) in new[] { (120f, 520f, 56f), (200f, 534f, 60f), (300f, 536f, 60f), (410f, 520f, 58f), (270f, 500f, 60f) })
            Draw.Circle(c, x, y, r, Palette.Cream, 6);
        // robe
        Draw.Poly(c, robe, Draw.Outline, new(200, 230), new(360, 230), new(430, 520), new(130, 520));
        using (var sash = Draw.Stroke(Palette.Sun, 18)) c.DrawLine(212, 250, 380, 470, sash);
        // arms
        if (striking)
        {
            Draw.RRect(c, new SKRect(372, 120, 420, 280), 24, robe);
            Draw.Circle(c, 396, 118, 26, Palette.Skin);
            // The bolt comes after the raised arm and hand, so it lies in front of them.
            Draw.Poly(c, Palette.Sun, 7, new(430, 10), new(370, 110), new(404, 110), new(364, 200), new(460, 80), new(424, 80), new(470, 10));
            Draw.RRect(c, new SKRect(110, 270, 210, 318), 24, robe);
            Draw.Circle(c, 110, 294, 26, Palette.Skin);
        }
        else
        {
            Draw.RRect(c, new SKRect(80, 250, 210, 298), 24, robe);
            Draw.Circle(c, 80, 274, 28, Palette.Skin);
            Draw.RRect(c, new SKRect(350, 250, 480, 298), 24, robe);
            Draw.Circle(c, 480, 274, 28, Palette.Skin);
        }
        // head, beard, eyes
        Draw.Circle(c, 280, 170, 86, Palette.Skin);
        using (var beard = new SKPathBuilder())
        {
            // The beard starts at the sides of the head, runs down to y 360 and returns along an
            // upper edge near y 226, leaving the eyes at about 162 free.
            beard.MoveTo(196, 170);
            beard.QuadTo(200, 330, 280, 360);
            beard.QuadTo(360, 330, 364, 170);
            beard.QuadTo(330, 230, 280, 226);
            beard.QuadTo(230, 230, 196, 170);
            beard.Close();
            Draw.Shape(c, beard, Palette.White);
        }
        // The moustache covers the middle of the beard's upper edge.
        Draw.Oval(c, new SKRect(240, 210, 320, 236), Palette.White, 6);
        foreach (int side in new[] { -1, 1 })
        {
            float ex = 280 + side * 34;
            if (striking)
            {
                Draw.Circle(c, ex, 162, 12, Palette.Ink, 0);
                using var brow = Draw.Stroke(Palette.Ink, 10);
                // The inner ends stop at x 272 and 288, so with round caps of 5 the brows stay 6
                // apart.
                c.DrawLine(ex - side * 26, 148, ex + side * 20, 126, brow);
            }
            else
            {
                using var closed = Draw.Stroke(Palette.Ink, 8);
                // Skia's angles run clockwise from the right, so 200 to 340 passes over the top at
                // 270 and draws a closed lid arched upwards.
                c.DrawArc(new SKRect(ex - 18, 150, ex + 18, 174), 200, 140, false, closed);
                using var brow = Draw.Stroke(Palette.White, 14);
                c.DrawLine(ex - 24, 136, ex + 24, 136, brow);
            }
        }
        // These tufts have no outline and come last, so they break the head's ink line at both
        // temples.
        using (var hairPaint = Draw.Fill(Palette.White))
        {
            c.DrawCircle(200, 130, 26, hairPaint);
            c.DrawCircle(360, 130, 26, hairPaint);
        }
    }
}
