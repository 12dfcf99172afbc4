using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level;

/// <summary>What one win stored, and what stood before it, for the screens that show it.</summary>
public sealed record StoredWin(
    int Level, int Stars, int Score, bool LateGame,
    string StarsBefore, string StarsAfter,
    float ProgressBefore, float ProgressAfter,
    int CoinsBefore, int CoinsAfter,
    int LevelsBefore, bool UnlockedNext,
    int KeysBefore, bool KeyAwarded);

/// <summary>
/// A won level is stored whole at the moment it is decided: its stars, its score in coins, the next level
/// opened, the boss bar moved and the key earned, in one transaction that reads the values it changes inside
/// it. Quitting or a kill at any moment after the win keeps all of it, and nothing of it twice. The complete
/// screens then only show what was stored, with their own timings.
/// <para>
/// Each level attempt has its own mark, written with the win ("lastwin"): a win already stored for this
/// attempt is never stored again, however often its screens are shown.
/// </para>
/// </summary>
public static class WinRecord
{
    /// <summary>The store key that holds the mark of the attempt whose win was stored last.</summary>
    public const string MarkKey = "lastwin";

    private static readonly StaticSlot<string> AttemptSlot = new("");
    private static readonly StaticSlot<StoredWin?> LastSlot = new((StoredWin?)null);

    /// <summary>The win stored in this attempt; null while the level is still being played (or none was won).</summary>
    public static StoredWin? Last => LastSlot.Value;

    /// <summary>A level starts: a win from here on is a new one.</summary>
    public static void BeginAttempt()
    {
        AttemptSlot.Value = $"{GameEnums.currentLevelNumber}:{Guid.NewGuid():N}";
        LastSlot.Value = null;
    }

    /// <summary>
    /// The win of the current level, stored now if this attempt has not stored it yet. <paramref name="timerTicks"/>
    /// is the play time (it gives the stars), <paramref name="score"/> the level's coins,
    /// <paramref name="awardsKey"/> false when no key can be earned (a level played again from its complete
    /// screen's Retry, or a screen opened with no level played).
    /// </summary>
    public static StoredWin Store(long timerTicks, int score, bool awardsKey)
    {
        int level = GameEnums.currentLevelNumber;
        if (LastSlot.Value is { } done && done.Level == level) return done;
        if (AttemptSlot.Value.Length == 0) BeginAttempt();
        string attempt = AttemptSlot.Value;
        // A win after a hint keeps at most two stars: three still mean the player found the way alone.
        int stars = Hints.LevelHint.CapStars(WinRules.StarsFor(timerTicks), level);
        bool fromSelection = LevelChoice.isLevelUnlockedAlready;
        bool repeatingAfter50 = LevelChoice.isRepeatingLevelAfter50Levels;
        StoredWin? win = null;

        PlayerPrefs.Store.Update(read =>
        {
            string? Text(string k) => read(k) is { Kind: PrefKind.String } v ? v.Text : null;
            int Int(string k, int d) => read(k) is { Kind: PrefKind.Int } v ? v.Int : d;
            float Float(string k) => read(k) is { Kind: PrefKind.Float } v ? StoredNumbers.Progress(v.Float) : 0f;

            int levels = Int(PrefKeys.Levels, PrefKeys.DefaultLevels);
            int coins = Int(PrefKeys.Coins, 0);
            int keys = Int(PrefKeys.Key, 0);
            float progress = Float(PrefKeys.LevelProgress);
            string starText = StarText.Mend(Text(PrefKeys.LevelStars));
            bool lateGame = repeatingAfter50 && levels == SceneCatalogue.LastLevel;

            // The late-game screen stores the stars of any level; the complete screen of every level but the last.
            string starsAfter = lateGame || level != SceneCatalogue.LastLevel ? StarText.WithStars(starText, level, stars) : starText;
            float progressAfter = progress;
            bool unlocks = false;
            if (!lateGame && level != SceneCatalogue.LastLevel)
            {
                if (WinRules.IsBossLevel(level)) { if (!fromSelection) progressAfter = 0f; }
                else if (level >= levels) progressAfter = MathF.Min(1f, progress + 0.25f);
                unlocks = level >= levels;
            }
            // A key for the first win of the newest level while the open levels are even; none past three.
            bool key = awardsKey && level >= levels && level <= SceneCatalogue.LastLevel && levels % 2 == 0 && keys is >= 0 and < 3;
            int coinsAfter = (int)Math.Clamp((long)coins + score, int.MinValue, int.MaxValue);

            win = new StoredWin(level, stars, score, lateGame, starText, starsAfter, progress, progressAfter,
                coins, coinsAfter, levels, unlocks, keys, key);
            // A made level's win is shown, never stored.
            if (Text(MarkKey) == attempt || !MadeLevelSession.KeepsProgress) return [];

            var changes = new List<(string, PrefValue)>
            {
                (PrefKeys.LevelStars, PrefValue.Of(starsAfter)),
                (PrefKeys.Coins, PrefValue.Of(coinsAfter)),
                (MarkKey, PrefValue.Of(attempt)),
            };
            if (progressAfter != progress) changes.Add((PrefKeys.LevelProgress, PrefValue.Of(progressAfter)));
            if (unlocks) changes.Add((PrefKeys.Levels, PrefValue.Of(levels + 1)));
            if (key) changes.Add((PrefKeys.Key, PrefValue.Of(keys + 1)));
            return changes;
        });
        Log.Info($"level {level} won: stored {stars} star(s), {score} coin(s)" +
                 (win!.UnlockedNext ? $", level {win.LevelsBefore + 1} opened" : "") +
                 (win.ProgressAfter != win.ProgressBefore ? $", boss bar {win.ProgressAfter:0.##}" : "") +
                 (win.KeyAwarded ? ", a key" : ""));
        LastSlot.Value = win;
        return win;
    }

    /// <summary>
    /// The level just won is to be played again from its complete screen: what its win opened is taken back
    /// (one open level fewer, and the quarter of boss progress it added), so it is the newest level once more.
    /// </summary>
    public static void TakeBackUnlock()
    {
        PlayerPrefs.Store.Update(read =>
        {
            int levels = read(PrefKeys.Levels) is { Kind: PrefKind.Int } l ? l.Int : PrefKeys.DefaultLevels;
            float progress = read(PrefKeys.LevelProgress) is { Kind: PrefKind.Float } p ? StoredNumbers.Progress(p.Float) : 0f;
            var back = new List<(string, PrefValue)> { (PrefKeys.Levels, PrefValue.Of(levels - 1)) };
            if (progress > 0f) back.Add((PrefKeys.LevelProgress, PrefValue.Of(progress - 0.25f)));
            return back;
        });
    }
}
