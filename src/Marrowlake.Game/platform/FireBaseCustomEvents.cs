/*
 * Sends the game's own happenings to the shared analytics log as named events; the component that
 * woke last holds the instance slot, through which the static win report reaches a live one.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Analytics;

namespace Marrowlake.Game.Integration;

/// <summary>The game's custom analytics events, one method each, bound to controls in the scenes.</summary>
public sealed class FireBaseCustomEvents : Component
{

    public static FireBaseCustomEvents? instance { get => ScreenSlot<FireBaseCustomEvents>.Value; set => ScreenSlot<FireBaseCustomEvents>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this component, so an older copy destroyed
        // after a newer one woke does not empty the newer one's slot.
        if (instance == this) instance = null;
    }

    /// <summary>A won level reports itself here; no control stands for a win.</summary>
    public static void LevelWon(int level)
    {
        var events = instance;
        // With no live component the win is dropped, without an event or an error.
        if (Live.Is(events)) events!.FirebaseEventLevelUp(level);
    }

    public void FirebaseEventLevelUp(int lcCount) => AnalyticsLog.Current.LogEvent(AnalyticsNames.EventLevelUp,
        AnalyticsParameter.Of(AnalyticsNames.ParameterCharacter, "TamberlyLC"),
        AnalyticsParameter.Of(AnalyticsNames.ParameterLevel, lcCount));

    public void FireBase_MenuAdClickedEvent() => AnalyticsLog.Current.LogEvent("MenuAd_Clicked", AnalyticsParameter.Of("Menu_Ad", "true"));

    public void Firebase_LCAdClickedEvent() => AnalyticsLog.Current.LogEvent("lcAd_Clicked", AnalyticsParameter.Of("lc_Ad", "true"));

    public void DailyRewardEvent(int day) => AnalyticsLog.Current.LogEvent("daily_rewards", AnalyticsParameter.Of("daycount", day));
}
