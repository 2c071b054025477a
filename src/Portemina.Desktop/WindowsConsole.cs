using System.Runtime.InteropServices;

namespace Portemina.Desktop;

/// <summary>
/// The Windows build is a windowed program, so no console window opens with the game; such a program gets no
/// console of its own either. Started from a terminal it writes its standard output and error there; with them
/// redirected, where they were sent; started from the desktop, the log file alone has its lines.
/// </summary>
public static partial class WindowsConsole
{
    const int StdOutput = -11, StdError = -12;
    const uint AttachParentProcess = unchecked((uint)-1);

    /// <summary>Call before anything is written to the console.</summary>
    public static void UseTheTerminalItWasStartedFrom()
    {
        if (!OperatingSystem.IsWindows()) return;
        bool outSent = HasHandle(StdOutput), errorSent = HasHandle(StdError);
        if (outSent && errorSent) return; // both redirected (or a console program after all)
        if (!AttachConsole(AttachParentProcess)) return; // no terminal to write to
        // where the system did not hand the terminal's output to the standard handles, hand it over here
        if (!outSent && !HasHandle(StdOutput)) SetStdHandle(StdOutput, OpenTerminalOutput());
        if (!errorSent && !HasHandle(StdError)) SetStdHandle(StdError, OpenTerminalOutput());
    }

    static bool HasHandle(int which)
    {
        var h = GetStdHandle(which);
        return h != IntPtr.Zero && h != new IntPtr(-1);
    }

    static IntPtr OpenTerminalOutput() =>
        CreateFileW("CONOUT$", 0x40000000 /* GENERIC_WRITE */, 2 /* FILE_SHARE_WRITE */, IntPtr.Zero, 3 /* OPEN_EXISTING */, 0, IntPtr.Zero);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, IntPtr handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
