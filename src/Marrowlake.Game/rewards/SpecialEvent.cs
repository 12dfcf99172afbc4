using System.Globalization;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Rewards;

/// <summary>The kinds of timed buttons; a special event has its own ready look.</summary>
public enum EventType
{
    normalEvent = 0,
    speciaEvent = 1,
}

/// <summary>
/// A button that becomes ready a set time after it was last used, counting down on its label meanwhile. Its
/// screen starting counts as a use, so the wait runs anew each time. The time of the last use is kept in the
/// preference store as 100-nanosecond ticks of the device's local clock; a clock set back before that time
/// makes the button ready at once.
/// </summary>
public sealed class SpecialEvent : Component
{

    /// <summary>Not set by the game.</summary>
    public static SpecialEvent? instance { get => ScreenSlot<SpecialEvent>.Value; set => ScreenSlot<SpecialEvent>.Value = value; }

    public const string ReadyText = "Ready";

    /// <summary>Milliseconds between uses.</summary>
    public float msToWait = 5000f;
    public UIText? chestTimer;
    public Button? chestButton;
    /// <summary>The last use, in 100-nanosecond ticks of local time since 1 January of year 1.</summary>
    public ulong lastChestOpen;
    /// <summary>The preference key this button keeps its last use under.</summary>
    public string myTimerPref = "";
    public Sprite? interactableBtn;
    public EventType myEventType;

    protected override void Start()
    {
        chestButton = GetComponent<Button>();
        chestTimer = GetComponentInChildren<UIText>(includeInactive: true);
        if (!PlayerPrefs.HasKey(myTimerPref)) PlayerPrefs.SetString(myTimerPref, PrefKeys.DefaultEventTimer);
        var stored = PlayerPrefs.GetString(myTimerPref, PrefKeys.DefaultEventTimer);
        if (!ulong.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out lastChestOpen))
        {
            // The time is restarted just below in any case; say what was found.
            Log.Warn($"special event '{myTimerPref}': the stored time is not a count of ticks; starting the wait from now");
            lastChestOpen = 0;
        }
        if (chestButton is not null && !isChestReady()) chestButton.interactable = false;
        ChestClick();
    }

    /// <summary>Seconds left until ready; below zero once ready.</summary>
    public float RemainingSeconds()
    {
        ulong now = (ulong)Platform.Device.Now.Ticks;
        // Unsigned on purpose: a clock set back before the last use wraps around to a very long time ago.
        ulong elapsedMs = unchecked(now - lastChestOpen) / 10_000UL;
        return (float)((msToWait - (double)elapsedMs) / 1000.0);
    }

    public bool isChestReady()
    {
        bool ready = RemainingSeconds() < 0f;
        if (ready && myEventType == EventType.speciaEvent)
        {
            if (chestTimer is not null && Live.Is(chestTimer)) chestTimer.text = ReadyText;
            if (chestButton is not null && Live.Is(chestButton))
            {
                if (interactableBtn is not null && chestButton.GetComponent<Image>() is { } image) image.sprite = interactableBtn;
                chestButton.interactable = true;
            }
        }
        return ready;
    }

    /// <summary>Uses the button: the wait starts again from now.</summary>
    public void ChestClick()
    {
        lastChestOpen = (ulong)Platform.Device.Now.Ticks;
        PlayerPrefs.SetString(myTimerPref, lastChestOpen.ToString(CultureInfo.InvariantCulture));
        if (chestButton is not null && Live.Is(chestButton)) chestButton.interactable = false;
    }

    protected override void Update()
    {
        if (chestButton is null || !Live.Is(chestButton) || chestButton.interactable) return;
        if (isChestReady())
        {
            chestButton.interactable = true;
            return;
        }
        if (chestTimer is not null && Live.Is(chestTimer)) chestTimer.text = Countdown(RemainingSeconds());
    }

    /// <summary>Whole hours, then minutes and seconds as two digits: "0h00m04s".</summary>
    public static string Countdown(float seconds)
    {
        int hours = (int)(seconds / 3600f);
        int minutes = (int)(seconds % 3600f / 60f);
        int secs = (int)MathF.Round(seconds % 60f);
        return string.Create(CultureInfo.InvariantCulture, $"{hours}h{minutes:00}m{secs:00}s");
    }
}
