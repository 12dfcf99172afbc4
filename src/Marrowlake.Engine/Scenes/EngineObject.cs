using System.Numerics;
using Marrowlake.Engine.Hosting;

namespace Marrowlake.Engine.Scenes;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    private static long _nextId;

    public long InstanceId { get; private set; } = Interlocked.Increment(ref _nextId);

    /// <summary>A copy made field by field must not share its original's identity.</summary>
    internal void TakeNewIdentity() => InstanceId = Interlocked.Increment(ref _nextId);
    public bool IsDestroyed { get; internal set; }

    public abstract string name { get; set; }

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        App.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys now, callbacks included. Prefer <see cref="Destroy"/> inside callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        App.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        go.transform.root.gameObject.KeepAcrossLoads = true;
    }

    public static GameObject Instantiate(GameObject original) => Cloner.Clone(original, null, null, null);
    public static GameObject Instantiate(GameObject original, Transform? parent) => Cloner.Clone(original, null, null, parent);
    public static GameObject Instantiate(GameObject original, Vector3 position, float rotationZ, Transform? parent = null)
        => Cloner.Clone(original, position, rotationZ, parent);
    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Spawn(null, null, parent);
    public static GameObject Instantiate(Prefab prefab, Vector3 position, float rotationZ, Transform? parent = null)
        => prefab.Spawn(position, rotationZ, parent);

    // Levels look for their pieces several times a second over hundreds of objects: the lookups walk the lists by
    // index (an enumerator over the read-only view would be allocated for every object) and ask whether an
    // object is shown, which climbs its parents, only of an object that holds a match.
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        var objects = App.Current.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed) continue;
            var components = go.ComponentList;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is T t && !t.IsDestroyed && (includeInactive || go.activeInHierarchy)) return t;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        var objects = App.Current.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed) continue;
            var components = go.ComponentList;
            bool? shown = includeInactive ? true : null;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is not T t || t.IsDestroyed) continue;
                shown ??= go.activeInHierarchy;
                if (shown == true) list.Add(t);
            }
        }
        return list;
    }

    public override string ToString() => $"{GetType().Name}({name})";
}

/// <summary>
/// A template that builds a fresh object each time it is spawned, the way scene data describes something
/// that is created while playing (coins, particles, fish).
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> _build;
    public string Name { get; }

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public GameObject Spawn(Vector3? position, float? rotationZ, Transform? parent)
    {
        var app = App.Current;
        GameObject go;
        using (app.BeginConstruction())
        {
            go = _build();
            if (parent is not null) go.transform.SetParent(parent, false);
            if (position is { } p) go.transform.position = p;
            if (rotationZ is { } r) go.transform.eulerAngles = new Vector3(0, 0, r);
        }
        return go;
    }
}
