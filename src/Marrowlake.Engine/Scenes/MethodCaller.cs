using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.Scenes;

/// <summary>Calls a component's method by its name, as timed calls and buttons bound by name do.</summary>
public static class MethodCaller
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, Type? argumentType)
        => Cache.GetOrAdd((type, name, argumentType), static key =>
        {
            var (t, n, a) = key;
            for (var cur = t; cur is not null; cur = cur.BaseType)
            {
                foreach (var m in cur.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n) continue;
                    var ps = m.GetParameters();
                    if (a is null && ps.Length == 0) return m;
                    if (a is not null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(a)) return m;
                }
            }
            // Fall back to the no-argument form when an argument was offered but is not wanted.
            return a is null ? null : Find(t, n, null);
        });

    public static bool TryCall(Component target, string method, object? argument = null)
    {
        var m = Find(target.GetType(), method, argument?.GetType());
        if (m is null)
        {
            Log.Warn($"{target.GetType().Name} on '{target.gameObject.name}' has no method '{method}' to call");
            return false;
        }
        var result = m.Invoke(target, m.GetParameters().Length == 0 ? null : new[] { argument });
        // A method that is a routine starts as one, the way a timed routine would.
        if (result is IEnumerator routine && target.isActiveAndEnabled) target.StartCoroutine(routine);
        return true;
    }
}
