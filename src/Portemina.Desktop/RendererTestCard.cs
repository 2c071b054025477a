/*
 * Registers a catalogue scene whose builder fills the screen with one sample of each drawing
 * feature, for checking by eye. Building happens in a single pass: a world sprite first, then a
 * canvas whose children run from the texts at the top down to the movie at the bottom. Positions
 * are fixed canvas units, with x measured from the middle and y growing upwards. Nothing is
 * updated from here afterwards except by the components left on the objects; of these, SoundCheck
 * drives the audio source that sits beside it on the same object.
 */
using System.Numerics;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Desktop;

/// <summary>
/// A screen of everything the renderer draws (texts in the three languages, colour tags, alignments, fills, masks,
/// turns, pictures, a world sprite and a storyboard card), to look at after a change: --scene DesktopTestCard.
/// </summary>
public static class RendererTestCard
{
    public const string Name = "DesktopTestCard";

    public static void Register(GameWorld world) => world.Scenes.Catalogue.Register(Name, null, Build);

    static void Build(GameWorld world, Scene scene)
    {
        // Made without the canvas as parent, so its position and size are in world units, not
        // canvas units.
        var hero = new SceneObject(world, "WorldHero") { localPosition = new Vector3(2.2f, -4.6f, 0) };
        hero.AddComponent(new SpriteRenderer { sprite = world.Resources.LoadSprite("Images/Players/sailor/center"), size = new Vector2(1.4f, 1.4f) });

        var canvas = UiFactory.Canvas(world, "Canvas", 0);
        UiFactory.Panel(canvas, "Background", new Color(0.93f, 0.95f, 0.98f, 0.85f));
        // The two escapes exercise TextLayout: U+309A after ハ is composed into the single glyph パ,
        // and the zero-width U+200B is dropped without taking any width.
        UiFactory.Label(canvas, "Japanese", "ポルテミナへようこそ！今日も元気に、左・中央・右の攻撃をよけよう。「ハ\u309Aン」は\u200Bおいしい。",
            0, 1150, 1100, 300, 64, new Color(0.15f, 0.15f, 0.2f));
        UiFactory.Label(canvas, "Korean", "포르테미나에 오신 것을 환영합니다! 오늘도 공격을 피해 봅시다.", 0, 880, 1100, 220, 60, new Color(0.15f, 0.15f, 0.2f));
        UiFactory.Label(canvas, "English", "Welcome to Portemina! Remember the attacks and dodge them left, centre and right.",
            0, 640, 1100, 240, 56, new Color(0.15f, 0.15f, 0.2f), TextAnchor.UpperLeft);
        UiFactory.Label(canvas, "Colours", "<color=#e03030>赤</color>と<color=#3050e0>青</color>と<color=#20a040>緑</color> Score <color=#ff9900>1234</color>",
            0, 470, 1100, 100, 64, Color.black);

        // Casting 0 to 8 to TextAnchor covers the nine alignments, three to a row. For i = 5 the
        // column is 2 and the row 1, giving x = 380 and y = 80.
        for (int i = 0; i < 9; i++)
        {
            float x = -380 + (i % 3) * 380, y = 250 - (i / 3) * 170;
            var box = UiFactory.Image(canvas, "Box" + i, null, x, y, 340, 150);
            box.color = new Color(1, 1, 1);
            UiFactory.Label(box.gameObject, "Anchor", ((TextAnchor)i).ToString(), 0, 0, 330, 140, 34, new Color(0.3f, 0.2f, 0.5f), (TextAnchor)i);
        }

        var h = UiFactory.Image(canvas, "FillHorizontal", null, -400, -200, 300, 80);
        // A fill of 0.6 should show 180 of the 300 units of width.
        h.color = new Color(0.95f, 0.5f, 0.3f); h.type = ImageType.Filled; h.fillMethod = FillMethod.Horizontal; h.fillAmount = 0.6f;
        var v = UiFactory.Image(canvas, "FillVertical", null, -100, -200, 80, 200);
        v.color = new Color(0.3f, 0.6f, 0.95f); v.type = ImageType.Filled; v.fillMethod = FillMethod.Vertical; v.fillAmount = 0.4f;
        var r = UiFactory.Image(canvas, "FillRadial", "Images/UI/card_coin", 120, -200, 200, 200);
        r.type = ImageType.Filled; r.fillMethod = FillMethod.Radial360; r.fillAmount = 0.7f;
        var turned = UiFactory.Image(canvas, "Turned", "Images/UI/arrow_right", 400, -200, 200, 120);
        turned.preserveAspect = true;
        turned.gameObject.localRotation = 30;

        var mask = UiFactory.Image(canvas, "Mask", null, -300, -520, 400, 200);
        mask.color = new Color(0.2f, 0.2f, 0.25f);
        mask.gameObject.AddComponent(new RectMask());
        // As a child of the mask it is clipped by it, while its own 900-unit box, wider than the
        // mask's 400, keeps the text from wrapping at the mask's edge.
        UiFactory.Label(mask.gameObject, "Clipped", "切り取られた長い文字列 CLIPPED", 150, 0, 900, 200, 80, Color.white);

        var typed = UiFactory.Label(canvas, "Typewriter", "一文字ずつ現れる文章です", 250, -520, 560, 120, 56, new Color(0.1f, 0.1f, 0.1f));
        // Eight of the twelve characters show, ending at る; the alphas pair with them by index, so
        // the first four are solid and つ, 現, れ, る fade from 0.8 to 0.2.
        typed.maxVisibleCharacters = 8;
        typed.characterAlpha = new[] { 1f, 1f, 1f, 1f, 0.8f, 0.6f, 0.4f, 0.2f };

        var field = UiFactory.Image(canvas, "NameField", null, 0, -700, 900, 110, raycastTarget: true);
        field.color = Color.white;
        var input = field.gameObject.AddComponent(new InputField { characterLimit = 20 });
        input.textComponent = UiFactory.Label(field.gameObject, "Text", "", 0, 0, 860, 100, 56, Color.black, TextAnchor.MiddleLeft);
        // Shares the typed text's rectangle, size and alignment, so the hint and the input start
        // at the same place.
        input.placeholder = UiFactory.Label(field.gameObject, "Placeholder", "名前 / Name / 이름", 0, 0, 860, 100, 56, new Color(0.6f, 0.6f, 0.6f), TextAnchor.MiddleLeft);

        var music = new SceneObject(world, "Music", canvas);
        music.AddComponent(new AudioSource { clip = world.Resources.LoadClip("Sounds/battle_loop"), loop = true, playOnAwake = true, outputAudioMixerGroup = "BGM", volume = 0.3f });
        // Must sit on the object holding the AudioSource, because SoundCheck looks for it there;
        // the coins then mix with the music loop.
        music.AddComponent(new SoundCheck { clip = world.Resources.LoadClip("Sounds/coin") });

        var movie = new SceneObject(world, "Movie", canvas).Place(0, -1030, 900, 500);
        var player = movie.AddComponent(new VideoPlayer
        {
            clip = new VideoClip("Movies/TestCard", 10, new[]
            {
                new ClipCard(0, 10, "Images/Movie_Image/Movie_1", new Dictionary<string, string>
                {
                    ["ja"] = "むかしむかし、ある町に一人の少女がいました。", ["en"] = "Once upon a time, a girl lived in a small town.",
                    ["ko"] = "옛날 옛적에 작은 마을에 한 소녀가 살았습니다.",
                }, new Color(0.1f, 0.1f, 0.15f), null),
            }),
            playOnAwake = true,
        });
        // Takes its texture from the player, which therefore has to be created first.
        movie.AddComponent(new RawImage { texture = player.texture, raycastTarget = false });
    }
}

/// <summary>Plays a short clip ten times a second, overlapping itself, so the mixing of one-shots can be heard.</summary>
sealed class SoundCheck : Component
{
    public AudioClip? clip;
    /// <summary>
    /// Seconds left until the next shot; starting at zero, it lets the first update play at once.
    /// </summary>
    float _wait;
    AudioSource? _source;

    protected override void Start() => _source = GetComponent<AudioSource>();

    protected override void Update()
    {
        _wait -= World.Time.deltaTime;
        if (_wait > 0) return;
        // Reset rather than added to, so overshoot is lost and at most one shot plays per frame:
        // with 0.03 s frames a shot comes every fourth frame, 0.12 s apart.
        _wait = 0.1f;
        _source?.PlayOneShot(clip, 0.5f);
    }
}
