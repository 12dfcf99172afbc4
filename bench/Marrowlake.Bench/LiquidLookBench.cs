using System.Diagnostics;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Bench;

/// <summary>
/// What the liquid drawing costs per look: the metaball pass on the raster backend (540 × 960) with the same
/// particles split over one, two, three and five looks, at 250 and 2000 particles, drawn with a pass for each
/// look (the way the liquids were drawn before they shared one field) and in the one pass, side by side in
/// alternating rounds so both see the same machine. The pass's cost is the scene's drawing with the liquid less
/// the drawing without it. Targets: an extra look under 0.3 ms, 2000 particles under 1.5× the cost of 250.
/// <code>dotnet run -c Release --project bench/Marrowlake.Bench -- liquid-looks [ROUNDS]</code>
/// </summary>
public static class LiquidLookBench
{
    private static readonly LiquidKind[] Kinds = [LiquidKind.Water, LiquidKind.Lava, LiquidKind.Toxic, LiquidKind.Gas, LiquidKind.Toxic];
    private static readonly int[] LookCounts = [1, 2, 3, 5];
    private static readonly int[] Sizes = [250, 2000];

    [BenchSuite("liquid-looks")]
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 3;
        var times = new Dictionary<(bool Separate, int Looks, int N), List<double>>();
        foreach (var separate in new[] { true, false }) Measure(250, 2, separate); // compiles the code and warms the caches
        for (int round = 0; round < rounds; round++)
            foreach (var n in Sizes)
            foreach (var looks in LookCounts)
            foreach (var separate in new[] { true, false })
            {
                var key = (separate, looks, n);
                if (!times.TryGetValue(key, out var list)) times[key] = list = new();
                list.Add(Measure(n, looks, separate));
            }

        Console.WriteLine($"liquid looks: metaball pass on the raster backend, 540×960, ms a frame, medians of {rounds} alternating rounds");
        Console.WriteLine("| particles | looks | a pass per look | one pass |");
        Console.WriteLine("|---:|---:|---:|---:|");
        foreach (var n in Sizes)
        foreach (var looks in LookCounts)
            Console.WriteLine($"| {n} | {looks} | {Median(times[(true, looks, n)]):F2} | {Median(times[(false, looks, n)]):F2} |");
        bool ok = true;
        foreach (var separate in new[] { true, false })
        {
            string how = separate ? "a pass per look" : "one pass";
            foreach (var n in Sizes)
            {
                double extra = (Median(times[(separate, 5, n)]) - Median(times[(separate, 1, n)])) / 4;
                Console.WriteLine($"{how}: each extra look at {n} particles {extra:F2} ms (target < 0.3)");
                if (!separate && extra >= 0.3) ok = false;
            }
            double ratio = Median(times[(separate, 1, 2000)]) / Median(times[(separate, 1, 250)]);
            Console.WriteLine($"{how}: 2000 particles cost {ratio:F2}× 250 (target ≤ 1.5)");
            if (!separate && ratio > 1.5) ok = false;
        }
        Console.WriteLine(ok ? "liquid looks: all targets met" : "liquid looks: TARGETS MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>The pass's milliseconds a frame with <paramref name="n"/> particles over <paramref name="looks"/> looks, each in a tank of its own.</summary>
    private static double Measure(int n, int looks, bool separate)
    {
        using var host = new HeadlessHost(new AppOptions { Strict = true, LogSink = new Engine.Services.MemoryLogSink(), ScreenWidth = 540, ScreenHeight = 960 });
        using var gfx = new RasterBackend(540, 960);
        RenderSetup.Install(host.App, gfx);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 4, -10);
        cam.AddComponent<Camera>(c => c.orthographicSize = 29.78f);
        var liquids = new GameObject("Liquids").AddComponent<LiquidRenderer>();
        liquids.SeparateLookPasses = separate;
        // One tank 20 wide split into as many as there are looks; gas fills its own from the lid down.
        float w = 20f / looks, h = n / (5.7f * 19.4f) + 1.2f;
        for (int k = 0; k < looks; k++)
        {
            float x0 = -10 + k * w;
            Wall("floor" + k, new Vector2(x0 + w / 2, -0.5f), new Vector2(w, 1));
            Wall("lid" + k, new Vector2(x0 + w / 2, h + 1.5f), new Vector2(w, 1));
            Wall("side" + k, new Vector2(x0, h / 2 + 0.5f), new Vector2(0.4f, h + 3));
            var e = new GameObject("liquid" + k);
            e.transform.position = new Vector3(x0 + w / 2, h / 2 + 0.3f, 0);
            e.AddComponent<LiquidEmitter>(x =>
            {
                x.shape = EmitterShape.Box; x.boxSize = new Vector2(w - 0.8f, h); x.defaultCount = n / looks; x.speed = 0; x.kind = Kinds[k];
            });
        }
        Wall("side", new Vector2(10, h / 2 + 0.5f), new Vector2(0.4f, h + 3));
        host.Step(60);
        if (looks == 5)
        {
            // The fifth tank's liquid turns to rock.
            var solver = PhysicsWorld2D.Of(host.App).Liquids;
            for (int i = 0; i < solver.Count; i++)
                if (solver.X(i) > 10 - w) { solver.Freeze(i); solver.MakeHeavy(i); }
        }
        double with = Time(host, gfx, 40);
        EngineObject.DestroyImmediate(liquids.gameObject);
        return with - Time(host, gfx, 30);
    }

    private static double Time(HeadlessHost host, RasterBackend gfx, int frames)
    {
        var list = new List<double>();
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            gfx.BeginFrame(540, 960);
            sw.Restart();
            WorldRenderSystem.Of(host.App).Render();
            sw.Stop();
            gfx.EndFrame();
            if (f >= 5) list.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Median(list);
    }

    private static void Wall(string name, Vector2 c, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(c, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = size);
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }
}
