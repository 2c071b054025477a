using SkiaSharp;

namespace Portemina.ArtGen;

internal enum Scenery { Arena, Hills, Forest, Desert, Volcano, Castle, Snow, City, Sea, Cave, Clouds, Heaven, Keep }

/// <summary>
/// Far is the main colour of the scenery and means something different per kind: hills, trees,
/// castle walls, cave crystals. The Clouds scene never reads it. Ground and Lane are used only
/// below the horizon.
/// </summary>
internal sealed record StageTheme(Scenery Kind, SKColor SkyTop, SKColor SkyBottom, SKColor Far, SKColor Ground, SKColor Lane);

/// <summary>
/// Full-screen backgrounds, drawn at half the reference screen (621 × 1344); the game scales them. The top of every
/// battle stage is plain sky (<see cref="PlainSky"/>): the battle's counters, hearts and coins sit there, and read on it.
/// </summary>
internal static class Stages
{
    public const int W = 621, H = 1344;
    /// <summary>
    /// 537.6 pixels from the top. Land shapes are placed relative to this value, but suns, moons
    /// and high clouds mostly use fixed y positions, so changing it moves the land and leaves them
    /// behind.
    /// </summary>
    const float Horizon = H * 0.40f;

    /// <summary>How far down a stage's sky is kept free of scenery (sun, clouds, trees, towers), in its pixels.</summary>
    public const float PlainSky = 222;

    /// <summary>
    /// An entry's position here becomes the number in its file name, so Arena is stage0 and Heaven
    /// is stage11. Inserting or reordering entries renumbers the pictures after that point; append
    /// to keep existing numbers.
    /// </summary>
    static readonly StageTheme[] Themes =
    [
        new(Scenery.Arena, new(0x4B, 0x2E, 0x6B), new(0xE0, 0x7A, 0x6B), new(0x7A, 0x4E, 0x9A), new(0xC8, 0x9B, 0x6A), new(0xE3, 0xBE, 0x8C)),
        new(Scenery.Hills, new(0x6C, 0xC4, 0xE8), new(0xD4, 0xF1, 0xF4), new(0x8C, 0xCB, 0x5E), new(0x7B, 0xC9, 0x50), new(0xC9, 0xE6, 0x8E)),
        new(Scenery.Forest, new(0x5B, 0xB8, 0xB0), new(0xCF, 0xEE, 0xD8), new(0x3E, 0x7D, 0x4A), new(0x5E, 0x9E, 0x3C), new(0xB8, 0x9A, 0x62)),
        new(Scenery.Desert, new(0xFF, 0xA8, 0x4C), new(0xFF, 0xE0, 0x9A), new(0xE8, 0xA8, 0x5C), new(0xF2, 0xC9, 0x7A), new(0xFF, 0xE4, 0xAE)),
        new(Scenery.Volcano, new(0x6B, 0x1E, 0x22), new(0xFF, 0x8C, 0x42), new(0x4A, 0x36, 0x2A), new(0x5A, 0x44, 0x3A), new(0x8A, 0x6A, 0x5A)),
        new(Scenery.Castle, new(0x1E, 0x2A, 0x4E), new(0x5A, 0x6E, 0xA8), new(0x2E, 0x36, 0x5A), new(0x7A, 0x78, 0x8A), new(0xA8, 0xA6, 0xB4)),
        new(Scenery.Snow, new(0xA8, 0xD8, 0xF0), new(0xF0, 0xF8, 0xFF), new(0xC8, 0xDC, 0xEC), new(0xF4, 0xF8, 0xFC), new(0xC6, 0xDE, 0xF0)),
        new(Scenery.City, new(0xF2, 0x8F, 0x6B), new(0xFF, 0xD8, 0x8C), new(0x5A, 0x4A, 0x6A), new(0x8A, 0x86, 0x8E), new(0xB8, 0xB4, 0xBA)),
        new(Scenery.Sea, new(0x5C, 0xC8, 0xF0), new(0xE0, 0xF6, 0xFF), new(0x2B, 0x9E, 0xC3), new(0xF6, 0xDC, 0xA0), new(0xFF, 0xEE, 0xC8)),
        new(Scenery.Cave, new(0x2A, 0x1E, 0x3E), new(0x5A, 0x3E, 0x7A), new(0x7A, 0xD8, 0xE0), new(0x4E, 0x42, 0x5E), new(0x7A, 0x6A, 0x8E)),
        new(Scenery.Clouds, new(0x9E, 0xB8, 0xFF), new(0xFF, 0xD6, 0xF0), new(0xFF, 0xFF, 0xFF), new(0xD8, 0xE4, 0xFF), new(0xFF, 0xFF, 0xFF)),
        new(Scenery.Heaven, new(0xFF, 0xB8, 0x3C), new(0xFF, 0xF4, 0xC8), new(0xFF, 0xE0, 0x8A), new(0xFF, 0xEE, 0xC0), new(0xFF, 0xFF, 0xF0)),
    ];

