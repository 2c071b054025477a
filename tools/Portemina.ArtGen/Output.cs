using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>Writes pictures under assets/Images by resource path, and remembers what was written.</summary>
internal sealed class Output(string assetsDir)
{
    public string AssetsDir { get; } = assetsDir;
    public List<string> Written { get; } = [];
    public long Bytes { get; private set; }

    /// <summary>Draws a w × h picture (transparent background) and saves it as resource path + ".png".</summary>
    public void Png(string resourcePath, int w, int h, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        using var image = surface.Snapshot();
        using var pixmap = image.PeekPixels();
        var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9);
        using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("cannot encode " + resourcePath);
        var file = FileFor(resourcePath, ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using (var fs = File.Create(file)) data.SaveTo(fs);
        Written.Add(resourcePath);
        Bytes += data.Size;
    }

    /// <summary>
    /// Draws a picture once per language: the Japanese one under the path, the English and Korean ones beside it with
    /// their suffix, which the game shows to those players under the same path.
    /// </summary>
    public void Lettered(string resourcePath, int w, int h, Action<SKCanvas, Lang> draw)
    {
        foreach (var lang in Lang.All) Png(resourcePath + lang.Suffix, w, h, c => draw(c, lang));
    }

    /// <summary>The file of a resource; names keep their exact code points, decomposed kana included.</summary>
    public string FileFor(string resourcePath, string ext) => Path.Combine(AssetsDir, resourcePath + ext);
}
