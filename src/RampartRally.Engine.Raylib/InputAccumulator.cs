using System.Numerics;
using System.Text;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// Collects what the window reports between two logic frames: the host draws more often than the game steps
/// (or less, when it catches up), so presses, typed characters and wheel turns are kept until the game polls,
/// and a click that went down and up between two polls still reaches the game as one press and one release.
/// </summary>
public sealed class InputAccumulator
{
    private Vector2 _pointer;
    private bool _down;
    private bool _pressedSincePoll;
    private float _wheel;
    private readonly List<Key> _pressed = new();
    private readonly List<Key> _held = new();
    private readonly StringBuilder _typed = new();

    public void Pointer(Vector2 position, bool down)
    {
        _pointer = position;
        if (down && !_down) _pressedSincePoll = true;
        _down = down;
    }

    public void Wheel(float delta) => _wheel += delta;

    private float _stickX;
    private bool _unfocused;

    /// <summary>The gamepad's left stick across, as read now.</summary>
    public void Stick(float x) => _stickX = x;

    /// <summary>The window lost the focus or was minimised (true), or has it (false).</summary>
    public void Focus(bool focused) => _unfocused = !focused;

    public void KeyPressed(Key key)
    {
        if (!_pressed.Contains(key)) _pressed.Add(key);
    }

    /// <summary>Replaces the set of keys held right now.</summary>
    public void KeysHeld(ReadOnlySpan<Key> keys)
    {
        _held.Clear();
        foreach (var k in keys) _held.Add(k);
    }

    public void Typed(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F || !Rune.IsValid(codepoint)) return;
        _typed.Append(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>The frame's snapshot; clears what was collected.</summary>
    public InputSnapshot Take()
    {
        var snap = new InputSnapshot
        {
            pointer = _pointer,
            pointerDown = _down || _pressedSincePoll,
            wheel = _wheel,
            keysPressed = _pressed.Count > 0 ? _pressed.ToArray() : null,
            keysHeld = _held.Count > 0 ? _held.ToArray() : null,
            typed = _typed.Length > 0 ? _typed.ToString() : null,
            stickX = _stickX,
            unfocused = _unfocused,
        };
        _pressedSincePoll = false;
        _wheel = 0;
        _pressed.Clear();
        _typed.Clear();
        return snap;
    }
}
