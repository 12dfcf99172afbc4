using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Notifications;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Integration;

/// <summary>
/// Schedules one configured series of notifications once in the game's life: the first start with durations
/// writes its key (and saves the store at once, so a crash cannot schedule the series twice) and posts the
/// series; later starts only clear the notifications already shown. Lives across scene loads, one at a time.
/// </summary>
public sealed class LocalNotificationsManager : Component
{
    public const string ObjectName = "LocalNotificationsManager";
    public const string ChannelId = "notification_channel_id";
    public const string ChannelName = "Get back to the game!";
    public const string ChannelDescription = "Notification from Game";
    public const string Green = "#00FF00";


    private static LocalNotificationsManager? instance { get => ScreenSlot<LocalNotificationsManager>.Value; set => ScreenSlot<LocalNotificationsManager>.Value = value; }

    public bool randomTitles;
    public string[] notificationTitles = [];
    public bool randomText;
    public string[] notificationTexts = [];
    public int[] notificationDurations = [];
    public bool repeatedNotifications;
    public int scheduledNotifications;

    /// <summary>The random picks of titles and texts: the run's one generator, unless a test gives its own.</summary>
    public Random random = Engine.Hosting.App.Current.Random;

    /// <summary>The live manager: the one found in the loaded scenes, else a new one kept across scene loads.</summary>
    public static LocalNotificationsManager Instance
    {
        get
        {
            if (Live.Is(instance)) return instance!;
            var found = FindObjectOfType<LocalNotificationsManager>();
            if (Live.Is(found)) return instance = found!;
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            return instance = go.AddComponent<LocalNotificationsManager>();
        }
    }

    protected override void Awake()
    {
        if (!Live.Is(instance) || instance == this)
        {
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // A second manager is on its way out (its object goes at the end of this frame): it schedules nothing.
        if (instance != this) return;
        if (notificationDurations is not { Length: > 0 }) return;
        var service = LocalNotificationService.Current;
        service.ClearDisplayed();
        if (PlayerPrefs.HasKey(PrefKeys.LocalNotificationSet)) return;
        PlayerPrefs.SetInt(PrefKeys.LocalNotificationSet, 0);
        PlayerPrefs.Save();
        service.RegisterChannel(new NotificationChannel(ChannelId, ChannelName, ChannelDescription, NotificationImportance.Default));
        ScheduleSeries(service);
    }

    private void ScheduleSeries(LocalNotificationService service)
    {
        var now = Platform.Device.Now;
        int count = notificationDurations.Length;
        for (int i = 0; i < count && scheduledNotifications < count; i++)
        {
            scheduledNotifications++;
            string title = Pick(notificationTitles, i, randomTitles) ?? Platform.Device.DisplayName;
            string text = Pick(notificationTexts, i, randomText) ?? title;
            int hours = i == 0 ? notificationDurations[0] : notificationDurations[i - 1] + notificationDurations[i];
            bool repeats = repeatedNotifications && scheduledNotifications == count - 1;
            service.Schedule(new NotificationRequest
            {
                Title = title,
                Text = text,
                FireTime = now.AddHours(hours),
                SmallIcon = "icon_0",
                LargeIcon = "icon_1",
                Color = Green,
                RepeatInterval = repeats ? TimeSpan.FromHours(notificationDurations[i]) : null,
                ChannelId = ChannelId,
            });
        }
    }

    // Entry i, or with random picks any entry but the last. A list shorter than the series gives its last
    // entry rather than failing, and an empty one gives nothing (the caller supplies a stand-in).
    private string? Pick(string[]? list, int i, bool atRandom)
    {
        if (list is not { Length: > 0 }) return null;
        if (atRandom) return list[list.Length == 1 ? 0 : random.Next(0, list.Length - 1)];
        return list[Math.Min(i, list.Length - 1)];
    }
}
