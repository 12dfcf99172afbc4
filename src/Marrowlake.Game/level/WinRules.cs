using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level;

/// <summary>
/// What a win is worth, and the mark a Retry leaves for it. The level scene stores the win and the complete
/// screens show it, so both read these from here.
/// </summary>
public static class WinRules
{
    private static readonly StaticSlot<bool> LevelResetSlot = new(false);
    private static readonly StaticSlot<int> LevelRetriedSlot = new(0);

    /// <summary>Up to this many seconds of play earn three stars, up to <see cref="TwoStarSeconds"/> two, any longer one.</summary>
    public const int ThreeStarSeconds = 15;
    public const int TwoStarSeconds = 30;

    /// <summary>The stars a level played in <paramref name="timerTicks"/> earns: three up to 15 s, two up to 30 s, else one.</summary>
    public static int StarsFor(long timerTicks)
    {
        if (timerTicks <= GameTime.ToTicks(ThreeStarSeconds)) return 3;
        if (timerTicks <= GameTime.ToTicks(TwoStarSeconds)) return 2;
        return 1;
    }

    /// <summary>Boss levels close each group of five: 5, 10, … 50.</summary>
    public static bool IsBossLevel(int level) => level is >= 5 and <= SceneCatalogue.LastLevel && level % 5 == 0;

    /// <summary>Set by the complete screen's Retry; the level scene clears it on the next win and then awards no key.</summary>
    public static bool isLevelReset { get => LevelResetSlot.Value; set => LevelResetSlot.Value = value; }

    /// <summary>The level Retry was pressed for.</summary>
    public static int LevelRetried { get => LevelRetriedSlot.Value; set => LevelRetriedSlot.Value = value; }

    /// <summary>
    /// Takes the Retry mark at a win: true when the level won is the one retried (its key came with its first
    /// win). The mark goes at any win, but a retried level left by a skip must not cost the next level its key.
    /// </summary>
    public static bool TakeLevelReset(int levelWon)
    {
        if (!isLevelReset) return false;
        isLevelReset = false;
        return LevelRetried == levelWon;
    }
}
