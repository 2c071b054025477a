using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>Balloons, hearts, captions, stamps, quick messages, banners and clear pictures.</summary>
internal static class Cards
{
    /// <summary>
    /// A composed バ looks the same but is a different string, and so can name a different file.
    /// Writing the mark as an escape keeps an editor from joining the two unnoticed.
    /// </summary>
    static readonly string BannerSuffix = "_ハ\u3099ナー"; // バ stored decomposed, as the game builds the name

    // balloon heights the answer phase gives each picture (width 261), drawn at twice that size
    static readonly Dictionary<int, int> BalloonHeights = new() { [2] = 138, [3] = 159, [4] = 203, [5] = 230, [6] = 278, [7] = 348, [8] = 434 };

    public static void WriteAll(Output o)
    {
        o.Png("Images/UI/hukidashi", 520, 300, EnemyBalloon);
        foreach (var (n, h) in BalloonHeights)
            o.Png("Images/UI/fukisasi_" + n, 522, h * 2, c => AnswerBalloon(c, 522, h * 2, n));

        o.Png("Images/Items/ハート", 100, 92, c => Heart(c, 1f));
        o.Png("Images/Items/ハート3", 100, 92, c => Heart(c, 0.5f));
        o.Png("Images/Items/ハート\uFF12", 100, 92, c => Heart(c, 0f)); // the full-width digit ２ of the game's name

        o.Lettered("Images/UI/message_pan", 520, 300, (c, l) => BurstCaption(c, 520, 300, l, "pan", Palette.Orange));
        o.Lettered("Images/UI/message_tuno", 520, 300, (c, l) => BurstCaption(c, 520, 300, l, "tuno", Palette.Plum));

        o.Lettered("Images/UI/match_win", 640, 300, (c, l) => Stamp(c, 640, 300, l, "art.stamp.win", Palette.Coral));
        o.Lettered("Images/UI/match_lose", 640, 300, (c, l) => Stamp(c, 640, 300, l, "art.stamp.lose", Palette.Navy));
        o.Lettered("Images/UI/match_draw", 640, 300, (c, l) => Stamp(c, 640, 300, l, "art.stamp.draw", Palette.Grey));

        var quick = new (string Name, string Ja, string Ko, string En, SKColor Col)[]
        {
            ("lol", "ワロタ www", "ㅋㅋㅋ", "LOL", Palette.Sun),
            ("omg", "マジか!?", "헐!?", "OMG!", Palette.Sky),
            ("comeon", "かかってこい!", "덤벼라!", "Come on!", Palette.Coral),
        };
        foreach (var q in quick)
        {
            o.Png("Images/UI/" + q.Name, 400, 220, c => QuickMessage(c, q.Ja, q.Col));
            o.Png("Images/UI/" + q.Name + "_korean", 400, 220, c => QuickMessage(c, q.Ko, q.Col));
            o.Png("Images/UI/" + q.Name + "_english", 400, 220, c => QuickMessage(c, q.En, q.Col));
        }

        foreach (var outfit in Hero.Roster)
        {
            o.Lettered("Images/Banners/" + outfit.Name + BannerSuffix, 1000, 300, (c, l) => Banner(c, 1000, 300, outfit, l));
            o.Png("Images/onlieBanners/" + outfit.Name, 600, 160, c => NamePlate(c, 600, 160, outfit));
            o.Lettered("Images/ClearImages/clear_" + outfit.Name, 1000, 1400, (c, l) => ClearPicture(c, outfit, l));
        }

        for (int n = 1; n <= 10; n++)
        {
            int k = n;
            o.Lettered("Images/StageNo/No." + n, 900, 280, (c, l) => StageBanner(c, k, Letters.Get(l, "banner.chapter", "n", k)));
        }
        for (int n = 1; n <= 9; n++)
        {
            int k = n;
            o.Lettered("Images/EndLessBanners/Rank" + n, 900, 280, (c, l) => RankBanner(c, k, l));
        }
    }

    static void EnemyBalloon(SKCanvas c)
    {
        // the balloon floats above the caller, who steps forward to speak: the tail points down to it
        using var p = Draw.Balloon(new SKRect(10, 10, 510, 250), 110, new(230, 230), new(260, 294), new(300, 230));
        Draw.Shape(c, p, Palette.White, 10);
    }

