using System.Numerics;
using Marrowlake.Engine.Scenes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Marrowlake.Engine.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity or by its transform, pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Never moves by itself.</summary>
    Static,
}

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode2D
{
    /// <summary>A push spread over the step (newtons).</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

/// <summary>
/// A 2D physics body on an object. The colliders of the object and of its children that have no body of
/// their own make up its shape. A dynamic body writes its pose to the transform after each physics step; a
/// kinematic body moves by its velocity, or, when game code moves its transform, by the velocity that
/// reaches the new place in one step, so it pushes what lies in its way instead of jumping through it.
/// Destroying the component removes the body; its colliders then stand still where they are.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private bool _useAutoMass;
    private float _gravityScale = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints2D _constraints;
    private PhysicsMaterial2D? _sharedMaterial;
    private bool _simulated = true;
    private Vector2 _velocity;
    private float _angularVelocity;
    private bool _isBullet;

    internal PhysicsBody? Handle;
    internal PhysicsWorld2D? World;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set { if (_bodyType == value) return; _bodyType = value; Handle?.MarkDirty(); }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Mass in kilograms; ignored while <see cref="useAutoMass"/> takes it from the colliders' area.</summary>
    public float mass
    {
        get => Handle?.Body is { } b && _bodyType == RigidbodyType2D.Dynamic ? b.Mass : _mass;
        set { _mass = float.IsFinite(value) && value > 0 ? Math.Max(value, 1e-4f) : 1f; Handle?.MarkMassDirty(); }
    }

    public bool useAutoMass
    {
        get => _useAutoMass;
        set { _useAutoMass = value; Handle?.MarkMassDirty(); }
    }

    /// <summary>Density given to the colliders when the mass comes from their area.</summary>
    public float density { get; set; } = 1f;

    public float gravityScale
    {
        get => _gravityScale;
        set { _gravityScale = float.IsFinite(value) ? value : 1f; Handle?.MarkDirty(); }
    }

    /// <summary>Linear damping.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) ? Math.Max(0, value) : 0; Handle?.MarkDirty(); }
    }

    /// <summary>Angular damping.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) ? Math.Max(0, value) : 0; Handle?.MarkDirty(); }
    }

    public RigidbodyConstraints2D constraints
    {
        get => _constraints;
        set { _constraints = value; Handle?.MarkDirty(); }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => constraints = value ? _constraints | RigidbodyConstraints2D.FreezeRotation : _constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    /// <summary>The material of every collider on this body that has none of its own.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; World?.MarkCollidersDirty(this); }
    }

    /// <summary>A body that is not simulated takes part in nothing: no motion, no contacts.</summary>
    public bool simulated
    {
        get => _simulated;
        set { if (_simulated == value) return; _simulated = value; Handle?.MarkDirty(); }
    }

    /// <summary>Fast bodies that must not pass through thin walls.</summary>
    public bool isBullet
    {
        get => _isBullet;
        set { _isBullet = value; Handle?.MarkDirty(); }
    }

    /// <summary>World units per second.</summary>
    public Vector2 velocity
    {
        get => Handle?.Body is { } b && !Handle.Chasing ? ToNum(b.LinearVelocity) : _velocity;
        set
        {
            _velocity = Finite(value);
            if (Handle?.Body is { } b && _bodyType != RigidbodyType2D.Static) { b.LinearVelocity = ToAe(_velocity); b.Awake = true; }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => Handle?.Body is { } b && !Handle.Chasing ? b.AngularVelocity * (180f / MathF.PI) : _angularVelocity;
        set
        {
            _angularVelocity = float.IsFinite(value) ? value : 0;
            if (Handle?.Body is { } b && _bodyType != RigidbodyType2D.Static) { b.AngularVelocity = _angularVelocity * (MathF.PI / 180f); b.Awake = true; }
        }
    }

    /// <summary>The body's position in the world (the transform's, until the body exists).</summary>
    public Vector2 position
    {
        get => Handle?.Body is { } b ? ToNum(b.Position) : new Vector2(transform.position.X, transform.position.Y);
        set
        {
            var p = transform.position;
            transform.position = new Vector3(value, p.Z);
        }
    }

    /// <summary>The body's rotation in degrees.</summary>
    public float rotation
    {
        get => Handle?.Body is { } b ? b.Rotation * (180f / MathF.PI) : transform.rotationZ;
        set => transform.rotationZ = value;
    }

    public Vector2 worldCenterOfMass => Handle?.Body is { } b ? ToNum(b.WorldCenter) : position;

    public bool IsAwake() => Handle?.Body?.Awake ?? false;
    public void Sleep() { if (Handle?.Body is { } b) b.Awake = false; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        force = Finite(force);
        if (Handle?.Body is not { } b || _bodyType != RigidbodyType2D.Dynamic)
        {
            // Before the body exists (a particle pushed the frame it is spawned) the push still counts.
            if (_bodyType == RigidbodyType2D.Dynamic)
                _velocity += mode == ForceMode2D.Impulse ? force / Math.Max(_mass, 1e-4f) : force * PhysicsWorld2D.StepSeconds / Math.Max(_mass, 1e-4f);
            return;
        }
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(ToAe(force));
        else b.ApplyForce(ToAe(force));
    }


    internal Vector2 StoredVelocity => _velocity;
    internal float StoredAngularVelocity => _angularVelocity;
    internal float StoredMass => _mass;
    internal void RememberVelocity(Vector2 v, float w) { _velocity = v; _angularVelocity = w; }

    protected internal override void OnEnable() => PhysicsWorld2D.Of(gameObject.App).AddRigidbody(this);
    protected internal override void OnDisable() => World?.RemoveRigidbody(this);

    internal static Vector2 ToNum(AVec v) => new(v.X, v.Y);
    internal static AVec ToAe(Vector2 v) => new(v.X, v.Y);
    private static Vector2 Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;
    internal AetherBody? Body => Handle?.Body;
}
