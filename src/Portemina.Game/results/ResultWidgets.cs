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
