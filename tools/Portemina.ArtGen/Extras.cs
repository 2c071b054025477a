using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>Pictures the screens use without naming them in code: shots, effects, coin, crown, arrows, roulette cards.</summary>
internal static class Extras
{
    public static void WriteAll(Output o)
    {
        // a cannonball in a hot glow, so it reads on grass, sand, snow and night sky alike
        o.Png("Images/Effects/bullet", 96, 96, c =>
        {
            Glow(c, 48, 48, 47, Palette.Orange);
            Draw.Circle(c, 48, 48, 25, Palette.Darker(Palette.Grey, 0.55f), 6);
            using (var rim = Draw.Stroke(Palette.Sun, 5)) c.DrawArc(new SKRect(29, 29, 67, 67), 20, 110, false, rim);
            Draw.Circle(c, 39, 39, 7, Palette.White, 0);
        });
        // what a shot leaves behind it as it flies
        o.Png("Images/Effects/trail", 64, 64, c => Glow(c, 32, 32, 31, Palette.Sun));
        o.Png("Images/Effects/shell", 64, 96, c =>
        {
            Draw.RRect(c, new SKRect(12, 24, 52, 90), 10, Palette.Grey, 6);
            Draw.Oval(c, new SKRect(12, 4, 52, 50), Palette.Grey, 6);
        });
        o.Png("Images/Effects/fire", 96, 96, c => Fireball(c, 48, 48, 40, Palette.Orange));
        o.Png("Images/Effects/fire_big", 150, 150, c => Fireball(c, 75, 75, 64, Palette.Coral));
        o.Png("Images/Effects/kaminari", 96, 200, c =>
            Draw.Poly(c, Palette.Sun, 7, new(62, 6), new(14, 110), new(44, 110), new(26, 194), new(84, 80), new(54, 80), new(86, 6)));
        o.Png("Images/Effects/explosion", 220, 220, c =>
        {
            using var outer = Draw.BurstPath(110, 110, 100, 100, 12, 0.3f);
            Draw.Shape(c, outer, Palette.Orange, 8);
            using var inner = Draw.BurstPath(110, 110, 62, 62, 10, 0.3f);
            Draw.Shape(c, inner, Palette.Sun, 6);
        });
        o.Png("Images/Effects/heal", 90, 84, c => { using var h = Draw.HeartPath(45, 46, 78); Draw.Shape(c, h, Palette.Leaf, 7); });
        o.Png("Images/Effects/hole", 200, 60, c => Draw.Oval(c, new SKRect(6, 6, 194, 54), Palette.Ink.WithAlpha(110), 0));

        o.Png("Images/UI/coin", 96, 96, c => Screens.Coin(c, 48, 48, 42));
        o.Png("Images/UI/crown", 200, 160, c => Hero.Crown(c, 100, 140, 84));
        o.Png("Images/UI/arrow_left", 140, 140, c => { Draw.Circle(c, 70, 70, 62, Palette.Sun); Buttons.Arrow(c, 70, 70, 80, 180); });
        o.Png("Images/UI/arrow_right", 140, 140, c => { Draw.Circle(c, 70, 70, 62, Palette.Sun); Buttons.Arrow(c, 70, 70, 80, 0); });
        o.Png("Images/UI/deck", 621, 200, Deck);
        o.Png("Images/UI/button_pause", 140, 140, c =>
        {
            Draw.Circle(c, 70, 70, 62, Palette.Cream);
            Draw.RRect(c, new SKRect(46, 40, 64, 100), 6, Palette.Ink, 0);
            Draw.RRect(c, new SKRect(76, 40, 94, 100), 6, Palette.Ink, 0);
        });
        o.Png("Images/UI/badge_new", 120, 70, c => { Draw.RRect(c, new SKRect(6, 6, 114, 64), 28, Palette.Coral, 6); Draw.Text(c, "NEW", 60, 35, 34, Palette.Cream); });
        o.Png("Images/UI/lock", 120, 140, c =>
        {
            using (var shackle = Draw.Stroke(Palette.Ink, 26)) c.DrawArc(new SKRect(30, 14, 90, 84), 180, 180, false, shackle);
            using (var inner = Draw.Stroke(Palette.Grey, 12)) c.DrawArc(new SKRect(30, 14, 90, 84), 180, 180, false, inner);
            Draw.RRect(c, new SKRect(14, 56, 106, 132), 16, Palette.Sun);
            Draw.Circle(c, 60, 92, 10, Palette.Ink, 0);
        });
        // the bonus roulette's cards
        foreach (var (name, col) in new[] { ("muteki", Palette.Sun), ("coin", Palette.Orange), ("life", Palette.Leaf), ("hazure", Palette.Grey) })
            o.Lettered("Images/UI/card_" + name, 320, 440, (c, l) => Card(c, l, "art.card." + name, col));
    }

