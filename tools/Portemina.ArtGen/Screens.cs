using System.Text.RegularExpressions;
using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>Login bonus panels, movie pictures, menu and book backgrounds, and the how-to-play page.</summary>
internal static class Screens
{
    /// <summary>The movie pictures, in the order of the game's movie titles ("movie.title.1" is the opening).</summary>
    static readonly string[] MoviePictures =
        ["Movie_OP_1", "Movie_0", "Movie_1", "Movie_2", "Movie_3", "Movie_4", "Movie_5", "Movie_6", "Movie_7", "Movie_8", "Movie_9", "Movie_10", "Movie_11", "Movie_12"];

    public static void WriteAll(Output o)
    {
        for (int day = 1; day <= 3; day++)
        {
            // A for loop has one variable for the whole run, so the copy gives each lambda its own
            // day. Output.Png calls the drawing before it returns, but with the copy the lambda
            // does not depend on that.
            int d = day;
            o.Lettered("Images/Login/login" + d, 900, 1100, (c, l) => Login(c, d, l));
        }
        for (int i = 0; i < MoviePictures.Length; i++)
        {
            // k also selects the colour and title: 0 is the opening and Movie_0 is k = 1, so
            // reordering MoviePictures changes what is drawn on each.
            int k = i;
            o.Lettered("Images/Movie_Image/" + MoviePictures[i], 640, 360, (c, l) => MovieThumb(c, k, l));
        }
        o.Lettered("Images/Movie_Image/tovik_movie1", Stages.W, Stages.H,
            (c, l) => Gallery(c, Palette.Orange, Palette.Sun, Letters.Get(l, "gallery.heading"), Letters.Get(l, "gallery.heading.story1")));
        o.Lettered("Images/Movie_Image/tovik_movie2", Stages.W, Stages.H,
            (c, l) => Gallery(c, Palette.Navy, Palette.Plum, Letters.Get(l, "gallery.heading"), Letters.Get(l, "gallery.heading.story2")));
        o.Png("Images/UI/back", Stages.W, Stages.H, c => MenuBack(c, "ポルテミナ", "瞬間記憶RPG"));
        o.Png("Images/UI/back_english", Stages.W, Stages.H, c => MenuBack(c, "PORTEMINA", "INSTANT-MEMORY RPG"));
        for (int k = 1; k <= 11; k++)
        {
            int n = k;
            // Page n shows the theme and name of Roster[n - 1], so the roster needs at least 11
            // outfits and its order fixes the page numbers.
            o.Lettered("Images/UI/back_" + n, Stages.W, Stages.H, (c, l) => BookPage(c, Hero.Roster[n - 1], n, l));
        }
        // the how-to-play page names its own pictures by language
        o.Png("Images/UI/howtoplay", 1242, 2688, c => HowToPlay(c, Lang.Ja));
        o.Png("Images/UI/howtoplay_ハンク\u3099ル", 1242, 2688, c => HowToPlay(c, Lang.Ko)); // グ stored decomposed
        o.Png("Images/UI/howtoplay_english", 1242, 2688, c => HowToPlay(c, Lang.En));
    }

    public static void Coin(SKCanvas c, float x, float y, float r)
    {
        // Outline widths grow with r but have floors of 4 and 3, so small coins keep a visible
        // rim: r = 70 gives 8.4 and 4.9, r = 20 gives 4 and 3.
        Draw.Circle(c, x, y, r, Palette.Sun, Math.Max(4, r * 0.12f));
        Draw.Circle(c, x, y, r * 0.68f, Palette.Lighter(Palette.Sun, 0.2f), Math.Max(3, r * 0.07f), Palette.Orange);
        Draw.Text(c, "C", x, y, r * 0.9f, Palette.Orange);
    }

