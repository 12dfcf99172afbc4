using System.Globalization;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Results;

/// <summary>
/// The page shown inside the level scene when a level is lost: the coin total, Retry, and a skip paid for
/// with a rewarded video. Skipping unlocks the next level and moves the boss bar as a first win would;
/// both ways on reload the scene of the current level.
/// </summary>
public sealed class LevelFail : Component
{

    /// <summary>The live fail screen; the skip reward reaches it through this slot.</summary>
    public static LevelFail? instance { get => ScreenSlot<LevelFail>.Value; set => ScreenSlot<LevelFail>.Value = value; }

    public const int LastLevel = SceneCatalogue.LastLevel;

    /// <summary>Shows the coin total. From the scene.</summary>
    public Text? totalCoinsText;
    /// <summary>The badge that says why the level was lost, and its text; shown only when the level controller has a reason.</summary>
    public GameObject? reasonBadge;
    public LocalizedText? reasonText;

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        if (Live.Is(totalCoinsText)) totalCoinsText!.text = GameEnums.TotalCoins.ToString(CultureInfo.InvariantCulture);
        ShowReason();
        var m = SoundManager.instance;
        if (!Live.Is(m)) return;
        m!.StopSound(m.Sound_Menu);
        m.PlaySound(m.Sound_LevelFail);
    }

    private void ShowReason()
    {
        if (!Live.Is(reasonBadge)) return;
        var gm = GameManager.instance;
        var reason = Live.Is(gm) ? gm!.failReason : null;
        reasonBadge!.SetActive(reason is not null);
        if (reason is { } id && Live.Is(reasonText)) reasonText!.SetWord(id);
    }

    public void RetryBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        ShowLoadingPage();
        LoadPlayarea();
    }

    public void LoadPlayarea()
    {
        var m = SoundManager.instance;
        if (Live.Is(m))
        {
            m!.StopAll();
            m.PlaySound(m.Sound_Menu);
            m.PlaySound(m.Sound_InGameBG);
        }
        LoadInGameScene();
    }

    /// <summary>Loads the scene of the current level; a level number outside 1 to 50 loads nothing.</summary>
    public void LoadInGameScene()
    {
        var scene = SceneCatalogue.SceneOf(GameEnums.currentLevelNumber);
        if (scene is not null) SceneManager.LoadScene(scene);
        else Log.Warn($"LevelFail: level {GameEnums.currentLevelNumber} has no scene; staying here");
    }

    /// <summary>The skip button's reward: the next level opens and the boss bar moves, then the level reloads.</summary>
    public void LF_SkipLevelSuccessEvent()
    {
        if (!MadeLevelSession.KeepsProgress) return;
        int levels = GameEnums.LevelsUnlocked;
        if (levels < LastLevel)
        {
            int l = levels + 1;
            GameEnums.LevelsUnlocked = l;
            // The reload must start the level just opened, not the lost one again: a level chosen in the level
            // selection would otherwise be replayed, and the skip the player watched a video for would do nothing.
            GameManager.isLvlSkippedInIngame = true;
            float progress = GameEnums.LevelProgress;
            Log.Info("gameenums::" + Num(progress));
            if (progress != 1f)
            {
                Log.Info("gameenums3333333333::" + Num(progress));
                if (l % 5 != 0)
                {
                    Log.Info("gameenums666666666666::" + Num(progress));
                    GameEnums.LevelProgress = progress + 0.25f;
                    Log.Info("gameenums7777777777777::" + Num(GameEnums.LevelProgress));
                }
                else
                {
                    // The level now open is a boss level: the bar starts afresh and the next boss shows.
                    Log.Info("gameenums444444444444::" + l.ToString(CultureInfo.InvariantCulture));
                    GameEnums.LevelProgress = 0f;
                    Log.Info("gameenums55555555555555::" + Num(GameEnums.LevelProgress));
                    GameEnums.BossImg += 1;
                    Log.Info("gameenums55555555555555::" + GameEnums.BossImg.ToString(CultureInfo.InvariantCulture));
                }
            }
            else
            {
                GameEnums.LevelProgress = 0f;
                if (l % 5 == 0)
                {
                    Log.Info("gameenums22222::" + Num(GameEnums.LevelProgress));
                    GameEnums.BossImg += 1;
                }
            }
        }
        ShowLoadingPage();
        LoadPlayarea();
    }

    private static void ShowLoadingPage()
    {
        var c = ORLOConfigs.instance;
        if (Live.Is(c)) c!.ShowloadingPage();
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