    public static void WriteAll(Output o)
    {
        for (int n = 0; n < Themes.Length; n++)
        {
            var t = Themes[n];
            o.Png("Images/GameStage/stage" + n, W, H, c => Stage(c, t));
        }
        o.Png("Images/GameStage/duel", W, H, c => Stage(c, Duel));
    }

    /// <summary>
    /// The duel's ground: a low keep under a starry sky, its towers flying the two sides' pennants (the rival's blue on
    /// the left, the player's red on the right). The sky above it is left plain for the two players' cards.
    /// </summary>
    static readonly StageTheme Duel = new(Scenery.Keep, new(0x16, 0x1C, 0x3A), new(0x4A, 0x58, 0x96), new(0x2E, 0x36, 0x5A), new(0x7A, 0x78, 0x8A), new(0xA8, 0xA6, 0xB4));

    /// <summary>
    /// The gradient and the rectangle share h, so the bottom colour is reached exactly at the lower
    /// edge. Stage passes Horizon to finish the blend there; the default fills the full height.
    /// </summary>
    public static void Sky(SKCanvas c, SKColor top, SKColor bottom, float h = H)
    {
        using var p = new SKPaint { Shader = Draw.Vertical(0, h, top, bottom) };
        c.DrawRect(0, 0, W, h, p);
    }

    static void Stage(SKCanvas c, StageTheme t)
    {
        Sky(c, t.SkyTop, t.SkyBottom, Horizon);
        Scenery_(c, t);
        // Runs after the scenery to cut it off at the horizon. Motifs reach 10 to 200 pixels lower
        // so that their bottom edges and outlines end up hidden under this rectangle. The ground
        // is 12% darker at the horizon and reaches its plain colour at the bottom.
        using (var g = new SKPaint { Shader = Draw.Vertical(Horizon, H, Palette.Darker(t.Ground, 0.12f), t.Ground) })
            c.DrawRect(0, Horizon, W, H - Horizon, g);
        using (var edge = Draw.Stroke(Palette.Ink.WithAlpha(90), 6)) c.DrawLine(0, Horizon, W, Horizon, edge);
        // three lanes run from the enemies down to the hero
        foreach (float bottomX in new[] { W * 0.17f, W * 0.5f, W * 0.83f })
        {
            // Pulls the far end of the lane towards the centre, to 55% of its offset at the
            // bottom. For the left lane, bottomX is about 105.6, so topX is 310.5 - 204.9 * 0.55,
            // about 197.8. With widths of 52 at the top and 124 at the bottom, this gives the
            // perspective.
            float topX = W * 0.5f + (bottomX - W * 0.5f) * 0.55f;
            using var lane = new SKPathBuilder();
            lane.MoveTo(topX - 26, Horizon + 30); lane.LineTo(topX + 26, Horizon + 30);
            lane.LineTo(bottomX + 62, H); lane.LineTo(bottomX - 62, H); lane.Close();
            using var p = lane.Snapshot();
            // Partly transparent, so the ground gradient still shows through the lane.
            using var f = Draw.Fill(t.Lane.WithAlpha(170));
            c.DrawPath(p, f);
        }
    }

