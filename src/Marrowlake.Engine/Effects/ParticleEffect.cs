/*
 * Simulates and draws small bursts of smoke, explosion, steam, confetti or bubbles from fixed
 * arrays, with no allocation per particle. Play reseeds the random source and calls Burst, which
 * fills the arrays through Add; LateUpdate then feeds in more bubbles, moves everything in
 * Simulate and destroys the object when a self-removing effect has run out. Draw and LocalBounds
 * only read the particle arrays. Positions are kept in world space, so particles already in the
 * air do not follow their object when it moves.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Effects;

/// <summary>
/// Picks the recipe in Burst. Bubbles is the one kind that LateUpdate goes on emitting; the others
/// get all their particles from Burst.
/// </summary>
public enum EffectKind
{
    /// <summary>Grey puffs that swell and drift up: an enemy burnt by lava, a fish that dies.</summary>
    Smoke,
    /// <summary>A flash, hot sparks flying out and dark smoke: a bomb going off.</summary>
    Explosion,
    /// <summary>White puffs that rise and fade: water meeting lava.</summary>
    Steam,
    /// <summary>Paper bits in the game's colours thrown up and tumbling down: a win.</summary>
    Confetti,
    /// <summary>Small rising bubbles, over and over while playing.</summary>
    Bubbles,
}

/// <summary>
/// A short burst of drawn particles. <see cref="Play"/> starts it (again) where its object stands, <see cref="Stop"/>
/// ends it, <see cref="isPlaying"/> tells whether anything still shows. An effect that <see cref="removeWhenFinished"/>
/// destroys its object once its last particle has gone; <see cref="Spawn"/> makes such an effect at a point.
/// Runs on the game clock with its own seeded randomness, so a replay looks the same.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    /// <summary>
    /// Add silently drops particles beyond this. The largest burst is confetti with 64; an
    /// explosion uses 1 + 34 + 12 = 47.
    /// </summary>
    private const int Capacity = 96;
    /// <summary>
    /// One particle is the same index across all these arrays, and the live ones fill 0 to _count -
    /// 1. A new per-particle array must be set in Add and also copied in Simulate, or values end up
    /// on the wrong particle once an earlier one dies.
    /// </summary>
    private readonly float[] _x = new float[Capacity], _y = new float[Capacity], _vx = new float[Capacity], _vy = new float[Capacity];
    private readonly float[] _age = new float[Capacity], _life = new float[Capacity], _size = new float[Capacity], _spin = new float[Capacity], _angle = new float[Capacity];
    private readonly Color[] _color = new Color[Capacity];
    /// <summary>
    /// Chooses the motion in Simulate and the look in Draw. Smoke, steam and the dark cloud of an
    /// explosion share part 0 and differ only in their starting values.
    /// </summary>
    private readonly byte[] _part = new byte[Capacity];
    private int _count;
    private bool _playing;
    private float _clock;
    /// <summary>
    /// Fraction of a bubble owed from earlier frames, so the emission rate does not depend on the
    /// frame rate.
    /// </summary>
    private float _emitCarry;
    private uint _rng = 0x9E3779B9;
    // One soft puff picture per running game, shared by its effects.
    private static readonly StaticSlot<Texture2D?> Puff = new((Texture2D?)null);

    public EffectKind kind { get; set; } = EffectKind.Smoke;
    /// <summary>Start by itself when the object wakes (templates spawned for a moment).</summary>
    public bool playOnAwake { get; set; }
    /// <summary>Destroy the object once the effect has played out.</summary>
    public bool removeWhenFinished { get; set; }
    /// <summary>Size multiplier of the whole effect.</summary>
    public float scale { get; set; } = 1f;
    /// <summary>Seconds bubbles keep coming (the others are single bursts); 0 is for as long as it plays.</summary>
    public float duration { get; set; }
    public int seed { get; set; } = 12345;

    /// <summary>
    /// Stays true after emission has ended for as long as particles are still alive.
    /// </summary>
    public bool isPlaying => _playing || _count > 0;
    public int LiveParticles => _count;

    /// <summary>Makes an effect at a world point, plays it and lets it remove itself when done.</summary>
    public static ParticleEffect Spawn(EffectKind kind, Vector3 at, float scale = 1f, int sortingOrder = 20)
    {
        var go = new GameObject(kind + " effect");
        go.transform.position = at;
        return go.AddComponent<ParticleEffect>(e =>
        {
            e.kind = kind;
            e.scale = scale;
            e.playOnAwake = true;
            e.removeWhenFinished = true;
            e.sortingOrder = sortingOrder;
            // The place decides the look: at (2, 3) the seed is 2 * 7919 + 3 * 104729 = 330025, so
            // effects at different points vary while a replay repeats them.
            e.seed = (int)(at.X * 7919 + at.Y * 104729);
        });
    }

    public void Play()
    {
        // Resetting the count is enough to drop old particles, as Add overwrites the slots. The
        // seed must be applied before Burst draws its first random number.
        _count = 0;
        _clock = 0;
        _emitCarry = 0;
        _playing = true;
        _rng = (uint)seed * 2654435761u + 1;
        Burst();
    }

    public void Stop()
    {
        // Clears the picture at once instead of letting particles fade. LateUpdate then returns
        // early, so stopping does not trigger removeWhenFinished.
        _playing = false;
        _count = 0;
    }

    protected override void OnRendererEnable()
    {
        // An effect that is still under way is left alone, so enabling the object again does not
        // restart it.
        if (playOnAwake && !_playing && _count == 0) Play();
    }

    protected internal override void LateUpdate()
    {
        float dt = gameObject.App.Time.deltaTime;
        if (dt <= 0 || (!_playing && _count == 0)) return;
        _clock += dt;
        if (_playing && kind == EffectKind.Bubbles)
        {
            if (duration > 0 && _clock >= duration) _playing = false;
            else
            {
                // Five bubbles a second. A frame of 0.5 s adds 2.5, which emits two and carries
                // 0.5 over to the next frame.
                _emitCarry += dt * 5f;
                while (_emitCarry >= 1) { _emitCarry -= 1; AddBubble(); }
            }
        }
        else if (_playing && _clock > 0.05f) _playing = false;
        Simulate(dt);
        // Reached only if something was playing or alive when this frame began, so an idle effect
        // that was never played is not destroyed.
        if (!isPlaying && removeWhenFinished) Destroy(gameObject);
    }

    /// <summary>
    /// Xorshift step; the low 24 bits divided by 2^24 give a float in [0, 1) without rounding up to
    /// 1. Every call advances the shared state, so an added or reordered draw changes the look of
    /// everything after it.
    /// </summary>
    private float Rand() { _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5; return (_rng & 0xFFFFFF) / 16777216f; }
    private float Range(float a, float b) => a + (b - a) * Rand();

    private void Add(float x, float y, float vx, float vy, float life, float size, Color c, byte part, float spin = 0)
    {
        if (_count == Capacity) return;
        int i = _count++;
        _x[i] = x; _y[i] = y; _vx[i] = vx; _vy[i] = vy; _age[i] = 0; _life[i] = life; _size[i] = size;
        _color[i] = c; _part[i] = part; _spin[i] = spin; _angle[i] = Range(0, 360);
    }

    // Particle parts: 0 soft puff, 1 spark, 2 flash, 3 paper, 4 bubble.
    private void Burst()
    {
        var p = transform.position;
        float s = scale;
        switch (kind)
        {
            case EffectKind.Smoke:
                for (int i = 0; i < 18; i++)
                {
                    float a = Range(0, MathF.Tau);
                    var c = Color.Lerp(Color.Hex("#5B5B60"), Color.Hex("#A7A7AD"), Rand()).WithAlpha(0.75f);
                    Add(p.X + MathF.Cos(a) * 0.3f * s, p.Y + MathF.Sin(a) * 0.3f * s, MathF.Cos(a) * Range(0.4f, 1.4f) * s, Range(0.8f, 2.2f) * s, Range(0.9f, 1.5f), Range(0.5f, 0.9f) * s, c, 0);
                }
                break;
            case EffectKind.Explosion:
                // Added first, so it is drawn beneath the sparks, and the smoke added last covers
                // both.
                Add(p.X, p.Y, 0, 0, 0.22f, 2.6f * s, Color.Hex("#FFF3B0").WithAlpha(0.95f), 2);
                for (int i = 0; i < 34; i++)
                {
                    float a = Range(0, MathF.Tau), v = Range(6f, 14f) * s;
                    var c = Color.Lerp(Color.Hex("#FF6A00"), Color.Hex("#FFD23F"), Rand());
                    Add(p.X, p.Y, MathF.Cos(a) * v, MathF.Sin(a) * v, Range(0.35f, 0.7f), Range(0.12f, 0.26f) * s, c, 1);
                }
                for (int i = 0; i < 12; i++)
                {
                    float a = Range(0, MathF.Tau), v = Range(1f, 3.5f) * s;
                    // The extra 1 on the vertical speed makes the cloud lean upwards.
                    Add(p.X, p.Y, MathF.Cos(a) * v, MathF.Sin(a) * v + 1, Range(0.8f, 1.3f), Range(0.7f, 1.2f) * s, Color.Hex("#3E3A3A").WithAlpha(0.7f), 0);
                }
                break;
            case EffectKind.Steam:
                for (int i = 0; i < 14; i++)
                {
                    float a = Range(0, MathF.Tau);
                    Add(p.X + MathF.Cos(a) * 0.25f * s, p.Y + MathF.Sin(a) * 0.15f * s, Range(-0.7f, 0.7f) * s, Range(1.4f, 3f) * s, Range(0.7f, 1.2f),
                        Range(0.35f, 0.6f) * s, Color.Hex("#F4F8FB").WithAlpha(0.8f), 0);
                }
                break;
            case EffectKind.Confetti:
                Color[] palette = { Color.Hex("#F2B705"), Color.Hex("#E53935"), Color.Hex("#4FC3F7"), Color.Hex("#8BD63A"), Color.Hex("#FFC83D"), Color.Hex("#F8F4E3") };
                for (int i = 0; i < 64; i++)
                {
                    // Straight up, give or take 0.6 radians (about 34 degrees).
                    float a = MathF.PI / 2 + Range(-0.6f, 0.6f), v = Range(8f, 15f) * s;
                    Add(p.X, p.Y, MathF.Cos(a) * v, MathF.Sin(a) * v, Range(2f, 3f), Range(0.18f, 0.3f) * s, palette[i % palette.Length], 3, Range(-720, 720));
                }
                break;
            case EffectKind.Bubbles:
                for (int i = 0; i < 3; i++) AddBubble();
                break;
        }
    }

    private void AddBubble()
    {
        var p = transform.position;
        // For a bubble the last argument is not a rotation speed: Simulate uses it as the pace of
        // the sideways sway.
        Add(p.X + Range(-0.5f, 0.5f) * scale, p.Y, 0, Range(1.2f, 2f) * scale, Range(1.4f, 2.2f), Range(0.12f, 0.28f) * scale,
            Color.Hex("#DFF6FF"), 4, Range(2f, 4f));
    }

    private void Simulate(float dt)
    {
        // Survivors are packed towards the front in their old order, which keeps the drawing order
        // stable. w never passes i, so no unread particle is overwritten.
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            _age[i] += dt;
            // Dropping a particle here keeps age / life below 1 in Draw, so the fades there do not
            // go negative.
            if (_age[i] >= _life[i]) continue;
            float drag, grav;
            switch (_part[i])
            {
                case 1: drag = 2.5f; grav = -6f; break;
                case 3: drag = 1.6f; grav = -9.8f; break;
                // Sets the sideways speed afresh each frame; a pace of 2 to 4 gives roughly one to
                // two sways a second.
                case 4: drag = 0f; grav = 0f; _vx[i] = MathF.Sin(_age[i] * _spin[i] * 3f) * 0.4f * scale; break;
                default: drag = 1.2f; grav = 0.6f; break;
            }
            // Dividing keeps the factor between 0 and 1 however long the frame. For a spark and dt
            // = 0.5 it is 1 / 2.25 = 0.44, where 1 - drag * dt would be -0.25 and throw it
            // backwards. Drag against gravity also sets a final speed: paper settles near 9.8 /
            // 1.6 = 6.1 units a second downwards.
            float k = 1f / (1f + drag * dt);
            _vx[i] *= k;
            _vy[i] = _vy[i] * k + grav * dt;
            _x[i] += _vx[i] * dt;
            _y[i] += _vy[i] * dt;
            _angle[i] += _spin[i] * dt;
            if (w != i)
            {
                _x[w] = _x[i]; _y[w] = _y[i]; _vx[w] = _vx[i]; _vy[w] = _vy[i]; _age[w] = _age[i]; _life[w] = _life[i];
                _size[w] = _size[i]; _color[w] = _color[i]; _part[w] = _part[i]; _spin[w] = _spin[i]; _angle[w] = _angle[i];
            }
            w++;
        }
        _count = w;
    }

    protected override bool HasContent => _count > 0;

    public override Rect LocalBounds
    {
        get
        {
            if (_count == 0) return default;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < _count; i++)
            {
                float r = _size[i] * 2;
                x0 = MathF.Min(x0, _x[i] - r); x1 = MathF.Max(x1, _x[i] + r);
                y0 = MathF.Min(y0, _y[i] - r); y1 = MathF.Max(y1, _y[i] + r);
            }
            // The box was gathered in world space, so it goes back through the inverse. A matrix
            // that cannot be inverted, such as one with zero scale, leaves it as it is.
            var inv = Matrix3x2.Invert(WorldMatrix, out var m) ? m : Matrix3x2.Identity;
            return TransformBounds(Rect.MinMax(x0, y0, x1, y1), inv);
        }
    }

    protected internal override void Draw(RenderContext ctx, Matrix3x2 localToWorld, Color tint)
    {
        var gfx = ctx.Backend;
        var m = ctx.WorldToTarget;   // particles live in world units
        // Built on the first draw that needs it. The 48 must match the source rectangles below.
        var tex = Puff.Value ??= MakePuff(48);
        var puff = tex.GetHandle(gfx);
        for (int i = 0; i < _count; i++)
        {
            float t = _age[i] / _life[i];
            var c = _color[i];
            float x = _x[i], y = _y[i];
            switch (_part[i])
            {
                case 0:
                {
                    float r = _size[i] * (1f + 1.4f * t);
                    // Fades in over the first 15% of life, then out in a straight line: half
                    // strength at t = 0.575.
                    float a = c.a * (t < 0.15f ? t / 0.15f : 1f - (t - 0.15f) / 0.85f);
                    gfx.DrawQuad(puff, new Rect(0, 0, 48, 48), new Rect(x - r, y - r, 2 * r, 2 * r), m, c.WithAlpha(a) * tint);
                    break;
                }
                case 1:
                {
                    // A hot core in its own colour, with a faint glow around it.
                    float r = _size[i] * (1f - 0.6f * t);
                    // Additive lets overlapping glows brighten each other. Alpha must be restored
                    // before the core, or it and later particles would be added too.
                    gfx.SetBlendMode(BlendMode.Additive);
                    gfx.DrawQuad(puff, new Rect(0, 0, 48, 48), new Rect(x - r * 3, y - r * 3, 6 * r, 6 * r), m, c.WithAlpha(0.35f * (1f - t)) * tint);
                    gfx.SetBlendMode(BlendMode.Alpha);
                    gfx.FillCircle(new Vector2(x, y), r, m, Color.Lerp(Color.Hex("#FFF3B0"), c, t * 1.5f).WithAlpha(1f - t * t) * tint);
                    break;
                }
                case 2:
                {
                    float r = _size[i] * (0.6f + 0.6f * t);
                    gfx.SetBlendMode(BlendMode.Additive);
                    gfx.DrawQuad(puff, new Rect(0, 0, 48, 48), new Rect(x - r, y - r, 2 * r, 2 * r), m, c.WithAlpha(c.a * (1f - t)) * tint);
                    gfx.SetBlendMode(BlendMode.Alpha);
                    break;
                }
                case 3:
                {
                    float a = t > 0.8f ? (1f - t) / 0.2f : 1f;
                    // Squashing the height by a cosine of the angle makes the flat paper seem to
                    // flip as it turns; the floor of 12% of the width below keeps it visible
                    // edge-on.
                    float w = _size[i], h = _size[i] * 0.5f * MathF.Abs(MathF.Cos(_angle[i] * 0.031f));
                    // The order matters: turn about the paper's own centre, move it to its place,
                    // then map world to target.
                    var rot = Matrix3x2.CreateRotation(_angle[i] * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(x, y) * m;
                    gfx.DrawQuad(TextureHandle.None, default, new Rect(-w / 2, -h / 2, w, MathF.Max(h, w * 0.12f)), rot, c.WithAlpha(a) * tint);
                    break;
                }
                default:
                {
                    float r = _size[i];
                    float a = t > 0.85f ? (1f - t) / 0.15f : 1f;
                    gfx.FillCircle(new Vector2(x, y), r, m, c.WithAlpha(0.25f * a) * tint);
                    gfx.StrokeCircle(new Vector2(x, y), r, r * 0.22f, m, c.WithAlpha(0.9f * a) * tint);
                    // A small highlight at the upper left, as y grows upwards in the world.
                    gfx.FillCircle(new Vector2(x - r * 0.35f, y + r * 0.35f), r * 0.22f, m, Color.white.WithAlpha(0.8f * a) * tint);
                    break;
                }
            }
        }
    }

    private static Texture2D MakePuff(int size)
    {
        var t = new Texture2D(size, size) { name = "effect puff" };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            // Beyond the rim, 1 - d is negative and a fractional power of it would be NaN, hence
            // the 0. Halfway out, 0.5^1.6 = 0.33 gives an alpha of 84.
            float f = d >= 1 ? 0 : MathF.Pow(1 - d, 1.6f);
            // Only alpha varies; the white lets each particle's own colour tint the puff.
            t.SetPixel(x, y, new Color32(255, 255, 255, (byte)MathF.Round(f * 255)));
        }
        return t;
    }
}
