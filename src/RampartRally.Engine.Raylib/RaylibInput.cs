using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampartRally.Engine.RaylibHost;

/// <summary>The mouse as one touch, the keyboard's keys (Escape is the back key) and typed text, from the window.</summary>
public sealed class RaylibInput : IInputSource
{
    private readonly InputAccumulator _acc = new();
    private readonly Key[] _heldBuffer = new Key[Map.Length];

    private static readonly (KeyboardKey raylib, Key key)[] Map =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F1, Key.F1), (KeyboardKey.F12, Key.F12),
    ];

    /// <summary>Reads the window's input once per drawn frame (after the window polled its events).</summary>
    public void Capture()
    {
        _acc.Pointer(RL.GetMousePosition(), RL.IsMouseButtonDown(MouseButton.Left));
        _acc.Wheel(RL.GetMouseWheelMove());
        var held = 0;
        foreach (var (rk, key) in Map)
        {
            if (RL.IsKeyPressed(rk) || RL.IsKeyPressedRepeat(rk)) _acc.KeyPressed(key);
            if (RL.IsKeyDown(rk)) _heldBuffer[held++] = key;
        }
        _acc.KeysHeld(_heldBuffer.AsSpan(0, held));
        int ch;
        while ((ch = RL.GetCharPressed()) != 0) _acc.Typed(ch);
    }

    public InputSnapshot Poll() => _acc.Take();
}