    /// <summary>
    /// The body stops 50 above the bottom edge to leave room for the tail, whose tip is at h - 6
    /// and whose base lies inside the body. At the smallest height, 276, the body ends at 226 and
    /// the tip is at 270.
    /// </summary>
    static void AnswerBalloon(SKCanvas c, int w, int h, int words)
    {
        using var p = Draw.Balloon(new SKRect(10, 10, w - 10, h - 50), 60, new(50, h - 90), new(30, h - 6), new(150, h - 80));
        Draw.Shape(c, p, Palette.Cream, 10);
        // one pip per word the balloon is sized for
        float pip = 12, gap = 34, x0 = w / 2f - (words - 1) * gap / 2;
        // The row is centred on the width: four words at width 522 start at 261 - 51 = 210 and end
        // at 312.
        for (int i = 0; i < words; i++) Draw.Circle(c, x0 + i * gap, 36, pip / 2, Palette.Sun, 3);
    }

    /// <summary>
    /// Paints a heart filled from the left by a share of 0 to 1. The empty shape goes first, the
    /// red over it, and the outline last, so that it covers the edges of both.
    /// </summary>
    static void Heart(SKCanvas c, float fill)
    {
        using var heart = Draw.HeartPath(50, 50, 88);
        using (var slot = Draw.Fill(new SKColor(0xD9, 0xCC, 0xC0))) c.DrawPath(heart, slot);
        if (fill > 0)
        {
            c.Save();
            // The picture is 100 wide, so the share gives the clip's right edge directly: 0.5 cuts
            // at 50, the middle of the heart. The highlight spans 20 to 40 and so stays whole in
            // the half heart.
            c.ClipRect(new SKRect(0, 0, 100 * fill, 100));
            using (var red = Draw.Fill(Palette.Coral)) c.DrawPath(heart, red);
            using (var shine = Draw.Fill(Palette.White.WithAlpha(150))) c.DrawOval(30, 32, 10, 7, shine);
            c.Restore();
        }
        using var ink = Draw.Stroke(Palette.Ink, 7);
        c.DrawPath(heart, ink);
        // The dividing line is fixed at x 50, which is where the clip ends for 0.5, the one
        // partial share WriteAll passes.
        if (fill is > 0 and < 1)
            using (var split = Draw.Stroke(Palette.Ink, 4)) c.DrawLine(50, 24, 50, 92, split);
    }

    /// <summary>The hero's shout of a move, lettered as its button is.</summary>
    static void BurstCaption(SKCanvas c, int w, int h, Lang lang, string move, SKColor col)
    {
        using var burst = Draw.BurstPath(w / 2f, h / 2f, w / 2f - 10, h / 2f - 10, 14, 0.22f);
        Draw.Shape(c, burst, Palette.Sun, 8);
        Draw.Text(c, Buttons.Label(lang, move), w / 2f, h / 2f - 14, 110, col, Palette.Cream, 14, w - 120);
        // Both moves drawn here are in Buttons.Called, so Small reads their own ".small" words.
        Draw.Text(c, Buttons.Small(lang, move), w / 2f, h / 2f + 68, 34, Palette.Ink);
    }

    static void Stamp(SKCanvas c, int w, int h, Lang lang, string key, SKColor col)
    {
        Draw.RRect(c, new SKRect(16, 16, w - 16, h - 16), 50, Palette.Cream, 12, col);
        using (var inner = Draw.Stroke(col, 5)) c.DrawRoundRect(new SKRect(36, 36, w - 36, h - 36), 36, 36, inner);
        Draw.Text(c, Letters.Get(lang, key), w / 2f, h / 2f, 130, col, Palette.Ink, 6, w - 100);
    }

    static void QuickMessage(SKCanvas c, string text, SKColor col)
    {
        using var p = Draw.Balloon(new SKRect(8, 8, 392, 180), 60, new(170, 160), new(200, 214), new(230, 160));
        Draw.Shape(c, p, col, 8);
        Draw.Text(c, text, 200, 94, 70, Palette.Ink, Palette.Cream, 10, 340);
    }

    /// <summary>
    /// Decides between cream and dark letters. The brick red of the fourth stage, 168, 58, 42,
    /// weighs 50.4 + 34.2 + 4.6 = 89.2 and so counts as dark.
    /// </summary>
    static bool IsDark(SKColor c) => c.Red * 0.3 + c.Green * 0.59 + c.Blue * 0.11 < 140;

