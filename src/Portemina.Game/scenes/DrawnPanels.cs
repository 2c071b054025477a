using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>Cards, dialogs and plates in the look of the drawn buttons: a dark outline round a rounded, tinted face.</summary>
public static class DrawnPanels
{
    public static readonly Color Ink = new(0.23f, 0.14f, 0.09f);
    public static readonly Color Cream = new(1f, 0.96f, 0.86f);
    public static readonly Color Paper = new(1f, 0.99f, 0.96f);

    const float Border = 10;

    /// <summary>The veil that dims the screen behind a dialog.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>A dialog's screen: a canvas at <paramref name="order"/> and, over all of it, the dimming panel that holds the dialog.</summary>
    public static (SceneObject Canvas, SceneObject Panel) DimmedScreen(GameWorld world, string canvasName, int order, string panelName)
    {
        var canvas = UiFactory.Canvas(world, canvasName, order);
        var panel = new SceneObject(world, panelName, canvas).Stretch();
        panel.AddComponent(new Image { color = Dim });
        return (canvas, panel);
    }

    /// <summary>
    /// A card at a place: what is put on it goes over its face. One that <paramref name="blocksTouches"/> (a dialog's box)
    /// keeps touches from the screen under it.
    /// </summary>
    public static SceneObject Card(SceneObject parent, string name, float x, float y, float w, float h, Color? face = null,
        float radius = 48, bool blocksTouches = false, Color? outline = null)
    {
        var card = new SceneObject(parent.World, name, parent).Place(x, y, w, h);
        Paint(card, face ?? Cream, radius, blocksTouches, outline);
        return card;
    }

    /// <summary>Draws an object already placed as a card.</summary>
    public static void Paint(SceneObject card, Color face, float radius = 48, bool blocksTouches = false, Color? outline = null)
    {
        var size = card.sizeDelta;
        card.AddComponent(new Image { color = outline ?? Ink, cornerRadius = radius, raycastTarget = blocksTouches });
        var inner = new SceneObject(card.World, "Face", card).Place(0, 0, size.X - 2 * Border, size.Y - 2 * Border);
        inner.AddComponent(new Image { color = face, cornerRadius = MathF.Max(0, radius - Border), raycastTarget = false });
    }

    /// <summary>A flat rounded plate without an outline (a row of a table, a box of words on a card).</summary>
    public static Image Plate(SceneObject parent, string name, float x, float y, float w, float h, Color color, float radius = 24)
    {
        var o = new SceneObject(parent.World, name, parent).Place(x, y, w, h);
        return o.AddComponent(new Image { color = color, cornerRadius = radius, raycastTarget = false });
    }

    /// <summary>A text field on a white, outlined face; what is typed shows as plain text (or as dots, when <paramref name="masked"/>).</summary>
    public static InputField TextField(SceneObject parent, string name, float x, float y, float w, float h, int characterLimit, bool masked = false,
        Color? textColor = null)
    {
        var o = new SceneObject(parent.World, name, parent).Place(x, y, w, h);
        Paint(o, Color.white, radius: 30, blocksTouches: true);
        var text = UiFactory.Label(o, "Text", "", 0, 0, w - 40, h, h * 0.45f, textColor ?? Ink);
        var placeholder = UiFactory.Label(o, "Placeholder", "", 0, 0, w - 40, h, h * 0.45f, new Color(0.5f, 0.5f, 0.5f));
        var caret = UiFactory.Label(o, "Caret", "", 0, 0, w - 40, h, h * 0.45f, new Color(0.95f, 0.55f, 0.2f));
        var field = o.AddComponent(new InputField { textComponent = text, placeholder = placeholder, characterLimit = characterLimit, masked = masked });
        o.AddComponent(new Presentation.TypingCaret { field = field, caret = caret, rim = o.GetComponent<Image>(), idleRim = Ink });
        return field;
    }
}
