/*
 * Plays the chest box through its buttons: keys are spent on chests, coins are counted in, and the
 * player leaves by Back, Play or a rewarded video. ChestBoxTests builds the page alone with Open
 * and puts known amounts over the random ones, while ChestBoxSceneTests loads the page's own scene
 * with the simulated advert network and the real level scenes. Keys, coins and unlocked levels
 * live in GameEnums, so a test stores them before the page is shown. Advancing game time then
 * carries the count-up, tweens and video to the moments being checked.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Engine.UI;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;
using Marrowlake.Game.Core.Sounds;
using Marrowlake.Game.Level;
using Marrowlake.Game.Results;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Rewards;
using Marrowlake.Game.Shell;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Tests.Results;

public sealed class ChestBoxTests : IDisposable
{
    private readonly ProgressWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Keys and coins are stored before the page is built and shown. The amounts can be written
    /// only after SetActive, because each showing draws new ones; chests beyond those given keep
    /// their random amount.
    /// </summary>
    private ChestBoxParts Open(int keys = 3, int coins = 1000, ChestBoxExit exit = ChestBoxExit.BackToLevelComplete, params int[] amounts)
    {
        GameEnums.Keys = keys;
        GameEnums.TotalCoins = coins;
        var page = ChestBoxPage.Build(exit: exit);
        page.Root.SetActive(true);
        // The amounts are drawn at random; a test sets the ones it opens.
        for (int i = 0; i < amounts.Length; i++) page.Handler.chestAmountText[i]!.text = amounts[i].ToString();
        _w.Host.Step();
        return page;
    }

    /// <summary>
    /// Chests are numbered from 1, while chestAmountText is indexed from 0, so chest 1 shows amount
    /// 0.
    /// </summary>
    private static GameObject Chest(int n) => ProgressWorld.Named(ChestBoxPage.ChestName(n));

    private static string Text(UIText? t) => t!.text;

    /// <summary>
    /// The second array is the highest amount so far after each tap: 100, 50, 300 gives 100, 100,
    /// 300, so a smaller find never lowers the top prize.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50, 200, 100 }, new[] { 50, 200, 200 })]
    [InlineData(new[] { 200, 200, 200 }, new[] { 200, 200, 200 })]
    [InlineData(new[] { 100, 50, 300 }, new[] { 100, 100, 300 })]
    [InlineData(new[] { 300, 50, 50 }, new[] { 300, 300, 300 })]
    public void Three_keys_open_three_chests_count_their_coins_in_and_keep_the_top_prize(int[] amounts, int[] prizes)
    {
        var page = Open(3, 1000, ChestBoxExit.BackToLevelComplete, amounts);
        var h = page.Handler;
        GameObject?[] keys = [h.key3, h.key2, h.key1];   // spent from the right
        for (int i = 0; i < 3; i++)
        {
            _w.Host.Press(ChestBoxPage.ChestName(i + 1));
            Assert.Equal(2 - i, GameEnums.Keys);
            Assert.Equal(prizes[i].ToString(), Text(h.topPrizeText));
            Assert.False(keys[i]!.activeSelf);
            // The video button has to stay hidden even after the third tap, which spends the last
            // key, until the count-up has ended.
            Assert.False(h.watchVideoBtn!.activeSelf);

            var chest = Chest(i + 1);
            Assert.False(chest.GetComponent<Button>()!.interactable);
            // Opening swaps the chest's children: the one at index 1 goes and the one at index 2
            // appears. Their order under the chest therefore matters.
            Assert.False(chest.transform.GetChild(1).gameObject.activeSelf);
            Assert.True(chest.transform.GetChild(2).gameObject.activeSelf);
            // The idle animation must be removed and its tween stopped with the scale back at one;
            // otherwise an opened chest could freeze at an odd size or go on moving.
            Assert.Null(chest.GetComponent<ButtonAnim>());
            Assert.False(Tween.IsTweening(chest));
            Assert.Equal(System.Numerics.Vector3.One, chest.transform.localScale);
        }
        // The stored total is complete at once, before the displayed count-up ends: the first case
        // gives 1000 + 350 = 1350.
        Assert.Equal(1000 + amounts.Sum(), GameEnums.TotalCoins);
        // The bonus slot follows the number of keys held at the tap: the first chest, opened with
        // three keys, fills bonus3, the second bonus2 and the third bonus1.
        Assert.Equal((amounts[1], amounts[0], amounts[2]), (h.bonus2, h.bonus3, h.bonus1));
        Assert.Equal(3, _w.Audio.PlayCount(SoundBank.ChestOpen));

        // The count-up ends 2 s after the last tap; then the keys make way for the video.
        _w.Host.Advance(1.98);
        Assert.False(h.watchVideoBtn!.activeSelf);
        Assert.True(h.keysObj!.activeSelf);
        // Together the two steps make 2.02 seconds, so the switch from keys to video is caught
        // within 0.04 seconds.
        _w.Host.Advance(0.04);
        Assert.True(h.watchVideoBtn!.activeSelf);
        Assert.False(h.keysObj!.activeSelf);
        Assert.Equal((1000 + amounts.Sum()).ToString(), Text(h.totalCoinsText));

        // An opened chest takes no more taps.
        _w.Host.Press(ChestBoxPage.ChestName(1));
        Assert.Equal(3, _w.Audio.PlayCount(SoundBank.ChestOpen));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]   // a damaged store: still nothing is taken
    public void With_no_key_left_a_chest_only_sounds_and_nothing_is_stored(int keys)
    {
        var page = Open(keys, 700, ChestBoxExit.BackToLevelComplete, 300);
        _w.Host.Press(ChestBoxPage.ChestName(1));
        // Waits longer than the two-second count-up, so that a late change to the coins or the
        // video button would be seen.
        _w.Host.Advance(2.5);

        Assert.Equal(1, _w.Audio.PlayCount(SoundBank.ChestOpen));
        Assert.True(_w.Host.Log.Contains("No keys Left"));
        // The key count must come back exactly as it was: zero does not fall to -1, and -2 is
        // neither lowered nor repaired.
        Assert.Equal((keys, 700), (GameEnums.Keys, GameEnums.TotalCoins));
        Assert.True(Chest(1).GetComponent<Button>()!.interactable);
        Assert.True(Chest(1).transform.GetChild(1).gameObject.activeSelf);
        Assert.Equal("0", Text(page.Handler.topPrizeText));
        Assert.False(page.Handler.watchVideoBtn!.activeSelf);
    }

    [Fact]
    public void Every_chest_draws_its_amount_afresh_at_each_showing_from_the_list()
    {
        var page = ChestBoxPage.Build();
        // A list with a single value makes the random draw certain, which proves that the amounts
        // are taken from chestValue.
        page.Handler.chestValue = [75];
        page.Root.SetActive(true);
        Assert.All(page.Handler.chestAmountText, t => Assert.Equal("75", t!.text));

        page.Handler.chestValue = [.. ChestBoxPage.Amounts];
        var seen = new HashSet<string>();
        for (int i = 0; i < 5; i++)
        {
            // Hiding and showing the page makes a new showing, and with it a new draw. Over five
            // of them more than three different amounts must turn up, each one from the list.
            page.Root.SetActive(false);
            page.Root.SetActive(true);
            foreach (var t in page.Handler.chestAmountText) seen.Add(t!.text);
        }
        Assert.All(seen, s => Assert.Contains(int.Parse(s), ChestBoxPage.Amounts));
        Assert.True(seen.Count > 3, string.Join(",", seen));
    }

    [Fact]
    public void The_glow_turns_45_degrees_a_second()
    {
        var page = Open();
        // The starting angle is subtracted because Open has already stepped a frame. Two seconds
        // at 45 degrees make 90.
        float start = page.Handler.glowObj!.transform.localRotationZ;
        _w.Host.Advance(2);
        Assert.Equal(90f, page.Handler.glowObj!.transform.localRotationZ - start, 3);
    }

    [Fact]
    public void Back_returns_to_the_complete_page_and_brings_its_buttons_up_one_after_another()
    {
        // The complete screen of the scene, asleep: only the parts the chest box returns to.
        var holder = new GameObject("LevelCompletePanel");
        holder.SetActive(false);
        var complete = holder.AddComponent<LevelComplete>();
        // The slot is filled by hand, as the component sits on an inactive object.
        LevelComplete.instance = complete;
        // The parts are separate objects and not children of the holder, so they can become active
        // while the holder sleeps. The three buttons start at scale 0 so that their growth can be
        // measured.
        GameObject Part(string name, bool shown, float scale)
        {
            var go = new GameObject(name);
            go.transform.localScale = new System.Numerics.Vector3(scale, scale, 1);
            go.SetActive(shown);
            return go;
        }
        complete.levelcompleteSpriteObj = Part("Sprite", false, 1);
        complete.levelCompleteUI = Part("UI", false, 1);
        complete.openChestBtn = Part("Chest", true, 1);
        complete.nextBtn = Part("Next", false, 0);
        complete.retryBtn = Part("Retry", false, 0);
        complete.ShareBtn = Part("Share", false, 0);
        complete.totalCoinsText = Part("Coins", true, 1).AddComponent<Marrowlake.Engine.UI.Text>();
        // A stale figure that the return has to replace with the stored total.
        complete.totalCoinsText.text = "890";

        // The complete scene keeps a hidden place for the chest box and has it filled.
        GameEnums.Keys = 3;
        var canvas = SceneUi.Canvas("PagesCanvas", 20);
        var place = SceneUi.Fill("ChestBoxPlace", canvas, active: false);
        var page = ChestBoxPage.BuildInto(place);
        // BuildInto uses the given place as the page's root instead of making another, so the
        // scene's own object is what opens and closes the chest box.
        Assert.Same(place, page.Root);
        place.SetActive(true);
        Assert.Same(page.Handler, ChestBoxHandler.instance);
        _w.Host.Step();
        _w.Host.Press(ChestBoxPage.BackButtonName);
        Assert.False(place.activeSelf);
        Assert.True(complete.levelcompleteSpriteObj!.activeSelf && complete.levelCompleteUI!.activeSelf);
        Assert.False(complete.openChestBtn!.activeSelf);
        Assert.Equal(GameEnums.TotalCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), complete.totalCoinsText.text);
        Assert.False(holder.activeSelf);
        Assert.Equal(1, _w.Audio.PlayCount(SoundBank.Click));

        // Next at once, Retry 0.3 s later, Share 0.5 s later, each in 0.3 s.
        GameObject[] buttons = [complete.nextBtn!, complete.retryBtn!, complete.ShareBtn!];
        Assert.All(buttons, b => Assert.True(b.activeSelf));
        // The buttons finish at 0.3, 0.6 and 0.8 seconds. The checks fall at 0.29, 0.31, 0.61 and
        // 0.81, just before the first end and just after each of the three.
        _w.Host.Advance(0.29);
        Assert.Equal(new[] { false, false, false }, buttons.Select(b => b.transform.localScale.X == 1f));
        _w.Host.Advance(0.02);
        Assert.Equal(new[] { true, false, false }, buttons.Select(b => b.transform.localScale.X == 1f));
        _w.Host.Advance(0.3);
        Assert.Equal(new[] { true, true, false }, buttons.Select(b => b.transform.localScale.X == 1f));
        _w.Host.Advance(0.2);
        Assert.All(buttons, b => Assert.Equal(new System.Numerics.Vector3(1, 1, 1), b.transform.localScale));
    }

    [Fact]
    public void Back_with_no_complete_screen_only_closes_the_chest_box()
    {
        var page = Open();
        _w.Host.Press(ChestBoxPage.BackButtonName);
        Assert.False(page.Root.activeSelf);
        // Without a complete screen to return to, Back must not load a scene in its place.
        Assert.Empty(_w.Loaded);
    }
}

/// <summary>The extra-keys video and the chest box's own scene, with the advert network and the real level scenes.</summary>
public sealed class ChestBoxSceneTests : IDisposable
{
    private readonly ProgressWorld _w = new(realLevelScenes: true);

    public void Dispose() => _w.Dispose();

    private SimulatedAdNetwork Ads => SimulatedAdNetwork.Of(_w.Host.App);

    [Fact]
    public void After_the_third_chest_a_watched_video_gives_three_keys_and_a_fresh_chest_box_scene()
    {
        GameEnums.Keys = 3;
        GameEnums.TotalCoins = 0;
        _w.Game.LoadScene(ChestBoxScene.Name);
        // Keeps the first handler, so that the reload can be recognised by the instance becoming a
        // different object.
        var first = ChestBoxHandler.instance!;
        for (int n = 1; n <= 3; n++) _w.Host.Press(ChestBoxPage.ChestName(n));
        _w.Host.Advance(2.1);
        Assert.True(first.watchVideoBtn!.activeSelf);
        // The amounts are random here, so the total is noted after the three chests and must be
        // the same once the video is over.
        int coins = GameEnums.TotalCoins;

        _w.Host.AdvanceUntil(() => Ads.IsRewardedVideoAvailable, 10, "a video");
        _w.Host.Press(ChestBoxPage.VideoButtonName);
        Assert.Equal(AdFormat.RewardedVideo, Ads.Screen?.Format);
        // The advert is closed only after its full length has played, which is what earns the
        // reward.
        _w.Host.Advance(Ads.VideoSeconds);
        Ads.Close();
        _w.Host.AdvanceUntil(() => ChestBoxHandler.instance != first, 1, "a fresh chest box");

        Assert.Equal(3, GameEnums.Keys);
        Assert.Equal(coins, GameEnums.TotalCoins);
        Assert.Equal(ChestBoxScene.Name, _w.Host.App.Scenes.ActiveSceneName);
        var fresh = ChestBoxHandler.instance!;
        Assert.True(fresh.keysObj!.activeSelf && fresh.key1!.activeSelf && fresh.key2!.activeSelf && fresh.key3!.activeSelf);
        Assert.False(fresh.watchVideoBtn!.activeSelf);
        // The prizes and counters belong to the handler, so a fresh scene begins at zero, while
        // keys and coins carry over in GameEnums.
        Assert.Equal((0, 0, 0, 0, 0), (fresh.bonus1, fresh.bonus2, fresh.bonus3, fresh.topPrize, fresh.num));
        Assert.All(Enumerable.Range(1, 9), n => Assert.True(ProgressWorld.Named(ChestBoxPage.ChestName(n)).GetComponent<Button>()!.interactable));
    }

    [Fact]
    public void A_video_reward_with_no_chest_box_live_gives_no_keys()
    {
        GameEnums.Keys = 0;
        // The placement is set while the component is being added. The success event is then
        // called directly, as if a video had ended after the chest box was gone.
        var reward = new GameObject("Reward").AddComponent<RewardedAds>(r => r.PlacementName = RewardedAds.ExtraChestBox);
        reward.OnVideoCompleteSuccessEvent();
        _w.Host.Step();
        Assert.Equal(0, GameEnums.Keys);
        Assert.Null(_w.Host.App.Scenes.PendingScene);
    }

    /// <summary>
    /// Ten levels share a scene number and the upper five take the _2 scene: level 36 gives (36 -
    /// 1) / 10 + 1 = 4 with remainder 5, hence Marrowlake_4_2, while level 33 has remainder 2 and
    /// stays in Marrowlake_4.
    /// </summary>
    [Theory]
    [InlineData(1, "Marrowlake_1")]
    [InlineData(5, "Marrowlake_1")]
    [InlineData(6, "Marrowlake_1_2")]
    [InlineData(11, "Marrowlake_2")]
    [InlineData(17, "Marrowlake_2_2")]
    [InlineData(33, "Marrowlake_4")]
    [InlineData(36, "Marrowlake_4_2")]
    [InlineData(48, "Marrowlake_5_2")]
    [InlineData(50, "Marrowlake_5_2")]
    public void Play_leaves_the_chest_box_scene_by_its_own_table_and_plays_the_newest_level(int levels, string scene)
    {
        GameEnums.LevelsUnlocked = levels;
        // The table is checked on its own first, so a failure here points at the table and a later
        // one at the button or the scene load.
        Assert.Equal(scene, SceneCatalogue.ChestBoxSceneOf(levels));
        _w.Game.LoadScene(ChestBoxScene.Name);
        _w.Host.Advance(0.5);
        _w.Host.Press(ChestBoxPage.PlayButtonName);
        _w.Host.Step();
        Assert.Equal(scene, _w.Host.App.Scenes.ActiveSceneName);
        Assert.Equal(levels, GameEnums.currentLevelNumber);
    }
}
