using System.Collections;
using System.Numerics;
using System.Reflection;
using Marrowlake.Engine.Hosting;

namespace Marrowlake.Engine.Scenes;

/// <summary>
/// Copies an object with its children and components. Fields that point inside the copied hierarchy are
/// re-pointed at the copies; lists are copied so a clone never shares a mutable list with its original.
/// </summary>
/// <summary>
/// A component whose state holds more than plain fields (event lists with bound targets, pictures it owns)
/// finishes its own copy here, after the plain fields have been copied and re-pointed. <paramref name="map"/>
/// turns a reference into the original hierarchy into the matching copy (anything else is returned as is).
/// </summary>
internal interface ICloneFixup
{
    void AfterClone(Component original, Func<object, object> map);
}

internal static class Cloner
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static GameObject Clone(GameObject original, Vector3? position, float? rotationZ, Transform? parent)
    {
        var app = App.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        GameObject copy;
        using (app.BeginConstruction())
        {
            copy = CopyTree(original, parent, map, pairs, true);
            foreach (var (src, dst) in pairs) Remap(src, dst, map);
            foreach (var (src, dst) in pairs)
                if (dst is ICloneFixup fix) fix.AfterClone(src, v => MapValue(v, map));
            if (position is { } p) copy.transform.position = p;
            if (rotationZ is { } r) copy.transform.eulerAngles = new Vector3(0, 0, r);
        }
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var go = new GameObject(isRoot ? src.name + "(Clone)" : src.name) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = isRoot && parent is null ? src.transform.position : src.transform.localPosition;
        go.transform.localRotationZ = isRoot && parent is null ? src.transform.rotationZ : src.transform.localRotationZ;
        go.transform.localScale = isRoot && parent is null ? src.transform.lossyScale : src.transform.localScale;
        map[src] = go;
        map[src.transform] = go.transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var dst = c.CloneShallow();
            dst.ResetLifecycleForClone(go);
            map[c] = dst;
            pairs.Add((c, dst));
            go.AttachClone(dst);
        }
        foreach (var child in src.transform.Children)
            CopyTree(child.gameObject, go.transform, map, pairs, false);
        return go;
    }

    private static void Remap(Component src, Component dst, Dictionary<object, object> map)
    {
        for (var t = dst.GetType(); t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Fields))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                var v = f.GetValue(src);
                if (v is null) continue;
                var nv = MapValue(v, map);
                if (!ReferenceEquals(nv, v)) f.SetValue(dst, nv);
            }
        }
    }

    private static object MapValue(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is string || v.GetType().IsValueType || v is Delegate) return v;
        if (v is Array arr && arr.Rank == 1)
        {
            var copy = (Array)arr.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                var item = copy.GetValue(i);
                if (item is not null) copy.SetValue(MapValue(item, map), i);
            }
            return copy;
        }
        if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(v.GetType())!;
            foreach (var item in list) copy.Add(item is null ? null : MapValue(item, map));
            return copy;
        }
        return v;
    }
}
