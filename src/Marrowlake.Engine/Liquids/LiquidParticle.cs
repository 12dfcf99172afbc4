using System.Numerics;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Liquids;

/// <summary>
/// One liquid particle as game code sees it: the collider that a trigger or wall is told about, the
/// "touched object" an emitter reports, and the handle for the particle operations. It stays bound to its
/// particle; once the particle is gone every operation is a quiet no-op and <see cref="Live.Is(Component)"/>
/// says false. Destroying its object switches the particle off.
/// </summary>
public sealed class LiquidParticle : Collider2D
{
    private LiquidSolver? _solver;
    private int _handle;
    private int _serial;

    internal int Serial => _serial;

    internal void Bind(LiquidSolver solver, int handle, int serial)
    {
        _solver = solver;
        _handle = handle;
        _serial = serial;
    }

    /// <summary>The particle is gone: an object of its own goes with it (a dynamic particle's object is removed by its owner).</summary>
    internal void Detach()
    {
        _solver = null;
        if (gameObject.GetComponent<DynamicParticle>() is null)
        {
            IsDestroyed = true;
            gameObject.IsDestroyed = true;
        }
    }

    private int Index => _solver?.Resolve(_handle, _serial) ?? -1;
    internal int CurrentIndex => Index;

    /// <summary>True while the particle takes part in the liquid.</summary>
    public bool isAlive => Index >= 0;

    public Vector2 position
    {
        get { int i = Index; return i >= 0 ? _solver!.GetPosition(i) : new Vector2(transform.position.X, transform.position.Y); }
        set { int i = Index; if (i >= 0) _solver!.SetPosition(i, value); }
    }

    public Vector2 velocity
    {
        get { int i = Index; return i >= 0 ? _solver!.GetVelocity(i) : Vector2.Zero; }
        set { int i = Index; if (i >= 0) _solver!.SetVelocity(i, value); }
    }

    public LiquidKind kind => Index is var i and >= 0 ? _solver!.KindOf(i) : LiquidKind.Water;

    /// <summary>The emitter that released it (none for a dynamic particle).</summary>
    public LiquidEmitter? emitter => Index is var i and >= 0 ? _solver!.GetEmitter(i) : null;

    /// <summary>Takes the particle out of the liquid at once: it stops touching, flowing and showing.</summary>
    public void SwitchOff()
    {
        int i = Index;
        if (i >= 0) _solver!.Kill(i);
    }

    /// <summary>Seconds left to live; the particle fades over its last moments and then goes. Infinity: forever.</summary>
    public float lifeTime
    {
        get => Index is var i and >= 0 ? _solver!.GetLifetime(i) : 0f;
        set => SetLifeTime(value);
    }

    public void SetLifeTime(float seconds)
    {
        int i = Index;
        if (i >= 0) _solver!.SetLifetime(i, seconds);
    }

    /// <summary>The colour it shows (its own once set, else its emitter's current fill).</summary>
    public Color color
    {
        get => Index is var i and >= 0 ? Unpack(_solver!.ColorOf(i)) : Color.clear;
        set => SetColor(value);
    }

    public void SetColor(Color c)
    {
        int i = Index;
        if (i >= 0) _solver!.SetColor(i, Pack(c));
    }

    /// <summary>Hardens the particle in place: it no longer moves and the liquid around it flows past it like rock.</summary>
    public void Freeze()
    {
        int i = Index;
        if (i >= 0) _solver!.Freeze(i);
    }

    /// <summary>
    /// The heavy state: the particle counts as hardened, weighs several times as much and wades slowly
    /// through the liquid around it, but still falls and can be pushed.
    /// </summary>
    public void SetHeavy()
    {
        int i = Index;
        if (i >= 0) _solver!.MakeHeavy(i);
    }

    /// <summary>Draws the particle without its glow (hardened rock does not shine).</summary>
    public void RemoveGlow()
    {
        int i = Index;
        if (i >= 0) _solver!.RemoveGlow(i);
    }

    /// <summary>The grip and bounce of the particle against walls (null: its liquid's own).</summary>
    public PhysicsMaterial2D? material
    {
        get => Index is var i and >= 0 ? _solver!.GetMaterial(i) : null;
        set => SetMaterial(value);
    }

    public void SetMaterial(PhysicsMaterial2D? m)
    {
        int i = Index;
        if (i >= 0) _solver!.SetMaterial(i, m);
    }

    /// <summary>Frozen or heavy.</summary>
    public bool isHardened => Index is var i and >= 0 && _solver!.IsHardened(i);
    public bool IsHardened() => isHardened;
    public bool isFrozen => Index is var i and >= 0 && _solver!.Frozen(i);
    public bool isHeavy => Index is var i and >= 0 && _solver!.Heavy(i);

    /// <summary>A push spread over the next physics step, in newtons.</summary>
    public void AddForce(Vector2 force)
    {
        int i = Index;
        if (i >= 0) _solver!.AddForce(i, force);
    }

    public float mass => Index is var i and >= 0 ? _solver!.MassOf(i) : 0f;

    internal override void BuildShapes(in Matrix3x2 toBody, List<nkast.Aether.Physics2D.Collision.Shapes.Shape> into) { }

    // A stand-in is no body of the physics world; the liquid does its colliding.
    protected internal override void OnEnable() { }
    protected internal override void OnDisable() { }
    protected internal override void OnDestroy() => SwitchOff();

    internal static uint Pack(Color c)
    {
        Color32 b = c;
        return b.r | ((uint)b.g << 8) | ((uint)b.b << 16) | ((uint)b.a << 24);
    }

    internal static Color Unpack(uint v) => new Color32((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));
}