    static void Scenery_(SKCanvas c, StageTheme t)
    {
        float hz = Horizon;
        switch (t.Kind)
        {
            case Scenery.Arena:
                Draw.RRect(c, new SKRect(-20, hz - 230, W + 20, hz + 10), 30, t.Far, 6);
                for (int i = 0; i < 6; i++) Draw.RRect(c, new SKRect(20 + i * 100, hz - 190, 80 + i * 100, hz - 40), 30, Palette.Darker(t.Far, 0.35f), 5);
                for (int i = 0; i < 7; i++) Draw.Poly(c, Palette.Coral, 4, new(i * 100f, hz - 290), new(i * 100f + 40, hz - 270), new(i * 100f, hz - 250));
                break;
            case Scenery.Hills:
                Draw.Circle(c, 478, 292, 46, Palette.Sun, 6);
                Cloud(c, 130, 300, 0.9f); Cloud(c, 320, 352, 0.7f);
                Draw.Oval(c, new SKRect(-120, hz - 200, 360, hz + 160), t.Far, 6);
                Draw.Oval(c, new SKRect(240, hz - 150, 760, hz + 200), Palette.Darker(t.Far, 0.08f), 6);
                break;
            case Scenery.Forest:
                for (int i = 0; i < 8; i++) Tree(c, 10 + i * 85, hz + 10, 0.75f + (i % 3) * 0.15f, t.Far);
                break;
            case Scenery.Desert:
                Draw.Circle(c, 150, 300, 54, Palette.Cream, 0);
                Draw.Oval(c, new SKRect(-100, hz - 120, 380, hz + 120), t.Far, 6);
                Draw.Oval(c, new SKRect(260, hz - 90, 760, hz + 140), Palette.Darker(t.Far, 0.08f), 6);
                Cactus(c, 500, hz - 20); Cactus(c, 90, hz - 6);
                break;
            case Scenery.Volcano:
                Draw.Poly(c, t.Far, 8, new(80, hz + 10), new(250, hz - 250), new(370, hz - 250), new(560, hz + 10));
                Draw.Poly(c, Palette.Orange, 6, new(250, hz - 250), new(370, hz - 250), new(345, hz - 200), new(310, hz - 225), new(280, hz - 190));
                for (int i = 0; i < 5; i++) Draw.Circle(c, 200 + i * 55, hz - 282 - (i % 2) * 18, 9 + i % 3 * 4, Palette.Grey.WithAlpha(200), 4);
                break;
            case Scenery.Castle:
                Draw.Circle(c, 566, 300, 34, Palette.Cream, 6);
                for (int i = 0; i < 30; i++) Draw.Circle(c, (i * 97) % W, PlainSky + 12 + (i * 53) % 250, 3, Palette.Cream, 0);
                Draw.RRect(c, new SKRect(130, hz - 190, 490, hz + 10), 6, t.Far, 6);
                foreach (float x in new[] { 110f, 260f, 410f })
                {
                    Draw.RRect(c, new SKRect(x, hz - 255, x + 100, hz - 140), 6, t.Far, 6);
                    Draw.Poly(c, Palette.Coral, 6, new(x - 10, hz - 255), new(x + 50, hz - 310), new(x + 110, hz - 255));
                    Draw.RRect(c, new SKRect(x + 36, hz - 225, x + 64, hz - 180), 14, Palette.Sun, 4);
                }
                break;
            case Scenery.Keep:
                for (int i = 0; i < 26; i++) Draw.Circle(c, 12 + (i * 97) % (W - 24), 30 + (i * 61) % 300, i % 3 == 0 ? 4 : 2.5f, Palette.Cream, 0);
                Draw.RRect(c, new SKRect(60, hz - 150, W - 60, hz + 10), 6, t.Far, 6);
                for (int x = 70; x < W - 80; x += 48) Draw.RRect(c, new SKRect(x, hz - 176, x + 26, hz - 140), 3, t.Far, 5);
                foreach (var (x, flag) in new[] { (100f, Palette.Sky), (260f, Palette.Sun), (420f, Palette.Coral) })
                {
                    Draw.RRect(c, new SKRect(x, hz - 230, x + 100, hz - 100), 6, Palette.Darker(t.Far, 0.1f), 6);
                    Draw.Poly(c, Palette.Darker(t.Far, 0.3f), 6, new(x - 8, hz - 230), new(x + 50, hz - 290), new(x + 108, hz - 230));
                    Draw.RRect(c, new SKRect(x + 36, hz - 200, x + 64, hz - 152), 14, Palette.Sun, 4);
                    using (var pole = Draw.Stroke(Palette.Ink, 5)) c.DrawLine(x + 50, hz - 290, x + 50, hz - 340, pole);
                    Draw.Poly(c, flag, 4, new(x + 52, hz - 340), new(x + 100, hz - 326), new(x + 52, hz - 310));
                }
                break;
            case Scenery.Snow:
                Draw.Poly(c, t.Far, 7, new(-40, hz + 10), new(170, hz - 300), new(380, hz + 10));
                Draw.Poly(c, Palette.White, 5, new(120, hz - 230), new(170, hz - 300), new(220, hz - 230), new(195, hz - 215), new(170, hz - 235), new(145, hz - 215));
                Draw.Poly(c, Palette.Darker(t.Far, 0.08f), 7, new(250, hz + 10), new(470, hz - 240), new(680, hz + 10));
                for (int i = 0; i < 40; i++) Draw.Circle(c, (i * 131) % W, PlainSky + 10 + (i * 71) % (int)(hz - PlainSky - 50), 5, Palette.White, 0);
                break;
            case Scenery.City:
                Draw.Circle(c, 310, hz - 60, 90, Palette.Sun, 0);
                for (int i = 0; i < 7; i++)
                {
                    float bh = 140 + (i * 67) % 170, x = i * 92 - 10;
                    Draw.RRect(c, new SKRect(x, hz - bh, x + 84, hz + 10), 6, t.Far, 6);
                    for (int wy = 0; wy < bh - 40; wy += 44)
                        for (int wx = 0; wx < 2; wx++) Draw.RRect(c, new SKRect(x + 14 + wx * 32, hz - bh + 20 + wy, x + 38 + wx * 32, hz - bh + 44 + wy), 4, Palette.Sun, 0);
                }
                break;
            case Scenery.Sea:
                Draw.Circle(c, 470, 292, 46, Palette.Sun, 6);
                Cloud(c, 150, 302, 0.9f);
                Draw.RRect(c, new SKRect(-20, hz - 130, W + 20, hz + 10), 0, t.Far, 6);
                using (var wave = Draw.Stroke(Palette.White.WithAlpha(200), 6))
                    for (int i = 0; i < 5; i++) c.DrawLine(30 + i * 120, hz - 90 + (i % 2) * 40, 90 + i * 120, hz - 90 + (i % 2) * 40, wave);
                break;
            case Scenery.Cave:
                // the rock ceiling is one plain slab, and its stalactites hang from its lower edge
                using (var rock = Draw.Fill(Palette.Darker(t.SkyTop, 0.3f))) c.DrawRect(0, 0, W, PlainSky, rock);
                for (int i = 0; i < 9; i++) Draw.Poly(c, Palette.Darker(t.SkyTop, 0.3f), 6, new(i * 75f - 20, PlainSky - 4), new(i * 75f + 55, PlainSky - 4), new(i * 75f + 18, PlainSky + 60 + (i % 3) * 40));
                foreach (var (x, s) in new[] { (90f, 1f), (300f, 1.4f), (520f, 0.9f) })
                    Draw.Poly(c, t.Far, 6, new(x - 40 * s, hz + 10), new(x - 10 * s, hz - 150 * s), new(x + 20 * s, hz - 190 * s), new(x + 44 * s, hz + 10));
                break;
            case Scenery.Clouds:
                Cloud(c, 120, 310, 1f); Cloud(c, 470, 335, 0.9f); Cloud(c, 300, hz - 40, 1.6f); Cloud(c, 40, hz - 20, 1.2f); Cloud(c, 590, hz - 10, 1.3f);
                Draw.Star(c, 320, 262, 18, Palette.Sun, 5);
                break;
            case Scenery.Heaven:
                // the rays fade out before the plain sky at the top
                using (var ray = new SKPaint { IsAntialias = true, Shader = Draw.Vertical(PlainSky, PlainSky + 200, Palette.White.WithAlpha(0), Palette.White.WithAlpha(90)) })
                    for (int i = 0; i < 12; i += 2)
                    {
                        using var b = new SKPathBuilder();
                        double a0 = Math.PI * i / 12, a1 = Math.PI * (i + 1) / 12;
                        b.MoveTo(W / 2f, hz);
                        b.LineTo(W / 2f - 900 * (float)Math.Cos(a0), hz - 900 * (float)Math.Sin(a0));
                        b.LineTo(W / 2f - 900 * (float)Math.Cos(a1), hz - 900 * (float)Math.Sin(a1));
                        b.Close();
                        using var p = b.Snapshot();
                        c.DrawPath(p, ray);
                    }
                Cloud(c, 100, hz - 30, 1.4f); Cloud(c, 520, hz - 20, 1.4f);
                Draw.RRect(c, new SKRect(200, hz - 230, 420, hz + 10), 10, t.Far, 6);
                for (int i = 0; i < 4; i++) Draw.RRect(c, new SKRect(214 + i * 52, hz - 205, 244 + i * 52, hz - 10), 8, Palette.White, 5);
                Draw.Poly(c, t.Far, 6, new(180, hz - 230), new(310, hz - 300), new(440, hz - 230));
                break;
        }
    }

