using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>Every pressable picture: "Off_" is the raised button, "On_" the same button pressed down and lit.</summary>
internal static class Buttons
{
    /// <summary>A button's picture: its name, size, colour and icon, and the key of its words in the strings files.</summary>
    sealed record ButtonArt(string Name, int W, int H, SKColor Face, string Key, Action<SKCanvas, float, float, float>? Icon = null);

    // The lane and move buttons of the English and Korean pictures carry the word the enemy calls (in Japanese in every
    // language) under their own ("art.button.left.small"); every other button letters its language alone.
    static readonly string[] Called = ["left", "center", "right", "jump", "pan", "tuno"];

    /// <summary>
    /// The face of the quieter buttons beside a coloured main one (back, share, review, the book, the lobby): one
    /// cream face, one size and an icon each, so a row of them reads as one set.
    /// </summary>
    static readonly SKColor Secondary = Palette.Cream;
    public const int SecondaryW = 400, SecondaryH = 160;

    public static void WriteAll(Output o)
    {
        var lanes = new[]
        {
            new ButtonArt("button_left", 300, 260, Palette.Teal, "left", (c, x, y, s) => Arrow(c, x, y, s, 180)),
            new ButtonArt("button_center", 300, 260, Palette.Sun, "center", (c, x, y, s) => Arrow(c, x, y, s, 90)), // its key is ↓
            new ButtonArt("button_right", 300, 260, Palette.Coral, "right", (c, x, y, s) => Arrow(c, x, y, s, 0)),
            new ButtonArt("button_jump", 300, 260, Palette.Sky, "jump", (c, x, y, s) => Arrow(c, x, y, s, 270)),
            new ButtonArt("button_pan", 300, 260, Palette.Orange, "pan", (c, x, y, s) => Draw.Star(c, x, y, s * 0.5f, Palette.Cream, 5)),
            new ButtonArt("button_tuno", 300, 260, Palette.Plum, "tuno", (c, x, y, s) => Horn(c, x, y, s)),
            new ButtonArt("button_restart", 420, 160, Palette.Leaf, "retry"),
            Quiet("button_share", "share", ShareIcon),
            Quiet("button_review", "review", (c, x, y, s) => Draw.Star(c, x, y, s * 0.5f, Palette.Sun, 5)),
            Quiet("button_book", "book", BookIcon),
            Quiet("button_lobby", "lobby", DoorIcon),
            new ButtonArt("button_kettei", 420, 160, Palette.Orange, "ok"),
            new ButtonArt("button_start", 520, 190, Palette.Coral, "start"),
            new ButtonArt("button_pantu", 860, 170, Palette.Cream, "quiz.pants"),
            new ButtonArt("button_noreason", 860, 170, Palette.Cream, "quiz.no_reason"),
            new ButtonArt("button_okonai", 860, 170, Palette.Cream, "quiz.deeds"),
        };
        foreach (var s in lanes) PressPair(o, "Images/UI/", s);
        // the start of the how-to-play and opening pages: the same start as everywhere else
        PressPair(o, "Images/UI/", new ButtonArt("button_start_black", 520, 190, Palette.Coral, "start"));
        Single(o, "Images/UI/button_kettei", lanes.First(l => l.Name == "button_kettei"));
        Single(o, "Images/UI/button_back", Quiet("button_back", "back", (c, x, y, s) => Arrow(c, x, y, s, 180)));
        Single(o, "Images/UI/start", new ButtonArt("start", 720, 260, Palette.Coral, "start"));
        Single(o, "Images/UI/start_tuduki", new ButtonArt("start_tuduki", 720, 260, Palette.Orange, "continue"));
        PressPair(o, "Images/online/", new ButtonArt("freematch", 720, 210, Palette.Teal, "free_match"));
        PressPair(o, "Images/online/", new ButtonArt("friendmatch", 720, 210, Palette.Orange, "friend_match"));
    }

