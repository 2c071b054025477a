using Portemina.Game.Hub;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>Buttons on a drawn, tinted face with their own lettering: one picture serves every language.</summary>
public static class DrawnButtons
{
    public static readonly Color Coral = new(0.91f, 0.36f, 0.26f);
    /// <summary>The softer orange of the worded buttons in dialogs and on the result screens.</summary>
    public static readonly Color Warm = new(0.95f, 0.55f, 0.35f);

    // face pictures by width-to-height shape, with the depth of the pressed face in picture pixels
    static readonly (string Name, float Aspect)[] Faces = { ("button_plain_square", 1.5f), ("button_plain_wide", 3f), ("button_plain_long", 4.24f) };
    const float DepthPixels = 12, FaceHeightPixels = 160;

    /// <summary>The drawn face nearest a button's shape.</summary>
    public static string FaceFor(float w, float h) => Faces.MinBy(f => MathF.Abs(MathF.Log(w / h / f.Aspect))).Name;

    /// <summary>A drawn button with a caption and, where given, an icon above it (or beside it on a flat button).</summary>
    /// <remarks>Without <paramref name="tap"/> the press is silent, for buttons whose handlers play their own sound.</remarks>
    public static Button Make(SceneObject parent, string name, string caption, float x, float y, float w, float h, float size,
        Color? tint = null, string? icon = null, bool tap = true)
    {
        var world = parent.World;
        var face = FaceFor(w, h);
        var b = UiFactory.Button(parent, name, null, x, y, w, h, "Images/UI/Off_" + face);
        b.GetComponent<Image>()!.color = tint ?? Coral;
        b.pressedSprite = world.Resources.LoadSprite("Images/UI/On_" + face);
        b.releasedSprite = world.Resources.LoadSprite("Images/UI/Off_" + face);

        // the lettering sits on the raised face, above the darker lip at the bottom
        float depth = h * DepthPixels / FaceHeightPixels;
        var content = new SceneObject(world, "Face", b.gameObject).Place(0, depth / 2, w, h - depth);
        if (icon != null && h / w > 0.55f)
        {
            UiFactory.Image(content, "Icon", icon, 0, h * 0.17f, h * 0.48f, h * 0.48f);
            UiFactory.Label(content, "Text", caption, 0, -h * 0.24f, w - 12, h * 0.36f, size, Color.white);
        }
        else if (icon != null)
        {
            float s = h * 0.55f;
            UiFactory.Image(content, "Icon", icon, -w / 2 + s * 0.5f + 14, 0, s, s);
            UiFactory.Label(content, "Text", caption, s * 0.5f + 7, 0, w - s - 28, h - depth, size, Color.white);
        }
        else UiFactory.Label(content, "Text", caption, 0, 0, w - 16, h - depth, size, Color.white);
        b.gameObject.AddComponent(new PressFeedback { content = content, depth = depth, tap = tap ? world.Resources.LoadClip("Sounds/tap") : null });
        return b;
    }

    /// <summary>The lettering of a drawn button, for a screen that changes it.</summary>
    public static Text Caption(Button b) => b.gameObject.Find("Face/Text")!.GetComponent<Text>()!;
}

/// <summary>The notice a screen shows for a press that has nothing else to show.</summary>
public static class Notices
{
    public static HubNotice Make(GameWorld world, int sortingOrder, float y = -300)
    {
        var canvas = UiFactory.Canvas(world, "NoticeCanvas", sortingOrder);
        var box = new SceneObject(world, "Notice", canvas).Place(0, y, 1040, 230);
        box.AddComponent(new Image { color = new Color(0.2f, 0.13f, 0.1f, 0.9f), raycastTarget = false });
        var label = UiFactory.Label(box, "NoticeText", "", 0, 0, 980, 200, 54, Color.white);
        label.richText = false;
        var notice = box.AddComponent(new HubNotice { label = label });
        box.SetActive(false);
        return notice;
    }
}
