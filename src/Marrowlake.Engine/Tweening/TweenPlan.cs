/*
 * Turns the loose name/value arguments of a tween request into a typed plan that can be compared
 * by value. TryRead fills in the defaults, walks the arguments once and hands them to small Read
 * helpers, which write into the plan by reference or return the value to store. An unusable value
 * is logged and leaves a fallback, so it does not by itself refuse the request. Refusal comes from
 * the checks after the loop, when something the kind needs is still missing. Numbers, also those
 * written as text, are converted by TryNumber.
 */
using System.Globalization;
using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.Tweening;

/// <summary>What a tween changes: an object's local scale, its position, or a number handed to a callback.</summary>
public enum TweenKind
{
    Scale,
    Move,
    Value,
}

/// <summary>Whether the given value is where the tween ends or where it starts.</summary>
internal enum TweenDirection
{
    To,
    From,
}

[Flags]
internal enum Axes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>
/// A request read into typed values. Two requests are identical when their plans are equal, so the
/// request's numbers are kept as given (single precision) and callbacks compare as delegates do.
/// </summary>
internal record struct TweenPlan
{
    public TweenKind Kind;
    public TweenDirection Direction;
    /// <summary>
    /// A component counts only where Axes has its bit; the others stay 0. A request for x = 0 and
    /// one for y = 0 hold the same Vector, and it is Axes that keeps their plans unequal.
    /// </summary>
    public Vector3 Vector;
    public Axes Axes;
    /// <summary>
    /// Seconds, as is Delay; ReadSeconds keeps both finite and at least 0.
    /// </summary>
    public float Time;
    public float Delay;
    public EaseType Ease;
    public LoopType Loop;
    public bool IsLocal;
    public bool IgnoreTimeScale;
    public float From;
    public float To;
    public string? OnUpdateMethod;
    public GameObject? OnUpdateTarget;
    public Delegate? OnUpdateDelegate;
    public string? OnCompleteMethod;
    public GameObject? OnCompleteTarget;
    public Action? OnCompleteDelegate;

    /// <summary>Reads a request; returns false (with a log line) when it cannot run at all.</summary>
    public static bool TryRead(TweenKind kind, TweenDirection direction, GameObject target, TweenArgs? args, out TweenPlan plan)
    {
        // Fields not set here rely on their zero defaults: no delay, world space, scaled time, and
        // no looping because LoopType.none is 0.
        plan = new TweenPlan
        {
            Kind = kind,
            Direction = direction,
            Time = 1f,
            Ease = kind == TweenKind.Value ? EaseType.linear : EaseType.easeOutExpo,
        };
        var what = new Who(kind, direction, target);
        bool hasFrom = false, hasTo = false;
        if (args is not null)
        {
            foreach (var (name, value) in args)
            {
                // The TweenArg constants are lower case, so the name is lowered to match them; a
                // new constant with a capital would not be matched here. The invariant culture
                // matters because Turkish rules would lower the "I" of "IsLocal" to a different
                // letter.
                switch (name.ToLowerInvariant())
                {
                    case TweenArg.X: ReadAxis(ref plan, Axes.X, value, what, name); break;
                    case TweenArg.Y: ReadAxis(ref plan, Axes.Y, value, what, name); break;
                    case TweenArg.Z: ReadAxis(ref plan, Axes.Z, value, what, name); break;
                    // The kind is part of the match, so "scale" on a move request falls through to
                    // the unknown-argument warning.
                    case TweenArg.Scale when kind == TweenKind.Scale:
                    case TweenArg.Position when kind == TweenKind.Move:
                        ReadVector(ref plan, value, what, name);
                        break;
                    case TweenArg.Time: plan.Time = ReadSeconds(value, 1f, what, name); break;
                    case TweenArg.Delay: plan.Delay = ReadSeconds(value, 0f, what, name); break;
                    case TweenArg.EaseType: plan.Ease = ReadEase(value, plan.Ease, what); break;
                    case TweenArg.LoopType: plan.Loop = ReadLoop(value, what); break;
                    case TweenArg.IsLocal: plan.IsLocal = ReadBool(value, what, name); break;
                    case TweenArg.IgnoreTimeScale: plan.IgnoreTimeScale = ReadBool(value, what, name); break;
                    // Bad returns false, so an unusable number leaves hasFrom false and a value
                    // tween is refused below. The flag is needed because 0 is a valid start and
                    // cannot mean "missing".
                    case TweenArg.From: hasFrom = TryNumber(value, out plan.From) || Bad(what, name, value); break;
                    case TweenArg.To: hasTo = TryNumber(value, out plan.To) || Bad(what, name, value); break;
                    case TweenArg.OnUpdate: ReadUpdate(ref plan, value, what); break;
                    case TweenArg.OnUpdateTarget: plan.OnUpdateTarget = ReadObject(value, what, name); break;
                    case TweenArg.OnComplete: ReadComplete(ref plan, value, what); break;
                    case TweenArg.OnCompleteTarget: plan.OnCompleteTarget = ReadObject(value, what, name); break;
                    default: Log.Warn($"{what}: unknown tween argument '{name}' ignored"); break;
                }
            }
        }

        if (kind == TweenKind.Value)
        {
            if (!hasFrom || !hasTo || (plan.OnUpdateMethod is null && plan.OnUpdateDelegate is null))
            {
                Log.Error($"{what} needs \"from\", \"to\" and \"onupdate\"; request ignored");
                return false;
            }
        }
        else if (plan.Axes == Axes.None)
        {
            Log.Warn($"{what} names no axis or vector; request ignored");
            return false;
        }
        return true;
    }

