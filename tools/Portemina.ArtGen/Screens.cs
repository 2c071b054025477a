using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>Login bonus panels, movie pictures, menu and book backgrounds, and the how-to-play page.</summary>
internal static class Screens
{
    static readonly (string Image, string Title)[] MovieTitles =
    [
        ("Movie_OP_1", "OP"),
        ("Movie_0", "第0章「始まりの戦場」"), ("Movie_1", "第1章「戦場の秘密1」"), ("Movie_2", "第2章「戦場の秘密2」"),
        ("Movie_3", "第3章「戦場の秘密3」"), ("Movie_4", "第4章「戦場の秘密4」"), ("Movie_5", "第5章「戦場の真相」"),
        ("Movie_6", "第6章「再びの戦場」"), ("Movie_7", "第7章「戦場のキーワード1」"), ("Movie_8", "第8章「戦場のキーワード2」"),
        ("Movie_9", "第9章「戦場のキーワード3」"), ("Movie_10", "第10章「最後の戦場」"), ("Movie_11", "第11章「戦場の解答」"),
        ("Movie_12", "第12章「失敗の戦場」"),
    ];

    public static void WriteAll(Output o)
    {
        for (int day = 1; day <= 3; day++)
        {
            int d = day;
            o.Png("Images/Login/login" + d, 900, 1100, c => Login(c, d));
        }
        for (int i = 0; i < MovieTitles.Length; i++)
        {
            var (image, title) = MovieTitles[i];
            int k = i;
            o.Png("Images/Movie_Image/" + image, 640, 360, c => MovieThumb(c, title, k));
        }
        o.Png("Images/Movie_Image/tovik_movie1", Stages.W, Stages.H, c => Gallery(c, Palette.Orange, Palette.Sun, "ストーリー 1"));
        o.Png("Images/Movie_Image/tovik_movie2", Stages.W, Stages.H, c => Gallery(c, Palette.Navy, Palette.Plum, "ストーリー 2"));
        o.Png("Images/UI/back", Stages.W, Stages.H, c => MenuBack(c, "ポルテミナ", "瞬間記憶RPG"));
        o.Png("Images/UI/back_english", Stages.W, Stages.H, c => MenuBack(c, "PORTEMINA", "INSTANT-MEMORY RPG"));
        for (int k = 1; k <= 11; k++)
        {
            int n = k;
            o.Png("Images/UI/back_" + n, Stages.W, Stages.H, c => BookPage(c, Hero.Roster[n - 1], n));
        }
        o.Png("Images/UI/howtoplay", 1242, 2688, c => HowToPlay(c, HowToPlayJa));
        o.Png("Images/UI/howtoplay_ハンク\u3099ル", 1242, 2688, c => HowToPlay(c, HowToPlayKo)); // グ stored decomposed
        o.Png("Images/UI/howtoplay_english", 1242, 2688, c => HowToPlay(c, HowToPlayEn));
    }

    public static void Coin(SKCanvas c, float x, float y, float r)
    {
        Draw.Circle(c, x, y, r, Palette.Sun, Math.Max(4, r * 0.12f));
        Draw.Circle(c, x, y, r * 0.68f, Palette.Lighter(Palette.Sun, 0.2f), Math.Max(3, r * 0.07f), Palette.Orange);
        Draw.Text(c, "C", x, y, r * 0.9f, Palette.Orange);
    }

