using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace Marrowlake;

/// <summary>
/// What the runtime did behind a slow frame: with MARROWLAKE_HITCH_TRACE=FILE the window writes one CSV line for
/// every method compiled (which one, at which tier, how long, on the game thread or not), every garbage
/// collection (generation, reason, pause) and every stop of all threads the runtime made for its own reasons
/// (tiered compilation's call counting, for one), and every call of the game's own code that took 0.1 ms or more
/// (a component's update, a system's step, a scene's load), each with the frame it fell in. The frame-times file then
/// tells how slow each frame was and this file what it held. The runtime hands its events over on a thread of
/// its own, late; they carry their own time stamps, so the frame is found when the file is written.
/// </summary>
internal sealed class HitchTrace : EventListener
{
    public const string Variable = "MARROWLAKE_HITCH_TRACE";
    public const string Header = "frame,kind,ms,game_thread,detail";

    // The runtime's keywords: GC 0x1, JIT 0x10, interop 0x2000 (which call a marshalling stub is made for).
    private const EventKeywords Keywords = (EventKeywords)0x2011;

    private readonly record struct Entry(DateTime At, string Kind, double Ms, bool GameThread, string Detail);

    private readonly string _path;
    private readonly object _gate = new();
    private readonly List<Entry> _entries = new();
    private readonly List<(DateTime At, int Frame)> _frames = new();
    private readonly Dictionary<long, DateTime> _jitStarts = new();
    private readonly Dictionary<long, string> _jitNames = new();
    private readonly Dictionary<long, string> _stubFor = new();
    private DateTime _suspendStart;
    private bool _inGc;
    private int _gcDepth;
    private string _gcReason = "";
    private string _suspendReason = "";
    private readonly long _gameThread = CurrentOsThread();
    private bool _ready;

    private HitchTrace(string path)
    {
        _path = path;
        lock (_gate) _ready = true;
        foreach (var source in EventSource.GetSources()) Attach(source);
    }

    /// <summary>Starts the trace when the variable names a file; null otherwise.</summary>
    public static HitchTrace? FromEnvironment()
        => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new HitchTrace(Path.GetFullPath(path)) : null;

    /// <summary>Called at each frame's start on the game thread.</summary>
    public void Frame(int frame)
    {
        lock (_gate) _frames.Add((DateTime.UtcNow, frame));
    }

    /// <summary>A call of the game's that took long (see <see cref="Engine.Hosting.App.SlowCalls"/>), on the game thread.</summary>
    public void SlowCall(string what, long stopwatchTicks)
    {
        double ms = stopwatchTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        lock (_gate) _entries.Add(new Entry(DateTime.UtcNow.AddMilliseconds(-ms), "call", ms, true, what));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Sources made before the constructor's body ran come here first; they are attached again from it.
        bool ready;
        lock (_gate) ready = _ready;
        if (ready) Attach(source);
    }

