using Raylib_cs;

namespace Portemina.Desktop;

/// <summary>Saves what has been drawn so far this frame as a PNG file at exactly the given path.</summary>
public static class Screenshot
{
    /// <param name="log">why a picture could not be written</param>
    /// <param name="saved">where it was written</param>
    public static bool Save(string path, Action<string> log, Action<string> saved)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive(); // what is batched must reach the screen before it is read back
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // Raylib picks the format by the extension: write a .png beside the target, then move it in place
                var temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.png");
                bool ok = Raylib.ExportImage(image, temp);
                if (!ok || !File.Exists(temp) || new FileInfo(temp).Length == 0)
                {
                    File.Delete(temp);
                    log($"Screenshot could not be written to {full}");
                    return false;
                }
                File.Move(temp, full, overwrite: true);
                saved($"Screenshot saved to {full} ({image.Width} × {image.Height})");
                return true;
            }
            finally { Raylib.UnloadImage(image); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
