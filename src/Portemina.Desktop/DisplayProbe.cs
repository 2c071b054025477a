using System.Runtime.InteropServices;

namespace Portemina.Desktop;

/// <summary>
/// Checks that a window can be opened before Raylib tries: Raylib does not survive a failed start of its window
/// system (it crashes the process), so a missing or unreachable display is reported here instead.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return "there is no display (DISPLAY is unset); run under a desktop, under xvfb-run, or with --headless";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null; // cannot look; let the window system decide
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            unsafe
            {
                var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
                if (display == IntPtr.Zero) return $"the display {x} cannot be opened; run under a desktop, under xvfb-run, or with --headless";
                ((delegate* unmanaged<IntPtr, int>)close)(display);
            }
            return null;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
