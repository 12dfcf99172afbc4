using System.Collections;
using System.Globalization;
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Results;

/// <summary>
/// The page after a won level. Each time it is shown it runs one timed sequence: the level number and the
/// coin total, one to three stars by the time the level took, confetti, the boss bar and the picture of the
/// coming boss, the next level opened, the buttons, the level's score counted into the coins, and perhaps an
/// advert and a rate or share prompt. Its buttons lead on to the level selection, the fish page once after a
/// boss level, the boss unlock page when the bar is full, the chest box with three keys, or the level again.
/// The other pages of the scene are opened by showing and hiding scene objects; the screen is never destroyed
/// to leave it.
/// </summary>
public sealed partial class LevelComplete
{
    private static readonly StaticSlot<int> MgCountSlot = new(0);
    private static readonly StaticSlot<string> LevelStarsStringSlot = new(StarText.Empty);
    private static readonly StaticSlot<bool> IsBossFightSlot = new(false);

    /// <summary>The live screen; the chest box, the fish page, the coin flight and the promotion test it with <see cref="Live"/>.</summary>
    public static LevelComplete? instance { get => ScreenSlot<LevelComplete>.Value; set => ScreenSlot<LevelComplete>.Value = value; }

    public const int LastLevel = SceneCatalogue.LastLevel;
    /// <summary>The boss bar's fill speed, and the boss picture's, in bar lengths per second.</summary>
    public const float BarSpeed = 0.25f;
    public const float BossFillSpeed = 0.15f;
    /// <summary>The drawing order that lifts the coming boss's black figure above the page.</summary>
    public const int BossFigureSortingOrder = 18;

    public GameObject? coinsObj;
    /// <summary>The boss unlock page's fight button; its press calls <see cref="BossFightBtnCLicked"/>.</summary>
    public GameObject? bossFightBtn;
    public GameObject? nextBtn;
    public GameObject? retryBtn;
    public GameObject? ShareBtn;
    public GameObject? openChestBtn;
    public Image? levelProgressBar;
    public GameObject? lc_confettiParticles;
    public List<GameObject?> stars = new();
    public UIText? levelNumberText;
    public UIText? totalCoinsText;
    /// <summary>Boss pictures, indexed by the stored "bossimg".</summary>
    public List<GameObject?> bossImg = new();
    public List<Image?> bossimgProgressBar = new();
    public List<UIText?> bossProgressText = new();
    /// <summary>Animated boss figures; the second child of each carries the figure's renderer.</summary>
    public List<GameObject?> bossSpriteObj = new();
    public GameObject? bossUnlockPageUI;
    public GameObject? bossUnlockSprite;
    public GameObject? levelcompleteSpriteObj;
    public GameObject? levelCompleteUI;
    public GameObject? levelComplete_BossWaterWave;
    public GameObject? levelcompleteBg;
    public GameObject? levelSelectionObj;
    public GameObject? fishUpgradeObj;
    public float prevLevelProgress;
    public bool incrementLevelProgress;
    public bool bossImgProgress;
    public GameObject? bronzeTick;
    public GameObject? silverTick;
    public GameObject? goldTick;
    public GameObject? comingSoon;
    public List<GameObject?> circleObj = new();
    public GameObject? thankyouBtn;
    public GameObject? ratePopup;
    public GameObject? sharePopup;
    /// <summary>The coin flight made from <see cref="coinsObj"/> when the score is counted.</summary>
    public GameObject? coins;
    public float fromValue;
    public int score;
    public UIText? canshowadsTxt;

    public static int mgCount { get => MgCountSlot.Value; set => MgCountSlot.Value = value; }

    public int fromval;
    public int starsCount;

    /// <summary>The star text as it stood when the stars were shown.</summary>
    public static string levelStarsString { get => LevelStarsStringSlot.Value; set => LevelStarsStringSlot.Value = value; }

    /// <summary>Next presses made while the newest open level follows a boss level.</summary>
    public int count;

    /// <summary>Set by the boss unlock page's fight button.</summary>
    public static bool isBossFight { get => IsBossFightSlot.Value; set => IsBossFightSlot.Value = value; }

    public GameObject? chestboxCanvas;

    // This screen opened the next level (and moved the bar), so Retry knows what to take back.
    private bool _unlockedHere;
    // The level's score has been added to the coins. Showing the page again (the fish page's Back does) replays
    // the sequence and counts the coins up again, but must not pay the level twice.
    private bool _scorePaid;
    private float _barFill;
    private float _bossFill;