    /// <summary>
    /// The battle's control deck along the bottom of the screen: a wooden board with a rounded top edge that the answer
    /// buttons stand on, and the turn's track shows on while they are away.
    /// </summary>
    static void Deck(SKCanvas c)
    {
        var wood = new SKColor(0x8A, 0x5A, 0x38);
        var board = new SKRect(-20, 14, 641, 230);
        using (var p = new SKPaint { IsAntialias = true, Shader = Draw.Vertical(14, 200, Palette.Lighter(wood, 0.12f), Palette.Darker(wood, 0.25f)) })
            c.DrawRoundRect(board, 40, 40, p);
        using (var grain = Draw.Stroke(Palette.Darker(wood, 0.35f).WithAlpha(110), 3))
            foreach (float y in new[] { 70f, 120f, 165f }) c.DrawLine(0, y, 621, y, grain);
        using (var seam = Draw.Stroke(Palette.Darker(wood, 0.35f).WithAlpha(90), 3))
            foreach (var (x, y0, y1) in new[] { (150f, 70f, 120f), (420f, 70f, 120f), (280f, 120f, 165f), (560f, 120f, 165f), (90f, 165f, 200f), (350f, 165f, 200f) })
                c.DrawLine(x, y0, x, y1, seam);
        using (var rim = Draw.Stroke(Palette.Lighter(wood, 0.35f), 6)) c.DrawLine(40, 26, 581, 26, rim);
        using (var edge = Draw.Stroke(Palette.Ink, 6)) c.DrawRoundRect(board, 40, 40, edge);
        foreach (float x in new[] { 34f, 587f }) Draw.Circle(c, x, 52, 7, Palette.Darker(Palette.Grey, 0.2f), 3);
    }

    /// <summary>A soft round glow, bright in the middle and gone at its edge.</summary>
    static void Glow(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [col.WithAlpha(230), col.WithAlpha(140), col.WithAlpha(0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(x, y, r, p);
    }

    static void Fireball(SKCanvas c, float x, float y, float r, SKColor col)
    {
        // The diamond comes first so that the ball covers its middle and leaves the corners as
        // flames. Its top is 1.1 r above y: for r 40 at y 48 that is y 4, or 1 with the outline.
        Draw.Poly(c, col, 6, new(x - r, y), new(x, y - r * 1.1f), new(x + r, y), new(x, y + r));
        Draw.Circle(c, x, y + r * 0.1f, r * 0.75f, col, 6);
        Draw.Circle(c, x, y + r * 0.2f, r * 0.42f, Palette.Sun, 0);
    }

    static void Card(SKCanvas c, Lang lang, string key, SKColor col)
    {
        Draw.RRect(c, new SKRect(10, 10, 310, 430), 40, Palette.Cream, 10);
        Draw.RRect(c, new SKRect(34, 34, 286, 406), 28, col, 6);
        Draw.Star(c, 160, 150, 70, Palette.Cream, 6);
        Draw.Text(c, Letters.Get(lang, key), 160, 310, 76, Palette.Ink, Palette.Cream, 10, 230);
    }
}
