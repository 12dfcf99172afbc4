using System.Collections;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level;

/// <summary>
/// How a level ends in its scene. The goal raises the level controller's "complete" mark; on the next frame
/// the level is won, unless it is a level whose enemy must die first and the enemy still lives, which loses
/// it. A win is stored whole at once, then the wave rises and the complete screen follows; a loss shows the
/// fail panel over the emptied field.
/// </summary>
internal static class LevelEnding
{
    /// <summary>The controller's frame: acts once on a raised "complete" mark.</summary>
    public static void OnFrame(GameManager level)
    {
        if (!level.isLevelComplete) return;
        level.isLevelComplete = false;
        if (level.myLevelData is null || !level.myLevelData.isKillEnemyLevel || level.myLevelData.isEnemyKilled)
        {
            level.WinUnderWay = true;
            level.StartCoroutine(level.LoadLevelComplete(0f));
            return;
        }
        // The water arrived while the enemy still lives: the level is lost.
        if (Live.Is(level.oopsMissedBossObj))
        {
            level.oopsMissedBossObj!.SetActive(true);
            Tween.ScaleTo(level.oopsMissedBossObj, TweenArgs.New.X(1).Y(1).Time(0.5f).Ease(EaseType.spring));
        }
        level.Invoke(nameof(GameManager.LoadLevelFail), 3f);
    }

    public static IEnumerator Won(GameManager level, float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        level.isLevelComplete = false;
        Timer.isTimerStart = false;
        level.LevelWon = true;
        bool counts = MadeLevelSession.KeepsProgress;
        if (counts)
        {
            Integration.FireBaseCustomEvents.LevelWon(GameEnums.currentLevelNumber);
            bool retried = WinRules.TakeLevelReset(GameEnums.currentLevelNumber);
            // The win is decided: everything it earns is stored now, whole, before any screen shows it.
            WinRecord.Store(Timer.TimerTicks, level.myLevelScore, awardsKey: !retried);
            if (!retried) level.SpawnKey(2);
        }

        yield return new WaitForSeconds(3f);
        GameManager.RaiseWave();

        yield return new WaitForSeconds(2f);
        if (level.myLevelData is not null) level.myLevelData.isFishMoveOnLevelComplete = false;
        GameManager.SetShown(level.myLevelObj, false);
        EngineObject.Destroy(GameObject.Find(GameManager.AllLevelsName));
        GameManager.SetShown(level.myfish, false);
        GameManager.SetShown(level.playareaUI, false);

        // A made level ends on its own page in this scene: the complete scene would show and store the fifty's progress.
        if (!counts) GameManager.SetShown(level.madeLevelEndObj, true);
        else if (LevelChoice.isRepeatingLevelAfter50Levels && GameEnums.LevelsUnlocked == SceneCatalogue.LastLevel)
        {
            LevelChoice.isRepeatingLevelAfter50Levels = false;
            GameManager.SetShown(level.levelCompleteAfter50LevelsObj, true);
        }
        else SceneManager.LoadScene(GameManager.LevelCompleteScene);
    }

    public static void Lost(GameManager level)
    {
        level.LevelLost = true;
        GameManager.SetShown(level.myLevelObj, false);
        GameManager.SetShown(level.playareaUI, false);
        if (!MadeLevelSession.KeepsProgress)
        {
            // A made level's loss: its own page, with no skip to buy and no advert before the next try.
            GameManager.SetShown(level.madeLevelEndObj, true);
            return;
        }
        GameManager.SetShown(level.levelfailPanel, true);
        if (AdvertSwitches.InterstitialAllowed(4)) GameManager.PresentInterstitial();
    }
}
