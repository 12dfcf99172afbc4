using System.Collections.Concurrent;
using System.Reflection;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Game.Core;

/// <summary>
/// Reaches the screens that rewards and the advert service talk to by their class names and their
/// class-wide <c>instance</c> slots, with the same "is it live" test as everywhere else. The fish screen
/// and the chest box are found this way, so a reward for them works the moment they exist in the game and
/// is dropped, as any reward for a screen that is not live, until then.
/// </summary>
internal static class LiveScreens
{
    public const string FishUpgrade = "FishUpgrade";
    public const string ChestBoxHandler = "ChestBoxHandler";

    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    private const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
    private static readonly ConcurrentDictionary<string, Func<object?>?> Slots = new(StringComparer.Ordinal);
    private static readonly StaticSlot<Dictionary<string, Func<Component?>>?> StandIns = new((Dictionary<string, Func<Component?>>?)null);

    /// <summary>The live component in that class's <c>instance</c> slot, or null (no such class yet, empty slot, destroyed).</summary>
    public static Component? Instance(string className)
    {
        object? found = StandIns.Value is { } standIns && standIns.TryGetValue(className, out var standIn)
            ? standIn()
            : Slots.GetOrAdd(className, FindSlot)?.Invoke();
        return found is Component c && Live.Is(c) ? c : null;
    }

    /// <summary>
    /// For this app only, reads <paramref name="className"/>'s slot from <paramref name="slot"/> instead: tests
    /// put a small screen of their own in the place of one that is not part of the game yet.
    /// </summary>
    internal static void StandIn(string className, Func<Component?> slot) =>
        (StandIns.Value ??= new Dictionary<string, Func<Component?>>(StringComparer.Ordinal))[className] = slot;

    /// <summary>A yes/no field or property of a live screen; false when it has none.</summary>
    public static bool Flag(Component screen, string name)
    {
        var t = screen.GetType();
        if (t.GetField(name, InstanceMembers) is { FieldType: var ft } f && ft == typeof(bool)) return (bool)f.GetValue(screen)!;
        if (t.GetProperty(name, InstanceMembers) is { PropertyType: var pt } p && pt == typeof(bool) && p.CanRead) return (bool)p.GetValue(screen)!;
        return false;
    }

    /// <summary>Calls a method of a live screen by name.</summary>
    public static void Call(Component screen, string method)
    {
        if (!MethodCaller.TryCall(screen, method))
            Log.Warn($"{screen.GetType().Name} has no {method} to call");
    }

    private static Func<object?>? FindSlot(string className)
    {
        Type[] types;
        try { types = typeof(LiveScreens).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
        var type = types.FirstOrDefault(t => t.Name == className && typeof(Component).IsAssignableFrom(t));
        if (type is null) return null;
        foreach (var name in new[] { "instance", "Instance", "_instance" })
        {
            if (type.GetProperty(name, StaticMembers) is { CanRead: true } p && typeof(Component).IsAssignableFrom(p.PropertyType))
                return () => p.GetValue(null);
            if (type.GetField(name, StaticMembers) is { } f && typeof(Component).IsAssignableFrom(f.FieldType))
                return () => f.GetValue(null);
        }
        Log.Warn($"{className} keeps no instance slot; rewards and adverts cannot reach it");
        return null;
    }
}
