using System.Numerics;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Liquids;

/// <summary>A liquid particle touched something: <paramref name="particle"/> is this emitter's, <paramref name="other"/>
/// the object it met (a wall's object, or another particle's stand-in).</summary>
public delegate void ParticleCollisionHandler(LiquidParticle particle, GameObject other);

public enum EmitterShape
{
    /// <summary>A jet from a nozzle along the emitter's up direction.</summary>
    Stream,
    /// <summary>Fills a box around the emitter at once (a pool that is there when the level starts).</summary>
    Box,
}

/// <summary>
/// Releases liquid particles. Its particles carry <see cref="particleTag"/> and show the emitter's current
/// <see cref="fillColor"/> (so changing it ten times a second makes lava shimmer). Start releases
/// <see cref="defaultCount"/> particles; the emitter's particle collision event reports each new touch of one of
/// its particles with a wall, a body or a particle of another kind (or a hardened one). Destroying the emitter
/// removes its liquid.
/// </summary>
public sealed class LiquidEmitter : Component
{
    private Color _fill = Color.Hex("#4FC3F7");
    private uint _packed = LiquidParticle.Pack(Color.Hex("#4FC3F7"));
    private int _remaining;
    private float _travel;
    private LiquidSolver? _solver;
    private short _tagIndex = -1;
    private string _tagSeen = "";

    internal int Slot = -1;

    public LiquidKind kind { get; set; } = LiquidKind.Water;

    /// <summary>The tag every particle released from now on carries ("Metaball_liquid" water, "Metaball_lava" lava).</summary>
    public string particleTag { get; set; } = "Metaball_liquid";

    /// <summary>Red, green, blue and alpha of the liquid, readable and writable at any time.</summary>
    public Color fillColor
    {
        get => _fill;
        set { _fill = value; _packed = LiquidParticle.Pack(value); }
    }

    internal uint PackedColor => _packed;

    /// <summary>Release speed, world units per second.</summary>
    public float speed { get; set; } = 4f;

    /// <summary>How many particles a start releases.</summary>
    public int defaultCount { get; set; } = 100;

    /// <summary>Particles per second for a stream; 0 lets the stream run as densely as its speed allows.</summary>
    public float releaseRate { get; set; }

    /// <summary>Width of the stream's nozzle, world units.</summary>
    public float nozzleWidth { get; set; } = 0.5f;

    public EmitterShape shape { get; set; } = EmitterShape.Stream;

    /// <summary>Size of the box a box emitter fills, in the emitter's local units.</summary>
    public Vector2 boxSize { get; set; } = new(2, 2);

    /// <summary>Seconds each released particle lives; 0 is forever.</summary>
    public float particleLifetime { get; set; }

    /// <summary>Start releasing when the emitter starts.</summary>
    public bool releaseOnStart { get; set; } = true;

    public bool isReleasing => _remaining > 0;

    /// <summary>
    /// Particles this emitter will still release without being asked again: what is left of the release under
    /// way, or, before an emitter that releases on start has started, its whole start. <see cref="int.MaxValue"/>
    /// when no end is known (a box asked to fill itself).
    /// </summary>
    public int particlesToCome
    {
        get
        {
            if (Started) return _remaining;
            if (!releaseOnStart) return 0;
            return shape == EmitterShape.Box && defaultCount <= 0 ? int.MaxValue : Math.Max(0, defaultCount);
        }
    }

    /// <summary>Reports this emitter's particles' new contacts.</summary>
    public event ParticleCollisionHandler? ParticleCollision;

    public int ParticleCount => _solver?.CountOf(this) ?? 0;

    public void StartReleasing() => StartReleasing(defaultCount);

    public void StartReleasing(int count)
    {
        _remaining = Math.Max(0, count);
        if (shape == EmitterShape.Box && count <= 0) _remaining = int.MaxValue;
        _travel = float.MaxValue;
    }

    public void StopReleasing() => _remaining = 0;

    internal bool ListensForParticles()
        => ParticleCollision is not null || (ContactListeners.OnObject(gameObject) & ContactCallbacks.ParticleCollision) != 0;