    static ButtonArt Quiet(string name, string key, Action<SKCanvas, float, float, float> icon) =>
        new(name, SecondaryW, SecondaryH, Secondary, key, icon);

    /// <summary>
    /// The prefix goes between folder and name, so the folder must end in a slash: "Images/UI/" and
    /// "button_left" give "Images/UI/Off_button_left".
    /// </summary>
    static void PressPair(Output o, string folder, ButtonArt s)
    {
        Single(o, folder + "Off_" + s.Name, s, false);
        Single(o, folder + "On_" + s.Name, s, true);
    }

    /// <summary>The Japanese picture, then its English ("_english") and Korean ("_korean") letterings beside it.</summary>
    static void Single(Output o, string path, ButtonArt s, bool pressed = false) =>
        o.Lettered(path, s.W, s.H, (c, lang) => Button(c, s, Label(lang, s.Key), Small(lang, s.Key), pressed));

    /// <summary>
    /// Cards calls this too, so that the hero's shout reads the same as the button that sets it
    /// off. The key "pan" is looked up as "art.button.pan".
    /// </summary>
    public static string Label(Lang lang, string key) => Letters.Get(lang, "art.button." + key);

    /// <summary>The small line under a lane or move's word (a button's, a roulette card's), empty for none.</summary>
    public static string Small(Lang lang, string key) => Called.Contains(key) && lang != Lang.Ja ? Letters.Get(lang, "art.button." + key + ".small") : "";

    /// <summary>
    /// Weighs the channels by how bright they look, on a scale of 0 to 255. The limit here is 150
    /// and in Cards it is 140, so a grey of 145 counts as dark on a button and as light on a
    /// banner.
    /// </summary>
    static bool IsDark(SKColor c) => c.Red * 0.3 + c.Green * 0.59 + c.Blue * 0.11 < 150;