    static void Login(SKCanvas c, int day, Lang lang)
    {
        Draw.RRect(c, new SKRect(10, 10, 890, 1090), 70, Palette.Cream, 12);
        Draw.RRect(c, new SKRect(60, 50, 840, 230), 50, Palette.Coral, 10);
        Draw.Text(c, Letters.Get(lang, "art.login.title"), 450, 140, 88, Palette.Cream, Palette.Ink, 10, 720);
        Draw.Text(c, Letters.Get(lang, "art.login.day", "day", day), 450, 345, 110, Palette.Ink, Palette.Sun, 12, 760);
        for (int i = 1; i <= 3; i++)
        {
            float x = 160 + (i - 1) * 290;
            bool today = i == day, taken = i < day;
            Draw.RRect(c, new SKRect(x - 120, 470, x + 120, 780), 40, today ? Palette.Sun : taken ? Palette.Lighter(Palette.Grey, 0.4f) : Palette.White, 8);
            Draw.Text(c, Letters.Get(lang, "art.login.day", "day", i), x, 520, 44, Palette.Ink, maxWidth: 200);
            Coin(c, x, 630, 70);
            Draw.Text(c, "500", x, 740, 46, Palette.Ink);
            if (taken) Draw.Text(c, Letters.Get(lang, "art.login.taken"), x + 80, 490, 56, Palette.Coral, Palette.Cream, 8);
        }
        Draw.Text(c, Letters.Get(lang, "art.login.get"), 450, 910, 80, Palette.Coral, Palette.Cream, 10, 780);
    }

    /// <summary>A movie's film-strip picture, lettered with its title: the chapter, then its name.</summary>
    static void MovieThumb(SKCanvas c, int k, Lang lang)
    {
        var cols = new[] { Palette.Coral, Palette.Orange, Palette.Sun, Palette.Leaf, Palette.Teal, Palette.Sky, Palette.Navy, Palette.Plum };
        // Eight colours serve thirteen chapters by wrapping: k = 1 is coral and so is k = 9, since
        // 8 % 8 = 0. The opening is kept out because k - 1 would be a negative index.
        var col = k == 0 ? Palette.Ink : cols[(k - 1) % cols.Length];
        Draw.RRect(c, new SKRect(6, 6, 634, 354), 30, Palette.Ink, 0);
        // film strip holes
        for (int i = 0; i < 10; i++)
        {
            Draw.RRect(c, new SKRect(24 + i * 62, 16, 54 + i * 62, 38), 6, Palette.Cream, 0);
            Draw.RRect(c, new SKRect(24 + i * 62, 322, 54 + i * 62, 344), 6, Palette.Cream, 0);
        }
        Draw.RRect(c, new SKRect(20, 50, 620, 310), 16, k == 0 ? Palette.Coral : Palette.Lighter(col, 0.25f), 6);
        Draw.Circle(c, 320, 140, 52, Palette.Cream, 6);
        Draw.Poly(c, Palette.Coral, 0, new(302, 112), new(302, 168), new(350, 140));
        if (k == 0)
        {
            Draw.Text(c, Letters.Get(lang, "art.movie.opening"), 320, 250, 56, Palette.Cream, Palette.Ink, 8, 560);
            return;
        }
        // Title keys count from 1 with the opening as 1, so k = 1 (Movie_0) reads movie.title.2.
        var (chapter, name) = SplitTitle(Letters.Get(lang, "movie.title." + (k + 1)));
        Draw.Text(c, chapter, 320, 226, 44, Palette.Ink, Palette.Cream, 8, 560);
        Draw.Text(c, name, 320, 276, 40, Palette.Ink, Palette.Cream, 8, 580);
    }

    /// <summary>"第1章「…」" and "제1장 「…」" part at the bracket, "Ch. 1 …" after the chapter's number.</summary>
    static (string Chapter, string Name) SplitTitle(string title)
    {
        int bracket = title.IndexOf('「');
        // A title that starts with the bracket has no chapter to cut, so > 0 lets it fall through.
        // The bracket itself stays with the name.
        if (bracket > 0) return (title[..bracket].TrimEnd(), title[bracket..]);
        // The second alternative cuts at the first colon: "Finale: Home" gives "Finale:" and
        // "Home", while "Ch. 2 Dawn" gives "Ch. 2" and "Dawn" by the first. With no match the
        // whole title becomes the name and the chapter is empty.
        var m = Regex.Match(title, @"^(Ch\. \d+|[^:]+:) (.+)$");
        return m.Success ? (m.Groups[1].Value, m.Groups[2].Value) : ("", title);
    }

