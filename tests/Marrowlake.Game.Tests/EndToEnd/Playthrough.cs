using System.Diagnostics;
using System.Globalization;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Time;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Collection;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Results;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;
using Xunit.Abstractions;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Tests.EndToEnd;

/// <summary>
/// One player's run through the game, driven only through what shows on screen: every step presses a real
/// button (or plays a level's solution with the pointer) and waits, on the fixed clock, for what a player
/// would wait for. Alongside it keeps its own account of what the run earned and spent, as seen on the pages
/// (level scores, bonus and chest amounts, the fish price), and of the keys, open levels and stars the rules
/// give for what was played, so the store can be checked against it.
/// </summary>
internal sealed class Playthrough : IDisposable
{
    public const int LastLevel = SceneCatalogue.LastLevel;
    /// <summary>A page's parts pop in from nothing and take no press before they are in.</summary>
    private const double Entrance = 1.5;

    private readonly ITestOutputHelper _output;
    private readonly HeadlessGame _game;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private GameManager? _levelController;
    private LevelComplete? _completeScreen;

    // ---- the run's own account -------------------------------------------------------------------
    private readonly List<(string What, int Coins)> _ledger = new();
    private readonly Dictionary<int, int> _stars = new();
    private int _open = 1;
    private int _keys;

    public Playthrough(ITestOutputHelper output)
    {
        _output = output;
        _game = HeadlessGame.Start();
        // The run is long: frames are simulated only, and drawn once at each page the player stops at (Look).
        _game.Host.DrawsFrames = false;
    }

    public HeadlessHost Host => _game.Host;
    public int? FishBought { get; private set; }
    public int ChestsOpened { get; private set; }
    public int BossPagesPassed { get; private set; }
    private int Coins => _ledger.Sum(e => e.Coins);

    private string Scene => _game.App.Scenes.ActiveSceneName;
    private string Recent => string.Join("\n", _game.Log.Lines.TakeLast(25));
    private SimulatedAdNetwork Ads => SimulatedAdNetwork.Of(_game.App);

    // ---- start-up ---------------------------------------------------------------------------------

    /// <summary>Splash, the agreement accepted, the welcome bonus claimed, the menu.</summary>
    public void FirstRunToMenu()
    {
        _game.LoadScene(SplashScene.Name);
        Host.AdvanceUntil(() => ORLOConfigs.instance is { } c && Shown(c.UserAgreementPage), 6, "the agreement");
        Host.Advance(Entrance);
        Host.Press(FirstRunPages.AcceptButton);
        Host.Advance(Entrance);
        Host.Press(FirstRunPages.ClaimButton);
        Earned("welcome bonus", ORLOConfigs.instance!.WelcomeBonus);
        Assert.Equal(Coins, GameEnums.TotalCoins);
        Host.AdvanceUntil(() => Scene == MenuScene.Name && MenuManager.instance is { isActiveAndEnabled: true }, 4, "the menu");
        Host.Advance(Entrance);
    }

    public void PressPlayOnMenu() => Host.Press(MenuScene.PlayButton);

    // ---- in a level -------------------------------------------------------------------------------

    /// <summary>Waits for a new level scene to start level <paramref name="level"/>.</summary>
    public void AwaitLevel(int level)
    {
        var before = _levelController;
        Host.AdvanceUntil(() => GameManager.instance is { isActiveAndEnabled: true } gm && !ReferenceEquals(gm, before) && Live.Is(gm),
            8, $"a level scene for level {level}");
        _levelController = GameManager.instance;
        Look();
        Assert.True(level == GameEnums.currentLevelNumber, $"level {GameEnums.currentLevelNumber} started where level {level} was due\n{Recent}");
    }

    /// <summary>Plays the level's stored solution and waits for the win.</summary>
    public void Win(int level)
    {
        var outcome = Play(level, null, 60);
        Assert.True(outcome.StartsWith($"level {level} won in ", StringComparison.Ordinal), outcome);
        Earned($"level {level}", ScoreOf(level));
        // The stars go by the level's clock, stopped at the win; the last level's are shown but never stored.
        if (level < LastLevel) _stars[level] = StarsFor(Game.Level.Timer.TimerTicks);
        // The first win of an even level brings a key, unless three are held already.
        if (level == _open && level % 2 == 0 && _keys < 3) _keys++;
    }

