using System.Numerics;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Liquids;

/// <summary>The stored numbers of a dynamic particle's state.</summary>
public enum DynamicParticleState
{
    Water = 0,
    Gas = 1,
    Lava = 2,
    None = 3,
}

/// <summary>
/// A single liquid particle that is a scene object of its own, made from a template: the object follows the
/// particle, and moving the object moves the particle. It has a lifetime and a state (water, gas, lava or
/// none) that sets how it flows and looks. Contacts report its object, with its tag.
/// </summary>
public sealed class DynamicParticle : Component
{
    private LiquidSolver? _solver;
    private LiquidParticle? _stand;
    private long _syncedVersion = -1;
    private bool _leaving;
    private DynamicParticleState _state = DynamicParticleState.Water;
    private float _pendingLife = float.PositiveInfinity;

    /// <summary>The state the particle starts in (scene data).</summary>
    public DynamicParticleState initialState { get; set; } = DynamicParticleState.Water;

    public DynamicParticleState currentState => _state;

    /// <summary>Colours of the states.</summary>
    public static Color WaterColor => Color.Hex("#4FC3F7");
    public static Color GasColor => Color.Hex("#E6EEF2B0");
    public static Color LavaColor => Color.Hex("#FF6A00");
    public static Color NoneColor => Color.Hex("#DDE3E8");

    internal LiquidParticle Stand => _stand ??= gameObject.GetComponent<LiquidParticle>() ?? gameObject.AddComponent<LiquidParticle>();

    public LiquidParticle particle => Stand;

    public void SetState(int state) => SetState(Enum.IsDefined(typeof(DynamicParticleState), state) ? (DynamicParticleState)state : DynamicParticleState.None);

    public void SetState(DynamicParticleState state)
    {
        _state = state;
        if (Index() is var i and >= 0) ApplyState(i);
    }

    /// <summary>Seconds to live; the particle fades out and its object is removed when they run out.</summary>
    public void SetLifeTime(float seconds)
    {
        _pendingLife = seconds;
        if (Index() is var i and >= 0) _solver!.SetLifetime(i, seconds);
    }

    public float lifeTime => Stand.lifeTime;

    public Vector2 velocity
    {
        get => Stand.velocity;
        set => Stand.velocity = value;
    }

    /// <summary>A push spread over the next physics step, in newtons.</summary>
    public void AddForce(Vector2 force) => Stand.AddForce(force);

    protected internal override void Awake()
    {
        _solver = PhysicsWorld2D.Of(gameObject.App).Liquids;
        _state = initialState;
        _ = Stand;
        LiquidRenderer.EnsureInScene();
    }

    protected internal override void OnEnable()
    {
        if (_solver is null) return;
        _leaving = false;
        var p = transform.position;
        int i = _solver.Spawn(new Vector2(p.X, p.Y), Vector2.Zero, KindOf(_state), -1, _solver.TagIndex(gameObject.tag), LiquidParticle.Pack(ColorOf(_state)), _pendingLife);
        if (i < 0) return;
        _solver.AttachDynamic(i, this);
        _solver.Proxy(i);
        ApplyState(i);
        _syncedVersion = transform.Version;
        _solver.AddDynamic(this);
    }

    protected internal override void OnDisable()
    {
        _leaving = true;
        if (_solver is null) return;
        _solver.RemoveDynamic(this);
        if (Index() is var i and >= 0) _solver.Kill(i);
    }

    private int Index() => _solver is null || _stand is null ? -1 : _stand.CurrentIndex;

    private void ApplyState(int i)
    {
        _solver!.ChangeKind(i, KindOf(_state));
        _solver.SetColor(i, LiquidParticle.Pack(ColorOf(_state)));
        _solver.SetTag(i, gameObject.tag);
    }

    private static LiquidKind KindOf(DynamicParticleState s) => s switch
    {
        DynamicParticleState.Gas => LiquidKind.Gas,
        DynamicParticleState.Lava => LiquidKind.Lava,
        _ => LiquidKind.Water,
    };

    private static Color ColorOf(DynamicParticleState s) => s switch
    {
        DynamicParticleState.Gas => GasColor,
        DynamicParticleState.Lava => LavaColor,
        DynamicParticleState.None => NoneColor,
        _ => WaterColor,
    };

    /// <summary>Before a step: a transform moved by game code puts the particle there.</summary>
    internal void PullTransform()
    {
        if (_stand is null || !_stand.isAlive) return;
        long v = transform.Version;
        if (v == _syncedVersion) return;
        var p = transform.position;
        _stand.position = new Vector2(p.X, p.Y);
        _syncedVersion = transform.Version;
    }

    /// <summary>After a step: the object follows its particle.</summary>
    internal void PushTransform()
    {
        if (_stand is null || !_stand.isAlive) return;
        var p = _stand.position;
        var old = transform.position;
        if (p.X == old.X && p.Y == old.Y) return;
        transform.position = new Vector3(p, old.Z);
        _syncedVersion = transform.Version;
    }

    /// <summary>The particle ran out of life or was switched off: the object goes too.</summary>
    internal void ParticleGone()
    {
        _solver?.RemoveDynamic(this);
        if (_leaving || IsDestroyed) return;
        _leaving = true;
        Destroy(gameObject);
    }
}
