using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>The lane poses the battle shows, and the movies' own: cheering, surprised, running, thinking, knocked down.</summary>
internal enum Pose { Center, Left, Right, Cheer, Surprised, Run, Think, Down }

/// <summary>One outfit of the hero: colours, a simple mark and the name lettered on the figure.</summary>
internal sealed record Outfit(string Name, string Label, string Jp, SKColor Body, SKColor Legs, SKColor Accent, SKColor Theme);

/// <summary>The hero figure, drawn in a 360 × 440 box (feet at y ≈ 400).</summary>
internal static class Hero
{
    /// <summary>
    /// The drawing code uses absolute coordinates within this box, so changing these numbers does
    /// not scale the figure.
    /// </summary>
    public const int W = 360, H = 440;

    /// <summary>
    /// Name is a key, not just a title: the strings are looked up as "character." + Name, and
    /// Manifest.Characters repeats the same names in the same order. A name without its own case in
    /// Body or Headgear still draws, as a plain torso or a bare head; jeans, for one, has no
    /// headgear.
    /// </summary>
    public static readonly Outfit[] Roster =
    [
        new("underwear", "UNDERWEAR", "パンツ", Palette.Skin, Palette.Skin, Palette.White, Palette.Sky),
        new("tights", "TIGHTS", "タイツ", Palette.Plum, Palette.Plum, Palette.Sun, Palette.Plum),
        new("jeans", "JEANS", "ジーンズ", Palette.White, new SKColor(0x3D, 0x6F, 0xB6), Palette.Coral, new SKColor(0x3D, 0x6F, 0xB6)),
        new("maid", "MAID", "メイド", new SKColor(0x33, 0x2A, 0x36), Palette.White, Palette.White, new SKColor(0xF2, 0x8F, 0xB1)),
        new("doctor", "DOCTOR", "ドクター", Palette.White, new SKColor(0x4A, 0x6B, 0x8A), Palette.Coral, Palette.Teal),
        new("military", "MILITARY", "ミリタリー", new SKColor(0x6B, 0x7F, 0x3A), new SKColor(0x55, 0x66, 0x2E), new SKColor(0x45, 0x52, 0x25), new SKColor(0x6B, 0x7F, 0x3A)),
        new("swat", "SWAT", "スワット", new SKColor(0x23, 0x30, 0x4A), new SKColor(0x23, 0x30, 0x4A), Palette.White, Palette.Navy),
        new("suit", "SUIT", "スーツ", new SKColor(0x3E, 0x3E, 0x4A), new SKColor(0x3E, 0x3E, 0x4A), Palette.Coral, new SKColor(0x5A, 0x5A, 0x6A)),
        new("army", "ARMY", "アーミー", new SKColor(0xB5, 0x9A, 0x5B), new SKColor(0x8E, 0x77, 0x42), Palette.Sun, new SKColor(0xB5, 0x9A, 0x5B)),
        new("sailor", "SAILOR", "セーラー", Palette.White, Palette.Navy, Palette.Coral, Palette.Navy),
        new("underwear2", "UNDERWEAR 2", "パンツ2", Palette.Skin, Palette.Skin, Palette.Sun, Palette.Sun),
    ];

    /// <summary>
    /// The match is exact and case-sensitive; an unknown name makes First throw
    /// InvalidOperationException rather than return null.
    /// </summary>
    public static Outfit Of(string name) => Roster.First(o => o.Name == name);

    /// <summary>Draws the figure. Its name is the screens' to letter, in the player's language.</summary>
    public static void Figure(SKCanvas c, Outfit o, Pose pose)
    {
        const float cx = 180;
        Draw.GroundShadow(c, cx, 398, 110, 18);
        if (o.Name == "underwear2") Aura(c);
        c.Save();
        float lean = pose switch { Pose.Left => -7f, Pose.Right => 7f, Pose.Run => 12f, _ => 0f };
        c.RotateDegrees(lean, cx, 395);
        Legs(c, o);
        Body(c, o);
        Arms(c, o, pose);
        Head(c, o, pose);
        c.Restore();
        Extras(c, pose);
    }

