using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Notifications;

namespace Marrowlake.Game.Integration;

/// <summary>
/// Calls the player back: when the game leaves the foreground (its window loses the focus) it schedules a long
/// run of reminders, one at 6 and 12 hours and then one a day for 99 days, each with a text picked at random;
/// when the game comes back they are all withdrawn, so the player is never reminded of a game they are playing.
/// </summary>
public sealed class OrloNotifications : Component
{

    public static OrloNotifications? instance { get => ScreenSlot<OrloNotifications>.Value; set => ScreenSlot<OrloNotifications>.Value = value; }

    /// <summary>Our own channel for the reminders.</summary>
    public static readonly NotificationChannel Channel = new("orlo_reminders", "Reminders", "Reminders to come back to the game");

    /// <summary>Delays of the reminders, in hours: 6, 12, then every day from 24 to 2376 (99 days).</summary>
    public static readonly IReadOnlyList<int> DelayHours = [6, 12, .. Enumerable.Range(1, 99).Select(d => d * 24)];

    public string[] notifString = [];
    public int randString;

    /// <summary>The reminders' random picks: the run's one generator, unless a test gives its own.</summary>
    public Random random = Engine.Hosting.App.Current.Random;

    private App? _app;

    protected override void Awake()
    {
        instance = this;
        _app = App.Current;
        _app.FocusChanged += OnApplicationFocus;
    }

    protected override void Start() => Initialise();

    protected override void OnDestroy()
    {
        if (_app is not null) _app.FocusChanged -= OnApplicationFocus;
        _app = null;
        if (instance == this) instance = null;
    }

    /// <summary>The window gained (true) or lost (false) the focus: the game came back or left the foreground.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) Initialise();
        else ScheduleReminders();
    }

    private static void Initialise()
    {
        var service = LocalNotificationService.Current;
        service.Initialize(cancelAllScheduled: true);
        service.RegisterChannel(Channel);
    }

    private void ScheduleReminders()
    {
        var texts = notifString ?? [];
        if (texts.Length == 0) return;
        var service = LocalNotificationService.Current;
        var now = Platform.Device.Now;
        string title = Platform.Device.DisplayName;
        foreach (int hours in DelayHours)
        {
            randString = random.Next(0, texts.Length);
            string text = texts[randString] ?? "";
            service.Schedule(new NotificationRequest
            {
                Title = title,
                Text = text,
                FireTime = now.AddHours(hours),
                SmallIcon = "smallicon",
                LargeIcon = "largeicon",
                Data = text,
                ChannelId = Channel.Id,
            });
        }
    }
}
