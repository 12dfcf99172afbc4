/*
 * Tests for the local notification schedule and the file that keeps it between runs. Opening
 * another service on the same folder stands for restarting the game, and the clock is the field
 * _now, which a test moves by hand. Changes are written out with Flush before the next service is
 * opened, and the sink collects what the service logs.
 */
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Notifications;

namespace Marrowlake.Engine.Tests.Services;

public sealed class NotificationServiceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ml-notify-").FullName;
    private readonly MemoryLogSink _log = new();
    private DateTime _now = new(2026, 1, 10, 8, 0, 0, DateTimeKind.Local);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The lambda reads _now on each call, so moving the field also moves the time for services
    /// that are already open.
    /// </summary>
    private LocalNotificationService Open() => new(_folder, () => _now, _log);

    private NotificationRequest At(double hours, string title, double? repeatHours = null) => new()
    {
        Title = title, Text = title + " text", FireTime = _now.AddHours(hours),
        RepeatInterval = repeatHours is { } r ? TimeSpan.FromHours(r) : null,
    };

    [Fact]
    public void Notifications_due_while_away_count_as_shown_and_a_repeating_one_comes_again()
    {
        var s = Open();
        s.RegisterChannel(new NotificationChannel("c", "Channel", "About"));
        s.Schedule(At(1, "once"));
        s.Schedule(At(2, "daily", repeatHours: 24));
        s.Schedule(At(100, "later"));
        Assert.True(s.Flush());
        // A temporary file left behind would mean the write was not completed by its final rename
        // or removal.
        Assert.False(File.Exists(Path.Combine(_folder, LocalNotificationService.FileName + ".tmp")));

        _now = _now.AddHours(49); // away for two days and an hour
        var again = Open();
        again.Initialize(cancelAllScheduled: false);
        // The daily one fell due at hours 2 and 26 but is listed once.
        Assert.Equal(["once", "daily"], again.Delivered.Select(n => n.Request.Title));
        // Counted from the start, the daily one comes next at hour 2 + 48 = 50, one hour from now,
        // and "later" at hour 100, which is 51 hours away. Order sorts by title first, so the
        // result does not depend on the service's own order.
        Assert.Equal([("daily", _now.AddHours(-49 + 2 + 48)), ("later", _now.AddHours(51))],
            again.Scheduled.Select(n => (n.Request.Title, n.Request.FireTime)).Order());
        Assert.Equal("Channel", Assert.Single(again.Channels).Name);

        again.ClearDisplayed();
        again.Initialize(cancelAllScheduled: true);
        again.Flush();
        var third = Open();
        Assert.Empty(third.Scheduled);
        Assert.Empty(third.Delivered);
        // Three numbers were used before. Clearing both lists and restarting must not set the
        // counter back.
        Assert.True(third.Schedule(At(1, "new")) > 3); // numbers are never reused
    }

    [Fact]
    public void An_unreadable_schedule_is_kept_aside_and_a_fresh_one_starts()
    {
        string path = Path.Combine(_folder, LocalNotificationService.FileName);
        File.WriteAllText(path, "{ \"Version\": 1, \"Scheduled\": [ { \"Id\": ");
        var s = Open();
        Assert.Empty(s.Scheduled);
        Assert.Contains(_log.Lines, l => l.Contains("cannot be read"));
        // The damaged text has to survive under another name, since the next Flush writes a new
        // schedule to the usual path.
        var aside = Assert.Single(Directory.GetFiles(_folder, LocalNotificationService.FileName + ".unreadable-*"));
        Assert.StartsWith("{ \"Version\": 1", File.ReadAllText(aside));
        s.Schedule(At(1, "after"));
        Assert.True(s.Flush());
        Assert.Equal("after", Assert.Single(Open().Scheduled).Request.Title);
    }
}