    /// <summary>Plays <paramref name="mistake"/> in place of the solution and waits for the fail page.</summary>
    public void Lose(int level, IReadOnlyList<SolutionStep> mistake)
    {
        var outcome = Play(level, mistake, 30);
        Assert.StartsWith($"level {level} lost", outcome);
        Assert.True(Shown(_levelController!.levelfailPanel), "the fail page");
        Look();
    }

    private string Play(int level, IReadOnlyList<SolutionStep>? steps, double limit)
    {
        Assert.True(Live.Is(_levelController!.myLevelObj), $"level {level} is shown\n{Recent}");
        // A new finger for each attempt: it takes the pointer until the level is decided, then leaves the buttons to the run.
        var player = LevelAutoplay.Install(_game.App, TextWriter.Null, steps);
        Host.AdvanceUntil(() => player.Outcome is not null, limit, $"an outcome for level {level}");
        return player.Outcome!;
    }

    public void RetryFromFailPage(int level)
    {
        PressWhenStill("RetryBtn");
        AwaitLevel(level);
    }

    /// <summary>The fail page's skip: a video watched to its end opens the next level and reloads the level scene.</summary>
    public void SkipFromFailPage(int level)
    {
        WatchVideoFor("SkipBtn");
        Assert.True(_open < LastLevel);
        _open++;
        Assert.Equal(_open, GameEnums.LevelsUnlocked);
        _output.WriteLine($"level {level}: lost, then skipped from the fail page");
    }

    private void WatchVideoFor(string button)
    {
        Host.AdvanceUntil(() => Ads.IsRewardedVideoAvailable, 10, "a rewarded video to be ready");
        PressWhenStill(button);
        Assert.True(Ads.Screen is { Format: AdFormat.RewardedVideo }, $"{button} started a video\n{Recent}");
        Host.AdvanceUntil(() => Ads.Screen is { Format: AdFormat.RewardedVideo, Completed: true }, Ads.VideoSeconds + 2, $"the video of {button} watched");
        Host.Press("AdCloseBtn");
        Assert.Null(Ads.Screen);
    }

    // ---- the results ------------------------------------------------------------------------------

    /// <summary>
    /// The complete screen after a win: the chest first when three keys are held, then Next, and whatever Next
    /// opens (the boss unlock page, the fish page once after a boss level) until the level selection shows.
    /// </summary>
    public void PassCompleteScreen(int level)
    {
        AwaitCompleteScene($"the complete screen after level {level}");
        var lc = _completeScreen!;
        if (level == LastLevel)
        {
            // The last level: no unlock and no buttons but the thank-you one, which leads to the level selection.
            AwaitIn(lc.thankyouBtn, "the thank-you button");
            Host.Step();
            Assert.False(lc.nextBtn!.activeSelf || lc.openChestBtn!.activeSelf);
            Assert.Equal(Coins, GameEnums.TotalCoins);
            Host.Press("ThankyouBtn");
            Assert.True(Shown(lc.levelSelectionObj), Recent);
            return;
        }

        bool first = level == _open;
        if (first) _open++;
        Assert.Equal(_keys, GameEnums.Keys);
        if (_keys == 3)
        {
            AwaitIn(lc.openChestBtn, $"the chest button after level {level}");
            Assert.False(lc.nextBtn!.activeSelf || lc.retryBtn!.activeSelf || lc.ShareBtn!.activeSelf);
            OpenChest(lc);
        }
        AwaitIn(lc.nextBtn, $"Next after level {level}");
        Look();
        Assert.Equal(_open, GameEnums.LevelsUnlocked);
        Assert.Equal(Coins, GameEnums.TotalCoins);

        Host.Press("NextBtn");
        if (first && level % 5 == 4)
        {
            // The fourth level of a group, won or skipped, fills the bar: on its first win the boss is unlocked first.
            Assert.True(Shown(lc.bossUnlockPageUI), $"the boss unlock page after level {level}\n{Recent}");
            Host.Advance(Entrance);
            Host.Press("BossFightBtn");
            BossPagesPassed++;
        }
        else if ((_open - 1) % 5 == 0)
        {
            // Right after a boss level the first Next opens the fish page; its Back returns here.
            Assert.True(Shown(lc.fishUpgradeObj), $"the fish page after level {level}\n{Recent}");
            FishPage();
            AwaitIn(lc.nextBtn, "Next after the fish page");
            Host.Press("NextBtn");
            Assert.False(Shown(lc.fishUpgradeObj));
        }
        Assert.True(Shown(lc.levelSelectionObj), $"the level selection after level {level}\n{Recent}");
    }