    /// <summary>What a movie pose adds around the figure: a sweat drop, a question, speed lines, circling stars.</summary>
    static void Extras(SKCanvas c, Pose pose)
    {
        switch (pose)
        {
            case Pose.Surprised:
                using (var drop = new SKPathBuilder())
                {
                    drop.MoveTo(292, 40); drop.QuadTo(272, 78, 292, 86); drop.QuadTo(312, 78, 292, 40); drop.Close();
                    Draw.Shape(c, drop, Palette.Sky, 5);
                }
                break;
            case Pose.Think:
                Draw.Circle(c, 300, 40, 34, Palette.White, 6);
                Draw.Text(c, "?", 300, 42, 52, Palette.Coral);
                Draw.Circle(c, 268, 84, 8, Palette.White, 4);
                break;
            case Pose.Run:
                using (var lines = Draw.Stroke(Palette.Ink.WithAlpha(110), 7))
                {
                    lines.StrokeCap = SKStrokeCap.Round;
                    foreach (var y in new[] { 160f, 220f, 280f }) c.DrawLine(14, y, 70, y, lines);
                }
                break;
            case Pose.Down:
                for (int i = 0; i < 3; i++) Draw.Star(c, 120 + 60 * i, 22 + (i % 2) * 14, 15, Palette.Sun, 4);
                break;
        }
    }

    static void Aura(SKCanvas c)
    {
        using var p = Draw.StarPath(180, 200, 180, 120, 12, -90);
        // Alpha 110 of 255 lets the background already on the canvas show through.
        using var f = Draw.Fill(Palette.Sun.WithAlpha(110));
        c.DrawPath(p, f);
    }

    static void Legs(SKCanvas c, Outfit o)
    {
        foreach (float x in new[] { 140f, 190f })
        {
            // The leg starts at 290, above the torso's lower edge at 312, so no gap shows where
            // the two meet.
            Draw.RRect(c, new SKRect(x, 290, x + 34, 378), 16, o.Legs);
            // The two underwear outfits go barefoot; the others share one dark shoe colour that
            // the outfit record does not control.
            var shoe = o.Name is "underwear" or "underwear2" ? Palette.Skin : Palette.Lighter(Palette.Ink, 0.15f);
            Draw.Oval(c, new SKRect(x - 8, 364, x + 44, 392), shoe);
        }
    }

    /// <summary>
    /// Colours the sleeve only; the hand is painted in skin by Arm whatever this returns.
    /// </summary>
    static SKColor ArmColor(Outfit o) => o.Name is "underwear" or "underwear2" ? Palette.Skin : o.Name == "sailor" ? Palette.White : o.Body;

    // the arm on the side the figure dodges towards is raised; the movies' poses set both (degrees out from hanging)
    static void Arms(SKCanvas c, Outfit o, Pose pose)
    {
        var (left, right) = pose switch
        {
            Pose.Left => (140f, 14f),
            Pose.Right => (14f, 140f),
            Pose.Cheer => (155f, 155f),
            Pose.Surprised => (70f, 70f),
            Pose.Run => (-40f, 60f),
            Pose.Think => (14f, 165f),
            Pose.Down => (45f, 45f),
            _ => (14f, 14f),
        };
        Arm(c, o, 112, left, -1);
        Arm(c, o, 248, right, 1);
    }

    static void Arm(SKCanvas c, Outfit o, float shoulderX, float raised, int side)
    {
        c.Save();
        float angle = -side * raised;
        c.RotateDegrees(angle, shoulderX, 212);
        Draw.RRect(c, new SKRect(shoulderX - 17, 205, shoulderX + 17, 292), 17, ArmColor(o));
        Draw.Circle(c, shoulderX, 292, 17, Palette.Skin);
        c.Restore();
    }

