using System.Collections;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using UIText = Marrowlake.Engine.UI.Text;
using static Marrowlake.Game.Results.PageBits;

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

    // Set by the scene.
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
    public GameObject? bronzeTick;
    public GameObject? silverTick;
    public GameObject? goldTick;
    public GameObject? comingSoon;
    public List<GameObject?> circleObj = new();
    public GameObject? thankyouBtn;
    public GameObject? ratePopup;
    public GameObject? sharePopup;
    public GameObject? chestboxCanvas;

    /// <summary>The coin flight made from <see cref="coinsObj"/> when the score is counted.</summary>
    public GameObject? coins { get; internal set; }

    /// <summary>Stars won, 1 to 3, once the last of them has shown.</summary>
    public int starsCount { get; internal set; }

    /// <summary>The star text as it stood when the stars were shown.</summary>
    public static string levelStarsString { get => LevelStarsStringSlot.Value; set => LevelStarsStringSlot.Value = value; }

    /// <summary>Set by the boss unlock page's fight button.</summary>
    public static bool isBossFight { get => IsBossFightSlot.Value; set => IsBossFightSlot.Value = value; }

    protected override void Awake()
    {
        instance = this;
    }

    /// <summary>Each showing runs the whole sequence again.</summary>
    protected override void OnEnable() => CompleteEntrance.Show(this);

    // ---- stars -----------------------------------------------------------------------------------

    public IEnumerator EnableStars(float waittime) => CompleteEntrance.Stars(this, waittime);

    /// <summary>The stars of the last level are shown but never stored, and nothing follows them but confetti.</summary>
    public IEnumerator EnableStarsInLastLevel(float waittime) => CompleteEntrance.StarsOfLastLevel(this, waittime);

    /// <summary>
    /// The stars just won for the current level, replacing whatever it had, a higher count too. The win
    /// stored them already when it was decided, so the store is written only when it does not hold them.
    /// </summary>
    public void AssignLevelStars() => StarReveal.Keep(levelStarsString, starsCount);

    /// <summary>The win this page shows: the one the level stored, or (a page opened with no level played) one stored now.</summary>
    internal static StoredWin CurrentWin() => WinRecord.Store(Level.Timer.TimerTicks, CompleteCoins.LevelScore(), awardsKey: false);

    public void PlayConfettiParticles() => SetShown(lc_confettiParticles, true);

    // ---- helpers ---------------------------------------------------------------------------------

    /// <summary>Closes the page: hides the parent of the screen's object (the screen stays, hidden with it).</summary>
    internal void CloseLevelCompletePage() => Buttons.Close();
}
