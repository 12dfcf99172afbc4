/*
 * Checks the level fail page: what it shows and plays when it opens, and what its skip and retry
 * actions store and load. The constructor sets up scenes, sound and a page that each test
 * activates itself, after seeding GameEnums. Skipping changes the stored progress and then asks
 * for the current level's scene; retrying only reloads. The tests either read the pending scene
 * straight after the call or press the button and look at the scene that became active.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Core.Sounds;
using Marrowlake.Game.Results;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Tests.Core;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Tests.Results;

public sealed class LevelFailTests : IDisposable
{
    private readonly CoreWorld _w = new();
    private readonly LevelFailParts _page;

    public LevelFailTests()
    {
        _w.LevelScenes();
        _w.BuildSound();
        _page = LevelFailPage.Build();
    }

    public void Dispose() => _w.Dispose();

    private void Progress(int levels, float progress, int boss)
    {
        GameEnums.LevelsUnlocked = levels;
        GameEnums.LevelProgress = progress;
        GameEnums.BossImg = boss;
    }

    /// <summary>
    /// Levels, bar and boss are compared as one tuple, so a change to any of them fails the check.
    /// </summary>
    private (int, float, int) Stored => (GameEnums.LevelsUnlocked, GameEnums.LevelProgress, GameEnums.BossImg);

    /// <summary>
    /// Each row gives the values before and after a skip. Opening 4 to 5 reaches a boss level, so
    /// the bar empties and boss 2 becomes 3; opening 3 to 4 only adds a quarter, 0.5 to 0.75.
    /// </summary>
    [Theory]
    [InlineData(4, 0.75f, 2, 5, 0f, 3)]     // the level now open is a boss level: a new bar, the next boss
    [InlineData(3, 0.5f, 2, 4, 0.75f, 2)]
    [InlineData(5, 0f, 2, 6, 0.25f, 2)]     // skipping a boss level moves the bar, where winning it would not
    [InlineData(9, 1f, 2, 10, 0f, 3)]       // a full bar never opened, and the next level is a boss
    [InlineData(7, 1f, 2, 8, 0f, 2)]        // a full bar never opened: only the bar starts afresh
    [InlineData(8, 0.75f, 1, 9, 1f, 1)]
    [InlineData(50, 0.5f, 9, 50, 0.5f, 9)]  // nothing lies beyond the last level
    public void Skipping_unlocks_the_next_level_moves_the_boss_bar_and_reloads_the_current_level(
        int levels, float progress, int boss, int levelsAfter, float progressAfter, int bossAfter)
    {
        Progress(levels, progress, boss);
        // The current level stays 3 in every row, which shows that the reload follows it and not
        // the number of open levels.
        GameEnums.currentLevelNumber = 3;
        _page.Root.SetActive(true);

        LevelFail.instance!.LF_SkipLevelSuccessEvent();
        Assert.Equal((levelsAfter, progressAfter, bossAfter), Stored);
        // No frame has run since the call, so the load is still a request and not yet the active
        // scene.
        Assert.Equal("Marrowlake_1_3", _w.Host.App.Scenes.PendingScene);
        Assert.Equal(new[] { SoundBank.MusicLevel, SoundBank.MusicMenu }, _w.Audio.NowPlaying);
    }

    [Fact]
    public void The_page_shows_the_coins_plays_the_sad_tune_and_retry_reloads_the_level_changing_nothing()
    {
        Progress(12, 0.5f, 2);
        GameEnums.TotalCoins = 345;
        GameEnums.currentLevelNumber = 11;
        var m = _w.Sound;
        // The menu music must be playing beforehand, or the check that opening the page stops it
        // would prove nothing.
        m.PlaySound(m.Sound_Menu);
        m.PlaySound(m.Sound_BossLevelBg);

        _page.Root.SetActive(true);
        Assert.Equal("345", _page.Screen.totalCoinsText!.text);
        Assert.False(m.Sound_Menu!.isPlaying);
        Assert.True(m.Sound_LevelFail!.isPlaying);
        Assert.Equal(1, _w.Audio.PlayCount(SoundBank.FailJingle));

        _w.Host.Advance(2);
        _w.Host.Press("RetryBtn");
        Assert.Equal("Marrowlake_3", _w.Host.App.Scenes.ActiveSceneName);
        Assert.Equal((12, 0.5f, 2), Stored);
        Assert.Equal(345, GameEnums.TotalCoins);
        Assert.Equal(1, _w.Audio.PlayCount(SoundBank.Click));
        Assert.Equal(new[] { SoundBank.MusicBoss, SoundBank.MusicLevel, SoundBank.MusicMenu }, _w.Audio.NowPlaying);
    }

    /// <summary>
    /// Valid levels run from 1 to 50, so 0 and 51 are the nearest numbers outside on either side.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(51)]
    public void A_level_number_outside_the_game_loads_nothing(int level)
    {
        GameEnums.currentLevelNumber = level;
        _page.Root.SetActive(true);
        LevelFail.instance!.RetryBtnClicked();
        Assert.Null(_w.Host.App.Scenes.PendingScene);
        Assert.Contains(_w.Host.Log.Lines, l => l.Contains($"level {level} has no scene"));
    }

    [Fact]
    public void Without_a_sound_manager_the_page_still_works()
    {
        // The manager is destroyed at once and before the page is shown, so both opening and
        // skipping run without it.
        EngineObject.DestroyImmediate(_w.Sound.gameObject);
        GameEnums.currentLevelNumber = 1;
        _page.Root.SetActive(true);
        LevelFail.instance!.LF_SkipLevelSuccessEvent();
        Assert.Equal(2, GameEnums.LevelsUnlocked);
        Assert.Empty(_w.Audio.Played);
        Assert.Equal("Marrowlake_1", _w.Host.App.Scenes.PendingScene);
        Assert.IsType<UIText>(_page.Screen.totalCoinsText);
    }
}
