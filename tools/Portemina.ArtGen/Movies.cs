using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Portemina.ArtGen;

/// <summary>
/// Stages the story movies as a motion comic. The words and timings of every clip are authored in its storyboard
/// (assets/Movies/&lt;scene&gt;/NN.json: cards with their start, end, caption in three languages, background and sound);
/// this director reads them and writes each card's staging beside them: the stage and the figures as moving layers,
/// the camera's pans and zooms, the voice and effect cues, and when the caption comes up. Running it again gives the
/// same files.
/// </summary>
internal static partial class Movies
{
    /// <summary>
    /// Each name is both a folder under assets/Movies and a key of Places, so a new scene needs an
    /// entry in both: a missing folder makes the file listing throw, a missing key makes Stage
    /// throw.
    /// </summary>
    public static readonly string[] Scenes =
    [
        "OP", "Story0Scene0", "Story0Scene4", "Story0Scene9", "Story0Scene16", "Story0Scene26", "Story0Scene36",
        "Story1Scene0", "Story1Scene11", "Story1Scene16", "Story1Scene21", "Story1Scene31", "Story1Scene46",
        "Story1Miss", "Story1Clear", "StoryLine1", "StoryLine2", "HowToPlayScene",
    ];

    // where each movie happens, and who fights there
    static readonly Dictionary<string, (int stage, string enemy)> Places = new()
    {
        ["OP"] = (1, "No.1足軽"), ["HowToPlayScene"] = (1, "No.1足軽"),
        ["Story0Scene0"] = (1, "No.1足軽"), ["Story0Scene4"] = (2, "No.2SWAT"), ["Story0Scene9"] = (3, "No.3戦車"),
        ["Story0Scene16"] = (4, "No.4" + Dragon), ["Story0Scene26"] = (5, "No.5" + Dragon), ["Story0Scene36"] = (5, "No.5" + Dragon),
        ["Story1Scene0"] = (6, "NO.1_2"), ["Story1Scene11"] = (7, "No.2_2"), ["Story1Scene16"] = (8, "No3_2"),
        ["Story1Scene21"] = (9, "No4_2"), ["Story1Scene31"] = (10, "kami"), ["Story1Scene46"] = (11, "kami"),
        ["Story1Miss"] = (11, "kami"), ["Story1Clear"] = (11, "kami"), ["StoryLine1"] = (6, "No5_2"), ["StoryLine2"] = (9, "No5_2"),
    };

    const string Dragon = "\u30C8\u3099\u30E9\u30B3\u3099\u30F3";  // ト U+3099 ラ コ U+3099 ン, as the picture is named
    const string HeroPictures = "Images/Players/underwear/", MoviePictures = "Images/Movie_Image/";

    /// <summary>The story hero's movie poses, by the name their pictures carry.</summary>
    public static readonly (Pose Pose, string Name)[] HeroPoses =
        [(Pose.Surprised, "surprised"), (Pose.Run, "run"), (Pose.Think, "think"), (Pose.Down, "down")];
    const float ScreenW = 1242;

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true, IndentSize = 1, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The pictures only the movies use: the hint's light bulb, the keyword's note and the title's name.</summary>
    public static void WritePictures(Output o)
    {
        WriteLogo(o);
        // the movies' own acting: the story's hero in four poses, every outfit cheering, the enemies beaten
        foreach (var (pose, name) in HeroPoses)
            o.Png(MoviePictures + "hero_" + name, Hero.W, Hero.H, c => Hero.Figure(c, Hero.Roster[0], pose));
        o.Png(MoviePictures + "hero_armed", Hero.W, Hero.H, c => Hero.Figure(c, Hero.Of("army"), Pose.Run));
        foreach (var outfit in Hero.Roster)
            o.Png(MoviePictures + "cheer_" + outfit.Name, Hero.W, Hero.H, c => Hero.Figure(c, outfit, Pose.Cheer));
        Enemies.WriteBeaten(o);
        o.Png("Images/Movie_Image/hint", 400, 520, c =>
        {
            using (var glow = Draw.Fill(Palette.Sun.WithAlpha(70))) c.DrawCircle(200, 190, 190, glow);
            Draw.Circle(c, 200, 190, 140, Palette.Sun, 10);
            Draw.RRect(c, new SkiaSharp.SKRect(130, 320, 270, 420), 24, Palette.Grey, 10);
            Draw.RRect(c, new SkiaSharp.SKRect(150, 410, 250, 470), 20, Palette.Darker(Palette.Grey, 0.3f), 10);
            Draw.Text(c, "?", 200, 180, 180, Palette.Cream, Palette.Ink, 14);
        });
        o.Png("Images/Movie_Image/keyword", 440, 520, c =>
        {
            Draw.Poly(c, Palette.Cream, 10, new(40, 40), new(360, 20), new(400, 470), new(70, 500));
            using (var ink = Draw.Stroke(Palette.Grey, 12))
                for (int i = 0; i < 4; i++) c.DrawLine(100, 200 + 60 * i, 340 - 20 * (i % 2), 190 + 62 * i, ink);
            Draw.Star(c, 210, 110, 62, Palette.Sun, 8);
        });
    }

