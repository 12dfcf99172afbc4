/*
 * Plays levels to a win, a skip or a directly opened complete scene, and checks what the complete
 * page shows, when it shows it and what is stored. Each test sets the stored progress first, then
 * calls Win, Open or AwaitScreen, which return once the screen is up and restart the clock that
 * When and RunTo measure by. Stored values change when the win is decided, while the page still
 * shows the old ones and animates towards the new, so the two are checked separately. Times are
 * seconds since the screen was enabled, on a fixed game clock.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Core.Sounds;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Game.Results;
using static Marrowlake.Game.Tests.Results.CompleteWorld;

namespace Marrowlake.Game.Tests.Results;

public sealed class LevelCompleteTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one boots its own game.
    /// </summary>
    private readonly CompleteWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds the stored star text, one character per level, with a single level changed: level 7
    /// is index 6, and the others keep their empty value.
    /// </summary>
    private static string StarsWith(int level, char c)
    {
        var chars = StarText.Empty.ToCharArray();
        chars[level - 1] = c;
        return new string(chars);
    }

    [Fact]
    public void A_quick_first_win_runs_the_whole_sequence_on_time()
    {
        _w.Progress(levels: 3, bar: 0.5f, coins: 100);
        var lc = _w.Win(3, 12);
        Assert.Equal("Level 3", lc.levelNumberText!.text);
        Assert.Equal("100", lc.totalCoinsText!.text);
        Assert.Equal("50%", lc.bossProgressText[0]!.text);
        // The ticks mark the quarters already reached: at 50% bronze and silver are on, and gold
        // waits until the bar arrives at 75%.
        Assert.True(lc.bronzeTick!.activeSelf && lc.silverTick!.activeSelf && !lc.goldTick!.activeSelf);

        // The win was stored whole when it was decided, before the page opened: the page only shows it.
        Assert.Equal(('3', 0.75f, 4, 140), (GameEnums.LevelStars[2], GameEnums.LevelProgress, GameEnums.LevelsUnlocked, GameEnums.TotalCoins));

        // Stars one by one, then the confetti.
        Assert.Equal(0.5, _w.When(() => lc.stars[0]!.activeSelf), 3);
        Assert.False(lc.stars[1]!.activeSelf);
        // The stars come 0.3 s apart (0.5, 0.8, 1.1) and the confetti follows after the same gap,
        // at 1.4.
        Assert.Equal(0.8, _w.When(() => lc.stars[1]!.activeSelf), 3);
        Assert.Equal(1.1, _w.When(() => lc.stars[2]!.activeSelf), 3);
        Assert.Equal(1.4, _w.When(() => lc.lc_confettiParticles!.activeSelf), 3);

        // The bar moves on a quarter and the coming boss shows black, filling as the bar grows.
        Assert.InRange(_w.When(() => lc.levelProgressBar!.fillAmount > 0.5f), 1.65, 1.7);
        // RunTo does nothing if the time has already passed, so this only tops up to 1.7 s.
        _w.RunTo(1.7);
        Assert.True(Shown(lc.bossImg[0]) && Shown(lc.bossSpriteObj[0]));
        Assert.False(lc.levelComplete_BossWaterWave!.activeSelf);   // the first boss stands on dry ground
        _w.When(() => lc.goldTick.activeSelf, 3);
        // An exact match: the gold tick appears only once the bar has reached its final value.
        Assert.Equal(0.75f, lc.levelProgressBar!.fillAmount);

        // The percentage counts up, then the buttons, the unlock and the coin flight.
        Assert.InRange(_w.When(() => lc.bossProgressText[0]!.text != "50%" && lc.bossProgressText[0]!.text != "0%"), 2.7, 2.85);
        double buttons = _w.When(() => lc.nextBtn!.activeSelf);
        Assert.InRange(buttons, 3.2, 3.35);
        Assert.Equal("75%", lc.bossProgressText[0]!.text);
        Assert.Equal(4, GameEnums.LevelsUnlocked);
        Assert.True(lc.retryBtn!.activeSelf && lc.ShareBtn!.activeSelf && !lc.openChestBtn!.activeSelf);
        Assert.True(Live.Is(lc.coins) && lc.coins!.activeSelf);
        // The 40 coins were already added at the win (100 + 40 = 140). Stepping past the start of
        // the coin flight proves the page does not pay them a second time.
        _w.Host.Step();
        Assert.Equal(140, GameEnums.TotalCoins);

        // The coin text keeps the old total for a second, then counts from 0 to the new one.
        Assert.InRange(_w.When(() => lc.totalCoinsText.text != "100"), 4.25, 4.35);
        Assert.InRange(_w.When(() => lc.totalCoinsText.text == "140"), 5.0, 5.15);
        _w.RunTo(6);
        // The buttons grow into place, so a scale of exactly 1 means the growing has ended.
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), lc.nextBtn!.transform.localScale);
    }

    /// <summary>
    /// Pins both limits as inclusive: 15.0 s still earns three stars and 15.01 s two, 30.0 s still
    /// two and 30.01 s one.
    /// </summary>
    [Theory]
    [InlineData(15.0, '0', '3')]
    [InlineData(15.01, '3', '2')]   // a lower count replaces a higher one
    [InlineData(30.0, '0', '2')]
    [InlineData(30.01, '3', '1')]
    public void Stars_follow_the_time_and_replace_what_was_stored(double seconds, char before, char after)
    {
        // With nine levels unlocked, a win of level 7 from the selection counts as a replay.
        _w.Progress(levels: 9);
        GameEnums.LevelStars = StarsWith(7, before);
        var lc = _w.Win(7, seconds, fromSelection: true);
        // The third star is due at 1.1 s, so by 1.5 s all that will show have shown.
        _w.RunTo(1.5);
        Assert.Equal(StarsWith(7, after), GameEnums.LevelStars);
        // Subtracting '0' turns the stored digit into a number: '2' gives 2.
        Assert.Equal(after - '0', lc.starsCount);
        Assert.Equal(after - '0', lc.stars.Count(s => s!.activeSelf));
        // A replayed older level moves neither the bar nor the unlocked levels.
        _w.RunTo(4);
        Assert.Equal((9, 0f), (GameEnums.LevelsUnlocked, GameEnums.LevelProgress));
    }

    [Fact]
    public void A_full_bar_leads_from_Next_to_the_boss_unlock_page_and_its_fight_button_to_the_level_selection()
    {
        // One more quarter fills the bar: 0.75 + 0.25 = 1. The page still opens on the old 75% and
        // counts up to 100%.
        _w.Progress(levels: 4, bar: 0.75f, boss: 0);
        var lc = _w.Win(4, 10);
        Assert.Equal("75%", lc.bossProgressText[0]!.text);
        // Next is pressed only after it has grown to full size.
        _w.When(() => lc.nextBtn!.activeSelf && lc.nextBtn.transform.localScale.X == 1f);
        Assert.Equal(1f, GameEnums.LevelProgress);
        Assert.Equal(1f, lc.levelProgressBar!.fillAmount);
        Assert.Equal("100%", lc.bossProgressText[0]!.text);

        _w.Host.Press("NextBtn");
        // Pressing Next spends the full bar: the boss count goes from 0 to 1 and the bar starts
        // again at 0.
        Assert.Equal((1, 0f), (GameEnums.BossImg, GameEnums.LevelProgress));
        Assert.True(Shown(lc.bossUnlockPageUI) && Shown(lc.bossUnlockSprite));
        Assert.False(Shown(lc.levelCompleteUI) || Shown(lc.levelcompleteSpriteObj));
        Assert.True(lc.bossUnlockSprite!.transform.Find("Boss1")!.gameObject.activeSelf);   // the boss of level 5
        Assert.True(_w.Game.Sound.IsPlaying(SoundBank.MusicBoss));

        _w.Host.Press("BossFightBtn");
        Assert.True(Shown(lc.levelSelectionObj));
        Assert.False(Shown(lc.gameObject));
        Assert.True(LevelComplete.isBossFight);
        Assert.False(_w.Game.Sound.IsPlaying(SoundBank.MusicBoss));
        // The level music is checked a little over a second later, not at once, while the boss
        // music must stop with the press.
        _w.Host.Advance(1.1);
        Assert.True(_w.Game.Sound.IsPlaying(SoundBank.MusicLevel));
    }

    [Theory]
    [InlineData(false, 3, true)]    // adverts on for this page: the interstitial about 2 s after the count-up begins
    [InlineData(true, 1, false)]    // a low-memory machine shows the promotion instead, and not before level 3 is open
    public void The_advert_check_follows_the_count_up(bool lowMemory, int level, bool interstitial)
    {
        ORLOConfigs.isLowMemoryRam = lowMemory;
        // The record is made before the win and survives scene loads, so the complete scene finds
        // its settings there.
        _w.Record(pages: [0, 0, 1, 0, 0, 0], adsActive: 1);
        _w.Progress(levels: level);
        Scenes.AdServiceObject.Build();
        // Started before the level is played, which gives the simulated network time to load an
        // interstitial.
        AdService.instance!.StartAdService();
        _w.Win(level, 9);
        var network = SimulatedAdNetwork.Current;
        // Ready in both cases, so an empty screen in the low-memory case means that no
        // interstitial was shown, not that none was available.
        Assert.True(network.IsInterstitialReady);
        // The two looks bracket the moment: nothing yet at 5.2 s, and the interstitial up by 5.35
        // s.
        _w.RunTo(5.2);
        Assert.Null(network.Screen);
        _w.RunTo(5.35);
        Assert.Equal(interstitial ? AdFormat.Interstitial : null, network.Screen?.Format);
        // The logged text appears in the low-memory case alone, which shows that the other path
        // ran even though nothing came on screen.
        Assert.Equal(lowMemory, _w.Host.Log.Lines.Any(l => l.Contains("2222222222222")));
    }

    [Fact]
    public void A_stored_full_bar_reads_0_percent_at_the_entrance()
    {
        // Opened directly, without a win, so the stored bar is still exactly 1 when the page reads
        // it.
        _w.Progress(levels: 5, bar: 1f);
        var lc = _w.Open(2, 5);
        Assert.Equal("0%", lc.bossProgressText[0]!.text);
    }

    [Fact]
    public void The_first_win_of_a_boss_level_starts_the_next_bar_and_opens_the_fish_page_once()
    {
        // Level 5 is a boss level and the newest one. Its win resets the bar from 0.25 to 0
        // instead of adding a quarter, and unlocks level 6.
        _w.Progress(levels: 5, bar: 0.25f, boss: 1, coins: 10);
        var lc = _w.Win(5, 20);
        // Two stars (0.5, 0.8 s), stored at 1.1 s, the boss at 1.35 s, and half a second later the buttons: no percentage tween.
        Assert.Equal(1.87, _w.When(() => lc.nextBtn!.activeSelf), 2);
        Assert.Equal((0f, 6), (GameEnums.LevelProgress, GameEnums.LevelsUnlocked));
        Assert.True(Shown(lc.bossImg[1]));
        Assert.Equal(0f, lc.bossimgProgressBar[1]!.fillAmount);
        Assert.True(lc.levelComplete_BossWaterWave!.activeSelf);
        _w.Host.Step();
        // 10 + 40 = 50, the same 40 coins as for an ordinary level.
        Assert.Equal(50, GameEnums.TotalCoins);
        _w.RunTo(3);

        _w.Host.Press("NextBtn");
        Assert.True(Shown(lc.fishUpgradeObj));
        Assert.False(Shown(lc.levelSelectionObj) || Shown(lc.gameObject));

        // The fish page's Back shows the page again: the sequence replays, but the level is paid for once.
        _w.Host.Advance(1.5);
        _w.Host.Press("FishPage_BackBtn");
        Assert.False(Shown(lc.fishUpgradeObj));
        Assert.True(Shown(lc.levelCompleteUI) && Shown(lc.levelcompleteSpriteObj));
        _w.When(() => lc.nextBtn!.activeSelf && lc.nextBtn.transform.localScale.X == 1f, 8, "the buttons again");
        // The coin text holds for one second and counts for 0.8 s, so two seconds cover a whole
        // replay of it; a second payment would show as 90.
        _w.Host.Advance(2);
        Assert.Equal(50, GameEnums.TotalCoins);
        Assert.Equal("50", lc.totalCoinsText!.text);
        // The second Next skips the fish page and goes straight to the level selection.
        _w.Host.Press("NextBtn");
        Assert.True(Shown(lc.levelSelectionObj));
        Assert.False(Shown(lc.fishUpgradeObj));
    }

    [Fact]
    public void Three_keys_show_only_the_chest_button_until_the_player_is_back_from_the_chest()
    {
        _w.Progress(levels: 3, keys: 3);
        var lc = _w.Win(3, 5);
        _w.When(() => lc.openChestBtn!.activeSelf);
        // Half a second more, so that buttons arriving late would be caught.
        _w.Host.Advance(0.5);
        Assert.False(lc.nextBtn!.activeSelf || lc.retryBtn!.activeSelf || lc.ShareBtn!.activeSelf);

        _w.Host.Press("OpenChestBtn");
        Assert.True(Shown(lc.chestboxCanvas));
        Assert.False(Shown(lc.levelCompleteUI));

        // The chest box's Back: the page again, with its results buttons and without the chest button.
        _w.Host.Advance(1);
        _w.Host.Press("ChestBoxBackBtn");
        Assert.False(Shown(lc.chestboxCanvas));
        Assert.True(Shown(lc.levelCompleteUI));
        // The results buttons need a moment to come back after the page is shown again.
        _w.Host.Advance(1);
        Assert.True(lc.nextBtn.activeSelf && lc.retryBtn.activeSelf && lc.ShareBtn.activeSelf);
        Assert.False(lc.openChestBtn!.activeSelf);
    }

    [Fact]
    public void The_last_level_shows_coming_soon_and_changes_only_the_coins()
    {
        // There is no level 51 to open, so the win must leave the unlocked levels, bar, boss and
        // stars alone; only the coins grow, 500 + 40 = 540.
        _w.Progress(levels: 50, bar: 0.5f, boss: 9, coins: 500);
        var lc = _w.Win(50, 8);
        Assert.True(lc.comingSoon!.activeSelf && lc.thankyouBtn!.activeSelf);
        Assert.All(lc.circleObj, c => Assert.False(c!.activeSelf));
        // The sequence starts 0.4 s earlier than on other levels but keeps the 0.3 s steps: 0.1,
        // 0.4, 0.7.
        Assert.Equal(0.1, _w.When(() => lc.stars[0]!.activeSelf), 3);
        Assert.Equal(0.7, _w.When(() => lc.stars[2]!.activeSelf), 3);
        _w.RunTo(6);
        Assert.Equal((50, 0.5f, 9), (GameEnums.LevelsUnlocked, GameEnums.LevelProgress, GameEnums.BossImg));
        // Index 49 is level 50; its entry stays '0' although 8 s would earn three stars elsewhere.
        Assert.Equal('0', GameEnums.LevelStars[49]);
        Assert.False(lc.nextBtn!.activeSelf || lc.retryBtn!.activeSelf || lc.openChestBtn!.activeSelf);
        Assert.Null(lc.coins);
        Assert.Equal(540, GameEnums.TotalCoins);
        Assert.Equal("540", lc.totalCoinsText!.text);

        _w.Host.Press("ThankyouBtn");
        Assert.True(Shown(lc.levelSelectionObj));
        Assert.False(Shown(lc.gameObject));
    }

    [Fact]
    public void A_skip_from_inside_the_level_arrives_on_the_level_selection_with_only_the_entrance_sound()
    {
        _w.Progress(levels: 3, bar: 0.25f, coins: 70);
        GameEnums.currentLevelNumber = 3;
        _w.Game.LoadScene(SceneCatalogue.SceneOf(3)!);
        _w.Host.Advance(0.5);
        GameManager.instance!.SkipLevelSuccessEvent();
        // Cleared after the skip and before the next scene, so the list holds only what plays from
        // here on.
        _w.Game.Sound.Clear();
        // AwaitScreen also accepts the level selection being shown, which is how a skip arrives.
        var lc = _w.AwaitScreen();

        Assert.True(Shown(lc.levelSelectionObj));
        Assert.False(Shown(lc.transform.parent!.gameObject));
        // Six seconds outlast the normal page sequence, so any star, count-up or button sound
        // still scheduled would be recorded.
        _w.Host.Advance(6);
        Assert.Equal([SoundBank.WinJingle], _w.Game.Sound.Played);
        // A skip unlocks the next level and adds a quarter to the bar (0.25 to 0.5), but pays no
        // coins and stores no stars.
        Assert.Equal((4, 0.5f, 70), (GameEnums.LevelsUnlocked, GameEnums.LevelProgress, GameEnums.TotalCoins));
        Assert.Equal('0', GameEnums.LevelStars[2]);
    }

    [Fact]
    public void Retry_takes_back_the_unlock_and_plays_the_level_again()
    {
        _w.Progress(levels: 3, bar: 0.5f);
        var lc = _w.Win(3, 9);
        _w.When(() => lc.retryBtn!.activeSelf && lc.retryBtn.transform.localScale.X == 1f);
        Assert.Equal((4, 0.75f), (GameEnums.LevelsUnlocked, GameEnums.LevelProgress));

        _w.Host.Press("RetryBtn");
        // Exactly what the win gave is undone: one level and one quarter of the bar.
        Assert.Equal((3, 0.5f), (GameEnums.LevelsUnlocked, GameEnums.LevelProgress));
        Assert.True(LevelComplete.isLevelReset);
        // The two waits bracket the scene change: still the complete scene 1.9 s after the press,
        // the level by 2.1 s.
        _w.Host.Advance(1.9);
        Assert.Equal("LevelComplete", _w.Host.App.Scenes.ActiveSceneName);
        _w.Host.Advance(0.2);
        Assert.Equal("Marrowlake_1_3", _w.Host.App.Scenes.ActiveSceneName);
        Assert.Equal(3, GameEnums.currentLevelNumber);

        // Winning it again awards no key and clears the flag.
        GameManager.instance!.isLevelComplete = true;
        // The instance is that of the reloaded level, and one second gives it time to handle the
        // win.
        _w.Host.Advance(1);
        Assert.False(LevelComplete.isLevelReset);
    }

    [Fact]
    public void Retry_after_an_older_level_changes_nothing_and_loads_the_newest_scene()
    {
        // Level 7 is older than the newest, 12, so its win moved neither the bar nor the unlocked
        // levels and Retry has nothing to take back.
        _w.Progress(levels: 12, bar: 0.25f);
        var lc = _w.Win(7, 9, fromSelection: true);
        _w.When(() => lc.retryBtn!.activeSelf && lc.retryBtn.transform.localScale.X == 1f);
        _w.Host.Press("RetryBtn");
        // Just past the two-second wait between the press and the scene load.
        _w.Host.Advance(2.1);
        Assert.Equal((12, 0.25f), (GameEnums.LevelsUnlocked, GameEnums.LevelProgress));
        Assert.Equal("Marrowlake_3", _w.Host.App.Scenes.ActiveSceneName);
        Assert.Equal(7, GameEnums.currentLevelNumber);
    }
}
