/*
 * Plays through a FlowWorld as a player would: presses named buttons, advances the host's time,
 * waits for a level or the complete screen, then checks static game state, the scenes visited or
 * the files written. Each test builds its own world and disposes it; most set the starting
 * progress with a count of unlocked levels and a string of stars. The order of calls is the
 * player's order, and the Await calls hold a test until the screen it needs next is up.
 */
using System.Text.Json;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Analytics;
using Marrowlake.Engine.Services.Notifications;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Results;
using Marrowlake.Game.Scenes;
using Timer = Marrowlake.Game.Level.Timer;

namespace Marrowlake.Game.Tests.EndToEnd;

/// <summary>The ways between screens a player takes, each from the menu through the buttons on screen.</summary>
public sealed class ScreenFlowTests
{
    /// <summary>
    /// One character per level, level 1 first: Stars(2) is "33", so levels 1 and 2 are won, and
    /// with three unlocked, level 3 is the newest and still unwon.
    /// </summary>
    private static string Stars(int won, char stars = '3') => new(stars, won);

    [Fact]
    public void Retry_on_the_complete_screen_replays_the_level_won_and_never_falls_back_to_the_menu()
    {
        using var w = new FlowWorld();
        w.PlayAndWinNewest(1);
        // The way to level 1 already passed through the menu, so the test compares visit counts
        // instead of expecting none.
        int menusBefore = w.Scenes.Count(s => s == MenuScene.Name);

        w.PressWhenUp("RetryBtn");
        w.AwaitLevel(1);
        Assert.Equal(menusBefore, w.Scenes.Count(s => s == MenuScene.Name));
        // Three more seconds in the level would expose a menu load that comes late.
        w.Host.Advance(3);
        Assert.Equal("Marrowlake_1", w.Scene);
        w.Win(1);
        w.AwaitComplete();
        w.Host.Advance(6);
        // The first win opened level 2; winning level 1 again must not open a third.
        Assert.Equal(2, GameEnums.LevelsUnlocked);
    }

    [Theory]
    [InlineData("in play")]
    [InlineData("from the fail page")]
    public void A_level_retried_and_then_skipped_leaves_the_key_of_the_next_even_level_to_its_first_win(string skipped)
    {
        using var w = new FlowWorld(levelsUnlocked: 3, stars: Stars(2));
        w.PlayAndWinNewest(3);
        w.PressWhenUp("RetryBtn");
        w.AwaitLevel(3);

        // Both ways end in level 4, but a skip in play stops at the complete screen, where level 4
        // has to be chosen, while the fail page's skip goes there directly.
        if (skipped == "in play")
        {
            w.Host.Advance(FlowWorld.Entrance);
            w.WatchVideoFor(GameManager.SkipButtonName);
            w.AwaitComplete();
            w.ChooseLevel(4);
        }
        else
        {
            w.Lose();
            w.WatchVideoFor("SkipBtn");
        }
        w.AwaitLevel(4);
        // Checked before the win, so the one key counted at the end can only come from winning
        // level 4, not from the skip of level 3.
        Assert.Equal(0, GameEnums.Keys);
        w.Win(4);
        w.Host.Advance(4);
        Assert.Equal(1, GameEnums.Keys);
    }

    [Fact]
    public void A_skip_from_the_fail_page_of_the_newest_boss_level_leaves_only_the_ordinary_music_playing()
    {
        using var w = new FlowWorld(levelsUnlocked: 10, stars: Stars(9));
        w.StartAtMenu();
        w.Host.Press(MenuScene.PlayButton);
        w.AwaitLevel(10);
        var sounds = SoundManager.instance!;
        // Without this check the last assertion would also pass if the boss music had never
        // started.
        Assert.True(sounds.Sound_BossLevelBg!.isPlaying);
        w.Lose();
        w.WatchVideoFor("SkipBtn");
        w.AwaitLevel(11);
        w.Host.Advance(1);
        Assert.True(sounds.Sound_Menu!.isPlaying);
        Assert.False(sounds.Sound_BossLevelBg.isPlaying);
    }

    [Theory]
    [InlineData("the fish page's Play")]
    [InlineData("a skip from the fail page")]
    public void After_a_replay_of_a_won_level_the_newest_level_starts_with_its_skip_button(string way)
    {
        using var w = new FlowWorld(levelsUnlocked: 3, stars: Stars(2));
        w.PlayAndWinNewest(3);
        w.PressWhenUp("NextBtn");
        w.ChooseLevel(2);
        var replay = w.AwaitLevel(2);
        // The replay must hide the button first; otherwise finding it active later would not show
        // that it came back.
        Assert.False(replay.SkipButton!.activeSelf);

        // Winning level 3 opened level 4, which the fish page's Play starts. The skip moves
        // progress on by one even though level 2 was the one lost, so that way leads to level 5.
        int newest = 4;
        if (way == "the fish page's Play")
        {
            w.PlayFromFishPage();
        }
        else
        {
            w.Lose();
            w.WatchVideoFor("SkipBtn");
            newest = 5;
        }
        var level = w.AwaitLevel(newest);
        Assert.True(level.SkipButton!.activeSelf, $"level {newest} offers its skip");
    }

