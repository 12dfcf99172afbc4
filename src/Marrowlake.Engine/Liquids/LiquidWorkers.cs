using System.Diagnostics;

namespace Marrowlake.Engine.Liquids;

/// <summary>
/// A few worker threads, started once and shared by every liquid, that run one step phase's chunks beside the
/// calling thread. Chunks only ever write their own share of the arrays, so who runs which chunk never shows in
/// the result. A job asks for a number of threads and gets no more: worker k joins only jobs of more than k
/// threads. A caller that finds the workers busy (another game's liquid stepping at the same moment, as in
/// tests) simply runs its chunks itself.
/// </summary>
internal static class LiquidWorkers
{
    private const int MostWorkers = 63;
    private static readonly object _gate = new();
    private static readonly SemaphoreSlim[] _wake = new SemaphoreSlim[MostWorkers + 1];
    // 1 while worker k waits on its semaphore (or is about to).
    private static readonly int[] _asleep = new int[MostWorkers + 1];
    private static int _workers;
    private static Action<int>? _body;
    private static int _chunks;
    // Workers 1 to this many take part in the current job.
    private static int _helpers;
    // The chunks are cut into one run each for the caller and the helpers, in order: each thread takes its own
    // run's chunks first (so it keeps working on the same stretch of particles from one phase to the next, in its
    // own cache), then helps with the others'. Per run, the job's number in the high half and the next chunk in
    // the low half: a worker that wakes late for a job already done cannot claim a chunk of the next one. The
    // cursors sit a cache line apart.
    private const int Pad = 16;
    private static readonly long[] _cursor = new long[(MostWorkers + 1) * Pad];
    private static int _runs;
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
            int helpers = Math.Min(Math.Min(threads, chunks) - 1, MostWorkers);
            while (_workers < helpers) StartWorker();
            int runs = helpers + 1;
            // Close the old job before changing what a job is, so a late worker's claim fails rather than mixing them.
            for (int r = 0; r < runs; r++) Interlocked.Exchange(ref _cursor[r * Pad], ((long)(_job + 1) << 32) | int.MaxValue);
            _body = body;
            _chunks = chunks;
            _helpers = helpers;
            _runs = runs;
            _fault = null;
            Volatile.Write(ref _done, 0);
            _job++;
            for (int r = 0; r < runs; r++) Interlocked.Exchange(ref _cursor[r * Pad], ((long)_job << 32) | (uint)RunStart(chunks, runs, r));
            // Only helpers gone to sleep need waking (the rest are spinning for this very job); a wake that finds its
            // worker already up costs that worker one extra spin later, never a job left undone.
            for (int w = 1; w <= helpers; w++)
                if (Volatile.Read(ref _asleep[w]) != 0 && Interlocked.Exchange(ref _asleep[w], 0) != 0) _wake[w].Release();
            Work(0);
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
        int me = ++_workers;
        _wake[me] = new SemaphoreSlim(0);
        var t = new Thread(() => Loop(me)) { IsBackground = true, Name = "liquid worker " + me };
        t.Start();
    }

    private static void Loop(int me)
    {
        while (true)
        {
            Volatile.Write(ref _asleep[me], 1);
            // A job that started just before this worker said it sleeps is still open: look once more.
            if (Volatile.Read(ref _body) is null || me > Volatile.Read(ref _helpers) || Interlocked.Exchange(ref _asleep[me], 0) == 0)
                _wake[me].Wait();
            // The step's next phase follows within a millisecond: stay awake for it (busy, not yielding, which on a
            // crowded machine can hand the core away for a whole time slice) rather than sleep and be woken.
            while (true)
            {
                // The job is read before working on it: one that starts while this worker is still busy with the
                // last must not be taken for the one already done.
                int job = Volatile.Read(ref _job);
                Work(me);
                long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 500;
                bool more = false;
                while (Stopwatch.GetTimestamp() < until)
                {
                    if (Volatile.Read(ref _job) != job && me <= Volatile.Read(ref _helpers)) { more = true; break; }
                    Thread.SpinWait(10);
                }
                if (!more) break;
            }
        }
    }

    private static int RunStart(int chunks, int runs, int r) => (int)((long)chunks * r / runs);

    /// <summary>Claims and runs chunks of the current job, its own run first, until none are left (or the job is not this worker's).</summary>
    private static void Work(int me)
    {
        // Read in this order: a job number that is still the cursors' proves these belong to it.
        int job = Volatile.Read(ref _job);
        var body = Volatile.Read(ref _body);
        int chunks = _chunks, runs = _runs, helpers = _helpers;
        if (body is null || me > helpers) return;
        for (int k = 0; k < runs; k++)
        {
            int r = (me + k) % runs;
            int end = RunStart(chunks, runs, r + 1);
            while (true)
            {
                long v = Interlocked.Read(ref _cursor[r * Pad]);
                if ((int)(v >> 32) != job) return;
                int chunk = (int)(v & 0xFFFFFFFF);
                if (chunk >= end) break;
                if (Interlocked.CompareExchange(ref _cursor[r * Pad], v + 1, v) != v) continue;
                try { body(chunk); }
                catch (Exception e) { _fault ??= e; }
                Interlocked.Increment(ref _done);
            }
        }
    }
}
