/*
 * Checks what RunActions does for each page type, and the controller's smaller services such as
 * links, coins, sharing and scene choice. The constructor runs 2.5 s, so the configuration has
 * been read before a test begins, and tests then change the controller's fields directly instead
 * of serving another file. Results are read from two counters: Requested rises when an
 * interstitial is asked for, Presented when one is shown. The last class destroys the popup object
 * and checks that nothing of it keeps running.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Collection;

namespace Marrowlake.Game.Tests.Remote;

public sealed class PageActionTests : IDisposable
{
    private readonly RemoteWorld _w = new();

    public PageActionTests()
    {
        _w.ServeSamples().Start();
        _w.Run(2.5);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Offline_a_page_action_does_nothing_at_all()
    {
        // The network drops after the configuration was read, so the switches are on and being
        // offline is the one thing that stops the actions.
        _w.Network.IsReachable = false;
        var c = _w.Configs;
        // Requests made during start-up are already counted, so the test compares against this
        // figure and not against zero.
        int requested = _w.Requested;
        c.RunActions(Pagetype.menu, 0, 0);
        c.RunActions(Pagetype.levelselection, 9, 0);
        c.RunActions(Pagetype.playarea, 0, 0);
        // Long enough for a delayed menu advert to appear if the menu action had wrongly scheduled
        // one.
        _w.Run(5);
        Assert.True(c.loadingPage!.activeSelf);
        // The level counter stays at 0 as well: an offline visit does not count towards the advert
        // frequency.
        Assert.Equal((0, 0, 0), (_w.Presented, _w.Requested - requested, c.levelCompleteCount));
        Assert.False(c.menuAdPopup!.activeSelf);
    }

    /// <summary>
    /// Each pattern has one character per visit, x where an interstitial is shown. At level 1 with
    /// frequency 3 the counter hits a multiple of 3 on visits 3, 6 and 9, and the sign of the
    /// frequency makes no difference. Level 6, or a retry at level 5, shows one on each visit
    /// whatever the count. Frequency 0 shows none and must not cause a division by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 1, false, "..x..x..x")]
    [InlineData(-3, 1, false, "..x..x..x")]
    [InlineData(3, 6, false, "xxxxxxxxx")]
    [InlineData(3, 5, true, "xxxxxxxxx")]
    [InlineData(0, 1, false, ".........")]
    [InlineData(1, 1, false, "xxxxxxxxx")]
    [InlineData(-1, 2, false, "xxxxxxxxx")]
    public void The_level_selection_shows_an_interstitial_by_frequency_level_and_retry(int frequency, int level, bool retry, string pattern)
    {
        var c = _w.Configs;
        c.adsFrequencyInLvls = frequency;
        c.showAds = 0; // not consulted on this page
        _w.Retry = retry;
        var seen = "";
        for (int i = 0; i < pattern.Length; i++)
        {
            int before = _w.Presented;
            c.RunActions(Pagetype.levelselection, level, 1);
            seen += _w.Presented > before ? "x" : ".";
        }
        Assert.Equal(pattern, seen);
        // The counter rises on each visit, whether or not an interstitial was shown.
        Assert.Equal(pattern.Length, c.levelCompleteCount);
    }

    /// <summary>
    /// The second value is the page's index in adsInPageType. The sample "1_0_1_0_1_1" has a 1 at
    /// 2, 4 and 5, so the first call presents one without any change.
    /// </summary>
    [Theory]
    [InlineData(Pagetype.upgrade, 2)]
    [InlineData(Pagetype.levelfail, 4)]
    [InlineData(Pagetype.pause, 5)]
    public void A_page_shows_an_interstitial_when_adverts_are_active_and_its_switch_is_exactly_one(Pagetype page, int entry)
    {
        var c = _w.Configs;
        c.RunActions(page, 1, 0);
        Assert.Equal(1, _w.Presented);

        // Three calls follow that must each present nothing: with a switch of 2, with a list too
        // short to hold the entry, and with full switches but adverts inactive. The count
        // therefore stays at 1.
        c.adsInPageType![entry] = 2;
        c.RunActions(page, 1, 0);
        c.adsInPageType = new float[] { 1 };   // a switch that is missing counts as off
        c.RunActions(page, 1, 0);
        c.adsInPageType = new float[] { 1, 1, 1, 1, 1, 1 };
        c.showAds = 0;
        c.RunActions(page, 1, 0);
        Assert.Equal(1, _w.Presented);
    }

    [Fact]
    public void The_play_page_asks_for_an_interstitial_whatever_the_switches_and_the_rest_do_nothing()
    {
        var c = _w.Configs;
        c.showAds = 0;
        int requested = _w.Requested;
        c.RunActions(Pagetype.playarea, 1, 0);
        c.RunActions(Pagetype.levelcomplete, 1, 0);
        c.RunActions(Pagetype.none, 1, 0);
        // The play page raises the request count by one without presenting anything, even with
        // showAds at 0. The other two pages add nothing to either count.
        Assert.Equal((1, 0), (_w.Requested - requested, _w.Presented));
        Assert.True(c.loadingPage!.activeSelf);
    }

    [Fact]
    public void The_menu_page_shows_the_advert_after_its_delay_once_a_run_with_the_close_button_three_seconds_later()
    {
        var c = _w.Configs;
        c.RunActions(Pagetype.menu, 0, 0);
        Assert.False(c.loadingPage!.activeSelf);
        Assert.Equal(1, _w.Presented);

        // Stops one frame before the delay ends, so the popup is pinned to the very frame in which
        // it is due.
        _w.Run(c.menuAdDelay - 1 / 60.0);
        Assert.False(c.menuAdPopup!.activeSelf);
        _w.Run(1 / 60.0);
        Assert.True(c.menuAdPopup.activeSelf);
        Assert.True(ORLOConfigs.isMenuAdShown);
        Assert.False(c.menuAd_CloseBtn!.gameObject.activeSelf);
        _w.Run(3);
        Assert.True(c.menuAd_CloseBtn.gameObject.activeSelf);
        // The close button becomes active at scale 0 and then grows to full size within 0.35 s, so
        // being active does not yet mean being visible.
        Assert.Equal(0f, c.menuAd_CloseBtn.transform.localScale.X);
        _w.Run(0.35);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), c.menuAd_CloseBtn.transform.localScale);

        c.Close_MenuAd();
        Assert.False(c.menuAdPopup.activeSelf);
        // A second menu visit waits past the delay, and a direct call follows. Both are refused
        // because the advert has already been shown in this run.
        c.RunActions(Pagetype.menu, 0, 0);
        _w.Run(c.menuAdDelay + 4);
        c.ShowMenuAd();
        Assert.False(c.menuAdPopup.activeSelf);
    }

    [Fact]
    public void With_the_menu_advert_switched_off_the_menu_page_shows_none()
    {
        var c = _w.Configs;
        c.showMenuAd = 0;
        c.RunActions(Pagetype.menu, 0, 0);
        _w.Run(c.menuAdDelay + 1);
        // The direct call must obey the switch too, not just the delayed one, and an advert that
        // was refused must not be marked as shown.
        c.ShowMenuAd();
        Assert.False(c.menuAdPopup!.activeSelf);
        Assert.False(ORLOConfigs.isMenuAdShown);
    }

    [Fact]
    public void Tapping_the_menu_advert_opens_its_link_and_closes_it()
    {
        var c = _w.Configs;
        // Calling ShowMenuAd directly skips the delay that the menu page action would add.
        c.ShowMenuAd();
        c.MenuAdClicked();
        Assert.False(c.menuAdPopup!.activeSelf);
        Assert.Equal(new[] { "https://store.marrowlake.invalid/details?id=com.marrowlake.tides" }, _w.Launcher.OpenedAddresses);
    }

    [Fact]
    public void The_store_terms_privacy_and_more_games_links_come_from_the_settings()
    {
        var c = _w.Configs;
        c.RateOurGame();
        c.ShowMoreGames();
        c.TermsOfService();
        c.PrivacyPolicy();
        // The launcher keeps the order of the calls, so two links swapped with each other fail
        // here as surely as a wrong address.
        Assert.Equal(new[]
        {
            "https://store.example.org/details?id=com.marrowlake.game",
            "https://store.example.org/developer?id=maker",
            "https://marrowlake.invalid/terms",
            "https://marrowlake.invalid/privacy",
        }, _w.Launcher.OpenedAddresses);
    }

    [Fact]
    public void Coins_are_added_and_a_toast_confirms_them()
    {
        GameEnums.TotalCoins = 40;
        // The fish page in its slot, held back from waking so its coin text is only what the grant writes.
        var held = new GameObject("FishUpgrade");
        held.SetActive(false);
        var coins = new GameObject("TotalCoins").AddComponent<Marrowlake.Engine.UI.Text>();
        FishUpgrade.instance = held.AddComponent<FishUpgrade>(f => f.totalCoinsText = coins);
        // The method is static and finds the coin text through FishUpgrade.instance, which is why
        // the slot is filled first. 40 and 25 give 65 in both the total and the text.
        ORLOConfigs.AddCoinsInPages(25);
        _w.Configs.ShowToast("25 Coins added Successfully.");
        Assert.Equal((65, "65"), (GameEnums.TotalCoins, coins.text));
        Assert.Equal("25 Coins added Successfully.", Engine.Services.Platform.Toasts.Current);
    }

    [Fact]
    public void Sharing_without_a_share_facility_copies_the_store_page_text()
    {
        _w.Configs.ShareOurGame();
        var text = ((Engine.Services.MemoryClipboard)Engine.Services.Platform.Clipboard).Text;
        // The text is fixed wording plus the store address from the settings. The share
        // description from the configuration file plays no part in it.
        Assert.Equal("Hey..! PLAY THIS AWESOME GAME. GET IT ON THE PLAYSTORE AT LINK @ https://store.example.org/details?id=com.marrowlake.game", text);
    }

    /// <summary>
    /// Scene numbers advance by five levels: level 6 opens scene 2, and level 50 gives (50 - 1) / 5
    /// + 1 = 10. Level 5 has a scene of its own, Marrowlake_1_5. Levels 0 and 51 leave no scene
    /// pending.
    /// </summary>
    [Theory]
    [InlineData(1, "Marrowlake_1")]
    [InlineData(5, "Marrowlake_1_5")]
    [InlineData(6, "Marrowlake_2")]
    [InlineData(50, "Marrowlake_10")]
    [InlineData(0, null)]
    [InlineData(51, null)]
    public void The_game_scene_is_the_newest_unlocked_levels(int level, string? scene)
    {
        foreach (var name in new[] { "Marrowlake_1", "Marrowlake_1_5", "Marrowlake_2", "Marrowlake_10" })
            _w.Host.App.Scenes.Register(name, () => { });
        GameEnums.LevelsUnlocked = level;
        _w.Configs.LoadInGameScene();
        Assert.Equal(scene, _w.Host.App.Scenes.PendingScene);
    }

    [Fact]
    public void The_loading_page_shows_and_hides_on_request_and_survives_a_scene_load()
    {
        var c = _w.Configs;
        _w.Host.App.Scenes.Register("Other", () => _ = new GameObject("other"));
        c.DisableLoadingPage();
        Assert.False(c.loadingPage!.activeSelf);
        _w.Host.App.Scenes.Load("Other");
        _w.Run(0.1);
        c.ShowloadingPage();
        // Works on the same page object after the scene change, which shows that the controller
        // and its loading page were carried over and not rebuilt.
        Assert.True(c.loadingPage.activeSelf);
        Assert.Same(c, ORLOConfigs.instance);
    }
}

public sealed class AllPopupsLifetimeTests : IDisposable
{
    private readonly RemoteWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Removing_AllPopups_empties_every_slot_and_ends_its_routines_and_timed_calls()
    {
        _w.ServeSamples().Start();
        _w.Host.Step();
        // One frame is enough to fill the four slots. Checking them first keeps the null checks
        // below from passing on slots that were never set.
        Assert.True(Live.Is(ORLOConfigs.instance) && Live.Is(StoreXmlValues.instance) && Live.Is(ORLOMoreGames.instance) && Live.Is(ExitPage._instance));

        EngineObject.Destroy(GameObject.Find(AllPopups.Name));
        // Runs past the category fetch at 1.5 s and the record's copy at 2.2 s, so a routine or
        // timed call that outlived its object would have had its turn.
        _w.Run(3);
        // Assert.Null looks at the reference itself, so the slot must really be cleared. One still
        // pointing at a destroyed object would fail here, although Live.Is would call it dead.
        Assert.Null(ORLOConfigs.instance);
        Assert.Null(StoreXmlValues.instance);
        Assert.Null(ORLOMoreGames.instance);
        Assert.Null(ExitPage._instance);
        Assert.Equal(0, _w.Host.App.RunningRoutines);
        Assert.Equal(0, _w.Host.App.PendingTimedCalls);
    }
}
