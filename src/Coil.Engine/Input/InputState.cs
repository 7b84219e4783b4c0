using System.Numerics;

namespace Coil.Engine.Input;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch: screen position in pixels with the origin at the bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game and its menus read; the desktop backend maps its keyboard onto them.</summary>
public enum Key
{
    None,
    Space, Enter, Escape, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>Mouse and gamepad buttons.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// The input of the current frame, written by the host before the frame runs: touches, pointer, screen size,
/// keys and buttons held and pressed this frame, typed text and device acceleration.
/// </summary>
public sealed class InputState
{
    readonly List<Touch> _touches = new();
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _pressed = new();
    readonly HashSet<Key> _released = new();
    readonly HashSet<PointerButton> _buttonsHeld = new();
    readonly HashSet<PointerButton> _buttonsPressed = new();
    readonly HashSet<PointerButton> _buttonsReleased = new();
    readonly System.Text.StringBuilder _typed = new();

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Pointer position in pixels, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Mouse wheel movement this frame.</summary>
    public float ScrollDelta { get; set; }

    /// <summary>Screen (window) size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public int ScreenWidth => (int)ScreenSize.X;

    public int ScreenHeight => (int)ScreenSize.Y;

    /// <summary>Device acceleration in units of g; a device lying flat reads (0, 0, −1).</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);

    /// <summary>A gamepad's left stick, each axis −1 to 1, y up; zero with no gamepad.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>A gamepad's right stick, each axis −1 to 1, y up; zero with no gamepad.</summary>
    public Vector2 RightStick { get; set; }

    /// <summary>Whether the window has the keyboard focus; a game pauses when it loses it.</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Text typed this frame.</summary>
    public string TypedText => _typed.ToString();

    public bool IsKeyHeld(Key key) => _held.Contains(key);

    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    public bool WasKeyReleased(Key key) => _released.Contains(key);

    public bool AnyKeyHeld => _held.Count > 0 || _buttonsHeld.Count > 0;

    public bool IsButtonHeld(PointerButton b) => _buttonsHeld.Contains(b);

    public bool WasButtonPressed(PointerButton b) => _buttonsPressed.Contains(b);

    public bool WasButtonReleased(PointerButton b) => _buttonsReleased.Contains(b);

    // ---- Feeding (hosts and tests) ----------------------------------------------------------------------

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void ClearTouches() => _touches.Clear();

    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (_held.Add(key)) _pressed.Add(key);
        }
        else if (_held.Remove(key))
        {
            _released.Add(key);
        }
    }

    public void SetButton(PointerButton button, bool down)
    {
        if (down)
        {
            if (_buttonsHeld.Add(button)) _buttonsPressed.Add(button);
        }
        else if (_buttonsHeld.Remove(button))
        {
            _buttonsReleased.Add(button);
        }
    }

    public void AddTypedText(string text) => _typed.Append(text);

    /// <summary>Forgets what happened this frame (presses, releases, typed text); held state stays.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _buttonsPressed.Clear();
        _buttonsReleased.Clear();
        _typed.Clear();
        ScrollDelta = 0;
    }
}
