using System.Reflection;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.Scenes;

/// <summary>
/// Marks a <c>public static void Build()</c> method as the builder of a scene, so a host can register every scene
/// of an assembly at once (the game's boot may still register or replace scenes by hand afterwards).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    /// <summary>Registers every marked builder of <paramref name="assembly"/> with the app; returns how many.</summary>
    public static int RegisterAll(App app, Assembly assembly)
    {
        int n = 0;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (m.GetCustomAttribute<SceneBuilderAttribute>() is not { } attr) continue;
                if (m.GetParameters().Length != 0 || m.ReturnType != typeof(void))
                {
                    Log.Warn($"scene builder {t.Name}.{m.Name} for '{attr.Name}' must be a parameterless void method; skipped");
                    continue;
                }
                app.Scenes.Register(attr.Name, m.CreateDelegate<Action>());
                n++;
            }
        return n;
    }
}
