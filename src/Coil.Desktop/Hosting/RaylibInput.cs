using System.Numerics;
using Coil.Engine.Input;
using Raylib_cs;

namespace Coil.Desktop.Hosting;

/// <summary>
/// Copies raylib's keyboard, mouse and gamepad state into the engine's input before each frame. The left mouse
/// button stands in for touch 0; positions are turned to the engine's bottom-left origin. The arrow keys and WASD
/// (else a gamepad's left stick) tilt the device: they make the acceleration the tilt controls read.
/// </summary>
internal sealed class RaylibInput
{
    static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    static readonly (GamepadButton From, Key To)[] PadMap =
    [
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.RightFaceDown, Key.Enter), (GamepadButton.RightFaceRight, Key.Escape),
    ];

    bool _touchDown;
    bool _endPending;
    Vector2 _lastTouch;

    public void Feed(InputState input)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        input.ScreenSize = new Vector2(width, height);
        Vector2 mouse = Raylib.GetMousePosition();
        var pointer = new Vector2(mouse.X, height - mouse.Y);
        input.PointerPosition = pointer;
        input.ScrollDelta = Raylib.GetMouseWheelMove();

        // raylib queues every key press; a tap whose release came before this frame shows only there, not as "pressed".
        // Alt+Enter belongs to the window (fullscreen); the menus must not also take it as Enter.
        bool alt = AltHeld();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            foreach (var (from, to) in KeyMap)
                if ((int)from == k && !(alt && to == Key.Enter)) input.SetKey(to, true);
        }
        foreach (var (from, to) in KeyMap)
        {
            if (alt && to == Key.Enter) continue;
            // A press and release between two frames still counts as a press (and a release).
            if (Raylib.IsKeyPressed(from)) input.SetKey(to, true);
            input.SetKey(to, Raylib.IsKeyDown(from));
        }
        FeedButton(input, MouseButton.Left, PointerButton.Left);
        FeedButton(input, MouseButton.Right, PointerButton.Right);
        FeedButton(input, MouseButton.Middle, PointerButton.Middle);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 0x20 && c <= 0x10FFFF && c != 0x7F && (c < 0xD800 || c > 0xDFFF)) input.AddTypedText(char.ConvertFromUtf32(c));
        }

        FeedTouch(input, pointer);
        FeedGamepad(input);
        input.WindowFocused = Raylib.IsWindowFocused();
        input.Acceleration = Tilt(KeyTilt(), input.LeftStick);
    }

    internal static bool AltHeld() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    static Vector2 KeyTilt()
    {
        float x = 0f, y = 0f;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) x -= 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) x += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S)) y -= 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W)) y += 1f;
        return new Vector2(x, y);
    }

    /// <summary>
    /// The acceleration of a device tilted toward the keys held (else the stick): one g in all, its x and y the
    /// tilt, a flat device reading (0, 0, −1).
    /// </summary>
    internal static Vector3 Tilt(Vector2 keys, Vector2 stick)
    {
        Vector2 t = keys != Vector2.Zero ? Vector2.Normalize(keys) : stick;
        if (t.LengthSquared() > 1f) t = Vector2.Normalize(t);
        return new Vector3(t, -MathF.Sqrt(MathF.Max(0f, 1f - t.LengthSquared())));
    }

    static void FeedButton(InputState input, MouseButton from, PointerButton to)
    {
        if (Raylib.IsMouseButtonPressed(from)) input.SetButton(to, true);
        input.SetButton(to, Raylib.IsMouseButtonDown(from));
    }

    void FeedTouch(InputState input, Vector2 pointer)
    {
        input.ClearTouches();
        if (_endPending)
        {
            // A click that went down and up between two frames began last frame; it ends now.
            input.AddTouch(new Touch(0, pointer, pointer - _lastTouch, TouchPhase.Ended));
            _endPending = false;
            _touchDown = false;
            _lastTouch = pointer;
            return;
        }
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (pressed || (down && !_touchDown))
        {
            input.AddTouch(new Touch(0, pointer, Vector2.Zero, TouchPhase.Began));
            _touchDown = true;
            _endPending = !down;
        }
        else if (_touchDown && down)
        {
            Vector2 delta = pointer - _lastTouch;
            input.AddTouch(new Touch(0, pointer, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (_touchDown)
        {
            input.AddTouch(new Touch(0, pointer, pointer - _lastTouch, TouchPhase.Ended));
            _touchDown = false;
        }
        _lastTouch = pointer;
    }

    static void FeedGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            input.LeftStick = Vector2.Zero;
            input.RightStick = Vector2.Zero;
            return;
        }
        // The d-pad and the face buttons work the menus as the arrows, Enter and Escape do. Only the press is
        // passed on, as a tap: holding the d-pad must not repeat a move every frame.
        foreach (var (from, to) in PadMap)
            if (Raylib.IsGamepadButtonPressed(0, from)) input.SetKey(to, true);
        input.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        input.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        return map.ToArray();
    }
}
