using System.Diagnostics;
using System.Globalization;
using System.Text;
using Marrowlake.Desktop;

namespace Marrowlake;

/// <summary>
/// The --frame-times file: one CSV line a frame with the milliseconds spent in each phase of the window's
/// loop, so a benchmark can tell the game's work (simulation and drawing) from the wait for the next frame.
/// Columns: input (window events and the finger), fixed (the fixed steps: physics, liquids), update (the
/// updates after them), render (the game's draws on the CPU), submit (the last batch handed to OpenGL),
/// gpu (waiting for OpenGL to finish drawing), present (the swap), wait (holding to the frame rate), frame,
/// jit: the time the runtime spent compiling code on the game thread since the last frame's line, and what else
/// the runtime did in that time: methods compiled on the game thread, garbage collections and their pauses (any
/// thread's), the kilobytes the game thread allocated, and how long the game thread stood ready but waited for a
/// core (Linux's run-queue wait) during the simulation and during the whole work: on a loaded machine that wait
/// is the machine's, not the game's.
/// </summary>
internal sealed class FrameTimes : IDisposable
{
    public const string Header = "frame,fixed_steps,input_ms,fixed_ms,update_ms,render_ms,submit_ms,gpu_ms,present_ms,wait_ms,frame_ms,jit_ms,jit_methods,gcs,gc_pause_ms,alloc_kb,sim_wait_ms,work_wait_ms";

    /// <summary>The moments a frame passed from one phase to the next (Stopwatch timestamps).</summary>
    public struct Stamps
    {
        public long Start, Simulate, Render, Submit, Gpu, Present, Wait;
        /// <summary>The game thread's run-queue wait so far (ns) at the work's start, the simulation's start and end, and the work's end.</summary>
        public long QueuedAtStart, QueuedAtSimulate, QueuedAtRender, QueuedAtWait;
        public int FixedSteps;
        public long FixedTicks;
    }

    private readonly StreamWriter _writer;
    private readonly string _path;
    private readonly StringBuilder _line = new(160);
    private Stamps _pending;
    private int _pendingFrame;
    private bool _hasPending;
    private int _frames;
    private TimeSpan _jitSeen = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    private long _methodsSeen = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    private int _gcsSeen = GC.CollectionCount(0);
    private TimeSpan _pauseSeen = GC.GetTotalPauseDuration();
    private long _allocatedSeen = GC.GetAllocatedBytesForCurrentThread();

    private FrameTimes(StreamWriter writer, string path)
    {
        _writer = writer;
        _path = path;
    }

    /// <summary>Opens the file and says on the console what the timings are taken against; null (said why) when it cannot be written.</summary>
    public static FrameTimes? Open(string path, RaylibBackend backend)
    {
        StreamWriter writer;
        try
        {
            writer = new StreamWriter(path, append: false, new UTF8Encoding(false), bufferSize: 1 << 16);
            writer.WriteLine(Header);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"marrowlake: cannot write the frame times to '{path}': {ex.Message}");
            return null;
        }
        bool gpu = backend.FinishGpu();
        Console.WriteLine($"frame-times: {path}; cap {WindowHost.TargetFps} fps by the loop's own pacing; renderer {backend.RendererName() ?? "unknown"}"
                          + (gpu ? "; GPU wait timed with glFinish" : "; GPU wait not measurable (no glFinish), it shows in present"));
        return new FrameTimes(writer, path);
    }

    public void Add(int frame, in Stamps stamps)
    {
        _pending = stamps;
        _pendingFrame = frame;
        _hasPending = true;
    }

    /// <summary>Closes the frame given to <see cref="Add"/> at <paramref name="end"/> (after the wait) and writes its line.</summary>
    public void EndFrame(long end)
    {
        if (!_hasPending) return;
        _hasPending = false;
        var s = _pending;
        double fixedMs = Ms(s.FixedTicks);
        _line.Clear();
        _line.Append(_pendingFrame.ToString(CultureInfo.InvariantCulture)).Append(',')
             .Append(s.FixedSteps.ToString(CultureInfo.InvariantCulture));
        Column(Ms(s.Simulate - s.Start));
        Column(fixedMs);
        Column(Math.Max(0, Ms(s.Render - s.Simulate) - fixedMs));
        Column(Ms(s.Submit - s.Render));
        Column(Ms(s.Gpu - s.Submit));
        Column(Ms(s.Present - s.Gpu));
        Column(Ms(s.Wait - s.Present));
        Column(Ms(end - s.Wait));
        Column(Ms(end - s.Start));
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        Column((jit - _jitSeen).TotalMilliseconds);
        _jitSeen = jit;
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Count(methods - _methodsSeen);
        _methodsSeen = methods;
        // Every collection counts as one of generation 0 too, whatever its depth.
        int gcs = GC.CollectionCount(0);
        Count(gcs - _gcsSeen);
        _gcsSeen = gcs;
        var pause = GC.GetTotalPauseDuration();
        Column((pause - _pauseSeen).TotalMilliseconds);
        _pauseSeen = pause;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Column((allocated - _allocatedSeen) / 1024.0);
        _allocatedSeen = allocated;
        Column((s.QueuedAtRender - s.QueuedAtSimulate) / 1e6);
        Column((s.QueuedAtWait - s.QueuedAtStart) / 1e6);
        try { _writer.WriteLine(_line); }
        catch (IOException) { } // a full disk loses timings, never the game
        _frames++;
    }

    private FileStream? _schedStat = OpenSchedStat();
    private readonly byte[] _schedBuffer = new byte[128];

    private static FileStream? OpenSchedStat()
    {
        // Opened on the game thread: /proc/thread-self is the thread that opens it.
        try { return new FileStream("/proc/thread-self/schedstat", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException) { return null; }
    }

    /// <summary>
    /// Nanoseconds the game thread has stood ready to run but waited for a core, since it began (the second figure
    /// of /proc/thread-self/schedstat); 0 where the system does not tell.
    /// </summary>
    public long RunQueueWait()
    {
        if (_schedStat is null) return 0;
        try
        {
            _schedStat.Position = 0;
            int n = _schedStat.Read(_schedBuffer, 0, _schedBuffer.Length);
            int i = 0;
            while (i < n && _schedBuffer[i] != ' ') i++;
            long wait = 0;
            for (i++; i < n && _schedBuffer[i] is >= (byte)'0' and <= (byte)'9'; i++) wait = wait * 10 + (_schedBuffer[i] - '0');
            return wait;
        }
        catch (IOException)
        {
            _schedStat = null;
            return 0;
        }
    }

    private void Count(long n) => _line.Append(',').Append(n.ToString(CultureInfo.InvariantCulture));

    private void Column(double ms) => _line.Append(',').Append(ms.ToString("0.000", CultureInfo.InvariantCulture));

    private static double Ms(long stopwatchTicks) => stopwatchTicks * 1000.0 / Stopwatch.Frequency;

    public void Dispose()
    {
        _schedStat?.Dispose();
        try { _writer.Dispose(); }
        catch (IOException ex) { Console.Error.WriteLine($"marrowlake: the frame times in '{_path}' may be cut short: {ex.Message}"); }
        Console.WriteLine($"frame-times: {_frames} frames written to {_path}");
    }
}
