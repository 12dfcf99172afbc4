/*
 * Checks what a rewarded video gives for each placement name: coins, keys for the chest box, a
 * refresh of the fish page or a skipped level. The constructor prepares level scenes, sound and
 * the ad service and sets the coins to 10, the base for the totals below. Watch plays the whole
 * sequence: wait for a video, press the button, let it run, close it, and step so that the reward
 * arrives. Rewards reach screens through static instance fields, so several tests turn on which
 * object is live at that moment.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Collection;
using Marrowlake.Game.Core;
using Marrowlake.Game.Core.Sounds;
using Marrowlake.Game.Level;
using Marrowlake.Game.Results;
using Marrowlake.Game.Rewards;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Tests.Core;

namespace Marrowlake.Game.Tests.Rewards;

public sealed class RewardedAdsTests : IDisposable
{
    private readonly CoreWorld _w = new();

    public RewardedAdsTests()
    {
        _w.LevelScenes();
        _w.BuildSound();
        AdServiceObject.Build();
        _w.Host.Step();
        GameEnums.TotalCoins = 10;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Building a button also makes it RewardedAds.instance, as the test on the last pressed button
    /// asserts.
    /// </summary>
    private RewardedAds Button(string placement, int coins = 50)
        => new GameObject("RewardBtn " + placement).AddComponent<RewardedAds>(r => { r.PlacementName = placement; r.videoRewardCoins = coins; });

    /// <summary>Presses the button once a video is available and watches it, to the end or for a second.</summary>
    private void Watch(RewardedAds button, bool toTheEnd = true)
    {
        // Right after setup no video is ready, so pressing at once would only click; the wait
        // fails after ten seconds.
        _w.Host.AdvanceUntil(() => _w.Ads.IsRewardedVideoAvailable, 10, "a video");
        button.ShowRewardedAds();
        Assert.Equal(AdFormat.RewardedVideo, _w.Ads.Screen?.Format);
        // One second is less than the video's length, so closing then counts as leaving early and
        // must earn nothing.
        _w.Host.Advance(toTheEnd ? _w.Ads.VideoSeconds : 1);
        _w.Ads.Close();
        _w.Host.Step(2);
    }

    private IReadOnlyList<string> Toasts => Platform.Toasts.History;

    /// <summary>
    /// From 10 coins, "coins" pays 50 and reaches 60, "doublesCoins" pays twice that and reaches
    /// 110. The match is case-sensitive, so "Coins" pays nothing.
    /// </summary>
    [Theory]
    [InlineData("coins", true, 60, "50 Coins added Successfully.")]
    [InlineData("doublesCoins", true, 110, "100 Coins added Successfully.")]
    [InlineData("coins", false, 10, null)]
    [InlineData("doublesCoins", false, 10, null)]
    [InlineData("Coins", true, 10, null)]
    [InlineData("", true, 10, null)]
    public void Coin_rewards_pay_their_placement_once_and_only_for_a_video_watched_to_the_end(string placement, bool toTheEnd, int coins, string? toast)
    {
        Watch(Button(placement), toTheEnd);

        Assert.Equal(coins, GameEnums.TotalCoins);
        Assert.Equal(toast is null ? Array.Empty<string>() : new[] { toast }, Toasts);
        bool unknown = placement is not ("coins" or "doublesCoins");
        // The log line for an unknown placement belongs to granting the reward, so a video left
        // early does not write it.
        Assert.Equal(unknown && toTheEnd, _w.Host.Log.Contains("nothing...Give the reward type to get reward"));
        // Ten more seconds would show a reward that is granted a second time.
        _w.Host.Advance(10);
        Assert.Equal(coins, GameEnums.TotalCoins);
    }

    /// <summary>
    /// The screen a reward talks to, held back (not yet woken) so the test alone says when it is in its slot, and
    /// what the reward does to it: three more keys on the chest box, a fresh look at the buy button on the fish page.
    /// </summary>
    private static (Component Screen, Func<bool> Reached) Screen(string placement)
    {
        var held = new GameObject("Screen " + placement);
        // Switched off before the component is added, so it does not wake; that is why the
        // instance fields below are set by hand.
        held.SetActive(false);
        if (placement == "extrachestbox")
        {
            var chest = held.AddComponent<ChestBoxHandler>();
            // Paying the keys opens a fresh chest box, which here is an empty scene.
            if (!App.Current.Scenes.Has(ChestBoxHandler.SceneName)) App.Current.Scenes.Register(ChestBoxHandler.SceneName, static () => { });
            ChestBoxHandler.instance = chest;
            int keys = GameEnums.Keys;
            // Compares with the number of keys at the moment the screen was set up, so keys from
            // earlier videos do not count.
            return (chest, () => GameEnums.Keys == keys + ChestBoxHandler.VideoKeys);
        }
        var buy = new GameObject("FishBuyBtn").AddComponent<Button>();
        // With the timer marked as running, a refresh of the fish page turns the buy button off.
        // It starts interactable, so the change proves that the reward got there.
        var fish = held.AddComponent<FishUpgrade>(f => { f.fishBuyBtn = buy.gameObject; f.isTimerStart = true; });
        FishUpgrade.instance = fish;
        return (fish, () => !buy.interactable);
    }

    [Theory]
    [InlineData("extrachestbox")]
    [InlineData("coins")]
    public void Rewards_for_the_chest_box_and_the_fish_page_reach_them_only_while_they_are_live(string placement)
    {
        var button = Button(placement);
        // First with no screen in place, which must pass without an error.
        Watch(button);

        var (screen, reached) = Screen(placement);
        Assert.False(reached());
        Watch(button);
        Assert.True(reached());

        // Gone, it is not reached again: the keys stay as the one reward left them.
        if (Live.Is(screen)) EngineObject.DestroyImmediate(screen.gameObject);
        int keys = GameEnums.Keys;
        // A new button, as the first may have gone with the scene that was replaced.
        Watch(Button(placement));
        Assert.Equal(keys, GameEnums.Keys);
    }

    [Fact]
    public void A_skip_with_no_level_or_fail_screen_live_is_dropped()
    {
        Watch(Button(RewardedAds.SkipLevel));
        Watch(Button(RewardedAds.LfSkipLevel));
        // Neither skip may unlock a level or ask for a scene: the count stays at its first level.
        Assert.Equal(1, GameEnums.LevelsUnlocked);
        Assert.Null(_w.Host.App.Scenes.PendingScene);
    }

    [Fact]
    public void A_skip_inside_a_live_level_unlocks_the_next_level()
    {
        _w.Scene(GameManager.LevelCompleteScene);
        GameEnums.LevelsUnlocked = 3;
        // A level controller in a scene that holds no level: enough to be the live level.
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        // The skip raises the unlocked levels from 3 to 4 and loads the level complete scene,
        // which takes the level controller away with the old scene.
        Watch(Button(RewardedAds.SkipLevel));
        Assert.Equal(4, GameEnums.LevelsUnlocked);
        Assert.True(GameManager.isLvlSkippedInIngame);
        Assert.Equal(GameManager.LevelCompleteScene, _w.Host.App.Scenes.ActiveSceneName);
        Assert.False(Live.Is(gm));
    }

    [Fact]
    public void The_button_pressed_last_decides_the_reward_even_when_another_woke_after_it()
    {
        var fail = LevelFailPage.Build();
        fail.Root.SetActive(true);
        // Built after the fail page, so it holds the instance slot until the skip button is
        // pressed.
        var coins = Button("coins");
        Assert.Same(coins, RewardedAds.instance);

        GameEnums.currentLevelNumber = 2;
        _w.Host.AdvanceUntil(() => _w.Ads.IsRewardedVideoAvailable, 10, "a video");
        // The skip button enters with a tween; a press before it has come to rest could miss it.
        _w.Host.AdvanceUntil(() => GameObject.Find("SkipBtn") is not null && !Engine.Tweening.Tween.IsTweening(GameObject.Find("SkipBtn")), 3, "the skip button in place");
        _w.Host.Press("SkipBtn");
        Assert.Same(fail.Skip, RewardedAds.instance);
        _w.Host.Advance(_w.Ads.VideoSeconds);
        _w.Ads.Close();
        _w.Host.Step();

        // The coins stay at 10, so the other button's placement was not paid. The skip from level
        // 2 unlocks two levels and opens the second one's scene.
        Assert.Equal(10, GameEnums.TotalCoins);
        Assert.Equal(2, GameEnums.LevelsUnlocked);
        Assert.Equal("Marrowlake_1_2", _w.Host.App.Scenes.ActiveSceneName);
    }

    [Fact]
    public void With_no_video_available_the_button_only_clicks()
    {
        // The constructor has run a single step, too little for a video to load.
        Assert.False(_w.Ads.IsRewardedVideoAvailable);
        Button("coins").ShowRewardedAds();
        _w.Host.Step();
        Assert.Null(_w.Ads.Screen);
        Assert.Equal(1, _w.Audio.PlayCount(SoundBank.Click));
        Assert.Empty(Toasts);
    }
}
