/*
 * Starts the game as a process that plays by itself, kills it once it prints that the level is
 * won, then reads the stored preferences to see that the win is there. Both rounds share one data
 * folder, so the second builds on what the first left on disk.
 */
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.EndToEnd;

/// <summary>A win is stored whole the moment it is decided: a game killed right after it keeps all of it, once.</summary>
public sealed class WinKeptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marrowlake-win-" + Guid.NewGuid().ToString("N"));
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    public void Dispose()
    {
        // A folder that was never created also raises an IOException, so it is ignored too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private PreferenceStore OpenStore() => PreferenceStore.Open(Path.Combine(_dir, PreferenceStore.FileName));

    /// <summary>
    /// Taken from the embedded level file, so the expected coins follow the level data.
    /// </summary>
    private static int ScoreOf(int level) => LevelFileReader.Parse(LevelFileReader.FileNameOf(level), EmbeddedLevelSource.Game.Read(LevelFileReader.FileNameOf(level))!).LevelScore;

    [Fact]
    public void Two_levels_each_killed_right_after_its_win_keep_every_win_once()
    {
        int coins = 0;
        for (int level = 1; level <= 2; level++)
        {
            using (var game = GameProcess.Start("--headless", "--frames", "1000000", "--no-audio", "--level", $"{level}", "--autoplay", "--data-dir", _dir))
            {
                Assert.True(game.WaitForLine($"level {level} won in", Patience), game.Output);
                game.Kill();
            }
            coins += ScoreOf(level);
            using var store = OpenStore();
            // After level 1 this expects 2 levels and 0.25; after level 2, 3 levels, 0.5 and both
            // scores added once.
            Assert.Equal((level + 1, level * 0.25f, coins), (store.GetInt(PrefKeys.Levels), store.GetFloat(PrefKeys.LevelProgress), store.GetInt(PrefKeys.Coins)));
            Assert.All(store.GetString(PrefKeys.LevelStars)[..level], c => Assert.InRange(c, '1', '3'));
        }

        // Level 2 was won with two levels open: its key, and only that one.
        using (var store = OpenStore()) Assert.Equal(1, store.GetInt(PrefKeys.Key));
    }
}
