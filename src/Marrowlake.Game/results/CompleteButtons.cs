using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;
using static Marrowlake.Game.Results.LevelComplete;
using static Marrowlake.Game.Results.PageBits;

namespace Marrowlake.Game.Results;

/// <summary>
/// The complete screen's buttons: how they come up at the end of the sequence (the chest first when three keys
/// are held) and where each leads. One per screen; it remembers the Next presses after a boss level and
/// whether this win opened the next level, which Retry takes back.
/// </summary>
internal sealed class CompleteButtons(LevelComplete page)
{
    // Next presses made while the newest open level follows a boss level.
    private int count;
    // This screen opened the next level (and moved the bar), so Retry knows what to take back.
    private bool _unlockedHere;

    /// <summary>The buttons at the end of the sequence, then the coin flight and the score counted in.</summary>
    public void Enable()
    {
        Log.Info("gameenums level progress::" + Num(GameEnums.LevelProgress));
        Log.Info("keys::" + Whole(GameEnums.Keys));
        if (GameEnums.Keys == 3)
        {
            // Three keys: the chest comes first; Next, Retry and Share wait until the player is back from it.
            if (Live.Is(page.openChestBtn))
            {
                page.openChestBtn!.SetActive(true);
                Tween.ScaleTo(page.openChestBtn, TweenArgs.New.X(1).Y(1).Time(0.3f).Ease(EaseType.spring));
            }
        }
        else RevealResults();

        // The next level was opened when the win was stored; Retry takes it back if this win opened it.
        if (CurrentWin().UnlockedNext) _unlockedHere = true;
    }

    /// <summary>Next, Retry and Share spring in one after another.</summary>
    public void RevealResults()
    {
        SpringIn(page.nextBtn, 0f);
        SpringIn(page.retryBtn, 0.3f);
        SpringIn(page.ShareBtn, 0.5f);
    }

    /// <summary>The page's figures, panel, background and confetti again, no chest button, and the results buttons.</summary>
    public void ReturnFromFishPage()
    {
        SetShown(page.levelcompleteSpriteObj, true);
        SetShown(page.levelCompleteUI, true);
        SetShown(page.levelcompleteBg, true);
        SetShown(page.lc_confettiParticles, true);
        SetShown(page.openChestBtn, false);
        RevealResults();
    }

    public void Next()
    {
        SoundManager.PlayButtonSoundIfLive();
        if (GameEnums.LevelProgress == 1f)
        {
            // A full bar: the boss of this group is unlocked, and the next bar starts empty.
            GameEnums.BossImg += 1;
            GameEnums.LevelProgress = 0f;
            SetShown(page.bossUnlockPageUI, true);
            SetShown(page.bossUnlockSprite, true);
            SetShown(page.levelcompleteSpriteObj, false);
            SetShown(page.levelCompleteUI, false);
            return;
        }
        page.Invoke(nameof(LevelComplete.PlaySoundNow), 1f);
        StopFishSwim();
        if ((GameEnums.LevelsUnlocked - 1) % 5 == 0)
        {
            // Right after a boss level: the fish page once, the level selection after that.
            bool first = count == 0;
            count++;
            SetShown(first ? page.fishUpgradeObj : page.levelSelectionObj, true);
        }
        else SetShown(page.levelSelectionObj, true);
        Close();
    }

    public void BossFight()
    {
        SoundManager.PlayButtonSoundIfLive();
        if (Live.Is(page.bossUnlockPageUI) && page.bossUnlockPageUI!.GetComponent<AudioSource>() is { } roar) roar.enabled = false;
        page.Invoke(nameof(LevelComplete.PlaySoundNow), 1f);
        SetShown(page.levelSelectionObj, true);
        isBossFight = true;
        Close();
    }

    /// <summary>The chest box opens over the page, whose figures and panel go.</summary>
    public void OpenChest()
    {
        ShowSharedLoadingPage();
        page.PlaySoundNow();
        SetShown(page.levelcompleteSpriteObj, false);
        SetShown(page.levelCompleteUI, false);
        SetShown(page.chestboxCanvas, true);
    }

    public void Retry()
    {
        isLevelReset = true;
        WinRules.LevelRetried = GameEnums.currentLevelNumber;
        SoundManager.PlayButtonSoundIfLive();
        ShowSharedLoadingPage();
        page.Invoke(nameof(LevelComplete.PlaySoundNow), 1f);
        StopFishSwim();
        if (_unlockedHere)
        {
            // Playing the level again takes back what winning it opened, so it is the newest level once more.
            _unlockedHere = false;
            WinRecord.TakeBackUnlock();
        }
        Log.Info("curent level num::" + Whole(GameEnums.currentLevelNumber) + " levels nlocked::" + Whole(GameEnums.LevelsUnlocked));
        page.Invoke(nameof(LevelComplete.LoadInGameScene), 2f);
    }

    public void Thankyou()
    {
        SetShown(page.levelSelectionObj, true);
        Close();
    }

    /// <summary>Closes the page: hides the parent of the screen's object (the screen stays, hidden with it).</summary>
    public void Close()
    {
        var shown = page.transform.parent?.gameObject ?? page.gameObject;
        shown.SetActive(false);
    }

    private static void SpringIn(GameObject? button, float delay)
    {
        if (!Live.Is(button)) return;
        button!.SetActive(true);
        Tween.ScaleTo(button, TweenArgs.New.X(1).Y(1).Time(0.3f).Delay(delay).Ease(EaseType.spring));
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