    /// <summary>
    /// Works in two stages: maid and sailor replace the torso with their own silhouettes and
    /// return, while the other outfits get the common rounded torso and then their details on top.
    /// </summary>
    static void Body(SKCanvas c, Outfit o)
    {
        var torso = new SKRect(112, 190, 248, 312);
        switch (o.Name)
        {
            case "maid":
                Draw.Poly(c, o.Body, Draw.Outline, new(122, 200), new(238, 200), new(262, 322), new(98, 322));
                Draw.Poly(c, Palette.White, 6, new(146, 236), new(214, 236), new(226, 312), new(134, 312));
                Draw.RRect(c, new SKRect(140, 198, 220, 240), 12, Palette.White, 6);
                Bow(c, 180, 200, Palette.Coral, 16);
                return;
            case "sailor":
                // The skirt takes the Legs colour and goes first, so the white top, which ends at
                // 282, covers the skirt's upper edge at 272.
                Draw.Poly(c, o.Legs, Draw.Outline, new(124, 272), new(236, 272), new(256, 330), new(104, 330));
                Draw.RRect(c, new SKRect(112, 190, 248, 282), 36, Palette.White);
                Draw.Poly(c, Palette.Navy, 6, new(120, 200), new(240, 200), new(180, 262));
                // A smaller white triangle without outline over the navy one leaves a navy border,
                // which reads as the collar.
                Draw.Poly(c, Palette.White, 0, new(138, 200), new(222, 200), new(180, 244));
                Bow(c, 180, 250, Palette.Coral, 22);
                return;
        }
        Draw.RRect(c, torso, 40, o.Body);
        switch (o.Name)
        {
            case "underwear":
            case "underwear2":
                using (var p = new SKPathBuilder())
                {
                    p.MoveTo(114, 270); p.LineTo(246, 270); p.LineTo(246, 300);
                    // The curve's control point at 330 pulls the hem only halfway there: at the
                    // middle it reaches 315, just below the torso's edge at 312.
                    p.QuadTo(180, 330, 114, 300); p.Close();
                    Draw.Shape(c, p, o.Accent);
                }
                if (o.Name == "underwear2") Draw.Star(c, 180, 292, 14, Palette.Coral, 4);
                // Skia measures arc angles clockwise from the right, so 20 with a sweep of 140
                // traces the bottom of the oval. The doctor's neck line and the mouth use the same
                // angles.
                using (var belly = Draw.Stroke(Palette.Ink.WithAlpha(120), 5)) c.DrawArc(new SKRect(168, 236, 192, 256), 20, 140, false, belly);
                break;
            case "tights":
                Draw.Star(c, 180, 245, 30, o.Accent, 6);
                break;
            case "jeans":
                Draw.RRect(c, new SKRect(112, 280, 248, 312), 14, o.Legs);
                using (var hp = Draw.HeartPath(180, 240, 50)) Draw.Shape(c, hp, o.Accent, 6);
                break;
            case "doctor":
                Draw.Poly(c, Palette.Teal, 6, new(150, 194), new(210, 194), new(180, 250));
                RedCross(c, 214, 262, 16);
                using (var st = Draw.Stroke(Palette.Ink, 5)) c.DrawArc(new SKRect(140, 190, 220, 270), 20, 140, false, st);
                break;
            case "military":
                foreach (var (x, y, r) in new[] { (140f, 220f, 14f), (205f, 235f, 18f), (165f, 280f, 13f), (225f, 285f, 11f), (130f, 262f, 9f) })
                    Draw.Circle(c, x, y, r, o.Accent, 0);
                // The blotches have no outline of their own; this second pass has a transparent
                // fill, so it can go over them without hiding them.
                Draw.RRect(c, torso, 40, SKColors.Transparent);
                break;
            case "swat":
                Draw.RRect(c, new SKRect(124, 222, 236, 282), 14, Palette.Mix(o.Body, Palette.White, 0.15f), 6);
                Draw.Text(c, "SWAT", 180, 252, 34, Palette.White);
                break;
            case "suit":
                Draw.Poly(c, Palette.White, 5, new(150, 194), new(210, 194), new(180, 262));
                Draw.Poly(c, o.Accent, 4, new(172, 204), new(188, 204), new(192, 250), new(180, 262), new(168, 250));
                using (var lap = Draw.Stroke(Palette.Ink, 5))
                {
                    // Both lapel lines start at the shirt's upper corners and meet at 290, below
                    // the shirt's tip at 262.
                    c.DrawLine(150, 194, 180, 290, lap);
                    c.DrawLine(210, 194, 180, 290, lap);
                }
                break;
            case "army":
                Draw.RRect(c, new SKRect(112, 268, 248, 284), 6, Palette.Darker(o.Body, 0.35f), 5);
                Draw.Star(c, 210, 232, 18, o.Accent, 5);
                break;
        }
    }

    /// <summary>
    /// The size s is half the wing height; each wing reaches 1.6 s sideways, so s = 16 gives about
    /// 26 on each side. The knot comes last to cover the point where the wings meet.
    /// </summary>
    static void Bow(SKCanvas c, float x, float y, SKColor col, float s)
    {
        Draw.Poly(c, col, 5, new(x, y), new(x - s * 1.6f, y - s), new(x - s * 1.6f, y + s));
        Draw.Poly(c, col, 5, new(x, y), new(x + s * 1.6f, y - s), new(x + s * 1.6f, y + s));
        Draw.Circle(c, x, y, s * 0.5f, col, 5);
    }

