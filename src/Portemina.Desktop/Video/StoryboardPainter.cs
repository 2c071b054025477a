using System.Numerics;
using Portemina.Runtime;
using Raylib_cs;
using Color = Portemina.Runtime.Color;

namespace Portemina.Desktop.Video;

/// <summary>Draws a storyboard card's staged layers, through its camera, into the movie's rectangle.</summary>
internal static class StoryboardPainter
{
    public static int Paint(DrawList list, ClipCard card, float cardTime, VideoClip clip, PixelRect rect, Color tint, ResourceStore resources, TextureCache textures,
        bool stillCamera) =>
        Paint(list, card, cardTime, clip, rect, tint, resources, (file, size) => textures.Get(file, size.X, size.Y), mirrorX: false, mirrorY: false, stillCamera);

    /// <summary>
    /// The card's backdrops (the layers that cover the whole movie; not the figures in front of them) blurred, for the
    /// art around the stage, into <paramref name="rect"/> beside it, mirrored across the edge they share when
    /// <paramref name="mirrorX"/> or <paramref name="mirrorY"/> is set.
    /// </summary>
    public static int PaintBlurred(DrawList list, ClipCard card, float cardTime, VideoClip clip, PixelRect rect, Color tint, ResourceStore resources,
        TextureCache textures, bool mirrorX, bool mirrorY, bool stillCamera) =>
        Paint(list, card, cardTime, clip, rect, tint, resources, (file, size) => size.X >= rect.Width * 0.9f && size.Y >= rect.Height * 0.9f ? textures.Blurred(file, size.X) : null,
            mirrorX, mirrorY, stillCamera);

    static int Paint(DrawList list, ClipCard card, float cardTime, VideoClip clip, PixelRect rect, Color tint, ResourceStore resources,
        Func<string, Vector2, Texture2D?> picture, bool mirrorX, bool mirrorY, bool stillCamera)
    {
        int drawn = 0;
        float k = rect.Width / Math.Max(1, clip.width);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var mirror = new Vector2(mirrorX ? -1 : 1, mirrorY ? -1 : 1);
        foreach (var pose in card.Staging.PosesAt(cardTime, path => resources.LoadSprite(path) is { } s ? new Vector2(s.width, s.height) : null, stillCamera))
        {
            // a layer sits on whole pixels: a slow drift or zoom then changes the picture only when it has moved by one,
            // not every frame by a hair's breadth (which no eye sees, but which would have every frame drawn anew)
            var size = Vector2.Round(pose.size * k);
            if (resources.LoadSprite(pose.image) is not { } sprite || picture(sprite.file, size) is not { } tex) continue;
            var at = Vector2.Round(centre + mirror * new Vector2(pose.centre.X, -pose.centre.Y) * k - size / 2) + size / 2;
            var src = new Rectangle(0, 0, (pose.flip ^ mirrorX) ? -tex.Width : tex.Width, mirrorY ? -tex.Height : tex.Height);
            var colour = Renderer.ToRl(new Color(tint.r, tint.g, tint.b, tint.a * pose.alpha));
            // the game turns counter-clockwise with y up; the screen turns clockwise with y down (and back in a mirror)
            float turn = mirrorX != mirrorY ? pose.rotation : -pose.rotation;
            list.Texture(tex, src, new Rectangle(at.X, at.Y, size.X, size.Y), size / 2, turn, colour);
            drawn++;
        }
        return drawn;
    }
}