    private void AwaitCompleteScene(string what)
    {
        var before = _completeScreen;
        Host.AdvanceUntil(() => Scene == LevelCompleteScene.Name && LevelComplete.instance is { } lc && Live.Is(lc) && !ReferenceEquals(lc, before),
            10, what);
        _completeScreen = LevelComplete.instance;
    }

    /// <summary>Three chests opened with the three keys, each amount read off the chest; then Back.</summary>
    private void OpenChest(LevelComplete lc)
    {
        Host.Press("OpenChestBtn");
        Assert.True(Shown(lc.chestboxCanvas), $"the chest box\n{Recent}");
        Host.Advance(Entrance);
        Look();
        for (int chest = 1; chest <= 3; chest++)
        {
            var name = ChestBoxPage.ChestName(chest);
            var box = GameObject.Find(name)!;
            Host.Press(name);
            _keys--;
            Assert.Equal(_keys, GameEnums.Keys);
            var amount = box.transform.Find("Amount")!.gameObject.GetComponent<UIText>()!.text;
            Earned($"chest {ChestsOpened + 1}, {name}", int.Parse(amount, CultureInfo.InvariantCulture));
            Host.Advance(0.3);
        }
        // The keys make way for the video offer once the count-up ends; the player goes back instead.
        Host.AdvanceUntil(() => GameObject.Find(ChestBoxPage.VideoButtonName) is not null, 4, "the video offer after the third chest");
        Host.Press(ChestBoxPage.BackButtonName);
        Assert.False(Shown(lc.chestboxCanvas));
        Assert.Equal(Coins, GameEnums.TotalCoins);
        ChestsOpened++;
    }

    /// <summary>The fish page: the first time the coins allow, a fish is bought through the roulette; then Back.</summary>
    private void FishPage()
    {
        Host.Advance(Entrance);
        Look();
        var page = FishUpgrade.instance!;
        int price = int.Parse(page.fishPurchasePriceText!.text, CultureInfo.InvariantCulture);
        bool affordable = Coins >= price;
        Assert.Equal(affordable, page.fishBuyBtn!.GetComponent<Button>()!.interactable);
        if (FishBought is null && affordable)
        {
            Host.Press(FishUpgradePage.BuyButtonName);
            Host.AdvanceUntil(() => !page.isTimerStart, FishUpgrade.RouletteSeconds + 2, "the roulette to end");
            Spent("fish", price);
            // The bought fish swims on the page; it is the one every level spawns from now on.
            var shown = Enumerable.Range(1, 8).Where(f => GameObject.Find(FishUpgradePage.FigureName(f)) is not null).ToList();
            Assert.Single(shown);
            FishBought = shown[0];
            _output.WriteLine($"fish {FishBought} bought for {price} coins");
            Host.Advance(0.5);
        }
        Host.Press(FishUpgradePage.BackButtonName);
    }

    // ---- the level selection ----------------------------------------------------------------------

    /// <summary>On the level selection: today's bonus if offered, the strip paged to the level, its icon tapped.</summary>
    public void ChooseLevel(int level)
    {
        var selection = LevelSelectionController.Instance!;
        Assert.True(selection.isActiveAndEnabled, "the level selection is up");
        Host.Advance(Entrance);
        Look();
        CollectDailyBonusIfShown();
        int page = Math.Min(LevelSelectionController.LastPage, (level - 1) / LevelSelectionController.LevelsPerPage);
        while (selection.index != page)
        {
            Host.Press(selection.index < page ? LevelSelectionPage.NextButtonName : LevelSelectionPage.PrevButtonName);
            Host.Advance(LevelSelectionController.SlideSeconds + 0.1);
        }
        Host.Press(LevelSelectionPage.IconName(level));
    }

