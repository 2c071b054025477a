using System.Text.Json.Nodes;
using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>
/// The title's clips: the intro (played once) brings the game's name in and hands it up to where the title screen
/// letters it, then the loop walks the hero past the enemies of each stage, below the name and above the start button.
/// </summary>
internal static partial class Movies
{
    const string Logo = "Images/Movie_Image/logo";

    // the stage each foe of the title's loop stands on
    static readonly Dictionary<string, int> TitleStages = new()
    {
        ["No.1足軽"] = 1, ["No.2SWAT"] = 2, ["No.4" + Dragon] = 4, ["kami"] = 11, ["No.5" + Dragon] = 5,
    };

    /// <summary>The game's name as a drawn wordmark, in each language, over a burst, its subtitle on a ribbon.</summary>
    static void WriteLogo(Output o) => o.Lettered(Logo, 1100, 460, (c, lang) =>
    {
        using (var burst = Draw.BurstPath(550, 200, 520, 190, 18, 0.12f)) Draw.Shape(c, burst, Palette.Sun, 10);
        var name = Letters.Get(lang, "art.logo.name");
        SKColor[] inks = [Palette.Coral, Palette.Teal, Palette.Orange, Palette.Sky, Palette.Plum];
        float size = Draw.Fit(name, 190, 960), x = 550 - Draw.Measure(name, size) / 2;
        int i = 0;
        foreach (var letter in name.EnumerateRunes().Select(r => r.ToString()))
        {
            float w = Draw.Measure(letter, size);
            c.Save();
            c.RotateDegrees(i % 2 == 0 ? -4 : 4, x + w / 2, 190);
            Draw.Text(c, letter, x + w / 2, 190 + (i % 2 == 0 ? -8 : 8), size, inks[i % inks.Length], Palette.Ink, 22);
            c.Restore();
            x += w;
            i++;
        }
        Draw.Poly(c, Palette.Darker(Palette.Coral, 0.3f), 8, new(150, 350), new(230, 350), new(230, 440), new(150, 440), new(185, 395));
        Draw.Poly(c, Palette.Darker(Palette.Coral, 0.3f), 8, new(950, 350), new(870, 350), new(870, 440), new(950, 440), new(915, 395));
        Draw.RRect(c, new SKRect(200, 330, 900, 430), 30, Palette.Coral, 8);
        Draw.Text(c, Letters.Get(lang, "title.subtitle"), 550, 380, 60, Palette.Cream, Palette.Ink, 8, 640);
    });

