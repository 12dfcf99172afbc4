using System.Collections.Concurrent;
using System.Reflection;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Physics;

[Flags]
internal enum ContactCallbacks
{
    None = 0,
    TriggerEnter = 1,
    TriggerExit = 2,
    CollisionEnter = 4,
    CollisionExit = 8,
    ParticleCollision = 16,
}

/// <summary>
/// Which contact callbacks a component type overrides. Liquids touch walls thousands of times a second;
/// knowing that nobody listens lets the solver skip making a report at all.
/// </summary>
internal static class ContactListeners
{
    private static readonly ConcurrentDictionary<Type, ContactCallbacks> Cache = new();

    public static ContactCallbacks Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var f = ContactCallbacks.None;
        if (Overrides(type, nameof(Component.OnTriggerEnter2D), typeof(Collider2D))) f |= ContactCallbacks.TriggerEnter;
        if (Overrides(type, nameof(Component.OnTriggerExit2D), typeof(Collider2D))) f |= ContactCallbacks.TriggerExit;
        if (Overrides(type, nameof(Component.OnCollisionEnter2D), typeof(Collision2D))) f |= ContactCallbacks.CollisionEnter;
        if (Overrides(type, nameof(Component.OnCollisionExit2D), typeof(Collision2D))) f |= ContactCallbacks.CollisionExit;
        if (Overrides(type, nameof(Component.OnParticleCollision), typeof(GameObject))) f |= ContactCallbacks.ParticleCollision;
        return f;
    });

    /// <summary>What the components of an object (and of the body it belongs to) listen for.</summary>
    public static ContactCallbacks OnObject(GameObject go)
    {
        var f = ContactCallbacks.None;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++) f |= Of(list[i].GetType());
        return f;
    }

    public static ContactCallbacks OfCollider(Collider2D c)
    {
        var f = OnObject(c.gameObject);
        var rb = c.attachedRigidbody;
        if (rb is not null && rb.gameObject != c.gameObject) f |= OnObject(rb.gameObject);
        return f;
    }

    private static bool Overrides(Type t, string method, Type arg)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { arg });
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