    /// <summary>
    /// The centre is x, y and s is half the badge's side. With s = 16 the badge is 32 wide and each
    /// bar of the cross is 24 by 8.
    /// </summary>
    static void RedCross(SKCanvas c, float x, float y, float s)
    {
        Draw.RRect(c, new SKRect(x - s, y - s, x + s, y + s), 5, Palette.White, 4);
        using var f = Draw.Fill(Palette.Coral);
        c.DrawRect(x - s * 0.25f, y - s * 0.75f, s * 0.5f, s * 1.5f, f);
        c.DrawRect(x - s * 0.75f, y - s * 0.25f, s * 1.5f, s * 0.5f, f);
    }

    static void Head(SKCanvas c, Outfit o, Pose pose)
    {
        const float hx = 180, hy = 118, r = 80;
        Draw.Circle(c, hx, hy, r, Palette.Skin);
        // hair cap
        using (var hair = new SKPathBuilder())
        {
            hair.MoveTo(hx - r + 2, hy - 4);
            hair.CubicTo(hx - r, hy - r * 1.35f, hx + r, hy - r * 1.35f, hx + r - 2, hy - 4);
            hair.QuadTo(hx + 40, hy - 44, hx + 5, hy - 36);
            hair.QuadTo(hx - 30, hy - 50, hx - r + 2, hy - 4);
            hair.Close();
            Draw.Shape(c, hair, Palette.Hair);
        }
        float look = pose switch { Pose.Left => -7, Pose.Right => 7, Pose.Think => -8, _ => 0 };
        float lift = pose == Pose.Think ? -8 : 0;
        foreach (float ex in new[] { hx - 30, hx + 30 })
            Eye(c, pose, ex + look, hy + lift);
        using (var blush = Draw.Fill(Palette.Blush.WithAlpha(170)))
        {
            c.DrawOval(hx - 52, hy + 38, 14, 8, blush);
            c.DrawOval(hx + 52, hy + 38, 14, 8, blush);
        }
        Mouth(c, pose, hx + look, hy);
        Headgear(c, o, hx, hy, r);
    }

    static void Eye(SKCanvas c, Pose pose, float ex, float hy)
    {
        switch (pose)
        {
            case Pose.Cheer:
                // shut tight with joy
                using (var shut = Draw.Stroke(Palette.Ink, 6))
                {
                    shut.StrokeCap = SKStrokeCap.Round;
                    c.DrawArc(new SKRect(ex - 13, hy + 8, ex + 13, hy + 30), 200, 140, false, shut);
                }
                break;
            case Pose.Down:
                using (var cross = Draw.Stroke(Palette.Ink, 6))
                {
                    cross.StrokeCap = SKStrokeCap.Round;
                    c.DrawLine(ex - 10, hy + 6, ex + 10, hy + 26, cross);
                    c.DrawLine(ex + 10, hy + 6, ex - 10, hy + 26, cross);
                }
                break;
            case Pose.Surprised:
                Draw.Circle(c, ex, hy + 16, 15, Palette.White, 5);
                Draw.Circle(c, ex, hy + 16, 6, Palette.Ink, 0);
                using (var brow = Draw.Stroke(Palette.Ink, 5)) c.DrawArc(new SKRect(ex - 14, hy - 18, ex + 14, hy - 2), 200, 140, false, brow);
                break;
            case Pose.Run:
                Draw.Oval(c, new SKRect(ex - 11, hy + 2, ex + 11, hy + 30), Palette.Ink, 0);
                Draw.Circle(c, ex - 3, hy + 10, 4, Palette.White, 0);
                using (var brow = Draw.Stroke(Palette.Ink, 6)) c.DrawLine(ex - 14, hy - 8 + (ex < 180 ? -4 : 4), ex + 14, hy - 8 + (ex < 180 ? 4 : -4), brow);
                break;
            default:
                Draw.Oval(c, new SKRect(ex - 11, hy + 2, ex + 11, hy + 30), Palette.Ink, 0);
                Draw.Circle(c, ex - 3, hy + 10, 4, Palette.White, 0);
                break;
        }
    }

