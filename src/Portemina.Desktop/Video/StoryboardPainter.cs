using System.Numerics;
using Portemina.Runtime;
using Raylib_cs;
using Color = Portemina.Runtime.Color;

namespace Portemina.Desktop.Video;

/// <summary>Draws a storyboard card's staged layers, through its camera, into the movie's rectangle.</summary>
internal static class StoryboardPainter
{
    public static int Paint(DrawList list, ClipCard card, float cardTime, VideoClip clip, PixelRect rect, Color tint, ResourceStore resources, TextureCache textures)
    {
        int drawn = 0;
        float k = rect.Width / Math.Max(1, clip.width);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        foreach (var pose in card.Staging.PosesAt(cardTime, path => resources.LoadSprite(path) is { } s ? new Vector2(s.width, s.height) : null))
        {
            // a layer sits on whole pixels: a slow drift or zoom then changes the picture only when it has moved by one,
            // not every frame by a hair's breadth (which no eye sees, but which would have every frame drawn anew)
            var size = Vector2.Round(pose.size * k);
            if (resources.LoadSprite(pose.image) is not { } sprite || textures.Get(sprite.file, size.X, size.Y) is not { } tex) continue;
            var at = Vector2.Round(centre + new Vector2(pose.centre.X, -pose.centre.Y) * k - size / 2) + size / 2;
            var src = new Rectangle(0, 0, pose.flip ? -tex.Width : tex.Width, tex.Height);
            var colour = Renderer.ToRl(new Color(tint.r, tint.g, tint.b, tint.a * pose.alpha));
            // the game turns counter-clockwise with y up; the screen turns clockwise with y down
            list.Texture(tex, src, new Rectangle(at.X, at.Y, size.X, size.Y), size / 2, -pose.rotation, colour);
            drawn++;
        }
        return drawn;
    }
}