    internal void RaiseParticleCollision(LiquidParticle particle, GameObject other)
    {
        var handler = ParticleCollision;
        if (handler is not null)
        {
            try { handler(particle, other); }
            catch (Exception ex) { gameObject.App.ReportException(ex, $"particle collision handler of '{name}'"); }
        }
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || (ContactListeners.Of(c.GetType()) & ContactCallbacks.ParticleCollision) == 0) continue;
            try { c.OnParticleCollision(other); }
            catch (Exception ex) { gameObject.App.ReportException(ex, $"{c.GetType().Name}.OnParticleCollision on '{name}'"); }
        }
    }

    protected internal override void Awake()
    {
        _solver = PhysicsWorld2D.Of(gameObject.App).Liquids;
        Slot = _solver.AddEmitter(this);
        LiquidRenderer.EnsureInScene();
    }

    protected internal override void Start()
    {
        if (releaseOnStart) StartReleasing();
        if (shape == EmitterShape.Box) Release();
    }

    protected internal override void FixedUpdate() => Release();

    protected internal override void OnDestroy()
    {
        _solver?.RemoveEmitter(this);
        Slot = -1;
    }

    private short Tag()
    {
        if (_tagIndex < 0 || !ReferenceEquals(_tagSeen, particleTag))
        {
            _tagSeen = particleTag;
            _tagIndex = _solver!.TagIndex(particleTag);
        }
        return _tagIndex;
    }

    private void Release()
    {
        if (_remaining <= 0 || _solver is null || Slot < 0) return;
        if (shape == EmitterShape.Box) ReleaseBox();
        else ReleaseStream(PhysicsWorld2D.StepSeconds);
    }

    private void ReleaseBox()
    {
        var s = _solver!;
        float spacing = s.ParticleDiameter * 0.9f;
        var m = transform.localToWorldMatrix;
        var half = boxSize * 0.5f;
        float rowH = spacing * 0.866f;
        var up = new Vector2(m.M21, m.M22);
        var right = new Vector2(m.M11, m.M12);
        float sx = right.Length(), sy = up.Length();
        if (sx < 1e-6f || sy < 1e-6f) { _remaining = 0; return; }
        int rows = Math.Max(1, (int)(boxSize.Y * sy / rowH));
        int cols = Math.Max(1, (int)(boxSize.X * sx / spacing));
        var vel = Vector2.Normalize(up) * speed;
        float life = particleLifetime;
        // Bottom row first, so a box asked for fewer particles than fit fills from the floor up.
        for (int r = 0; r < rows && _remaining > 0; r++)
        {
            float ly = -half.Y + (r + 0.5f) * (boxSize.Y / rows);
            float shift = (r & 1) == 0 ? 0 : 0.5f;
            int n = (r & 1) == 0 ? cols : Math.Max(1, cols - 1);
            for (int c = 0; c < n && _remaining > 0; c++)
            {
                float lx = -half.X + (c + 0.5f + shift) * (boxSize.X / cols);
                var w = Vector2.Transform(new Vector2(lx, ly), new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42));
                if (s.Spawn(w, vel, kind, Slot, Tag(), _packed, life) < 0) { _remaining = 0; return; }
                if (_remaining != int.MaxValue) _remaining--;
            }
        }
        _remaining = 0;
    }

    private void ReleaseStream(float dt)
    {
        var s = _solver!;
        float spacing = s.ParticleDiameter * 0.85f;
        var m = transform.localToWorldMatrix;
        var up = new Vector2(m.M21, m.M22);
        if (up.LengthSquared() < 1e-12f) return;
        up = Vector2.Normalize(up);
        var right = new Vector2(up.Y, -up.X);
        var origin = new Vector2(m.M41, m.M42);
        int cols = Math.Max(1, (int)MathF.Round(nozzleWidth / spacing));
        float v = MathF.Max(speed, 0);
        float rowSpacing = spacing;
        float rowsPerSecond = MathF.Max(v, 1f) / spacing;
        if (releaseRate > 0)
        {
            rowsPerSecond = releaseRate / cols;
            rowSpacing = MathF.Max(v, 1f) / MathF.Max(rowsPerSecond, 1e-3f);
        }
        // The first row goes out at once; later rows when the stream has moved on by a row's spacing.
        if (_travel == float.MaxValue) { _travel = rowSpacing; }
        else _travel += rowsPerSecond * rowSpacing * dt;
        var vel = up * v;
        float life = particleLifetime;
        while (_travel >= rowSpacing && _remaining > 0)
        {
            _travel -= rowSpacing;
            float ahead = _travel;
            for (int c = 0; c < cols && _remaining > 0; c++)
            {
                float off = (c - (cols - 1) * 0.5f) * spacing;
                var p = origin + right * off + up * ahead;
                if (s.Spawn(p, vel, kind, Slot, Tag(), _packed, life) < 0) { _remaining = 0; return; }
                _remaining--;
            }
        }
    }
}
