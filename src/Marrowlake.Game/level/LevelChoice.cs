using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// How the player chose the level that is about to start. The level selection page sets these when an icon
/// is tapped (and shows them as its own class-wide values); they outlive the scene change so the level scene
/// and the complete screens can read them. They live beside the level controller, which reads them most.
/// </summary>
public static class LevelChoice
{
    private static readonly StaticSlot<bool> LevelSelectedSlot = new(false);
    private static readonly StaticSlot<bool> UnlockedAlreadySlot = new(false);
    private static readonly StaticSlot<bool> RepeatingAfter50Slot = new(false);
    private static readonly StaticSlot<bool> RetryLevelSlot = new(false);

    /// <summary>A level was chosen on the level selection during this run; never cleared.</summary>
    public static bool levelSelected { get => LevelSelectedSlot.Value; set => LevelSelectedSlot.Value = value; }

    /// <summary>The chosen level's icon was open.</summary>
    public static bool isLevelUnlockedAlready { get => UnlockedAlreadySlot.Value; set => UnlockedAlreadySlot.Value = value; }

    /// <summary>A level with stars was chosen while all fifty are open; cleared after that level is won.</summary>
    public static bool isRepeatingLevelAfter50Levels { get => RepeatingAfter50Slot.Value; set => RepeatingAfter50Slot.Value = value; }

    /// <summary>The chosen level already has stars.</summary>
    public static bool isRetryLevel { get => RetryLevelSlot.Value; set => RetryLevelSlot.Value = value; }

    /// <summary>
    /// The level about to start is the newest one, not a replay: the marks of an earlier replay go, so the
    /// newest level keeps its skip button and ends on its own complete screen.
    /// </summary>
    public static void ForgetReplay()
    {
        isRetryLevel = false;
        isRepeatingLevelAfter50Levels = false;
    }
}
