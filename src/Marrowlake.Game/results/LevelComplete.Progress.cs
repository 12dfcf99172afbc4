using System.Collections;

namespace Marrowlake.Game.Results;

/// <summary>The boss bar's handlers; <see cref="CompleteProgress"/> does the work.</summary>
public sealed partial class LevelComplete
{
    private CompleteProgress? _progress;
    private CompleteProgress Progress => _progress ??= new CompleteProgress(this);

    /// <summary>The boss pictures drawn without the water wave under them.</summary>
    public static bool HasNoWave(int bossimg) => bossimg is 0 or 2 or 6;

    /// <summary>The bar, its marks and the boss picture as they stood before this win, shown as the page opens.</summary>
    internal void ShowProgressBeforeWin(float progressBefore) => Progress.ShowBeforeWin(progressBefore);

    public IEnumerator SetLevelProgress(float waitTime) => Progress.Begin(waitTime);

    protected override void Update() => Progress.Grow();

    public IEnumerator EnableBossImage(float waitTime) => Progress.ShowBossImage(waitTime);

    /// <summary>The percentage beside the boss picture, as the tween counts it.</summary>
    public void tweenOnUpdateCallBack(int newValue) => Progress.ShowPercent(newValue);

    /// <summary>Shows a stored bar at once, marks and percentage included; a value off the quarter steps changes nothing.</summary>
    public void SetLevelProgressBar() => Progress.ShowStored();
}
