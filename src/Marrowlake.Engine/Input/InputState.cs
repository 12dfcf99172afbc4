using System.Numerics;
using Marrowlake.Engine.Hosting;

namespace Marrowlake.Engine.Input;

public enum Key
{
    None, Escape, Space, F11, Enter, Left, Right, Up, Down, R,
}

/// <summary>
/// What the player's hands did this frame. The mouse stands for the finger. Positions are window pixels
/// with the origin at the bottom left, y up.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();

    public Vector2 MousePosition { get; private set; }
    public bool MouseHeld { get; private set; }
    public bool MouseDown { get; private set; }
    public bool MouseUp { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Called by the host once per frame, before the frame runs.</summary>
    public void Feed(Vector2 mouse, bool held, IEnumerable<Key> heldKeys, float scroll = 0)
    {
        MouseDown = held && !MouseHeld;
        MouseUp = !held && MouseHeld;
        MouseHeld = held;
        MousePosition = mouse;
        ScrollDelta = scroll;
        _down.Clear();
        _up.Clear();
        var now = new HashSet<Key>(heldKeys);
        foreach (var k in now) if (!_held.Contains(k)) _down.Add(k);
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
