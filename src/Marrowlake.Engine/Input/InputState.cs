using System.Numerics;
using Marrowlake.Engine.Hosting;

namespace Marrowlake.Engine.Input;

public enum Key
{
    None, Escape, Space, F11, Enter, Left, Right, Up, Down, R,
    Tab, Shift,
    // The level editor's shortcuts.
    Control, Delete, Backspace, C, D, G, K, P, S, V, Y, Z, F1, Minus, Equal, Comma, Period, LeftBracket, RightBracket,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    // A gamepad's buttons, and its sticks read as directions.
    PadUp, PadDown, PadLeft, PadRight, PadA, PadB,
    PadRightStickLeft, PadRightStickRight, PadRightStickUp, PadRightStickDown,
}

/// <summary>What the player last used: the help hand and the hint show the key or button to press.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>
/// What the player's hands did this frame. The mouse stands for the finger. Positions are window pixels
/// with the origin at the bottom left, y up.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private Vector2? _realMouse;

    public Vector2 MousePosition { get; private set; }
    public bool MouseHeld { get; private set; }
    public bool MouseDown { get; private set; }
    public bool MouseUp { get; private set; }
    public float ScrollDelta { get; private set; }
    /// <summary>The mouse until a key or gamepad button is pressed, and again once the mouse moves or clicks.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    public static bool IsGamepad(Key k) => k >= Key.PadUp;

    /// <summary>Called by the host once per frame, before the frame runs.</summary>
    /// <param name="scripted">The pointer comes from code (a played solution, the keyboard's finger), not the mouse.</param>
    public void Feed(Vector2 mouse, bool held, IEnumerable<Key> heldKeys, float scroll = 0, bool scripted = false)
    {
        if (!scripted)
        {
            // Measured against the mouse's own last place: a scripted finger in between is no mouse movement.
            if (held && !MouseHeld || _realMouse is { } last && Vector2.DistanceSquared(mouse, last) > 4f || scroll != 0)
                LastDevice = InputDevice.Pointer;
            _realMouse = mouse;
        }
        MouseDown = held && !MouseHeld;
        MouseUp = !held && MouseHeld;
        MouseHeld = held;
        MousePosition = mouse;
        ScrollDelta = scroll;
        _down.Clear();
        _up.Clear();
        var now = new HashSet<Key>(heldKeys);
        // The gamepad's B is the back key, like Escape.
        if (now.Contains(Key.PadB)) now.Add(Key.Escape);
        foreach (var k in now) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _down)
        {
            if (k is Key.F11 or Key.Space) continue;
            LastDevice = IsGamepad(k) ? InputDevice.Gamepad : InputDevice.Keyboard;
        }
        foreach (var k in _held) if (!now.Contains(k)) _up.Add(k);
        _held.Clear();
        _held.UnionWith(now);
    }

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
}

/// <summary>Input for game code, read from the running app.</summary>
public static class Input
{
    private static InputState S => App.Current.Input;
    public static Vector3 mousePosition => new(S.MousePosition, 0);
    public static bool GetMouseButtonDown(int button) => button == 0 && S.MouseDown;
    public static bool GetMouseButton(int button) => button == 0 && S.MouseHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.MouseUp;
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
}
