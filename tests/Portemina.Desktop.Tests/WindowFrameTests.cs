using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Portemina.Desktop.Tests;

/// <summary>Runs only where Xvfb can be started: the game in a real window on a virtual display of its own.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || VirtualDisplay.Program() == null) Skip = "Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>An Xvfb server on a display number it picks itself, ended when disposed.</summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;

    public string Name { get; }

    public static string? Program() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public VirtualDisplay(string screen = "1280x1024x24")
    {
        var psi = new ProcessStartInfo(Program()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        Name = ":" + (number ?? throw new InvalidOperationException("Xvfb did not say which display it took")).Trim();
    }

    public void Dispose()
    {
        if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(); }
        _server.Dispose();
    }
}

public class WindowFrameTests
{
    /// <summary>
    /// The window opens at one size and is then sized for the screen; a frame drawn before the window system had
    /// reported the new size came out for the old one, shifted up with a black band at the bottom.
    /// </summary>
    [NeedsXvfbFact]
    public async Task The_first_frame_of_a_still_screen_is_the_same_picture_as_the_second()
    {
        using var display = new VirtualDisplay();
        var dir = Directory.CreateTempSubdirectory("portemina-first-frame-");
        try
        {
            var first = await Frame(display, dir.FullName, 1);
            var second = await Frame(display, dir.FullName, 2);
            Assert.Equal((second.width, second.height), (first.width, first.height));
            // glyphs land on other atlas places once the first frame's letters are added: a hair's difference in shading
            int differing = 0;
            for (int i = 0; i < first.pixels.Length; i++)
                if (Math.Abs(first.pixels[i] - second.pixels[i]) > 24) differing++;
            Assert.True(differing == 0, $"{differing} of {first.pixels.Length} colour values differ between the first and the second frame");
        }
        finally { dir.Delete(recursive: true); }
    }

    static async Task<(int width, int height, byte[] pixels)> Frame(VirtualDisplay display, string dir, int frames)
    {
        var data = Path.Combine(dir, $"data{frames}");
        Directory.CreateDirectory(data);
        await File.WriteAllTextAsync(Path.Combine(data, "progress.json"),
            """{"version": 1, "ints": {"login": 4, "Date": 29991231, "movie": 13, "Tutorial": 1, "underwear": 1}, "floats": {}, "strings": {"char": "underwear"}}""");
        var shot = Path.Combine(dir, $"frame{frames}.png");
        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = display.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["PORTEMINA_WINDOW_SIZE"] = "402x870",
        };
        string[] args = ["--data-dir", data, "--lang", "en", "--scene", "ZukanScene", "--seed", "7", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot];
        using (var game = new GameProcess(environment, args))
            Assert.True(await game.ExitAsync() == 0, game.StandardError);
        var image = Raylib.LoadImage(shot);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels); }
            return (image.Width, image.Height, pixels);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
