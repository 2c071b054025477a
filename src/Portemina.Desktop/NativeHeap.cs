using System.Runtime.InteropServices;

namespace Portemina.Desktop;

/// <summary>
/// The C library's allocator on Linux. A picture is decoded at the size it was made for (a phone's full screen, up to
/// 13 MB), halved to the size it is drawn at, handed to the GL driver and let go. glibc serves a buffer that large from
/// a mapping of its own, but once one is freed it raises that threshold to the freed size, and the next pictures come
/// from the main heap, which keeps resident what they leave behind (27 MB in a battle, on some runs and not others).
/// A fixed threshold keeps every large buffer in its own mapping, given back to the system when it is freed; what
/// smaller buffers leave free inside the heap is given back after the frames that loaded pictures.
/// </summary>
internal static partial class NativeHeap
{
    const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    const int LargeBufferBytes = 256 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    static bool _glibc = OperatingSystem.IsLinux();

    public static void KeepLargeBuffersOffTheHeap() => Call(() => MallOpt(MmapThresholdOption, LargeBufferBytes));

    /// <summary>Gives the free pages inside the heap back to the system.</summary>
    public static void GiveBackFreed() => Call(() => MallocTrim(0));

    static void Call(Func<int> call)
    {
        if (!_glibc) return;
        try { call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _glibc = false; } // another C library: its own ways
    }
}