    /// <summary>
    /// Returns how many clips were written. Files are rewritten one after another, so an exception
    /// part way leaves the earlier ones already staged.
    /// </summary>
    public static int StageAll(string assets)
    {
        int clips = StageEndless(assets) + WriteCelebrations(assets) + StageOpening(assets) + StageTitle(assets) + StageAdvert(assets) + StageHomeBackdrops(assets);
        foreach (var scene in Scenes)
            foreach (var file in Directory.GetFiles(Path.Combine(assets, "Movies", scene), "*.json").Order(StringComparer.Ordinal))
            {
                var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
                Stage(scene, root);
                File.WriteAllText(file, root.ToJsonString(Json) + "\n");
                clips++;
            }
        return clips;
    }

    /// <summary>
    /// The endless result's clips: the title's drum roll, then its rank ribbon flying in over the arena while the hero
    /// cheers; a new outfit's notice shows it jumping for joy.
    /// </summary>
    static int StageEndless(string assets)
    {
        int clips = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(assets, "Movies", "EndLess"), "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            Restage(file, (i, _, d) =>
            {
                var shot = new Shot(d, 0, "No.1足軽");
                if (name.StartsWith("chara_", StringComparison.Ordinal)) shot.Cheer(Cheering(name["chara_".Length..]), null);
                else if (i == 0) shot.DrumRoll();
                else shot.Cheer(Cheering("underwear"), "Images/EndLessBanners/Rank" + name["title".Length..]);
                return shot;
            });
            clips++;
        }
        return clips;
    }

    /// <summary>Stages a clip card by card (its shot made from the card's index, the card and its length) as a version 2 storyboard.</summary>
    static void Restage(string file, Func<int, JsonObject, float, Shot> shotFor)
    {
        var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        root["version"] = 2;
        var cards = root["cards"]!.AsArray();
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i]!.AsObject();
            // Both start and end must be on the card, as a missing one throws here; Stage, by
            // contrast, fills them in.
            shotFor(i, card, (float)card["end"]! - (float)card["start"]!).WriteTo(card);
        }
        // Written after the last card is staged, so a card that throws leaves the file as it was.
        File.WriteAllText(file, root.ToJsonString(Json) + "\n");
    }

    /// <summary>
    /// The clear screen's celebration, looping behind its notices while the buttons wait: fireworks over the last
    /// stage of the section, the beaten enemies running off and the hero cheering. These clips have no words.
    /// </summary>
    static int WriteCelebrations(string assets)
    {
        // Unlike the other clips these are built from nothing rather than read, so the folder may
        // not exist yet, and edits made by hand to these files are lost on the next run.
        var folder = Path.Combine(assets, "Movies", "Clear");
        Directory.CreateDirectory(folder);
        foreach (var (name, stage, enemies) in new[] { ("section1", 5, new[] { "No.1足軽", "No.2SWAT", "No.3戦車" }), ("section2", 11, new[] { "NO.1_2", "No.2_2", "No3_2" }) })
        {
            // Shared by the card, the shot and the clip, and long enough for Celebrate to finish:
            // the last firework fades at 5.8 and the third enemy is off the screen at 5.6.
            const float d = 6;
            var card = new JsonObject { ["start"] = 0, ["end"] = d, ["background"] = "#14121f" };
            var shot = new Shot(d, stage, enemies[0]);
            shot.Celebrate(enemies);
            shot.WriteTo(card);
            var clip = new JsonObject { ["version"] = 2, ["length"] = d, ["cards"] = new JsonArray(card) };
            File.WriteAllText(Path.Combine(folder, name + ".json"), clip.ToJsonString(Json) + "\n");
        }
        // The number of sections in the array above; change both together.
        return 2;
    }

    static void Stage(string scene, JsonObject clip)
    {
        clip["version"] = 2;
        var cards = clip["cards"]!.AsArray();
        var (stage, enemy) = Places[scene];
        // a clip that names its own stage or enemy keeps to it on every card
        foreach (var c in cards)
        {
            var img = (string?)c!["image"];
            if (img?.StartsWith("Images/GameStage/stage", StringComparison.Ordinal) == true) stage = int.Parse(img["Images/GameStage/stage".Length..]);
            if (img?.StartsWith("Images/Enemies/", StringComparison.Ordinal) == true) enemy = img["Images/Enemies/".Length..];
        }
        float t = 0;
        foreach (var node in cards)
        {
            var card = node!.AsObject();
            float start = (float?)card["start"] ?? t, end = (float?)card["end"] ?? start + ((float?)card["duration"] ?? 2);
            t = end;
            var shot = new Shot(end - start, stage, enemy);
            var image = (string?)card["image"];
            var ja = (string?)card["caption"]?["ja"] ?? "";
            var sound = (string?)card["sound"];
            if (image is null) shot.Emblem(ja, sound);
            else if (image.StartsWith("Images/Movie_Image/", StringComparison.Ordinal)) shot.Title();
            else if (image.StartsWith("Images/Enemies/", StringComparison.Ordinal)) shot.Enemy(image, Speaks(ja), sound == "Sounds/kaminari", BeatOf(ja));
            else if (image.StartsWith("Images/Players/", StringComparison.Ordinal)) shot.Hero(Speaks(ja), BeatOf(ja), HeroActing(ja, BeatOf(ja)));
            else if (image.StartsWith("Images/GameStage/", StringComparison.Ordinal)) shot.Wide(BeatOf(ja));
            else shot.Prop(image);
            shot.WriteTo(card);
        }
    }

    /// <summary>What a card's words say happens to the one it shows.</summary>
    enum Beat { None, Falls, FallsBack, Vanishes, Appears, DropsNote }

    static Beat BeatOf(string ja) =>
        ja.Contains("倒れ", StringComparison.Ordinal) ? Beat.Falls
        : ja.Contains('退', StringComparison.Ordinal) ? Beat.FallsBack
        : ja.Contains("消え", StringComparison.Ordinal) ? Beat.Vanishes
        : ja.Contains("現れ", StringComparison.Ordinal) ? Beat.Appears
        : ja.Contains("落と", StringComparison.Ordinal) ? Beat.DropsNote
        : Beat.None;

    /// <summary>The story hero's picture for a card about him, by what its words say he does or feels.</summary>
    static string HeroActing(string ja, Beat beat) =>
        beat is Beat.Falls ? MoviePictures + "hero_down"
        : ja.Contains('奪', StringComparison.Ordinal) || ja.Contains("残った", StringComparison.Ordinal) ? MoviePictures + "hero_surprised"
        : ja.Contains("思い出", StringComparison.Ordinal) || ja.Contains("集め", StringComparison.Ordinal) || ja.Contains("選べ", StringComparison.Ordinal)
          || ja.Contains("記憶", StringComparison.Ordinal) || ja.Contains("正体", StringComparison.Ordinal) ? MoviePictures + "hero_think"
        : Cheering("underwear");

    /// <summary>An outfit's cheering picture.</summary>
    static string Cheering(string outfit) => MoviePictures + "cheer_" + outfit;

    /// <summary>A caption that someone says aloud (a quote, or a line given to a speaker).</summary>
    static bool Speaks(string ja) => ja.Contains('「') || ja.Contains('」');

    /// <summary>One card's staging, built by the shot it is.</summary>
    sealed partial class Shot(float d, int stage, string enemy)
    {
        readonly JsonArray layers = [], camera = [], cues = [];
        float captionAt, captionRate = 24;

        const string Note = "Images/Movie_Image/keyword", Blast = "Images/Effects/explosion";

        string Background => "Images/GameStage/stage" + stage;
        string EnemyPicture => "Images/Enemies/" + enemy;
        bool God => enemy.StartsWith("kami", StringComparison.Ordinal);

        /// <summary>The stage behind a card, whole: fixed to the screen (the camera moves the figures, not it), breathing in slowly.</summary>
        void Ground(float alpha = 1, float? to = null, float at = 0)
        {
            var keys = new List<JsonObject> { K(0, scale: 1, alpha: alpha < 1 ? alpha : null) };
            if (at > 0) keys.Add(K(at, alpha: to));
            keys.Add(K(d, scale: 1.05f, alpha: at > 0 ? null : to));
            Layer(Background, 0, 0, w: ScreenW * 1.04f, parallax: 0, keys: keys.ToArray());
        }

        /// <summary>The picture of this card's enemy beaten, where the movies have one (the god is never beaten).</summary>
        string Beaten(string picture) => God || !picture.StartsWith("Images/Enemies/", StringComparison.Ordinal) ? picture
            : MoviePictures + "beaten_" + picture["Images/Enemies/".Length..];

        public void Title()
        {
            Ground();
            if (God) Floating(EnemyPicture, 260, 520, 620);
            else Breathing(EnemyPicture, 330, -380, 560);
            Walking(MoviePictures + "hero_run", -820, -200, -540, 720);
            Camera((0, 0, -250, 1.25f), (d, 0, -60, 1.0f));
        }

        public void Enemy(string picture, bool speaks, bool thunder, Beat beat)
        {
            Ground();
            if (picture.Contains("kami", StringComparison.Ordinal))
            {
                // the god above, the hero looking up at him and thinking it over, clear of the words below
                Floating(picture, 0, 430, 1000);
                Breathing(MoviePictures + "hero_think", 0, -470, 640);
                Camera((0, 0, -150, 1.0f), (d, 0, 120, 1.1f));
            }
            else
            {
                // both stay whole in the frame, and above the words, as the camera drifts towards the enemy; the hero
                // cheers when it is beaten, starts when it calls or comes out, and runs at it otherwise
                bool beaten = beat is Beat.Falls or Beat.FallsBack or Beat.Vanishes;
                Acting(beaten ? Beaten(picture) : picture, 190, -200, 700, beat, hop: speaks);
                string hero = beaten ? Cheering("underwear") : speaks || beat == Beat.Appears ? MoviePictures + "hero_surprised" : MoviePictures + "hero_run";
                Breathing(hero, -230, -520, 700);
                Camera((0, 0, -300, 1.05f), (d, 40, -200, 1.15f));
            }
            if (thunder)
            {
                Layer("Images/Effects/kaminari", 180, 150, h: 900, keys: [K(0, alpha: 0), K(0.12f, alpha: 1), K(0.5f, alpha: 1), K(0.8f, alpha: 0)]);
                Shake(0.1f);
            }
            if (speaks) Voice("Sounds/Enemy/call_right", 0.3f);
        }

        public void Hero(bool speaks, Beat beat, string hero)
        {
            Ground();
            Breathing(EnemyPicture, -380, 80, 420, far: true);
            Acting(hero, 40, beat == Beat.Falls ? 0 : -120, 1150, beat);
            Camera((0, 0, -100, 1.0f), (d, 0, 40, 1.12f));
            if (speaks) Voice("Sounds/Voices/group1/start", 0.25f);
        }

        public void Wide(Beat beat)
        {
            // the enemy stands out on its ground while the hero runs up to it and stops
            Ground();
            bool beaten = beat is Beat.Falls or Beat.FallsBack or Beat.Vanishes;
            Acting(beaten ? Beaten(EnemyPicture) : EnemyPicture, 260, -160, 640, beat);
            Walking(beaten ? Cheering("underwear") : MoviePictures + "hero_run", -760, -280, -560, 640);
            Camera((0, 0, -80, 1.0f), (d, 0, -220, 1.1f));
        }

        /// <summary>A card of words alone (a hint, a keyword, the end): the hero under what the words are about.</summary>
        public void Emblem(string ja, string? sound)
        {
            Ground(0.35f);
            string emblem = ja.Contains("ヒント", StringComparison.Ordinal) ? "Images/Movie_Image/hint"
                : ja.Contains("キーワード", StringComparison.Ordinal) ? "Images/Movie_Image/keyword"
                : "Images/UI/crown";
            Layer(emblem, 0, 420, h: 620, keys: [K(0, scale: 0.2f, rotation: -20), K(0.45f, scale: 1.1f, rotation: 6), K(0.7f, scale: 1, rotation: 0), K(d, y: 470)]);
            Breathing(emblem == "Images/UI/crown" ? Cheering("underwear") : MoviePictures + "hero_think", 0, -470, 900);
            Camera((0, 0, 0, 1.1f), (d, 0, 0, 1.0f));
            captionAt = sound is null ? 0.2f : 0.45f;
        }

        public void DrumRoll()
        {
            var keys = new List<JsonObject>();
            for (float t = 0; t <= d; t += 0.1f) keys.Add(K(t, x: keys.Count % 2 == 0 ? -12 : 12));
            Layer(MoviePictures + "hero_think", 0, -640, h: 700, keys: keys.ToArray());
            Camera((0, 0, -300, 1.2f), (d, 0, -200, 1.0f));
        }

        /// <summary>The hero jumping for joy on the arena, under a ribbon that flies in when there is one.</summary>
        public void Cheer(string hero, string? ribbon)
        {
            // dimmed, so the result's own lettering over it stays readable
            Ground(0.45f);
            var jumps = new List<JsonObject>();
            for (float t = 0; t + 0.6f <= d; t += 0.6f) jumps.AddRange([K(t, y: -700), K(t + 0.25f, y: -560), K(t + 0.5f, y: -700)]);
            Layer(hero, 0, -700, h: 620, keys: jumps.ToArray());
            if (ribbon != null)
                Layer(ribbon, 0, -250, w: 1000, keys: [K(0, x: -1400, rotation: -12), K(0.5f, x: 40, rotation: 4), K(0.7f, x: 0, rotation: 0), K(1.4f, scale: 1.06f), K(2.1f, scale: 1)]);
            for (int i = 0; i < 5; i++)
            {
                float x = -460 + 230 * i, at = 0.3f + 0.35f * i;
                Layer("Images/Effects/explosion", x, 700 - 90 * (i % 2), h: 260, keys: [K(0, alpha: 0, scale: 0.2f), K(at, alpha: 0, scale: 0.2f), K(at + 0.3f, alpha: 1, scale: 1), K(at + 0.8f, alpha: 0, scale: 1.3f)]);
            }
            Camera((0, 0, 0, 1.08f), (d, 0, 0, 1.0f));
        }

        public void Celebrate(string[] enemies)
        {
            Ground(0.55f);
            for (int i = 0; i < 8; i++)
            {
                float x = i % 2 == 0 ? -470 : 470, y = 520 + 140 * (i % 3), at = 0.7f * i;
                Layer("Images/Effects/explosion", x + 40 * (i % 3), y, h: 300, keys: [K(0, alpha: 0, scale: 0.2f), K(at, alpha: 0, scale: 0.2f), K(at + 0.3f, alpha: 1, scale: 1), K(at + 0.9f, alpha: 0, scale: 1.4f)]);
            }
            // on the floor between the clear picture and the screen's buttons: the enemies run off to the left, past
            // the hero cheering on the right, clear of the share and back buttons below
            for (int i = 0; i < enemies.Length; i++)
            {
                float at = 1.6f * i, y = -690 + 25 * i;
                Layer("Images/Enemies/" + enemies[i], 900, y, h: 210, keys: [K(0, x: 900), K(at, x: 900), K(at + 2.4f, x: -900, rotation: 8), K(d, x: -900)]);
            }
            var jumps = new List<JsonObject>();
            for (float t = 0; t + 0.6f <= d; t += 0.6f) jumps.AddRange([K(t, y: -620), K(t + 0.25f, y: -560), K(t + 0.5f, y: -620)]);
            Layer(Cheering("underwear"), 330, -620, h: 300, keys: jumps.ToArray());
        }

        /// <summary>A card about one thing on the screen (a button, a coin): it bounces in front of the hero.</summary>
        public void Prop(string picture)
        {
            Ground();
            Breathing(HeroPictures + "center", -260, -540, 820);
            if (picture.EndsWith("/coin", StringComparison.Ordinal))
                for (int i = 0; i < 6; i++)
                {
                    float x = -420 + 170 * i, at = 0.15f * i;
                    Layer(picture, x, 1500, h: 150, keys: [K(at, y: 1500), K(at + 1.1f, y: -880 + 40 * (i % 3)), K(d, rotation: 360)]);
                }
            else
                Layer(picture, 250, -260, h: 520, keys: [K(0, scale: 0.3f), K(0.35f, scale: 1.1f), K(0.55f, scale: 1), K(1.2f, scale: 0.92f), K(1.4f, scale: 1), K(d, y: -220)]);
            Camera((0, 0, -300, 1.0f), (d, 0, -380, 1.12f));
        }

        /// <summary>A figure doing what the words say: falling, falling back, vanishing in a puff, appearing, dropping a note.</summary>
        void Acting(string picture, float x, float y, float h, Beat beat, bool hop = false)
        {
            const float at = 0.5f;
            switch (beat)
            {
                case Beat.Falls:
                    Layer(picture, x, y, h: h, keys: [K(at), K(at + 0.9f, y: y - h * 0.1f, rotation: -80), K(at + 1.6f, alpha: 0.6f)]);
                    Puff(x, y, h, at);
                    break;
                case Beat.FallsBack:
                    Layer(picture, x, y, h: h, keys: [K(at), K(d, x: x + h * 0.3f, y: y + h * 0.5f, scale: 0.45f, alpha: 0.4f)]);
                    break;
                case Beat.Vanishes:
                    Layer(picture, x, y, h: h, keys: [K(at), K(at + 0.3f, alpha: 0, scale: 1.15f)]);
                    Puff(x, y, h, at);
                    Layer(Note, x, y, h: h * 0.45f, keys: [K(0, alpha: 0), K(at + 0.2f, alpha: 0, scale: 0.3f), K(at + 0.5f, alpha: 1, scale: 1.1f), K(at + 0.7f, scale: 1)]);
                    break;
                case Beat.Appears:
                    Layer(picture, x, y, h: h, keys: [K(0, alpha: 0, scale: 0.3f), K(at, alpha: 1, scale: 1.1f), K(at + 0.2f, scale: 1)]);
                    break;
                case Beat.DropsNote:
                    Breathing(picture, x, y, h);
                    Layer(Note, x + h * 0.3f, y + h * 0.2f, h: h * 0.4f, keys: [K(0, alpha: 0), K(at, alpha: 1, rotation: 0), K(at + 1.2f, y: y - h * 0.45f, rotation: 200), K(d, rotation: 190)]);
                    break;
                default:
                    Breathing(picture, x, y, h, hop: hop);
                    break;
            }
        }

        void Puff(float x, float y, float h, float at) =>
            Layer(Blast, x, y, h: h * 0.8f, keys: [K(0, alpha: 0, scale: 0.2f), K(at - 0.05f, alpha: 0, scale: 0.2f), K(at + 0.15f, alpha: 1, scale: 1), K(at + 0.6f, alpha: 0, scale: 1.3f)]);

        void Walking(string picture, float fromX, float toX, float y, float h)
        {
            var keys = new List<JsonObject>();
            int steps = Math.Max(2, (int)(d / 0.25f));
            for (int i = 0; i <= steps; i++)
            {
                float t = d * i / steps;
                keys.Add(K(t, x: fromX + (toX - fromX) * Math.Min(1, t / (d * 0.8f)), y: y + (i % 2 == 0 ? 0 : 26), rotation: i % 2 == 0 ? -3 : 3));
            }
            Layer(picture, fromX, y, h: h, keys: keys.ToArray());
        }

        void Breathing(string picture, float x, float y, float h, bool hop = false, bool far = false)
        {
            var keys = new List<JsonObject>();
            if (hop) keys.AddRange([K(0.25f, y: y), K(0.4f, y: y + 90), K(0.55f, y: y)]);
            for (float t = 0.5f; t <= d; t += 0.5f) keys.Add(K(t, scale: keys.Count % 2 == 0 ? 1.04f : 1));
            Layer(picture, x, y, h: h, parallax: far ? 0.7f : 1, keys: keys.ToArray());
        }

        void Floating(string picture, float x, float y, float h)
        {
            var keys = new List<JsonObject>();
            for (float t = 0; t <= d; t += 0.6f) keys.Add(K(t, y: y + (keys.Count % 2 == 0 ? 0 : 50)));
            Layer(picture, x, y, h: h, keys: keys.ToArray());
        }

        void Shake(float at)
        {
            var first = camera.Count > 0 ? camera[0]!.AsObject() : null;
            float x = (float?)first?["x"] ?? 0, y = (float?)first?["y"] ?? 0, zoom = (float?)first?["zoom"] ?? 1;
            var shakes = new[] { (at, 0f), (at + 0.05f, 30f), (at + 0.1f, -24f), (at + 0.15f, 16f), (at + 0.2f, 0f) };
            var end = camera.Count > 1 ? camera[^1]!.AsObject().DeepClone() : null;
            camera.Clear();
            foreach (var (t, dx) in shakes) camera.Add(new JsonObject { ["t"] = t, ["x"] = x + dx, ["y"] = y - dx / 2, ["zoom"] = zoom });
            if (end != null) camera.Add(end);
        }

        void Voice(string sound, float at)
        {
            cues.Add(new JsonObject { ["at"] = at, ["sound"] = sound });
            captionAt = at;
        }

        void Layer(string image, float x, float y, float? w = null, float? h = null, float parallax = 1, JsonObject[]? keys = null)
        {
            var l = new JsonObject { ["image"] = image, ["x"] = x, ["y"] = y };
            if (w is { } ww) l["w"] = ww;
            if (h is { } hh) l["h"] = hh;
            if (parallax != 1) l["parallax"] = parallax;
            if (keys is { Length: > 0 }) l["keys"] = new JsonArray(keys.Select(k => (JsonNode)k).ToArray());
            layers.Add(l);
        }

        void Camera(params (float t, float x, float y, float zoom)[] keys)
        {
            foreach (var (t, x, y, zoom) in keys) camera.Add(new JsonObject { ["t"] = t, ["x"] = x, ["y"] = y, ["zoom"] = zoom });
        }

        static JsonObject K(float t, float? x = null, float? y = null, float? scale = null, float? rotation = null, float? alpha = null)
        {
            var k = new JsonObject { ["t"] = MathF.Round(t, 3) };
            if (x is { } xx) k["x"] = MathF.Round(xx, 1);
            if (y is { } yy) k["y"] = MathF.Round(yy, 1);
            if (scale is { } s) k["scale"] = s;
            if (rotation is { } r) k["rotation"] = r;
            if (alpha is { } a) k["alpha"] = a;
            return k;
        }

        public void WriteTo(JsonObject card)
        {
            card["layers"] = layers;
            card["camera"] = camera;
            card.Remove("cues");
            if (cues.Count > 0) card["cues"] = cues;
            card["captionAt"] = captionAt;
            card["captionRate"] = captionRate;
        }
    }
}
