using System.Numerics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Rendering;

public enum Ease
{
    Linear,
    /// <summary>Holds the value until the next key.</summary>
    Step,
    /// <summary>Slow out of one key and into the next.</summary>
    Smooth,
    EaseIn,
    EaseOut,
}

/// <summary>A value at a time; <see cref="ease"/> shapes the way from this key to the next.</summary>
public readonly record struct Keyframe<T>(float time, T value, Ease ease = Ease.Linear);

/// <summary>What a track changes on the object it targets.</summary>
public enum AnimatedProperty
{
    LocalPosition, LocalRotationZ, LocalScale, Color, Sprite, Active, Custom,
}

/// <summary>
/// An animation written in code: tracks of keyframes for a child's position, rotation, scale, colour, sprite
/// or shown state, plus free procedural tracks and named events. Paths name children below the animator's
/// object ("" the object itself, "Body/Tail" a grandchild). Times are seconds from the clip's start.
/// </summary>
public sealed class AnimationClip
{
    internal abstract class Track
    {
        public required string Path;
        public abstract AnimatedProperty Property { get; }
        public abstract void Apply(GameObject target, float time);
    }

    private sealed class KeyTrack<T>(AnimatedProperty property, Keyframe<T>[] keys, Func<T, T, float, T> lerp, Action<GameObject, T> set) : Track
    {
        public override AnimatedProperty Property => property;

        public override void Apply(GameObject target, float time)
        {
            if (keys.Length == 0) return;
            set(target, Sample(keys, time, lerp));
        }
    }

    private sealed class CustomTrack(Action<GameObject, float> apply) : Track
    {
        public override AnimatedProperty Property => AnimatedProperty.Custom;
        public override void Apply(GameObject target, float time) => apply(target, time);
    }

    internal readonly record struct ClipEvent(float Time, string Method, object? Argument);

    private readonly List<Track> _tracks = new();
    private readonly List<ClipEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = true)
    {
        this.name = name;
        this.length = float.IsFinite(length) && length > 0 ? length : 0f;
        this.loop = loop;
    }

    public string name { get; }
    /// <summary>Seconds; a clip of length 0 holds its first keys.</summary>
    public float length { get; }
    public bool loop { get; }

    internal IReadOnlyList<Track> Tracks => _tracks;
    internal IReadOnlyList<ClipEvent> Events => _events;

    public AnimationClip Position(string path, params Keyframe<Vector3>[] keys)
        => Add(path, AnimatedProperty.LocalPosition, keys, Vector3.Lerp, static (g, v) => g.transform.localPosition = v);

    public AnimationClip Rotation(string path, params Keyframe<float>[] keys)
        => Add(path, AnimatedProperty.LocalRotationZ, keys, static (a, b, t) => a + (b - a) * t, static (g, v) => g.transform.localRotationZ = v);

    public AnimationClip Scale(string path, params Keyframe<Vector3>[] keys)
        => Add(path, AnimatedProperty.LocalScale, keys, Vector3.Lerp, static (g, v) => g.transform.localScale = v);

    /// <summary>The colour of the first component on the target that has one (sprite, shape, figure, UI image).</summary>
    public AnimationClip Tint(string path, params Keyframe<Color>[] keys)
        => Add(path, AnimatedProperty.Color, keys, Color.LerpUnclamped, static (g, v) => { if (g.GetComponent<IColorTarget>() is { } c) c.color = v; });

    /// <summary>Swaps the sprite of the target's sprite renderer or image; sprites never blend, each key holds.</summary>
    public AnimationClip Sprites(string path, params Keyframe<Sprite?>[] keys)
        => Add(path, AnimatedProperty.Sprite, StepAll(keys), static (a, _, _) => a, static (g, v) => { if (g.GetComponent<ISpriteTarget>() is { } s) s.sprite = v; });

    /// <summary>Shows or hides the target object.</summary>
    public AnimationClip Active(string path, params Keyframe<bool>[] keys)
        => Add(path, AnimatedProperty.Active, StepAll(keys), static (a, _, _) => a, static (g, v) => g.SetActive(v));

    /// <summary>Sprites that follow each other at a steady rate across the clip (a flip-book).</summary>
    public AnimationClip FlipBook(string path, float secondsPerFrame, params Sprite[] frames)
    {
        var keys = new Keyframe<Sprite?>[frames.Length];
        for (int i = 0; i < frames.Length; i++) keys[i] = new Keyframe<Sprite?>(i * secondsPerFrame, frames[i], Ease.Step);
        return Sprites(path, keys);
    }

    /// <summary>Free motion: called every evaluation with the target and the clip time in seconds.</summary>
    public AnimationClip Procedural(string path, Action<GameObject, float> apply)
    {
        _tracks.Add(new CustomTrack(apply) { Path = path });
        return this;
    }

    /// <summary>Calls a method by name on the animator's object when the clip passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string method, object? argument = null)
    {
        _events.Add(new ClipEvent(time, method, argument));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    private AnimationClip Add<T>(string path, AnimatedProperty p, Keyframe<T>[] keys, Func<T, T, float, T> lerp, Action<GameObject, T> set)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        _tracks.Add(new KeyTrack<T>(p, sorted, lerp, set) { Path = path ?? "" });
        return this;
    }

    private static Keyframe<T>[] StepAll<T>(Keyframe<T>[] keys) => keys.Select(k => k with { ease = Ease.Step }).ToArray();

    /// <summary>The value of a key list at a time: held before the first and after the last key.</summary>
    public static T Sample<T>(IReadOnlyList<Keyframe<T>> keys, float time, Func<T, T, float, T> lerp)
    {
        if (time <= keys[0].time) return keys[0].value;
        for (int i = 0; i + 1 < keys.Count; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (time >= b.time) continue;
            float span = b.time - a.time;
            float u = span <= 0 ? 1f : (time - a.time) / span;
            return a.ease == Ease.Step ? a.value : lerp(a.value, b.value, Shape(a.ease, u));
        }
        return keys[^1].value;
    }

    private static float Shape(Ease e, float u) => e switch
    {
        Ease.Smooth => u * u * (3 - 2 * u),
        Ease.EaseIn => u * u,
        Ease.EaseOut => 1 - (1 - u) * (1 - u),
        _ => u,
    };
}
