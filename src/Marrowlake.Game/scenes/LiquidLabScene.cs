using Marrowlake.Game.Core;
using System.Numerics;
using Marrowlake.Engine.Effects;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The liquid lab: two tanks on pins above a stone basin (water on the left, lava on the right, both let go in
/// the first two seconds so they meet in steam), a rock in the basin, a toxic pool under a water hose that
/// turns what it touches to rock, and gas rising into a glass dome. Used to tune the liquid look, for the
/// window smoke run and for the liquid benchmark's scene.
/// </summary>
public static class LiquidLabScene
{
    public const string Name = "LiquidLab";

    public static readonly Color Stone = Color.Hex("#6D5A4B");
    public static readonly Color StoneEdge = Color.Hex("#3B2A1E");
    public static readonly Color GlassTint = Color.Hex("#CFE8F2").WithAlpha(0.35f);
    public static readonly Color PinGold = Color.Hex("#F2B705");

    [GameScene(Name)]
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.backgroundColor = Color.Hex("#0B3D5C"));
        cam.AddComponent<LabCameraFit>();

        new GameObject("Liquids").AddComponent<LiquidRenderer>();

        // Two tanks whose floors are pins, over a stone basin split by a low ridge: the water spills over it
        // onto the lava, and they meet in steam along the ridge.
        Wall("water tank left", new Vector2(-11.4f, 13.6f), new Vector2(0.8f, 9f));
        Wall("water tank right", new Vector2(-2.6f, 13.6f), new Vector2(0.8f, 9f));
        Wall("lava tank left", new Vector2(2.6f, 13.6f), new Vector2(0.8f, 9f));
        Wall("lava tank right", new Vector2(11.4f, 13.6f), new Vector2(0.8f, 9f));
        Pin("DragPin", new Vector2(-7, 8.9f), length: 11.4f, handleLeft: true, delay: 0.3f);
        Pin("DragPin1", new Vector2(7, 8.9f), length: 11.4f, handleLeft: false, delay: 0.6f);
        var water = Pool("water", LiquidKind.Water, "Metaball_liquid", new Vector2(-7, 12.7f), new Vector2(7.8f, 6.8f), Color.Hex("#4FC3F7"));
        var lava = Pool("lava", LiquidKind.Lava, "Metaball_lava", new Vector2(7, 11.6f), new Vector2(7.8f, 4.6f), Color.Hex("#FF6A00"));
        lava.gameObject.AddComponent<LabShimmer>();

        Wall("basin floor", new Vector2(0, -2.4f), new Vector2(24.4f, 0.8f));
        Wall("basin left", new Vector2(-11.8f, 1.4f), new Vector2(0.8f, 8.4f));
        Wall("basin right", new Vector2(11.8f, 1.4f), new Vector2(0.8f, 8.4f));
        Wall("basin ridge", new Vector2(0, -1.0f), new Vector2(1.4f, 2.4f));
        Rock("rock", new Vector2(-9.5f, -1.0f), 0.9f);

        // Lower left: a toxic pool in a bowl of edges under a water hose.
        var bowl = new GameObject("toxic bowl");
        bowl.transform.position = new Vector3(-7.5f, -19, 0);
        var bowlPoints = new[] { new Vector2(-7, 6), new Vector2(-6.5f, -1), new Vector2(-4, -4), new Vector2(4, -4), new Vector2(6.5f, -1), new Vector2(7, 6) };
        bowl.AddComponent<EdgeCollider2D>(e => e.points = bowlPoints);
        bowl.AddComponent<LineRenderer>(l => { l.SetPositions(bowlPoints); l.width = 0.7f; l.color = Stone; l.sortingOrder = 10; });
        var toxic = Pool("toxic", LiquidKind.Toxic, "Player", new Vector2(-7.5f, -20.2f), new Vector2(11, 2.4f), Color.Hex("#8BD63A"));
        var hose = new GameObject("hose");
        hose.transform.position = new Vector3(-9.5f, -9.5f, 0);
        hose.transform.localRotationZ = 165;
        var hoseWater = hose.AddComponent<LiquidEmitter>(e =>
        {
            e.kind = LiquidKind.Water; e.particleTag = "Metaball_liquid"; e.fillColor = Color.Hex("#4FC3F7");
            e.speed = 7; e.defaultCount = 70; e.nozzleWidth = 0.5f; e.releaseOnStart = false;
        });
        hose.AddComponent<LabTimer>(t => { t.at = 0.3f; t.action = () => hoseWater.StartReleasing(); });
        hose.AddComponent<RoundedRectRenderer>(r => { r.size = new Vector2(0.9f, 1.6f); r.center = new Vector2(0, -0.9f); r.cornerRadius = 0.3f; r.fillColor = Color.Hex("#1F6F8B"); r.outlineColor = StoneEdge; r.outlineWidth = 0.15f; r.sortingOrder = 12; });

        // Lower right: gas let out at the foot of a glass dome rises and gathers under its roof.
        Glass("dome left", new Vector2(3.2f, -17), new Vector2(0.5f, 11));
        Glass("dome right", new Vector2(13.8f, -17), new Vector2(0.5f, 11));
        Glass("dome roof", new Vector2(8.5f, -11.3f), new Vector2(11.1f, 0.5f));
        Wall("dome floor", new Vector2(8.5f, -22.7f), new Vector2(11.1f, 0.6f));
        var gas = Pool("gas", LiquidKind.Gas, "Gas", new Vector2(8.5f, -20.6f), new Vector2(9.6f, 3.2f), Color.Hex("#EEF4F7").WithAlpha(0.95f));
        gas.gameObject.AddComponent<LabTimer>();

        // Along the top, the other effects the levels use, each set off once in the first seconds.
        var vent = new GameObject("bubbles");
        vent.transform.position = new Vector3(-12, 22, 0);
        vent.AddComponent<ParticleEffect>(p => { p.kind = EffectKind.Bubbles; p.playOnAwake = true; p.scale = 1.4f; p.sortingOrder = 20; });
        Burst(EffectKind.Smoke, new Vector2(-5, 24), 3.2f);
        Burst(EffectKind.Explosion, new Vector2(2, 24), 3.88f);
        Burst(EffectKind.Confetti, new Vector2(10, 21), 3.4f);

        var steam = new List<ParticleEffect>();
        for (int i = 0; i < 16; i++)
        {
            var puff = new GameObject("steam " + i);
            steam.Add(puff.AddComponent<ParticleEffect>(p => { p.kind = EffectKind.Steam; p.sortingOrder = 20; p.seed = 77 + i; p.scale = 1.3f; }));
        }
        var reactions = new GameObject("reactions").AddComponent<LabReactions>(r => r.steam = steam);
        water.ParticleCollision += reactions.OnCollide;
        hoseWater.ParticleCollision += reactions.OnCollide;
        lava.ParticleCollision += reactions.OnCollide;
        toxic.ParticleCollision += reactions.OnCollide;
    }

    private static void Burst(EffectKind kind, Vector2 at, float when)
    {
        var go = new GameObject(kind + " demo");
        go.transform.position = new Vector3(at, 0);
        var fx = go.AddComponent<ParticleEffect>(p => { p.kind = kind; p.scale = 1.4f; p.sortingOrder = 20; p.seed = (int)(when * 1000); });
        go.AddComponent<LabTimer>(t => { t.at = when; t.action = fx.Play; });
    }

    private static GameObject Wall(string name, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(center, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = size);
        go.AddComponent<RoundedRectRenderer>(r =>
        {
            r.size = size; r.cornerRadius = MathF.Min(size.X, size.Y) * 0.35f;
            r.fillColor = Stone; r.outlineColor = StoneEdge; r.outlineWidth = 0.18f; r.sortingOrder = 10;
        });
        return go;
    }

    private static void Glass(string name, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(center, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = size);
        go.AddComponent<RoundedRectRenderer>(r =>
        {
            r.size = size; r.cornerRadius = MathF.Min(size.X, size.Y) * 0.45f;
            r.fillColor = GlassTint; r.outlineColor = Color.Hex("#F8F4E3").WithAlpha(0.7f); r.outlineWidth = 0.12f; r.sortingOrder = 10;
        });
    }

    private static void Pin(string name, Vector2 center, float length, bool handleLeft, float delay)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(center, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(length, 0.5f));
        float hx = (handleLeft ? -1 : 1) * (length / 2 + 0.5f);
        go.AddComponent<CircleCollider2D>(c => { c.radius = 0.65f; c.offset = new Vector2(hx, 0); });
        go.AddComponent<RoundedRectRenderer>(r =>
        {
            r.size = new Vector2(length, 0.5f); r.cornerRadius = 0.25f; r.fillColor = PinGold; r.outlineColor = StoneEdge; r.outlineWidth = 0.14f; r.sortingOrder = 12;
        });
        go.AddComponent<CircleRenderer>(r =>
        {
            r.radius = 0.65f; r.center = new Vector2(hx, 0); r.fillColor = PinGold; r.outlineColor = StoneEdge; r.outlineWidth = 0.14f; r.sortingOrder = 12;
        });
        go.AddComponent<LabPin>(p => { p.direction = handleLeft ? -1 : 1; p.pullAt = delay; });
    }

    private static LiquidEmitter Pool(string name, LiquidKind kind, string tag, Vector2 center, Vector2 size, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(center, 0);
        return go.AddComponent<LiquidEmitter>(e =>
        {
            e.kind = kind; e.particleTag = tag; e.fillColor = color;
            e.shape = EmitterShape.Box; e.boxSize = size; e.defaultCount = 0; e.speed = 0;
        });
    }

    private static void Rock(string name, Vector2 at, float radius)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<CircleCollider2D>(c => c.radius = radius);
        go.AddComponent<Rigidbody2D>(r => { r.mass = 2f; r.angularDrag = 0.5f; });
        go.AddComponent<CircleRenderer>(r => { r.radius = radius; r.fillColor = Color.Hex("#8A7A6C"); r.outlineColor = StoneEdge; r.outlineWidth = 0.16f; r.sortingOrder = 11; });
        go.AddComponent<CircleRenderer>(r => { r.radius = radius * 0.35f; r.center = new Vector2(-radius * 0.3f, radius * 0.3f); r.fillColor = Color.Hex("#A89888"); r.sortingOrder = 11; });
    }
}

