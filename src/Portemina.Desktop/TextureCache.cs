using Raylib_cs;

namespace Portemina.Desktop;

/// <summary>
/// Pictures loaded on first use and kept by file, each at the coarsest of its halvings that is still at least as
/// big as it is drawn: the game's art is made for a phone's full screen, and a window a third of that size keeps
/// a quarter of the pixels. Drawn bigger later (a larger window), a picture is loaded again, finer. A file that
/// cannot be read draws nothing (one log line).
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    const int MaxHalvings = 4;

    sealed class Entry
    {
        public Texture2D? Texture;
        public int Halvings, FullWidth, FullHeight;
    }

    readonly Dictionary<string, Entry> _byFile = new(StringComparer.Ordinal);
    readonly Dictionary<(string file, int width), Texture2D?> _blurred = new();
    readonly Action<string> _log;
    bool _loaded;

    public TextureCache(Action<string> log) => _log = log;

    public int Count => _byFile.Count;

    /// <summary>Goes up whenever a picture is let go: its texture's name may then be given to another picture.</summary>
    public int Version { get; private set; }

    /// <summary>Whether pictures were loaded since the last call.</summary>
    public bool TakeLoaded()
    {
        bool loaded = _loaded;
        _loaded = false;
        return loaded;
    }

    /// <summary>The picture of a file for drawing about <paramref name="drawnWidth"/> × <paramref name="drawnHeight"/> pixels.</summary>
    public Texture2D? Get(string file, float drawnWidth, float drawnHeight)
    {
        if (_byFile.TryGetValue(file, out var e))
        {
            if (e.Texture is not { } kept || e.Halvings == 0 || HalvingsFor(e.FullWidth, e.FullHeight, drawnWidth, drawnHeight) >= e.Halvings)
                return e.Texture;
            Raylib.UnloadTexture(kept);
            Version++;
        }
        else _byFile[file] = e = new Entry();
        Load(file, e, drawnWidth, drawnHeight);
        return e.Texture;
    }

    /// <summary>How many times larger a blurred picture is drawn than it is kept: the GPU's smoothing does the rest.</summary>
    public const int BlurFactor = 16;

    /// <summary>
    /// A small, blurred copy of a file's picture, for the art drawn around the stage: kept at a sixteenth of the width it
    /// is drawn at (4 to 64 pixels, in powers of two); none when the file cannot be read.
    /// </summary>
    public Texture2D? Blurred(string file, float drawnWidth)
    {
        int width = 4;
        while (width < 64 && width * BlurFactor < drawnWidth) width *= 2;
        var key = (file, width);
        if (_blurred.TryGetValue(key, out var kept)) return kept;
        Texture2D? tex = null;
        var image = File.Exists(file) ? Raylib.LoadImage(file) : default;
        if (image.Data != null)
        {
            int h = Math.Max(1, (int)MathF.Round(image.Height * (float)width / Math.Max(1, image.Width)));
            Raylib.ImageResize(&image, width, h);
            Raylib.ImageBlurGaussian(&image, 1);
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (t.Id != 0)
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Clamp);
                tex = t;
            }
        }
        _blurred[key] = tex;
        return tex;
    }

    /// <summary>How many times a picture can be halved and still cover the drawn size.</summary>
    public static int HalvingsFor(int width, int height, float drawnWidth, float drawnHeight)
    {
        float room = MathF.Min(width / MathF.Max(MathF.Abs(drawnWidth), 1f), height / MathF.Max(MathF.Abs(drawnHeight), 1f));
        int n = 0;
        for (; n < MaxHalvings && room >= 2f; n++) room /= 2f;
        return n;
    }

    void Load(string file, Entry e, float drawnWidth, float drawnHeight)
    {
        e.Texture = null;
        _loaded = true;
        if (!File.Exists(file)) { _log($"Picture file missing: {file}"); return; }
        var image = Raylib.LoadImage(file);
        if (image.Data == null) { _log($"Picture could not be read: {file}"); return; }
        (e.FullWidth, e.FullHeight) = (image.Width, image.Height);
        e.Halvings = HalvingsFor(image.Width, image.Height, drawnWidth, drawnHeight);
        if (e.Halvings > 0) Raylib.ImageResize(&image, Math.Max(1, image.Width >> e.Halvings), Math.Max(1, image.Height >> e.Halvings));
        // pictures are drawn below their size: mipmaps keep them smooth. They are made here rather than by the GL
        // driver, whose first mipmaps of a kind cost a software renderer ~100 ms.
        Raylib.ImageMipmaps(&image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (tex.Id == 0) { _log($"Picture could not be read: {file}"); return; }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        e.Texture = tex;
    }

    public void Dispose()
    {
        foreach (var e in _byFile.Values)
            if (e.Texture is { } tex) Raylib.UnloadTexture(tex);
        _byFile.Clear();
        foreach (var tex in _blurred.Values)
            if (tex is { } t) Raylib.UnloadTexture(t);
        _blurred.Clear();
    }
}
