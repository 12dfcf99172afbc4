/*
 * Covers two components that schedule local notifications: one sets reminders when the game loses
 * focus and withdraws them when it returns, the other sets a series once per install. The clock is
 * fixed and the data folder outlives the host, so Restart can close one game and open another on
 * the same saved data. Reminders and Series each build a component and run one frame to start it.
 * The tests then read the schedule from the running service, or from disk through a separate one.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Notifications;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Integration;

namespace Marrowlake.Game.Tests.Integration;

public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// With the clock fixed, each fire time less Now is a whole number of hours, so the casts to
    /// int below lose nothing.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 20, 0, 0, DateTimeKind.Local);
    private readonly string _folder = Directory.CreateTempSubdirectory("ml-notify-").FullName;
    private HeadlessHost _host;

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time Boot
    /// uses it.
    /// </summary>
    public NotificationTests() => _host = Boot();

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A game over the test's data folder: a second call is the game started again.</summary>
    private HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        host.App.SetService<IDeviceFacts>(new FixedDeviceFacts { Now = Now, DisplayName = "Marrowlake" });
        StorageServices.Register(host.App, DataFolder.At(_folder));
        return host;
    }

    private void Restart()
    {
        // The old game closes before the new one opens the same folder, so two never work on one
        // store.
        _host.Dispose();
        _host = Boot();
    }

    /// <summary>The schedule as the file holds it, read by a service of its own.</summary>
    private IReadOnlyList<ScheduledNotification> ScheduleOnDisk() =>
        new LocalNotificationService(_folder, () => Now, new MemoryLogSink()).Scheduled;

    private OrloNotifications Reminders(params string[] texts)
    {
        // Texts and the seeded generator are set in the callback, and the step afterwards lets the
        // component start with them. The seed makes the choice of texts the same on every run.
        var o = new GameObject("Notifications").AddComponent<OrloNotifications>(c => { c.notifString = texts; c.random = new Random(7); });
        _host.Step();
        return o;
    }

    [Fact]
    public void Leaving_schedules_101_reminders_a_day_apart_and_coming_back_withdraws_them()
    {
        string[] texts = ["Your fish is waiting for you!", "New puzzles are waiting."];
        var o = Reminders(texts);
        Assert.Same(o, OrloNotifications.instance);

        _host.App.SetFocus(false);
        _host.Step();
        var first = ScheduleOnDisk();
        // Two reminders on the first day plus 99 daily ones make 101, and the last falls at 99 *
        // 24 = 2376 hours.
        int[] hours = [6, 12, .. Enumerable.Range(1, 99).Select(d => d * 24)];
        Assert.Equal(101, first.Count);
        Assert.Equal(2376, hours[^1]);
        Assert.Equal(hours, first.Select(n => (int)(n.Request.FireTime - Now).TotalHours));
        Assert.All(first, n =>
        {
            Assert.Equal("Marrowlake", n.Request.Title);
            Assert.Contains(n.Request.Text, texts);
            Assert.Equal(n.Request.Text, n.Request.Data);
            Assert.Equal(("smallicon", "largeicon"), (n.Request.SmallIcon, n.Request.LargeIcon));
        });
        // Each text must turn up at least once among the 101 picks; the fixed seed keeps this from
        // failing by chance.
        Assert.Equal(texts.Length, first.Select(n => n.Request.Text).Distinct().Count());
        // After scheduling, randString still holds the index picked for the last reminder.
        Assert.Equal(first[^1].Request.Text, texts[o.randString]);

        _host.App.SetFocus(true);
        _host.Step();
        // The check reads the file, so it proves that the withdrawal was saved and not only made
        // in memory.
        Assert.Empty(ScheduleOnDisk());

        // The next departure starts a fresh set rather than adding to an old one.
        _host.App.SetFocus(false);
        _host.Step();
        Assert.Equal(101, ScheduleOnDisk().Count);
    }

    [Fact]
    public void With_no_reminder_texts_leaving_schedules_nothing()
    {
        // A call without arguments passes an empty array, so there is no text to pick from, and
        // losing focus must neither throw nor schedule.
        Reminders();
        _host.App.SetFocus(false);
        _host.Step();
        Assert.Empty(LocalNotificationService.Current.Scheduled);
    }

    /// <summary>
    /// Builds a manager with three titles and three texts, which match the durations by position
    /// unless random titles are asked for. The seeded generator keeps random picks repeatable, and
    /// the step runs the start-up that does the scheduling.
    /// </summary>
    private LocalNotificationsManager Series(int[] hours, bool repeated = false, bool randomTitles = false)
    {
        var m = new GameObject("Series").AddComponent<LocalNotificationsManager>(c =>
        {
            c.notificationDurations = hours;
            c.notificationTitles = ["Come back!", "We miss you", "Last title"];
            c.notificationTexts = ["The fish waits", "New levels", "A gift awaits"];
            c.repeatedNotifications = repeated;
            c.randomTitles = randomTitles;
            c.random = new Random(3);
        });
        _host.Step();
        return m;
    }

    [Fact]
    public void The_series_fires_2_7_and_15_hours_after_the_first_start_and_only_once_per_install()
    {
        int savesBefore = PlayerPrefs.Store.SaveCount;
        var m = Series([2, 5, 10], repeated: true);

        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt("rnd__local__notification__setted", -1));
        Assert.True(PlayerPrefs.Store.SaveCount > savesBefore, "the store was not saved at once");
        Assert.Equal(3, m.scheduledNotifications);
        var channel = Assert.Single(LocalNotificationService.Current.Channels, c => c.Id == "notification_channel_id");
        Assert.Equal(("Get back to the game!", "Notification from Game", NotificationImportance.Default), (channel.Name, channel.Description, channel.Importance));

        var series = ScheduleOnDisk();
        // Each time is the duration before it plus its own: 2, then 2 + 5 = 7, then 5 + 10 = 15.
        // It is not a running total, which would give 17 for the last.
        Assert.Equal([2, 7, 15], series.Select(n => (int)(n.Request.FireTime - Now).TotalHours));
        Assert.Equal(["Come back!", "We miss you", "Last title"], series.Select(n => n.Request.Title));
        Assert.Equal(["The fish waits", "New levels", "A gift awaits"], series.Select(n => n.Request.Text));
        // Even with repeating on, only the middle notification repeats, at its own duration of 5
        // hours; the first and last fire once.
        Assert.Equal([null, TimeSpan.FromHours(5), null], series.Select(n => n.Request.RepeatInterval));
        Assert.All(series, n => Assert.Equal(("icon_0", "icon_1", "#00FF00", "notification_channel_id"),
            (n.Request.SmallIcon, n.Request.LargeIcon, n.Request.Color, n.Request.ChannelId)));

        Restart();
        Series([2, 5, 10]);
        // The key saved by the first game stops the second from scheduling, so the count stays at
        // 3 instead of growing to 6.
        Assert.Equal(3, ScheduleOnDisk().Count);
    }

    [Fact]
    public void Random_titles_come_from_all_but_the_last_and_no_durations_means_nothing_happens()
    {
        Series([]);
        // An empty list leaves the key unwritten, so the install is not used up and the restarted
        // game below can still schedule.
        Assert.False(PlayerPrefs.HasKey("rnd__local__notification__setted"));

        Restart();
        // Forty picks from three titles make it very unlikely that the last one is missing by
        // luck; the random pick leaves it out.
        var m = Series(Enumerable.Repeat(1, 40).ToArray(), randomTitles: true);
        var titles = LocalNotificationService.Current.Scheduled.Select(n => n.Request.Title).Distinct().Order().ToArray();
        Assert.Equal(["Come back!", "We miss you"], titles);
        Assert.True(m == LocalNotificationsManager.Instance);
    }

    [Fact]
    public void There_is_one_manager_at_a_time_and_asking_for_one_makes_it_when_there_is_none()
    {
        // No manager exists yet, so reading Instance creates the object, names it and marks it to
        // outlive scene loads.
        var made = LocalNotificationsManager.Instance;
        Assert.Equal(LocalNotificationsManager.ObjectName, made.gameObject.name);
        Assert.True(made.gameObject.KeepAcrossLoads);

        // The second manager has a duration of its own and would schedule if it got that far, so
        // the empty schedule shows that it gives way first.
        var second = new GameObject("Another").AddComponent<LocalNotificationsManager>(c => c.notificationDurations = [1]);
        _host.Step();
        Assert.Empty(LocalNotificationService.Current.Scheduled);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(made, LocalNotificationsManager.Instance);
    }
}