    static void Login(SKCanvas c, int day)
    {
        Draw.RRect(c, new SKRect(10, 10, 890, 1090), 70, Palette.Cream, 12);
        Draw.RRect(c, new SKRect(60, 50, 840, 230), 50, Palette.Coral, 10);
        Draw.Text(c, "ログインボーナス", 450, 124, 88, Palette.Cream, Palette.Ink, 10, 720);
        Draw.Text(c, "LOGIN BONUS", 450, 196, 38, Palette.Sun);
        Draw.Text(c, $"{day}日目", 450, 320, 110, Palette.Ink, Palette.Sun, 12);
        Draw.Text(c, $"DAY {day}", 450, 410, 44, Palette.Grey);
        for (int i = 1; i <= 3; i++)
        {
            float x = 160 + (i - 1) * 290;
            bool today = i == day, taken = i < day;
            Draw.RRect(c, new SKRect(x - 120, 470, x + 120, 780), 40, today ? Palette.Sun : taken ? Palette.Lighter(Palette.Grey, 0.4f) : Palette.White, 8);
            Draw.Text(c, $"{i}日目", x, 520, 44, Palette.Ink);
            Coin(c, x, 630, 70);
            Draw.Text(c, "500", x, 740, 46, Palette.Ink);
            if (taken) Draw.Text(c, "済", x + 80, 490, 56, Palette.Coral, Palette.Cream, 8);
        }
        Draw.Text(c, "500コイン ゲット!", 450, 880, 80, Palette.Coral, Palette.Cream, 10, 780);
        Draw.Text(c, "+500 COINS", 450, 970, 44, Palette.Ink);
    }

    static void MovieThumb(SKCanvas c, string title, int k)
    {
        var cols = new[] { Palette.Coral, Palette.Orange, Palette.Sun, Palette.Leaf, Palette.Teal, Palette.Sky, Palette.Navy, Palette.Plum };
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
        int bracket = title.IndexOf('「');
        if (bracket > 0)
        {
            Draw.Text(c, title[..bracket], 320, 226, 44, Palette.Ink, Palette.Cream, 8, 560);
            Draw.Text(c, title[bracket..], 320, 276, 40, Palette.Ink, Palette.Cream, 8, 580);
        }
        else Draw.Text(c, title == "OP" ? "オープニング" : title, 320, 250, 56, Palette.Cream, Palette.Ink, 8, 560);
    }

