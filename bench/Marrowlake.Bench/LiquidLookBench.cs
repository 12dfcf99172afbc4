using System.Diagnostics;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Bench;

/// <summary>
/// What the liquid drawing costs per look and per particle: the metaball pass on the raster backend (540 × 960)
/// with the same particles split over one, two, three and five looks, at 250 and 2000 particles. The pass's cost
/// is the scene's drawing with the liquid less the drawing without it. The 2000 particles are measured twice: in
/// a tank filled eight times as high (the area drawn grows with them) and as a finer liquid in the tank of the
/// 250 (particles of a third of the radius, the same area). Targets: an extra look under 0.3 ms, 2000 particles
/// under 1.5× the cost of 250. With --plain the liquids' textures are off, which shows how much of a look's cost
/// is its own texture.
/// <code>dotnet run -c Release --project bench/Marrowlake.Bench -- liquid-looks [ROUNDS] [--plain]</code>
/// </summary>
public static class LiquidLookBench
{
    private static readonly LiquidKind[] Kinds = [LiquidKind.Water, LiquidKind.Lava, LiquidKind.Toxic, LiquidKind.Gas, LiquidKind.Toxic];
    private static readonly int[] LookCounts = [1, 2, 3, 5];

    /// <summary>The cases measured: particles, and whether they are a finer liquid in the 250's tank.</summary>
    private static readonly (int N, bool Fine)[] Cases = [(250, false), (2000, false), (2000, true)];

    [BenchSuite("liquid-looks")]
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 3;
        Plain = args.Contains("--plain");
        var times = new Dictionary<(int Looks, int N, bool Fine), List<double>>();
        Measure(250, 2, false); // compiles the code and warms the caches
        for (int round = 0; round < rounds; round++)
            foreach (var (n, fine) in Cases)
            foreach (var looks in LookCounts)
            {
                var key = (looks, n, fine);
                if (!times.TryGetValue(key, out var list)) times[key] = list = new();
                list.Add(Measure(n, looks, fine));
            }

        Console.WriteLine($"liquid looks: metaball pass on the raster backend, 540×960, {(Plain ? "textures off, " : "")}ms a frame, medians of {rounds} rounds ({Environment.ProcessorCount} cores, load average {LoadAverage()})");
        Console.WriteLine("| particles | looks | tank filled higher | finer liquid, same tank |");
        Console.WriteLine("|---:|---:|---:|---:|");
        foreach (var looks in LookCounts)
            Console.WriteLine($"| 250 | {looks} | {Median(times[(looks, 250, false)]):F2} | |");
        foreach (var looks in LookCounts)
            Console.WriteLine($"| 2000 | {looks} | {Median(times[(looks, 2000, false)]):F2} | {Median(times[(looks, 2000, true)]):F2} |");
        bool ok = true;
        foreach (var (n, fine) in Cases)
        {
            double extra = (Median(times[(5, n, fine)]) - Median(times[(1, n, fine)])) / 4;
            Console.WriteLine($"each extra look at {n} particles{(fine ? " (finer)" : "")}: {extra:F2} ms (target < 0.3)");
            if (extra >= 0.3) ok = false;
        }
        double higher = Median(times[(1, 2000, false)]) / Median(times[(1, 250, false)]);
        double finer = Median(times[(1, 2000, true)]) / Median(times[(1, 250, false)]);
        Console.WriteLine($"2000 particles cost {finer:F2}× 250 as a finer liquid in the same tank (target ≤ 1.5); {higher:F2}× in a tank filled eight times as high");
        if (finer > 1.5) ok = false;
        Console.WriteLine($"load average {LoadAverage()}");
        Console.WriteLine(ok ? "liquid looks: all targets met" : "liquid looks: TARGETS MISSED");
        return ok ? 0 : 1;
    }

    private static bool Plain;

    /// <summary>The pass's milliseconds a frame with <paramref name="n"/> particles over <paramref name="looks"/> looks, each in a tank of its own.</summary>
    private static double Measure(int n, int looks, bool fine)
    {
        using var host = new HeadlessHost(new AppOptions { Strict = true, LogSink = new Engine.Services.MemoryLogSink(), ScreenWidth = 540, ScreenHeight = 960 });
        using var gfx = new RasterBackend(540, 960);
        RenderSetup.Install(host.App, gfx);
        var liquids = Tanks(host, n, looks, fine);
        if (Plain) LiquidPatterns.Of(host.App).Set(false);
        double with = Time(host, gfx, 40);
        EngineObject.DestroyImmediate(liquids.gameObject);
        return with - Time(host, gfx, 30);
    }

    /// <summary>
    /// A camera and one tank 20 units wide split into as many as there are looks, with <paramref name="n"/>
    /// particles settled in them for a second; the fifth look's tank holds rock. With <paramref name="fine"/>, the
    /// particles are made small enough to fill only as much of the tank as 250 would.
    /// </summary>
    public static LiquidRenderer Tanks(HeadlessHost host, int n, int looks, bool fine)
    {
        host.DrawsFrames = false;
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 4, -10);
        cam.AddComponent<Camera>(c => c.orthographicSize = 29.78f);
        var liquids = new GameObject("Liquids").AddComponent<LiquidRenderer>();
        var solver = PhysicsWorld2D.Of(host.App).Liquids;
        if (fine) solver.ParticleRadius *= MathF.Sqrt(250f / n);
        float w = 20f / looks, h = (fine ? 250 : n) / (5.7f * 19.4f) + 1.2f;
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
            for (int i = 0; i < solver.Count; i++)
                if (solver.X(i) > 10 - w) { solver.Freeze(i); solver.MakeHeavy(i); }
        }
        return liquids;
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

    public static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }

    /// <summary>The machine's load average over the last minute, five and fifteen ("?" where it cannot be read).</summary>
    public static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{parts[0]}, {parts[1]}, {parts[2]}";
        }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }
}
