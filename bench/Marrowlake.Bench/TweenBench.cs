/*
 * Measures the per-frame cost of running tweens by stepping a headless host with and without them,
 * then the cost of starting a tween over a running one. Run subtracts the baseline frame from the
 * tween frame, prints the difference and returns it as a pass or fail exit code. Each measurement
 * builds and disposes its own host, so the objects and tweens of one don't carry over into the
 * next.
 */
using System.Diagnostics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Tweening;

namespace Marrowlake.Bench;

/// <summary>
/// What running tweens cost a frame: a scene of objects stepped with no tweens (the baseline), then the
/// same scene with every object pulsing, sliding and counting. Reports time and bytes allocated per frame
/// on top of the baseline, and the cost of one request.
/// </summary>
public static class TweenBench
{
    /// <summary>
    /// Receives the value tween's updates. The method is found by the name string passed to
    /// OnUpdate in Measure, so renaming one means renaming the other.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Last;
        public void ScoreUpdateCallBack(int value) => Last = value;
    }

    [BenchSuite("tweens")]
    public static int Run(string[] args)
    {
        // A missing, non-numeric, zero or negative argument falls back to 300 objects, which also
        // keeps the divisions by the object count valid.
        int objects = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 300;
        const int warmup = 120, frames = 1200;

        var (baseMs, baseBytes) = Measure(objects, withTweens: false, warmup, frames);
        var (tweenMs, tweenBytes) = Measure(objects, withTweens: true, warmup, frames);
        var (requestBytes, requestUs) = MeasureRequests(objects);

        int tweens = objects * 3;
        Console.WriteLine($"tweens: {objects} objects, {tweens} running tweens (scale pingPong, move loop, value loop with a by-name int update)");
        Console.WriteLine($"  baseline frame      {baseMs * 1000:F1} us   {baseBytes:F0} B allocated");
        Console.WriteLine($"  frame with tweens   {tweenMs * 1000:F1} us   {tweenBytes:F0} B allocated");
        // Milliseconds times 1e6 gives nanoseconds: 0.09 ms extra over 900 tweens is 100 ns per
        // tween.
        Console.WriteLine($"  tweens add          {(tweenMs - baseMs) * 1000:F1} us/frame ({(tweenMs - baseMs) * 1e6 / tweens:F0} ns per tween), {tweenBytes - baseBytes:F0} B/frame");
        Console.WriteLine($"  one request         {requestUs:F2} us, {requestBytes:F0} B (replacing a running tween of the same kind)");
        // The frame budget is 16.7 ms for everything; tweens should be a rounding error in it and must
        // not feed the collector every frame.
        bool ok = (tweenMs - baseMs) < 1.0 && (tweenBytes - baseBytes) < 64;
        Console.WriteLine(ok ? "  within budget" : "  OVER BUDGET");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Builds the scene, steps it untimed for the warm-up, then averages time and allocation over
    /// the timed frames. The byte counter covers the calling thread only, so allocations on other
    /// threads don't show.
    /// </summary>
    private static (double MsPerFrame, double BytesPerFrame) Measure(int objects, bool withTweens, int warmup, int frames)
    {
        using var host = new HeadlessHost(new AppOptions { Strict = true, LogSink = new MemoryLogSink() });
        // The fixed seed gives the same layout and durations on every run with the same arguments.
        var rng = new Random(7);
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject($"icon{i}");
            go.transform.localPosition = new System.Numerics.Vector3(rng.Next(-500, 500), rng.Next(-900, 900), 0);
            go.AddComponent<Counter>();
            if (!withTweens) continue;
            // All three tweens loop, so they keep running however many frames are stepped. The
            // scale tween lasts between 0.5 and 1.5 seconds, which spreads the turning points over
            // different frames.
            Tween.ScaleTo(go, TweenArgs.New.X(1.1f).Y(1.1f).Time(0.5f + (float)rng.NextDouble()).Loop(LoopType.pingPong));
            Tween.MoveTo(go, TweenArgs.New.Y(go.transform.position.Y + 50).Time(0.7f).Ease(EaseType.easeOutCirc).Loop(LoopType.loop).IsLocal());
            Tween.ValueTo(go, TweenArgs.New.From(0).To(5000).Time(1.3f).Loop(LoopType.loop).OnUpdate("ScoreUpdateCallBack"));
        }
        host.Step(warmup);
        // Collects the garbage of setup and warm-up first, so it is less likely to set off a
        // collection inside the timed frames.
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Checks that the load was really there: 300 objects must still have 900 tweens, or the
        // per-tween figure would be divided by the wrong count.
        if (withTweens && Tween.Count() != objects * 3) throw new InvalidOperationException("tweens ended early");
        return (sw.Elapsed.TotalMilliseconds / frames, (after - before) / (double)frames);
    }

    /// <summary>
    /// Starts one scale tween per object per round and divides by the number of requests, 200
    /// rounds × 300 objects = 60,000 by default. The step after each round is inside the
    /// measurement, so every request also carries its share of a frame.
    /// </summary>
    private static (double Bytes, double Micros) MeasureRequests(int objects)
    {
        using var host = new HeadlessHost(new AppOptions { Strict = true, LogSink = new MemoryLogSink() });
        var all = new GameObject[objects];
        for (int i = 0; i < objects; i++) all[i] = new GameObject($"b{i}");
        // Both argument sets are built once up front, so building them isn't charged to the
        // requests.
        var small = TweenArgs.New.X(0.9f).Y(0.9f).Time(0.1f);
        var big = TweenArgs.New.X(1f).Y(1f).Time(0.1f);
        // Alternating the two targets gives every request a scale different from the last one.
        // These 20 rounds warm up the code and leave tweens in place for the timed rounds to
        // replace.
        for (int round = 0; round < 20; round++)
        {
            foreach (var go in all) Tween.ScaleTo(go, round % 2 == 0 ? small : big);
            host.Step();
        }
        const int rounds = 200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int round = 0; round < rounds; round++)
        {
            foreach (var go in all) Tween.ScaleTo(go, round % 2 == 0 ? small : big);
            host.Step();
        }
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        double count = (double)rounds * objects;
        return ((after - before) / count, sw.Elapsed.TotalMilliseconds * 1000 / count);
    }
}
