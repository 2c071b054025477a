namespace Portemina.Runtime;

/// <summary>An interface layer covering the reference screen; higher sorting orders draw above and take touches first.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    /// <summary>A canvas nested inside another may override its parent's order.</summary>
    public bool overrideSorting;
    public bool IsRootCanvas => gameObject.parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>The order this canvas draws at: its own when root or overriding, else its root's.</summary>
    public int EffectiveOrder => IsRootCanvas || overrideSorting ? sortingOrder
        : gameObject.parent!.GetComponentInParent<Canvas>()!.EffectiveOrder;
}

/// <summary>Something drawn on a canvas: a colour and whether it takes touches.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;
}

/// <summary>Clips the drawing and touches of its children to its own rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>Lets a component decide whether a touch at a point may hit its object.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(System.Numerics.Vector2 canvasPoint);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture on a canvas.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public bool preserveAspect;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    /// <summary>Rounds the corners of a plain (picture-less) image by this radius, in canvas units.</summary>
    public float cornerRadius;

    /// <summary>Sizes the object to the picture's pixels (one pixel is one canvas unit).</summary>
    public void SetNativeSize()
    {
        if (sprite != null) gameObject.sizeDelta = new System.Numerics.Vector2(sprite.width, sprite.height);
    }
}

/// <summary>A texture on a canvas, for example a video frame.</summary>
public sealed class RawImage : Graphic
{
    public ITexture? texture;
}

/// <summary>A picture in the world (not on a canvas), sized in world units by its pixels.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    public bool flipX;
    /// <summary>When set, the drawn size in world units instead of the picture's own.</summary>
    public System.Numerics.Vector2? size;

    public System.Numerics.Vector2 WorldSize => size ??
        (sprite == null ? System.Numerics.Vector2.Zero : new System.Numerics.Vector2(sprite.width, sprite.height) / sprite.pixelsPerUnit);
}
