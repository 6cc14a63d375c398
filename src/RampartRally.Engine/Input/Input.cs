using System.Numerics;

namespace RampartRally.Engine;

/// <summary>Keys the game listens to.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Space, Tab, F1, F12,
    A, D, P, F11, Alt,
    /// <summary>A gamepad's d-pad across and its lower face button (A); its B button reports Escape, Start reports P.</summary>
    PadLeft, PadRight, PadA,
}

/// <summary>What the host (or a test script) reports of the pointer and the keyboard for one frame.</summary>
public struct InputSnapshot
{
    /// <summary>Pointer position in screen pixels (origin top-left, y down).</summary>
    public Vector2 pointer;
    public bool pointerDown;
    public float wheel;
    public Key[]? keysPressed;
    public Key[]? keysHeld;
    /// <summary>Characters typed this frame (text input).</summary>
    public string? typed;
    /// <summary>A gamepad's left stick across, -1 (left) to 1 (right), 0 in its dead zone or without a gamepad.</summary>
    public float stickX;
    /// <summary>The window does not have the keyboard focus, or is minimised.</summary>
    public bool unfocused;
}

/// <summary>Source of input snapshots: the desktop host, or a scripted source in tests.</summary>
public interface IInputSource
{
    InputSnapshot Poll();
}

/// <summary>
/// The pointer (the mouse acts as one touch) and keys for the current frame: pressed, held and released this
/// frame, position in screen pixels, and helpers to convert it to canvas and world space.
/// </summary>
public sealed class InputState
{
    private InputSnapshot _now;
    private bool _prevDown;
    private Vector2 _prevPointer;

    public InputState(IInputSource? source) { Source = source; }

    public IInputSource? Source { get; set; }

    public Vector2 pointerPosition => _now.pointer;
    public Vector2 pointerDelta => _now.pointer - _prevPointer;
    public bool pointerHeld => _now.pointerDown;
    public bool pointerPressed => _now.pointerDown && !_prevDown;
    public bool pointerReleased => !_now.pointerDown && _prevDown;
    public float wheel => _now.wheel;
    public string typed => _now.typed ?? string.Empty;
    /// <summary>A gamepad's left stick across (-1 to 1).</summary>
    public float stickX => _now.stickX;
    /// <summary>The window has the focus and is not minimised (always, without a window).</summary>
    public bool focused => !_now.unfocused;

    /// <summary>The back key (Escape on desktop) went down this frame.</summary>
    public bool backPressed => KeyPressed(Key.Escape);

    /// <summary>Some key went down this frame or is held, or the stick is off its rest.</summary>
    public bool anyKeyInput => _now.keysPressed is { Length: > 0 } || _now.keysHeld is { Length: > 0 } || _now.stickX != 0f;

    public bool KeyPressed(Key key) => _now.keysPressed != null && Array.IndexOf(_now.keysPressed, key) >= 0;
    public bool KeyHeld(Key key) => _now.keysHeld != null && Array.IndexOf(_now.keysHeld, key) >= 0;

    /// <summary>Set by UI code when a pointer press landed on a control, so the battlefield ignores it.</summary>
    public bool pointerOverUi;

    internal void BeginFrame(Scene scene)
    {
        if (Source != null) _now = Source.Poll();
    }

    internal void EndFrame()
    {
        _prevDown = _now.pointerDown;
        _prevPointer = _now.pointer;
        _now.keysPressed = null;
        _now.typed = null;
        _now.wheel = 0;
    }

    /// <summary>Sets this frame's input directly (tests without a source).</summary>
    public void Inject(InputSnapshot snapshot) => _now = snapshot;
}

/// <summary>A scripted pointer for tests and the autoplay bot: set the next frame's state, it is read once per frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<InputSnapshot> _queue = new();
    private InputSnapshot _current;

    public Vector2 pointer { get => _current.pointer; set => _current.pointer = value; }
    public bool down { get => _current.pointerDown; set => _current.pointerDown = value; }

    /// <summary>Queues exact snapshots for the next frames; when the queue is empty the last state holds.</summary>
    public void Enqueue(InputSnapshot s) => _queue.Enqueue(s);

    public void PressKey(Key key) => _pendingKeys.Add(key);

    /// <summary>Keys held down from the next frame on (until changed); null for none.</summary>
    public Key[]? held { get => _current.keysHeld; set => _current.keysHeld = value; }
    public float stickX { get => _current.stickX; set => _current.stickX = value; }
    public bool unfocused { get => _current.unfocused; set => _current.unfocused = value; }
    public void Type(string text) => _pendingTyped += text;

    private readonly List<Key> _pendingKeys = new();
    private string _pendingTyped = string.Empty;

    public InputSnapshot Poll()
    {
        if (_queue.Count > 0) _current = _queue.Dequeue();
        var snap = _current;
        if (_pendingKeys.Count > 0) { snap.keysPressed = _pendingKeys.ToArray(); _pendingKeys.Clear(); }
        if (_pendingTyped.Length > 0) { snap.typed = _pendingTyped; _pendingTyped = string.Empty; }
        return snap;
    }
}