    static void Gallery(SKCanvas c, SKColor a, SKColor b, string heading, string caption)
    {
        Stages.Sky(c, a, b);
        using (var dots = Draw.Fill(Palette.White.WithAlpha(40)))
            for (int y = 0; y < Stages.H; y += 60)
                for (int x = (y / 60) % 2 * 30; x < Stages.W; x += 60) c.DrawCircle(x, y, 8, dots);
        Draw.RRect(c, new SKRect(60, 60, Stages.W - 60, 200), 40, Palette.Cream, 8);
        Draw.Text(c, heading, Stages.W / 2f, 112, 64, Palette.Ink, maxWidth: 480);
        Draw.Text(c, caption, Stages.W / 2f, 170, 28, Palette.Coral, maxWidth: 440);
        for (int i = 0; i < 10; i++)
        {
            Draw.RRect(c, new SKRect(12, 260 + i * 110, 40, 300 + i * 110), 6, Palette.Ink.WithAlpha(120), 0);
            Draw.RRect(c, new SKRect(Stages.W - 40, 260 + i * 110, Stages.W - 12, 300 + i * 110), 6, Palette.Ink.WithAlpha(120), 0);
        }
    }

    static void MenuBack(SKCanvas c, string title, string sub)
    {
        Stages.Sky(c, Palette.Sky, Palette.Cream);
        using (var band = Draw.Fill(Palette.Sun.WithAlpha(70)))
            for (int i = -4; i < 14; i++)
            {
                using var b = new SKPathBuilder();
                // Each band is a slanted strip 60 px wide whose top lies 700 px right of its foot.
                // Starting at i = -4 puts the first foot at x = -480, off the picture, so that
                // band enters through the left edge.
                b.MoveTo(i * 120, Stages.H); b.LineTo(i * 120 + 60, Stages.H); b.LineTo(i * 120 + 60 + 700, 0); b.LineTo(i * 120 + 700, 0); b.Close();
                using var p = b.Snapshot();
                c.DrawPath(p, band);
            }
        Stages.Cloud(c, 110, 420, 0.9f); Stages.Cloud(c, 520, 560, 0.7f);
        Draw.Text(c, title, Stages.W / 2f, 160, 104, Palette.Coral, Palette.Ink, 14, 560);
        Draw.Text(c, sub, Stages.W / 2f, 262, 38, Palette.Ink, Palette.Cream, 6, 540);
        // Drawn last to cover the feet of the bands. The centre is 60 px below the picture, so
        // with a vertical radius of 260 the crown rises 200 px into view.
        using (var hill = Draw.Fill(Palette.Leaf)) c.DrawOval(Stages.W / 2f, Stages.H + 60, 520, 260, hill);
    }

    static void BookPage(SKCanvas c, Outfit o, int n, Lang lang)
    {
        Stages.Sky(c, Palette.Lighter(o.Theme, 0.55f), Palette.Lighter(o.Theme, 0.2f));
        using (var grid = Draw.Stroke(Palette.White.WithAlpha(90), 3))
        {
            for (int x = 0; x < Stages.W; x += 48) c.DrawLine(x, 0, x, Stages.H, grid);
            for (int y = 0; y < Stages.H; y += 48) c.DrawLine(0, y, Stages.W, y, grid);
        }
        Draw.RRect(c, new SKRect(40, 40, Stages.W - 40, 170), 40, Palette.Cream, 8);
        Draw.Text(c, Letters.Get(lang, "art.book.page", "n", n), Stages.W / 2f, 105, 56, Palette.Ink, maxWidth: Stages.W - 140);
        Draw.Star(c, 80, 1270, 30, Palette.Sun, 6);
        Draw.Star(c, Stages.W - 80, 1270, 30, Palette.Sun, 6);
    }

