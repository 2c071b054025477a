using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>Small helpers scene builders use to make interface objects.</summary>
public static class UiFactory
{
    public static SceneObject Canvas(GameWorld world, string name, int sortingOrder, SceneObject? parent = null)
    {
        var o = new SceneObject(world, name, parent);
        o.AddComponent(new Canvas { sortingOrder = sortingOrder });
        return o;
    }

    /// <summary>A full-size plain image over its parent.</summary>
    public static Image Panel(SceneObject parent, string name, Color color, bool raycastTarget = true)
    {
        var o = new SceneObject(parent.World, name, parent).Stretch();
        return o.AddComponent(new Image { color = color, raycastTarget = raycastTarget });
    }

    public static Image Image(SceneObject parent, string name, string? spritePath, float x, float y, float w, float h, bool raycastTarget = false)
    {
        var o = new SceneObject(parent.World, name, parent).Place(x, y, w, h);
        var sprite = spritePath == null ? null : parent.World.Resources.LoadSprite(spritePath);
        return o.AddComponent(new Image { sprite = sprite, raycastTarget = raycastTarget });
    }

    /// <summary>The smallest text a label shrinks to when its words need more room than its box: still readable in a small window.</summary>
    public const float SmallestText = 34;

    /// <summary>A label; a text longer than its box (a longer translation) is drawn smaller, to 70 % of its size at most.</summary>
    public static Text Label(SceneObject parent, string name, string text, float x, float y, float w, float h, float size, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = new SceneObject(parent.World, name, parent).Place(x, y, w, h);
        return o.AddComponent(new Text
        {
            text = text, fontSize = size, color = color ?? Color.black, alignment = alignment,
            resizeTextForBestFit = true, resizeTextMinSize = MathF.Max(size * 0.7f, MathF.Min(size, SmallestText)),
        });
    }

    /// <summary>
    /// A button with a picture, or with a caption on the drawn face of its shape (tinted, its lettering pressing down
    /// with it), or both: a picture with a caption over it.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string? caption, float x, float y, float w, float h,
        string? spritePath = null, string? key = null, float? size = null)
    {
        Button b;
        if (spritePath == null && caption != null)
            b = DrawnButtons.Make(parent, name, caption, x, y, w, h, size ?? Math.Min(h * 0.45f, 70), DrawnButtons.Warm, tap: false);
        else
        {
            var o = new SceneObject(parent.World, name, parent).Place(x, y, w, h);
            var sprite = spritePath == null ? null : parent.World.Resources.LoadSprite(spritePath);
            o.AddComponent(new Image { sprite = sprite, color = Color.white });
            b = o.AddComponent(new Button());
            if (caption != null) Label(o, "Text", caption, 0, 0, w, h, size ?? Math.Min(h * 0.45f, 70), Color.white);
        }
        if (key != null) b.gameObject.AddComponent(new KeyShortcut { key = key });
        return b;
    }

    /// <summary>An "On_"/"Off_" picture pair under "Images/UI/": released shows Off, pressed shows On.</summary>
    public static Button OnOffButton(SceneObject parent, string name, string imageName, float x, float y, float w, float h, string? key = null)
    {
        var world = parent.World;
        var b = Button(parent, name, null, x, y, w, h, "Images/UI/Off_" + imageName, key);
        b.pressedSprite = world.Resources.LoadSprite("Images/UI/On_" + imageName);
        b.releasedSprite = world.Resources.LoadSprite("Images/UI/Off_" + imageName);
        return b;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
