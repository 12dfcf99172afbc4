using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Engine.Services.Notifications;

/// <summary>
/// The game's local notification service on the desktop. It keeps the schedule in "notifications.json" in the
/// data folder: the channels, the notifications still to come and those whose time passed while the game was
/// away (the desktop's "displayed" ones, until cleared). Nothing leaves the machine. Changes are written once at
/// the end of the frame they happen in (a scheduler may post a hundred at once), aside first and then moved over
/// the old file, so a crash never leaves half a schedule; an unreadable file is kept aside and a fresh one starts.
/// </summary>
public sealed class LocalNotificationService
{
    public const string FileName = "notifications.json";
    public const int FormatVersion = 1;
    /// <summary>More than any scheduler of the game posts; a runaway caller cannot grow the file without end.</summary>
    public const int MaxScheduled = 500;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly string? _folder;
    private readonly Func<DateTime> _clock;
    private readonly ILogSink _log;
    private readonly List<NotificationChannel> _channels = new();
    private readonly List<ScheduledNotification> _scheduled = new();
    private readonly List<ScheduledNotification> _delivered = new();
    private int _nextId = 1;
    private bool _loaded;
    private bool _dirty;
    private bool _writeFailed;

    /// <param name="folder">The data folder's path, or null to keep the schedule in memory only.</param>
    /// <param name="clock">Local date and time: decides which notifications are already due.</param>
    public LocalNotificationService(string? folder, Func<DateTime> clock, ILogSink log)
    {
        _folder = folder;
        _clock = clock;
        _log = log;
    }

    /// <summary>The running game's service, over its data folder and device clock; it writes its changes at each frame's end.</summary>
    public static LocalNotificationService Current
    {
        get
        {
            var app = App.Current;
            var s = app.GetService<LocalNotificationService>();
            if (s is null)
            {
                var device = Platform.Device;
                app.SetService(s = new LocalNotificationService(app.GetService<DataFolder>()?.Path, () => device.Now, app.LogSink));
                app.AddSystem(new FlushSystem(s));
            }
            return s;
        }
    }

    private sealed class FlushSystem(LocalNotificationService service) : AppSystem
    {
        public override void EndOfFrame() => service.Flush();
        public override void Shutdown() => service.Flush();
    }

    public string? FilePath => _folder is null ? null : Path.Combine(_folder, FileName);

    public IReadOnlyList<ScheduledNotification> Scheduled { get { Load(); return _scheduled; } }
    public IReadOnlyList<ScheduledNotification> Delivered { get { Load(); return _delivered; } }
    public IReadOnlyList<NotificationChannel> Channels { get { Load(); return _channels; } }

    /// <summary>Gets the service going; with <paramref name="cancelAllScheduled"/> every notification still to come is withdrawn.</summary>
    public void Initialize(bool cancelAllScheduled)
    {
        Load();
        DeliverDue();
        if (cancelAllScheduled) CancelAll();
    }

