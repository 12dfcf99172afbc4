using System.Collections;
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Results;

/// <summary>
/// The end of the sequence (buttons, the next level opened, the score counted into the coins, the advert and
/// the prompts) and what the screen's buttons do.
/// </summary>
public sealed partial class LevelComplete
{
    /// <summary>The index of the level complete page among the configuration's page switches.</summary>
    public const int AdvertPageSwitch = 2;
    /// <summary>How many entries of the rate and share level lists are looked at.</summary>
    public const int PromptLevels = 3;

    public void EnableButtons()
    {
        Log.Info("gameenums level progress::" + Num(GameEnums.LevelProgress));
        Log.Info("keys::" + Whole(GameEnums.Keys));
        if (GameEnums.Keys == 3)
        {
            // Three keys: the chest comes first; Next, Retry and Share wait until the player is back from it.
            if (Live.Is(openChestBtn))
            {
                openChestBtn!.SetActive(true);
                Tween.ScaleTo(openChestBtn, TweenArgs.New.X(1).Y(1).Time(0.3f).Ease(EaseType.spring));
            }
        }
        else RevealResultButtons();

        // The next level was opened when the win was stored; Retry takes it back if this win opened it.
        if (CurrentWin().UnlockedNext) _unlockedHere = true;

        if (Live.Is(coinsObj))
        {
            // The copy sits where the template does, so it draws even when it cannot find the panel to join.
            coins = Instantiate(coinsObj!, coinsObj!.transform.parent);
            coins.SetActive(true);
        }
        StartCoroutine(SetScore(0f));
    }

    /// <summary>
    /// Next, Retry and Share spring in one after another. The chest box's and the fish page's Back buttons end
    /// with this too.
    /// </summary>
    public void RevealResultButtons()
    {
        SpringIn(nextBtn, 0f);
        SpringIn(retryBtn, 0.3f);
        SpringIn(ShareBtn, 0.5f);
    }

    /// <summary>
    /// The fish page's Back: the page's figures, panel, background and confetti again, no chest button, and the
    /// results buttons.
    /// </summary>
    public void ReturnFromFishPage()
    {
        SetShown(levelcompleteSpriteObj, true);
        SetShown(levelCompleteUI, true);
        SetShown(levelcompleteBg, true);
        SetShown(lc_confettiParticles, true);
        SetShown(openChestBtn, false);
        RevealResultButtons();
    }

    private static void SpringIn(GameObject? button, float delay)
    {
        if (!Live.Is(button)) return;
        button!.SetActive(true);
        Tween.ScaleTo(button, TweenArgs.New.X(1).Y(1).Time(0.3f).Delay(delay).Ease(EaseType.spring));
    }

    public IEnumerator SetScore(float waittime)
    {
        yield return Wait(waittime);
        score = LevelScore();
        // The score went into the coins with the win; the first count runs up to that total, a later one
        // (the page shown again) to whatever the store holds by then.
        int total = _scorePaid ? GameEnums.TotalCoins : CurrentWin().CoinsAfter;
        _scorePaid = true;
        // The text keeps the old total for a second, then counts up from where it last stood.
        Tween.ValueTo(gameObject, TweenArgs.New.From(fromval).To(total).Time(0.8f).Delay(1f)
            .OnUpdate(nameof(ScoreUpdateCallBack)));
        Invoke(nameof(ShowLcAd), 2f);
    }

    /// <summary>What the level just won is worth. Its controller is gone with its scene, but it keeps the value.</summary>
    private static int LevelScore() => GameManager.instance?.myLevelScore ?? 0;

    /// <summary>Shows the stored coin total at once, say after chests were opened on top of this page.</summary>
    public void ShowCoinTotal()
    {
        fromval = GameEnums.TotalCoins;
        SetText(totalCoinsText, Whole(fromval));
    }

    public void ScoreUpdateCallBack(int newValue)
    {
        fromval = newValue;
        SetText(totalCoinsText, Whole(newValue));
    }

    public void ShowLcAd()
    {
        var record = StoreXmlValues.instance;
        if (!Live.Is(record) || record!.adsActive != 1 || !record.PageSwitchOn(AdvertPageSwitch)) return;
        Log.Error("111111111111");
        if (!record.isLowMemoryDevice)
        {
            AdService.IfLive(static a => a.PresentInterstitial());
            return;
        }
        Log.Error("2222222222222");
        ShowPopupsinLevelComplete();
    }

