using Marrowlake.Game.Level.Files;
using Xunit.Abstractions;

namespace Marrowlake.Game.Tests.EndToEnd;

/// <summary>
/// A fresh install played from the splash through all fifty levels with nothing but the game's own buttons,
/// each level won by its stored solution played with the pointer; one level lost and retried, one lost and
/// skipped (and won later from the level selection), the chests opened, the boss pages passed and a fish
/// bought. The store is then checked against what the run itself saw happen.
/// </summary>
public sealed class AllLevelsPlaythroughTests(ITestOutputHelper output)
{
    /// <summary>Lost by pulling the lava pin, then the fail page's Retry, then won.</summary>
    private const int RetriedLevel = 2;
    private static readonly SolutionStep[] RetriedLevelMistake = [new() { Tap = "lava" }];

    /// <summary>Lost by pulling the lava pin first, then skipped from the fail page for a video; won later from the level selection.</summary>
    private const int SkippedLevel = 7;
    private static readonly SolutionStep[] SkippedLevelMistake = [new() { Tap = "lava" }];

    [Fact]
    public void A_new_player_plays_all_fifty_levels_through_the_real_buttons_and_the_store_keeps_exactly_what_they_earned()
    {
        using var run = new Playthrough(output);
        run.FirstRunToMenu();
        run.PressPlayOnMenu();

        for (int level = 1; level <= Playthrough.LastLevel; level++)
        {
            Assert.Null(LevelLibrary.ErrorOf(EmbeddedLevelSource.Game, level));
            Assert.True(LevelLibrary.Get(EmbeddedLevelSource.Game, level) is not null, $"level {level} has a level file");
            run.AwaitLevel(level);

            if (level == RetriedLevel)
            {
                run.Lose(level, RetriedLevelMistake);
                run.RetryFromFailPage(level);
                run.Win(level);
                run.PassCompleteScreen(level);
            }
            else if (level == SkippedLevel)
            {
                run.Lose(level, SkippedLevelMistake);
                run.SkipFromFailPage(level);
                // The skip opened the next level, and the reloaded scene plays that one.
                level++;
                run.AwaitLevel(level);
                run.Win(level);
                run.PassCompleteScreen(level);
                // The skipped level is still open to play: won from the level selection, as an older level.
                run.ChooseLevel(SkippedLevel);
                run.AwaitLevel(SkippedLevel);
                run.Win(SkippedLevel);
                run.PassCompleteScreen(SkippedLevel);
            }
            else
            {
                run.Win(level);
                run.PassCompleteScreen(level);
            }

            if (level < Playthrough.LastLevel) run.ChooseLevel(level + 1);
        }

        run.Report();
        run.CheckStore();
        Assert.True(run.FishBought is not null, "the coins allowed a fish at some point, and one was bought");
        Assert.True(run.ChestsOpened > 0, "three keys were held at some point, and the chest was opened");
    }
}
