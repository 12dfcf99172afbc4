/*
 * Turns what the solver and the overlap pass notice during a fixed step into calls on game
 * components. Solid contacts arrive through the Aether callbacks and are only queued;
 * TrackTriggers then compares this step's trigger overlaps with the previous step's and queues the
 * differences. DispatchEvents runs last, once poses are written back, and tells both sides of each
 * queued pair. The order matters: callbacks may move, disable or destroy objects, which must not
 * happen while the world is stepping. The receiver list is one shared buffer, refilled for each
 * delivery.
 */
using System.Numerics;
using Marrowlake.Engine.Scenes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Marrowlake.Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    private enum EventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    /// <summary>
    /// Point, Normal and RelativeVelocity are filled only for CollisionEnter; the other kinds leave
    /// them at zero.
    /// </summary>
    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider2D A, B;
        public Vector2 Point, Normal, RelativeVelocity;
    }

    private readonly List<PhysicsEvent> _events = new();
    /// <summary>
    /// Refilled by each CollectReceivers call, so its contents hold only until the next one.
    /// </summary>
    private readonly List<Component> _dispatchScratch = new();
    private readonly List<FixtureProxy> _triggerQuery = new();
    /// <summary>
    /// Pair keys of the previous and the current pass, swapped rather than reallocated. The lists
    /// below hold the same pairs with their colliders, because an exit has to name both sides and a
    /// key alone cannot.
    /// </summary>
    private HashSet<long> _triggerPrev = new(), _triggerCur = new();
    private List<(long Key, Collider2D A, Collider2D B)> _triggerPairsPrev = new(), _triggerPairsCur = new();

    /// <summary>
    /// Called when a cleared scene gets a new world. Pairs left over here would make the next
    /// scene's first pass report exits for overlaps it never had.
    /// </summary>
    private void ForgetTriggerPairs()
    {
        _events.Clear();
        _triggerPrev.Clear();
        _triggerCur.Clear();
        _triggerPairsPrev.Clear();
        _triggerPairsCur.Clear();
    }

    // Triggers are tracked by our own overlap pass (below), so Aether only ever pairs solid fixtures.
    private static bool FilterContact(Fixture a, Fixture b) => !a.IsSensor && !b.IsSensor;

    /// <summary>
    /// Runs inside the world step, so it records the contact and calls no game code. The velocities
    /// are read here because the solver changes them later in the same step. Returning true keeps
    /// the contact enabled.
    /// </summary>
    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        contact.GetWorldManifold(out var n, out var points);
        // With no manifold points there is no real contact position, so the midpoint between the
        // two bodies stands in.
        var p = contact.Manifold.PointCount > 0 ? points[0] : (contact.FixtureA.Body.Position + contact.FixtureB.Body.Position) * 0.5f;
        var va = contact.FixtureA.Body.GetLinearVelocityFromWorldPoint(ref p);
        var vb = contact.FixtureB.Body.GetLinearVelocityFromWorldPoint(ref p);
        _events.Add(new PhysicsEvent
        {
            Kind = EventKind.CollisionEnter, A = a, B = b,
            Point = new Vector2(p.X, p.Y), Normal = new Vector2(n.X, n.Y), RelativeVelocity = new Vector2(vb.X - va.X, vb.Y - va.Y),
        });
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) return;
        if (!contact.IsTouching) return;
        _events.Add(new PhysicsEvent { Kind = EventKind.CollisionExit, A = a, B = b });
    }

    /// <summary>
    /// Finds which colliders overlap each trigger now and reports the overlaps that have just begun or ended.
    /// Any pair counts unless both sides stand still for good (two static pieces of scenery never report),
    /// so a fish moved by its transform still meets the markers it swims into.
    /// </summary>
    private void TrackTriggers()
    {
        (_triggerPrev, _triggerCur) = (_triggerCur, _triggerPrev);
        (_triggerPairsPrev, _triggerPairsCur) = (_triggerPairsCur, _triggerPairsPrev);
        // After the swap these hold the pairs from two passes ago, which must go before this pass
        // fills them.
        _triggerCur.Clear();
        _triggerPairsCur.Clear();

        for (int s = 0; s < _sensors.Count; s++)
        {
            var sensor = _sensors[s];
            for (int fi = 0; fi < sensor.Fixtures.Count; fi++)
            {
                var fs = sensor.Fixtures[fi];
                var bodyA = fs.Body;
                if (bodyA is null || !bodyA.Enabled) continue;
                var xfA = bodyA.GetTransform();
                for (int ca = 0; ca < fs.Shape.ChildCount; ca++)
                {
                    // The box query only narrows the candidates; TestOverlap below decides on the
                    // real shapes.
                    fs.Shape.ComputeAABB(out var aabb, ref xfA, ca);
                    _triggerQuery.Clear();
                    QueryProxies(new Vector2(aabb.LowerBound.X, aabb.LowerBound.Y), new Vector2(aabb.UpperBound.X, aabb.UpperBound.Y), _triggerQuery);
                    for (int q = 0; q < _triggerQuery.Count; q++)
                    {
                        var proxy = _triggerQuery[q];
                        var fb = proxy.Fixture;
                        var bodyB = fb.Body;
                        if (bodyB == bodyA || fb.Tag is not Collider2D other || other == sensor || !bodyB.Enabled) continue;
                        // A loose collider starts on a static body, but SyncPoses makes that body
                        // kinematic once its transform moves, and from then on it passes this
                        // test.
                        if (bodyA.BodyType == BodyType.Static && bodyB.BodyType == BodyType.Static) continue;
                        long key = PairKey(sensor.Id, other.Id);
                        // One pair can turn up several times: through several fixtures or shape
                        // children, or from both sides when both are triggers. The first hit
                        // settles it and saves further overlap tests.
                        if (_triggerCur.Contains(key)) continue;
                        var xfB = bodyB.GetTransform();
                        if (!Collision.TestOverlap(fs.Shape, ca, fb.Shape, proxy.ChildIndex, ref xfA, ref xfB)) continue;
                        _triggerCur.Add(key);
                        var (first, second) = sensor.Id < other.Id ? (sensor, other) : (other, sensor);
                        _triggerPairsCur.Add((key, first, second));
                        if (!_triggerPrev.Contains(key))
                            _events.Add(new PhysicsEvent { Kind = EventKind.TriggerEnter, A = first, B = second });
                    }
                }
            }
        }
        // Whatever was overlapping last pass and is not now has ended, including pairs whose
        // trigger was switched off. A pair with a side that fails Live.Is is dropped without an
        // exit.
        foreach (var (key, a, b) in _triggerPairsPrev)
            if (!_triggerCur.Contains(key) && Live.Is(a) && Live.Is(b))
                _events.Add(new PhysicsEvent { Kind = EventKind.TriggerExit, A = a, B = b });
    }

    /// <summary>
    /// The smaller id goes in the high half, so both orders give one key: (7, 3) and (3, 7) both
    /// become 3 * 2^32 + 7 = 12884901895. The uint cast stops a negative id from spreading its sign
    /// over the high half.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void DispatchEvents()
    {
        int n = _events.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _events[i];
            // Checked at delivery, since a callback earlier in this loop may have destroyed either
            // side.
            if (!Live.Is(e.A) || !Live.Is(e.B)) continue;
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                    // An enter is dropped if either side has left the world since it was queued.
                    // Exits skip this test, so a collider that was just switched off can still be
                    // reported as gone.
                    if (!InWorld(e.A) || !InWorld(e.B)) break;
                    SendTrigger(e.A, e.B, exit: false);
                    SendTrigger(e.B, e.A, exit: false);
                    break;
                case EventKind.TriggerExit:
                    SendTrigger(e.A, e.B, exit: true);
                    SendTrigger(e.B, e.A, exit: true);
                    break;
                case EventKind.CollisionEnter:
                    if (!InWorld(e.A) || !InWorld(e.B)) break;
                    // Each side gets the values from its own view: the normal points towards the
                    // receiver, and the velocity is the other's relative to it. If A falls at (0,
                    // -3) onto a resting B, A is told (0, 3) and B (0, -3).
                    SendCollision(e.A, e.B, e.Point, -e.Normal, e.RelativeVelocity, exit: false);
                    SendCollision(e.B, e.A, e.Point, e.Normal, -e.RelativeVelocity, exit: false);
                    break;
                case EventKind.CollisionExit:
                    SendCollision(e.A, e.B, default, default, default, exit: true);
                    SendCollision(e.B, e.A, default, default, default, exit: true);
                    break;
            }
        }
        // Callbacks may have caused more reports (a removed collider ending its contacts); they wait for the next step.
        _events.RemoveRange(0, n);
        Liquids.Dispatch();
    }

    /// <summary>
    /// Fixtures is emptied when a collider is detached from its body.
    /// </summary>
    private static bool InWorld(Collider2D c) => c.Fixtures.Count > 0 && c.gameObject.activeInHierarchy;

    private void SendTrigger(Collider2D to, Collider2D other, bool exit) => SendTriggerTo(to, other, exit);

    internal void SendTriggerTo(Collider2D to, Collider2D other, bool exit)
    {
        var listeners = ContactListeners.OfCollider(to);
        if ((listeners & (exit ? ContactCallbacks.TriggerExit : ContactCallbacks.TriggerEnter)) == 0) return;
        CollectReceivers(to);
        foreach (var c in _dispatchScratch)
        {
            // Tested for each receiver, because the one before it may have destroyed or
            // deactivated this one. An exception is reported and the remaining receivers still get
            // their call.
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            try
            {
                if (exit) c.OnTriggerExit2D(other);
                else c.OnTriggerEnter2D(other);
            }
            catch (Exception ex) { _app.ReportException(ex, $"{c.GetType().Name}.{(exit ? "OnTriggerExit2D" : "OnTriggerEnter2D")} on '{c.gameObject.name}'"); }
        }
    }

    private void SendCollision(Collider2D to, Collider2D other, Vector2 point, Vector2 normal, Vector2 relVel, bool exit)
    {
        var listeners = ContactListeners.OfCollider(to);
        // Tested before the Collision2D is built, so a collider nobody listens on costs no
        // allocation here. SendCollisionTo tests again because it can also be called directly.
        if ((listeners & (exit ? ContactCallbacks.CollisionExit : ContactCallbacks.CollisionEnter)) == 0) return;
        SendCollisionTo(to, new Collision2D(other.gameObject, other, to) { point = point, normal = normal, relativeVelocity = relVel }, exit);
    }

    internal void SendCollisionTo(Collider2D to, Collision2D collision, bool exit)
    {
        var listeners = ContactListeners.OfCollider(to);
        if ((listeners & (exit ? ContactCallbacks.CollisionExit : ContactCallbacks.CollisionEnter)) == 0) return;
        CollectReceivers(to);
        foreach (var c in _dispatchScratch)
        {
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            try
            {
                if (exit) c.OnCollisionExit2D(collision);
                else c.OnCollisionEnter2D(collision);
            }
            catch (Exception ex) { _app.ReportException(ex, $"{c.GetType().Name}.{(exit ? "OnCollisionExit2D" : "OnCollisionEnter2D")} on '{c.gameObject.name}'"); }
        }
    }

    /// <summary>
    /// The components a contact of this collider reaches: all of its object's, and its body's object's when
    /// the collider sits on a child. As in the engine the game was written for, a component that is switched
    /// off still hears of contacts, so it can switch itself back on in response.
    /// </summary>
    internal List<Component> CollectReceivers(Collider2D c)
    {
        // Copies the components instead of walking the live lists, so a callback can add or remove
        // components without disturbing the loop.
        _dispatchScratch.Clear();
        var go = c.gameObject;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++) _dispatchScratch.Add(list[i]);
        var rb = c.attachedRigidbody;
        // When the body sits on the collider's own object its components are already in the list;
        // adding them again would call each one twice.
        if (rb is not null && rb.gameObject != go)
        {
            var more = rb.gameObject.Components;
            for (int i = 0; i < more.Count; i++) _dispatchScratch.Add(more[i]);
        }
        return _dispatchScratch;
    }
}
