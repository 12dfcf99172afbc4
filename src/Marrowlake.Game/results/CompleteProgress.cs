using System.Collections;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using static Marrowlake.Game.Results.LevelComplete;
using static Marrowlake.Game.Results.PageBits;

namespace Marrowlake.Game.Results;

/// <summary>
/// The boss bar of the current group of five levels and the picture of the boss that waits at its end: four
/// wins of the newest level fill the bar a quarter at a time, the boss shows as a black figure that fills with
/// colour as the bar grows, and a boss level starts the next bar. One per complete screen; it keeps how far
/// the bar and the picture have grown between frames.
/// </summary>
internal sealed class CompleteProgress(LevelComplete page)
{
    private float prevLevelProgress;
    private bool incrementLevelProgress;
    private bool bossImgProgress;
    private float fromValue;
    private float _barFill;
    private float _bossFill;

    public IEnumerator Begin(float waitTime)
    {
        Log.Info("Set level progress method called here");
        yield return Wait(waitTime);
        int level = GameEnums.currentLevelNumber;
        if (WinRules.IsBossLevel(level))
        {
            prevLevelProgress = 0f;
            SetBar(0f);
            if (LevelSelectionController.isLevelUnlockedAlready)
            {
                page.StartCoroutine(page.EnableBossImage(0f));
                incrementLevelProgress = true;
                bossImgProgress = true;
            }
            // The win stored the empty bar of the next group already.
            else page.StartCoroutine(page.EnableBossImage(0f));
            yield break;
        }

        // The bar grows from where it stood before the win to what the win stored (a replayed older level
        // stored no change, so it does not grow).
        prevLevelProgress = CurrentWin().ProgressBefore;
        SetBar(prevLevelProgress);
        page.StartCoroutine(page.EnableBossImage(0f));
        incrementLevelProgress = true;
        bossImgProgress = true;
    }

    /// <summary>One frame of the bar and the boss picture growing towards the stored progress.</summary>
    public void Grow()
    {
        if (!incrementLevelProgress && !bossImgProgress) return;
        float target = GameEnums.LevelProgress;
        float dt = App.Current.Time.deltaTime;
        if (incrementLevelProgress)
        {
            _barFill += dt * BarSpeed;
            if (_barFill >= target)
            {
                _barFill = target;
                incrementLevelProgress = false;
                if (target == 0.25f) SetShown(page.bronzeTick, true);
                else if (target == 0.5f) SetShown(page.silverTick, true);
                else if (target == 0.75f) SetShown(page.goldTick, true);
            }
            if (Live.Is(page.levelProgressBar)) page.levelProgressBar!.fillAmount = _barFill;
        }
        if (bossImgProgress)
        {
            _bossFill += dt * BossFillSpeed;
            if (_bossFill >= target)
            {
                _bossFill = target;
                bossImgProgress = false;
            }
            SetFill(At(page.bossimgProgressBar, GameEnums.BossImg), _bossFill);
        }
    }

    public IEnumerator ShowBossImage(float waitTime)
    {
        Log.Info("enable boss image method called here");
        yield return Wait(waitTime);
        int boss = GameEnums.BossImg;
        ShowBossFigure(boss);

        var fill = At(page.bossimgProgressBar, boss);
        if (WinRules.IsBossLevel(GameEnums.currentLevelNumber) && !LevelSelectionController.isLevelUnlockedAlready)
        {
            // A boss just beaten: the next boss shows empty, and there is no percentage to count.
            Log.Info("bossimg::" + Whole(boss));
            _bossFill = 0f;
            SetFill(fill, 0f);
            yield return new WaitForSeconds(0.5f);
            page.EnableButtons();
            yield break;
        }

        _bossFill = prevLevelProgress;
        SetFill(fill, prevLevelProgress);
        yield return new WaitForSeconds(0.1f);
        float progress = GameEnums.LevelProgress;
        Log.Info("level progress before tween ::" + Num(progress));
        Tween.ValueTo(page.gameObject, TweenArgs.New
            .From(fromValue).To(progress * 100f)
            .Time(WinRules.IsBossLevel(GameEnums.currentLevelNumber) ? 0f : 0.5f).Delay(1f)
            .OnUpdate(nameof(LevelComplete.tweenOnUpdateCallBack))
            .OnComplete(nameof(LevelComplete.EnableButtons)));
    }

    /// <summary>The percentage beside the boss picture, as the tween counts it.</summary>
    public void ShowPercent(int newValue)
    {
        fromValue = newValue;
        SetText(At(page.bossProgressText, GameEnums.BossImg), Whole(newValue) + "%");
    }

    /// <summary>
    /// The bar and the boss picture as they stood before this win, shown the moment the page opens, so the
    /// frame is never an empty box while the stars pop in and the bar never drops to nothing before it grows.
    /// </summary>
    public void ShowBeforeWin(float progressBefore)
    {
        int percent = progressBefore == 1f ? 0 : (int)MathF.Round(progressBefore * 100f);
        SetText(At(page.bossProgressText, GameEnums.BossImg), Whole(percent) + "%");
        if (progressBefore == 0.25f) ShowMarks(1);
        else if (progressBefore == 0.5f) ShowMarks(2);
        else if (progressBefore == 0.75f) ShowMarks(3);

        float stored = WinRules.IsBossLevel(GameEnums.currentLevelNumber) ? 0f : progressBefore;
        SetBar(stored);
        ShowBossFigure(GameEnums.BossImg);
        _bossFill = stored;
        SetFill(At(page.bossimgProgressBar, GameEnums.BossImg), stored);
    }

    /// <summary>Shows a stored bar at once, marks and percentage included; a value off the quarter steps changes nothing.</summary>
    public void ShowStored()
    {
        float progress = GameEnums.LevelProgress;
        int marks;
        if (progress == 0f) marks = 0;
        else if (progress == 0.25f) marks = 1;
        else if (progress == 0.5f) marks = 2;
        else if (progress == 0.75f) marks = 3;
        else return;
        SetBar(progress);
        ShowMarks(marks);
        SetText(At(page.bossProgressText, GameEnums.BossImg), Whole(marks * 25) + "%");
    }

    /// <summary>The coming boss's picture and black figure, shown without changing its fill.</summary>
    private void ShowBossFigure(int boss)
    {
        SetShown(At(page.bossImg, boss), true);
        var figure = At(page.bossSpriteObj, boss);
        if (Live.Is(figure))
        {
            figure!.SetActive(true);
            // The coming boss is a black shape drawn above the page until it is beaten.
            if (figure.transform.childCount > 1 && figure.transform.GetChild(1).gameObject.GetComponent<Renderer>() is { } r)
            {
                r.sortingOrder = BossFigureSortingOrder;
                if (r is IColorTarget tint) tint.color = Color.black;
            }
        }
        SetShown(page.levelComplete_BossWaterWave, !HasNoWave(boss));
    }

    private void SetBar(float value)
    {
        _barFill = value;
        if (Live.Is(page.levelProgressBar)) page.levelProgressBar!.fillAmount = value;
    }

    private static void SetFill(Image? image, float value)
    {
        if (Live.Is(image)) image!.fillAmount = value;
    }

    /// <summary>The first <paramref name="reached"/> marks of bronze, silver and gold.</summary>
    private void ShowMarks(int reached)
    {
        if (reached >= 1) SetShown(page.bronzeTick, true);
        if (reached >= 2) SetShown(page.silverTick, true);
        if (reached >= 3) SetShown(page.goldTick, true);
    }
}