    static void Gallery(SKCanvas c, SKColor a, SKColor b, string caption)
    {
        Stages.Sky(c, a, b);
        using (var dots = Draw.Fill(Palette.White.WithAlpha(40)))
            for (int y = 0; y < Stages.H; y += 60)
                for (int x = (y / 60) % 2 * 30; x < Stages.W; x += 60) c.DrawCircle(x, y, 8, dots);
        Draw.RRect(c, new SKRect(60, 60, Stages.W - 60, 200), 40, Palette.Cream, 8);
        Draw.Text(c, "ムービー", Stages.W / 2f, 112, 64, Palette.Ink);
        Draw.Text(c, "MOVIE  ·  " + caption, Stages.W / 2f, 170, 28, Palette.Coral, maxWidth: 440);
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
                b.MoveTo(i * 120, Stages.H); b.LineTo(i * 120 + 60, Stages.H); b.LineTo(i * 120 + 60 + 700, 0); b.LineTo(i * 120 + 700, 0); b.Close();
                using var p = b.Snapshot();
                c.DrawPath(p, band);
            }
        Stages.Cloud(c, 110, 420, 0.9f); Stages.Cloud(c, 520, 560, 0.7f);
        Draw.Text(c, title, Stages.W / 2f, 160, 104, Palette.Coral, Palette.Ink, 14, 560);
        Draw.Text(c, sub, Stages.W / 2f, 262, 38, Palette.Ink, Palette.Cream, 6, 540);
        using (var hill = Draw.Fill(Palette.Leaf)) c.DrawOval(Stages.W / 2f, Stages.H + 60, 520, 260, hill);
    }

    static void BookPage(SKCanvas c, Outfit o, int n)
    {
        Stages.Sky(c, Palette.Lighter(o.Theme, 0.55f), Palette.Lighter(o.Theme, 0.2f));
        using (var grid = Draw.Stroke(Palette.White.WithAlpha(90), 3))
        {
            for (int x = 0; x < Stages.W; x += 48) c.DrawLine(x, 0, x, Stages.H, grid);
            for (int y = 0; y < Stages.H; y += 48) c.DrawLine(0, y, Stages.W, y, grid);
        }
        Draw.RRect(c, new SKRect(40, 40, Stages.W - 40, 170), 40, Palette.Cream, 8);
        Draw.Text(c, $"図鑑 No.{n}", Stages.W / 2f, 92, 56, Palette.Ink);
        Draw.Text(c, o.Label, Stages.W / 2f, 142, 28, Palette.Darker(o.Theme, 0.2f));
        Draw.Star(c, 80, 1270, 30, Palette.Sun, 6);
        Draw.Star(c, Stages.W - 80, 1270, 30, Palette.Sun, 6);
    }

    sealed record Guide(string Title, string[] Step1, string[] Step2, string[] Step3, string[] Words, string Footer);

    static readonly Guide HowToPlayJa = new("あそびかた",
        ["敵が攻撃を順番に叫ぶよ。", "よく聞いて覚えよう!"],
        ["叫んだ順番どおりに", "ボタンを押して答えよう!"],
        ["正しく答えれば弾をよけられる。", "時間切れに気をつけて!"],
        ["右", "左", "真ん中"], "スタートボタンで戦いへ!");

    static readonly Guide HowToPlayEn = new("HOW TO PLAY",
        ["The enemy calls out its attacks", "one by one. Remember them!"],
        ["Press the buttons in", "the same order!"],
        ["Answer right and you dodge", "the shots. Mind the clock!"],
        ["右", "左", "真ん中"], "Press START to fight!");

    static readonly Guide HowToPlayKo = new("게임 방법",
        ["적이 공격을 차례로 외쳐요.", "잘 듣고 기억하세요!"],
        ["외친 순서대로", "버튼을 눌러 대답하세요!"],
        ["맞게 대답하면 총알을 피해요.", "시간 제한에 주의하세요!"],
        ["右", "左", "真ん中"], "START 버튼으로 전투 시작!");

    static void HowToPlay(SKCanvas c, Guide g)
    {
        const float W = 1242, H = 2688;
        using (var bg = new SKPaint { Shader = Draw.Vertical(0, H, Palette.Sky, Palette.Cream) }) c.DrawRect(0, 0, W, H, bg);
        Draw.RRect(c, new SKRect(120, 90, W - 120, 330), 80, Palette.Coral, 12);
        Draw.Text(c, g.Title, W / 2, 210, 130, Palette.Cream, Palette.Ink, 14, 900);
        float[] tops = [420, 1070, 1720];
        for (int i = 0; i < 3; i++)
        {
            float top = tops[i];
            Draw.RRect(c, new SKRect(70, top, W - 70, top + 580), 60, Palette.White, 10);
            Draw.Circle(c, 160, top + 90, 62, Palette.Sun, 10);
            Draw.Text(c, (i + 1).ToString(), 160, top + 90, 84, Palette.Ink);
            var lines = i == 0 ? g.Step1 : i == 1 ? g.Step2 : g.Step3;
            Draw.Lines(c, lines, 700, top + 70, 58, 78, Palette.Ink, maxWidth: 860);
            float y = top + 380;
            switch (i)
            {
                case 0:
                    c.Save(); c.Translate(140, top + 200); c.Scale(0.9f);
                    Draw.Circle(c, 120, 150, 110, Palette.Leaf, 10);
                    Draw.Circle(c, 80, 130, 22, Palette.Ink, 0); Draw.Circle(c, 160, 130, 22, Palette.Ink, 0);
                    c.Restore();
                    using (var p = Draw.Balloon(new SKRect(420, top + 230, 1130, top + 520), 80, new(430, y), new(360, y + 40), new(440, y + 60)))
                        Draw.Shape(c, p, Palette.Cream, 8);
                    Draw.Text(c, string.Join("  →  ", g.Words), 775, top + 375, 80, Palette.Coral, maxWidth: 660);
                    break;
                case 1:
                    var cols = new[] { Palette.Coral, Palette.Teal, Palette.Sun };
                    for (int b = 0; b < 3; b++)
                    {
                        float x = 300 + b * 320;
                        Draw.RRect(c, new SKRect(x - 130, top + 240, x + 130, top + 500), 50, cols[b], 10);
                        Draw.Text(c, g.Words[b], x, top + 370, 80, Palette.Ink, Palette.Cream, 10, 220);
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
        Draw.Text(c, g.Footer, W / 2, 2430, 72, Palette.Coral, Palette.Cream, 10, 1000);
    }
}