    protected override void Awake()
    {
        instance = this;
    }

    // ---- the entrance ----------------------------------------------------------------------------

    protected override void OnEnable()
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
            SetShown(levelSelectionObj, true);
            CloseLevelCompletePage();
            return;
        }

        int level = GameEnums.currentLevelNumber;
        // The win was stored whole when it was decided; this page shows it, the totals before it first.
        var win = CurrentWin();
        SetText(levelNumberText, "Level " + level.ToString(CultureInfo.InvariantCulture));
        SetText(totalCoinsText, Whole(win.CoinsBefore));

        if (level == LastLevel)
        {
            StartCoroutine(EnableStarsInLastLevel(0.1f));
            StartCoroutine(SetScore(0f));
            foreach (var circle in circleObj) SetShown(circle, false);
            SetShown(comingSoon, true);
            if (Live.Is(thankyouBtn))
            {
                thankyouBtn!.SetActive(true);
                Tween.ScaleTo(thankyouBtn, TweenArgs.New.X(1).Y(1).Time(0.3f).Ease(EaseType.spring));
            }
        }
        else
        {
            float progress = win.ProgressBefore;
            Log.Info("level progress bar::" + Num(progress));
            int percent = progress == 1f ? 0 : (int)MathF.Round(progress * 100f);
            SetText(At(bossProgressText, GameEnums.BossImg), Whole(percent) + "%");
            if (progress == 0.25f) ShowMarks(1);
            else if (progress == 0.5f) ShowMarks(2);
            else if (progress == 0.75f) ShowMarks(3);
            ShowStoredProgress();
            StartCoroutine(EnableStars(0.5f));
        }
        Invoke(nameof(ShowRateorSharePopup), 4f);
    }

    // ---- stars -----------------------------------------------------------------------------------

    public IEnumerator EnableStars(float waittime)
    {
        yield return Wait(waittime);
        var win = CurrentWin();
        levelStarsString = win.StarsBefore;
        int won = win.Stars;
        foreach (var step in StarReveal.Play(stars, won, () => starsCount = won)) yield return step;
        AssignLevelStars();
        PlayConfettiParticles();
        StartCoroutine(SetLevelProgress(0.25f));
    }

    /// <summary>The stars of the last level are shown but never stored, and nothing follows them but confetti.</summary>
    public IEnumerator EnableStarsInLastLevel(float waittime)
    {
        yield return Wait(waittime);
        int won = CurrentWin().Stars;
        foreach (var step in StarReveal.Play(stars, won)) yield return step;
        PlayConfettiParticles();
    }

    /// <summary>A star shows twice its size and shrinks back into place.</summary>
    internal static void PopStar(GameObject? star)
    {
        if (!Live.Is(star)) return;
        star!.SetActive(true);
        Tween.ScaleFrom(star, TweenArgs.New.X(2).Y(2).Time(0.25f).Ease(EaseType.easeInBack));
    }

    /// <summary>
    /// The stars just won for the current level, replacing whatever it had, a higher count too. The win
    /// stored them already when it was decided, so the store is written only when it does not hold them.
    /// </summary>
    public void AssignLevelStars() => StarReveal.Keep(levelStarsString, starsCount);

    /// <summary>The win this page shows: the one the level stored, or (a page opened with no level played) one stored now.</summary>
    internal static StoredWin CurrentWin() => WinRecord.Store(Level.Timer.TimerTicks, LevelScore(), awardsKey: false);

    public void PlayConfettiParticles() => SetShown(lc_confettiParticles, true);

    // ---- helpers ---------------------------------------------------------------------------------

    /// <summary>Closes the page: hides the parent of the screen's object (the screen stays, hidden with it).</summary>
    private void CloseLevelCompletePage()
    {
        var page = transform.parent?.gameObject ?? gameObject;
        page.SetActive(false);
    }

    /// <summary>A wait of that many seconds; none at all waits until the next frame.</summary>
    internal static object? Wait(float seconds) => seconds > 0f ? new WaitForSeconds(seconds) : null;

    internal static T? At<T>(List<T?> list, int index) where T : class
        => index >= 0 && index < list.Count ? list[index] : null;

    internal static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go)) go!.SetActive(shown);
    }

    internal static void SetText(UIText? text, string value)
    {
        if (Live.Is(text)) text!.text = value;
    }

    internal static void PlaySound(Func<SoundManager, AudioSource?> slot)
    {
        var m = SoundManager.instance;
        if (Live.Is(m)) m!.PlaySound(slot(m!));
    }

    internal static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);
    internal static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