    private void Attach(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Keywords);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        bool game = e.OSThreadId == _gameThread;
        lock (_gate)
        {
            switch (e.EventName)
            {
                case "MethodJittingStarted_V1" or "MethodJittingStarted":
                    {
                        long id = Convert.ToInt64(Payload(e, "MethodID"), CultureInfo.InvariantCulture);
                        _jitStarts[id] = e.TimeStamp;
                        _jitNames[id] = $"{Payload(e, "MethodNamespace")}::{Payload(e, "MethodName")}";
                        break;
                    }
                case "MethodLoadVerbose_V1" or "MethodLoadVerbose_V2" or "MethodLoadVerbose":
                    {
                        long id = Convert.ToInt64(Payload(e, "MethodID"), CultureInfo.InvariantCulture);
                        uint flags = Convert.ToUInt32(Payload(e, "MethodFlags"), CultureInfo.InvariantCulture);
                        if ((flags & 0x8) == 0) break; // precompiled code being loaded, not a compile
                        double ms = _jitStarts.Remove(id, out var began) ? (e.TimeStamp - began).TotalMilliseconds : 0;
                        if (!_jitNames.Remove(id, out var name)) name = $"{Payload(e, "MethodNamespace")}::{Payload(e, "MethodName")}";
                        if (_stubFor.Remove(id, out var target)) name += " for " + target;
                        _entries.Add(new Entry(e.TimeStamp, "jit " + Tier(flags), ms, game, name));
                        break;
                    }
                case "ILStubGenerated":
                    {
                        long id = Convert.ToInt64(Payload(e, "StubMethodID"), CultureInfo.InvariantCulture);
                        _stubFor[id] = $"{Payload(e, "ManagedInteropMethodNamespace")}::{Payload(e, "ManagedInteropMethodName")}";
                        break;
                    }
                case "GCStart_V2" or "GCStart_V1" or "GCStart":
                    _inGc = true;
                    _gcDepth = Convert.ToInt32(Payload(e, "Depth"), CultureInfo.InvariantCulture);
                    _gcReason = Payload(e, "Reason")?.ToString() ?? "";
                    break;
                case "GCSuspendEEBegin_V1" or "GCSuspendEEBegin":
                    _suspendStart = e.TimeStamp;
                    _suspendReason = Payload(e, "Reason")?.ToString() ?? "";
                    break;
                case "GCRestartEEEnd_V1" or "GCRestartEEEnd":
                    {
                        // From the stop of all threads to their restart: a collection (with its generation) or one
                        // of the runtime's own stops.
                        double ms = (e.TimeStamp - _suspendStart).TotalMilliseconds;
                        _entries.Add(_inGc
                            ? new Entry(_suspendStart, $"gc{_gcDepth}", ms, game, $"reason {_gcReason}")
                            : new Entry(_suspendStart, "suspend", ms, game, $"reason {_suspendReason}"));
                        _inGc = false;
                        break;
                    }
            }
        }
    }

    private static object? Payload(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 && e.Payload is { } p && i < p.Count ? p[i] : null;
    }

    // The runtime's optimisation tier, in bits 7-9 of a method's flags.
    private static string Tier(uint flags) => ((flags >> 7) & 7) switch
    {
        1 => "minopt",
        2 => "optimized",
        3 => "tier0",
        4 => "tier1",
        5 => "osr",
        6 => "tier0-instrumented",
        7 => "tier1-instrumented",
        _ => "unknown",
    };

    /// <summary>The OS thread id of the calling thread (Linux: /proc/thread-self points at PID/task/TID).</summary>
    private static long CurrentOsThread()
    {
        try
        {
            var target = new DirectoryInfo("/proc/thread-self").LinkTarget;
            if (target is not null && long.TryParse(Path.GetFileName(target), NumberStyles.Integer, CultureInfo.InvariantCulture, out long tid)) return tid;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }

    public override void Dispose()
    {
        base.Dispose();
        List<Entry> entries;
        List<(DateTime At, int Frame)> frames;
        lock (_gate)
        {
            entries = _entries.OrderBy(x => x.At).ToList();
            frames = _frames.ToList();
        }
        var text = new StringBuilder(Header).Append('\n');
        if (CodeWarmup.Report is { } warmup) text.Append("0,warm-up,0,0,\"").Append(warmup).Append("\"\n");
        int f = 0;
        foreach (var x in entries)
        {
            while (f < frames.Count && frames[f].At <= x.At) f++;
            int frame = f == 0 ? 0 : frames[f - 1].Frame;
            text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(',').Append(x.Kind).Append(',')
                .Append(x.Ms.ToString("0.000", CultureInfo.InvariantCulture)).Append(',').Append(x.GameThread ? '1' : '0').Append(',')
                .Append('"').Append(x.Detail.Replace('"', '\'')).Append('"').Append('\n');
        }
        try { File.WriteAllText(_path, text.ToString()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"marrowlake: cannot write the hitch trace to '{_path}': {ex.Message}");
        }
    }
}
