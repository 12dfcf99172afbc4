/*
 * Follows one replay of level 12 with all fifty levels open, where the results appear on a panel
 * inside the level scene and no separate complete scene is loaded. The test sets up progress and
 * the replay flags, loads the level, decides the win through GameManager, then times the panel
 * from the frame it becomes active. It ends by pressing Next and checking that only stars and
 * coins have changed.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Results;
using LevelTimer = Marrowlake.Game.Level.Timer;

namespace Marrowlake.Game.Tests.Results;

public sealed class LateCompleteTests : IDisposable
{
    private readonly CompleteWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_replay_with_every_level_open_ends_on_the_panel_in_the_level_scene_and_stores_a_lower_count()
    {
        _w.Progress(levels: 50, bar: 0.5f, boss: 9, keys: 1, coins: 300);
        // Three stars are stored beforehand so that a two-star replay shows whether the lower
        // count replaces them.
        var stars = StarText.WithStars(StarText.Empty, 12, 3);
        GameEnums.LevelStars = stars;
        GameEnums.currentLevelNumber = 12;
        // Both flags are set before the scene loads, so the level starts as a replay.
        LevelSelectionController.levelSelected = true;
        LevelSelectionController.isRepeatingLevelAfter50Levels = true;
        _w.Game.LoadScene(SceneCatalogue.SceneOf(12)!);
        var gm = GameManager.instance!;
        var panelObj = gm.levelCompleteAfter50LevelsObj!;
        // The time the level took, as its timer holds it when the win is decided.
        LevelTimer.timer = 20f;
        // The timer is stopped before the win is flagged, so the 20 s cannot grow: over 15 and up
        // to 30 gives two stars.
        LevelTimer.isTimerStart = false;
        gm.isLevelComplete = true;
        _w.Host.Step();

        _w.Host.AdvanceUntil(() => panelObj.activeSelf, 6, "the late-game panel");
        long shown = _w.Host.Time.Ticks;
        double Since() => (_w.Host.Time.Ticks - shown) / (double)GameTime.TicksPerSecond;
        var panel = panelObj.GetComponent<LevelCompleteAfter50Levels>()!;
        Assert.Equal(SceneCatalogue.SceneOf(12), _w.Host.App.Scenes.ActiveSceneName);
        _w.Host.Step();
        Assert.Equal("Level 12", panel.levelNumberText!.text);
        Assert.Equal("300", panel.totalCoinsText!.text);

        _w.Host.AdvanceUntil(() => panel.nextBtn!.activeSelf, 3, "Next");
        Assert.InRange(Since(), 1.4, 1.45);
        Assert.Equal(StarText.WithStars(StarText.Empty, 12, 2), GameEnums.LevelStars);
        Assert.True(panel.lc_confettiParticles!.activeSelf);
        Assert.True(Live.Is(panel.coins) && panel.coins!.activeSelf);
        _w.Host.Step();
        // The win pays 40 coins: 300 + 40 = 340, while the text still shows 300.
        Assert.Equal(340, GameEnums.TotalCoins);

        // The old total for a second after Next appears, then a count from 0 to the new total in 0.8 s.
        _w.Host.Advance(0.95);
        Assert.Equal("300", panel.totalCoinsText.text);
        _w.Host.AdvanceUntil(() => panel.totalCoinsText.text == "340", 1.5, "the count-up");
        Assert.InRange(Since(), 3.2, 3.3);

        _w.Host.Press("NextBtn");
        Assert.True(gm.levelSelectionObj!.activeInHierarchy);
        Assert.True(panelObj.activeSelf && panel.lc_confettiParticles.activeSelf);
        // A replay leaves the unlocked levels, bar, boss and keys as they were set at the start.
        Assert.Equal((50, 0.5f, 9, 1), (GameEnums.LevelsUnlocked, GameEnums.LevelProgress, GameEnums.BossImg, GameEnums.Keys));
        Assert.False(LevelSelectionController.isRepeatingLevelAfter50Levels);
    }
}
