/*
 * Drives the fish page inside a headless game and checks what it stores, shows and plays, from the
 * first opening to a purchase, a tap or a change of scene. The tests that need saved values put
 * them in PlayerPrefs or GameEnums before FishWorld.Open, because the page takes up its state as
 * it opens. They then press named buttons or call the page directly, and move game time on with
 * Host.Step, Advance and AdvanceUntil, so the expected moments are game seconds. Most expectations
 * rest on the unlock text, nine digits with one for each fish, where 1 means owned.
 */
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Collection;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Scenes;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Tests.Collection;

public sealed class FishPageTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test and each theory row, so every case starts from its
    /// own world, and Dispose closes it again.
    /// </summary>
    private readonly FishWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up afresh on each read. Named throws when no active object has the name, so this
    /// works only once the page has been opened.
    /// </summary>
    private static Button BuyButton => FishWorld.Named(FishUpgradePage.BuyButtonName).GetComponent<Button>()!;

    [Fact]
    public void The_first_opening_writes_the_defaults_and_shows_the_free_fish_chosen_at_the_first_price()
    {
        Assert.False(PlayerPrefs.HasKey(PrefKeys.FishesUnlocked));
        var page = _w.Open();

        // The -1 fallbacks tell a stored 0 from a key that was not written. In the text only digit
        // 0 is set, so fish 0 alone is owned.
        Assert.Equal(("100000000", 0, 0), (PlayerPrefs.GetString(PrefKeys.FishesUnlocked), PlayerPrefs.GetInt(PrefKeys.LatestSelectedFish, -1), PlayerPrefs.GetInt(PrefKeys.FishUnlockCount, -1)));
        // The price index is one more than the number of fish bought: no purchase yet gives
        // Prices[1], and one purchase gives Prices[2].
        Assert.Equal(FishUpgradePage.Prices[1].ToString(), page.fishPurchasePriceText!.text);
        Assert.Equal("0", page.totalCoinsText!.text);
        Assert.Equal(Color.white, FishWorld.Icon(0).color);
        Assert.All(Enumerable.Range(1, 8), i => Assert.Equal(Color.black, FishWorld.Icon(i).color));
        Assert.True(FishWorld.IsChosen(0));
        Assert.Equal(8, page.lockedFishList.Count);
        Assert.True(page.fishGameobject[0]!.activeInHierarchy);
        Assert.All(page.fishGameobject.Skip(1), f => Assert.False(f!.activeSelf));
        // Not affordable: grey, and it takes no taps.
        Assert.False(BuyButton.interactable);
        Assert.Same(page.greyBtnSpr, BuyButton.GetComponent<Image>()!.sprite);
        // Opening plays the unlock sound once by itself, which is why the purchase test ends with
        // a count of two.
        Assert.Equal(1, _w.Plays(s => s.Sound_FishUnlock));
        Assert.True(_w.Host.Log.Contains("fishes Unlocked::100000000"));
    }

    /// <summary>
    /// Each bound belongs to the faster side: 1.5 still gives 0.05 and 1.5001 gives 0.1. Past 4 the
    /// answer is null, which ends the roulette.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(1.5f, 0.05f)]
    [InlineData(1.5001f, 0.1f)]
    [InlineData(2.5f, 0.1f)]
    [InlineData(2.5001f, 0.2f)]
    [InlineData(4f, 0.2f)]
    [InlineData(4.0001f, null)]
    public void The_roulette_slows_at_one_and_a_half_and_two_and_a_half_seconds_and_ends_after_four(float t, float? wait)
        => Assert.Equal(wait, FishUpgrade.RouletteWait(t));

    [Fact]
    public void A_purchase_pays_and_unlocks_at_once_then_the_roulette_slows_down_and_comes_to_rest_on_the_bought_fish()
    {
        // Set before opening, so that the buy button is already enabled when the page has settled.
        GameEnums.TotalCoins = 1000;
        var page = _w.Open();
        Assert.True(BuyButton.interactable);
        int price = FishUpgradePage.Prices[1];

        _w.Host.Press(FishUpgradePage.BuyButtonName);
        // The bought fish is read straight after the press, before any time passes: choice,
        // payment and unlock text are stored first, and the roulette only plays out a result
        // already fixed.
        int fish = PlayerPrefs.GetInt(PrefKeys.LatestSelectedFish);
        Assert.InRange(fish, 1, 8);
        Assert.Equal(1000 - price, GameEnums.TotalCoins);
        Assert.Equal(FishText.WithUnlocked(FishText.Initial, fish), PlayerPrefs.GetString(PrefKeys.FishesUnlocked));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.FishUnlockCount));
        Assert.Equal((1000 - price).ToString(), page.totalCoinsText!.text);
        Assert.True(page.isTimerStart);
        Assert.False(BuyButton.interactable);

        // Watch the lights: each lights for 0.1 s, then the pause grows with the time gone.
        var lit = new List<(double At, int Fish)>();
        // Remembers each icon's last colour so that a light is recorded once, on the frame it
        // turns white, and not on every frame it stays lit. Icon 0 is left out because the free
        // fish is white throughout.
        var wasWhite = new bool[9];
        double start = _w.Host.Time.timeAsDouble;
        _w.Host.AdvanceUntil(() =>
        {
            for (int i = 1; i < 9; i++)
            {
                bool white = FishWorld.Icon(i).color == Color.white;
                if (white && !wasWhite[i]) lit.Add((_w.Host.Time.timeAsDouble - start, i));
                wasWhite[i] = white;
            }
            return !page.isTimerStart;
        }, 6, "the roulette's end");

        // The end is not exactly 4 s. A light going out just before 4.0 still gets the 0.2 s pause
        // and one more 0.1 s light, which ends the run near 4.3.
        Assert.InRange(_w.Host.Time.timeAsDouble - start, 4.0, 4.5);
        Assert.Equal(fish, lit[^1].Fish);
        Assert.Equal(0.1, lit[0].At, 3);
        for (int i = 1; i < lit.Count; i++)
        {
            // The pause is chosen by the time at which the previous light went out. With a light
            // on at 0.1 it goes out at 0.2, the wait is 0.05, and one frame of 1/60 s follows, so
            // the next comes on about 0.167 s after the first.
            double litOut = lit[i - 1].At + 0.1;
            // Each step starts on the frame after the last one's pause.
            double expected = 0.1 + (double)FishUpgrade.RouletteWait((float)litOut)! + 1 / 60.0;
            Assert.Equal(expected, lit[i].At - lit[i - 1].At, 3);
        }
        // At least one light comes on after 2.6 s, so the run has gone beyond the 2.5 s bound
        // where the pause becomes 0.2 s.
        Assert.Contains(lit, l => l.At - 0.1 > 2.5);

        // At rest: the new fish owned, chosen and swimming in, the next price up.
        Assert.Equal(Color.white, FishWorld.Icon(fish).color);
        Assert.True(FishWorld.IsChosen(fish));
        Assert.False(FishWorld.IsChosen(0));
        // The icon changes lists as well as colour: eight locked fish become seven, and the bought
        // one joins the unlocked list.
        Assert.DoesNotContain(page.fishArray[fish]!, page.lockedFishList);
        Assert.Contains(page.fishArray[fish]!, page.unlockedFishList);
        Assert.Equal(7, page.lockedFishList.Count);
        Assert.Equal(FishUpgradePage.Prices[2].ToString(), page.fishPurchasePriceText!.text);
        Assert.True(page.fishGameobject[fish]!.activeSelf);
        Assert.False(page.fishGameobject[0]!.activeSelf);
        // The same coins and count as right after the press, so coming to rest neither charges nor
        // counts the purchase a second time.
        Assert.Equal((1000 - price, 1), (GameEnums.TotalCoins, PlayerPrefs.GetInt(PrefKeys.FishUnlockCount)));
        Assert.True(BuyButton.interactable);
        Assert.Equal(2, _w.Plays(s => s.Sound_FishUnlock));
    }

    [Fact]
    public void A_buy_without_the_coins_or_during_a_roulette_changes_nothing()
    {
        // The first price is 100, so 150 coins pay for one fish and leave 50, too few for the
        // next.
        GameEnums.TotalCoins = 150;
        var page = _w.Open();
        // Calls the handler directly, since the button takes no taps while it is disabled and the
        // handler's own refusals would not be reached.
        page.BuyFishBtnClicked();
        Assert.Equal(50, GameEnums.TotalCoins);
        page.BuyFishBtnClicked();
        Assert.Equal((50, 1), (GameEnums.TotalCoins, PlayerPrefs.GetInt(PrefKeys.FishUnlockCount)));
        // Five seconds outlast the roulette, so the next call is refused for want of coins and not
        // because a roulette is still turning.
        _w.Host.Advance(5);
        page.BuyFishBtnClicked();
        Assert.Equal((50, 1), (GameEnums.TotalCoins, PlayerPrefs.GetInt(PrefKeys.FishUnlockCount)));
        Assert.True(_w.Host.Log.Contains("no coins"));
    }

    [Fact]
    public void Opening_the_page_again_in_the_same_scene_keeps_each_locked_fish_once()
    {
        // Digits 0, 1 and 4 are set, which leaves fish 2, 3, 5, 6, 7 and 8 locked.
        PlayerPrefs.SetString(PrefKeys.FishesUnlocked, "110010000");
        var page = _w.Open();
        // Kept in a variable because Named finds only active objects and could not return the page
        // once it is switched off.
        var pageObject = FishWorld.Named(FishUpgradePage.PageObjectName);
        for (int i = 0; i < 2; i++)
        {
            pageObject.SetActive(false);
            pageObject.SetActive(true);
            _w.Host.Step();
        }
        var locked = page.lockedFishList.Select(icon => icon.GetComponent<FishIndex>()!.fishIndex).ToList();
        // Compares the whole sequence, so an icon added again by a reopening fails the test, as
        // does a change of order.
        Assert.Equal([2, 3, 5, 6, 7, 8], locked);
        Assert.Equal([0, 1, 4], page.unlockedFishList.Select(icon => icon.GetComponent<FishIndex>()!.fishIndex));
    }

    [Fact]
    public void Tapping_a_locked_fish_only_clicks_and_tapping_an_owned_one_chooses_it()
    {
        // Fish 0 and 3 are owned. No choice is stored, so the page opens with fish 0 chosen.
        PlayerPrefs.SetString(PrefKeys.FishesUnlocked, "100100000");
        var page = _w.Open();
        // Counted after the opening, so that only the two taps below add to it.
        int clicks = _w.Plays(s => s.Sound_Button);

        _w.Host.Press(FishUpgradePage.IconName(5));
        // currentSelectedFish follows a tap even on a locked fish, while the stored choice and its
        // mark stay with the owned one.
        Assert.Equal(5, GameEnums.currentSelectedFish);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.LatestSelectedFish));
        Assert.True(FishWorld.IsChosen(0));
        _w.Host.Advance(0.5);

        _w.Host.Press(FishUpgradePage.IconName(3));
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.LatestSelectedFish));
        Assert.True(FishWorld.IsChosen(3));
        Assert.False(FishWorld.IsChosen(0));
        Assert.Equal(clicks + 2, _w.Plays(s => s.Sound_Button));
        Assert.Equal(1, _w.Plays(s => s.Sound_FishSoundOnLC));

        // The figure glides from its start to its place in a second, then swims two seconds after the tap.
        var figure = page.fishGameobject[3]!;
        Assert.False(page.fishGameobject[0]!.activeSelf);
        var move = figure.GetComponent<UpgradeFishMovement>()!;
        Assert.False(move.enabled);
        // Just past the one-second glide and before swimming begins. Checked any later, the figure
        // would already have left fishTweenPos.
        _w.Host.Advance(1.05);
        Assert.Equal(page.fishTweenPos.X, figure.transform.position.X, 3);
        // Brings the time since the tap to 2.05 s, just over the two seconds after which the
        // movement is enabled, heading left.
        _w.Host.Advance(1);
        Assert.True(move.enabled && move.moveLeft);
        Assert.True(figure.transform.GetChild(1).gameObject.GetComponent<Animator>()!.IsInState(UpgradeFishMovement.SwimState));
        Assert.Equal(FishUpgrade.FigureSortingOrder, figure.transform.GetChild(1).gameObject.GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    [Fact]
    public void The_figure_swims_back_and_forth_between_the_turning_markers()
    {
        var page = _w.Open();
        var figure = page.fishGameobject[0]!;
        var move = figure.GetComponent<UpgradeFishMovement>()!;
        // moveRight becomes true at the left marker, and the figure is then mirrored with a scale
        // of -1. The right marker sets moveLeft and restores 1.
        _w.Host.AdvanceUntil(() => move.moveRight, 10, "a turn at the left marker");
        Assert.Equal(-1f, figure.transform.localScale.X);
        float leftmost = figure.transform.position.X;
        _w.Host.AdvanceUntil(() => move.moveLeft, 10, "a turn at the right marker");
        Assert.Equal(1f, figure.transform.localScale.X);
        Assert.True(figure.transform.position.X > leftmost + 15);
    }

    [Fact]
    public void The_boss_figure_shows_its_bubble_for_three_seconds_in_every_five_from_two_seconds_after_it_is_turned_on()
    {
        PlayerPrefs.SetString(PrefKeys.FishesUnlocked, "100000001");
        PlayerPrefs.SetInt(PrefKeys.LatestSelectedFish, FishUpgradePage.BossFigure);
        // Left unsettled because the bubble's times count from the moment the movement is enabled,
        // and the 2.5 s of settling could run past it.
        var page = _w.Open(settle: false);
        var move = page.fishGameobject[FishUpgradePage.BossFigure]!.GetComponent<UpgradeFishMovement>()!;
        var bubble = move.iAmWaitingDialogue!;
        _w.Host.AdvanceUntil(() => move.enabled, 3, "the boss turned on");
        double on = _w.Host.Time.timeAsDouble;

        var shown = new List<(double From, double To)>();
        double? since = null;
        // Runs to 12.5 s to cover two full rounds. The third bubble is due at 12 and would still
        // be showing at the end, and only closed spans are added, so the count stays two.
        while (_w.Host.Time.timeAsDouble - on < 12.5)
        {
            _w.Host.Step();
            double t = _w.Host.Time.timeAsDouble - on;
            if (bubble.activeSelf && since is null) since = t;
            if (!bubble.activeSelf && since is { } s) { shown.Add((s, t)); since = null; }
        }
        Assert.Equal(2, shown.Count);
        Assert.Equal((2.0, 5.0), (Math.Round(shown[0].From, 2), Math.Round(shown[0].To, 2)));
        Assert.Equal((7.0, 10.0), (Math.Round(shown[1].From, 2), Math.Round(shown[1].To, 2)));
        Assert.False(move.myanimator!.IsInState(UpgradeFishMovement.SwimState));
    }

    /// <summary>
    /// Levels 0 and 51 have no scene to play, so the press must load nothing at all.
    /// </summary>
    [Theory]
    [InlineData(5, "Marrowlake_1_5")]
    [InlineData(1, "Marrowlake_1")]
    [InlineData(17, "Marrowlake_4")]
    [InlineData(0, null)]
    [InlineData(51, null)]
    public void Play_loads_the_scene_of_the_newest_open_level(int levels, string? scene)
    {
        GameEnums.LevelsUnlocked = levels;
        _w.Open();
        _w.Host.Press(FishUpgradePage.PlayButtonName);
        // The level scenes are registered in FishWorld as recorders, so after this step Loaded
        // holds the requested name and no level is built.
        _w.Host.Step();
        Assert.Equal(scene is null ? Array.Empty<string>() : [scene], _w.Loaded);
    }

    [Fact]
    public void Back_in_the_fish_scene_leads_to_the_menu()
    {
        _w.Open();
        _w.Host.Press(FishUpgradePage.BackButtonName);
        _w.Host.Step();
        Assert.Equal([FishUpgradeScene.MenuScene], _w.Loaded);
    }

    [Fact]
    public void Coins_granted_elsewhere_show_on_the_page_and_a_configured_page_shows_an_interstitial()
    {
        var page = _w.Open();
        // With no configuration record in the scene the flag stays off. The record is added below,
        // and the page has to be switched off and on to take it up.
        Assert.False(page.isInUpgradePage);
        var record = new GameObject("StoreXmlValues").AddComponent<StoreXmlValues>();
        record.adsActive = 1;
        // Only the sixth entry is set, so the flag can turn on only if the page goes by that one.
        record.adsinpages = [0, 0, 0, 0, 0, 1];
        var pageObject = FishWorld.Named(FishUpgradePage.PageObjectName);
        pageObject.SetActive(false);
        pageObject.SetActive(true);
        Assert.True(page.isInUpgradePage);

        // Coins come from outside the page while it is open, and the text has to follow from 0 to
        // 120 without a reopening.
        ORLOConfigs.AddCoinsInPages(120);
        Assert.Equal("120", page.totalCoinsText!.text);
        Assert.IsType<UIText>(page.totalCoinsText);
    }
}