    /// <summary>Names the request in log lines; built only when a line is written.</summary>
    private readonly record struct Who(TweenKind Kind, TweenDirection Direction, GameObject Target)
    {
        public override string ToString() => $"{Describe(Kind, Direction)} on '{Target.name}'";
    }

    public static string Describe(TweenKind kind, TweenDirection direction) => kind switch
    {
        TweenKind.Scale => direction == TweenDirection.To ? "scale to" : "scale from",
        TweenKind.Move => direction == TweenDirection.To ? "move to" : "move from",
        _ => "value tween",
    };

    private static void ReadAxis(ref TweenPlan plan, Axes axis, object? value, Who what, string name)
    {
        if (plan.Kind == TweenKind.Value) { Log.Warn($"{what}: '{name}' does not apply to a value tween"); return; }
        // Leaving before the bit is set keeps a rejected axis out of the plan, so it is not taken
        // as a request for 0.
        if (!TryNumber(value, out float v)) { Bad(what, name, value); return; }
        plan.Axes |= axis;
        switch (axis)
        {
            case Axes.X: plan.Vector.X = v; break;
            case Axes.Y: plan.Vector.Y = v; break;
            default: plan.Vector.Z = v; break;
        }
    }

    // A whole vector sets every axis it carries; an "x" or "y" given next to it still wins for its axis,
    // whichever order the arguments came in.
    private static void ReadVector(ref TweenPlan plan, object? value, Who what, string name)
    {
        Vector3 v;
        Axes carried;
        switch (value)
        {
            case Vector3 v3: v = v3; carried = Axes.All; break;
            // The 0 for z is a filler: Z is not in the carried axes, so it is not copied and z
            // stays unnamed.
            case Vector2 v2: v = new Vector3(v2, 0); carried = Axes.X | Axes.Y; break;
            default: Bad(what, name, value); return;
        }
        // Names are unique and one vector name applies per kind, so a bit already set here came
        // from a single axis argument. With x = 2 and scale (1, 1, 1), x first keeps 2 and fills y
        // and z; vector first writes all three and ReadAxis then overwrites x. Both give (2, 1,
        // 1).
        if ((plan.Axes & Axes.X) == 0 && (carried & Axes.X) != 0) plan.Vector.X = v.X;
        if ((plan.Axes & Axes.Y) == 0 && (carried & Axes.Y) != 0) plan.Vector.Y = v.Y;
        if ((plan.Axes & Axes.Z) == 0 && (carried & Axes.Z) != 0) plan.Vector.Z = v.Z;
        plan.Axes |= carried;
    }

    private static float ReadSeconds(object? value, float fallback, Who what, string name)
    {
        if (!TryNumber(value, out float s) || !float.IsFinite(s)) { Bad(what, name, value); return fallback; }
        // Negative seconds become 0 without a log line, so a time of -0.5 acts as 0.
        return MathF.Max(0f, s);
    }

