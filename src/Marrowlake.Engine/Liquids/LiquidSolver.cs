using System.Numerics;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.Liquids;

/// <summary>
/// Our particle liquid: every particle is a disc of the same radius kept in flat arrays (no body per
/// particle). Each fixed step is split into substeps when things move fast; in each, particles closer than
/// a diameter push apart by their crowding (pressure), lose closing speed (damping), share velocity
/// (viscosity), then move and are swept against the colliders' motion so they never pass through a wall or
/// a sliding pin. Dynamic bodies are pushed back with impulses. No allocation once running; the same inputs
/// give the same positions, step for step.
/// <para>Particle indices move when particles are removed (at the end of a step); keep a
/// <see cref="LiquidParticle"/> to refer to one particle over time.</para>
/// </summary>
public sealed partial class LiquidSolver
{
    public const int MaxParticles = 1 << 16;
    internal const int Slots = 4;

    [Flags]
    internal enum PF
    {
        None = 0,
        Frozen = 1,
        Heavy = 2,
        NoGlow = 4,
        OwnColor = 8,
        Dead = 16,
        Hardened = Frozen | Heavy,
    }

    private readonly PhysicsWorld2D _physics;
    private readonly LiquidKindSettings[] _kinds = new LiquidKindSettings[4];
    private float _radius = 0.25f;
    private float _diameter = 0.5f;
    private int _capacity;
    private int _count;
    private int _nextSerial = 1;

    // particle state, one entry per live particle
    private float[] _px = [], _py = [], _vx = [], _vy = [], _ox = [], _oy = [];
    private float[] _invMass = [], _mass = [], _weight = [], _press = [];
    // Touching neighbours at the end of the last step (the drawing smears lone particles further).
    private float[] _neighbours = [];
    private float[] _life = [], _lifeFull = [];
    private float[] _fx = [], _fy = [];
    private PF[] _flags = [];
    private LiquidKind[] _kind = [];
    private short[] _emitter = [];
    private short[] _tag = [];
    private short[] _material = [];
    private int[] _serial = [];
    private int[] _handle = [];
    private uint[] _color = [];
    private LiquidParticle?[] _proxy = [];
    private DynamicParticle?[] _dyn = [];
    private int[] _touchPrev = [], _touchCur = [];
    private int[] _sensPrev = [], _sensCur = [];

    // handles: stable ids that survive the compaction of the arrays above
    private int[] _indexOfHandle = [];
    private int[] _freeHandles = [];
    private int _freeHandleCount;
    private int _handleHigh;

    private readonly List<LiquidEmitter?> _emitters = new();
    private readonly List<string> _tags = new() { "Untagged" };
    private readonly Dictionary<string, short> _tagIndex = new(StringComparer.Ordinal) { ["Untagged"] = 0 };
    private readonly List<PhysicsMaterial2D> _materials = new();
    private readonly List<DynamicParticle> _dynamics = new();
    private bool _anyDead;

    internal LiquidSolver(PhysicsWorld2D physics)
    {
        _physics = physics;
        for (int k = 0; k < _kinds.Length; k++) _kinds[k] = LiquidKindSettings.DefaultFor((LiquidKind)k);
        Reserve(1024);
    }

    /// <summary>Live particles now (particles switched off between steps leave at once; during a step, after it).</summary>
    public int ParticleCount
    {
        get
        {
            if (_anyDead && !_busy) Compact();
            return _count;
        }
    }

    // True while stepping or reporting: indices then must not move.
    private bool _busy;

    /// <summary>Radius of every particle, in world units. Can change only while there are no particles.</summary>
    public float ParticleRadius
    {
        get => _radius;
        set
        {
            if (_count > 0) { Log.Warn("liquid particle radius cannot change while particles exist"); return; }
            if (!float.IsFinite(value) || value < 0.01f || value > 5f) { Log.Warn($"liquid particle radius {value} is out of range; keeping {_radius}"); return; }
            _radius = value;
            _diameter = 2 * value;
        }
    }

    public float ParticleDiameter => _diameter;

    /// <summary>Most substeps a step may split into when particles or pins move fast.</summary>
    public int MaxSubsteps { get; set; } = 8;

