using System.Diagnostics;

namespace Marrowlake.Engine.Liquids;

/// <summary>
/// A few worker threads, started once and shared by every liquid, that run one step phase's chunks beside the
/// calling thread. Chunks only ever write their own share of the arrays, so who runs which chunk never shows in
/// the result. A caller that finds the workers busy (another game's liquid stepping at the same moment, as in
/// tests) simply runs its chunks itself.
/// </summary>
internal static class LiquidWorkers
{
    private static readonly object _gate = new();
    private static readonly SemaphoreSlim _wake = new(0);
    private static int _workers;
    private static Action<int>? _body;
    private static int _chunks;
    // The job's number in the high half, the next chunk to hand out in the low half: a worker that wakes late
    // for a job already done cannot claim a chunk of the next one by mistake.
    private static long _next;
    private static int _done;
    private static int _job;
    private static Exception? _fault;

    /// <summary>Runs <paramref name="body"/> for chunks 0 to <paramref name="chunks"/> − 1 on up to <paramref name="threads"/> threads.</summary>
    public static void Run(int chunks, Action<int> body, int threads)
    {
        if (threads <= 1 || chunks <= 1 || !Monitor.TryEnter(_gate))
        {
            for (int k = 0; k < chunks; k++) body(k);
            return;
        }
        try
        {
            int helpers = Math.Min(threads, chunks) - 1;
            while (_workers < helpers) StartWorker();
            // Close the old job before changing what a job is, so a late worker's claim fails rather than mixing them.
            Interlocked.Exchange(ref _next, ((long)(_job + 1) << 32) | int.MaxValue);
            _body = body;
            _chunks = chunks;
            _fault = null;
            Volatile.Write(ref _done, 0);
            _job++;
            Interlocked.Exchange(ref _next, (long)_job << 32);
            int sleeping = helpers - _wake.CurrentCount;
            if (sleeping > 0) _wake.Release(sleeping);
            Work();
            // The last chunks are a few microseconds away: wait for them busy (a sleep would cost a millisecond).
            while (Volatile.Read(ref _done) < chunks) Thread.SpinWait(10);
            _body = null;
            if (_fault is { } fault) throw new AggregateException("a liquid step chunk failed", fault);
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    private static void StartWorker()
    {
        var t = new Thread(Loop) { IsBackground = true, Name = "liquid worker " + (_workers + 1) };
        t.Start();
        _workers++;
    }

    private static void Loop()
    {
        while (true)
        {
            _wake.Wait();
            // The step's next phase follows within a millisecond: stay awake for it (busy, not yielding, which on a
            // crowded machine can hand the core away for a whole time slice) rather than sleep and be woken.
            while (true)
            {
                Work();
                int job = Volatile.Read(ref _job);
                long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 500;
                while (Volatile.Read(ref _job) == job && Stopwatch.GetTimestamp() < until) Thread.SpinWait(10);
                if (Volatile.Read(ref _job) == job) break;
            }
        }
    }

    /// <summary>Claims and runs chunks of the current job until none are left.</summary>
    private static void Work()
    {
        while (true)
        {
            long v = Interlocked.Read(ref _next);
            int chunk = (int)(v & 0xFFFFFFFF);
            // Read before the claim: a claim that succeeds proves the job was still running when these were read.
            var body = _body;
            int chunks = _chunks;
            if (body is null || chunk >= chunks) return;
            if (Interlocked.CompareExchange(ref _next, v + 1, v) != v) continue;
            try { body(chunk); }
            catch (Exception e) { _fault ??= e; }
            Interlocked.Increment(ref _done);
        }
    }
}