    static void HowToPlay(SKCanvas c, Lang lang)
    {
        // the enemy calls its words in Japanese in every language; the buttons answer in the player's
        string[] lanes = ["right", "left", "center"];
        var words = lanes.Select(l => Buttons.Label(Lang.Ja, l)).ToArray();
        string[] Step(int i) => Letters.Get(lang, "art.howtoplay.step" + i).Split('\n');
        const float W = 1242, H = 2688;
        using (var bg = new SKPaint { Shader = Draw.Vertical(0, H, Palette.Sky, Palette.Cream) }) c.DrawRect(0, 0, W, H, bg);
        // the heading sits below the page's tag at the top left
        Draw.RRect(c, new SKRect(160, 130, W - 160, 360), 80, Palette.Coral, 12);
        Draw.Text(c, Letters.Get(lang, "art.howtoplay.title"), W / 2, 245, 124, Palette.Cream, Palette.Ink, 14, 860);
        float[] tops = [420, 1070, 1720];
        for (int i = 0; i < 3; i++)
        {
            float top = tops[i];
            Draw.RRect(c, new SKRect(70, top, W - 70, top + 580), 60, Palette.White, 10);
            Draw.Circle(c, 160, top + 90, 62, Palette.Sun, 10);
            Draw.Text(c, (i + 1).ToString(), 160, top + 90, 84, Palette.Ink);
            Draw.Lines(c, Step(i + 1), 700, top + 70, 58, 78, Palette.Ink, maxWidth: 860);
            float y = top + 380;
            switch (i)
            {
                case 0:
                    // the first stage's foot soldier calls the words
                    c.Save(); c.Translate(90, top + 190); c.Scale(0.82f);
                    Enemies.FootSoldier(c);
                    c.Restore();
                    using (var p = Draw.Balloon(new SKRect(420, top + 230, 1130, top + 520), 80, new(430, y), new(360, y + 40), new(440, y + 60)))
                        Draw.Shape(c, p, Palette.Cream, 8);
                    Draw.Text(c, string.Join("  →  ", words), 775, top + 375, 80, Palette.Coral, maxWidth: 660);
                    break;
                case 1:
                    var cols = new[] { Palette.Coral, Palette.Teal, Palette.Sun };
                    for (int b = 0; b < 3; b++)
                    {
                        float x = 300 + b * 320;
                        Draw.RRect(c, new SKRect(x - 130, top + 240, x + 130, top + 500), 50, cols[b], 10);
                        if (lang == Lang.Ja) Draw.Text(c, words[b], x, top + 370, 80, Palette.Ink, Palette.Cream, 10, 220);
                        else
                        {
                            Draw.Text(c, Buttons.Label(lang, lanes[b]), x, top + 350, 64, Palette.Ink, Palette.Cream, 10, 220);
                            Draw.Text(c, Buttons.Small(lang, lanes[b]), x, top + 440, 36, Palette.Ink, maxWidth: 220);
                        }
                        Draw.Circle(c, x - 100, top + 270, 34, Palette.Ink, 0);
                        Draw.Text(c, (b + 1).ToString(), x - 100, top + 270, 44, Palette.Cream);
                    }
                    break;
                case 2:
                    c.Save(); c.Translate(470, top + 150); c.Scale(0.95f);
                    Hero.Figure(c, Hero.Roster[0], Pose.Left);
                    c.Restore();
                    Draw.Circle(c, 980, top + 330, 34, Palette.Ink, 8);
                    using (var trail = Draw.Stroke(Palette.Orange, 12)) c.DrawLine(1060, top + 260, 1010, top + 310, trail);
                    Draw.Text(c, "OK!", 290, top + 380, 110, Palette.Leaf, Palette.Ink, 10);
                    break;
            }
        }
        Draw.Text(c, Letters.Get(lang, "art.howtoplay.footer"), W / 2, 2430, 72, Palette.Coral, Palette.Cream, 10, 1000);
    }
}
