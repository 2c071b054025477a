using System.Numerics;

namespace Portemina.Runtime;

/// <summary>
/// Where a storyboard card's caption sits on its movie: in a dark box near the foot of the picture, its letters
/// about 2.5 % of the picture's height. The window draws it there and the headless host measures it there, so
/// buttons over a movie can keep clear of it.
/// </summary>
public static class VideoCaption
{
    /// <summary>The caption a player of the language sees on the card now, or null (none, or not yet come up).</summary>
    public static string? Shown(VideoPlayer player, string lang, out int visible)
    {
        visible = 0;
        if (player.clip is not { VideoFile: null } || player.CurrentCard is not { } card) return null;
        if (card.Caption(lang) is not { Length: > 0 } caption) return null;
        visible = card.Staging.CaptionVisible(player.CardTime, caption.Length);
        return visible == 0 ? null : caption;
    }

    /// <summary>Lays the caption out for a picture (canvas units, y up) and returns its box and the top-left of its text.</summary>
    public static (CanvasRect box, Vector2 textTopLeft) Place(TextLayout layout, IReadOnlyList<TextRun> caption, CanvasRect picture,
        IGlyphMetrics metrics, float lineToEm)
    {
        float fontSize = MathF.Max(picture.size.Y * 0.025f, 24f);
        float boxW = picture.size.X * 0.9f, pad = fontSize * 0.5f;
        layout.Build(caption, fontSize, lineToEm, 1f, boxW - 2 * pad, 0, TextAnchor.UpperCenter, metrics);
        float boxH = layout.Height + 2 * pad;
        float bottom = picture.min.Y + picture.size.Y * 0.05f;
        var box = new CanvasRect(new Vector2(picture.center.X - boxW / 2, bottom), new Vector2(picture.center.X + boxW / 2, bottom + boxH));
        return (box, new Vector2(box.min.X + pad, box.max.Y - pad));
    }
}
