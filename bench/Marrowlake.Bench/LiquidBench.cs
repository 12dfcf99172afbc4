/*
 * Compares the engine's liquid with a plain physics world holding one body per particle, and
 * checks the result against fixed targets. Run alternates OurStep and BareStep over four sizes,
 * keeps the figures of each round by particle count, and takes medians across rounds. Box and PinX
 * give both worlds the same container and pin motion, so a change to one scene has to be made in
 * the other. SceneBuild and MetaballPass follow on hosts of their own; the scene build is only
 * reported, while the other measurements can turn the exit code to 1.
 */
using System.Diagnostics;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Marrowlake.Bench;

/// <summary>
/// The liquid's cost. Our step (bodies, liquid, contact reports) with 250 to 2000 particles in a container with
/// two sweeping pins and a rock, beside a bare Aether world where every particle is a circle body doing the same;
/// runs alternate in one process so both see the same machine. Then allocations per step, building the lab
/// scene plus its first step, and the metaball pass at 250 and 2000 particles.
/// </summary>
public static class LiquidBench
{
    /// <summary>
    /// Used for the circle bodies in BareStep and their spacing; the emitter in OurStep is not
    /// given it.
    /// </summary>
    private const float Radius = 0.25f;
    /// <summary>
    /// Drives the bare world and the pins' clock. FixedStep takes no length, so the two worlds
    /// compare fairly only while the engine's own step is also 1/60 s.
    /// </summary>
    private const float Dt = 1f / 60f;

    [BenchSuite("liquids")]
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 3;
        int[] sizes = { 250, 500, 1000, 2000 };
        var ours = sizes.ToDictionary(n => n, _ => new List<double>());
        var bare = sizes.ToDictionary(n => n, _ => new List<double>());
        var jitters = sizes.ToDictionary(n => n, _ => new List<double>());
        var bytes = new Dictionary<int, double>();
        var substeps = new Dictionary<int, double>();

        // A round nobody counts: the code gets compiled and the caches warm before anything is timed.
        foreach (var n in sizes) { OurStep(n); BareStep(n); }
        for (int round = 0; round < rounds; round++)
            foreach (var n in sizes)
            {
                var (med, all, b, sub) = OurStep(n);
                ours[n].Add(med);
                var sortedAll = all.OrderBy(x => x).ToList();
                // Index 396 of 400 sorted steps over the median: the three slowest steps of a run
                // are ignored. A ratio is kept, not a time, so a machine that is slow throughout
                // does not look uneven.
                jitters[n].Add(sortedAll[(int)(sortedAll.Count * 0.99)] / sortedAll[sortedAll.Count / 2]);
                // The worst round counts here, unlike the times, because an allocation in any
                // round misses the target.
                bytes[n] = Math.Max(bytes.GetValueOrDefault(n), b);
                substeps[n] = sub;
                bare[n].Add(BareStep(n));
            }

