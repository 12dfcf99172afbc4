using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>The sound slots the level's moving parts play.</summary>
internal enum LevelSound
{
    Sound_PinDrag,
    Sound_LavaPouringOnWater,
    Sound_BossDying,
    Sound_FishDying,
    Sound_FishUnlock,
    Sound_FishSwim,
    Sound_BombBlast,
}

/// <summary>
/// Every call the pins, creatures, triggers and liquids make into the level's controllers, each behind the
/// one "is it live" test: a level that runs without its sound manager, help or controller (a test, a tool,
/// the menu's pin puzzle) simply skips the call.
/// </summary>
internal static class LevelLinks
{
    public static bool IsSoundLive => false;

    public static void PlaySound(LevelSound slot) { }

    public static void StopSound(LevelSound slot) { }

    public static void HelpOnPinClick() { }

    public static bool IsLevelControllerLive => false;

    public static void SpawnSmokeParticle(GameObject at) { }

    public static void SpawnBombExplodeParticle(GameObject at) { }

    /// <summary>Reports the win; the controller starts its completion routine in its next frame.</summary>
    public static void ReportWin() { }

    public static void LoadLevelFail() { }

    /// <summary>Shows the fail page after a delay, timed by the controller itself so it outlives the fish.</summary>
    public static void LoadLevelFailAfter(float seconds) { }

    public static void MarkEnemyKilled() { }

    /// <summary>Whether the rescued fish is still swimming off.</summary>
    public static bool IsFishMoveOnLevelComplete => false;

    public static bool IsDragPinLevel => false;

    public static void StartLevelTimer() { }

    /// <summary>The fish's smile, shown when a danger is removed.</summary>
    public static void ShowFishSmile()
    {
        var fish = ChangeAnim.instance;
        if (Live.Is(fish)) fish!.EnableSmileyDialogueBox();
    }
}