    /// <summary>Adds a channel, or updates the one with the same id.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        Load();
        int i = _channels.FindIndex(c => c.Id == channel.Id);
        if (i >= 0) { if (_channels[i] == channel) return; _channels[i] = channel; }
        else _channels.Add(channel);
        _dirty = true;
    }

    /// <summary>Schedules one notification; returns its number, or 0 when the schedule is full.</summary>
    public int Schedule(NotificationRequest request)
    {
        Load();
        if (_scheduled.Count >= MaxScheduled)
        {
            _log.Write("warn", $"notifications: {MaxScheduled} are scheduled already; '{request.Title}' is not");
            return 0;
        }
        if (request.RepeatInterval is { } every && every <= TimeSpan.Zero) request = request with { RepeatInterval = null };
        var n = new ScheduledNotification(_nextId++, request);
        _scheduled.Add(n);
        _dirty = true;
        return n.Id;
    }

    public void CancelAll()
    {
        Load();
        if (_scheduled.Count == 0) return;
        _scheduled.Clear();
        _dirty = true;
    }

    /// <summary>Forgets the notifications that already came due.</summary>
    public void ClearDisplayed()
    {
        Load();
        if (_delivered.Count == 0) return;
        _delivered.Clear();
        _dirty = true;
    }

    // Notifications due while the game was away count as shown; a repeating one comes again at its next time.
    private void DeliverDue()
    {
        var now = _clock();
        for (int i = 0; i < _scheduled.Count; i++)
        {
            var n = _scheduled[i];
            if (n.Request.FireTime > now) continue;
            _delivered.Add(n);
            if (n.Request.RepeatInterval is { } every)
            {
                long periods = (now - n.Request.FireTime).Ticks / every.Ticks + 1;
                _scheduled[i] = n with { Request = n.Request with { FireTime = n.Request.FireTime + TimeSpan.FromTicks(every.Ticks * periods) } };
            }
            else _scheduled.RemoveAt(i--);
            _dirty = true;
        }
    }

    // ---- the file ----------------------------------------------------------------------------------

    private sealed class FileModel
    {
        public int Version { get; set; } = FormatVersion;
        public int NextId { get; set; } = 1;
        public List<NotificationChannel> Channels { get; set; } = new();
        public List<Entry> Scheduled { get; set; } = new();
        public List<Entry> Delivered { get; set; } = new();
    }

    private sealed class Entry
    {
        public int Id { get; set; }
        public string Title { get; set; } = "";
        public string Text { get; set; } = "";
        public DateTimeOffset FireTime { get; set; }
        public string? SmallIcon { get; set; }
        public string? LargeIcon { get; set; }
        public string? Color { get; set; }
        public double? RepeatHours { get; set; }
        public string? Data { get; set; }
        public string? Channel { get; set; }

        public static Entry Of(ScheduledNotification n) => new()
        {
            Id = n.Id, Title = n.Request.Title, Text = n.Request.Text, FireTime = new DateTimeOffset(n.Request.FireTime),
            SmallIcon = n.Request.SmallIcon, LargeIcon = n.Request.LargeIcon, Color = n.Request.Color,
            RepeatHours = n.Request.RepeatInterval?.TotalHours, Data = n.Request.Data, Channel = n.Request.ChannelId,
        };

        public ScheduledNotification ToNotification() => new(Id, new NotificationRequest
        {
            Title = Title ?? "", Text = Text ?? "", FireTime = FireTime.LocalDateTime, SmallIcon = SmallIcon, LargeIcon = LargeIcon,
            Color = Color, RepeatInterval = RepeatHours is > 0 and < 1e6 ? TimeSpan.FromHours(RepeatHours.Value) : null,
            Data = Data, ChannelId = Channel,
        });
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        var path = FilePath;
        if (path is null || !File.Exists(path)) return;
        try
        {
            var model = JsonSerializer.Deserialize<FileModel>(File.ReadAllText(path, Encoding.UTF8), Json)
                        ?? throw new JsonException("the file is empty");
            if (model.Version != FormatVersion) throw new JsonException($"format version {model.Version}");
            _channels.AddRange(model.Channels.Where(c => c is { Id: not null, Name: not null }));
            _scheduled.AddRange(model.Scheduled.Take(MaxScheduled).Select(e => e.ToNotification()));
            _delivered.AddRange(model.Delivered.Take(MaxScheduled).Select(e => e.ToNotification()));
            int highest = _scheduled.Concat(_delivered).Select(n => n.Id).DefaultIfEmpty(0).Max();
            _nextId = Math.Max(model.NextId, highest + 1);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _channels.Clear();
            _scheduled.Clear();
            _delivered.Clear();
            string? aside = null;
            try { aside = KeptAside.Move(path); }
            catch (IOException) { }
            _log.Write("error", $"notifications: {path} cannot be read ({ex.GetType().Name}: {ex.Message}); kept as {aside ?? "it is"} and starting a fresh schedule");
            _dirty = true;
        }
    }

    /// <summary>Writes the schedule if it changed since the last write. False, with a log line, when it cannot be written.</summary>
    public bool Flush()
    {
        if (!_dirty) return true;
        var path = FilePath;
        if (path is null) { _dirty = false; return true; }
        var model = new FileModel
        {
            NextId = _nextId,
            Channels = _channels.ToList(),
            Scheduled = _scheduled.Select(Entry.Of).ToList(),
            Delivered = _delivered.Select(Entry.Of).ToList(),
        };
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, model, Json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            _dirty = _writeFailed = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Tried again at every frame's end; said once.
            if (!_writeFailed) _log.Write("error", $"notifications: cannot write {path} ({ex.GetType().Name}: {ex.Message}); trying again");
            _writeFailed = true;
            return false;
        }
    }
}
