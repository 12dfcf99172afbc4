using System.Globalization;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Results;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Rewards;

/// <summary>
/// The daily bonus: one reward a day for seven due days. Each time its object is enabled it asks whether a
/// new day is due; if so the day counter moves on and the page shows the seven tiles with the current one's
/// collect button. A day shown and not claimed is gone, and days count showings, not the calendar: coming
/// back after a week shows the next day. Once the seventh day has been shown the bonus never shows again.
/// <para>
/// The time comes from the device's clock service (<see cref="Platform.Device"/>), never the wall clock
/// directly, so days and weeks can be tested on a set clock. The next due time is kept as invariant text,
/// so a change of the machine's language cannot make it unreadable.
/// </para>
/// </summary>
public sealed class DailyBonusController : Component
{
    public const int Days = 7;
    public const string CashToast = " Cash Added Successfully.";

    public GameObject? mPageDailyBonus;
    public GameObject? rewardCollectedPopup;
    /// <summary>The object whose UI text shows the amount just claimed.</summary>
    public GameObject? rewardCollectedCashText;
    /// <summary>The seven day tiles, day 1 first.</summary>
    public List<DayHandler> mDayHandler = new();
    public Color mColorCollected = Color.white;
    /// <summary>Not used: the current day shows its own sprite.</summary>
    public Color mColorCurrent = Color.white;
    public Color mColorLocked = Color.white;

    private int reward;

    /// <summary>The amount of the last claim.</summary>
    public int LastReward => reward;

    /// <summary>Day of the bonus week, 1 to 7; 0 before the first showing.</summary>
    public static int DBDay
    {
        get => PlayerPrefs.GetInt(PrefKeys.DBDay, 0);
        set => PlayerPrefs.SetInt(PrefKeys.DBDay, value);
    }

    /// <summary>Bonus weeks completed.</summary>
    public static int DBWeek
    {
        get => PlayerPrefs.GetInt(PrefKeys.DBWeek, 0);
        set => PlayerPrefs.SetInt(PrefKeys.DBWeek, value);
    }

    /// <summary>When the next day is due, as stored; the current time when nothing is stored yet.</summary>
    public static string DBNextRewardTime
    {
        get => PlayerPrefs.GetString(PrefKeys.DBNextRewardTime, FormatTime(Platform.Device.Now));
        set => PlayerPrefs.SetString(PrefKeys.DBNextRewardTime, value);
    }

    public static string FormatTime(DateTime time) => time.ToString("G", CultureInfo.InvariantCulture);

    public static bool TryParseTime(string text, out DateTime time)
        => DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>
    /// Whether a new day is due. Reading it moves the counters on when it is: the day grows (after day 7 the
    /// next week starts at day 1) and the next day becomes due a day from now.
    /// </summary>
    public static bool IsDailyBonus
    {
        get
        {
            var now = Platform.Device.Now;
            int day = DBDay;
            if (day != 0)
            {
                if (!TryParseTime(DBNextRewardTime, out var next))
                {
                    // Nothing sensible to compare with: no bonus this time, and the next showing counts as due.
                    Log.Warn($"daily bonus: the stored next reward time is unreadable; keeping the page hidden and starting again from now");
                    DBNextRewardTime = FormatTime(now);
                    return false;
                }
                if (now < next) return false;
            }
            day++;
            int week = DBWeek;
            if (day > Days)
            {
                day = 1;
                week++;
            }
            // The three values go together: a game closed in between must not count a day twice or skip one.
            PlayerPrefs.SetMany(
                (PrefKeys.DBDay, PrefValue.Of(day)),
                (PrefKeys.DBWeek, PrefValue.Of(week)),
                (PrefKeys.DBNextRewardTime, PrefValue.Of(FormatTime(now.AddDays(1)))));
            return true;
        }
    }

    protected override void OnEnable()
    {
        Show(mPageDailyBonus, false);
        if (!IsDailyBonus || DBWeek > 0)
        {
            gameObject.SetActive(false);
            return;
        }
        Show(mPageDailyBonus, true);
        ShowDailyBonus(DBDay, DBWeek);
    }

    /// <summary>Fills the tiles: amounts, day numbers, the days gone, the current day with its collect button, the days to come.</summary>
    public void ShowDailyBonus(int dayNo, int weekNo)
    {
        for (int i = 0; i < mDayHandler.Count; i++)
        {
            var tile = mDayHandler[i];
            SetText(tile.mTextReward, tile.mRewardAmount.ToString(CultureInfo.InvariantCulture));
            SetText(tile.mTextDay, "DAY " + (weekNo * Days + i + 1).ToString(CultureInfo.InvariantCulture));
            var image = tile.mImageDay;
            bool current = i == dayNo - 1;
            if (image is not null && Live.Is(image))
            {
                if (i < dayNo - 1) image.color = mColorCollected;
                else if (current && tile.selectedDaySpr is { } sprite)
                {
                    image.sprite = sprite;
                    image.rectTransform.SetSize(sprite.rect.width * 100f / sprite.pixelsPerUnit, sprite.rect.height * 100f / sprite.pixelsPerUnit);
                }
                else if (i > dayNo - 1) image.color = mColorLocked;
            }
            // Only today's tile can be claimed, also when the page shows again on a later day in the same scene.
            Show(tile.collectBtn, current);
        }
    }

    /// <summary>The collect button of tile <paramref name="dayNo"/> (0 to 6).</summary>
    public void ButtonClaimClick(int dayNo)
    {
        if (dayNo < 0 || dayNo >= mDayHandler.Count) return;
        var tile = mDayHandler[dayNo];
        switch (tile.mDayRewardType)
        {
            case DayRewardType.Coins:
                reward = tile.mRewardAmount;
                GameEnums.AddCoins(reward);
                var selection = LevelSelectionController.Instance;
                if (Live.Is(selection) && Live.Is(selection!.totalCoinsText))
                    selection.totalCoinsText!.text = GameEnums.TotalCoins.ToString(CultureInfo.InvariantCulture);
                Toast(reward.ToString(CultureInfo.InvariantCulture) + CashToast);
                break;
            case DayRewardType.Diamonds:
                reward = tile.mRewardAmount;
                break;
        }
        Show(mPageDailyBonus, false);
        Show(rewardCollectedPopup, true);
        if (Live.Is(rewardCollectedCashText) && rewardCollectedCashText!.GetComponent<UIText>() is { } text)
            text.text = tile.mRewardAmount.ToString(CultureInfo.InvariantCulture);
    }

    public void RewardCollected_OkayBtnClicked()
    {
        Show(rewardCollectedPopup, false);
        gameObject.SetActive(false);
    }

    private static void Toast(string text)
    {
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.ShowToast(text);
        else Platform.Toasts.Show(text);
    }

    private static void SetText(UIText? text, string value)
    {
        if (text is not null && Live.Is(text)) text.text = value;
    }

    private static void Show(GameObject? obj, bool shown)
    {
        if (Live.Is(obj)) obj!.SetActive(shown);
    }
}