        Console.WriteLine("liquids: one fixed step (1/60 s), container 20 wide, two pins sweeping, a rock; medians of " + rounds + " alternating rounds");
        Console.WriteLine("| particles | ours ms | p99/median | substeps | B/step | body per particle ms | speed-up |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
        bool ok = true;
        var med2 = new Dictionary<int, double>();
        foreach (var n in sizes)
        {
            double o = Median(ours[n]), a = Median(bare[n]);
            med2[n] = o;
            // Per run, the 99th percentile over the median step; the median of the runs (one run spoilt by another
            // program taking the core does not decide it).
            double jitter = Median(jitters[n]);
            Console.WriteLine($"| {n} | {o:F3} | {jitter:F2} | {substeps[n]:F2} | {bytes[n]:0.##} | {a:F3} | {a / o:F1}× |");
            // a / o is how many times faster the liquid is: 12 ms against 1.5 ms is 8× and passes,
            // 12 against 2.4 is 5× and misses.
            if (n == 2000 && a / o < 6) { ok = false; Console.WriteLine($"  target missed: at 2000 particles ours must be at least 6× faster"); }
            if (n == 250 && a / o < 2) { ok = false; Console.WriteLine($"  target missed: at 250 particles ours must be at least 2× faster"); }
            if (jitter > 1.5) { ok = false; Console.WriteLine($"  target missed: p99/median {jitter:F2} > 1.5 at {n}"); }
            // There is no tolerance: one object of 24 bytes in 400 steps gives 0.06 B a step and
            // fails.
            if (bytes[n] > 0) { ok = false; Console.WriteLine($"  target missed: {bytes[n]:F2} bytes allocated per step at {n}"); }
        }
        // Four times the particles should take about four times as long if the cost is linear; 4.5
        // leaves a little room, while a quadratic cost would give 16.
        double scale = med2[2000] / med2[500];
        Console.WriteLine($"t(2000)/t(500) = {scale:F2} (target ≤ 4.5)");
        if (scale > 4.5) ok = false;

        var (build, first) = SceneBuild();
        Console.WriteLine($"LiquidLab scene build {build:F2} ms, first step {first:F2} ms");

        var (m250, m2000) = MetaballPass();
        Console.WriteLine($"metaball pass (raster backend, 540×960, half-resolution density): 250 particles {m250:F2} ms, 2000 particles {m2000:F2} ms, ratio {m2000 / m250:F2} (target ≤ 1.5)");
        // Eight times the particles may cost at most half as much again, which holds only if the
        // pass depends mainly on pixels and not on particles.
        if (m2000 / m250 > 1.5) ok = false;

        Console.WriteLine(ok ? "liquids: all targets met" : "liquids: TARGETS MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Takes the upper middle value for an even count, so two rounds report the slower one. The
    /// list must not be empty.
    /// </summary>
    private static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }

    /// <summary>Pin motion shared by both worlds: left and right, 6 units a second.</summary>
    private static float PinX(int step, float home) => home + 3f * MathF.Sin(step * Dt * 2f);

    /// <summary>
    /// The width is fixed and the height grows with n, at 5.7 particles a square unit over the 19.4
    /// the emitter fills, plus 1.2 of margin. 250 particles give about 3.5 and 2000 about 19.3, so
    /// the density stays alike and only the amount changes.
    /// </summary>
    private static (float W, float H) Box(int n) => (20f, n / (5.7f * 19.4f) + 1.2f);

    private static (double Median, List<double> Samples, double BytesPerStep, double Substeps) OurStep(int n)
    {
        using var host = new HeadlessHost(new AppOptions { Strict = true, LogSink = new Engine.Services.MemoryLogSink() });
        var (w, h) = Box(n);
        // The floor's top lies at y = 0 and the side walls' inner faces at ±w/2, the same as in
        // BareStep.
        Wall("floor", new Vector2(0, -0.5f), new Vector2(w + 2, 1));
        Wall("left", new Vector2(-w / 2 - 0.5f, 14), new Vector2(1, 30));
        Wall("right", new Vector2(w / 2 + 0.5f, 14), new Vector2(1, 30));
        var pinA = Wall("pin a", new Vector2(-4, 4), new Vector2(0.4f, 6));
        var pinB = Wall("pin b", new Vector2(4, 4), new Vector2(0.4f, 6));
        var rock = new GameObject("rock");
        rock.transform.position = new Vector3(0, h + 2, 0);
        rock.AddComponent<CircleCollider2D>(c => c.radius = 0.8f);
        rock.AddComponent<Rigidbody2D>(b => b.mass = 3);
        var emitter = new GameObject("water");
        emitter.transform.position = new Vector3(0, h / 2 + 0.3f, 0);
        emitter.AddComponent<LiquidEmitter>(e => { e.shape = EmitterShape.Box; e.boxSize = new Vector2(w - 0.6f, h); e.defaultCount = n; e.speed = 0; });
        var physics = PhysicsWorld2D.Of(host.App);
        // One whole frame goes by before the loop, which then calls FixedStep directly and so
        // times the physics without the rest of a frame.
        host.Step();

        int step = 0;
        void One()
        {
            // Pin b runs 90 steps ahead, which is 1.5 s or 3 radians of the sine, so the pins move
            // almost in opposition. They cover -7 to -1 and 1 to 7 and never meet.
            pinA.transform.position = new Vector3(PinX(step, -4), 4, 0);
            pinB.transform.position = new Vector3(PinX(step + 90, 4), 4, 0);
            physics.FixedStep();
            step++;
        }
        for (int i = 0; i < 240; i++) One();   // settle and warm up

        const int count = 400;
        // Sized in advance, so that Add does not grow the list inside the stretch whose
        // allocations are counted.
        var samples = new List<double>(count);
        long subs = 0;
        var sw = new Stopwatch();
        // Counts this thread only; memory taken by other threads would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            One();
            sw.Stop();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            // The variable is looked up only after a step has allocated, so the check adds nothing
            // to a clean run. When it does print, the text it builds counts towards B/step as
            // well.
            if (b1 != b0 && Environment.GetEnvironmentVariable("ALLOCDEBUG") is not null) Console.WriteLine($"  step {i} of {n}: {b1 - b0} B");
            samples.Add(sw.Elapsed.TotalMilliseconds);
            subs += physics.Liquids.LastSubsteps;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Lost particles would make the step look cheaper than it is, so the shortfall is printed;
        // it does not fail the bench.
        if (physics.Liquids.ParticleCount != n) Console.WriteLine($"  note: {physics.Liquids.ParticleCount} of {n} particles in the step");
        var sorted = samples.OrderBy(x => x).ToList();
        return (sorted[count / 2], samples, (after - before) / (double)count, subs / (double)count);
    }

    /// <summary>
    /// Adds a collider and no Rigidbody2D, and returns the object so that the pins can be moved
    /// through their transform.
    /// </summary>
    private static GameObject Wall(string name, Vector2 c, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(c, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = size);
        return go;
    }

    /// <summary>
    /// The reference: the same container, pins and rock in Aether alone. It returns the median step
    /// in milliseconds and, unlike OurStep, measures no allocations.
    /// </summary>
    private static double BareStep(int n)
    {
        var world = new World(new AVec(0, -9.81f));
        var (w, h) = Box(n);
        void Static(Vector2 c, Vector2 size) => world.CreateRectangle(size.X, size.Y, 1, new AVec(c.X, c.Y), 0, BodyType.Static);
        Static(new Vector2(0, -0.5f), new Vector2(w + 2, 1));
        Static(new Vector2(-w / 2 - 0.5f, 14), new Vector2(1, 30));
        Static(new Vector2(w / 2 + 0.5f, 14), new Vector2(1, 30));
        var pinA = world.CreateRectangle(0.4f, 6, 1, new AVec(-4, 4), 0, BodyType.Kinematic);
        var pinB = world.CreateRectangle(0.4f, 6, 1, new AVec(4, 4), 0, BodyType.Kinematic);
        // Density is mass over area, 3 / (π · 0.8²), which gives the rock the same mass of 3 as in
        // OurStep.
        var rock = world.CreateCircle(0.8f, 3 / (MathF.PI * 0.64f), new AVec(0, h + 2), BodyType.Dynamic);
        // The same block of particles, each a body with a circle.
        float spacing = 2 * Radius * 0.9f;
        // The spacing is 0.45, so 19.4 / 0.45 gives 43 columns, and 2000 particles fill 47 rows,
        // the last one in part.
        int cols = (int)((w - 0.6f) / spacing), made = 0;
        for (int row = 0; made < n; row++)
            for (int c = 0; c < cols && made < n; c++, made++)
            {
                // Odd rows shift by half a spacing and rows rise by 0.866 of it, a hexagonal
                // packing. At 0.45 apart the circles of diameter 0.5 overlap at first, and the
                // untimed steps give them time to push apart. The last column of an odd row ends
                // at 9.9, just inside the wall at 10.
                var b = world.CreateCircle(Radius, 1f, new AVec(-w / 2 + 0.3f + (c + 0.5f + (row & 1) * 0.5f) * spacing, 0.3f + row * spacing * 0.866f), BodyType.Dynamic);
                b.FixtureList[0].Friction = 0.05f;
            }
        int step = 0;
        void One()
        {
            float ax = PinX(step, -4), bx = PinX(step + 90, 4);
            // A kinematic body moves by its velocity, so the gap to the target is divided by Dt to
            // arrive in one step: 0.05 units off means 3 units a second. Setting the position
            // would jump the pin without giving the contacts a speed.
            pinA.LinearVelocity = new AVec((ax - pinA.Position.X) / Dt, 0);
            pinB.LinearVelocity = new AVec((bx - pinB.Position.X) / Dt, 0);
            world.Step(Dt);
            step++;
        }
        for (int i = 0; i < 240; i++) One();
        // Half as many samples as OurStep takes, and only the median is used.
        const int count = 200;
        var samples = new List<double>(count);
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            One();
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        _ = rock;
        return samples.OrderBy(x => x).ElementAt(count / 2);
    }

    private static (double Build, double First) SceneBuild()
    {
        var builds = new List<double>();
        var firsts = new List<double>();
        for (int k = 0; k < 7; k++)
        {
            // A new host for each pass, so no scene or object carries over from the one before.
            using var host = new HeadlessHost(new AppOptions { Strict = true, LogSink = new Engine.Services.MemoryLogSink() });
            host.App.Scenes.Register(LiquidLabScene.Name, LiquidLabScene.Build);
            var sw = Stopwatch.StartNew();
            host.LoadScene(LiquidLabScene.Name);
            double build = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            host.Step();
            double first = sw.Elapsed.TotalMilliseconds;
            // Six of the seven passes remain, and Median takes the fourth smallest.
            if (k > 0) { builds.Add(build); firsts.Add(first); }   // the first run also pays for loading code
        }
        return (Median(builds), Median(firsts));
    }

    private static (double At250, double At2000) MetaballPass()
    {
        // Times the rendering of one settled scene with the liquid renderer and again without it,
        // and returns the difference in milliseconds.
        double Measure(int n)
        {
            using var host = new HeadlessHost(new AppOptions { Strict = true, LogSink = new Engine.Services.MemoryLogSink(), ScreenWidth = 540, ScreenHeight = 960 });
            var gfx = RenderSetup.Install(host.App, new RasterBackend(540, 960));
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 4, -10);
            cam.AddComponent<Camera>(c => c.orthographicSize = 29.78f);
            var liquids = new GameObject("Liquids").AddComponent<LiquidRenderer>();
            var (w, h) = Box(n);
            Wall("floor", new Vector2(0, -0.5f), new Vector2(w + 2, 1));
            Wall("left", new Vector2(-w / 2 - 0.5f, 14), new Vector2(1, 30));
            Wall("right", new Vector2(w / 2 + 0.5f, 14), new Vector2(1, 30));
            var e = new GameObject("water");
            e.transform.position = new Vector3(0, h / 2 + 0.3f, 0);
            e.AddComponent<LiquidEmitter>(x => { x.shape = EmitterShape.Box; x.boxSize = new Vector2(w - 0.6f, h); x.defaultCount = n; x.speed = 0; });
            // A second of simulated time for the liquid to fall into place. No step follows, so
            // the frames below draw the same still scene.
            host.Step(60);
            var times = new List<double>();
            var sw = new Stopwatch();
            for (int f = 0; f < 40; f++)
            {
                // Beginning and ending the frame stay outside the stopwatch, which leaves only the
                // world's rendering in the figure.
                gfx.BeginFrame(540, 960);
                sw.Restart();
                WorldRenderSystem.Of(host.App).Render();
                sw.Stop();
                gfx.EndFrame();
                if (f >= 5) times.Add(sw.Elapsed.TotalMilliseconds);
            }
            // The scene without liquid costs this much; the pass is the rest.
            EngineObject.DestroyImmediate(liquids.gameObject);
            // The emitter and the walls remain and only the renderer is gone, so the two sets of
            // frames differ by the liquid's drawing alone.
            var empty = new List<double>();
            for (int f = 0; f < 30; f++)
            {
                gfx.BeginFrame(540, 960);
                sw.Restart();
                WorldRenderSystem.Of(host.App).Render();
                sw.Stop();
                gfx.EndFrame();
                if (f >= 5) empty.Add(sw.Elapsed.TotalMilliseconds);
            }
            return Median(times) - Median(empty);
        }
        // The result is dropped: this call gets the code compiled, so that the 250 case does not
        // carry that cost and make the ratio look better.
        Measure(250);
        double a = Measure(250), b = Measure(2000);
        return (a, b);
    }
}