    /// <summary>How many substeps the last step took.</summary>
    public int LastSubsteps { get; private set; }

    /// <summary>Tuning of one liquid kind (shared by every emitter of that kind).</summary>
    public LiquidKindSettings Settings(LiquidKind kind) => _kinds[(int)kind];

    // ---- reading particles (for drawing, tests and tools) -------------------------------------------

    public Vector2 GetPosition(int index) => new(_px[index], _py[index]);
    public Vector2 GetVelocity(int index) => new(_vx[index], _vy[index]);
    public LiquidKind GetKind(int index) => _kind[index];
    public string GetTag(int index) => _tags[_tag[index]];
    public bool IsHardened(int index) => (_flags[index] & PF.Hardened) != 0;
    public LiquidEmitter? GetEmitter(int index) => _emitter[index] >= 0 ? _emitters[_emitter[index]] : null;

    /// <summary>The particle at an index as a lasting handle (its stand-in object is made on first use).</summary>
    public LiquidParticle GetParticle(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return Proxy(index);
    }

    /// <summary>Index of a particle handle now, or −1 when it is gone.</summary>
    public int IndexOf(LiquidParticle p) => p.CurrentIndex;

    /// <summary>Copies every particle position into <paramref name="into"/> (which must hold <see cref="ParticleCount"/>).</summary>
    public void CopyPositions(Span<Vector2> into)
    {
        for (int i = 0; i < _count; i++) into[i] = new Vector2(_px[i], _py[i]);
    }