    /// <summary>In place of the interstitial, the promotion of the maker's games, once the player is past the first levels.</summary>
    public void ShowPopupsinLevelComplete()
    {
        if (GameEnums.LevelsUnlocked < 3) return;
        var mg = ORLOMoreGames.instance;
        if (Live.Is(mg)) mg!.EnableMGInLC();
    }

    /// <summary>The rate prompt and the share prompt open on the levels the configuration names; both may open together.</summary>
    public void ShowRateorSharePopup()
    {
        var record = StoreXmlValues.instance;
        if (!Live.Is(record)) return;
        int level = GameEnums.currentLevelNumber;
        if (Names(record!.rateInPages, level)) SetShown(ratePopup, true);
        if (Names(record.shareInPages, level)) SetShown(sharePopup, true);
    }

    private static bool Names(List<float> levels, int level)
    {
        for (int i = 0; i < PromptLevels && i < levels.Count; i++)
            if (levels[i] == level) return true;
        return false;
    }

    // ---- buttons ---------------------------------------------------------------------------------

    public void NextBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        if (GameEnums.LevelProgress == 1f)
        {
            // A full bar: the boss of this group is unlocked, and the next bar starts empty.
            GameEnums.BossImg += 1;
            GameEnums.LevelProgress = 0f;
            SetShown(bossUnlockPageUI, true);
            SetShown(bossUnlockSprite, true);
            SetShown(levelcompleteSpriteObj, false);
            SetShown(levelCompleteUI, false);
            return;
        }
        Invoke(nameof(PlaySoundNow), 1f);
        StopFishSwim();
        if ((GameEnums.LevelsUnlocked - 1) % 5 == 0)
        {
            // Right after a boss level: the fish page once, the level selection after that.
            bool first = count == 0;
            count++;
            SetShown(first ? fishUpgradeObj : levelSelectionObj, true);
        }
        else SetShown(levelSelectionObj, true);
        CloseLevelCompletePage();
    }

    public void BossFightBtnCLicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        if (Live.Is(bossUnlockPageUI) && bossUnlockPageUI!.GetComponent<AudioSource>() is { } roar) roar.enabled = false;
        Invoke(nameof(PlaySoundNow), 1f);
        SetShown(levelSelectionObj, true);
        isBossFight = true;
        CloseLevelCompletePage();
    }

    public void OpenChestBtnClicked()
    {
        ShowSharedLoadingPage();
        PlaySoundNow();
        SetShown(levelcompleteSpriteObj, false);
        SetShown(levelCompleteUI, false);
        SetShown(chestboxCanvas, true);
    }

    public void RetryBtnClicked()
    {
        isLevelReset = true;
        WinRules.LevelRetried = GameEnums.currentLevelNumber;
        SoundManager.PlayButtonSoundIfLive();
        ShowSharedLoadingPage();
        Invoke(nameof(PlaySoundNow), 1f);
        StopFishSwim();
        if (_unlockedHere)
        {
            // Playing the level again takes back what winning it opened, so it is the newest level once more.
            _unlockedHere = false;
            WinRecord.TakeBackUnlock();
        }
        Log.Info("curent level num::" + Whole(GameEnums.currentLevelNumber) + " levels nlocked::" + Whole(GameEnums.LevelsUnlocked));
        Invoke(nameof(LoadInGameScene), 2f);
    }

    /// <summary>Shares the game through the configuration controller, or straight through the share facility without one.</summary>
    public void ShareBtnClicked() => ShareApp.ShareOurGame();

    public void ThankyouBtnClicked()
    {
        SetShown(levelSelectionObj, true);
        CloseLevelCompletePage();
    }

    public void ExitGameBtnClicked() => Platform.Quit();

    public void PlaySoundNow() => PlaySound(static m => m.Sound_InGameBG);

    /// <summary>Loads the scene of the newest open level; a value outside 1 to 50 loads nothing.</summary>
    public void LoadInGameScene()
    {
        var scene = SceneCatalogue.SceneOf(GameEnums.LevelsUnlocked);
        if (scene is not null) SceneManager.LoadScene(scene);
        else Log.Warn($"LevelComplete: {GameEnums.LevelsUnlocked} open levels has no scene; staying here");
    }

    private static void StopFishSwim()
    {
        var fish = ChangeAnim.instance;
        if (!Live.Is(fish)) return;
        fish!.moveLeft = false;
        fish.moveRight = false;
    }

    private static void ShowSharedLoadingPage()
    {
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.ShowloadingPage();
    }
}
