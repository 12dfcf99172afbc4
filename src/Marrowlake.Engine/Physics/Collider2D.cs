using System.Numerics;
using Marrowlake.Engine.Scenes;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Marrowlake.Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider belongs to the nearest body on its object or above it; with none it
/// stands on a body of its own that follows the object's transform (moving it sweeps, like a kinematic body).
/// Its size follows the object's scale. A disabled collider neither blocks nor reports anything.
/// </summary>
public abstract partial class Collider2D : Component
{
    private static int _nextId;
    private bool _isTrigger;
    private Vector2 _offset;
    private PhysicsMaterial2D? _sharedMaterial;
    private float _density = 1f;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal readonly List<Fixture> Fixtures = new();
    internal PhysicsBody? Handle;
    internal PhysicsWorld2D? World;
    internal bool ShapeDirty = true;
    internal long SeenVersion = -1;
    internal Matrix3x2 ToBody;
    internal int MaterialVersion = -1;
    internal PhysicsMaterial2D? MaterialSeen;

    /// <summary>A trigger reports entries and blocks nothing.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeDirty = true; }
    }

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => _offset;
        set { _offset = value; ShapeDirty = true; }
    }

    public PhysicsMaterial2D? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; MaterialSeen = null; }
    }

    /// <summary>Used for the body's mass when the body takes its mass from its colliders.</summary>
    public float density
    {
        get => _density;
        set { _density = float.IsFinite(value) ? Math.Max(0, value) : 1f; ShapeDirty = true; }
    }

    /// <summary>The body this collider is part of, or null when it stands on its own.</summary>
    public Rigidbody2D? attachedRigidbody => Handle?.Owner;

    /// <summary>The material in force: the collider's own, else its body's, else the default.</summary>
    internal PhysicsMaterial2D EffectiveMaterial => _sharedMaterial ?? Handle?.Owner?.sharedMaterial ?? PhysicsMaterial2D.Default;

    /// <summary>World-space box around the collider (empty while it is not in the world).</summary>
    public Bounds2D bounds
    {
        get
        {
            if (Fixtures.Count == 0) return default;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var f in Fixtures)
            {
                var xf = f.Body.GetTransform();
                for (int c = 0; c < f.Shape.ChildCount; c++)
                {
                    f.Shape.ComputeAABB(out var aabb, ref xf, c);
                    minX = Math.Min(minX, aabb.LowerBound.X); minY = Math.Min(minY, aabb.LowerBound.Y);
                    maxX = Math.Max(maxX, aabb.UpperBound.X); maxY = Math.Max(maxY, aabb.UpperBound.Y);
                }
            }
            return new Bounds2D(new Vector2(minX, minY), new Vector2(maxX, maxY));
        }
    }

    /// <summary>Whether a world point lies inside this collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        World?.SyncNow();
        var p = new AVec(point.X, point.Y);
        foreach (var f in Fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Builds the shapes in the body's frame; <paramref name="toBody"/> maps the object's local space there.</summary>
    internal abstract void BuildShapes(in Matrix3x2 toBody, List<Shape> into);

    protected internal override void OnEnable() => PhysicsWorld2D.Of(gameObject.App).AddCollider(this);
    protected internal override void OnDisable() => World?.RemoveCollider(this);

    internal static AVec P(in Matrix3x2 m, Vector2 local)
    {
        var v = Vector2.Transform(local, m);
        return new AVec(v.X, v.Y);
    }

    /// <summary>The larger stretch of the map, for round shapes.</summary>
    internal static float MaxScale(in Matrix3x2 m)
        => MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    internal static bool Mirrored(in Matrix3x2 m) => m.M11 * m.M22 - m.M12 * m.M21 < 0;

    internal AXf BodyTransform() => Handle?.Body?.GetTransform() ?? AXf.Identity;
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds2D(Vector2 min, Vector2 max)
{
    public Vector2 center => (min + max) * 0.5f;
    public Vector2 size => max - min;
    public Vector2 extents => (max - min) * 0.5f;
    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
}

/// <summary>What a solid contact reports: the other object, its collider and where they met.</summary>
public sealed partial class Collision2D
{
    public Collision2D(GameObject other, Collider2D? collider, Collider2D? otherCollider = null)
    {
        gameObject = other;
        this.collider = collider;
        this.otherCollider = otherCollider;
    }

    /// <summary>The other object.</summary>
    public GameObject gameObject { get; internal set; }
    public Transform transform => gameObject.transform;
    /// <summary>The other object's collider (a liquid particle's stand-in when the other side is a particle).</summary>
    public Collider2D? collider { get; internal set; }
    /// <summary>This object's collider that was touched.</summary>
    public Collider2D? otherCollider { get; internal set; }
    /// <summary>The other side's body, if it has one.</summary>
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    /// <summary>Where they met, in world space.</summary>
    public Vector2 point { get; internal set; }
    /// <summary>Points from the other object towards this one.</summary>
    public Vector2 normal { get; internal set; }
    /// <summary>Velocity of the other side relative to this one at first touch.</summary>
    public Vector2 relativeVelocity { get; internal set; }
    public string tag => gameObject.tag;
}
