using System.Numerics;
using System.Runtime.CompilerServices;
using Portemina.Game.Presentation;
using Portemina.Runtime;
using Raylib_cs;
using Color = Portemina.Runtime.Color;
using Image = Portemina.Runtime.Image;
using RlColor = Raylib_cs.Color;

namespace Portemina.Desktop;

/// <summary>
/// Draws the loaded scenes: world sprites first (by sorting order, then hierarchy), then the canvases by sorting
/// order (equal orders in load order), each canvas's children in hierarchy order. Masks clip by scissor.
/// The frame is gathered as a list of drawing commands and drawn into a picture of the window kept from frame to
/// frame: only where this frame's list differs from the last one's is it drawn again (see <see cref="DrawList"/>).
/// </summary>
public sealed class Renderer : IDisposable
{
    /// <summary>
    /// A canvas that is painted as a unit. Seq is its place in the walk through the scenes and
    /// settles equal orders.
    /// </summary>
    readonly struct Layer(int order, int seq, SceneObject obj)
    {
        public readonly int Order = order, Seq = seq;
        public readonly SceneObject Obj = obj;
    }

    /// <summary>
    /// A world sprite waiting to be painted, with the same pair of sort keys as a layer.
    /// </summary>
    readonly struct WorldSprite(int order, int seq, SpriteRenderer renderer)
    {
        public readonly int Order = order, Seq = seq;
        public readonly SpriteRenderer Renderer = renderer;
    }

    /// <summary>
    /// A finished text layout together with the inputs it was made from. Text starts as null, so
    /// the first comparison with a real string fails and the layout is built.
    /// </summary>
    sealed class LabelCache
    {
        public string? Text;
        public Color Color;
        public bool Rich;
        public float FontSize, MinFontSize, Width, Height, LineSpacing;
        public TextAnchor Alignment;
        public int AtlasVersion = -1;
        public readonly TextLayout Layout = new();
        public CanvasRect Box;
        public Vector2 TextTopLeft;
    }