    static void Mouth(SKCanvas c, Pose pose, float mx, float hy)
    {
        switch (pose)
        {
            case Pose.Cheer:
                using (var open = new SKPathBuilder())
                {
                    open.MoveTo(mx - 20, hy + 34); open.LineTo(mx + 20, hy + 34); open.QuadTo(mx, hy + 72, mx - 20, hy + 34); open.Close();
                    Draw.Shape(c, open, Palette.Coral, 5);
                }
                break;
            case Pose.Surprised:
                Draw.Oval(c, new SKRect(mx - 9, hy + 38, mx + 9, hy + 58), Palette.Coral, 5);
                break;
            case Pose.Think:
                using (var flat = Draw.Stroke(Palette.Ink, 6)) c.DrawLine(mx - 10, hy + 46, mx + 12, hy + 42, flat);
                break;
            case Pose.Down:
                using (var wave = Draw.Stroke(Palette.Ink, 5))
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(mx - 18, hy + 46); b.QuadTo(mx - 9, hy + 36, mx, hy + 46); b.QuadTo(mx + 9, hy + 56, mx + 18, hy + 46);
                    using var path = b.Detach();
                    c.DrawPath(path, wave);
                }
                break;
            default:
                using (var mouth = Draw.Stroke(Palette.Ink, 6)) c.DrawArc(new SKRect(mx - 14, hy + 30, mx + 14, hy + 52), 20, 140, false, mouth);
                break;
        }
    }

    /// <summary>
    /// Runs last in Head so hats cover the hair. Positions derive from the head's centre and
    /// radius, with hy - r being the top of the skull.
    /// </summary>
    static void Headgear(SKCanvas c, Outfit o, float hx, float hy, float r)
    {
        switch (o.Name)
        {
            case "maid":
                Draw.RRect(c, new SKRect(hx - 56, hy - r - 8, hx + 56, hy - r + 22), 14, Palette.White, 6);
                // Four frills 28 apart run from hx - 42 to hx + 42, centred on the band.
                for (int i = 0; i < 4; i++) Draw.Circle(c, hx - 42 + i * 28, hy - r - 8, 9, Palette.White, 5);
                break;
            case "doctor":
                Draw.Circle(c, hx + 46, hy - r + 12, 20, Palette.Sky, 6);
                Draw.Circle(c, hx + 46, hy - r + 12, 7, Palette.White, 0);
                break;
            case "military":
                using (var beret = new SKPathBuilder())
                {
                    // The oval reaches 86 left of centre but only 70 right, so the beret sits
                    // tilted to one side.
                    beret.AddOval(new SKRect(hx - r - 6, hy - r - 26, hx + r - 10, hy - r + 34));
                    Draw.Shape(c, beret, Palette.Coral);
                }
                Draw.Star(c, hx - 30, hy - r + 2, 11, Palette.Sun, 4);
                break;
            case "swat":
            case "army":
                using (var helmet = new SKPathBuilder())
                {
                    helmet.MoveTo(hx - r - 10, hy - 6);
                    // Factor 1.45 lifts the helmet's peak to about y = 30, above the hair's 36, so
                    // the hair stays underneath.
                    helmet.CubicTo(hx - r - 4, hy - r * 1.45f, hx + r + 4, hy - r * 1.45f, hx + r + 10, hy - 6);
                    helmet.Close();
                    Draw.Shape(c, helmet, o.Name == "swat" ? o.Body : Palette.Darker(o.Body, 0.1f));
                }
                if (o.Name == "army") Draw.Star(c, hx, hy - 46, 16, Palette.Sun, 5);
                else Draw.Text(c, "POLICE", hx, hy - 40, 22, Palette.White);
                break;
            case "suit":
                break;
            case "sailor":
                Bow(c, hx + 52, hy - r + 10, Palette.Coral, 14);
                break;
            case "underwear2":
                Crown(c, hx, hy - r - 6, 34);
                break;
            case "tights":
                Draw.RRect(c, new SKRect(hx - r + 6, hy - 26, hx + r - 6, hy - 6), 10, Palette.Sun, 5);
                break;
        }
    }

    /// <summary>
    /// Here baseY is the crown's bottom edge and s half its width; the middle point rises 1.1 s and
    /// the outer ones 0.9 s. With s = 34 that is 68 wide and about 37 high.
    /// </summary>
    public static void Crown(SKCanvas c, float x, float baseY, float s)
    {
        Draw.Poly(c, Palette.Sun, 6,
            new(x - s, baseY), new(x - s, baseY - s * 0.9f), new(x - s * 0.5f, baseY - s * 0.45f),
            new(x, baseY - s * 1.1f), new(x + s * 0.5f, baseY - s * 0.45f), new(x + s, baseY - s * 0.9f), new(x + s, baseY));
        Draw.Circle(c, x, baseY - s * 0.35f, s * 0.16f, Palette.Coral, 3);
    }
}
