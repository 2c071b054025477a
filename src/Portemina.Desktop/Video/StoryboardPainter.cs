using System.Numerics;
using Portemina.Runtime;
using Raylib_cs;
using Color = Portemina.Runtime.Color;

namespace Portemina.Desktop.Video;

/// <summary>Draws a storyboard card's staged layers, through its camera, into the movie's rectangle.</summary>
internal static class StoryboardPainter
{
    public static int Paint(DrawList list, ClipCard card, float cardTime, VideoClip clip, PixelRect rect, Color tint, ResourceStore resources, TextureCache textures,
        bool stillCamera)
    {
        int drawn = 0;
        foreach (var pose in card.Staging.PosesAt(cardTime, PictureSize(resources), stillCamera))
            if (PaintLayer(list, pose, clip, rect, tint, resources, textures, blurred: false, mirrorX: false, mirrorY: false)) drawn++;
        return drawn;
    }

    /// <summary>The card's layers' places at <paramref name="cardTime"/>, back to front, for <see cref="PaintBlurred"/>.</summary>
    public static void Poses(ClipCard card, float cardTime, ResourceStore resources, bool stillCamera, List<LayerPose> into)
    {
        into.Clear();
        foreach (var pose in card.Staging.PosesAt(cardTime, PictureSize(resources), stillCamera)) into.Add(pose);
    }

    /// <summary>
    /// The card's backdrops (the layers that cover the whole movie; not the figures in front of them) blurred, for the
    /// art around the stage, into <paramref name="rect"/> beside it, mirrored across the edge they share when
    /// <paramref name="mirrorX"/> or <paramref name="mirrorY"/> is set. The layers' <paramref name="poses"/> (see
    /// <see cref="Poses"/>) are the same for every copy around the stage.
    /// </summary>
    public static void PaintBlurred(DrawList list, List<LayerPose> poses, VideoClip clip, PixelRect rect, Color tint, ResourceStore resources,
        TextureCache textures, bool mirrorX, bool mirrorY)
    {
        foreach (var pose in poses) PaintLayer(list, pose, clip, rect, tint, resources, textures, blurred: true, mirrorX, mirrorY);
    }

    static Func<string, Vector2?> PictureSize(ResourceStore resources) => path => resources.LoadSprite(path) is { } s ? new Vector2(s.width, s.height) : null;

    /// <summary>One layer into the movie's rectangle; false when its picture cannot be read (or, blurred, when it is no backdrop).</summary>
    static bool PaintLayer(DrawList list, in LayerPose pose, VideoClip clip, PixelRect rect, Color tint, ResourceStore resources, TextureCache textures,
        bool blurred, bool mirrorX, bool mirrorY)
    {
        float k = rect.Width / Math.Max(1, clip.width);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var mirror = new Vector2(mirrorX ? -1 : 1, mirrorY ? -1 : 1);
        // a layer sits on whole pixels: a slow drift or zoom then changes the picture only when it has moved by one,
        // not every frame by a hair's breadth (which no eye sees, but which would have every frame drawn anew)
        var size = Vector2.Round(pose.size * k);
        if (resources.LoadSprite(pose.image) is not { } sprite) return false;
        var picture = !blurred ? textures.Get(sprite.file, size.X, size.Y)
            : size.X >= rect.Width * 0.9f && size.Y >= rect.Height * 0.9f ? textures.Blurred(sprite.file, size.X) : null;
        if (picture is not { } tex) return false;
        var at = Vector2.Round(centre + mirror * new Vector2(pose.centre.X, -pose.centre.Y) * k - size / 2) + size / 2;
        var src = new Rectangle(0, 0, (pose.flip ^ mirrorX) ? -tex.Width : tex.Width, mirrorY ? -tex.Height : tex.Height);
        var colour = Renderer.ToRl(new Color(tint.r, tint.g, tint.b, tint.a * pose.alpha));
        // the game turns counter-clockwise with y up; the screen turns clockwise with y down (and back in a mirror)
        float turn = mirrorX != mirrorY ? pose.rotation : -pose.rotation;
        list.Texture(tex, src, new Rectangle(at.X, at.Y, size.X, size.Y), size / 2, turn, colour);
        return true;
    }
}
