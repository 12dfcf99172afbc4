using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Marrowlake.Engine.Physics;

/// <summary>
/// The 2D physics of one app: an Aether world for bodies and colliders, our own liquid solver beside it, and
/// the contact reports that reach game components. Each fixed step: bodies catch up with their transforms
/// (kinematic ones by velocity), the world steps, the liquids step against the bodies' motion, dynamic bodies
/// write their poses back, then trigger and collision callbacks run, after the solvers are done.
/// </summary>
public sealed partial class PhysicsWorld2D : AppSystem
{
    public const float StepSeconds = 1f / 60f;
    // A transform that moves further than this in one step jumps there; anything less is swept.
    private const float MaxSweep = 1.9f;
    private const float MaxSweepAngle = 1.5f;

    private readonly App _app;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<GameObject, PhysicsBody> _looseBodies = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Collider2D> _sensors = new();
    private readonly List<Shape> _shapeScratch = new();
    private SolverIterations _iterations = new() { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
    private bool _structureDirty = true;

    public PhysicsWorld2D(App app)
    {
        _app = app;
        World = NewWorld(new AVec(0, -9.81f));
        _queryCallback = CollectProxy;
        Liquids = new LiquidSolver(this);
        app.GetSystem<PointerRouter>()?.AddCaster(new WorldPointer(this));
    }

    private World NewWorld(AVec gravity)
    {
        var world = new World(gravity);
        // One thread, always: the level checker replays levels and needs the same answer every time.
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        world.ContactManager.ContactFilter = FilterContact;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        return world;
    }

    /// <summary>
    /// A scene was cleared: when nothing physical outlived it, the next scene starts on a world as new as a
    /// fresh game's. Aether's world keeps its proxy tree, contact pool and body order from what it held, and
    /// the liquids their step phase and slots; a level played again in the same game must not see any of it.
    /// </summary>
    public override void SceneCleared()
    {
        if (_bodies.Count > 0 || _colliders.Count > 0 || _looseBodies.Count > 0) return;
        if (!Liquids.ForgetPreviousScene()) return;
        World = NewWorld(World.Gravity);
        _sensors.Clear();
        ForgetTriggerPairs();
        _structureDirty = true;
        _ccdOn = true;
    }

    /// <summary>Before the other systems' fixed steps, and first to say where a collider's object shows.</summary>
    public override int Order => -10;

    /// <summary>The physics of an app, made on first use.</summary>
    public static PhysicsWorld2D Of(App app)
    {
        var w = app.GetService<PhysicsWorld2D>();
        if (w is not null) return w;
        w = new PhysicsWorld2D(app);
        app.SetService(w);
        app.AddSystem(w);
        return w;
    }

    /// <summary>The physics of the running app.</summary>
    public static PhysicsWorld2D Current => Of(App.Current);

    internal World World { get; private set; }
    internal App App => _app;
    public LiquidSolver Liquids { get; }

    public Vector2 gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set => World.Gravity = new AVec(value.X, value.Y);
    }

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }
    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;
    /// <summary>Bodies inside the solver's world, the ones made for loose colliders included.</summary>
    public int WorldBodyCount => World.BodyList.Count;

    // ---- registration ---------------------------------------------------------------------------

    internal void AddRigidbody(Rigidbody2D rb)
    {
        if (rb.Handle is not null) return;
        rb.World = this;
        var b = new PhysicsBody(rb.gameObject, rb);
        rb.Handle = b;
        _bodies.Add(b);
        _structureDirty = true;
    }

    internal void RemoveRigidbody(Rigidbody2D rb)
    {
        if (_shutDown) { rb.Handle = null; return; }
        var b = rb.Handle;
        if (b is null) return;
        // Keep what the body was doing, so a body switched off and on again carries on.
        if (b.Body is { } body && !b.Chasing) rb.RememberVelocity(Rigidbody2D.ToNum(body.LinearVelocity), body.AngularVelocity * (180f / MathF.PI));
        foreach (var c in b.Colliders.ToArray()) DetachCollider(c);
        DestroyBody(b);
        rb.Handle = null;
        _structureDirty = true;
    }

    internal void AddCollider(Collider2D c)
    {
        if (c.World == this && _colliders.Contains(c)) return;
        c.World = this;
        c.Handle = null;
        c.ShapeDirty = true;
        c.SeenVersion = -1;
        _colliders.Add(c);
        _structureDirty = true;
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (_shutDown) { c.Handle = null; c.Fixtures.Clear(); return; }
        DetachCollider(c);
        _colliders.Remove(c);
        _sensors.Remove(c);
        Liquids.ForgetCollider(c);
    }

    internal void MarkCollidersDirty(Rigidbody2D rb)
    {
        if (rb.Handle is null) return;
        foreach (var c in rb.Handle.Colliders) c.MaterialSeen = null;
    }

    private void DetachCollider(Collider2D c)
    {
        var b = c.Handle;
        if (b is null) return;
        foreach (var f in c.Fixtures) if (b.Body is { } body && f.Body == body) body.Remove(f);
        c.Fixtures.Clear();
        b.Colliders.Remove(c);
        b.MassDirty = true;
        c.Handle = null;
        c.SeenVersion = -1;
        if (b.IsLoose && b.Colliders.Count == 0)
        {
            _looseBodies.Remove(b.Object);
            DestroyBody(b);
        }
    }

    private void DestroyBody(PhysicsBody b)
    {
        if (b.Body is { } body) World.Remove(body);
        b.Body = null;
        b.Removed = true;
        _bodies.Remove(b);
    }

    // ---- the step -------------------------------------------------------------------------------

    public override void FixedStep()
    {
        SyncStructure();
        SyncPoses(StepSeconds);
        World.Step(StepSeconds, ref _iterations);
        WriteBack();
        Liquids.Step(StepSeconds);
        TrackTriggers();
        StepCount++;
        DispatchEvents();
        Liquids.AfterDispatch();
    }

    /// <summary>Brings bodies and fixtures in line with the components now, for queries between steps.</summary>
    public void SyncNow()
    {
        SyncStructure();
        foreach (var b in _bodies)
            if (!b.Placed && b.Body is not null) Place(b);
    }

    private void SyncStructure()
    {
        if (_structureDirty)
        {
            _structureDirty = false;
            foreach (var b in _bodies)
                if (b.Body is null) CreateBody(b);
        }
        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);
        foreach (var b in _bodies)
        {
            if (b.Body is null) CreateBody(b);
            if (b.Dirty) ApplySettings(b);
            if (b.MassDirty) ApplyMass(b);
        }
    }

    private void CreateBody(PhysicsBody b)
    {
        var (p, a) = RigidPose(b.Object.transform);
        var type = b.Owner is { } rb ? ToAether(rb.bodyType) : BodyType.Static;
        b.Body = World.CreateBody(new AVec(p.X, p.Y), a, type);
        b.Body.Tag = b;
        b.Body.IgnoreCCD = type != BodyType.Dynamic && !_ccdOn;
        b.Dirty = true;
        b.MassDirty = true;
        if (b.Owner is { } owner && owner.bodyType != RigidbodyType2D.Static)
        {
            b.Body.LinearVelocity = Rigidbody2D.ToAe(owner.StoredVelocity);
            b.Body.AngularVelocity = owner.StoredAngularVelocity * (MathF.PI / 180f);
        }
    }

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    private void ApplySettings(PhysicsBody b)
    {
        b.Dirty = false;
        var body = b.Body!;
        if (b.Owner is not { } rb) return;
        var want = ToAether(rb.bodyType);
        if (body.BodyType != want) { body.BodyType = want; b.MassDirty = true; }
        body.IgnoreGravity = rb.gravityScale == 0;
        body.LinearDamping = rb.drag;
        body.AngularDamping = rb.angularDrag;
        body.FixedRotation = rb.freezeRotation;
        body.IsBullet = rb.isBullet;
        if (body.Enabled != rb.simulated) body.Enabled = rb.simulated;
    }

    private static void ApplyMass(PhysicsBody b)
    {
        b.MassDirty = false;
        var body = b.Body!;
        if (body.BodyType != BodyType.Dynamic) return;
        var rb = b.Owner;
        if (rb is null || rb.useAutoMass) { body.ResetMassData(); return; }
        // The mass is the body's own setting; the colliders' areas only shape the inertia.
        body.ResetMassData();
        float m = body.Mass;
        float want = rb.StoredMass;
        if (m > 1e-9f)
        {
            float k = want / m;
            float inertia = body.Inertia;
            var center = body.LocalCenter;
            body.Mass = want;
            if (!body.FixedRotation && inertia > 0) body.Inertia = inertia * k;
            body.LocalCenter = center;
        }
        else body.Mass = want;
    }

    private void SyncCollider(Collider2D c)
    {
        var tr = c.transform;
        long v = tr.Version;
        if (v == c.SeenVersion && !c.ShapeDirty && c.Handle is not null)
        {
            if (c.MaterialSeen != c.EffectiveMaterial || c.MaterialVersion != c.EffectiveMaterial.Version) ApplyMaterial(c);
            return;
        }
        c.SeenVersion = v;

        var target = ResolveBody(c);
        if (target != c.Handle)
        {
            DetachCollider(c);
            c.SeenVersion = v;
            c.Handle = target;
            target.Colliders.Add(c);
            c.ShapeDirty = true;
        }
        if (target.Body is null) CreateBody(target);

        var toBody = LocalToBody(tr, target.Object.transform);
        if (c.ShapeDirty || !Near(toBody, c.ToBody)) RebuildFixtures(c, toBody);
        if (c.MaterialSeen != c.EffectiveMaterial || c.MaterialVersion != c.EffectiveMaterial.Version) ApplyMaterial(c);
    }

    private PhysicsBody ResolveBody(Collider2D c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb is { Handle: { } h } && !h.Removed) return h;
        }
        if (!_looseBodies.TryGetValue(c.gameObject, out var loose))
        {
            loose = new PhysicsBody(c.gameObject, null);
            _looseBodies[c.gameObject] = loose;
            _bodies.Add(loose);
        }
        return loose;
    }

    private void RebuildFixtures(Collider2D c, Matrix3x2 toBody)
    {
        var b = c.Handle!;
        var body = b.Body!;
        foreach (var f in c.Fixtures) body.Remove(f);
        c.Fixtures.Clear();
        c.ToBody = toBody;
        c.ShapeDirty = false;
        _shapeScratch.Clear();
        try { c.BuildShapes(toBody, _shapeScratch); }
        catch (Exception ex) { Log.Warn($"collider on '{c.name}' has a shape the physics cannot use: {ex.Message}"); _shapeScratch.Clear(); }
        float density = b.Owner is { useAutoMass: true } rb ? c.density * rb.density : 1f;
        foreach (var s in _shapeScratch)
        {
            s.Density = c.isTrigger ? 0 : density;
            var f = body.CreateFixture(s);
            f.IsSensor = c.isTrigger;
            f.Tag = c;
            c.Fixtures.Add(f);
        }
        c.MaterialSeen = null;
        ApplyMaterial(c);
        b.MassDirty = true;
        b.Extent = SmallestExtent(b);
        if (c.isTrigger) { if (!_sensors.Contains(c)) _sensors.Add(c); }
        else _sensors.Remove(c);
    }

    /// <summary>Half the smallest side of the boxes around the body's pieces (in the body's own frame).</summary>
    private static float SmallestExtent(PhysicsBody b)
    {
        float e = float.MaxValue;
        var id = nkast.Aether.Physics2D.Common.Transform.Identity;
        foreach (var c in b.Colliders)
            foreach (var f in c.Fixtures)
                for (int k = 0; k < f.Shape.ChildCount; k++)
                {
                    f.Shape.ComputeAABB(out var box, ref id, k);
                    e = MathF.Min(e, 0.5f * MathF.Min(box.Width, box.Height));
                }
        return e == float.MaxValue ? 0.5f : MathF.Max(e, 0.01f);
    }

    private static void ApplyMaterial(Collider2D c)
    {
        var m = c.EffectiveMaterial;
        c.MaterialSeen = m;
        c.MaterialVersion = m.Version;
        foreach (var f in c.Fixtures) { f.Friction = m.friction; f.Restitution = m.bounciness; }
    }

    private void SyncPoses(float dt)
    {
        bool anyFast = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var body = b.Body;
            if (body is null) continue;
            var tr = b.Object.transform;
            long v = tr.Version;
            if (!b.Placed) Place(b);
            else if (v != b.SyncedVersion)
            {
                var (p, a) = RigidPose(tr);
                var type = b.Owner?.bodyType;
                if (type is RigidbodyType2D.Dynamic or RigidbodyType2D.Static)
                {
                    // Game code put a free body somewhere new: it goes there at once, as it asked.
                    body.SetTransform(new AVec(p.X, p.Y), a);
                    body.Awake = true;
                }
                else if (Vector2.DistanceSquared(p, new Vector2(body.Position.X, body.Position.Y)) > MaxSweep * MaxSweep
                         || MathF.Abs(a - body.Rotation) > MaxSweepAngle)
                {
                    // Too far for one step of motion (Aether caps a step's travel): that is a jump, not a slide.
                    body.SetTransform(new AVec(p.X, p.Y), a);
                    body.Awake = true;
                }
                else
                {
                    if (body.BodyType == BodyType.Static) body.BodyType = BodyType.Kinematic;
                    body.LinearVelocity = new AVec((p.X - body.Position.X) / dt, (p.Y - body.Position.Y) / dt);
                    body.AngularVelocity = (a - body.Rotation) / dt;
                    body.Awake = true;
                    b.Chasing = true;
                }
                b.SyncedVersion = v;
            }
            else if (b.Chasing)
            {
                b.Chasing = false;
                var rb = b.Owner;
                body.LinearVelocity = rb is null ? default : Rigidbody2D.ToAe(rb.StoredVelocity);
                body.AngularVelocity = rb is null ? 0 : rb.StoredAngularVelocity * (MathF.PI / 180f);
            }
            if (b.Owner is { bodyType: RigidbodyType2D.Dynamic } frozen && (frozen.constraints & RigidbodyConstraints2D.FreezePosition) != 0)
            {
                var lv = body.LinearVelocity;
                if ((frozen.constraints & RigidbodyConstraints2D.FreezePositionX) != 0) lv.X = 0;
                if ((frozen.constraints & RigidbodyConstraints2D.FreezePositionY) != 0) lv.Y = 0;
                body.LinearVelocity = lv;
            }
            if (body.BodyType == BodyType.Dynamic)
            {
                // Fast: it travels more than half its own thinnest size in a step, so it could pass through a thin
                // piece between two steps. (Spinning in place sweeps nothing worth a sub-step.)
                var lv = body.LinearVelocity;
                float reach = MathF.Sqrt(lv.X * lv.X + lv.Y * lv.Y) * dt;
                bool fast = (b.Owner?.isBullet ?? false) || reach >= 0.5f * b.Extent;
                body.IgnoreCCD = !fast;
                anyFast |= fast;
            }
            b.Pose0 = body.GetTransform();
            if (b.Owner is { } g && g.gravityScale != 1 && g.gravityScale != 0 && body.BodyType == BodyType.Dynamic)
            {
                // Aether knows only gravity on or off; the rest of the scale is a force of our own.
                var grav = World.Gravity * ((g.gravityScale - 1) * body.Mass);
                body.ApplyForce(ref grav);
            }
        }
        ChooseContinuousCollision(anyFast);
    }

    /// <summary>
    /// Continuous collision only in steps where some dynamic body moves fast enough to skip through something.
    /// Aether decides it on the static or kinematic side of each pair, and for a body merely resting on the
    /// ground it would otherwise do the work (and allocate) every step.
    /// </summary>
    private void ChooseContinuousCollision(bool anyFast)
    {
        if (anyFast == _ccdOn) return;
        _ccdOn = anyFast;
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Body is { } body && body.BodyType != BodyType.Dynamic) body.IgnoreCCD = !anyFast;
    }

    private bool _ccdOn = true;

    private void Place(PhysicsBody b)
    {
        var (p, a) = RigidPose(b.Object.transform);
        b.Body!.SetTransform(new AVec(p.X, p.Y), a);
        b.Placed = true;
        b.SyncedVersion = b.Object.transform.Version;
        b.Pose0 = b.Body.GetTransform();
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Body is not { } body || b.Owner is not { } rb) continue;
            if (rb.bodyType == RigidbodyType2D.Static || b.Chasing) continue;
            if ((rb.constraints & RigidbodyConstraints2D.FreezePosition) != 0 && rb.bodyType == RigidbodyType2D.Dynamic)
            {
                var p = body.Position;
                if ((rb.constraints & RigidbodyConstraints2D.FreezePositionX) != 0) p.X = b.Pose0.p.X;
                if ((rb.constraints & RigidbodyConstraints2D.FreezePositionY) != 0) p.Y = b.Pose0.p.Y;
                if (p != body.Position) body.SetTransform(p, body.Rotation);
            }
            var pos = body.Position;
            float ang = body.Rotation;
            if (pos == b.Pose0.p && MathF.Abs(ang - b.Pose0.q.Phase) < 1e-7f && b.SyncedVersion == b.Object.transform.Version) continue;
            var tr = b.Object.transform;
            var old = tr.position;
            tr.position = new Vector3(pos.X, pos.Y, old.Z);
            tr.rotationZ = ang * (180f / MathF.PI);
            b.SyncedVersion = tr.Version;
        }
    }

    /// <summary>Where an object stands as a rigid body: its world position and its rotation in radians.</summary>
    internal static (Vector2 Pos, float Angle) RigidPose(Scenes.Transform t)
    {
        var m = t.localToWorldMatrix;
        return (new Vector2(m.M41, m.M42), t.rotationZ * (MathF.PI / 180f));
    }

    /// <summary>Maps a collider object's local space into the frame of the body it is part of.</summary>
    private static Matrix3x2 LocalToBody(Scenes.Transform collider, Scenes.Transform body)
    {
        var m = collider.localToWorldMatrix;
        var world = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        var (p, a) = RigidPose(body);
        // Built by hand: Matrix3x2.CreateRotation snaps angles near right angles, which would not match the
        // transform's own matrix and make a resting body's shapes look changed every step.
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var rigid = new Matrix3x2(cos, sin, -sin, cos, p.X, p.Y);
        Matrix3x2.Invert(rigid, out var inv);
        return world * inv;
    }

    private static bool Near(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e
               && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    private bool _shutDown;

    public override void Shutdown()
    {
        _shutDown = true;
        World.Clear();
        _bodies.Clear();
        _looseBodies.Clear();
        _colliders.Clear();
        _sensors.Clear();
    }

    // ---- broad phase access for the liquids and queries ----------------------------------------------

    private readonly BroadPhaseQueryCallback _queryCallback;
    private List<FixtureProxy>? _queryInto;

    private bool CollectProxy(int proxyId)
    {
        _queryInto!.Add(World.ContactManager.BroadPhase.GetProxy(proxyId));
        return true;
    }

    /// <summary>Every fixture piece whose box meets the given box (no allocation).</summary>
    internal void QueryProxies(Vector2 min, Vector2 max, List<FixtureProxy> into)
    {
        var aabb = new AABB(new AVec(min.X, min.Y), new AVec(max.X, max.Y));
        _queryInto = into;
        World.ContactManager.BroadPhase.Query(_queryCallback, ref aabb);
        _queryInto = null;
    }
}
