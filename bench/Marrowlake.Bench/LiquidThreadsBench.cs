/*
 * Times one fixed physics step of a settled liquid at several solver thread counts and prints the
 * results as two tables. Run calls Measure once per particle count; each call builds its own
 * headless world, settles it, then rotates through the thread counts and returns step times and
 * allocated bytes keyed by count. The first table decides the exit code: allocation at a thread
 * count, or a slow median on eight threads, turns 0 into 1. The second compares one thread with
 * eight on smaller tanks and is only reported.
 */
using System.Diagnostics;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Bench;

/// <summary>
/// Large liquids on several cores: 10,000 and 20,000 particles in a container 60 wide with two sweeping pins,
/// one fixed step (1/60 s) timed at 1, 2, 4 and 8 threads. The thread counts take turns in short runs on the
/// same settled liquid so all of them see the same machine load; the load is printed, as the machine is shared.
/// Then level-sized liquids (500 to 6000 particles in a tank 15 wide) on one thread and on eight, the cores made
/// to join in however small the liquid: where eight start to pay is where the solver lets them.
/// </summary>
public static class LiquidThreadsBench
{
    private const float Dt = 1f / 60f;
    private static readonly int[] ThreadCounts = [1, 2, 4, 8];

    [BenchSuite("liquid-threads")]
    public static int Run(string[] args)
    {
        // A missing, non-numeric or non-positive first argument falls back to 5 rounds, so "0"
        // also gives 5.
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 5;
        Console.WriteLine($"liquid threads: {Environment.ProcessorCount} cores seen; load {Load()}");
        Console.WriteLine("| particles | threads | median ms | p90 ms | speed-up | B/step |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
        bool ok = true;
        // The second value is the highest median, in milliseconds, accepted on eight threads.
        foreach (var (n, target) in new[] { (10000, 1.5), (20000, 3.0) })
        {
            var times = Measure(n, rounds, out var bytes);
            double one = Median(times[1]);
            foreach (var t in ThreadCounts)
            {
                var s = times[t].Order().ToList();
                // With the default 5 rounds there are 150 samples, so the median is at index 75
                // and the p90 at index 135 of the sorted list.
                double med = s[s.Count / 2], p90 = s[(int)(s.Count * 0.9)];
                Console.WriteLine($"| {n} | {t} | {med:F3} | {p90:F3} | {one / med:F2}× | {bytes[t]:0.##} |");
                if (bytes[t] > 0) { ok = false; Console.WriteLine($"  target missed: {bytes[t]:0.##} bytes allocated per step"); }
            }
            double at8 = Median(times[8]);
            if (at8 > target) { ok = false; Console.WriteLine($"  target missed: {n} particles on 8 threads {at8:F3} ms > {target} ms"); }
        }
        Console.WriteLine();
        Console.WriteLine($"where the cores start to pay (the solver's own threshold: {ThreadedFromDefault()} particles)");
        Console.WriteLine("| particles | 1 thread ms | 8 threads ms | speed-up |");
        Console.WriteLine("|---:|---:|---:|---:|");
        foreach (var n in new[] { 500, 1000, 2000, 3000, 4000, 6000 })
        {
            // The returned dictionary holds only the counts passed in, so both 1 and 8 must be
            // listed for the lookups below.
            var times = Measure(n, rounds, out _, width: 15f, counts: [1, 8], everyCount: true);
            double one = Median(times[1]), eight = Median(times[8]);
            Console.WriteLine($"| {n} | {one:F3} | {eight:F3} | {one / eight:F2}× |");
        }
        Console.WriteLine($"load after: {Load()}");
        Console.WriteLine(ok ? "liquid threads: all targets met" : "liquid threads: TARGETS MISSED");
        return ok ? 0 : 1;
    }

    private static string Load()
    {
        // Where the file does not exist the read throws an IOException subclass, and the bench
        // carries on with "unknown".
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// Sorts a copy and takes the upper of the two middle values when the count is even; an empty
    /// list would throw.
    /// </summary>
    private static double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }

    private static int ThreadedFromDefault()
    {
        // A fresh host is used so the value read is the solver's own, untouched by the override
        // Measure makes in its worlds.
        using var host = new HeadlessHost(new AppOptions { Strict = true, LogSink = new Engine.Services.MemoryLogSink() });
        return PhysicsWorld2D.Of(host.App).Liquids.ThreadedFrom;
    }

    private static Dictionary<int, List<double>> Measure(int n, int rounds, out Dictionary<int, double> bytesPerStep,
        float width = 60f, int[]? counts = null, bool everyCount = false)
    {
        var threadCounts = counts ?? ThreadCounts;
        using var host = new HeadlessHost(new AppOptions { Strict = true, LogSink = new Engine.Services.MemoryLogSink() });
        float w = width;
        // The fill height grows with the particle count: 10000 particles at width 60 give 10000 /
        // (5.7 × 59.4) + 1.2, about 30.7 units.
        float h = n / (5.7f * (w - 0.6f)) + 1.2f;
        Wall("floor", new Vector2(0, -0.5f), new Vector2(w + 2, 1));
        // The walls are one unit thick and centred half a unit outside, so their inner faces lie
        // exactly at ±w/2.
        Wall("left", new Vector2(-w / 2 - 0.5f, h), new Vector2(1, 2 * h + 10));
        Wall("right", new Vector2(w / 2 + 0.5f, h), new Vector2(1, 2 * h + 10));
        float pinX = w * 0.2f;
        var pinA = Wall("pin a", new Vector2(-pinX, 4), new Vector2(0.4f, 6));
        var pinB = Wall("pin b", new Vector2(pinX, 4), new Vector2(0.4f, 6));
        var emitter = new GameObject("water");
        emitter.transform.position = new Vector3(0, h / 2 + 0.3f, 0);
        emitter.AddComponent<LiquidEmitter>(e => { e.shape = EmitterShape.Box; e.boxSize = new Vector2(w - 0.6f, h); e.defaultCount = n; e.speed = 0; });
        var physics = PhysicsWorld2D.Of(host.App);
        var liquid = physics.Liquids;
        host.Step();
        if (n == 10000) Console.WriteLine($"  the solver's own default: {liquid.Threads} threads, from {liquid.ThreadedFrom} particles");
        int step = 0;
        // The step counter is shared by warm-up and timed runs, so the pins keep sweeping smoothly
        // when the thread count changes. Each pin swings 3 units either side of its centre, and
        // pin b runs 90 steps (3 radians) ahead, nearly opposite to pin a.
        void One()
        {
            pinA.transform.position = new Vector3(-pinX + 3f * MathF.Sin(step * Dt * 2f), 4, 0);
            pinB.transform.position = new Vector3(pinX + 3f * MathF.Sin((step + 90) * Dt * 2f), 4, 0);
            physics.FixedStep();
            step++;
        }
        liquid.Threads = 8;
        // With the threshold at zero, small liquids also take the threaded path; the setting ends
        // with this call's host.
        if (everyCount) liquid.ThreadedFrom = 0;
        for (int i = 0; i < 180; i++) One();   // settle, and compile everything before timing
        // Every count's own path too (one thread runs the same pieces inline, and its loops are compiled then).
        foreach (var t in threadCounts)
        {
            liquid.Threads = t;
            for (int i = 0; i < 40; i++) One();
        }
        // A differing count is only noted; it does not fail the run.
        if (liquid.ParticleCount != n) Console.WriteLine($"  note: {liquid.ParticleCount} of {n} particles in the step");

        var times = threadCounts.ToDictionary(t => t, _ => new List<double>());
        var bytes = threadCounts.ToDictionary(t => t, _ => 0L);
        var steps = threadCounts.ToDictionary(t => t, _ => 0);
        var sw = new Stopwatch();
        for (int round = 0; round < rounds; round++)
            foreach (var t in threadCounts)
            {
                liquid.Threads = t;
                One();   // the first step on a new count wakes its workers
                for (int i = 0; i < 30; i++)
                {
                    // Both byte readings lie outside the stopwatch, and the sample is added to its
                    // list after the second, so neither the reading nor the list's growth distorts
                    // the result. The counter covers the calling thread only.
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    One();
                    sw.Stop();
                    bytes[t] += GC.GetAllocatedBytesForCurrentThread() - b0;
                    steps[t]++;
                    times[t].Add(sw.Elapsed.TotalMilliseconds);
                }
            }
        bytesPerStep = threadCounts.ToDictionary(t => t, t => bytes[t] / (double)steps[t]);
        return times;
    }

    private static GameObject Wall(string name, Vector2 c, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(c, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = size);
        return go;
    }
}
