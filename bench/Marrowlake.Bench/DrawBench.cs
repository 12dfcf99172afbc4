using System.Diagnostics;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Bench;

/// <summary>
/// What drawing the world costs the CPU a frame: a level-sized scene of sprites, shapes and animated figures
/// stepped with no drawing backend (the baseline: logic and animation only), then the same scene drawn through
/// a backend that takes the vertices and discards them. The difference is the world pass itself: sorting,
/// culling, matrices, tessellation and vertex building. GPU time is not in it.
/// </summary>
public static class DrawBench
{
    [BenchSuite("draw")]
    public static int Run(string[] args)
    {
        int sprites = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 400;
        const int warmup = 120, frames = 1200;
        var (baseMs, baseBytes, _) = Measure(sprites, draw: false, warmup, frames);
        var (drawMs, drawBytes, gfx) = Measure(sprites, draw: true, warmup, frames);

        Console.WriteLine($"draw: {sprites} sprites, {sprites / 4} shapes (polygons, rounded boxes, circles, lines), {sprites / 20} animated figures of 3 parts");
        Console.WriteLine($"  baseline frame      {baseMs * 1000:F1} us   {baseBytes:F0} B allocated");
        Console.WriteLine($"  frame with drawing  {drawMs * 1000:F1} us   {drawBytes:F0} B allocated");
        Console.WriteLine($"  the world pass adds {(drawMs - baseMs) * 1000:F1} us/frame, {drawBytes - baseBytes:F0} B/frame; {gfx!.Draws / (warmup + frames)} draws and {gfx.Vertices / (warmup + frames)} vertices a frame");
        // A frame has 16.7 ms for simulation and drawing together; the CPU side of drawing a level should take
        // a small part of it and never feed the collector.
        bool ok = (drawMs - baseMs) < 2.0 && (drawBytes - baseBytes) < 64;
        Console.WriteLine(ok ? "  within budget" : "  OVER BUDGET");
        return ok ? 0 : 1;
    }

    private static (double Ms, double Bytes, CountingBackend? Gfx) Measure(int sprites, bool draw, int warmup, int frames)
    {
        using var host = new HeadlessHost(new AppOptions { Strict = true, LogSink = new MemoryLogSink() });
        CountingBackend? gfx = draw ? RenderSetup.Install(host.App, new CountingBackend()) : null;
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => c.orthographicSize = 29.78f);
        var rng = new Random(11);
        var tex = new Texture2D(64, 64);
        var sprite = Sprite.Create(tex, new Vector2(0.5f, 0.5f), 32);
        Vector3 Anywhere() => new(rng.Next(-16, 17), rng.Next(-28, 29), 0);
        for (int i = 0; i < sprites; i++)
        {
            var go = new GameObject($"s{i}");
            go.transform.position = Anywhere();
            go.transform.localRotationZ = rng.Next(360);
            go.AddComponent<SpriteRenderer>(r => { r.sprite = sprite; r.sortingOrder = rng.Next(10); });
        }
        for (int i = 0; i < sprites / 4; i++)
        {
            var go = new GameObject($"shape{i}");
            go.transform.position = Anywhere();
            switch (i % 4)
            {
                case 0: go.AddComponent<PolygonRenderer>(p => { p.points = new() { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) }; p.outlineWidth = 0.1f; }); break;
                case 1: go.AddComponent<RoundedRectRenderer>(r => { r.size = new Vector2(4, 1); r.cornerRadius = 0.4f; r.outlineWidth = 0.1f; }); break;
                case 2: go.AddComponent<CircleRenderer>(c => { c.radius = 0.8f; c.outlineWidth = 0.1f; }); break;
                default: go.AddComponent<LineRenderer>(l => { l.points = new() { new(0, 0), new(2, 1), new(3, -1) }; l.width = 0.3f; }); break;
            }
        }
        for (int i = 0; i < sprites / 20; i++)
        {
            var root = new GameObject($"figure{i}");
            root.transform.position = Anywhere();
            root.AddComponent<SpriteFigure>(f => f.drawOrder = new() { "tail", "body", "eye" });
            foreach (var part in new[] { "eye", "body", "tail" })
                new GameObject(part, root.transform).AddComponent<SpriteRenderer>(r => r.sprite = sprite);
            root.AddComponent<Animator>(a => a.AddState("wag", new AnimationClip("wag", 1f)
                .Rotation("tail", new Keyframe<float>(0, -15), new Keyframe<float>(0.5f, 15), new Keyframe<float>(1, -15))
                .Position("body", new Keyframe<Vector3>(0, Vector3.Zero), new Keyframe<Vector3>(0.5f, Vector3.UnitY), new Keyframe<Vector3>(1, Vector3.Zero))));
        }
        host.Step(warmup);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds / frames, (after - before) / (double)frames, gfx);
    }
}
