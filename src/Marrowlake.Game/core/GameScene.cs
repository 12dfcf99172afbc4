using System.Reflection;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services;

namespace Marrowlake.Game.Core;

/// <summary>
/// Marks a static scene builder. A builder takes no arguments, or the scene's name when one builder serves
/// several scenes (the level scenes). Each subsystem marks its own builders, so nobody edits a central list.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class GameSceneAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Finds every marked builder in the game and registers it with the app's scenes.</summary>
public static class GameScenes
{
    private static readonly Lazy<IReadOnlyList<(string Name, MethodInfo Method)>> Builders = new(Discover);

    public static IReadOnlyList<string> Names => Builders.Value.Select(b => b.Name).ToList();

    public static void RegisterAll(App app)
    {
        foreach (var (name, method) in Builders.Value)
        {
            var takesName = method.GetParameters().Length == 1;
            app.Scenes.Register(name, () =>
            {
                try { method.Invoke(null, takesName ? new object[] { name } : null); }
                catch (TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                }
            });
        }
    }

    private static IReadOnlyList<(string, MethodInfo)> Discover()
    {
        var found = new List<(string, MethodInfo)>();
        var seen = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        foreach (var type in typeof(GameScenes).Assembly.GetTypes())
        foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        foreach (var attr in m.GetCustomAttributes<GameSceneAttribute>())
        {
            var ps = m.GetParameters();
            bool shapeOk = m.ReturnType == typeof(void) && (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string)));
            if (!shapeOk) throw new InvalidOperationException($"scene builder {type.Name}.{m.Name} must be static void () or (string sceneName)");
            if (seen.TryGetValue(attr.Name, out var other))
                throw new InvalidOperationException($"scene '{attr.Name}' has two builders: {other.DeclaringType?.Name}.{other.Name} and {type.Name}.{m.Name}");
            seen[attr.Name] = m;
            found.Add((attr.Name, m));
        }
        if (found.Count == 0) Log.Warn("the game has no scenes");
        return found;
    }
}
