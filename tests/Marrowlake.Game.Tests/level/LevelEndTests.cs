/*
 * Plays a level to its end in a simulated host and checks what follows a win, a missed enemy or a
 * skip: keys, clock, panels, boss progress, music and the scene loaded next. Most scene tests set
 * the static game state first, enter the scene, raise isLevelComplete and then move time with Step
 * (one frame) or Advance (seconds). The order matters, because the state set beforehand decides
 * whether the level counts as newest, replayed or retried. Several tests read counters they never
 * set, so they rely on those starting from zero.
 */
using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Results;
using LevelTimer = Marrowlake.Game.Level.Timer;

namespace Marrowlake.Game.Tests.Level;

public sealed class LevelEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// world, and it is built before the test body touches the static state.
    /// </summary>
    private readonly LevelSceneWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Makes the level entered and the highest unlocked level the same number, which is what a
    /// first win needs. Replays instead set currentLevelNumber and levelSelected themselves.
    /// </summary>
    private GameManager PlayNewest(int level)
    {
        GameEnums.LevelsUnlocked = level;
        return _world.Enter(SceneCatalogue.SceneOf(level)!);
    }

    /// <summary>
    /// Spends one frame, so the Advance calls that follow count from the frame in which the win was
    /// decided.
    /// </summary>
    private void Win(GameManager gm)
    {
        gm.isLevelComplete = true;
        _world.Host.Step();   // the controller sees the report in its next frame
    }

    [Fact]
    public void The_first_win_of_level_2_stores_a_key_at_once_and_flies_it_in_about_three_seconds_later()
    {
        var gm = PlayNewest(2);
        var key = gm.levelKeyObj!;
        Win(gm);
        // The key is stored with the win, the moment it is decided; the flight only shows it.
        Assert.Equal(1, GameEnums.Keys);

        _world.Host.Advance(1.0);
        Assert.True(key.activeSelf);                            // it shows after 1 s ...
        _world.Host.Advance(0.02);
        Assert.Equal(gm.keyspawnPos!.transform.position, key.transform.position);   // ... then jumps to its spawn point
        // 1.0 + 0.02 + 1.9 = 2.92 s after the win, so the key is still in flight and its slot icon
        // must be dark.
        _world.Host.Advance(1.9);
        Assert.False(gm.goldKey1!.activeSelf);

        _world.Host.Advance(0.2);                               // 3.1 s: it has flown into the first slot
        // Still 1: the landing must not add a second key to the one stored at the win.
        Assert.Equal(1, GameEnums.Keys);
        Assert.False(key.activeSelf);
        Assert.True(gm.goldKey1.activeSelf);
        // Only x and y are compared, so the key may keep a depth of its own.
        var slot = gm.key1Pos!.transform.position;
        Assert.Equal(new Vector2(slot.X, slot.Y), new Vector2(key.transform.position.X, key.transform.position.Y));
    }

    /// <summary>
    /// Each row breaks a single condition for a key and keeps the others: the odd level is the
    /// newest one, the replay is of an even level, and the row with three keys is a first win.
    /// </summary>
    public static TheoryData<string, int, int, int> NoKeyCases() => new()
    {
        { "level 1 is odd", 1, 1, 0 },
        { "a replay of level 2", 2, 5, 0 },
        { "three keys already", 2, 2, 3 },
    };

    [Theory]
    [MemberData(nameof(NoKeyCases))]
    public void No_key_on_odd_levels_replays_or_with_three_keys(string why, int level, int unlocked, int keys)
    {
        GameEnums.Keys = keys;
        GameEnums.LevelsUnlocked = unlocked;
        GameEnums.currentLevelNumber = level;
        LevelSelectionController.levelSelected = true;
        var gm = _world.Enter(SceneCatalogue.SceneOf(level)!);
        Win(gm);
        // Runs past the 3.1 s at which a flight has landed, so a key awarded late would show up as
        // well.
        _world.Host.Advance(4.0);
        Assert.True(keys == GameEnums.Keys, why);
        if (keys == 3) Assert.True(gm.levelKeyObj!.activeSelf, "the flying key stops short and stays");
    }

    [Fact]
    public void A_win_after_retry_awards_no_key_and_clears_the_retry_flag()
    {
        // Level 2 is even and newest and no key is held, so only the retry state set here can keep
        // the key back. It has to be in place before the win is decided.
        LevelComplete.isLevelReset = true;
        WinRules.LevelRetried = 2;
        var gm = PlayNewest(2);
        Win(gm);
        _world.Host.Advance(4.0);
        Assert.Equal(0, GameEnums.Keys);
        Assert.False(LevelComplete.isLevelReset);
    }

    public static TheoryData<int, bool[]> KeyCounts() => new()
    {
        { 0, [false, false, false] },
        { 1, [true, false, false] },
        { 2, [true, true, false] },
        { 3, [true, true, true] },
    };

    /// <summary>
    /// ShowKeys is not called here: the icons must already match the count when the scene has been
    /// entered, so Keys is set first.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyCounts))]
    public void The_play_area_shows_one_gold_key_per_key_held(int keys, bool[] shown)
    {
        GameEnums.Keys = keys;
        var gm = PlayNewest(1);
        Assert.Equal(shown, new[] { gm.goldKey1!.activeSelf, gm.goldKey2!.activeSelf, gm.goldKey3!.activeSelf });
    }

    [Fact]
    public void Show_keys_leaves_the_icons_alone_for_a_count_it_does_not_know()
    {
        var gm = PlayNewest(1);
        // Only the middle icon is lit, a pattern that no count from 0 to 3 produces. Finding it
        // unchanged proves that ShowKeys wrote nothing for 7.
        gm.goldKey2!.SetActive(true);
        GameEnums.Keys = 7;
        gm.ShowKeys();
        Assert.Equal(new[] { false, true, false }, new[] { gm.goldKey1!.activeSelf, gm.goldKey2.activeSelf, gm.goldKey3!.activeSelf });
    }

    [Fact]
    public void The_completion_stops_the_timer_and_leaves_for_the_complete_scene_at_five_seconds()
    {
        var gm = PlayNewest(1);
        _world.Host.Advance(3.0);   // the wave has sunk away and started the clock
        Assert.True(LevelTimer.isTimerStart);
        Win(gm);
        Assert.False(LevelTimer.isTimerStart);
        Assert.True(gm.LevelWon);
        // The value is kept to show that the clock stands still through the wait, not merely that
        // its flag is off.
        float stopped = LevelTimer.timer;
        _world.Host.Advance(4.98);
        Assert.Empty(_world.Loaded);
        Assert.True(gm.myLevelObj!.activeSelf);
        Assert.Equal(stopped, LevelTimer.timer);

        // 4.98 + 0.04 = 5.02 s, which brackets the five-second mark from both sides.
        _world.Host.Advance(0.04);
        Assert.Equal(["LevelComplete"], _world.Loaded);
    }

    [Fact]
    public void Just_before_leaving_the_level_the_fish_stops_and_the_level_and_controls_hide()
    {
        var gm = PlayNewest(1);
        var data = gm.myLevelData!;
        // The references are taken before the win, because the scene is left at five seconds and
        // the objects are inspected after that.
        var (level, fish, controls) = (gm.myLevelObj!, gm.myfish!, gm.playareaUI!);
        var all = GameObject.Find(GameManager.AllLevelsName)!;
        Win(gm);
        _world.Host.Advance(5.05);
        // The scene has been left since; what the routine did last is still written on the objects.
        Assert.False(data.isFishMoveOnLevelComplete);
        Assert.False(level.activeSelf);
        Assert.False(fish.activeSelf);
        Assert.False(controls.activeSelf);
        Assert.True(all.IsDestroyed);
    }

    [Fact]
    public void A_repeat_after_all_fifty_levels_ends_on_the_late_game_screen_when_the_scene_has_one()
    {
        GameEnums.LevelsUnlocked = 50;
        GameEnums.currentLevelNumber = 10;
        LevelSelectionController.levelSelected = true;
        LevelSelectionController.isRepeatingLevelAfter50Levels = true;
        var gm = _world.Enter("Marrowlake_2");
        // The test supplies the late-game object itself, inactive, and must do so before the win.
        // At 5.1 s an ordinary win would have loaded LevelComplete, so the empty list shows that
        // the screen replaces the scene change.
        var lateGame = new GameObject("LevelCompleteAfter50");
        lateGame.SetActive(false);
        gm.levelCompleteAfter50LevelsObj = lateGame;
        Win(gm);
        _world.Host.Advance(5.1);
        Assert.True(lateGame.activeSelf);
        Assert.Empty(_world.Loaded);
        Assert.False(LevelSelectionController.isRepeatingLevelAfter50Levels);
    }

    [Fact]
    public void A_kill_enemy_level_reached_while_the_enemy_lives_shows_the_missed_picture_then_the_fail_page()
    {
        using var world = new LevelSceneWorld(new MemoryLevelSource().Add("level_01.json", TestLevels.KillEnemy(1)));
        var gm = world.Enter();
        var oops = gm.oopsMissedBossObj!;
        gm.isLevelComplete = true;
        world.Host.Step();
        Assert.True(oops.activeSelf);
        Assert.False(gm.LevelWon);
        world.Host.Advance(0.5);
        Assert.Equal(new Vector2(1, 1), new Vector2(oops.transform.localScale.X, oops.transform.localScale.Y));
        // 0.5 + 2.45 = 2.95 s keeps the fail page closed, and the next 0.1 s takes it past three
        // seconds.
        world.Host.Advance(2.45);
        Assert.False(gm.levelfailPanel!.activeSelf);
        world.Host.Advance(0.1);
        Assert.True(gm.levelfailPanel.activeSelf);
        Assert.False(gm.myLevelObj!.activeSelf);
        Assert.False(gm.playareaUI!.activeSelf);
        Assert.True(gm.LevelLost);
        Assert.Empty(world.Loaded);
        // The picture has said its piece: it does not sit over the fail page's coin total.
        world.Host.Step();
        Assert.False(oops.activeSelf);
    }

    [Fact]
    public void A_kill_enemy_level_is_won_once_the_enemy_is_dead()
    {
        using var world = new LevelSceneWorld(new MemoryLevelSource().Add("level_01.json", TestLevels.KillEnemy(1)));
        var gm = world.Enter();
        // The kill is written straight into the level data and must come before the step, since
        // that frame judges the reported end.
        gm.myLevelData!.isEnemyKilled = true;
        gm.isLevelComplete = true;
        world.Host.Step();
        Assert.True(gm.LevelWon);
        Assert.False(gm.oopsMissedBossObj!.activeSelf);
    }

    /// <summary>
    /// A skip adds a quarter, so 0.75 becomes a full bar, and with boss level 5 reached it restarts
    /// at 0 with the next picture. A bar already at 1 also goes to 0, not 1.25. The picture number
    /// rises only in the rows that unlock 5 or 10.
    /// </summary>
    public static TheoryData<int, float, int, float, int> SkipTable() => new()
    {
        // new levels unlocked, progress before, boss picture before → progress after, boss picture after
        { 5, 0.75f, 0, 0f, 1 },     // skipping level 4 reaches boss level 5: a fresh bar, the next boss
        { 4, 0.5f, 0, 0.75f, 0 },   // skipping level 3
        { 7, 1f, 1, 0f, 1 },        // a full bar never opened starts again; no boss level, no new picture
        { 10, 1f, 1, 0f, 2 },       // a full bar, and the new level is a boss level
        { 6, 0f, 1, 0.25f, 1 },     // skipping boss level 5 counts a quarter
    };

    /// <summary>
    /// Quarters are exact in a float, so the tuples can be compared without a tolerance.
    /// </summary>
    [Theory]
    [MemberData(nameof(SkipTable))]
    public void Skipping_moves_the_boss_progress_as_the_table_says(int newUnlocked, float progress, int boss, float progressAfter, int bossAfter)
        => Assert.Equal((progressAfter, bossAfter), GameManager.SkipProgress(newUnlocked, progress, boss));

    [Fact]
    public void A_watched_skip_video_opens_the_next_level_and_leaves_for_the_complete_scene()
    {
        GameEnums.LevelProgress = 0.75f;
        var gm = PlayNewest(4);
        gm.SkipLevelSuccessEvent();
        // One frame is enough: a skip does not wait the five seconds of a win. The values match
        // the first row of the skip table.
        _world.Host.Step();
        Assert.Equal((5, 0f, 1), (GameEnums.LevelsUnlocked, GameEnums.LevelProgress, GameEnums.BossImg));
        Assert.True(GameManager.isLvlSkippedInIngame);
        Assert.Equal(["LevelComplete"], _world.Loaded);
    }

    [Fact]
    public void A_skip_never_counts_past_the_last_level()
    {
        GameEnums.LevelsUnlocked = 50;
        GameEnums.LevelProgress = 0.5f;
        GameEnums.currentLevelNumber = 10;
        LevelSelectionController.levelSelected = true;
        var gm = _world.Enter("Marrowlake_2");
        gm.SkipLevelSuccessEvent();
        // 0.5 tells the outcomes apart: a counted quarter would give 0.75 and a restarted bar 0.
        Assert.Equal((50, 0.5f), (GameEnums.LevelsUnlocked, GameEnums.LevelProgress));
    }

    /// <summary>
    /// Multiples of five are boss levels, except 0, which a bare remainder test would let through.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(5, true)]
    [InlineData(50, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void The_boss_music_follows_the_newest_unlocked_level(int levelsUnlocked, bool boss)
        => Assert.Equal(boss, GameManager.IsBossMusicLevel(levelsUnlocked));

    /// <summary>
    /// The level played is 3 in both cases and only the unlocked count differs, so the music cannot
    /// be following the level on screen.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void Every_level_played_with_a_boss_level_newest_gets_the_boss_music(int levelsUnlocked, bool boss)
    {
        GameEnums.LevelsUnlocked = levelsUnlocked;
        GameEnums.currentLevelNumber = 3;
        LevelSelectionController.levelSelected = true;
        _world.Enter("Marrowlake_1_3");
        var sounds = SoundManager.instance!;
        Assert.True(sounds.Sound_InGameBG!.isPlaying);
        Assert.Equal(boss, sounds.Sound_BossLevelBg!.isPlaying);
        Assert.Equal(!boss, sounds.Sound_Menu!.isPlaying);
    }

    [Fact]
    public void Retry_and_next_reload_the_current_level_scene()
    {
        GameEnums.LevelProgress = 1f;
        var gm = PlayNewest(3);
        gm.LC_nextBtnClicked();
        // No frame has run since the click, so the request is read as the pending scene and not
        // from the loaded list.
        Assert.Equal("Marrowlake_1_3", _world.Game.App.Scenes.PendingScene);
        Assert.Equal(0f, GameEnums.LevelProgress);
    }
}
