using System.Runtime.InteropServices;

namespace Portemina.Desktop;

/// <summary>
/// Checks that a window can be opened before Raylib tries: Raylib does not survive a failed start of its window
/// system (it crashes the process), so a missing or unreachable display is reported here instead.
/// </summary>
public sealed unsafe class DisplayProbe : IDisposable
{
    IntPtr _lib, _display;
    delegate* unmanaged<IntPtr, int> _close;

    /// <summary>
    /// Null when a window can be tried; otherwise why not. The probe's connection stays open until disposed (after
    /// the window is open): an X server that has lost its last client resets and refuses the next one for a moment.
    /// </summary>
    public string? WhyNoDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return "there is no display (DISPLAY is unset); run under a desktop, under xvfb-run, or with --headless";
        if (!NativeLibrary.TryLoad("libX11.so.6", out _lib)) return null; // cannot look; let the window system decide
        if (!NativeLibrary.TryGetExport(_lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(_lib, "XCloseDisplay", out var close))
            return null;
        _close = (delegate* unmanaged<IntPtr, int>)close;
        _display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        return _display == IntPtr.Zero ? $"the display {x} cannot be opened; run under a desktop, under xvfb-run, or with --headless" : null;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) _close(_display);
        _display = IntPtr.Zero;
        if (_lib != IntPtr.Zero) NativeLibrary.Free(_lib);
        _lib = IntPtr.Zero;
    }
}
