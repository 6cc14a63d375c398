using System.Runtime.InteropServices;

namespace RampartRally.Desktop;

/// <summary>
/// On Windows the game is a windowed program, which gets no console: started from Explorer none opens. Started
/// from a console (cmd, PowerShell), it writes its messages (--help, a bad option, the log) to that console; output
/// sent to a file or a pipe goes there as it always does.
/// </summary>
internal static partial class WindowsConsole
{
    private const int StdOutputHandle = -11, StdErrorHandle = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            if (Usable(GetStdHandle(StdOutputHandle)) && Usable(GetStdHandle(StdErrorHandle))) return;
            // fails, harmlessly, when the parent has no console (Explorer)
            AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no console to write to: the log file has everything
        }
    }

    private static bool Usable(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);
}
