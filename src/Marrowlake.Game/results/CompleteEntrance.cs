using System.Collections;
using System.Globalization;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using static Marrowlake.Game.Results.LevelComplete;
using static Marrowlake.Game.Results.PageBits;

namespace Marrowlake.Game.Results;

/// <summary>
/// How the complete screen opens each time it is shown: the music, the level number and the coin total before
/// the win, then the stars and what follows them (the boss bar on most levels, only confetti and the thank-you
/// button on the last), and the rate or share prompt a few seconds on.
/// </summary>
internal static class CompleteEntrance
{
    public static void Show(LevelComplete page)
    {
        var m = SoundManager.instance;
        if (Live.Is(m))
        {
            m!.StopSound(m.Sound_BossLevelBg);
            m.StopSound(m.Sound_Menu);
            m.PlaySound(m.Sound_LevelComplete);
        }

        if (GameManager.isLvlSkippedInIngame)
        {
            // Skipped from inside the level: nothing was won here, so straight on to the level choice.
            SetShown(page.levelSelectionObj, true);
            page.CloseLevelCompletePage();
            return;
        }

        int level = GameEnums.currentLevelNumber;
        // The win was stored whole when it was decided; this page shows it, the totals before it first.
        var win = CurrentWin();
        SetText(page.levelNumberText, "Level " + level.ToString(CultureInfo.InvariantCulture));
        SetText(page.totalCoinsText, Whole(win.CoinsBefore));

        if (level == LastLevel)
        {
            page.StartCoroutine(page.EnableStarsInLastLevel(0.1f));
            page.StartCoroutine(page.SetScore(0f));
            foreach (var circle in page.circleObj) SetShown(circle, false);
            SetShown(page.comingSoon, true);
            if (Live.Is(page.thankyouBtn))
            {
                page.thankyouBtn!.SetActive(true);
                Tween.ScaleTo(page.thankyouBtn, TweenArgs.New.X(1).Y(1).Time(0.3f).Ease(EaseType.spring));
            }
        }
        else
        {
            Log.Info("level progress bar::" + Num(win.ProgressBefore));
            page.ShowProgressBeforeWin(win.ProgressBefore);
            page.StartCoroutine(page.EnableStars(0.5f));
        }
        page.Invoke(nameof(LevelComplete.ShowRateorSharePopup), 4f);
    }

    /// <summary>The stars won pop in, are kept, the confetti bursts and the boss bar follows.</summary>
    public static IEnumerator Stars(LevelComplete page, float waittime)
    {
        yield return Wait(waittime);
        var win = CurrentWin();
        levelStarsString = win.StarsBefore;
        int won = win.Stars;
        foreach (var step in StarReveal.Play(page.stars, won, () => page.starsCount = won)) yield return step;
        page.AssignLevelStars();
        page.PlayConfettiParticles();
        page.StartCoroutine(page.SetLevelProgress(0.25f));
    }

    /// <summary>The stars of the last level are shown but never stored, and nothing follows them but confetti.</summary>
    public static IEnumerator StarsOfLastLevel(LevelComplete page, float waittime)
    {
        yield return Wait(waittime);
        int won = CurrentWin().Stars;
        foreach (var step in StarReveal.Play(page.stars, won)) yield return step;
        page.PlayConfettiParticles();
    }
}