    static void Button(SKCanvas c, ButtonArt s, string label, string sub, bool pressed)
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
            float labelY = sub.Length == 0 ? (s.Icon is null ? 0.5f : 0.66f) : s.Icon is null ? 0.42f : 0.56f;
            Draw.Text(c, label, cx, top.Top + top.Height * labelY, top.Height * 0.3f, ink, outline, 8, top.Width - 40);
            if (sub.Length > 0) Draw.Text(c, sub, cx, top.Top + top.Height * 0.84f, top.Height * 0.13f, ink, maxWidth: top.Width - 40);
        }
        else
        {
            float left = top.Left + 20;
            if (s.Icon is not null && sub.Length == 0)
            {
                // the icon and the word side by side, the pair in the middle of the face
                float iconW = top.Height * 0.55f, room = top.Right - 20 - left - iconW;
                float size = Draw.Fit(label, top.Height * 0.46f, room);
                float start = cx - (iconW + Draw.Measure(label, size)) / 2;
                s.Icon(c, start + top.Height * 0.25f, cy, top.Height * 0.45f);
                Draw.Text(c, label, start + iconW, cy, size, ink, outline, 7, align: SKTextAlign.Left);
                return;
            }
            if (s.Icon is not null)
            {
                s.Icon(c, left + top.Height * 0.3f, cy, top.Height * 0.45f);
                left += top.Height * 0.55f;
            }
            float mid = (left + top.Right - 20) / 2;
            if (sub.Length == 0)
            {
                Draw.Text(c, label, mid, cy, top.Height * 0.46f, ink, outline, 7, top.Right - 20 - left);
                return;
            }
            Draw.Text(c, label, mid, cy - top.Height * 0.1f, top.Height * 0.44f, ink, outline, 7, top.Right - 20 - left);
            Draw.Text(c, sub, mid, cy + top.Height * 0.3f, top.Height * 0.17f, ink, maxWidth: top.Right - 20 - left);
        }
    }

    /// <summary>
    /// The outline points right, is s long and centred on x and y. Angles turn clockwise because y
    /// grows downwards, so 180 points left and 270 up. Save and Restore keep the turn from the
    /// label drawn next.
    /// </summary>
    public static void Arrow(SKCanvas c, float x, float y, float s, float deg)
    {
        c.Save();
        c.RotateDegrees(deg, x, y);
        Draw.Poly(c, Palette.Cream, 5,
            new(x + s * 0.5f, y), new(x, y - s * 0.45f), new(x, y - s * 0.2f), new(x - s * 0.5f, y - s * 0.2f),
            new(x - s * 0.5f, y + s * 0.2f), new(x, y + s * 0.2f), new(x, y + s * 0.45f));
        c.Restore();
    }

    /// <summary>
    /// Two curves meet at the tip, up and to the right, and Close adds the straight bottom edge. It
    /// is sized by s around x and y as Arrow is, so either can serve as a button's icon.
    /// </summary>
    static void Horn(SKCanvas c, float x, float y, float s)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x - s * 0.3f, y + s * 0.4f);
        b.QuadTo(x - s * 0.1f, y - s * 0.3f, x + s * 0.35f, y - s * 0.5f);
        b.QuadTo(x + s * 0.05f, y - s * 0.05f, x + s * 0.3f, y + s * 0.4f);
        b.Close();
        Draw.Shape(c, b, Palette.Cream, 5);
    }

    /// <summary>An arrow curving up and out of an open tray.</summary>
    static void ShareIcon(SKCanvas c, float x, float y, float s)
    {
        using (var tray = Draw.Stroke(Palette.Ink, s * 0.11f))
        {
            tray.StrokeCap = SKStrokeCap.Round;
            tray.StrokeJoin = SKStrokeJoin.Round;
            using var b = new SKPathBuilder();
            b.MoveTo(x - s * 0.42f, y - s * 0.02f);
            b.LineTo(x - s * 0.42f, y + s * 0.42f);
            b.LineTo(x + s * 0.42f, y + s * 0.42f);
            b.LineTo(x + s * 0.42f, y - s * 0.02f);
            using var path = b.Detach();
            c.DrawPath(path, tray);
        }
        Draw.Poly(c, Palette.Sky, 4,
            new(x, y - s * 0.55f), new(x + s * 0.3f, y - s * 0.22f), new(x + s * 0.1f, y - s * 0.22f), new(x + s * 0.1f, y + s * 0.2f),
            new(x - s * 0.1f, y + s * 0.2f), new(x - s * 0.1f, y - s * 0.22f), new(x - s * 0.3f, y - s * 0.22f));
    }

    /// <summary>An open book: two pages on a coloured cover.</summary>
    static void BookIcon(SKCanvas c, float x, float y, float s)
    {
        Draw.RRect(c, new SKRect(x - s * 0.52f, y - s * 0.36f, x + s * 0.52f, y + s * 0.42f), s * 0.08f, Palette.Plum, 4);
        Draw.Poly(c, Palette.White, 4, new(x, y - s * 0.24f), new(x - s * 0.44f, y - s * 0.32f), new(x - s * 0.44f, y + s * 0.3f), new(x, y + s * 0.36f));
        Draw.Poly(c, Palette.White, 4, new(x, y - s * 0.24f), new(x + s * 0.44f, y - s * 0.32f), new(x + s * 0.44f, y + s * 0.3f), new(x, y + s * 0.36f));
    }

    /// <summary>A door ajar in its frame.</summary>
    static void DoorIcon(SKCanvas c, float x, float y, float s)
    {
        Draw.RRect(c, new SKRect(x - s * 0.34f, y - s * 0.5f, x + s * 0.34f, y + s * 0.5f), s * 0.06f, Palette.Hair, 4);
        Draw.Poly(c, Palette.Orange, 4, new(x - s * 0.22f, y - s * 0.4f), new(x + s * 0.28f, y - s * 0.5f), new(x + s * 0.28f, y + s * 0.5f), new(x - s * 0.22f, y + s * 0.4f));
        Draw.Circle(c, x + s * 0.14f, y + s * 0.02f, s * 0.06f, Palette.Sun, 2);
    }
}
