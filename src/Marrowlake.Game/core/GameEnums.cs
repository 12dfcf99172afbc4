using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Game.Core;

/// <summary>
/// The central progress values, read from and written straight to the preference store (no copy is kept
/// here, so a screen always sees what the last writer stored), and the three slots that carry the current
/// level and fish between scenes; those live only for the run and start afresh with every app.
/// </summary>
public static class GameEnums
{
    private static readonly StaticSlot<int> LevelsUnlockedRefSlot = new(GameLevels.Count);
    private static readonly StaticSlot<int> CurrentSelectedFishSlot = new(1);
    private static readonly StaticSlot<int> CurrentLevelNumberSlot = new(1);

    /// <summary>The number of levels in the game.</summary>
    public static int levelsUnlockedRef
    {
        get => LevelsUnlockedRefSlot.Value;
        set => LevelsUnlockedRefSlot.Value = value;
    }

    /// <summary>The fish the player last tapped on the fish screen (level play takes "latestSelectedFish").</summary>
    public static int currentSelectedFish
    {
        get => CurrentSelectedFishSlot.Value;
        set => CurrentSelectedFishSlot.Value = value;
    }

    /// <summary>The level being played or about to be played, 1 to 50; not kept across runs.</summary>
    public static int currentLevelNumber
    {
        get => CurrentLevelNumberSlot.Value;
        set => CurrentLevelNumberSlot.Value = value;
    }

    public static int TotalCoins
    {
        get => PlayerPrefs.GetInt(PrefKeys.Coins, 0);
        set => PlayerPrefs.SetInt(PrefKeys.Coins, value);
    }

    /// <summary>
    /// Adds coins (a negative amount takes them) to the total as it stands in the file, in one transaction,
    /// so a sum is never written from a stale copy; at the top of the range the total stays there instead of
    /// wrapping to a negative number. Returns the new total.
    /// </summary>
    public static int AddCoins(int amount) => PlayerPrefs.AddInt(PrefKeys.Coins, amount);

    public static int LevelsUnlocked
    {
        get => PlayerPrefs.GetInt(PrefKeys.Levels, PrefKeys.DefaultLevels);
        set => PlayerPrefs.SetInt(PrefKeys.Levels, value);
    }

    /// <summary>50 characters "0" to "3"; a damaged stored text reads (and is written back) mended.</summary>
    public static string LevelStars
    {
        get => StarText.Read(PlayerPrefs.GetString(PrefKeys.LevelStars, StarText.Empty));
        set => PlayerPrefs.SetString(PrefKeys.LevelStars, StarText.Mend(value));
    }

    public static int Keys
    {
        get => PlayerPrefs.GetInt(PrefKeys.Key, 0);
        set => PlayerPrefs.SetInt(PrefKeys.Key, value);
    }

    /// <summary>Boss progress in quarters; a stored value that is not a finite number reads (and is reported) as 0.</summary>
    public static float LevelProgress
    {
        get => StoredNumbers.Progress(PlayerPrefs.GetFloat(PrefKeys.LevelProgress, 0f));
        set => PlayerPrefs.SetFloat(PrefKeys.LevelProgress, value);
    }

    public static int BossImg
    {
        get => PlayerPrefs.GetInt(PrefKeys.BossImg, 0);
        set => PlayerPrefs.SetInt(PrefKeys.BossImg, value);
    }

    public static int DailyRewardDays
    {
        get => PlayerPrefs.GetInt(PrefKeys.DailyRewardDays, 0);
        set => PlayerPrefs.SetInt(PrefKeys.DailyRewardDays, value);
    }
}
