using Portemina.Game.Battle;
using Portemina.Game.Data;
using Portemina.Game.Presentation;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Game.Results;

/// <summary>Pieces the result screens share: colours, notices over the screen, and the game's sounds.</summary>
public static class ResultWidgets
{
    public static readonly Color Night = new(0.08f, 0.07f, 0.13f); // opaque: the battle under a result must not show through
    public static readonly Color Gold = new(1f, 0.84f, 0.3f);
    public static readonly Color Soft = new(0.86f, 0.86f, 0.92f);
    public static readonly Color Card = new(0.18f, 0.16f, 0.27f, 0.98f);
    /// <summary>The lighter rim of a result's cards.</summary>
    public static readonly Color CardEdge = new(0.42f, 0.37f, 0.58f);

    /// <summary>The size of the quieter buttons (back, share, review, ...) in a row under a screen's main one.</summary>
    public const float QuietW = 400, QuietH = 160;

    /// <summary>
    /// The screen's ground: the stage the battle under it was fought on (or the night when none), dimmed so the
    /// result reads over it. Opaque: the battle's own moving parts must not show through.
    /// </summary>
    public static void Backdrop(SceneObject canvas)
    {
        var ground = UiFactory.Panel(canvas, "Background", Night);
        ground.gameObject.AddComponent(new BattleBackdrop());
        UiFactory.Panel(canvas, "Dim", Night.WithAlpha(0.8f), raycastTarget: false);
    }

    /// <summary>
    /// Under the score: a new best said as one (the crown beside it), else the best of the table the result files
    /// into; nothing while both are 0.
    /// </summary>
    public static void ShowBest(Text? label, int score, int best)
    {
        if (label == null) return;
        label.text = score > best ? GameText.Get("results.new_best") : best > 0 ? GameText.Format("results.best", ("score", best)) : "";
        label.color = score > best ? Gold : Soft;
    }

    /// <summary>A rounded track with a fill from its left end; <see cref="SetProgress"/> sets how far.</summary>
    public static Image ProgressBar(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var track = UiFactory.Image(parent, name, null, x, y, w, h);
        track.color = new Color(0.05f, 0.04f, 0.09f, 0.85f);
        track.cornerRadius = h / 2;
        var fill = UiFactory.Image(track.gameObject, "Fill", null, 0, 0, w, h);
        fill.color = Gold;
        fill.cornerRadius = h / 2;
        return fill;
    }

    /// <summary>Fills a <see cref="ProgressBar"/> to a fraction (0 to 1) of its track.</summary>
    public static void SetProgress(Image fill, float fraction)
    {
        var track = fill.gameObject.parent!.sizeDelta;
        float w = Math.Max(track.Y, track.X * Math.Clamp(fraction, 0, 1));
        fill.gameObject.sizeDelta = new System.Numerics.Vector2(w, track.Y);
        fill.gameObject.anchoredPosition = new System.Numerics.Vector2((w - track.X) / 2, 0);
        fill.gameObject.SetActive(fraction > 0);
    }

    /// <summary>A notice over the whole screen (it takes every touch), hidden until shown; returns the notice and its card.</summary>
    public static (SceneObject notice, SceneObject card) Notice(SceneObject canvas, string name, float cardHeight = 1500)
    {
        var notice = new SceneObject(canvas.World, name, canvas).Stretch();
        notice.AddComponent(new Image { color = new Color(0, 0, 0, 0.72f), raycastTarget = true });
        var card = new SceneObject(canvas.World, name + "Card", notice).Place(0, 0, 1080, cardHeight);
        card.AddComponent(new Image { color = Card, raycastTarget = true });
        notice.SetActive(false);
        return (notice, card);
    }

    public static Button CloseButton(SceneObject parent, string name, float y) =>
        UiFactory.Button(parent, name, GameText.Get("results.close"), 0, y, 480, 170);

    /// <summary>The picture the player's figure showed last, or the selected character's own when the battle left none.</summary>
    public static Sprite? CurrentPicture(GameWorld world)
    {
        if (PlayerManager.displayed is { } shown) return shown;
        var c = world.Store.GetString("char");
        return world.Resources.LoadSprite(CharacterRoster.LanePicture(c.Length == 0 ? CharacterRoster.Fallback : c, "center"));
    }

    public static AudioClip? Sound(GameWorld world, string path) => world.Resources.LoadClip(path);

    /// <summary>The three voice-group clips of a character voice ("gameover", "win", ...).</summary>
    public static (AudioClip?, AudioClip?, AudioClip?) Voices(GameWorld world, string voice) =>
        (Sound(world, $"Sounds/Voices/group1/{voice}"), Sound(world, $"Sounds/Voices/group2/{voice}"), Sound(world, $"Sounds/Voices/group3/{voice}"));
}

/// <summary>Shows the stage of the battle under the result screen in this image, when there is one.</summary>
public sealed class BattleBackdrop : Component
{
    protected override void Awake()
    {
        var image = GetComponent<Image>();
        if (image == null || World.Find("FieldCanvas/Background")?.GetComponent<Image>()?.sprite is not { } stage) return;
        image.sprite = stage;
        image.color = Color.white;
    }
}
