using Raylib_cs;

namespace Portemina.Desktop;

/// <summary>Pictures loaded on first use and kept by file; a file that cannot be read draws nothing (one log line).</summary>
public sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<string, Texture2D?> _byFile = new(StringComparer.Ordinal);
    readonly Action<string> _log;

    public TextureCache(Action<string> log) => _log = log;

    public int Count => _byFile.Count;

    public Texture2D? Get(string file)
    {
        if (_byFile.TryGetValue(file, out var t)) return t;
        t = null;
        if (File.Exists(file))
        {
            var tex = Raylib.LoadTexture(file);
            if (tex.Id != 0)
            {
                // pictures are drawn well below their size in a normal window: mipmaps keep them smooth
                Raylib.GenTextureMipmaps(&tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                t = tex;
            }
            else _log($"Picture could not be read: {file}");
        }
        else _log($"Picture file missing: {file}");
        _byFile[file] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _byFile.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _byFile.Clear();
    }
}
