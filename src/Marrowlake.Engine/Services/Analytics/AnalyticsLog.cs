using System.Text;
using System.Text.Json;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Engine.Services.Analytics;

/// <summary>
/// The game's analytics service on the desktop: events, user properties and the collection switch, recorded
/// as JSON lines appended to "analytics.jsonl" in the data folder, one line per call:
/// <code>
/// {"time":"2026-01-01T12:00:00.0000000+01:00","event":"daily_rewards","params":{"daycount":3}}
/// {"time":"…","user_property":"sign_up_method","value":"Google"}
/// {"time":"…","collection":true}
/// </code>
/// Nothing leaves the machine. Events are only recorded while collection is on, which it is not until switched
/// on; the rest are counted and dropped. Every call is safe from any thread (the dependency check answers on
/// a worker thread). A file that grows past <see cref="MaxBytes"/> is rolled over to "analytics.1.jsonl".
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";
    public const string RolledFileName = "analytics.1.jsonl";
    public const long MaxBytes = 1024 * 1024;
    /// <summary>Names are short identifiers: a letter, then letters, digits or underscores, at most this long.</summary>
    public const int MaxNameLength = 40;
    public const int MaxTextLength = 100;

    private readonly object _gate = new();
    private readonly string? _folder;
    private readonly Func<DateTime> _clock;
    private readonly ILogSink _log;
    private bool _collecting;
    private bool _warnedOff;
    private bool _checkedEnd;

    /// <param name="folder">The data folder's path, or null when the game has none.</param>
    /// <param name="clock">Local date and time for the lines' stamps.</param>
    /// <param name="log">Where diagnostic lines go (usable from any thread).</param>
    public AnalyticsLog(string? folder, Func<DateTime> clock, ILogSink log)
    {
        _folder = folder;
        _clock = clock;
        _log = log;
    }

    /// <summary>The running game's service, over its data folder and its device clock.</summary>
    public static AnalyticsLog Current
    {
        get
        {
            var app = App.Current;
            var s = app.GetService<AnalyticsLog>();
            if (s is null)
            {
                var device = Platform.Device;
                app.SetService(s = new AnalyticsLog(app.GetService<DataFolder>()?.Path, () => device.Now, app.LogSink));
            }
            return s;
        }
    }

    public string? FilePath => _folder is null ? null : Path.Combine(_folder, FileName);

    public bool CollectionEnabled { get { lock (_gate) return _collecting; } }

    /// <summary>Events dropped because collection was off or they could not be written.</summary>
    public int DroppedEvents { get; private set; }

    /// <summary>
    /// Checks that the log can be written, creating the data folder when it is missing. The answer arrives on a
    /// worker thread, so whoever waits for it must not touch game state there.
    /// </summary>
    public Task<AnalyticsStatus> CheckAndFixDependenciesAsync() => Task.Run(CheckNow);

    private AnalyticsStatus CheckNow()
    {
        if (_folder is null) return AnalyticsStatus.NoDataFolder;
        try
        {
            Directory.CreateDirectory(_folder);
            lock (_gate)
            {
                using var _ = new FileStream(Path.Combine(_folder, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            return AnalyticsStatus.Available;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return AnalyticsStatus.NotWritable;
        }
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (_gate)
        {
            _collecting = enabled;
            Append(w => w.WriteBoolean("collection", enabled));
        }
    }

    public void SetUserProperty(string name, string value)
    {
        if (!ValidName(name, "user property")) return;
        lock (_gate)
            Append(w =>
            {
                w.WriteString("user_property", name);
                w.WriteString("value", Clip(value));
            });
    }

    /// <summary>Records an event with its parameters, in the order given.</summary>
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (!ValidName(name, "event")) return;
        foreach (var p in parameters)
            if (!ValidName(p.Name, $"parameter of {name}")) return;
        lock (_gate)
        {
            if (!_collecting)
            {
                DroppedEvents++;
                if (!_warnedOff) _log.Write("info", $"analytics: collection is off; '{name}' and later events are not recorded until it is switched on");
                _warnedOff = true;
                return;
            }
            if (!Append(w =>
                {
                    w.WriteString("event", name);
                    w.WriteStartObject("params");
                    foreach (var p in parameters)
                    {
                        if (p.IsNumber) w.WriteNumber(p.Name, p.Number);
                        else w.WriteString(p.Name, Clip(p.Text!));
                    }
                    w.WriteEndObject();
                }))
                DroppedEvents++;
        }
    }

    private bool ValidName(string name, string what)
    {
        bool ok = !string.IsNullOrEmpty(name) && name.Length <= MaxNameLength && char.IsAsciiLetter(name[0])
                  && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
        if (!ok) _log.Write("warn", $"analytics: '{name}' is not a usable {what} name; not recorded");
        return ok;
    }

    private static string Clip(string s) => s.Length <= MaxTextLength ? s : s[..MaxTextLength];

    // One whole line per write, so a line is never interleaved with another; a last line cut short by a crash
    // gets its end first, so the next line starts on a line of its own.
    private bool Append(Action<Utf8JsonWriter> body)
    {
        var path = FilePath;
        if (path is null) return false;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", new DateTimeOffset(_clock()).ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(_folder!);
            RollOverIfFull(path);
            // Only a line cut short before this log began can be waiting for its end: looking at every write
            // would catch another game's line half-way through its write and end it twice.
            bool mend = !_checkedEnd && !EndsInNewline(path);
            _checkedEnd = true;
            byte[] line = mend ? [(byte)'\n', .. buffer.ToArray()] : buffer.ToArray();
            AppendFile.Write(path, line);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write("error", $"analytics: cannot write {path} ({ex.GetType().Name}: {ex.Message})");
            return false;
        }
    }

    private static bool EndsInNewline(string path)
    {
        using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        if (fs.Length == 0) return true;
        fs.Seek(-1, SeekOrigin.End);
        return fs.ReadByte() == '\n';
    }

    private void RollOverIfFull(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length < MaxBytes) return;
        File.Move(path, Path.Combine(_folder!, RolledFileName), overwrite: true);
    }

    /// <summary>The lines of the log as written (for tests and tools); an empty list when there is none.</summary>
    public IReadOnlyList<string> ReadLines()
    {
        var path = FilePath;
        lock (_gate)
            return path is not null && File.Exists(path) ? File.ReadAllLines(path, Encoding.UTF8).Where(l => l.Length > 0).ToArray() : [];
    }
}

/// <summary>
/// Appends bytes to a file in one write with the file opened for appending, so the system puts them at the
/// end as it is at that moment: two game processes writing one log each add their lines whole, and neither
/// writes over the other's. (A stream that seeks to the end first would let two writers share one end.)
/// </summary>
internal static partial class AppendFile
{
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "open", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint WriteBytes(int fd, byte* buffer, nint count);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public static unsafe void Write(string path, byte[] bytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the append mode of the stream is the system's own.
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
            fs.Write(bytes);
            return;
        }
        int fd = Open(path, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, Convert.ToInt32("600", 8));
        if (fd < 0) throw new IOException($"cannot open {path} for appending (error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
        try
        {
            fixed (byte* p = bytes)
            {
                nint done = 0;
                while (done < bytes.Length)
                {
                    nint n = WriteBytes(fd, p + done, bytes.Length - done);
                    if (n <= 0) throw new IOException($"cannot append to {path} (error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
                    done += n;
                }
            }
        }
        finally
        {
            // The line is written or the write has already thrown; a failing close has nothing left to lose.
            _ = Close(fd);
        }
    }
}