/// <summary>Fits the lab's camera so 33.5 × 20 units always show, whatever the window's shape.</summary>
public sealed class LabCameraFit : Component
{
    private int _w, _h;

    protected override void LateUpdate()
    {
        var screen = App.Current.Screen;
        if (screen.Width == _w && screen.Height == _h) return;
        _w = screen.Width;
        _h = screen.Height;
        float a = 33.5f * _h / _w * 0.5f, b = 20f * 0.5f;
        GetComponent<Camera>()!.orthographicSize = MathF.Max(a, b);
    }

    protected override void Start() => LateUpdate();
}

/// <summary>A pin that slides out along its own axis at 20 units a second for half a second, by itself or when tapped.</summary>
public sealed class LabPin : Component
{
    public float direction = 1;
    public float pullAt = 1;
    public float speed = 20;
    public float slideTime = 0.55f;
    private float _t = -1;

    protected override void Start() => Invoke(nameof(Pull), pullAt);

    public void Pull() { if (_t < 0) _t = 0; }

    protected override void OnMouseUpAsButton() => Pull();

    protected override void Update()
    {
        if (_t < 0 || _t >= slideTime) return;
        float dt = MathF.Min(App.Current.Time.deltaTime, slideTime - _t);
        _t += dt;
        transform.position += transform.right * (direction * speed * dt);
    }
}

