namespace Portemina.Runtime;

/// <summary>Something a raw image can show.</summary>
public interface ITexture
{
    int width { get; }
    int height { get; }
}

/// <summary>A picture loaded by path; one pixel is one canvas unit, 200 pixels one world unit.</summary>
public sealed class Sprite : ITexture
{
    public Sprite(string path, string file, int width, int height) { this.path = path; this.file = file; this.width = width; this.height = height; }
    /// <summary>The resource path, e.g. "Images/UI/On_button_left".</summary>
    public string path { get; }
    /// <summary>The PNG file on disk.</summary>
    public string file { get; }
    public int width { get; }
    public int height { get; }
    public float pixelsPerUnit => ScreenSpace.CanvasUnitsPerWorldUnit;
    public string name => System.IO.Path.GetFileName(path);
    public override string ToString() => path;
}

/// <summary>A sound loaded by path.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, string file, float length) { this.path = path; this.file = file; this.length = length; }
    public string path { get; }
    public string file { get; }
    /// <summary>Length in seconds.</summary>
    public float length { get; }
    public string name => System.IO.Path.GetFileName(path);
    public override string ToString() => path;
}

/// <summary>Reads the few header fields the runtime needs without decoding the file.</summary>
internal static class FileHeaders
{
    public static (int w, int h)? PngSize(string file)
    {
        try
        {
            using var f = File.OpenRead(file);
            Span<byte> b = stackalloc byte[24];
            if (f.Read(b) < 24 || b[0] != 0x89 || b[1] != (byte)'P' || b[2] != (byte)'N' || b[3] != (byte)'G') return null;
            int w = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            int h = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            return (w, h);
        }
        catch (IOException) { return null; }
    }

    /// <summary>Length of a PCM WAV file in seconds, or null when it is not one.</summary>
    public static float? WavLength(string file)
    {
        try
        {
            using var f = File.OpenRead(file);
            using var r = new BinaryReader(f);
            if (new string(r.ReadChars(4)) != "RIFF") return null;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return null;
            int byteRate = 0;
            while (f.Position + 8 <= f.Length)
            {
                var id = new string(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    f.Position += size - 12;
                }
                else if (id == "data") return byteRate > 0 ? (float)size / byteRate : null;
                else f.Position += size + (size & 1);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or EndOfStreamException) { return null; }
    }
}