    static int StageTitle(string assets)
    {
        var folder = Path.Combine(assets, "Movies", "Title");
        int clips = 0;
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            bool intro = Path.GetFileNameWithoutExtension(file) == "00";
            Restage(file, (i, card, d) =>
            {
                var image = (string?)card["image"] ?? "";
                var enemy = image.StartsWith("Images/Enemies/", StringComparison.Ordinal) ? image["Images/Enemies/".Length..] : "No.1足軽";
                var shot = new Shot(d, TitleStages.GetValueOrDefault(enemy, 1), enemy);
                if (!intro) shot.Parade(i % 2 == 0);
                else if (i == 0) shot.LogoIn();
                else shot.LogoUp();
                return shot;
            });
            clips++;
        }
        return clips;
    }

    /// <summary>The game's own advert, played as its house ad: the name, the endless ladder's top title, a duel.</summary>
    static int StageAdvert(string assets)
    {
        Restage(Path.Combine(assets, "Movies", "Ads", "house_ad.json"), (i, _, d) =>
        {
            var shot = new Shot(d, i == 2 ? 5 : 0, "No.1足軽");
            if (i == 0) shot.Advert();
            else if (i == 1) shot.Cheer(HeroPictures + "center", "Images/EndLessBanners/Rank9");
            else shot.Duel();
            return shot;
        });
        return 1;
    }

    /// <summary>
    /// The home screen's backdrops (the stage of the battle in progress): the stage breathes in and out, a slow zoom about
    /// the hero's feet, so the hero standing on it stays put. Two cards, in and out, loop without a seam.
    /// </summary>
    static int StageHomeBackdrops(string assets)
    {
        const float zoom = 1.04f, feetY = -20;
        int clips = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(assets, "Movies", "menu_screen"), "*.json").Order(StringComparer.Ordinal))
        {
            Restage(file, (i, card, d) =>
            {
                var stage = ((string?)card["image"])?.Replace("Images/GameStage/stage", "", StringComparison.Ordinal) ?? "0";
                var shot = new Shot(d, int.Parse(stage), "No.1足軽");
                shot.Backdrop(zoom, feetY, zoomIn: i % 2 == 0);
                return shot;
            });
            clips++;
        }
        return clips;
    }

    sealed partial class Shot
    {
        /// <summary>The stage alone, filling the screen, zooming about a point that stays where it is on the screen.</summary>
        public void Backdrop(float zoom, float stillY, bool zoomIn)
        {
            Layer(Background, 0, 0, w: ScreenW);
            float y = stillY * (1 - 1 / zoom);
            (float y, float zoom) near = (0, 1), far = (y, zoom);
            var (from, to) = zoomIn ? (near, far) : (far, near);
            Camera((0, 0, from.y, from.zoom), (d, 0, to.y, to.zoom));
            captionAt = 0;
        }

        /// <summary>The name bounces in over the arena while the hero waves under it.</summary>
        public void Advert()
        {
            Ground(0.6f);
            Layer(Logo, 0, 450, w: NameW, keys: [K(0, scale: 0.15f, rotation: -12, alpha: 0), K(0.45f, scale: 1.12f, rotation: 4, alpha: 1), K(0.65f, scale: 1, rotation: 0), K(d, scale: 1.05f)]);
            Breathing(HeroPictures + "right", 0, -420, 760, hop: true);
            Camera((0, 0, 0, 1.06f), (d, 0, 0, 1.0f));
            captionAt = 0.3f;
        }

        /// <summary>Two outfits face off across the lanes; the stamp of the round comes down on one of them.</summary>
        public void Duel()
        {
            Ground();
            Breathing("Images/Players/underwear/right", -300, -360, 640);
            Breathing("Images/Players/maid/left", 300, -360, 640);
            Layer("Images/UI/icon_online", 0, -160, h: 300, keys: [K(0, scale: 0.2f, alpha: 0), K(0.3f, scale: 1.15f, alpha: 1), K(0.45f, scale: 1)]);
            Layer("Images/UI/match_win", -300, 220, w: 520, keys: [K(0, alpha: 0, scale: 2), K(0.9f, alpha: 0, scale: 2), K(1.1f, alpha: 1, scale: 0.95f, rotation: -8), K(1.2f, scale: 1)]);
            Camera((0, 0, -160, 1.1f), (d, 0, -80, 1.0f));
            Cue("Sounds/match", 1.0f);
            captionAt = 0.3f;
        }

        // where the title screen letters the game's name once the intro is over
        const float NameY = 820, NameW = 1100, NameScale = 0.95f;

        /// <summary>The name bounces in on the cream screen with a few sparks.</summary>
        public void LogoIn()
        {
            Layer(Logo, 0, 150, w: NameW, keys: [K(0, scale: 0.15f, rotation: -12, alpha: 0), K(0.45f, scale: 1.12f, rotation: 4, alpha: 1), K(0.65f, scale: 1, rotation: 0), K(d, scale: 1.04f)]);
            for (int i = 0; i < 5; i++)
            {
                float at = 0.4f + 0.15f * i, x = -480 + 240 * i, y = 150 + (i % 2 == 0 ? 330 : -300);
                Layer("Images/Effects/explosion", x, y, h: 150, keys: [K(0, alpha: 0, scale: 0.2f), K(at, alpha: 0, scale: 0.2f), K(at + 0.15f, alpha: 1, scale: 1), K(at + 0.5f, alpha: 0, scale: 1.3f)]);
            }
            captionAt = 0;
        }

        /// <summary>
        /// The stage comes up behind the name, which rises to its place and stays there, where the title screen's own
        /// picture of it takes over; the hero jumps in under it, ready.
        /// </summary>
        public void LogoUp()
        {
            Ground(0, 1, 0.6f);
            Layer(EnemyPicture, 330, -60, h: 460, keys: [K(0, alpha: 0, y: 200), K(0.7f, alpha: 0, y: 200), K(1.0f, alpha: 1, y: -60)]);
            Layer(HeroPictures + "right", -260, -1500, h: 640, keys: [K(0.5f, y: -1500), K(0.9f, y: -200), K(1.1f, y: -300), K(d, y: -300)]);
            Layer(Logo, 0, 150, w: NameW, keys: [K(0, scale: 1.04f), K(1.2f, y: NameY, scale: NameScale)]);
            Camera((0, 0, 0, 1.05f), (d, 0, 0, 1.0f));
            Cue("Sounds/kirakira", 0.05f);
            captionAt = 0;
        }

        /// <summary>A card of the title's loop: the hero and a stage's foe facing off between the name and the start button.</summary>
        public void Parade(bool heroLeft)
        {
            float side = heroLeft ? 1 : -1;
            Ground();
            if (God) Floating(EnemyPicture, 280 * side, 60, 560);
            else Breathing(EnemyPicture, 290 * side, -60, 480, hop: true);
            Breathing(HeroPictures + (heroLeft ? "right" : "left"), -280 * side, -300, 620);
            Camera((0, -60 * side, -80, 1.08f), (d, 60 * side, -40, 1.0f));
            captionAt = 0;
        }
    }
}