/// <summary>Lava's shimmer: its emitter's colour picked afresh from hot colours ten times a second.</summary>
public sealed class LabShimmer : Component
{
    private static readonly Color[] Hot = { Color.Hex("#FF6A00"), Color.Hex("#FF7A10"), Color.Hex("#FF8C1A"), Color.Hex("#FF5A00"), Color.Hex("#FF9A2A") };
    private uint _rng = 12345;
    private float _next;

    protected override void Update()
    {
        float now = App.Current.Time.time;
        if (now < _next) return;
        _next = now + 0.1f;
        _rng = _rng * 1664525 + 1013904223;
        GetComponent<LiquidEmitter>()!.fillColor = Hot[(_rng >> 16) % Hot.Length];
    }
}

/// <summary>Runs an action once, a set time after it starts.</summary>
public sealed class LabTimer : Component
{
    public float at;
    public Action? action;
    private bool _done;

    protected override void Update()
    {
        if (_done || App.Current.Time.time < at) return;
        _done = true;
        action?.Invoke();
    }
}

/// <summary>
/// The lab's liquid reactions: water and lava put each other out in a puff of steam; water turns the toxic
/// liquid into heavy dark rock; hardened rock spreads to the liquid of its own kind it touches.
/// </summary>
public sealed class LabReactions : Component
{
    public List<ParticleEffect> steam = new();

    public void OnCollide(LiquidParticle particle, GameObject other)
    {
        var o = other.GetComponent<LiquidParticle>();
        if (o is not null && particle.CompareTag(other.tag) && particle.kind == LiquidKind.Lava)
        {
            if (particle.isHardened && !o.isHardened) Harden(o);
            if (o.isHardened && !particle.isHardened) Harden(particle);
            return;
        }
        if (o is null) return;
        if (particle.CompareTag("Metaball_liquid") && other.CompareTag("Metaball_lava"))
        {
            o.SwitchOff();
            particle.SwitchOff();
            Puff(particle.position);
        }
        else if (particle.CompareTag("Metaball_liquid") && other.CompareTag("Player") && !o.isHardened)
        {
            o.SetColor(Color.black * 0.6f);
            o.SetHeavy();
            o.RemoveGlow();
            particle.SetLifeTime(1f);
            Puff(particle.position);
        }
    }

    private static void Harden(LiquidParticle p)
    {
        p.Freeze();
        p.SetColor(Color.black * 0.6f);
    }

    private void Puff(Vector2 at)
    {
        foreach (var s in steam)
        {
            if (s.isPlaying) continue;
            s.transform.position = new Vector3(at, 0);
            s.Play();
            return;
        }
    }
}
