using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Integration;
using Marrowlake.Game.Remote;
using System.Runtime.CompilerServices;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The analytics log with its custom events, and the reminder scheduler: two objects kept across scene loads,
/// made once per run by the first-run scene. The events are bound to the controls that send them: the menu
/// advert, the complete screen's advert and each day's Collect on the daily bonus (a won level reports itself).
/// </summary>
public static class AnalyticsAndReminders
{
    public const string AnalyticsName = "FirebaseManager";
    /// <summary>The scheduler's object; the dummy scene removes it by this name.</summary>
    public const string NotificationsName = "NotificationManager";

    /// <summary>The reminders, one picked at random for each.</summary>
    public static readonly string[] ReminderTexts =
    [
        "The fish is waiting behind the pins. Come and pull them!",
        "Water, lava and a hungry crab: your next level is ready.",
        "A gold key is waiting at the end of the next level.",
        "Your daily bonus has coins for you. Come and collect them!",
        "Can you save the fish in under 15 seconds? Three stars are waiting.",
        "The boss of the deep is getting restless. Dive back in!",
    ];

    /// <summary>Makes both objects unless this run has them already, and binds the popups' adverts to their events.</summary>
    public static void Build(GameObject? popups)
    {
        using var _ = App.Current.BeginConstruction();
        if (!Live.Is(FireBaseCustomEvents.instance))
        {
            var analytics = new GameObject(AnalyticsName);
            EngineObject.DontDestroyOnLoad(analytics);
            analytics.AddComponent<FirebaseManager>();
            var events = analytics.AddComponent<FireBaseCustomEvents>();
            if (popups is not null) BindAdverts(popups, events);
        }
        if (!Live.Is(OrloNotifications.instance))
        {
            var reminders = new GameObject(NotificationsName);
            EngineObject.DontDestroyOnLoad(reminders);
            reminders.AddComponent<OrloNotifications>(n => n.notifString = [.. ReminderTexts]);
        }
    }

    private static void BindAdverts(GameObject popups, FireBaseCustomEvents events)
    {
        BindClick(popups.transform.Find("MenuAdPopup/MenuAdFrame/MenuAdImage")?.gameObject, events, static t => t.FireBase_MenuAdClickedEvent());
        BindClick(popups.transform.Find("LcAd")?.gameObject, events, static t => t.Firebase_LCAdClickedEvent());
    }

    /// <summary>Each day's Collect button also reports the day it collected.</summary>
    public static void BindDailyReward(GameObject collectButton, int day)
    {
        var events = FireBaseCustomEvents.instance;
        if (Live.Is(events)) BindClick(collectButton, events!, e => e.DailyRewardEvent(day));
    }

    private static void BindClick<T>(GameObject? control, T target, Action<T> handler, [CallerArgumentExpression(nameof(handler))] string handlerText = "") where T : Component
    {
        var button = control?.GetComponent<Button>();
        if (button is null) throw new InvalidOperationException($"no button to send {UIEvent.HandlerName(handlerText)}");
        button.onClick.AddPersistentListener(target, handler, handlerText);
    }
}
