/*
 * Checks when the daily bonus page appears, which day it marks as current and what a claim pays.
 * The constructor puts a settable clock into the headless game, then builds the sound object and
 * the level selection page. The tests move time through ShowSelection, which shifts the clock and
 * reopens the page so that the bonus compares the time with the stored one. Results are read from
 * the popup's tiles, the saved keys and the coin total. The clock keeps its position between
 * showings, so the hours given to successive calls add up.
 */
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Rewards;
using Marrowlake.Game.Scenes;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Tests.Rewards;

/// <summary>The daily bonus on the level selection page, on a clock the tests set.</summary>
public sealed class DailyBonusTests : IDisposable
{
    /// <summary>
    /// A whole second, so that the next reward time loses nothing when it is stored as text and
    /// read back; the tests that land exactly 24 hours later depend on this.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 1, 9, 30, 0, DateTimeKind.Local);
    private readonly HeadlessGame _game = HeadlessGame.Start();
    private readonly FixedDeviceFacts _clock = new() { Now = Start };
    private readonly LevelSelectionParts _selection;

    public DailyBonusTests()
    {
        // The clock goes in before the page is built and stepped, so no part of the page can read
        // the machine's real time.
        _game.App.SetService<IDeviceFacts>(_clock);
        SoundManagerObject.Build();
        _selection = LevelSelectionPage.Build();
        _game.Host.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up from the popup at each use, and reachable while the popup is inactive, which the
    /// tests for a hidden bonus need.
    /// </summary>
    private DailyBonusController Bonus => _selection.Controller.dailyBonusPopup!.GetComponent<DailyBonusController>()!;

    /// <summary>The level selection page shows (as when a scene opens it), which asks the bonus whether a day is due.</summary>
    private void ShowSelection(double afterHours = 0)
    {
        // Moves on from the last showing, not from Start: calls with 24, 24 and 48 end 96 hours
        // after the first. A negative value sets the clock back.
        _clock.Now = _clock.Now.AddHours(afterHours);
        _selection.Root.SetActive(false);
        _selection.Controller.ShowDailyBonus();
        _selection.Root.SetActive(true);
        _game.Host.Step();
    }

    /// <summary>
    /// Asks for activeInHierarchy, so the page counts as hidden too when the popup above it is
    /// switched off.
    /// </summary>
    private bool PageShown => Bonus.mPageDailyBonus!.activeInHierarchy;
    /// <summary>
    /// The default of -1 tells a key that was never written from a stored week 0 or day 1.
    /// </summary>
    private (int, int, string) Keys => (PlayerPrefs.GetInt(PrefKeys.DBDay, -1), PlayerPrefs.GetInt(PrefKeys.DBWeek, -1), PlayerPrefs.GetString(PrefKeys.DBNextRewardTime));
    private static string Time(DateTime t) => DailyBonusController.FormatTime(t);

    [Fact]
    public void A_fresh_install_shows_day_one_current_with_its_collect_button_and_the_other_days_locked()
    {
        ShowSelection();
        Assert.True(PageShown);
        // The first showing itself stores day 1, week 0 and a due time 24 hours ahead; no claim is
        // needed for that.
        Assert.Equal((1, 0, Time(Start.AddDays(1))), Keys);
        var tiles = Bonus.mDayHandler;
        Assert.Equal(["DAY 1", "DAY 2", "DAY 3", "DAY 4", "DAY 5", "DAY 6", "DAY 7"], tiles.Select(t => t.mTextDay!.text));
        Assert.Equal(DailyBonusPage.Amounts.Select(a => a.ToString()), tiles.Select(t => t.mTextReward!.text));
        Assert.Same(tiles[0].selectedDaySpr, tiles[0].mImageDay!.sprite);
        Assert.Equal(tiles[0].selectedDaySpr!.rect.width, tiles[0].mImageDay!.rectTransform.sizeDelta.X);
        Assert.True(tiles[0].collectBtn!.activeSelf);
        Assert.All(tiles.Skip(1), t =>
        {
            Assert.Equal(DailyBonusPage.Locked, t.mImageDay!.color);
            Assert.False(t.collectBtn!.activeSelf);
        });

        // The tiles spring in with a click for each of the seven days.
        _game.Host.Advance(1.5);
        Assert.Equal(7, _game.Sound.PlayCount(SoundManager.instance!.Sound_Button!.clip!.name));
    }

    [Fact]
    public void Within_a_day_of_the_last_showing_the_bonus_hides_and_stores_nothing()
    {
        ShowSelection();
        var keys = Keys;
        // 23.9 hours is six minutes short of the stored due time, so the day must not advance and
        // the due time must not be pushed back.
        ShowSelection(afterHours: 23.9);
        Assert.False(Bonus.gameObject.activeSelf);
        Assert.False(PageShown);
        Assert.Equal(keys, Keys);
    }

    [Fact]
    public void A_day_left_unclaimed_is_gone_and_coming_back_days_later_shows_the_next_day()
    {
        ShowSelection();
        // Exactly 24 hours after the last showing already counts as due, so this call reaches day
        // 2 and the next one day 3.
        ShowSelection(afterHours: 24);
        ShowSelection(afterHours: 24);
        Assert.Equal(3, DailyBonusController.DBDay);
        // Two days away still move the bonus on by one day, from 3 to 4: a due showing counts one
        // step, however late it comes.
        ShowSelection(afterHours: 48);

        Assert.True(PageShown);
        Assert.Equal(4, DailyBonusController.DBDay);
        var tiles = Bonus.mDayHandler;
        // Days 1 to 3 carry the collected tint although none of them was claimed; the tint follows
        // the day number, not the payment.
        Assert.All(tiles.Take(3), t => Assert.Equal(DailyBonusPage.Collected, t.mImageDay!.color));
        Assert.Equal([false, false, false, true, false, false, false], tiles.Select(t => t.collectBtn!.activeSelf));
        Assert.Same(tiles[3].selectedDaySpr, tiles[3].mImageDay!.sprite);
    }

    [Fact]
    public void Claiming_a_coin_day_pays_its_amount_once_with_the_toast_and_the_popup()
    {
        GameEnums.TotalCoins = 20;
        ShowSelection();
        // Lets the tiles finish springing in before the button is pressed. CollectButtonName
        // counts days from 1, while ButtonClaimClick counts tiles from 0.
        _game.Host.Advance(1.5);
        _game.Host.Press(DailyBonusPage.CollectButtonName(1));

        // 20 coins at the start plus the 50 of day 1 make 70, and the label on the selection page
        // must follow at once.
        Assert.Equal(70, GameEnums.TotalCoins);
        Assert.Equal("70", _selection.Controller.totalCoinsText!.text);
        Assert.Equal(["50 Cash Added Successfully."], Platform.Toasts.History);
        Assert.False(PageShown);
        Assert.True(Bonus.rewardCollectedPopup!.activeInHierarchy);
        Assert.Equal("50", Bonus.rewardCollectedCashText!.GetComponent<UIText>()!.text);

        _game.Host.Press(DailyBonusPage.OkayButtonName);
        Assert.False(Bonus.gameObject.activeSelf);
        // Two hours later the next day is not due, so reopening the page must neither offer day 1
        // again nor pay or toast a second time.
        ShowSelection(afterHours: 2);
        Assert.False(PageShown);
        Assert.Equal(70, GameEnums.TotalCoins);
        Assert.Single(Platform.Toasts.History);
    }

    [Theory]
    [InlineData(DayRewardType.Diamonds, 120)]
    [InlineData(DayRewardType.Upgrades, 0)]
    public void A_day_of_another_kind_shows_its_popup_and_grants_nothing(DayRewardType kind, int remembered)
    {
        // The tile is changed before the showing and the claim, so both work with the new kind and
        // with 120 in place of day 1's own amount.
        Bonus.mDayHandler[0].mDayRewardType = kind;
        Bonus.mDayHandler[0].mRewardAmount = 120;
        ShowSelection();
        Bonus.ButtonClaimClick(0);
        Assert.Equal(0, GameEnums.TotalCoins);
        Assert.Empty(Platform.Toasts.History);
        Assert.True(Bonus.rewardCollectedPopup!.activeInHierarchy);
        Assert.Equal("120", Bonus.rewardCollectedCashText!.GetComponent<UIText>()!.text);
        // LastReward separates the two kinds: diamonds leave the 120 behind, upgrades leave 0,
        // though the popup reads 120 for both.
        Assert.Equal(remembered, Bonus.LastReward);
    }

    [Fact]
    public void The_eighth_due_showing_starts_week_one_and_the_bonus_never_shows_again()
    {
        for (int day = 1; day <= 7; day++)
        {
            // The first showing is due at once on a fresh install; 25 hours for the others puts
            // each an hour past its due time.
            ShowSelection(afterHours: day == 1 ? 0 : 25);
            Assert.True(PageShown, $"day {day}");
            Assert.Equal(day, DailyBonusController.DBDay);
        }
        ShowSelection(afterHours: 25);
        Assert.False(PageShown);
        // Day 7 wraps to day 1 and the week goes from 0 to 1. From then on the page stays hidden,
        // yet the day still counts on, as the step to day 2 below shows.
        Assert.Equal((1, 1), (DailyBonusController.DBDay, DailyBonusController.DBWeek));

        ShowSelection(afterHours: 25);
        Assert.False(PageShown);
        Assert.Equal((2, 1), (DailyBonusController.DBDay, DailyBonusController.DBWeek));
    }

    [Theory]
    [InlineData("not a time")]
    [InlineData("")]
    [InlineData("31/31/2026 99:00:00")]
    public void An_unreadable_next_reward_time_hides_the_page_and_the_next_showing_is_due(string stored)
    {
        // Both keys are written after the page was built but before it is first shown, so the
        // showing is what meets the bad text.
        PlayerPrefs.SetInt(PrefKeys.DBDay, 3);
        PlayerPrefs.SetString(PrefKeys.DBNextRewardTime, stored);
        ShowSelection();
        Assert.False(PageShown);
        Assert.Equal(3, DailyBonusController.DBDay);
        Assert.True(_game.Log.Contains("daily bonus: the stored next reward time is unreadable"));

        // Six minutes are enough here: the first showing kept day 3 but must have left a time that
        // is already due, so one bad value does not block the bonus for good.
        ShowSelection(afterHours: 0.1);
        Assert.True(PageShown);
        Assert.Equal(4, DailyBonusController.DBDay);
    }

    [Fact]
    public void A_clock_set_back_before_the_due_time_shows_nothing_until_the_time_comes()
    {
        ShowSelection();
        // The due time is Start plus 24 hours. Going back 72 hours and then forward 96 lands
        // exactly on it, and the bonus moves to day 2 as if the clock had never been touched.
        ShowSelection(afterHours: -72);
        Assert.False(PageShown);
        ShowSelection(afterHours: 72 + 24);
        Assert.True(PageShown);
        Assert.Equal(2, DailyBonusController.DBDay);
    }
}
