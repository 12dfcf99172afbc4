using System.Numerics;

namespace Marrowlake.Engine.Hosting;

/// <summary>
/// Set as an app service to drive the pointer from code instead of the mouse (the autoplay of a level's
/// solution): each frame the host asks it where the finger is and whether it is down, and feeds that through
/// the same input path as the mouse. Positions are window pixels, origin bottom left.
/// </summary>
public interface IScriptedPointer
{
    /// <summary>False hands the pointer back to the mouse for this frame.</summary>
    bool TryGetPointer(out Vector2 position, out bool held);
}

/// <summary>
/// A finger moved by the keyboard or a gamepad (a tap on the focused button, a pin slid with the arrows, a hose
/// aimed while Enter is held). The host asks it after the scripted pointer and before the mouse.
/// </summary>
public interface IKeyFinger
{
    /// <summary>False hands the pointer back to the mouse for this frame.</summary>
    bool TryGetPointer(out Vector2 position, out bool held);
}

/// <summary>The one place the hosts ask who moves the finger this frame, when it is not the mouse.</summary>
public static class ScriptedPointers
{
    public static bool TryGet(App app, out Vector2 position, out bool held)
    {
        if (app.GetService<IScriptedPointer>() is { } script && script.TryGetPointer(out position, out held)) return true;
        if (app.GetService<IKeyFinger>() is { } keys && keys.TryGetPointer(out position, out held)) return true;
        position = default;
        held = false;
        return false;
    }
}
