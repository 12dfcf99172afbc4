using System.Collections.Concurrent;
using System.Reflection;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.Tweening;

/// <summary>
/// Finds the per-frame method a tween calls by name and binds it once to a delegate, so a running tween
/// calls it every frame without reflection or boxing. Methods taking a whole number get the value rounded
/// to the nearest whole number (a count-up of coins shows 0, 1, 2 … and ends on the exact total).
/// </summary>
internal static class TweenCallbacks
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private enum Shape { None, NoArgument, Single, Int, Double, Long, Object }

    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo? Method, Shape Shape)> Cache = new();

    /// <summary>Binds <paramref name="method"/> on every live component of <paramref name="target"/> that has it.</summary>
    public static void BindUpdate(GameObject target, string method, List<(Component Owner, Action<float> Call)> into)
    {
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            var (m, shape) = Cache.GetOrAdd((c.GetType(), method), static key => Resolve(key.Item1, key.Item2));
            if (m is null) continue;
            into.Add((c, Bind(c, m, shape)));
        }
        if (into.Count == 0)
            Log.Warn($"tween update '{method}': no component on '{target.name}' has such a method");
    }

    /// <summary>Calls a no-argument method by name on every live component of <paramref name="target"/> that has it.</summary>
    public static void CallByName(GameObject target, string method, string what)
    {
        bool found = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed || MethodCaller.Find(c.GetType(), method, null) is null) continue;
            found = true;
            MethodCaller.TryCall(c, method);
        }
        if (!found) Log.Warn($"{what} '{method}': no component on '{target.name}' has such a method");
    }

    private static (MethodInfo?, Shape) Resolve(Type type, string name)
    {
        MethodInfo? fallback = null;
        for (var cur = type; cur is not null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) { fallback ??= m; continue; }
                if (ps.Length != 1) continue;
                var p = ps[0].ParameterType;
                if (p == typeof(float)) return (m, Shape.Single);
                if (p == typeof(int)) return (m, Shape.Int);
                if (p == typeof(double)) return (m, Shape.Double);
                if (p == typeof(long)) return (m, Shape.Long);
                if (p == typeof(object)) return (m, Shape.Object);
            }
        }
        return fallback is null ? (null, Shape.None) : (fallback, Shape.NoArgument);
    }

    private static Action<float> Bind(Component c, MethodInfo m, Shape shape)
    {
        // Void methods become typed delegates; anything else (a method that returns a value) is invoked.
        if (m.ReturnType == typeof(void))
        {
            switch (shape)
            {
                case Shape.Single: return m.CreateDelegate<Action<float>>(c);
                case Shape.Int: { var a = m.CreateDelegate<Action<int>>(c); return v => a(ToWhole(v)); }
                case Shape.Double: { var a = m.CreateDelegate<Action<double>>(c); return v => a(v); }
                case Shape.Long: { var a = m.CreateDelegate<Action<long>>(c); return v => a(ToWhole(v)); }
                case Shape.NoArgument: { var a = m.CreateDelegate<Action>(c); return _ => a(); }
            }
        }
        return shape switch
        {
            Shape.NoArgument => _ => m.Invoke(c, null),
            Shape.Int => v => m.Invoke(c, new object[] { ToWhole(v) }),
            Shape.Long => v => m.Invoke(c, new object[] { (long)ToWhole(v) }),
            Shape.Double => v => m.Invoke(c, new object[] { (double)v }),
            _ => v => m.Invoke(c, new object[] { v }),
        };
    }

    public static Action<float> Wrap(Delegate d) => d switch
    {
        Action<float> f => f,
        Action<int> i => v => i(ToWhole(v)),
        _ => throw new ArgumentException($"unsupported tween update delegate {d.GetType().Name}"),
    };

    internal static int ToWhole(float v)
    {
        double r = Math.Round(v, MidpointRounding.AwayFromZero);
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }
}
