using System.Collections;
using System.Numerics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tweening;

/// <summary>The argument names a tween request understands. Names match without regard to case.</summary>
public static class TweenArg
{
    public const string X = "x";
    public const string Y = "y";
    public const string Z = "z";
    /// <summary>A whole scale vector (scale tweens).</summary>
    public const string Scale = "scale";
    /// <summary>A whole position vector (move tweens).</summary>
    public const string Position = "position";
    /// <summary>Seconds; default 1; 0 applies the end value at once.</summary>
    public const string Time = "time";
    /// <summary>Seconds before the tween starts; default 0.</summary>
    public const string Delay = "delay";
    /// <summary>An <see cref="EaseType"/>, its number or its name; default easeOutExpo, linear for value tweens.</summary>
    public const string EaseType = "easetype";
    /// <summary>A <see cref="LoopType"/>, its number or its name; default none.</summary>
    public const string LoopType = "looptype";
    /// <summary>True moves in the parent's space; default is the world position.</summary>
    public const string IsLocal = "islocal";
    /// <summary>True runs on the real clock, also while the time scale is 0.</summary>
    public const string IgnoreTimeScale = "ignoretimescale";
    public const string From = "from";
    public const string To = "to";
    /// <summary>A method name called each frame with the current value, or an <c>Action&lt;float&gt;</c> / <c>Action&lt;int&gt;</c>.</summary>
    public const string OnUpdate = "onupdate";
    /// <summary>The object whose components receive <see cref="OnUpdate"/> by name; default the tween's object.</summary>
    public const string OnUpdateTarget = "onupdatetarget";
    /// <summary>A method name called when the tween ends, or an <c>Action</c>.</summary>
    public const string OnComplete = "oncomplete";
    /// <summary>The object whose components receive <see cref="OnComplete"/> by name; default the tween's object.</summary>
    public const string OnCompleteTarget = "oncompletetarget";

    internal static readonly string[] All =
    {
        X, Y, Z, Scale, Position, Time, Delay, EaseType, LoopType, IsLocal, IgnoreTimeScale,
        From, To, OnUpdate, OnUpdateTarget, OnComplete, OnCompleteTarget,
    };
}

/// <summary>
/// The named arguments of one tween request, like a small hashtable whose keys ignore case. Build it with
/// a collection initializer (<c>new TweenArgs { { "x", 1 }, { "time", 0.3f } }</c>), with
/// <see cref="Hash"/> from name/value pairs, or with the typed setters
/// (<c>TweenArgs.New.X(1).Y(1).Time(0.3f).Ease(EaseType.spring)</c>).
/// </summary>
public sealed class TweenArgs : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.OrdinalIgnoreCase);

    public static TweenArgs New => new();

    /// <summary>Arguments from alternating names and values: <c>Hash("x", 1, "time", 0.3f)</c>.</summary>
    public static TweenArgs Hash(params object?[] namesAndValues)
    {
        if (namesAndValues.Length % 2 != 0)
            throw new ArgumentException("tween arguments come in name/value pairs", nameof(namesAndValues));
        var args = new TweenArgs();
        for (int i = 0; i < namesAndValues.Length; i += 2)
        {
            if (namesAndValues[i] is not string name)
                throw new ArgumentException($"tween argument {i / 2} has no name", nameof(namesAndValues));
            args[name] = namesAndValues[i + 1];
        }
        return args;
    }

    /// <summary>The value of an argument, or null; setting a name that differs only in case replaces it.</summary>
    public object? this[string name]
    {
        get => _values.TryGetValue(name, out var v) ? v : null;
        set => _values[name] = value;
    }

    public void Add(string name, object? value) => _values[name] = value;
    public bool Contains(string name) => _values.ContainsKey(name);
    public bool Remove(string name) => _values.Remove(name);
    public int Count => _values.Count;

    public TweenArgs X(float x) => Set(TweenArg.X, x);
    public TweenArgs Y(float y) => Set(TweenArg.Y, y);
    public TweenArgs Z(float z) => Set(TweenArg.Z, z);
    public TweenArgs Scale(Vector3 scale) => Set(TweenArg.Scale, scale);
    public TweenArgs Position(Vector3 position) => Set(TweenArg.Position, position);
    public TweenArgs Time(float seconds) => Set(TweenArg.Time, seconds);
    public TweenArgs Delay(float seconds) => Set(TweenArg.Delay, seconds);
    public TweenArgs Ease(EaseType ease) => Set(TweenArg.EaseType, ease);
    public TweenArgs Loop(LoopType loop) => Set(TweenArg.LoopType, loop);
    public TweenArgs IsLocal(bool local = true) => Set(TweenArg.IsLocal, local);
    public TweenArgs IgnoreTimeScale(bool ignore = true) => Set(TweenArg.IgnoreTimeScale, ignore);
    public TweenArgs From(float from) => Set(TweenArg.From, from);
    public TweenArgs To(float to) => Set(TweenArg.To, to);

    /// <summary>Calls <paramref name="method"/> each frame on the components of <paramref name="target"/> (default: the tween's object).</summary>
    public TweenArgs OnUpdate(string method, GameObject? target = null)
    {
        Set(TweenArg.OnUpdate, method);
        return target is null ? this : Set(TweenArg.OnUpdateTarget, target);
    }

    public TweenArgs OnUpdate(Action<float> update) => Set(TweenArg.OnUpdate, update);

    /// <summary>Calls <paramref name="method"/> when the tween ends, on the components of <paramref name="target"/> (default: the tween's object).</summary>
    public TweenArgs OnComplete(string method, GameObject? target = null)
    {
        Set(TweenArg.OnComplete, method);
        return target is null ? this : Set(TweenArg.OnCompleteTarget, target);
    }

    public TweenArgs OnComplete(Action complete) => Set(TweenArg.OnComplete, complete);

    private TweenArgs Set(string name, object? value)
    {
        _values[name] = value;
        return this;
    }

    public Dictionary<string, object?>.Enumerator GetEnumerator() => _values.GetEnumerator();
    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => _values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _values.GetEnumerator();
}