    [Fact]
    public void With_all_fifty_open_a_lost_replay_leaves_level_50_to_end_on_its_own_complete_screen()
    {
        using var w = new FlowWorld(levelsUnlocked: 50, stars: Stars(49, '2'));
        w.PlayAndWinNewest(50);
        w.PressWhenUp("ThankyouBtn");
        w.ChooseLevel(49);
        w.AwaitLevel(49);
        w.Lose();
        w.PressWhenUp("RetryBtn");
        w.AwaitLevel(49);
        w.PlayFromFishPage();

        var level = w.AwaitLevel(50);
        w.Win(50);
        w.AwaitComplete();
        Assert.False(FlowWorld.Shown(level.levelCompleteAfter50LevelsObj));
        // Index 49 is level 50, whose star stays '0' even after two wins.
        Assert.Equal('0', GameEnums.LevelStars[49]);
    }

    [Fact]
    public void A_win_inside_the_opening_wave_stops_the_clock_for_good()
    {
        using var w = new FlowWorld(levelsUnlocked: 2, stars: Stars(1));
        w.StartAtMenu();
        w.Host.Press(MenuScene.PlayButton);
        var level = w.AwaitLevel(2);
        w.Host.Advance(1);
        // The goal trigger's report, before the wave has uncovered the level.
        level.isLevelComplete = true;
        // Carries the level past the moment when the end of the wave could still start the clock.
        w.Host.Advance(2);
        Assert.False(Timer.isTimerStart);

        w.AwaitComplete();
        w.PressWhenUp("NextBtn");
        w.ChooseLevel(3);
        w.AwaitLevel(3);
        w.Host.Advance(1);
        // The timer is static and shared by all levels, so a clock left running in level 2 would
        // already have counted here.
        Assert.Equal(0L, Timer.TimerTicks);
    }

    /// <summary>The configuration turns the promotion on: the menu shows a promoted game's icon.</summary>
    private static FlowWorld MenuWithPromotion()
    {
        // The caller owns the returned world and must dispose it.
        var w = new FlowWorld();
        w.StartAtMenu(() => ORLOMoreGames.instance!.showLcAd = 1);
        Assert.NotNull(GameObject.Find("MoreGamesIcon1"));
        return w;
    }

    [Fact]
    public void The_promoted_games_icon_leaves_the_Free_Coins_button_to_its_press()
    {
        using var w = MenuWithPromotion();
        w.Host.Press(MenuScene.FreeCoinsButton);
        w.Host.Advance(FlowWorld.Entrance);
        Assert.NotNull(GameObject.Find(FreeCoinsPopup.Name));
        // A press caught by the icon would have opened this panel instead.
        Assert.False(FlowWorld.Shown(ORLOMoreGames.instance!.moreGamesObj));
    }

    [Fact]
    public void The_more_games_panel_opens_on_the_page_of_the_promoted_game_and_pages_through_the_others()
    {
        using var w = MenuWithPromotion();
        var more = ORLOMoreGames.instance!;
        var window = more.allMoreGames!.transform.parent!;
        // An active picture alone does not tell which page is in view, so its centre must also lie
        // within 1 unit of the window's.
        void AssertPageInWindow(int page)
        {
            var picture = more.moregamesImg[page]!;
            Assert.True(picture.activeInHierarchy, $"the picture of page {page} shows");
            Assert.Equal(window.position.X, picture.transform.position.X, 1f);
        }

        w.Host.Press("MoreGamesIcon1");
        Assert.True(FlowWorld.Shown(more.moreGamesObj));
        w.Host.Advance(0.5);
        AssertPageInWindow(1);
        // Next wraps from page 3 to 0, and Prev below wraps back from 0 to 3.
        foreach (int page in new[] { 2, 3, 0 })
        {
            w.Host.Press("MoreGamesNextBtn");
            w.Host.Advance(ORLOMoreGames.SlideTime + 0.1);
            AssertPageInWindow(page);
        }
        w.Host.Press("MoreGamesPrevBtn");
        w.Host.Advance(ORLOMoreGames.SlideTime + 0.1);
        AssertPageInWindow(3);
    }

    [Fact]
    public void A_short_play_logs_the_level_events_and_the_reminders_follow_the_windows_focus()
    {
        using var w = new FlowWorld();
        w.PlayAndWinNewest(1);
        w.PressWhenUp("NextBtn");
        w.Host.Advance(FlowWorld.Entrance);
        int? day = w.CollectDailyBonusIfShown();
        Assert.NotNull(day);

        // The log holds one JSON object per line; those without an event are passed over.
        // Parameters are compared as raw text, so their order and spacing count.
        var events = File.ReadAllLines(Path.Combine(w.Game.DataDir, AnalyticsLog.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(d => d.TryGetProperty("event", out _))
            .Select(d => (d.GetProperty("event").GetString(), d.GetProperty("params").GetRawText()))
            .ToList();
        Assert.Contains(("level_up", """{"character":"TamberlyLC","level":1}"""), events);
        Assert.Contains(("daily_rewards", $$"""{"daycount":{{day}}}"""), events);

        var reminders = LocalNotificationService.Current;
        Assert.Empty(reminders.Scheduled);
        // A focus change is checked only after a step, and in the file, not in memory.
        w.Game.App.SetFocus(false);
        w.Host.Step();
        Assert.Equal(101, ScheduledInFile(w).GetArrayLength());
        w.Game.App.SetFocus(true);
        w.Host.Step();
        Assert.Equal(0, ScheduledInFile(w).GetArrayLength());
    }

    private static JsonElement ScheduledInFile(FlowWorld w)
        => JsonDocument.Parse(File.ReadAllText(Path.Combine(w.Game.DataDir, LocalNotificationService.FileName))).RootElement.GetProperty("Scheduled");
}
