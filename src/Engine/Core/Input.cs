using System.Numerics;

namespace Knockforge.Engine;

/// <summary>Keys the game and the tools read.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>The raw state of the pointer and keys at one moment, filled by an input source.</summary>
public sealed class InputState
{
    public bool PointerDown;
    /// <summary>Screen pixels, origin at the bottom-left, y up.</summary>
    public Vector2 PointerPosition;
    public readonly HashSet<Key> KeysDown = new();
    /// <summary>Characters typed since the last poll (for text fields).</summary>
    public readonly List<char> Typed = new();
    public float ScrollDelta;
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    /// <summary>The program's window has the user's focus (a phone app in the foreground).</summary>
    public bool Focused = true;

    public void CopyTo(InputState other)
    {
        other.Focused = Focused;
        other.PointerDown = PointerDown;
        other.PointerPosition = PointerPosition;
        other.KeysDown.Clear();
        other.KeysDown.UnionWith(KeysDown);
        other.Typed.Clear();
        other.Typed.AddRange(Typed);
        other.ScrollDelta = ScrollDelta;
        other.ScreenWidth = ScreenWidth;
        other.ScreenHeight = ScreenHeight;
    }
}

/// <summary>Where input comes from: the window on the desktop, a script or a test.</summary>
public interface IInputSource
{
    /// <summary>Writes the current state; called once at the start of each frame.</summary>
    void Poll(InputState into);
}

/// <summary>An input source that a test or a recorded script drives by hand.</summary>
public sealed class ScriptedInput : IInputSource
{
    public InputState State { get; } = new();

    public void PointerDownAt(Vector2 position) { State.PointerDown = true; State.PointerPosition = position; }
    public void PointerMoveTo(Vector2 position) => State.PointerPosition = position;
    public void PointerUp() => State.PointerDown = false;
    public void KeyDown(Key key) => State.KeysDown.Add(key);
    public void KeyUp(Key key) => State.KeysDown.Remove(key);
    public void SetFocus(bool focused) => State.Focused = focused;
    public void Type(string text) => State.Typed.AddRange(text);

    public void Poll(InputState into)
    {
        State.CopyTo(into);
        State.Typed.Clear();
        State.ScrollDelta = 0;
    }
}

/// <summary>
/// The input of the current frame: pointer held, pressed and released this frame, position and
/// per-frame motion, keys, screen size. The mouse stands in for the finger on the desktop.
/// </summary>
public sealed class Input
{
    static readonly Logger log = Log.For("Input");

    readonly InputState _now = new();
    readonly InputState _before = new();
    readonly HashSet<Key> _pressed = new();
    readonly HashSet<Key> _released = new();
    bool _first = true;

    public IInputSource Source { get; set; }

    internal Input(IInputSource source) => Source = source;

    public bool PointerHeld => _now.PointerDown;
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Screen pixels, origin at the bottom-left, y up.</summary>
    public Vector2 PointerPosition => _now.PointerPosition;

    /// <summary>Pointer motion since the last frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public float ScrollDelta => _now.ScrollDelta;

    /// <summary>Whether the window has the user's focus this frame.</summary>
    public bool HasFocus => _now.Focused;

    /// <summary>Focus was lost or regained since the last frame.</summary>
    public bool FocusChanged { get; private set; }
    public IReadOnlyList<char> Typed => _now.Typed;

    public int ScreenWidth => _now.ScreenWidth;
    public int ScreenHeight => _now.ScreenHeight;
    public Vector2 ScreenSize => new(_now.ScreenWidth, _now.ScreenHeight);

    /// <summary>Whether the system pointer is drawn over the window (a game-drawn cursor hides it).</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Whether more than one touch is read; the desktop has one pointer either way.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Set by the UI while a press that landed on a UI element (a panel counts) is held, and on its release frame.</summary>
    public bool PointerOverUI { get; internal set; }

    public bool GetKey(Key key) => _now.KeysDown.Contains(key);
    public bool GetKeyDown(Key key) => _pressed.Contains(key);
    public bool GetKeyUp(Key key) => _released.Contains(key);
    public bool AnyKeyDown => _pressed.Count > 0 || PointerPressed;

    internal void Snapshot()
    {
        _now.CopyTo(_before);
        try { Source.Poll(_now); }
        catch (Exception e) { log.Error("Input source failed", e); }
        if (_now.ScreenWidth <= 0) _now.ScreenWidth = 1;
        if (_now.ScreenHeight <= 0) _now.ScreenHeight = 1;

        FocusChanged = !_first && _now.Focused != _before.Focused;
        PointerPressed = _now.PointerDown && !_before.PointerDown;
        PointerReleased = !_now.PointerDown && _before.PointerDown;
        PointerDelta = _first ? Vector2.Zero : _now.PointerPosition - _before.PointerPosition;
        _first = false;

        _pressed.Clear();
        _released.Clear();
        foreach (var k in _now.KeysDown) if (!_before.KeysDown.Contains(k)) _pressed.Add(k);
        foreach (var k in _before.KeysDown) if (!_now.KeysDown.Contains(k)) _released.Add(k);
    }
}