    private static EaseType ReadEase(object? value, EaseType fallback, Who what)
    {
        switch (value)
        {
            case EaseType e when Enum.IsDefined(e): return e;
            // Enum.TryParse also accepts digits, so numeric text is turned away here and takes the
            // number path below: "22" and "22.0" both end as spring.
            case string s when Enum.TryParse<EaseType>(s.Trim(), ignoreCase: true, out var named) && Enum.IsDefined(named) && !IsNumeric(s):
                return named;
        }
        // The Floor test refuses fractions such as 2.5 instead of truncating them. The class needs
        // its namespace prefix because plain Ease means the plan's field here.
        if (TryNumber(value, out float n) && n == MathF.Floor(n) && Tweening.Ease.IsDefined((int)n)) return (EaseType)(int)n;
        Log.Warn($"{what}: unknown ease curve '{value}', using {fallback}");
        return fallback;
    }

    private static LoopType ReadLoop(object? value, Who what)
    {
        switch (value)
        {
            case LoopType l when Enum.IsDefined(l): return l;
            case string s when Enum.TryParse<LoopType>(s.Trim(), ignoreCase: true, out var named) && Enum.IsDefined(named) && !IsNumeric(s):
                return named;
        }
        // The range is written out, so a new LoopType member needs it widened before its number is
        // accepted.
        if (TryNumber(value, out float n) && n == MathF.Floor(n) && n is >= 0 and <= 2) return (LoopType)(int)n;
        Log.Warn($"{what}: unknown loop type '{value}', using none");
        return LoopType.none;
    }

    private static bool ReadBool(object? value, Who what, string name)
    {
        switch (value)
        {
            case bool b: return b;
            case string s when bool.TryParse(s.Trim(), out var parsed): return parsed;
        }
        // Text such as "0" or "1" fails bool.TryParse and is read here as a number; any nonzero
        // number is true.
        if (TryNumber(value, out float n)) return n != 0f;
        Bad(what, name, value);
        return false;
    }

    private static void ReadUpdate(ref TweenPlan plan, object? value, Who what)
    {
        switch (value)
        {
            case string s when s.Length > 0: plan.OnUpdateMethod = s; break;
            case Action<float> or Action<int>: plan.OnUpdateDelegate = (Delegate)value; break;
            // Null and empty text land here too. Both callback fields then stay null, which makes
            // TryRead refuse a value tween.
            default: Bad(what, TweenArg.OnUpdate, value); break;
        }
    }

    private static void ReadComplete(ref TweenPlan plan, object? value, Who what)
    {
        switch (value)
        {
            case string s when s.Length > 0: plan.OnCompleteMethod = s; break;
            case Action a: plan.OnCompleteDelegate = a; break;
            // Unlike the update callback, completion is optional: the request still runs without
            // it.
            default: Bad(what, TweenArg.OnComplete, value); break;
        }
    }

    private static GameObject? ReadObject(object? value, Who what, string name)
    {
        switch (value)
        {
            case GameObject go: return go;
            case Component c: return c.gameObject;
            case Transform t: return t.gameObject;
            // Null is accepted without a warning and means no separate target was named.
            case null: return null;
        }
        Bad(what, name, value);
        return null;
    }

    /// <summary>Whole and real numbers of any width, and numeric text written the invariant way.</summary>
    internal static bool TryNumber(object? value, out float result)
    {
        switch (value)
        {
            case float f: result = f; return true;
            // Narrowing loses digits: a long of 16777217 becomes 16777216. A double too large for
            // a float becomes infinity, which ReadSeconds rejects.
            case double d: result = (float)d; return true;
            case int i: result = i; return true;
            case long l: result = l; return true;
            case short s: result = s; return true;
            case byte b: result = b; return true;
            case uint u: result = u; return true;
            case decimal m: result = (float)m; return true;
            // This style allows a sign, a decimal point and an exponent but no group separators,
            // so "0.3" and "3e-1" are read while "0,3" is refused in any locale.
            case string text when float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed):
                result = parsed;
                return true;
        }
        result = 0f;
        return false;
    }

    private static bool IsNumeric(string s) => float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// The constant false lets callers chain it after TryNumber with || and store the result as a
    /// "was given" flag.
    /// </summary>
    private static bool Bad(Who what, string name, object? value)
    {
        Log.Warn($"{what}: argument '{name}' has an unusable value '{value ?? "null"}'; ignored");
        return false;
    }
}