    /// <summary>
    /// x and y mark a point inside the cloud, not a corner: at s = 1 it spans from x - 86 to x + 90
    /// and from y - 58 to y + 46.
    /// </summary>
    public static void Cloud(SKCanvas c, float x, float y, float s)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(x - 50 * s, y + 10 * s, 36 * s);
        b.AddCircle(x, y - 10 * s, 48 * s);
        b.AddCircle(x + 52 * s, y + 8 * s, 38 * s);
        b.AddRoundRect(new SKRect(x - 86 * s, y + 4 * s, x + 90 * s, y + 46 * s), 22 * s, 22 * s);
        using var p = b.Snapshot();
        // Merges the overlapping circles and bar into one contour, so that a stroke follows the
        // silhouette and not the seams inside. Simplify returns null when it fails, and then the
        // unmerged path is used.
        using var simple = p.Simplify() ?? p;
        Draw.Shape(c, simple, Palette.White, 5);
    }

    /// <summary>
    /// x is the middle of the trunk and groundY its foot; the tip is 260 * s higher. Corner radius
    /// and line widths are not scaled, so outlines match between sizes.
    /// </summary>
    static void Tree(SKCanvas c, float x, float groundY, float s, SKColor leaf)
    {
        Draw.RRect(c, new SKRect(x - 10 * s, groundY - 90 * s, x + 10 * s, groundY), 6, Palette.Hair, 5);
        Draw.Poly(c, leaf, 6, new(x - 50 * s, groundY - 70 * s), new(x, groundY - 230 * s), new(x + 50 * s, groundY - 70 * s));
        Draw.Poly(c, Palette.Lighter(leaf, 0.15f), 6, new(x - 40 * s, groundY - 140 * s), new(x, groundY - 260 * s), new(x + 40 * s, groundY - 140 * s));
    }

    /// <summary>
    /// Fixed in size, 104 wide and 130 tall, with x at the middle of the trunk and groundY at its
    /// foot.
    /// </summary>
    static void Cactus(SKCanvas c, float x, float groundY)
    {
        var g = new SKColor(0x5E, 0x9E, 0x3C);
        Draw.RRect(c, new SKRect(x - 18, groundY - 130, x + 18, groundY), 18, g, 6);
        Draw.RRect(c, new SKRect(x - 52, groundY - 96, x - 28, groundY - 44), 12, g, 6);
        Draw.RRect(c, new SKRect(x + 28, groundY - 110, x + 52, groundY - 60), 12, g, 6);
    }
}
