using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampartRally.Engine.RaylibHost;

/// <summary>The mouse as one touch, the keyboard's keys (Escape is the back key) and typed text, from the window.</summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly InputAccumulator _acc = new();
    /// <summary>The window library's button state joined with the system's record of quick taps, from the first read on.</summary>
    private ClickMerger? _clicks;
    private bool _clicksOpened;
    private readonly Key[] _heldBuffer = new Key[Map.Length + PadMap.Length];

    /// <summary>
    /// Several physical keys may share one game key, as both Enter keys do.
    /// </summary>
    private static readonly (KeyboardKey raylib, Key key)[] Map =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F1, Key.F1), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.P, Key.P), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.LeftAlt, Key.Alt), (KeyboardKey.RightAlt, Key.Alt),
    ];

    /// <summary>
    /// Escape and P also occur in the keyboard table, so the check for duplicates covers both
    /// devices.
    /// </summary>
    private static readonly (GamepadButton raylib, Key key)[] PadMap =
    [
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.MiddleRight, Key.P),
    ];

    /// <summary>Stick travel below this counts as the stick at rest.</summary>
    public const float STICK_DEAD_ZONE = 0.25f;

    /// <summary>Reads the window's input once per drawn frame (after the window polled its events).</summary>
    public void Capture()
    {
        var pointer = RL.GetMousePosition();
        var down = RL.IsMouseButtonDown(MouseButton.Left);
        if (!_clicksOpened)
        {
            // the window exists by the first read
            _clicksOpened = true;
            if (RawClicks.Open(GetWindowHandle()) is { } source) _clicks = new ClickMerger(_acc, source);
        }
        if (_clicks != null)
            _clicks.Read(pointer, down, RL.IsWindowFocused() && RL.IsCursorOnScreen(), RL.GetScreenWidth(), RL.GetScreenHeight());
        else _acc.Pointer(pointer, down);
        _acc.Wheel(RL.GetMouseWheelMove());
        var held = 0;
        // Alt+Enter belongs to the window (fullscreen): the game does not see that Enter
        var alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        // every press the window saw since the last read, in order, also one already released again (a quick tap
        // of a key goes down and up between two reads, and the key's state alone never shows it)
        int code;
        while ((code = RL.GetKeyPressed()) != 0)
        {
            var key = KeyOf((KeyboardKey)code);
            if (key == Key.None || (alt && key == Key.Enter)) continue;
            _acc.KeyPressed(key);
        }
        foreach (var (rk, key) in Map)
        {
            if (alt && key == Key.Enter) continue;
            if (RL.IsKeyPressedRepeat(rk)) _acc.KeyPressed(key);
            if (RL.IsKeyDown(rk) && Array.IndexOf(_heldBuffer, key, 0, held) < 0) _heldBuffer[held++] = key;
        }
        var stick = 0f;
        if (RL.IsGamepadAvailable(0))
        {
            foreach (var (rb, key) in PadMap)
            {
                if (RL.IsGamepadButtonPressed(0, rb)) _acc.KeyPressed(key);
                if (RL.IsGamepadButtonDown(0, rb) && Array.IndexOf(_heldBuffer, key, 0, held) < 0) _heldBuffer[held++] = key;
            }
            stick = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (MathF.Abs(stick) < STICK_DEAD_ZONE) stick = 0f;
        }
        _acc.Stick(stick);
        _acc.KeysHeld(_heldBuffer.AsSpan(0, held));
        _acc.Focus(RL.IsWindowFocused() && !RL.IsWindowMinimized());
        int ch;
        while ((ch = RL.GetCharPressed()) != 0) _acc.Typed(ch);
    }

    public InputSnapshot Poll() => _acc.Take();

    private static unsafe nint GetWindowHandle() => (nint)RL.GetWindowHandle();

    /// <summary>Closes the record of quick taps (the window is closing).</summary>
    public void Dispose()
    {
        _clicks?.Dispose();
        _clicks = null;
    }

    private static Key KeyOf(KeyboardKey raylib)
    {
        foreach (var (rk, key) in Map)
            if (rk == raylib) return key;
        return Key.None;
    }
}
