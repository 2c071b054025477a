/*
 * Lays picture files out in a grid of captioned thumbnails and saves the grid as one PNG, reading
 * the pictures back from disk.
 */
using SkiaSharp;

namespace Portemina.ArtGen;

/// <summary>Contact sheets of written pictures, for looking at the art in one go.</summary>
internal static class Preview
{
    public static void Sheet(string outFile, IReadOnlyList<string> files, int cell = 300, int columns = 6)
    {
        // Rounds up so that a part-filled last row gets its space: 7 files in 6 columns give (7 +
        // 5) / 6 = 2 rows.
        int rows = (files.Count + columns - 1) / columns;
        var info = new SKImageInfo(columns * cell, rows * (cell + 30));
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(new SKColor(0xD8, 0xD4, 0xCC));
        for (int i = 0; i < files.Count; i++)
        {
            using var bmp = SKBitmap.Decode(files[i]);
            // A file that cannot be decoded leaves its cell blank; the others keep their places,
            // since position comes from i.
            if (bmp is null) continue;
            float x = i % columns * cell, y = i / columns * (cell + 30);
            // The smaller ratio makes both sides fit with at least 5 px around: 640 × 360 in a 300
            // cell gives k = 0.453, so 290 × 163.
            float k = Math.Min((cell - 10f) / bmp.Width, (cell - 10f) / bmp.Height);
            float w = bmp.Width * k, h = bmp.Height * k;
            using var img = SKImage.FromBitmap(bmp);
            c.DrawImage(img, new SKRect(x + (cell - w) / 2, y + (cell - h) / 2, x + (cell + w) / 2, y + (cell + h) / 2),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            Draw.Text(c, Path.GetFileNameWithoutExtension(files[i]), x + cell / 2f, y + cell + 12, 18, Palette.Ink, maxWidth: cell - 8);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(outFile);
        data.SaveTo(fs);
    }
}
