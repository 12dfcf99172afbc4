using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Results;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;
using Marrowlake.Game.Tests.Level;

namespace Marrowlake.Game.Tests.EndToEnd;

/// <summary>
/// A returning player's game booted headless from the first-run scene to the menu, with small quick levels in
/// place of the game's own, driven through the buttons on screen: every scene after the menu is the real one.
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    /// <summary>A page's parts pop in from nothing and take no press before they are in.</summary>
    public const double Entrance = 1.5;

    public FlowWorld(int levelsUnlocked = 1, string? stars = null, int keys = 0)
    {
        Game = HeadlessGame.Start();
        Game.App.SetService<ILevelSource>(TestLevels.Plain(1, 2, 3, 4, 5, 6, 10, 11, 46, 49, 50));
        PlayerPrefs.SetString(PrefKeys.UserAgreement, PrefKeys.True);
        PlayerPrefs.SetString(PrefKeys.WelcomeBonus, PrefKeys.True);
        GameEnums.LevelsUnlocked = levelsUnlocked;
        GameEnums.Keys = keys;
        if (stars is not null) GameEnums.LevelStars = stars.PadRight(StarText.Length, '0');
        Game.App.Scenes.SceneLoaded += name => Scenes.Add(name);
    }

    public HeadlessGame Game { get; }
    public Engine.Hosting.HeadlessHost Host => Game.Host;
    public string Scene => Game.App.Scenes.ActiveSceneName;
    /// <summary>Every scene loaded, in order.</summary>
    public List<string> Scenes { get; } = new();
    public SimulatedAdNetwork Ads => SimulatedAdNetwork.Of(Game.App);
    private GameManager? _level;
    private LevelComplete? _complete;

    /// <summary>The first-run scene, then the menu as a returning player sees it. <paramref name="beforeMenu"/> runs once the kept objects are up.</summary>
    public void StartAtMenu(Action? beforeMenu = null)
    {
        Game.LoadScene(LoadingScene.Name);
        beforeMenu?.Invoke();
        Host.AdvanceUntil(() => Scene == MenuScene.Name && MenuManager.instance is { isActiveAndEnabled: true }, 4, "the menu");
        Host.Advance(Entrance);
    }

    /// <summary>Waits for a new level scene and checks the level it plays.</summary>
    public GameManager AwaitLevel(int level)
    {
        var before = _level;
        try
        {
            Host.AdvanceUntil(() => GameManager.instance is { isActiveAndEnabled: true } gm && !ReferenceEquals(gm, before) && Live.Is(gm), 10,
                $"a level scene for level {level}");
        }
        catch (TimeoutException) { throw new TimeoutException($"no level scene for level {level}:\n{Recent}"); }
        _level = GameManager.instance!;
        Assert.Equal(level, GameEnums.currentLevelNumber);
        return _level;
    }

    /// <summary>Plays the level's stored solution through the pointer until it is won.</summary>
    public void Win(int level)
    {
        Host.Advance(Entrance);
        var player = LevelAutoplay.Install(Game.App, TextWriter.Null);
        Host.AdvanceUntil(() => player.Outcome is not null, 30, $"an outcome for level {level}");
        Assert.StartsWith($"level {level} won", player.Outcome);
    }

    /// <summary>The fish is lost the way the goal trigger reports it; the fail page comes up.</summary>
    public void Lose()
    {
        Host.Advance(Entrance);
        _level!.LoadLevelFail();
        Host.Advance(Entrance);
    }

    /// <summary>A returning player's usual start: the menu, Play, the newest level won, its complete screen up.</summary>
    public LevelComplete PlayAndWinNewest(int level)
    {
        StartAtMenu();
        Host.Press(MenuScene.PlayButton);
        AwaitLevel(level);
        Win(level);
        return AwaitComplete();
    }

    public LevelComplete AwaitComplete()
    {
        var before = _complete;
        Host.AdvanceUntil(() => Scene == LevelCompleteScene.Name && LevelComplete.instance is { } lc && Live.Is(lc) && !ReferenceEquals(lc, before), 10,
            "the complete screen");
        return _complete = LevelComplete.instance!;
    }

    /// <summary>Waits until the button is up at its full size and still, then presses it.</summary>
    public void PressWhenUp(string name, double within = 10)
    {
        Host.AdvanceUntil(() => GameObject.Find(name) is { } go && go.transform.localScale.X == 1f && !Tween.IsTweening(go), within, $"{name} up");
        Host.Press(name);
    }

    /// <summary>A skip button's rewarded video, watched to its end and closed.</summary>
    public void WatchVideoFor(string button)
    {
        Host.AdvanceUntil(() => Ads.IsRewardedVideoAvailable, 10, "a rewarded video to be ready");
        PressWhenUp(button);
        Host.AdvanceUntil(() => Ads.Screen is { Format: AdFormat.RewardedVideo, Completed: true }, Ads.VideoSeconds + 2, $"the video of {button} watched");
        Host.Press("AdCloseBtn");
    }

    /// <summary>In play: the fish page over the level, then its Play, the way to the newest level.</summary>
    public void PlayFromFishPage()
    {
        PressWhenUp("FishUpgradeBtn");
        // The page slides in as a whole before its buttons take a press.
        Host.Advance(2 * Entrance);
        PressWhenUp(FishUpgradePage.PlayButtonName);
    }

    /// <summary>On the level selection: the strip paged to the level, then its icon tapped.</summary>
    public void ChooseLevel(int level)
    {
        var selection = LevelSelectionController.Instance!;
        Host.AdvanceUntil(() => selection.isActiveAndEnabled, 4, "the level selection");
        Host.Advance(Entrance);
        CollectDailyBonusIfShown();
        int page = Math.Min(LevelSelectionController.LastPage, (level - 1) / LevelSelectionController.LevelsPerPage);
        while (selection.index != page)
        {
            Host.Press(selection.index < page ? LevelSelectionPage.NextButtonName : LevelSelectionPage.PrevButtonName);
            Host.Advance(LevelSelectionController.SlideSeconds + 0.1);
        }
        Host.Press(LevelSelectionPage.IconName(level));
    }

    /// <summary>Today's bonus, collected when its page is up over the level selection.</summary>
    public int? CollectDailyBonusIfShown()
    {
        if (GameObject.Find(DailyBonusPage.PageName) is null) return null;
        int day = Enumerable.Range(1, DailyBonusPage.Amounts.Length).First(d => GameObject.Find(DailyBonusPage.CollectButtonName(d)) is not null);
        Host.Press(DailyBonusPage.CollectButtonName(day));
        Host.Advance(Entrance);
        Host.Press(DailyBonusPage.OkayButtonName);
        Host.Step();
        return day;
    }

    public string Recent => string.Join("\n", Game.Log.Lines.TakeLast(30));

    public static bool Shown(GameObject? go) => Live.Is(go) && go!.activeInHierarchy;

    public void Dispose() => Game.Dispose();
}
