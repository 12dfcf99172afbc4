using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level;

/// <summary>
/// How a level starts when its scene's level controller is enabled: which level plays (the newest, unless
/// one was picked in the level selection and no skip came since), its object shown, the fish spawned, the
/// keys, the music and the skip button set, the loading cover lifted and the first-run popups dropped.
/// </summary>
internal static class LevelStart
{
    public static void Begin(GameManager gm)
    {
        if (!LevelChoice.levelSelected || GameManager.isLvlSkippedInIngame)
        {
            GameManager.isLvlSkippedInIngame = false;
            GameEnums.currentLevelNumber = GameEnums.LevelsUnlocked;
            // The newest level, after a skip: whatever replay led here is over.
            LevelChoice.ForgetReplay();
        }
        int level = GameEnums.currentLevelNumber;
        WinRecord.BeginAttempt();

        var levelObj = level >= 1 && level <= gm.myLevels.Count ? gm.myLevels[level - 1] : null;
        if (!Live.Is(levelObj))
        {
            // Scene data without this level: say so and leave the scene as it is rather than play a wrong level.
            // The loading cover still goes, so the player keeps the play controls (and the skip) over the empty field.
            Log.Error($"level scene '{SceneManager.ActiveSceneName}' holds no level {level}");
            gm.SetLevelNumberText("Level " + level);
            Answering<ISharedPages>.Each(static p => p.DisableLoadingPage());
            gm.ShowKeys();
            return;
        }
        gm.myLevelObj = levelObj;
        gm.myLevelObj!.SetActive(true);
        gm.myLevelData = gm.myLevelObj.GetComponent<LevelData>();
        if (gm.myLevelData is null) Log.Error($"level object '{gm.myLevelObj.name}' has no level data");
        gm.fishSpawnPos = Live.Is(gm.myLevelData?.fishSpawnPos) ? gm.myLevelData!.fishSpawnPos!.transform.position : gm.myLevelObj.transform.position;
        gm.SetLevelNumberText(MadeLevelSession.Current is { } made ? made.Name : "Level " + level);
        gm.myLevelScore = gm.myLevelData?.levelScore ?? 0;

        Answering<ISharedPages>.Each(static p => p.DisableLoadingPage());
        GameManager.PlaySound(GameManager.Sounds.WaterComing);
        GameManager.PlaySound(GameManager.Sounds.LavaBubble);

        SpawnFish(gm);

        gm.ShowKeys();
        GameManager.fromInGame = false;

        GameManager.StopAllSounds();
        GameManager.PlaySound(GameManager.Sounds.InGameBackground);
        bool bossMusic = GameManager.IsBossMusicLevel(GameEnums.LevelsUnlocked);
        // Stopping every sound leaves the boss music playing (it carries on across screens), so a level that
        // wants the ordinary music must end the boss music itself, or both would play at once.
        if (!bossMusic) GameManager.StopSound(GameManager.Sounds.BossMusic);
        GameManager.PlaySound(bossMusic ? GameManager.Sounds.BossMusic : GameManager.Sounds.Menu);

        gm.skipbtn = GameObject.Find(GameManager.SkipButtonName);
        if (gm.skipbtn is not null && (level == SceneCatalogue.LastLevel || LevelChoice.isRepeatingLevelAfter50Levels || LevelChoice.isRetryLevel
                                       || !MadeLevelSession.KeepsProgress))
            gm.skipbtn.SetActive(false);
        // A made level keeps to itself: the fish page leads on to the newest of the fifty.
        if (!MadeLevelSession.KeepsProgress && GameObject.Find(GameManager.FishButtonName) is { } fishButton) fishButton.SetActive(false);

        // The first-run popups belong to the menu and must never cover a level.
        Answering<ISharedPages>.Each(static p => p.DropFirstRunPopups());

        if (AdvertSwitches.AdvertsActive && MadeLevelSession.KeepsProgress) GameManager.RequestInterstitial();
    }

    private static void SpawnFish(GameManager gm)
    {
        int index = PlayerPrefs.GetInt(PrefKeys.LatestSelectedFish, 0);
        if (index < 0 || index >= gm.myFishes.Count || gm.myFishes[index] is null)
        {
            Log.Warn($"no fish template {index} in this scene; using the first fish");
            index = 0;
        }
        var template = index < gm.myFishes.Count ? gm.myFishes[index] : null;
        if (template is null)
        {
            Log.Error("the level scene has no fish template");
            return;
        }
        gm.myfish = EngineObject.Instantiate(template, gm.fishSpawnPos, 0f);
        if (gm.myLevelData is { isDragPinLevel: true } && Live.Is(gm.myLevelData.dragPinObj))
            gm.myfish.transform.SetParent(gm.myLevelData.dragPinObj!.transform, true);
    }
}
