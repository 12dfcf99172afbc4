using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The gesture the help hand shows on a teaching level, read from the first pin the level's solution
/// touches: a tap where the pin slides or swings, a drag from the grip to where the solution takes it where
/// the pin must be dragged (tapping a drag pin does nothing, so a tapping hand would teach the wrong thing).
/// </summary>
public readonly record struct HelpGesture(string? PinId, Vector2 From, Vector2? To)
{
    public static readonly Color PathColor = Color.Hex("#F8F4E3").WithAlpha(0.9f);

    /// <summary>Seconds of one drag: press, pull, let go, come back.</summary>
    public const float DragSeconds = 2.4f;

    public static HelpGesture Of(LevelFile file)
    {
        foreach (var step in file.Solution)
        {
            var id = step.Tap ?? step.Drag;
            if (id is null) continue;
            var pin = file.Pins.FirstOrDefault(p => p.Id == id);
            if (pin is null) continue;
            var from = new Vector2(pin.X, pin.Y);
            if (step.Drag is null || pin.Kind is not (PinKind.Drag or PinKind.FreeDrag)) return new HelpGesture(id, from, null);
            return new HelpGesture(id, from, DragEnd(pin, step));
        }
        if (file.Pins.Count == 0) return default;
        var first = file.Pins[0];
        return new HelpGesture(first.Id, new Vector2(first.X, first.Y), null);
    }

    /// <summary>Where the handle ends when the solution drags it, held to the pin's own limits.</summary>
    private static Vector2 DragEnd(PinSpec pin, SolutionStep step)
    {
        if (pin.Kind == PinKind.FreeDrag)
        {
            float x = Math.Clamp(step.X ?? pin.X, MathF.Min(pin.MinX ?? pin.X, pin.MaxX ?? pin.X), MathF.Max(pin.MinX ?? pin.X, pin.MaxX ?? pin.X));
            float y = Math.Clamp(step.Y ?? pin.Y, MathF.Min(pin.MinY ?? pin.Y, pin.MaxY ?? pin.Y), MathF.Max(pin.MinY ?? pin.Y, pin.MaxY ?? pin.Y));
            return new Vector2(x, y);
        }
        float lo = MathF.Min(pin.Min ?? 0, pin.Max ?? 0), hi = MathF.Max(pin.Min ?? 0, pin.Max ?? 0);
        bool alongY = pin.Axis == DragAxis.Y;
        float to = Math.Clamp(step.To ?? (alongY ? step.Y : step.X) ?? hi, lo, hi);
        return alongY ? new Vector2(pin.X, to) : new Vector2(to, pin.Y);
    }

    // The hand hovers a little off the handle, its fingertip away and below, and dips onto it.
    private static readonly Vector3 Hover = new(0.6f, -0.6f, 0);

    public static AnimationClip TapClip()
        => new AnimationClip("tap", 1f).Position("",
            new Keyframe<Vector3>(0, Hover), new Keyframe<Vector3>(0.5f, Vector3.Zero), new Keyframe<Vector3>(1f, Hover));

    /// <summary>Press on the grip, pull it along to the end, lift off there, and float back to start again.</summary>
    public static AnimationClip DragClip(Vector3 along)
        => new AnimationClip("drag", DragSeconds).Position("",
                new Keyframe<Vector3>(0, Hover),
                new Keyframe<Vector3>(0.35f, Vector3.Zero),
                new Keyframe<Vector3>(0.55f, Vector3.Zero),
                new Keyframe<Vector3>(1.65f, along),
                new Keyframe<Vector3>(1.85f, along + Hover),
                new Keyframe<Vector3>(DragSeconds, Hover))
            .Scale("",
                new Keyframe<Vector3>(0, Vector3.One),
                new Keyframe<Vector3>(0.35f, new Vector3(0.9f, 0.9f, 1)),
                new Keyframe<Vector3>(1.65f, new Vector3(0.9f, 0.9f, 1)),
                new Keyframe<Vector3>(1.85f, Vector3.One),
                new Keyframe<Vector3>(DragSeconds, Vector3.One));
}
