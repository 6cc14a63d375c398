using System.Numerics;
using System.Text;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// Collects what the window reports between two logic frames: the host draws more often than the game steps
/// (or less, when it catches up), so presses, typed characters and wheel turns are kept until the game polls,
/// and every change of the button between two polls reaches the game in order, one a frame: a click that went down
/// and up between two polls is a press in one frame and a release in the next; a double click, or a release and a
/// new press while the game was busy, is never merged into one long hold.
/// </summary>
public sealed class InputAccumulator
{
    private Vector2 _pointer;
    private bool _down;
    /// <summary>Button states not yet told to the game, oldest first (each differs from the one before).</summary>
    private readonly Queue<bool> _changes = new();
    private float _wheel;
    private readonly List<Key> _pressed = new();
    private readonly List<Key> _held = new();
    private readonly StringBuilder _typed = new();

    /// <summary>The pointer's position and whether its button is down, as read now.</summary>
    public void Pointer(Vector2 position, bool down)
    {
        _pointer = position;
        if (down != _down) Button(down);
    }

    /// <summary>
    /// The button went down (true) or up (false): one change the window reported, in the order it came. A window
    /// that reports a press and its release together calls this twice before the next poll.
    /// </summary>
    public void Button(bool down)
    {
        if (down == _down) return;
        _down = down;
        _changes.Enqueue(down);
        // a game that stalled for long gets the latest clicks, not a backlog: the oldest press and release go
        while (_changes.Count > MAX_PENDING_CHANGES)
        {
            _changes.Dequeue();
            _changes.Dequeue();
        }
    }

    /// <summary>Button changes kept for the game at most (four clicks).</summary>
    public const int MAX_PENDING_CHANGES = 8;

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
            pointerDown = _changes.Count > 0 ? _changes.Dequeue() : _down,
            wheel = _wheel,
            keysPressed = _pressed.Count > 0 ? _pressed.ToArray() : null,
            keysHeld = _held.Count > 0 ? _held.ToArray() : null,
            typed = _typed.Length > 0 ? _typed.ToString() : null,
            stickX = _stickX,
            unfocused = _unfocused,
        };
        _wheel = 0;
        _pressed.Clear();
        _typed.Clear();
        return snap;
    }
}