    /// <summary>An outfit's banner: its portrait and name, and on the battle's banner the shout into battle.</summary>
    static void Banner(SKCanvas c, int w, int h, Outfit o, Lang lang)
    {
        var card = new SKRect(8, 8, w - 8, h - 8);
        Draw.RRect(c, card, h * 0.2f, o.Theme, 10);
        c.Save();
        using (var clip = new SKPathBuilder())
        {
            clip.AddRoundRect(SKRect.Inflate(card, -5, -5), h * 0.18f, h * 0.18f);
            using var cp = clip.Snapshot();
            c.ClipPath(cp, antialias: true);
        }
        using (var stripe = Draw.Fill(Palette.White.WithAlpha(45)))
            for (int i = -2; i < 12; i++)
            {
                using var sb = new SKPathBuilder();
                sb.MoveTo(i * 110, h); sb.LineTo(i * 110 + 55, h); sb.LineTo(i * 110 + 55 + h, 0); sb.LineTo(i * 110 + h, 0); sb.Close();
                using var sp = sb.Snapshot();
                c.DrawPath(sp, stripe);
            }
        // portrait: the figure's upper half, enlarged
        float k = h * 1.5f / Hero.H;
        c.Save();
        c.Translate(h * 0.06f, h * 0.08f);
        c.Scale(k);
        Draw.Circle(c, 180, 140, 120, Palette.Cream, 0);
        Hero.Figure(c, o, Pose.Center);
        c.Restore();
        c.Restore();
        var ink = IsDark(o.Theme) ? Palette.Cream : Palette.Ink;
        var outline = IsDark(o.Theme) ? Palette.Ink : Palette.Cream;
        float tx = h * 0.62f + (w - h * 0.62f) / 2;
        float maxW = w - h * 0.62f - 40;
        // the name, then the shout
        Draw.Text(c, Letters.Outfit(lang, o), tx, h * 0.4f, h * 0.3f, ink, outline, 10, maxW);
        Draw.Text(c, Letters.Get(lang, "art.banner.shout"), tx, h * 0.74f, h * 0.2f, Palette.Sun, Palette.Ink, 8, maxW);
    }

    /// <summary>
    /// A duel's name plate: the outfit's portrait in a round frame at the left and a plain field for the player's name,
    /// which the game writes there; no words of its own.
    /// </summary>
    static void NamePlate(SKCanvas c, int w, int h, Outfit o)
    {
        var card = new SKRect(8, 8, w - 8, h - 8);
        Draw.RRect(c, card, h * 0.3f, o.Theme, 8);
        Draw.RRect(c, new SKRect(h * 0.92f, h * 0.2f, w - 24, h * 0.8f), h * 0.22f, Palette.Cream.WithAlpha(235), 5);
        float r = h * 0.4f, cx = h * 0.5f, cy = h * 0.5f;
        Draw.Circle(c, cx, cy, r, Palette.Cream, 6);
        c.Save();
        using (var clip = new SKPathBuilder())
        {
            clip.AddCircle(cx, cy, r - 3);
            using var cp = clip.Snapshot();
            c.ClipPath(cp, antialias: true);
        }
        // the figure's head and shoulders fill the frame
        float k = h * 1.45f / Hero.H;
        c.Translate(cx - 180 * k, cy - 120 * k);
        c.Scale(k);
        Hero.Figure(c, o, Pose.Center);
        c.Restore();
        using var ring = Draw.Stroke(Palette.Ink, 6);
        c.DrawCircle(cx, cy, r, ring);
    }

    /// <summary>
    /// Fills a disc with a, then lays wedges of b over every second slice. The count of rays should
    /// be even: with an odd one the last wedge would touch the first. Everything reaches twice r,
    /// past the picture's edges, so the caller sets a clip first.
    /// </summary>
    static void Sunburst(SKCanvas c, float cx, float cy, float r, SKColor a, SKColor b, int rays = 24)
    {
        using (var bg = Draw.Fill(a)) c.DrawCircle(cx, cy, r * 2, bg);
        using var ray = Draw.Fill(b);
        for (int i = 0; i < rays; i += 2)
        {
            double a0 = 2 * Math.PI * i / rays, a1 = 2 * Math.PI * (i + 1) / rays;
            using var pb = new SKPathBuilder();
            pb.MoveTo(cx, cy);
            pb.LineTo(cx + r * 2 * (float)Math.Cos(a0), cy + r * 2 * (float)Math.Sin(a0));
            pb.LineTo(cx + r * 2 * (float)Math.Cos(a1), cy + r * 2 * (float)Math.Sin(a1));
            pb.Close();
            using var p = pb.Snapshot();
            c.DrawPath(p, ray);
        }
    }