    /// <summary>Collects today's daily bonus if the page is up over the level selection, as the popup shows it.</summary>
    private void CollectDailyBonusIfShown()
    {
        if (GameObject.Find(DailyBonusPage.PageName) is null) return;
        int day = Enumerable.Range(1, DailyBonusPage.Amounts.Length).First(d => GameObject.Find(DailyBonusPage.CollectButtonName(d)) is not null);
        Host.Press(DailyBonusPage.CollectButtonName(day));
        Host.Advance(Entrance);
        var shown = GameObject.Find("RewardCollectedCashText")!.GetComponent<UIText>()!.text;
        Earned($"daily bonus, day {day}", int.Parse(shown, CultureInfo.InvariantCulture));
        Host.Press(DailyBonusPage.OkayButtonName);
        Host.Step();
        Assert.Null(GameObject.Find(DailyBonusPage.PageName));
        Assert.Equal(Coins, GameEnums.TotalCoins);
    }

    // ---- the end ----------------------------------------------------------------------------------

    public void CheckStore()
    {
        Assert.Equal(LastLevel, _open);
        Assert.Equal(LastLevel, GameEnums.LevelsUnlocked);

        var expectedStars = new char[StarText.Length];
        for (int level = 1; level <= StarText.Length; level++)
            expectedStars[level - 1] = _stars.TryGetValue(level, out var s) ? (char)('0' + s) : '0';
        Assert.Equal(new string(expectedStars), GameEnums.LevelStars);
        for (int level = 1; level < LastLevel; level++) Assert.True(_stars.ContainsKey(level), $"level {level} was won");

        Assert.Equal(Coins, GameEnums.TotalCoins);
        Assert.Equal(_keys, GameEnums.Keys);
        Assert.Equal((10, 0f), (GameEnums.BossImg, GameEnums.LevelProgress));

        var fish = FishText.Initial.ToCharArray();
        if (FishBought is { } f) fish[f] = '1';
        Assert.Equal(new string(fish), PlayerPrefs.GetString(PrefKeys.FishesUnlocked, FishText.Initial));
        Assert.Equal(FishBought is null ? 0 : 1, PlayerPrefs.GetInt(PrefKeys.FishUnlockCount, 0));
        Assert.Equal(FishBought ?? 0, PlayerPrefs.GetInt(PrefKeys.LatestSelectedFish, 0));
    }

    public void Report()
    {
        _output.WriteLine($"played to the end in {Host.Time.timeAsDouble:0} s of game time, {_wall.Elapsed.TotalSeconds:0.0} s of wall time");
        _output.WriteLine($"coins: {string.Join(", ", _ledger.GroupBy(e => e.What.Split(' ')[0]).Select(g => $"{g.Key} {g.Sum(e => e.Coins)}"))} = {Coins}");
        _output.WriteLine($"chests opened: {ChestsOpened}, boss pages passed: {BossPagesPassed}, keys left: {_keys}");
    }

    public void Dispose() => _game.Dispose();

    // ---- helpers ----------------------------------------------------------------------------------

    private void Earned(string what, int coins) => _ledger.Add((what, coins));
    private void Spent(string what, int coins) => _ledger.Add((what, -coins));

    private static int ScoreOf(int level) => LevelLibrary.Get(EmbeddedLevelSource.Game, level)!.LevelScore;

    /// <summary>Three stars up to 15 s of play, two up to 30 s, else one.</summary>
    private static int StarsFor(long timerTicks) => timerTicks <= GameTime.ToTicks(15.0) ? 3 : timerTicks <= GameTime.ToTicks(30.0) ? 2 : 1;

    /// <summary>Presses a button once it has come to rest where the page's entrance puts it.</summary>
    private void PressWhenStill(string name)
    {
        Host.AdvanceUntil(() => GameObject.Find(name) is { } go && !Tween.IsTweening(go), 4, $"{name} in place");
        Host.Press(name);
    }

    /// <summary>Steps until the button is up at its full size, as a player would wait to press it.</summary>
    private void AwaitIn(GameObject? button, string what)
    {
        Assert.NotNull(button);
        Host.AdvanceUntil(() => button!.activeInHierarchy && button.transform.localScale.X == 1f, 10, what);
    }

    /// <summary>Draws the frame as it stands: every page the run stops at goes through the drawing code once.</summary>
    private void Look() => _game.App.Render();

    private static bool Shown(GameObject? page) => Live.Is(page) && page!.activeInHierarchy;
}
