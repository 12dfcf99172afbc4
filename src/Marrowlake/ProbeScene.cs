using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake;

/// <summary>
/// A scene that exercises every kind of world drawing (sprites from SVG art, a broken file's placeholder,
/// concave polygons, rounded rectangles, circles, thick lines, a figure drawn in a set order, animation), so a
/// screenshot of it shows at a glance whether the drawing layer works. Always available as "DrawProbe".
/// </summary>
internal static class ProbeScene
{
    public const string Name = "DrawProbe";

    public static void Register(App app) => app.Scenes.Register(Name, Build);

    private static Color C(string hex) => Color.Hex(hex);

    private static void Build()
    {
        var art = new ArtLibrary(new EmbeddedArtSource(typeof(ProbeScene).Assembly, "probe/"));

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>(c => c.backgroundColor = C("#0B3D5C"));
        camGo.AddComponent<ProbeCameraFit>(f => f.Art = art);

        // Sand with a wavy top: a concave outline.
        var sand = new List<Vector2> { new(-17, -15), new(17, -15), new(17, -9) };
        for (int i = 0; i <= 24; i++)
        {
            float x = 17 - i * (34f / 24);
            sand.Add(new Vector2(x, -9 + MathF.Sin(i * 0.9f) * 0.8f));
        }
        Shape<PolygonRenderer>("Sand", Vector3.Zero, 0, p => { p.points = sand; p.fillColor = C("#E8C27A"); });

        // A stone container with a glass-clear inside and water in it.
        Shape<RoundedRectRenderer>("Stone", new Vector3(-8, -3, 0), 1, r => { r.size = new Vector2(10, 9); r.cornerRadius = 1.2f; r.fillColor = C("#6D5A4B"); });
        Shape<RoundedRectRenderer>("Inside", new Vector3(-8, -2.4f, 0), 2, r => { r.size = new Vector2(8, 7.6f); r.cornerRadius = 0.8f; r.fillColor = C("#1F6F8B"); r.outlineWidth = 0; });
        for (int i = 0; i < 14; i++)
        {
            var at = new Vector3(-11.2f + (i % 7) * 1.05f, -5.2f + (i / 7) * 0.9f, 0);
            Shape<CircleRenderer>($"Drop{i}", at, 3, c => { c.radius = 0.62f; c.fillColor = C("#4FC3F7").WithAlpha(0.85f); c.outlineWidth = 0; });
        }

        // A pin across the container: gold bar and round handle.
        Shape<RoundedRectRenderer>("PinBar", new Vector3(-5.5f, 1.6f, 0), 5, r => { r.size = new Vector2(9, 0.7f); r.cornerRadius = 0.35f; r.fillColor = C("#F2B705"); });
        Shape<CircleRenderer>("PinHandle", new Vector3(-0.4f, 1.6f, 0), 6, c => { c.radius = 0.9f; c.fillColor = C("#F2B705"); });

        // Lava poured as a thick line, and a star for a concave outline with many reflex corners.
        Shape<LineRenderer>("Lava", new Vector3(4, 6, 0), 4, l =>
        {
            l.points = new List<Vector2> { new(0, 0), new(2, -1.5f), new(3, -4), new(5.5f, -5), new(8, -4.5f) };
            l.width = 0.6f;
            l.color = C("#FF6A00");
        });
        var star = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 1.6f : 0.7f, t = MathF.PI / 2 + i * MathF.PI / 5;
            star.Add(new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
        }
        Shape<PolygonRenderer>("Star", new Vector3(12, 7, 0), 4, p => { p.points = star; p.fillColor = C("#FFC83D"); p.outlineColor = C("#13294B"); });

        // The fish from SVG, bobbing and turning round now and then.
        var fish = new GameObject("Fish");
        fish.transform.position = new Vector3(8, -4, 0);
        var body = new GameObject("Body", fish.transform);
        body.AddComponent<SpriteRenderer>(s => { s.sprite = art.Sprite("probe_fish", oversample: 2); s.sortingOrder = 10; });
        fish.AddComponent<Animator>(a => a.AddState("swim", new AnimationClip("swim", 2f)
            .Procedural("Body", (g, t) => g.transform.localPosition = new Vector3(0, 0.4f * MathF.Sin(t * MathF.PI), 0))
            .Rotation("Body", new Keyframe<float>(0, -4, Ease.Smooth), new Keyframe<float>(1, 4, Ease.Smooth), new Keyframe<float>(2, -4))));

        // A figure of three parts drawn tail, body, eye; and its twin shown as a black shape above everything.
        Figure("Boss", new Vector3(-10, 7, 0), 8, Color.white);
        Figure("BossShadow", new Vector3(-3, 7, 0), 18, Color.black);

        // Liquid drawn the metaball way: blobs merge into one body with a light rim.
        var pool = new GameObject("MetaballPool");
        pool.transform.position = new Vector3(8, -10.5f, 0);
        pool.AddComponent<ProbeMetaballs>(m =>
        {
            m.sortingOrder = 3;
            for (int i = 0; i < 18; i++) m.blobs.Add(new Vector2(-4.5f + (i % 9) * 1.1f, (i / 9) * 0.9f + (i % 2) * 0.3f));
            m.blobs.Add(new Vector2(-6.5f, 2.2f)); // one drop on its own keeps its round outline
        });

        // A file that does not parse shows the placeholder, never a crash.
        var broken = new GameObject("Broken");
        broken.transform.position = new Vector3(13.5f, -3, 0);
        broken.AddComponent<SpriteRenderer>(s => { s.sprite = art.Sprite("probe_broken"); s.sortingOrder = 10; });

    }

