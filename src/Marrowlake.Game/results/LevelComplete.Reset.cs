using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Results;

/// <summary>The complete screen's flag that outlives its scene: the level being played again came from its Retry.</summary>
public sealed partial class LevelComplete : Component
{
    private static readonly StaticSlot<bool> LevelResetSlot = new(false);
    private static readonly StaticSlot<int> LevelRetriedSlot = new(0);

    /// <summary>Set by Retry; the level scene clears it on the next win and then awards no key.</summary>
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
