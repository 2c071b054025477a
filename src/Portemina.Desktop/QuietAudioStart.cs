using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Portemina.Desktop;

/// <summary>
/// Opens the sound device without the ALSA library's own complaints (a machine without a sound card prints a
/// screenful of them); the game says in one line of its log when it runs silent.
/// </summary>
public static unsafe class QuietAudioStart
{
    public static bool Open()
    {
        IntPtr alsa = IntPtr.Zero;
        delegate* unmanaged<IntPtr, int> setHandler = null;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var export))
            setHandler = (delegate* unmanaged<IntPtr, int>)export;
        if (setHandler != null) setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (setHandler != null) setHandler(IntPtr.Zero); // ALSA's own reporting again
            if (alsa != IntPtr.Zero) NativeLibrary.Free(alsa);
        }
    }

    // ALSA calls handler(file, line, function, err, fmt, ...); the extra arguments are never read
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }
}
