using System.Runtime.InteropServices;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// The left button's messages to the game's window as its message loop takes them from the queue: a hook on the
/// main thread's own messages (no other program's), removed when the input closes.
/// </summary>
internal sealed unsafe class WindowsMessageClicks : IRawClickSource
{
    private const int WH_GETMESSAGE = 3, HC_ACTION = 0, PM_REMOVE = 1;
    private const uint WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202, WM_LBUTTONDBLCLK = 0x0203;

    [DllImport("user32.dll", EntryPoint = "SetWindowsHookExW", SetLastError = true)]
    private static extern nint SetWindowsHookEx(int idHook, delegate* unmanaged[Stdcall]<int, nint, nint, nint> proc, nint module, uint threadId);

    [DllImport("user32.dll")]
    private static extern int UnhookWindowsHookEx(nint hook);

    [DllImport("user32.dll")]
    private static extern nint CallNextHookEx(nint hook, int code, nint wParam, nint lParam);

    [DllImport("kernel32.dll")]
    private static extern uint GetCurrentThreadId();

    // the hook runs on the thread that set it, inside the window library's message loop
    /// <summary>Changes kept between two reads at most.</summary>
    private const int MaxKept = 64;

    [ThreadStatic] private static nint _window;
    [ThreadStatic] private static List<bool>? _seen;

    private nint _hook;
    private readonly int _thread;

    private WindowsMessageClicks(nint hook)
    {
        _hook = hook;
        _thread = Environment.CurrentManagedThreadId;
    }

    public static WindowsMessageClicks? Open(nint window, out string why)
    {
        if (window == 0) { why = "the window has no handle"; return null; }
        _window = window;
        _seen = new List<bool>();
        var hook = SetWindowsHookEx(WH_GETMESSAGE, &OnMessage, 0, GetCurrentThreadId());
        if (hook == 0)
        {
            why = $"the message hook was refused (error {Marshal.GetLastPInvokeError()})";
            _seen = null;
            return null;
        }
        why = "";
        return new WindowsMessageClicks(hook);
    }

    /// <summary>MSG: the window handle, then the message number.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvStdcall)])]
    private static nint OnMessage(int code, nint wParam, nint lParam)
    {
        if (code == HC_ACTION && (wParam & PM_REMOVE) != 0 && lParam != 0 && _seen is { Count: < MaxKept } && *(nint*)lParam == _window)
        {
            var message = *(uint*)(lParam + 8);
            if (message is WM_LBUTTONDOWN or WM_LBUTTONDBLCLK) _seen.Add(true);
            else if (message == WM_LBUTTONUP) _seen.Add(false);
        }
        return CallNextHookEx(0, code, wParam, lParam);
    }

    public void Read(List<bool> changes)
    {
        if (_seen == null || Environment.CurrentManagedThreadId != _thread) return;
        changes.AddRange(_seen);
        _seen.Clear();
    }

    public void Dispose()
    {
        if (_hook == 0) return;
        UnhookWindowsHookEx(_hook);
        _hook = 0;
        if (Environment.CurrentManagedThreadId == _thread) _seen = null;
    }
}