    /// <summary>Particles whose centre lies in a box, optionally of one tag.</summary>
    public int CountInside(Vector2 min, Vector2 max, string? tag = null)
    {
        short t = -1;
        if (tag is not null && !_tagIndex.TryGetValue(tag, out t)) return 0;
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            if ((_flags[i] & PF.Dead) != 0 || (t >= 0 && _tag[i] != t)) continue;
            if (_px[i] >= min.X && _px[i] <= max.X && _py[i] >= min.Y && _py[i] <= max.Y) n++;
        }
        return n;
    }

    /// <summary>Particles currently owned by an emitter.</summary>
    public int CountOf(LiquidEmitter emitter)
    {
        int e = emitter.Slot;
        if (e < 0) return 0;
        int n = 0;
        for (int i = 0; i < _count; i++) if (_emitter[i] == e && (_flags[i] & PF.Dead) == 0) n++;
        return n;
    }

    // ---- drawing access ----------------------------------------------------------------------------

    internal int Count => _count;
    internal float X(int i) => _px[i];
    internal float Y(int i) => _py[i];
    internal float VX(int i) => _vx[i];
    internal float VY(int i) => _vy[i];
    internal float NeighboursOf(int i) => _neighbours[i];
    internal bool IsDead(int i) => (_flags[i] & PF.Dead) != 0;
    internal bool HasGlow(int i) => (_flags[i] & PF.NoGlow) == 0;

    internal LiquidLook LookOf(int i)
        => (_flags[i] & PF.Hardened) != 0 ? LiquidLook.Rock : LiquidKindSettings.LookOf(_kind[i]);

    /// <summary>The colour a particle shows: its own if it was given one, else its emitter's current fill.</summary>
    internal uint ColorOf(int i)
    {
        if ((_flags[i] & PF.OwnColor) != 0) return _color[i];
        int e = _emitter[i];
        if (e >= 0 && _emitters[e] is { } em) return em.PackedColor;
        return _color[i];
    }

    /// <summary>1 while alive, falling to 0 over the last part of a limited lifetime.</summary>
    internal float FadeOf(int i)
    {
        float life = _life[i];
        if (float.IsPositiveInfinity(life)) return 1f;
        float fade = MathF.Min(FadeSeconds, _lifeFull[i] * 0.5f);
        return fade <= 0 ? 1f : Math.Clamp(life / fade, 0f, 1f);
    }

    internal const float FadeSeconds = 0.4f;

    // ---- emitters, tags, materials -------------------------------------------------------------------

    /// <summary>Emitters registered now (a removed emitter's slot waits empty for reuse).</summary>
    public int EmitterCount => _emitters.Count(e => e is not null);
    /// <summary>Distinct particle tags and physics materials the solver remembers.</summary>
    public int TagCount => _tags.Count;
    public int MaterialCount => _materials.Count;
    /// <summary>Particles with a body that pushes them (<see cref="DynamicParticle"/>).</summary>
    public int DynamicCount => _dynamics.Count;

    internal int AddEmitter(LiquidEmitter e)
    {
        for (int i = 0; i < _emitters.Count; i++)
            if (_emitters[i] is null) { _emitters[i] = e; return i; }
        if (_emitters.Count >= short.MaxValue) throw new InvalidOperationException("too many liquid emitters");
        _emitters.Add(e);
        return _emitters.Count - 1;
    }

    /// <summary>An emitter that goes takes its liquid with it.</summary>
    internal void RemoveEmitter(LiquidEmitter e)
    {
        int slot = e.Slot;
        if (slot < 0 || slot >= _emitters.Count || _emitters[slot] != e) return;
        for (int i = 0; i < _count; i++) if (_emitter[i] == slot) Kill(i);
        // The slot is reused only once the dead particles are compacted away.
        _emitters[slot] = null;
        _releasedSlots.Add(slot);
    }

    private readonly List<int> _releasedSlots = new();

    internal short TagIndex(string? tag)
    {
        tag ??= "Untagged";
        if (_tagIndex.TryGetValue(tag, out var t)) return t;
        if (_tags.Count >= short.MaxValue) return 0;
        t = (short)_tags.Count;
        _tags.Add(tag);
        _tagIndex[tag] = t;
        return t;
    }

    private short MaterialIndex(PhysicsMaterial2D m)
    {
        int i = _materials.IndexOf(m);
        if (i >= 0) return (short)i;
        if (_materials.Count >= short.MaxValue) return -1;
        _materials.Add(m);
        return (short)(_materials.Count - 1);
    }

    // ---- spawning and removing -----------------------------------------------------------------------

    /// <summary>How far from the origin a particle may be spawned, world units.</summary>
    public const float MaxCoordinate = 1e5f;

    /// <summary>Adds a particle; returns its index, or −1 when the solver is full or the place is not a place.</summary>
    internal int Spawn(Vector2 pos, Vector2 vel, LiquidKind kind, int emitterSlot, short tag, uint color, float lifetime)
    {
        if (_count >= MaxParticles)
        {
            if (!_warnedFull) { Log.Warn($"liquid is full ({MaxParticles} particles); new particles are dropped"); _warnedFull = true; }
            return -1;
        }
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) return -1;
        // Far beyond any level the grid's cells and the physics lose their precision; nothing is spawned there.
        if (MathF.Abs(pos.X) > MaxCoordinate || MathF.Abs(pos.Y) > MaxCoordinate) return -1;
        if (!float.IsFinite(vel.X) || !float.IsFinite(vel.Y)) vel = Vector2.Zero;
        if (_count == _capacity) Reserve(_capacity * 2);
        int i = _count++;
        _px[i] = _ox[i] = pos.X;
        _py[i] = _oy[i] = pos.Y;
        _vx[i] = vel.X;
        _vy[i] = vel.Y;
        _fx[i] = _fy[i] = 0;
        _kind[i] = kind;
        float m = _kinds[(int)kind].Density * MathF.PI * _radius * _radius;
        _mass[i] = m;
        _invMass[i] = 1f / m;
        _weight[i] = _press[i] = 0;
        _neighbours[i] = 0;
        _flags[i] = PF.None;
        _emitter[i] = (short)emitterSlot;
        _tag[i] = tag;
        _material[i] = -1;
        _serial[i] = _nextSerial++;
        if (_nextSerial == int.MaxValue) _nextSerial = 1;
        _color[i] = color;
        _life[i] = lifetime > 0 && float.IsFinite(lifetime) ? lifetime : float.PositiveInfinity;
        _lifeFull[i] = _life[i];
        _proxy[i] = null;
        _dyn[i] = null;
        for (int k = 0; k < Slots; k++) _touchPrev[i * Slots + k] = _touchCur[i * Slots + k] = _sensPrev[i * Slots + k] = _sensCur[i * Slots + k] = 0;
        _handle[i] = NewHandle(i);
        return i;
    }

    private bool _warnedFull;

    private int NewHandle(int index)
    {
        int h = _freeHandleCount > 0 ? _freeHandles[--_freeHandleCount] : _handleHigh++;
        if (h >= _indexOfHandle.Length) Array.Resize(ref _indexOfHandle, Math.Max(1024, _indexOfHandle.Length * 2));
        _indexOfHandle[h] = index;
        return h;
    }

    /// <summary>Marks a particle as gone: it stops taking part at once and leaves the arrays after the step.</summary>
    internal void Kill(int i)
    {
        if ((_flags[i] & PF.Dead) != 0) return;
        _flags[i] |= PF.Dead;
        _anyDead = true;
        if (_proxy[i] is { } p) p.Detach();
    }

    /// <summary>Index of a handle's particle now, or −1 if it is gone.</summary>
    internal int Resolve(int handle, int serial)
    {
        if ((uint)handle >= (uint)_handleHigh) return -1;
        int i = _indexOfHandle[handle];
        if (i < 0 || i >= _count || _serial[i] != serial || (_flags[i] & PF.Dead) != 0) return -1;
        return i;
    }

    internal LiquidParticle Proxy(int i)
    {
        if (_proxy[i] is { } existing) return existing;
        LiquidParticle p;
        if (_dyn[i] is { } dyn && Live.Is(dyn)) p = dyn.Stand;
        else
        {
            var go = GameObject.CreateDetached("particle");
            p = go.AttachDetachedComponent(new LiquidParticle());
        }
        p.Bind(this, _handle[i], _serial[i]);
        p.gameObject.tag = _tags[_tag[i]];
        _proxy[i] = p;
        return p;
    }

    /// <summary>Removes dead particles, keeping the order of the living (so stepping stays deterministic).</summary>
    private void Compact()
    {
        if (!_anyDead) return;
        _anyDead = false;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            if ((_flags[i] & PF.Dead) != 0)
            {
                _indexOfHandle[_handle[i]] = -1;
                if (_freeHandleCount == _freeHandles.Length) Array.Resize(ref _freeHandles, Math.Max(1024, _freeHandles.Length * 2));
                _freeHandles[_freeHandleCount++] = _handle[i];
                if (_dyn[i] is { } dyn) dyn.ParticleGone();
                _proxy[i] = null;
                _dyn[i] = null;
                continue;
            }
            if (w != i) Move(i, w);
            _indexOfHandle[_handle[w]] = w;
            w++;
        }
        for (int i = w; i < _count; i++) { _proxy[i] = null; _dyn[i] = null; }
        _count = w;
        ForgetUnusedMaterials();
    }

    private int[] _materialRemap = [];

    /// <summary>
    /// Drops the materials no live particle uses any more. Every level brings material objects of its own (hardened
    /// lava's grip), and a table that only grew would hold every level's for as long as the game runs.
    /// </summary>
    private void ForgetUnusedMaterials()
    {
        int n = _materials.Count;
        if (n == 0) return;
        if (_materialRemap.Length < n) _materialRemap = new int[Math.Max(16, n * 2)];
        var remap = _materialRemap;
        Array.Clear(remap, 0, n);
        for (int i = 0; i < _count; i++) if (_material[i] >= 0) remap[_material[i]] = 1;
        int kept = 0;
        for (int m = 0; m < n; m++)
        {
            if (remap[m] == 0) { remap[m] = -1; continue; }
            _materials[kept] = _materials[m];
            remap[m] = kept++;
        }
        if (kept == n) return;
        _materials.RemoveRange(kept, n - kept);
        for (int i = 0; i < _count; i++) if (_material[i] >= 0) _material[i] = (short)remap[_material[i]];
    }

    private void Move(int from, int to)
    {
        _px[to] = _px[from]; _py[to] = _py[from]; _vx[to] = _vx[from]; _vy[to] = _vy[from];
        _ox[to] = _ox[from]; _oy[to] = _oy[from]; _fx[to] = _fx[from]; _fy[to] = _fy[from];
        _invMass[to] = _invMass[from]; _mass[to] = _mass[from]; _weight[to] = _weight[from]; _press[to] = _press[from];
        _neighbours[to] = _neighbours[from];
        _life[to] = _life[from]; _lifeFull[to] = _lifeFull[from];
        _flags[to] = _flags[from]; _kind[to] = _kind[from]; _emitter[to] = _emitter[from]; _tag[to] = _tag[from];
        _material[to] = _material[from]; _serial[to] = _serial[from]; _handle[to] = _handle[from]; _color[to] = _color[from];
        _proxy[to] = _proxy[from]; _dyn[to] = _dyn[from];
        for (int k = 0; k < Slots; k++)
        {
            _touchPrev[to * Slots + k] = _touchPrev[from * Slots + k];
            _touchCur[to * Slots + k] = _touchCur[from * Slots + k];
            _sensPrev[to * Slots + k] = _sensPrev[from * Slots + k];
            _sensCur[to * Slots + k] = _sensCur[from * Slots + k];
        }
    }

    /// <summary>
    /// Once a scene is cleared and no particle, emitter or dynamic is left, forgets everything the last scene
    /// left behind (the step count that times the reordering, the top speed that widens the first solid query,
    /// slots, handles, tags, materials), so the next scene plays exactly as in a fresh game.
    /// The kind settings and the particle size are the game's own and stay.
    /// </summary>
    internal bool ForgetPreviousScene()
    {
        if (_busy || _emitters.Any(e => e is not null) || _dynamics.Count > 0) return false;
        for (int i = 0; i < _count; i++) if ((_flags[i] & PF.Dead) == 0) return false;
        Array.Clear(_proxy, 0, _capacity);
        Array.Clear(_dyn, 0, _capacity);
        Array.Clear(_touchPrev); Array.Clear(_touchCur);
        Array.Clear(_sensPrev); Array.Clear(_sensCur);
        _count = 0;
        _anyDead = false;
        // Serials keep counting: a stale particle handle from the last scene must never match a new particle.
        Array.Clear(_indexOfHandle);
        _freeHandleCount = 0;
        _handleHigh = 0;
        _emitters.Clear();
        _releasedSlots.Clear();
        _tags.RemoveRange(1, _tags.Count - 1);
        _tagIndex.Clear();
        _tagIndex["Untagged"] = 0;
        _materials.Clear();
        _stepNo = 0;
        _maxSpeed = 0;
        _pairPrev.Clear();
        _pairCur.Clear();
        _eventCount = 0;
        _solidCount = 0;
        _collision = null;
        _warnedFull = false;
        return true;
    }

    private void Reserve(int capacity)
    {
        capacity = Math.Min(Math.Max(capacity, 16), MaxParticles);
        if (capacity <= _capacity) return;
        Array.Resize(ref _px, capacity); Array.Resize(ref _py, capacity);
        Array.Resize(ref _vx, capacity); Array.Resize(ref _vy, capacity);
        Array.Resize(ref _ox, capacity); Array.Resize(ref _oy, capacity);
        Array.Resize(ref _fx, capacity); Array.Resize(ref _fy, capacity);
        Array.Resize(ref _invMass, capacity); Array.Resize(ref _mass, capacity);
        Array.Resize(ref _weight, capacity); Array.Resize(ref _press, capacity);
        Array.Resize(ref _neighbours, capacity);
        Array.Resize(ref _life, capacity); Array.Resize(ref _lifeFull, capacity);
        Array.Resize(ref _flags, capacity); Array.Resize(ref _kind, capacity);
        Array.Resize(ref _emitter, capacity); Array.Resize(ref _tag, capacity);
        Array.Resize(ref _material, capacity); Array.Resize(ref _serial, capacity);
        Array.Resize(ref _handle, capacity); Array.Resize(ref _color, capacity);
        Array.Resize(ref _proxy, capacity); Array.Resize(ref _dyn, capacity);
        ReserveBack(capacity);
        _perm = new int[capacity];
        _keyOf = new int[capacity];
        _keyCount = new int[16 * capacity + 4097];
        _rx = new float[capacity];
        _ry = new float[capacity];
        _cand = new int[capacity];
        Array.Resize(ref _touchPrev, capacity * Slots); Array.Resize(ref _touchCur, capacity * Slots);
        Array.Resize(ref _sensPrev, capacity * Slots); Array.Resize(ref _sensCur, capacity * Slots);
        ReserveGrid(capacity);
        _capacity = capacity;
    }

    // ---- particle operations (through LiquidParticle) ----------------------------------------------------

    internal void SetLifetime(int i, float seconds)
    {
        if (!float.IsFinite(seconds)) { _life[i] = _lifeFull[i] = float.PositiveInfinity; return; }
        seconds = Math.Max(0, seconds);
        _life[i] = seconds;
        _lifeFull[i] = seconds;
    }

    internal float GetLifetime(int i) => _life[i];

    internal void SetColor(int i, uint rgba)
    {
        _color[i] = rgba;
        _flags[i] |= PF.OwnColor;
    }

    internal void Freeze(int i)
    {
        _flags[i] |= PF.Frozen;
        _vx[i] = _vy[i] = 0;
        _invMass[i] = 0;
    }

    internal void Unfreeze(int i)
    {
        if ((_flags[i] & PF.Frozen) == 0) return;
        _flags[i] &= ~PF.Frozen;
        _invMass[i] = 1f / _mass[i];
    }

    /// <summary>Heavy particles weigh eight times as much and wade through the rest.</summary>
    internal void MakeHeavy(int i)
    {
        if ((_flags[i] & PF.Heavy) != 0) return;
        _flags[i] |= PF.Heavy;
        _mass[i] *= HeavyFactor;
        if ((_flags[i] & PF.Frozen) == 0) _invMass[i] = 1f / _mass[i];
    }

    internal const float HeavyFactor = 8f;
    internal const float HeavyDrag = 2.5f;

    internal void RemoveGlow(int i) => _flags[i] |= PF.NoGlow;

    internal void SetMaterial(int i, PhysicsMaterial2D? m) => _material[i] = m is null ? (short)-1 : MaterialIndex(m);

    internal PhysicsMaterial2D? GetMaterial(int i) => _material[i] >= 0 ? _materials[_material[i]] : null;

    internal bool Frozen(int i) => (_flags[i] & PF.Frozen) != 0;
    internal bool Heavy(int i) => (_flags[i] & PF.Heavy) != 0;

    internal void SetPosition(int i, Vector2 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        _px[i] = _ox[i] = p.X;
        _py[i] = _oy[i] = p.Y;
    }

    internal void SetVelocity(int i, Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || (_flags[i] & PF.Frozen) != 0) return;
        _vx[i] = v.X;
        _vy[i] = v.Y;
    }

    /// <summary>A push spread over the next step (newtons).</summary>
    internal void AddForce(int i, Vector2 f)
    {
        if (!float.IsFinite(f.X) || !float.IsFinite(f.Y)) return;
        _fx[i] += f.X;
        _fy[i] += f.Y;
    }

    internal void ChangeKind(int i, LiquidKind kind)
    {
        if (_kind[i] == kind) return;
        _kind[i] = kind;
        float m = _kinds[(int)kind].Density * MathF.PI * _radius * _radius;
        if ((_flags[i] & PF.Heavy) != 0) m *= HeavyFactor;
        _mass[i] = m;
        if ((_flags[i] & PF.Frozen) == 0) _invMass[i] = 1f / m;
    }

    internal void SetTag(int i, string tag)
    {
        _tag[i] = TagIndex(tag);
        if (_proxy[i] is { } p) p.gameObject.tag = tag;
    }

    internal void AttachDynamic(int i, DynamicParticle d) => _dyn[i] = d;

    internal LiquidKind KindOf(int i) => _kind[i];
    internal string TagOf(int i) => _tags[_tag[i]];
    internal float MassOf(int i) => _mass[i];
    internal uint OwnColor(int i) => _color[i];

    // ---- dynamic particles ---------------------------------------------------------------------------

    internal void AddDynamic(DynamicParticle d) { if (!_dynamics.Contains(d)) _dynamics.Add(d); }
    internal void RemoveDynamic(DynamicParticle d) => _dynamics.Remove(d);
}
