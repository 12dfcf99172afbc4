/*
 * Plays levels through LevelAutoplay, which works a scripted pointer through the steps of a level
 * file's stored solution, and checks the outcome text it reports. Prepare readies the app,
 * FirstScene turns the launch options into a scene name, and loading that scene sets play going.
 * The tests then advance the world's host clock until Outcome is no longer null, so times are
 * simulated seconds. Wins, a reload, a loss, the timed quit and the release of the pointer are
 * covered.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Results;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Level;

public sealed class AutoplayTests
{
    /// <summary>
    /// These options leave Autoplay unset, so the player is installed by hand, which also lets its
    /// report go to a StringWriter. Both Prepare and Install come before the first scene loads. The
    /// caller owns the returned world and must dispose of it.
    /// </summary>
    private static (LevelSceneWorld World, LevelAutoplay Player, StringWriter Out) Launch(int level, MemoryLevelSource levels)
    {
        var world = new LevelSceneWorld(levels, strict: false);
        var output = new StringWriter();
        LevelAutoplay.Prepare(world.Game.App, new LaunchOptions { Level = level });
        var player = LevelAutoplay.Install(world.Game.App, output);
        world.Game.LoadScene(LevelAutoplay.FirstScene(new LaunchOptions { Level = level })!);
        return (world, player, output);
    }

    /// <summary>
    /// The source holds the one shipped file under its own name, so only that level can be read
    /// from it.
    /// </summary>
    private static MemoryLevelSource Shipped(int level)
        => new MemoryLevelSource().Add(LevelFileReader.FileNameOf(level), EmbeddedLevelSource.Game.Read(LevelFileReader.FileNameOf(level))!);

    [Fact]
    public void A_level_started_from_the_command_line_counts_as_chosen_in_the_level_selection()
    {
        using var world = new LevelSceneWorld();
        GameEnums.LevelsUnlocked = 6;
        LevelAutoplay.Prepare(world.Game.App, new LaunchOptions { Level = 4 });
        Assert.Equal("Marrowlake_1_4", LevelAutoplay.FirstScene(new LaunchOptions { Level = 4 }));
        Assert.True(LevelSelectionController.levelSelected);
        Assert.True(LevelSelectionController.isLevelUnlockedAlready);
        world.Enter("Marrowlake_1_4");
        Assert.Equal(4, GameEnums.currentLevelNumber);
        // Choosing a level without Autoplay must leave the pointer to the player: no scripted one
        // is registered.
        Assert.Null(world.Game.App.GetService<IScriptedPointer>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Each_shipped_level_is_won_by_its_stored_solution_played_through_the_pointer(int level)
    {
        var (world, player, output) = Launch(level, Shipped(level));
        using (world)
        {
            world.Host.AdvanceUntil(() => player.Outcome is not null, 30, $"an outcome for level {level}");
            Assert.StartsWith($"level {level} won in ", player.Outcome);
            // The outcome is both kept on the player and written to the output given to Install.
            Assert.Contains(player.Outcome!, output.ToString());
            Assert.True(GameManager.instance!.LevelWon);
        }
    }

    [Fact]
    public void A_level_scene_loaded_again_mid_solution_is_played_from_its_start()
    {
        var (world, player, _) = Launch(1, Shipped(1));
        using (world)
        {
            world.Host.Advance(2.5);                     // the intro is over and the pin has been tapped
            world.Game.App.Scenes.Load("Marrowlake_1");  // Retry
            world.Host.AdvanceUntil(() => player.Outcome is not null, 20, "an outcome after the reload");
            Assert.StartsWith("level 1 won in ", player.Outcome);
        }
    }

    [Fact]
    public void Pulling_the_wrong_pin_lets_the_lava_kill_the_fish_and_the_loss_is_reported()
    {
        // The replacement needs the file's exact spacing. If the text were not found, Replace
        // would hand back the unchanged level and the wait for a dying fish would run out.
        var json = EmbeddedLevelSource.Game.Read("level_02.json")!.Replace("{ \"tap\": \"water\" }", "{ \"tap\": \"lava\" }");
        var (world, player, _) = Launch(2, new MemoryLevelSource().Add("level_02.json", json));
        using (world)
        {
            world.Host.AdvanceUntil(() => LcTrigger.instance is { IsDying: true }, 20, "the fish starting to die");
            double died = world.Host.Time.timeAsDouble;
            world.Host.AdvanceUntil(() => player.Outcome is not null, 10, "the loss");
            Assert.Equal("level 2 lost (lava reached the fish)", player.Outcome);
            Assert.True(GameManager.instance!.levelfailPanel!.activeSelf);
            Assert.InRange(world.Host.Time.timeAsDouble - died, 4.9, 5.1);   // 1 s, 2 s of flicker, 2 s
            Assert.Null(GameManager.instance.failReason);   // the burnt fish says it all: no reason badge
        }
    }

    [Fact]
    public void With_a_quit_delay_the_game_quits_that_long_after_the_outcome_and_not_before()
    {
        using var world = new LevelSceneWorld(Shipped(1), strict: false);
        var options = new LaunchOptions { Level = 1, Autoplay = true, QuitAfterOutcome = 1.5 };
        LevelAutoplay.Prepare(world.Game.App, options);
        // With Autoplay set, Prepare installs the player itself, so it is fetched from the app and
        // not installed a second time.
        var player = world.Game.App.GetSystem<LevelAutoplay>()!;
        world.Game.LoadScene(LevelAutoplay.FirstScene(options)!);
        world.Host.AdvanceUntil(() => player.Outcome is not null, 30, "an outcome for level 1");
        Assert.StartsWith("level 1 won in ", player.Outcome);
        // The two advances straddle the 1.5 s delay: 1.4 s after the outcome the game still runs,
        // and at 1.6 s it has quit.
        world.Host.Advance(1.4);
        Assert.False(world.Game.App.Quitting);
        world.Host.Advance(0.2);
        Assert.True(world.Game.App.Quitting);
    }

    [Fact]
    public void Once_the_level_is_won_the_finger_lets_go_though_steps_of_the_solution_remain()
    {
        // Level 1 is won well inside the solution's closing wait; the complete scene's buttons must be free then.
        var (world, player, _) = Launch(1, Shipped(1));
        using (world)
        {
            world.Host.AdvanceUntil(() => player.Outcome is not null, 30, "the win");
            world.Host.Step();
            // Steps must still remain here, or a pointer let go would prove nothing but that the
            // solution had ended.
            Assert.False(player.Finished);
            Assert.False(player.TryGetPointer(out _, out bool held));
            Assert.False(held);
        }
    }
}