    /// <summary>
    /// List.Sort does not keep equal items in their old order, so Seq has to decide between them;
    /// without it, overlapping layers of equal order could swap.
    /// </summary>
    static readonly Comparison<Layer> ByLayerOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);
    static readonly Comparison<WorldSprite> BySpriteOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    readonly GameWorld _world;
    readonly FontAtlas _font;
    readonly TextureCache _textures;
    readonly List<Layer> _layers = new();
    readonly List<WorldSprite> _sprites = new();
    readonly ConditionalWeakTable<object, LabelCache> _labels = new();
    readonly TextRun[] _oneRun = new TextRun[1];
    readonly HashSet<string> _reportedVideos = new();
    Viewport _vp;
    PixelRect _clip;
    bool _clipSet;
    int _seq;
    DrawList _list = new(), _drawn = new();
    readonly DirtyAreas _dirty = new();
    // the counters drawn beside the stage this frame, where a touch on them goes
    readonly List<(SceneObject obj, PixelRect rect, Viewport vp)> _docked = new();
    (Viewport left, Viewport right)? _docks;
    SideDockBands? _dockBands;
    bool _inDock;
    RenderTexture2D _picture;
    int _pictureAtlas = -1, _pictureTextures = -1;
    bool _pictureStale = true;

    public Renderer(GameWorld world, FontAtlas font, TextureCache textures)
    {
        _world = world;
        _font = font;
        _textures = textures;
    }

    public GameWorld World => _world;
    internal FontAtlas Font => _font;
    internal TextureCache Textures => _textures;

    /// <summary>The real movies' pictures; without it a video file draws black.</summary>
    public Video.VideoSurfaces? Videos { get; init; }

    /// <summary>Elements drawn in the last frame (pictures, labels and sprites).</summary>
    public int DrawnElements { get; private set; }
    /// <summary>Milliseconds of the last frame spent walking the scenes and gathering the drawing commands.</summary>
    public double LastWalkMs { get; private set; }

    /// <summary>Whether the last <see cref="Draw"/> found anything drawn differently from the frame before.</summary>
    public bool Changed { get; private set; }

    /// <summary>
    /// A frame that changes most of the window (a moving backdrop) is drawn straight onto the screen, as drawing it
    /// into the kept picture first would only add the copy; the picture is then made whole again by the next frame
    /// that changes less.
    /// </summary>
    const float MostOfTheWindow = 0.5f;

    /// <summary>Gathers the frame and works out what of it differs from the frame before; <see cref="Present"/> draws it.</summary>
    public void Draw(Viewport vp)
    {
        Gather(vp);
        int w = (int)vp.WindowWidth, h = (int)vp.WindowHeight;
        if (_picture.Id == 0 || _picture.Texture.Width != w || _picture.Texture.Height != h)
        {
            if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
            _picture = Raylib.LoadRenderTexture(w, h);
            _pictureStale = true;
        }
        bool resources = _pictureAtlas != _font.Version || _pictureTextures != _textures.Version;
        (_pictureAtlas, _pictureTextures) = (_font.Version, _textures.Version);
        // the glyphs or pictures the last frame was drawn from may be gone: all of it again
        _pictureStale |= resources;
        _dirty.Reset(new PixelRect(0, 0, w, h), all: resources || _drawn.Count == 0);
        if (!_dirty.Any) DrawList.Changes(_drawn, _list, _dirty);
        Changed = _dirty.Any;
        (_drawn, _list) = (_list, _drawn);
    }

    /// <summary>Puts the frame on the screen (between BeginDrawing and EndDrawing); true when all of it was drawn.</summary>
    public bool Present()
    {
        var window = new PixelRect(0, 0, _picture.Texture.Width, _picture.Texture.Height);
        if (_dirty.Share >= MostOfTheWindow)
        {
            _drawn.Replay(window);
            _pictureStale = true;
            _dirty.Reset(window, all: false);
            return true;
        }
        bool whole = _pictureStale;
        Raylib.BeginTextureMode(_picture);
        if (_pictureStale) _drawn.Replay(window);
        else foreach (var area in _dirty.Areas) _drawn.Replay(area);
        Raylib.EndTextureMode();
        _pictureStale = false;
        _dirty.Reset(window, all: false); // shown: a second showing of this frame draws nothing again
        var t = _picture.Texture;
        // the picture already holds the blended frame: copied as it is, not blended again over the screen
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, RlColor.White); // render textures are stored bottom up
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return whole;
    }

    public void Dispose()
    {
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        _picture = default;
        if (_edgeAcross.Id != 0) { Raylib.UnloadTexture(_edgeAcross); Raylib.UnloadTexture(_edgeDown); }
        (_edgeAcross, _edgeDown) = (default, default);
    }

    void Gather(Viewport vp)
    {
        using var _ = _world.MakeCurrent(); // the language and resources are the running game's
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        _vp = vp;
        DrawnElements = 0;
        _list.Clear();
        _clipSet = false;
        vp.AroundStage(_around);
        _docked.Clear();
        _dockBands = null;
        Collect();

        // the world, on the stage
        SetClip(vp.Stage);
        _sprites.Sort(BySpriteOrder);
        foreach (var s in _sprites) DrawSprite(s.Renderer);

        // the interface, on the stage
        _layers.Sort(ByLayerOrder);
        foreach (var layer in _layers)
        {
            SetClip(vp.Stage);
            var o = layer.Obj;
            DrawNode(o, RectLayout.Of(o), isLayerRoot: true);
        }
        DrawStageEdges();
        DrawFocusRing();
        LastWalkMs = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        _sprites.Clear();
        _layers.Clear();
    }

    static readonly RlColor RingEdge = new((byte)40, (byte)24, (byte)10, (byte)230), RingFace = new((byte)255, (byte)200, (byte)40, (byte)255);

    /// <summary>The focus ring around the button the keys and gamepad are on, over everything, in a dark edge and a bright face.</summary>
    void DrawFocusRing()
    {
        if (_world.Input.Navigator.Shown is not { } focused) return;
        SetClip(new PixelRect(0, 0, _vp.WindowWidth, _vp.WindowHeight));
        var r = DrawnBy(focused).ToPixels(RectLayout.RectOf(focused));
        float pad = 14 * _vp.Scale, face = MathF.Max(3f, 10 * _vp.Scale), edge = face + MathF.Max(2f, 6 * _vp.Scale);
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        float round = Math.Clamp(40 * _vp.Scale / MathF.Max(1f, MathF.Min(ring.Width, ring.Height)), 0.05f, 0.5f);
        _list.RoundedLines(ring, round, 8, edge, RingEdge);
        _list.RoundedLines(ring, round, 8, face, RingFace);
        DrawnElements++;
    }

    // ---- gathering what to draw ----

    void Collect()
    {
        _seq = 0;
        foreach (var scene in _world.Scenes.ScenesInDrawOrder())
        {
            var roots = scene.GetRootGameObjects();
            for (int i = 0; i < roots.Count; i++) CollectFrom(roots[i], underCanvas: false);
        }
    }

    /// <summary>
    /// Visits an object and then its children. An inactive or destroyed object hides its whole
    /// subtree. A canvas inside another becomes a layer of its own only when it overrides sorting;
    /// otherwise DrawNode paints it along with its parent. Sprite renderers below a canvas are not
    /// collected.
    /// </summary>
    void CollectFrom(SceneObject o, bool underCanvas)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        _seq++;
        if (o.GetComponent<Canvas>() is { } canvas)
        {
            if (!canvas.enabled) return; // a switched-off canvas hides everything on it
            if (!underCanvas) _layers.Add(new Layer(canvas.sortingOrder, _seq, o));
            else if (canvas.overrideSorting) _layers.Add(new Layer(canvas.EffectiveOrder, _seq, o));
            underCanvas = true;
        }
        else if (!underCanvas && o.GetComponent<SpriteRenderer>() is { enabled: true, sprite: not null } sr)
            _sprites.Add(new WorldSprite(sr.sortingOrder, _seq, sr));
        var children = o.children;
        for (int i = 0; i < children.Count; i++) CollectFrom(children[i], underCanvas);
    }

    // ---- world sprites ----

    void DrawSprite(SpriteRenderer sr)
    {
        var o = sr.gameObject;
        var scale = o.lossyScale;
        var size = sr.WorldSize * ScreenSpace.CanvasUnitsPerWorldUnit * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * _vp.Scale;
        if (_textures.Get(sr.sprite!.file, size.X, size.Y) is not { } tex) return;
        var centre = _vp.ToPixels(ScreenSpace.WorldToCanvas(o.position));
        bool flip = sr.flipX ^ (scale.X < 0);
        var src = new Rectangle(0, 0, flip ? -tex.Width : tex.Width, scale.Y < 0 ? -tex.Height : tex.Height);
        var dst = new Rectangle(centre.X, centre.Y, size.X, size.Y);
        _list.Texture(tex, src, dst, size / 2, -o.localRotation, ToRl(sr.color));
        DrawnElements++;
    }

    // ---- interface ----

    void DrawNode(SceneObject o, RectLayout.Placement placement, bool isLayerRoot = false)
    {
        if (!isLayerRoot && o.GetComponent<Canvas>() is { } nested && (nested.overrideSorting || !nested.enabled)) return; // drawn as its own layer
        if (!_inDock && o.GetComponent<SideDock>() is { enabled: true } dock && DockFor(dock, placement.Rect) is { } docked)
        {
            DrawDocked(o, placement, isLayerRoot, docked);
            return;
        }
        var rect = _vp.ToPixels(placement.Rect);
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.enabled) continue;
            switch (c)
            {
                case Image img: DrawImage(img, placement, rect); break;
                case RawImage raw: DrawRaw(raw, placement, rect); break;
                case Text text: DrawText(text, placement, rect); break;
            }
        }

        var saved = _clip;
        if (o.GetComponent<RectMask>() is { enabled: true })
        {
            var inner = _clip.Intersect(rect);
            if (inner.Width <= 0 || inner.Height <= 0) return;
            SetClip(inner);
        }
        var children = o.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.activeSelf || child.IsDestroyed) continue;
            DrawNode(child, RectLayout.Child(placement, child));
        }
        if (saved != _clip) SetClip(saved);
    }

    /// <summary>Where a counter marked to go beside the stage is drawn this frame, or none when it stays on the stage.</summary>
    Viewport? DockFor(SideDock dock, CanvasRect rect)
    {
        if (dock.bands == null || !dock.Holds(rect)) return null;
        if (!ReferenceEquals(_dockBands, dock.bands))
        {
            _dockBands = dock.bands;
            _docks = SideDocks.For(_vp, dock.bands);
        }
        return _docks is { } d ? (dock.edge == DockEdge.Left ? d.left : d.right) : null;
    }

    void DrawDocked(SceneObject o, RectLayout.Placement placement, bool isLayerRoot, Viewport docked)
    {
        var (stage, clip) = (_vp, _clip);
        _vp = docked;
        _inDock = true;
        SetClip(_vp.Window);
        DrawNode(o, placement, isLayerRoot);
        _docked.Add((o, _vp.ToPixels(placement.Rect), _vp));
        _inDock = false;
        _vp = stage;
        SetClip(clip);
    }

    /// <summary>
    /// A window pixel as a canvas point, where the last frame drew what is there: on a counter drawn beside the stage,
    /// the point of that counter on the screen.
    /// </summary>
    public Vector2 ToCanvas(Viewport now, Vector2 pixel) => now == _vp ? SideDocks.ToCanvas(_docked, now, pixel) : now.ToCanvas(pixel);

    /// <summary>How the object, or the counter it is part of, was drawn last.</summary>
    Viewport DrawnBy(SceneObject o)
    {
        for (var x = o; x != null; x = x.parent)
            foreach (var (obj, _, vp) in _docked)
                if (obj == x) return vp;
        return _vp;
    }

    void SetClip(PixelRect r)
    {
        if (_clipSet && r == _clip) return; // each change hands the batch to the GPU
        _clipSet = true;
        _clip = r;
        _list.Clip(r);
    }

    /// <summary>
    /// The rectangle is the one before rotation, so it cannot tell where a turned object ends up;
    /// such an object is always drawn and left to the scissor.
    /// </summary>
    bool Visible(PixelRect r, float rotation) => rotation != 0 || (r.Width > 0 && r.Height > 0 && _clip.Intersect(r) is { Width: > 0, Height: > 0 });

    /// <summary>Turns what follows about the object's pivot by its own rotation; false when there is none.</summary>
    bool BeginRotation(SceneObject o, RectLayout.Placement placement)
    {
        float angle = o.localRotation;
        if (angle == 0) return false;
        _list.Turn(_vp.ToPixels(placement.origin), -angle); // the game turns counter-clockwise with y up
        return true;
    }

    void DrawImage(Image img, RectLayout.Placement placement, PixelRect rect)
    {
        if (!Visible(rect, img.gameObject.localRotation) || img.color.a <= 0) return;
        Texture2D? tex = img.sprite != null ? _textures.Get(img.sprite.file, rect.Width, rect.Height) : null;
        if (img.sprite != null && tex == null) return; // a picture that cannot be read draws nothing
        if (img.preserveAspect && tex is { } t) rect = Fit(rect, t.Width, t.Height);
        bool rotated = BeginRotation(img.gameObject, placement);
        var tint = ToRl(img.color);
        float fill = img.type == ImageType.Filled ? Math.Clamp(img.fillAmount, 0f, 1f) : 1f;
        if (fill > 0)
        {
            if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360 && fill < 1)
                _list.Radial(tex, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), fill, tint, placement.scale);
            else if (tex == null && img.cornerRadius > 0 && fill >= 1)
                DrawRounded(rect, img.cornerRadius * _vp.Scale * MathF.Abs(placement.scale.Y), tint);
            else
            {
                if (!rotated && fill >= 1) DrawAroundStage(img.sprite?.file, rect, tint);
                DrawQuad(tex, rect, tint, placement.scale, img.type == ImageType.Filled ? img.fillMethod : FillMethod.Horizontal, fill);
            }
            DrawnElements++;
        }
        if (rotated) _list.EndTurn();
    }

    /// <summary>How bright the art around the stage is drawn, against the stage itself.</summary>
    const float SurroundLight = 0.55f;

    /// <summary>The copies of the stage that fill the window around it (see <see cref="Viewport.AroundStage"/>).</summary>
    readonly List<(PixelRect tile, bool mirrorX, bool mirrorY)> _around = new();

    static RlColor Dimmed(RlColor c) => new((byte)(c.R * SurroundLight), (byte)(c.G * SurroundLight), (byte)(c.B * SurroundLight), c.A);

    /// <summary>
    /// In a window of another shape than the stage, a layer that covers the whole stage (a background, a dimming panel,
    /// the white fade) goes on around it. A picture goes on mirrored, blurred and dimmed, so its sky and ground carry
    /// on at the sides (or above and below) while the stage stands out; a flat colour goes on as it is.
    /// </summary>
    void DrawAroundStage(string? file, PixelRect rect, RlColor tint)
    {
        if (_around.Count == 0 || !IsWholeStage(rect)) return;
        var saved = _clip;
        SetClip(_vp.Window);
        if (file == null)
            foreach (var (tile, _, _) in _around) _list.Rectangle(new Rectangle(tile.X, tile.Y, tile.Width, tile.Height), tint);
        else if (_textures.Blurred(file, rect.Width) is { } blurred)
            foreach (var (tile, mx, my) in _around)
                _list.Texture(blurred, new Rectangle(0, 0, mx ? -blurred.Width : blurred.Width, my ? -blurred.Height : blurred.Height),
                    new Rectangle(tile.X, tile.Y, tile.Width, tile.Height), Vector2.Zero, 0, Dimmed(tint));
        SetClip(saved);
    }

    readonly List<LayerPose> _aroundPoses = new();

    /// <summary>A movie's card around the stage: its background and its staged layers blurred and dimmed, held at the card's middle.</summary>
    void DrawCardAroundStage(ClipCard card, VideoClip clip, PixelRect rect, Color tint)
    {
        if (_around.Count == 0 || !IsWholeStage(rect)) return;
        var saved = _clip;
        var dim = new Color(SurroundLight, SurroundLight, SurroundLight, 1);
        bool staged = card.Staging.Layers.Count > 0;
        // its layers placed once: every copy around the stage shows them alike
        if (staged) Video.StoryboardPainter.Poses(card, (card.end - card.start) / 2, _world.Resources, _world.LessMotion, _aroundPoses);
        foreach (var (tile, mx, my) in _around)
        {
            SetClip(_vp.Window.Intersect(tile));
            if (_clip.Width <= 0 || _clip.Height <= 0) continue;
            _list.Rectangle(new Rectangle(tile.X, tile.Y, tile.Width, tile.Height), ToRl(Multiply(Multiply(card.background, tint), dim)));
            if (staged)
                Video.StoryboardPainter.PaintBlurred(_list, _aroundPoses, clip, tile, Multiply(tint, dim), _world.Resources, _textures, mx, my);
            else if (card.image != null && _world.Resources.LoadSprite(card.image) is { } pic && _textures.Blurred(pic.file, rect.Width) is { } t)
            {
                var r = Fit(tile, t.Width, t.Height);
                _list.Texture(t, new Rectangle(0, 0, mx ? -t.Width : t.Width, my ? -t.Height : t.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0,
                    ToRl(Multiply(tint, dim)));
            }
        }
        SetClip(saved);
    }

    Texture2D _edgeAcross, _edgeDown;

    /// <summary>A soft shadow cast by the stage on the art around it, so the stage reads as the game's own screen.</summary>
    void DrawStageEdges()
    {
        if (_around.Count == 0) return;
        if (_edgeAcross.Id == 0) (_edgeAcross, _edgeDown) = (EdgeShade(32, 1), EdgeShade(1, 32));
        SetClip(_vp.Window);
        var s = _vp.Stage;
        float w = MathF.Max(6, s.Width * 0.04f);
        var tint = RlColor.White;
        if (s.X > 0.5f)
        {
            _list.Texture(_edgeAcross, new Rectangle(0, 0, -32, 1), new Rectangle(s.X - w, s.Y, w, s.Height), Vector2.Zero, 0, tint);
            _list.Texture(_edgeAcross, new Rectangle(0, 0, 32, 1), new Rectangle(s.X + s.Width, s.Y, w, s.Height), Vector2.Zero, 0, tint);
        }
        if (s.Y > 0.5f)
        {
            _list.Texture(_edgeDown, new Rectangle(0, 0, 1, -32), new Rectangle(s.X, s.Y - w, s.Width, w), Vector2.Zero, 0, tint);
            _list.Texture(_edgeDown, new Rectangle(0, 0, 1, 32), new Rectangle(s.X, s.Y + s.Height, s.Width, w), Vector2.Zero, 0, tint);
        }
    }

    /// <summary>A shadow fading out along its length (32 pixels), dark at the start.</summary>
    static unsafe Texture2D EdgeShade(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, new RlColor((byte)0, (byte)0, (byte)0, (byte)0));
        for (int i = 0; i < 32; i++)
        {
            float f = 1 - i / 31f;
            var c = new RlColor((byte)0, (byte)0, (byte)0, (byte)(120 * f * f));
            Raylib.ImageDrawPixel(&image, width == 1 ? 0 : i, height == 1 ? 0 : i, c);
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    bool IsWholeStage(PixelRect r)
    {
        var s = _vp.Stage;
        return MathF.Abs(r.X - s.X) <= 1 && MathF.Abs(r.Y - s.Y) <= 1 && MathF.Abs(r.Width - s.Width) <= 1 && MathF.Abs(r.Height - s.Height) <= 1;
    }

    /// <summary>
    /// The largest rectangle of proportion w to h that fits in r, centred. A 100 by 100 picture in
    /// 200 by 100 gets scale min(2, 1) = 1 and a margin of 50 on the left and right. A picture
    /// without size gives r back, which avoids dividing by zero.
    /// </summary>
    static PixelRect Fit(PixelRect r, float w, float h)
    {
        if (w <= 0 || h <= 0) return r;
        float s = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * s, fh = h * s;
        return new PixelRect(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    /// <summary>A picture or flat colour over the rectangle; a fill shows the left (horizontal) or bottom (vertical) part.</summary>
    void DrawQuad(Texture2D? tex, PixelRect r, RlColor tint, Vector2 scale, FillMethod method, float fill)
    {
        float tw = tex?.Width ?? 1, th = tex?.Height ?? 1;
        var src = new Rectangle(0, 0, tw, th);
        var dst = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (fill < 1)
        {
            if (method == FillMethod.Vertical)
            {
                dst.Y += dst.Height * (1 - fill); dst.Height *= fill;
                src.Y += th * (1 - fill); src.Height *= fill;
            }
            else { dst.Width *= fill; src.Width *= fill; }
        }
        if (tex is not { } t) { _list.Rectangle(dst, tint); return; }
        if (scale.X < 0) src.Width = -src.Width;
        if (scale.Y < 0) src.Height = -src.Height;
        _list.Texture(t, src, dst, Vector2.Zero, 0, tint);
    }

    void DrawRounded(PixelRect r, float radiusPixels, RlColor tint)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        if (shorter <= 0) return;
        _list.Rounded(new Rectangle(r.X, r.Y, r.Width, r.Height), Math.Clamp(2 * radiusPixels / shorter, 0f, 1f), 12, tint);
    }

    void DrawRaw(RawImage raw, RectLayout.Placement placement, PixelRect rect)
    {
        if (!Visible(rect, raw.gameObject.localRotation) || raw.color.a <= 0 || raw.texture == null) return;
        bool rotated = BeginRotation(raw.gameObject, placement);
        if (raw.texture is Sprite sprite)
        {
            if (_textures.Get(sprite.file, rect.Width, rect.Height) is { } t) DrawQuad(t, rect, ToRl(raw.color), placement.scale, FillMethod.Horizontal, 1);
        }
        else if (raw.texture is VideoTexture video) DrawVideoCard(raw, video.Player, rect, placement.Rect);
        DrawnElements++;
        if (rotated) _list.EndTurn();
    }

    /// <summary>A storyboard card: its background, its picture fitted, and its caption in a box at the bottom.</summary>
    void DrawVideoCard(RawImage raw, VideoPlayer player, PixelRect rect, CanvasRect canvasRect)
    {
        var tint = raw.color;
        if (player.clip?.VideoFile is { } file)
        {
            // a real video file: black, and its decoded picture fitted in
            DrawAroundStage(null, rect, ToRl(Multiply(Color.black, tint)));
            _list.Rectangle(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRl(Multiply(Color.black, tint)));
            if (Videos?.Picture(player) is { } frame)
            {
                var r = Fit(rect, frame.Width, frame.Height);
                _list.Texture(frame, new Rectangle(0, 0, frame.Width, frame.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, ToRl(tint), changesItself: true);
            }
            else if (Videos == null && _reportedVideos.Add(file)) _world.Log($"Video files are not decoded here; {file} shows black");
            return;
        }
        if (player.CurrentCard is not { } card) return;
        DrawCardAroundStage(card, player.clip!, rect, tint);
        _list.Rectangle(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRl(Multiply(card.background, tint)));
        if (card.Staging.Layers.Count > 0)
        {
            // a staged card's layers are its picture; they may reach past the movie, which clips them
            var saved = _clip;
            SetClip(_clip.Intersect(rect));
            DrawnElements += Video.StoryboardPainter.Paint(_list, card, player.CardTime, player.clip!, rect, tint, _world.Resources, _textures, _world.LessMotion);
            SetClip(saved);
        }
        else if (card.image != null && _world.Resources.LoadSprite(card.image) is { } pic && _textures.Get(pic.file, rect.Width, rect.Height) is { } t)
        {
            var r = Fit(rect, t.Width, t.Height);
            _list.Texture(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, ToRl(tint));
        }
        string? caption;
        int visible;
        using (_world.MakeCurrent()) caption = VideoCaption.Shown(player, GameText.FileName(LangManager.langId), out visible); // the drawn game's language
        if (caption == null) return; // none, or it comes up with its voice

        var cache = _labels.GetValue(raw, _ => new LabelCache());
        if (!string.Equals(cache.Text, caption, StringComparison.Ordinal) || cache.Width != canvasRect.size.X || cache.Height != canvasRect.size.Y
            || cache.AtlasVersion != _font.Version)
        {
            _oneRun[0] = new TextRun(caption, Color.white);
            (cache.Box, cache.TextTopLeft) = VideoCaption.Place(cache.Layout, _oneRun, canvasRect, _font, _font.LineToEm);
            cache.Text = caption; cache.Width = canvasRect.size.X; cache.Height = canvasRect.size.Y; cache.AtlasVersion = _font.Version;
            EnsureGlyphs(cache.Layout);
        }
        var box = _vp.ToPixels(cache.Box);
        float s = _vp.Scale;
        _list.Rounded(new Rectangle(box.X, box.Y, box.Width, box.Height), 0.25f, 8, new RlColor((byte)0, (byte)0, (byte)0, (byte)(170 * Math.Clamp(tint.a, 0f, 1f))));
        DrawGlyphs(cache.Layout, _vp.ToPixels(cache.TextTopLeft), new Vector2(s, s), cache.Layout.LineSize, visible < caption.Length ? visible : -1, null,
            new Color(1, 1, 1, tint.a));
    }

    void DrawText(Text text, RectLayout.Placement placement, PixelRect rect)
    {
        if (text.text.Length == 0 || text.color.a <= 0 || text.maxVisibleCharacters == 0) return;
        var local = placement.LocalSize;
        var sc = new Vector2(MathF.Abs(placement.scale.X), MathF.Abs(placement.scale.Y));
        var cache = _labels.GetValue(text, _ => new LabelCache());
        // however small the window, a label is drawn no smaller than the smallest readable size (or the player's, when larger)
        float smallest = MathF.Max(ScreenSpace.SmallestText(_vp.Scale * MathF.Max(sc.Y, 1e-6f)), _world.TextFloor / MathF.Max(sc.Y, 1e-6f));
        var layout = Layout(cache, null, text.text, text.color, text.richText, MathF.Max(text.fontSize, smallest), MathF.Max(text.MinFontSize, smallest),
            local.X, local.Y, text.lineSpacing, text.alignment, text);
        if (layout.Glyphs.Count == 0) return;
        bool rotated = BeginRotation(text.gameObject, placement);
        var topLeft = _vp.ToPixels(placement.origin + placement.scale * new Vector2(placement.localMin.X, placement.localMax.Y));
        DrawGlyphs(layout, topLeft, sc * _vp.Scale, layout.LineSize, text.maxVisibleCharacters, text.characterAlpha);
        DrawnElements++;
        if (rotated) _list.EndTurn();
    }

    TextLayout Layout(LabelCache cache, IReadOnlyList<TextRun>? runs, string source, Color color, bool rich, float fontSize, float minFontSize,
        float width, float height, float lineSpacing, TextAnchor alignment, Text? label = null)
    {
        // Everything that goes into the layout must be compared here and stored below; an input
        // left out would leave an old layout on screen after it changed.
        if (string.Equals(cache.Text, source, StringComparison.Ordinal) && cache.Color == color && cache.Rich == rich && cache.FontSize == fontSize
            && cache.MinFontSize == minFontSize && cache.Width == width && cache.Height == height && cache.LineSpacing == lineSpacing && cache.Alignment == alignment
            && cache.AtlasVersion == _font.Version)
            return cache.Layout;
        cache.Text = source; cache.Color = color; cache.Rich = rich; cache.FontSize = fontSize; cache.MinFontSize = minFontSize;
        cache.Width = width; cache.Height = height; cache.LineSpacing = lineSpacing; cache.Alignment = alignment;
        // Noted before EnsureGlyphs, so when new characters later change the atlas version, the
        // comparison fails and the label is laid out with the real glyphs.
        cache.AtlasVersion = _font.Version;
        // Read only when the layout is stale. A caller that passes no runs must pass the label.
        runs ??= label!.Runs;
        cache.Layout.Build(runs, fontSize, _font.LineToEm, lineSpacing, width, height, alignment, _font, minFontSize);
        EnsureGlyphs(cache.Layout);
        return cache.Layout;
    }

    /// <summary>Characters the atlas lacks are added before the next frame; the label is laid out again then.</summary>
    void EnsureGlyphs(TextLayout layout)
    {
        foreach (var g in layout.Glyphs)
            if (g.Codepoint != ' ') _font.Ensure(g.Codepoint);
    }

    void DrawGlyphs(TextLayout layout, Vector2 topLeft, Vector2 pixelsPerUnit, float lineUnits, int maxVisible, float[]? alpha, Color? tint = null)
    {
        float linePixels = lineUnits * pixelsPerUnit.Y;
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (maxVisible >= 0 && g.Index >= maxVisible) continue;
            if (g.Codepoint == ' ') continue;
            var c = tint is { } t ? Multiply(g.Color, t) : g.Color;
            if (alpha != null && g.Index < alpha.Length) c = c.WithAlpha(c.a * Math.Clamp(alpha[g.Index], 0f, 1f));
            if (c.a <= 0) continue;
            if (_font.GlyphQuad(g.Codepoint, topLeft + new Vector2(g.X * pixelsPerUnit.X, g.Y * pixelsPerUnit.Y), linePixels, out var src, out var dst))
                _list.Texture(_font.Font.Texture, src, dst, Vector2.Zero, 0, ToRl(c));
        }
    }

    static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest value, so 0.5 becomes 128 and 1 stays 255.
    /// The clamp keeps colours outside 0 to 1 from overflowing the byte.
    /// </summary>
    public static RlColor ToRl(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255 + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255 + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255 + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255 + 0.5f));
}
