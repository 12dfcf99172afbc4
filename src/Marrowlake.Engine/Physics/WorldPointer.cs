/*
 * Delivers pointer presses to objects in the physics world and answers point queries on it.
 * WorldPointer.Hit maps the screen point through the main camera, asks
 * PhysicsWorld2D.OverlapPointAll for the colliders there, picks one and returns a cached Target,
 * which then passes down, drag and up to the components of its object. Locate goes the other way,
 * from an object to a screen point that lies on its collider. Physics2D offers the same point
 * query to game code through the current app's world.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Marrowlake.Engine.Physics;

/// <summary>
/// Presses on world colliders: the pointer goes through the main camera to a world point, and the collider
/// there (preferring one whose object listens for presses, then the newest) gets OnMouseDown, OnMouseDrag while
/// held, OnMouseUp and, when released over the same collider, OnMouseUpAsButton, on every component of its
/// object. Pins use this for their taps and drags.
/// </summary>
internal sealed class WorldPointer : IPointerCaster
{
    private readonly PhysicsWorld2D _physics;
    /// <summary>
    /// Keyed by object identity, so repeated hits on one object return the same Target until the
    /// cache is emptied.
    /// </summary>
    private readonly Dictionary<GameObject, Target> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider2D> _hits = new();
    /// <summary>
    /// Shared by all instances: whether a type overrides a mouse method cannot change while it is
    /// loaded, so the reflection result is kept per type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> Listens = new();

    public WorldPointer(PhysicsWorld2D physics) => _physics = physics;

    /// <summary>Below every UI layer: a button over a pin gets the press.</summary>
    public int Priority => 0;

    public IPointerTarget? Hit(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam is null) return null;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        _physics.OverlapPointAll(new Vector2(w.X, w.Y), _hits);
        Collider2D? best = null;
        bool bestListens = false;
        foreach (var c in _hits)
        {
            bool l = ObjectListens(c);
            // A listening collider beats a silent one whatever their ids, and the higher Id
            // decides between equals. With ids 3 (listening), 7 and 9 (both silent), 3 wins; if
            // none listened, 9 would.
            if (best is null || (l && !bestListens) || (l == bestListens && c.Id > best.Id)) { best = c; bestListens = l; }
        }
        if (best is null) return null;
        // The press moves up to the rigidbody's object only when the collider's own object has no
        // mouse handler and the body's has one. Only one of the two objects receives it.
        var go = best.attachedRigidbody is { } rb && !ObjectListensOn(best.gameObject) && ObjectListensOn(rb.gameObject) ? rb.gameObject : best.gameObject;
        if (!_targets.TryGetValue(go, out var t))
        {
            // Keeps the cache from growing, and holding on to old objects, without end. A Target
            // already handed out still works after the clear, because it carries its own object.
            if (_targets.Count > 256) _targets.Clear();
            t = new Target(go, _physics);
            _targets[go] = t;
        }
        return t;
    }

    private static bool ObjectListens(Collider2D c)
        => ObjectListensOn(c.gameObject) || (c.attachedRigidbody is { } rb && ObjectListensOn(rb.gameObject));

    private static bool ObjectListensOn(GameObject go)
    {
        foreach (var comp in go.Components)
            if (Listens.GetOrAdd(comp.GetType(), static t => Overrides(t, nameof(Component.OnMouseDown)) || Overrides(t, nameof(Component.OnMouseUp))
                    || Overrides(t, nameof(Component.OnMouseUpAsButton)) || Overrides(t, nameof(Component.OnMouseDrag))))
                return true;
        return false;
    }

    private static bool Overrides(Type t, string method)
    {
        // GetMethod finds the most derived parameterless version, so a type that overrides nothing
        // reports Component as the declaring type. An override inherited from a class in between
        // counts too.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    private sealed class Target(GameObject go, PhysicsWorld2D physics) : IPointerTarget
    {
        public GameObject gameObject => go;

        public void PointerDown(Vector2 screen) => Send(static c => c.OnMouseDown(), "OnMouseDown");
        public void PointerDrag(Vector2 screen) => Send(static c => c.OnMouseDrag(), "OnMouseDrag");

        public void PointerUp(Vector2 screen, bool stillOver)
        {
            Send(static c => c.OnMouseUp(), "OnMouseUp");
            // Send checks the object again, so an OnMouseUp handler that destroys or deactivates
            // it also cancels the click.
            if (stillOver) Send(static c => c.OnMouseUpAsButton(), "OnMouseUpAsButton");
        }

        private void Send(Action<Component> call, string what)
        {
            if (!Live.Is(go) || !go.activeInHierarchy) return;
            // Iterates over a copy because a handler may add or remove components. The check
            // inside the loop then skips those that an earlier handler destroyed or disabled.
            foreach (var c in go.Components.ToArray())
            {
                if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
                // Exceptions are caught per component, so one failing handler does not keep the
                // event from the others.
                try { call(c); }
                catch (Exception ex) { physics.App.ReportException(ex, $"{c.GetType().Name}.{what} on '{go.name}'"); }
            }
        }
    }
}

public sealed partial class PhysicsWorld2D : IScreenLocator
{
    private readonly List<FixtureProxy> _pointQuery = new();

    /// <summary>Every enabled collider (triggers too) that contains a world point, newest last.</summary>
    public void OverlapPointAll(Vector2 point, List<Collider2D> into)
    {
        into.Clear();
        SyncNow();
        _pointQuery.Clear();
        QueryProxies(point, point, _pointQuery);
        var p = new AVec(point.X, point.Y);
        foreach (var proxy in _pointQuery)
        {
            var f = proxy.Fixture;
            // One collider can own several fixtures, as a split concave polygon does; the Contains
            // test lists it once.
            if (f.Tag is not Collider2D c || !f.Body.Enabled || into.Contains(c)) continue;
            if (!c.isActiveAndEnabled) continue;
            // The query above only narrows the candidates; this tests the fixture's real outline.
            if (f.TestPoint(ref p)) into.Add(c);
        }
        // Ascending Id puts the newest last, which OverlapPoint relies on when it takes the final
        // element.
        into.Sort(static (a, b) => a.Id.CompareTo(b.Id));
    }

    /// <summary>A screen point on an object's collider, so tests and tools can press it like a player.</summary>
    public Vector2? Locate(GameObject go)
    {
        var cam = Camera.main;
        if (cam is null || !go.activeInHierarchy) return null;
        SyncNow();
        foreach (var c in go.GetComponents<Collider2D>())
        {
            if (!c.isActiveAndEnabled || c.Fixtures.Count == 0) continue;
            // Only the first fixture is used. For a split polygon that is one convex piece, whose
            // centroid lies inside it, while the centroid of the whole concave outline could fall
            // outside.
            var f = c.Fixtures[0];
            var xf = f.Body.GetTransform();
            AVec local = f.Shape switch
            {
                CircleShape circle => circle.Position,
                PolygonShape poly => poly.MassData.Centroid,
                EdgeShape edge => (edge.Vertex1 + edge.Vertex2) * 0.5f,
                _ => default,
            };
            // Shape coordinates are relative to the body, so the body's transform is needed to
            // reach world space.
            var world = nkast.Aether.Physics2D.Common.Transform.Multiply(ref local, ref xf);
            var s = cam.WorldToScreenPoint(new Vector3(world.X, world.Y, 0));
            return new Vector2(s.X, s.Y);
        }
        return null;
    }
}

/// <summary>World queries for game code.</summary>
public static class Physics2D
{
    private static PhysicsWorld2D W => PhysicsWorld2D.Of(App.Current);
    /// <summary>
    /// Has no initializer because one would run on a single thread only; each thread creates its
    /// list on first use.
    /// </summary>
    [ThreadStatic] private static List<Collider2D>? _scratch;

    public static Vector2 gravity
    {
        get => W.gravity;
        set => W.gravity = value;
    }

    /// <summary>The newest collider containing a world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        var list = _scratch ??= new List<Collider2D>();
        W.OverlapPointAll(point, list);
        return list.Count > 0 ? list[^1] : null;
    }

    public static Collider2D[] OverlapPointAll(Vector2 point)
    {
        // A fresh list, unlike the reused scratch in OverlapPoint, and the caller owns the
        // returned array.
        var list = new List<Collider2D>();
        W.OverlapPointAll(point, list);
        return list.ToArray();
    }
}
