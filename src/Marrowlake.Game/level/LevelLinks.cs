using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;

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
    public static bool IsSoundLive => Live.Is(SoundManager.instance);

    public static void PlaySound(LevelSound slot)
    {
        var sounds = SoundManager.instance;
        if (Live.Is(sounds)) sounds!.PlaySound(Source(sounds, slot));
    }

    public static void StopSound(LevelSound slot)
    {
        var sounds = SoundManager.instance;
        if (Live.Is(sounds)) sounds!.StopSound(Source(sounds, slot));
    }

    private static AudioSource? Source(SoundManager s, LevelSound slot) => slot switch
    {
        LevelSound.Sound_PinDrag => s.Sound_PinDrag,
        LevelSound.Sound_LavaPouringOnWater => s.Sound_LavaPouringOnWater,
        LevelSound.Sound_BossDying => s.Sound_BossDying,
        LevelSound.Sound_FishDying => s.Sound_FishDying,
        LevelSound.Sound_FishUnlock => s.Sound_FishUnlock,
        LevelSound.Sound_FishSwim => s.Sound_FishSwim,
        LevelSound.Sound_BombBlast => s.Sound_BombBlast,
        _ => null,
    };

    public static void HelpOnPinClick()
    {
        var help = LevelHelp.instance;
        if (Live.Is(help)) help!.HelpOnPinClick();
    }

    public static bool IsLevelControllerLive => Live.Is(GameManager.instance);

    private static GameManager? Controller => GameManager.instance is { } gm && Live.Is(gm) ? gm : null;

    public static void SpawnSmokeParticle(GameObject at) => Controller?.SpawnSmokeParticle(at);

    public static void SpawnBombExplodeParticle(GameObject at) => Controller?.SpawnBombExplodeParticle(at);

    /// <summary>Reports the win; the controller starts its completion routine in its next frame.</summary>
    public static void ReportWin()
    {
        if (Controller is { } gm) gm.isLevelComplete = true;
    }

    public static void LoadLevelFail() => Controller?.LoadLevelFail();

    /// <summary>True while a live level controller plays a level that is neither won nor lost, nor on its way to either.</summary>
    public static bool IsLevelUndecided => Controller?.IsUndecided ?? false;

    /// <summary>The reason the fail page will show under its title.</summary>
    public static void SetFailReason(Marrowlake.Game.Words.WordIDs reason)
    {
        if (Controller is { } gm) gm.failReason = reason;
    }

    /// <summary>Shows the fail page after a delay, timed by the controller itself so it outlives the fish.</summary>
    public static void LoadLevelFailAfter(float seconds) => Controller?.Invoke(nameof(GameManager.LoadLevelFail), seconds);

    /// <summary>The level being played: the controller's, else the level data that woke last.</summary>
    private static LevelData? Level
    {
        get
        {
            if (Controller?.myLevelData is { } mine && Live.Is(mine)) return mine;
            var last = LevelData.instance;
            return Live.Is(last) ? last : null;
        }
    }

    public static void MarkEnemyKilled()
    {
        if (Level is { } level) level.isEnemyKilled = true;
    }

    /// <summary>Whether the rescued fish is still swimming off.</summary>
    public static bool IsFishMoveOnLevelComplete => Level?.isFishMoveOnLevelComplete ?? false;

    public static bool IsDragPinLevel => Level?.isDragPinLevel ?? false;

    /// <summary>
    /// The wave has uncovered the level: its clock starts, unless the level was won already (a win inside the
    /// intro stopped the clock for good; starting it now would run it on into the complete screen and the next level).
    /// </summary>
    public static void StartLevelTimer()
    {
        var controller = GameManager.instance;
        if (Live.Is(controller) && controller!.LevelWon) return;
        Timer.isTimerStart = true;
    }

    /// <summary>The fish's smile, shown when a danger is removed.</summary>
    public static void ShowFishSmile()
    {
        var fish = ChangeAnim.instance;
        if (Live.Is(fish)) fish!.EnableSmileyDialogueBox();
    }
}