    private static T Shape<T>(string name, Vector3 at, int order, Action<T> set) where T : Renderer, new()
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.AddComponent<T>(r =>
        {
            r.sortingOrder = order;
            if (r is ShapeRenderer s) { s.outlineColor = C("#3B2A1E"); s.outlineWidth = 0.12f; }
            set(r);
        });
    }

    private static void Figure(string name, Vector3 at, int order, Color tint)
    {
        var root = new GameObject(name);
        root.transform.position = at;
        var fig = root.AddComponent<SpriteFigure>(f => { f.sortingOrder = order; f.color = tint; f.drawOrder = new List<string> { "Fin", "Body", "Eye" }; });
        var eye = new GameObject("Eye", root.transform);
        eye.transform.localPosition = new Vector3(-1.2f, 0.5f, 0);
        eye.AddComponent<CircleRenderer>(c => { c.radius = 0.45f; c.fillColor = Color.white; c.outlineWidth = 0.1f; });
        var bodyGo = new GameObject("Body", root.transform);
        bodyGo.AddComponent<RoundedRectRenderer>(r => { r.size = new Vector2(4.5f, 3); r.cornerRadius = 1.4f; r.fillColor = C("#8BD63A"); r.outlineWidth = 0.12f; });
        var fin = new GameObject("Fin", root.transform);
        fin.transform.localPosition = new Vector3(2.3f, 0, 0);
        fin.AddComponent<PolygonRenderer>(p =>
        {
            p.points = new List<Vector2> { new(-0.5f, 0), new(1.2f, 1.4f), new(0.6f, 0), new(1.2f, -1.4f) };
            p.fillColor = C("#E53935");
            p.outlineWidth = 0.1f;
        });
        root.AddComponent<Animator>(a => a.AddState("wag", new AnimationClip("wag", 1f)
            .Rotation("Fin", new Keyframe<float>(0, -15, Ease.Smooth), new Keyframe<float>(0.5f, 15, Ease.Smooth), new Keyframe<float>(1, -15))));
        _ = fig;
    }
}

/// <summary>Keeps 33.5 × 20 world units in view whatever the window's shape (the probe's own camera fit).</summary>
internal sealed class ProbeCameraFit : Component
{
    public ArtLibrary? Art;
    private int _w, _h;

    protected override void Update()
    {
        var s = App.Current.Screen;
        if (s.Width == _w && s.Height == _h) return;
        _w = s.Width; _h = s.Height;
        float a = 33.5f * _h / _w * 0.5f, b = 20f * _w / _h * 0.5f * ((float)_h / _w);
        GetComponent<Camera>()!.orthographicSize = MathF.Max(a, b);
    }

    protected override void OnDestroy() => Art?.Dispose();
}