    static void ClearPicture(SKCanvas c, Outfit o, Lang lang)
    {
        const int w = 1000, h = 1400;
        Draw.RRect(c, new SKRect(10, 10, w - 10, h - 10), 60, Palette.Sun, 0);
        c.Save();
        using (var clip = new SKPathBuilder())
        {
            clip.AddRoundRect(new SKRect(10, 10, w - 10, h - 10), 60, 60);
            using var cp = clip.Snapshot();
            c.ClipPath(cp, antialias: true);
        }
        Sunburst(c, w / 2f, 760, 900, Palette.Lighter(o.Theme, 0.45f), Palette.Lighter(o.Theme, 0.25f), 28);
        var confetti = new[] { Palette.Coral, Palette.Sun, Palette.Teal, Palette.Plum, Palette.Leaf, Palette.Orange };
        for (int i = 0; i < 46; i++)
        {
            float x = (i * 211) % w, y = 260 + (i * 137) % 1050;
            using var p = Draw.Fill(confetti[i % confetti.Length]);
            c.Save();
            c.RotateDegrees(i * 37, x, y);
            c.DrawRoundRect(new SKRect(x - 14, y - 7, x + 14, y + 7), 4, 4, p);
            c.Restore();
        }
        c.Save();
        c.Translate(w / 2f - Hero.W * 1.25f, 420);
        c.Scale(2.5f);
        Hero.Figure(c, o, Pose.Center);
        c.Restore();
        c.Restore();
        using (var frame = Draw.Stroke(Palette.Ink, 14)) c.DrawRoundRect(new SKRect(10, 10, w - 10, h - 10), 60, 60, frame);
        Draw.RRect(c, new SKRect(90, 60, w - 90, 330), 60, Palette.Coral, 12);
        Draw.Text(c, Letters.Get(lang, "art.clear"), w / 2f, 195, 150, Palette.Cream, Palette.Ink, 16, w - 260);
        Draw.RRect(c, new SKRect(260, 1270, 740, 1360), 44, Palette.Cream, 10);
        Draw.Text(c, Letters.Outfit(lang, o), w / 2f, 1314, 56, Palette.Ink, maxWidth: 440);
    }

    static void StageBanner(SKCanvas c, int n, string chapter)
    {
        // One colour per stage, picked by n - 1, so n must be 1 to 10. A longer loop in WriteAll
        // needs more colours here, or the index runs out of range.
        var cols = new[] { Palette.Leaf, new SKColor(0x3E, 0x7D, 0x4A), Palette.Orange, new SKColor(0xA8, 0x3A, 0x2A), Palette.Navy,
                           Palette.Sky, Palette.Plum, Palette.Teal, new SKColor(0x5A, 0x3E, 0x7A), Palette.Sun };
        var col = cols[n - 1];
        Ribbon(c, 900, 280, col);
        var ink = IsDark(col) ? Palette.Cream : Palette.Ink;
        var outline = IsDark(col) ? Palette.Ink : Palette.Cream;
        // The word STAGE is the same in every language; the chapter line, looked up by the caller,
        // is what differs.
        Draw.Text(c, "STAGE " + n, 450, 118, 120, ink, outline, 12, 640);
        Draw.Text(c, chapter, 450, 214, 58, Palette.Cream, Palette.Ink, 9, 640);
    }

    /// <summary>An endless rank's ribbon: its number and the title it earns, in the player's language.</summary>
    static void RankBanner(SKCanvas c, int n, Lang lang)
    {
        // Nine ranks span the blend from end to end: rank 1 gives 0, rank 5 gives 0.5 and rank 9
        // gives 1. With more ranks the share would go past 1.
        var col = Palette.Mix(Palette.Plum, Palette.Sun, (n - 1) / 8f);
        Ribbon(c, 900, 280, col);
        // One star per rank, 44 apart and centred on 450: rank 3 puts them at 406, 450 and 494.
        for (int i = 0; i < Math.Min(n, 9); i++) Draw.Star(c, 450 - (n - 1) * 22 + i * 44, 46, 16, Palette.Sun, 4);
        var ink = IsDark(col) ? Palette.Cream : Palette.Ink;
        var outline = IsDark(col) ? Palette.Ink : Palette.Cream;
        Draw.Text(c, Letters.Get(lang, "art.rank", "n", n), 450, 136, 110, ink, outline, 12, 640);
        Draw.Text(c, Letters.Get(lang, "endless.rank." + n), 450, 226, 54, Palette.Cream, Palette.Ink, 8, 640);
    }

    /// <summary>
    /// The two tails go first, so that the body, which starts at 70, covers their inner ends up to
    /// 120. The notch at (h + 40) / 2 is halfway between a tail's top at 70 and its bottom at h -
    /// 30, which is 160 for a height of 280.
    /// </summary>
    static void Ribbon(SKCanvas c, int w, int h, SKColor col)
    {
        Draw.Poly(c, Palette.Darker(col, 0.3f), 8, new(10, 70), new(120, 70), new(120, h - 30), new(10, h - 30), new(50, (h + 40) / 2f));
        Draw.Poly(c, Palette.Darker(col, 0.3f), 8, new(w - 10, 70), new(w - 120, 70), new(w - 120, h - 30), new(w - 10, h - 30), new(w - 50, (h + 40) / 2f));
        Draw.RRect(c, new SKRect(70, 16, w - 70, h - 16), 40, col, 10);
        using var shine = Draw.Fill(Palette.White.WithAlpha(60));
        c.DrawRoundRect(new SKRect(96, 30, w - 96, 100), 30, 30, shine);
    }
}
