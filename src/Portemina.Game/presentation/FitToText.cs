using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>
/// Keeps a plate as wide as its label's text plus padding, growing from its left edge: a tag whose words change with
/// the language and the page, hidden while it has no words. Measured with the face's own metrics, as the window draws it.
/// </summary>
public sealed class FitToText : Component
{
    public Text? label;
    public float padding = 28;

    readonly TextLayout _layout = new();
    string? _measured;
    float _measuredAt;

    protected override void LateUpdate()
    {
        // measured as drawn: a small window, or the larger-text setting, draws small labels larger (see GameWorld.SmallestText)
        float size = MathF.Max(label?.fontSize ?? 0, World.SmallestText);
        if (label == null || (string.Equals(label.text, _measured, StringComparison.Ordinal) && size == _measuredAt)) return;
        _measured = label.text;
        _measuredAt = size;
        // an empty tag is no tag
        if (GetComponent<Image>() is { } plate) plate.enabled = label.text.Length > 0;
        var face = FontMetrics.ForAssets(World.Resources.Root);
        _layout.Build(label.Runs, size, face.LineToEm, label.lineSpacing, 10000, label.gameObject.sizeDelta.Y, TextAnchor.MiddleLeft, face);
        float width = _layout.Width + 2 * padding;
        var o = gameObject;
        o.sizeDelta = new Vector2(width, o.sizeDelta.Y);
        label.gameObject.sizeDelta = new Vector2(width - 2 * padding + 2, label.gameObject.sizeDelta.Y);
    }
}
