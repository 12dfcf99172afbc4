using System.Collections;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using static Marrowlake.Game.Results.PageBits;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Results;

/// <summary>
/// The small results panel shown inside the level scene when, with every level open, the player replays a
/// level that already has stars: the stars by the same time rule (stored, a lower count too), confetti, a
/// Next button, the coin flight and the score counted in. No boss bar, keys, unlocks, adverts or prompts.
/// </summary>
public sealed class LevelCompleteAfter50Levels : Component
{
    private static readonly StaticSlot<string> LevelStarsStringSlot = new(StarText.Empty);

    /// <summary>The star text as it stood when the stars were shown.</summary>
    public static string levelStarsString { get => LevelStarsStringSlot.Value; set => LevelStarsStringSlot.Value = value; }

    // Set by the scene.
    public List<GameObject?> stars = new();
    public UIText? levelNumberText;
    public UIText? totalCoinsText;
    public GameObject? nextBtn;
    public GameObject? coinsObj;
    public GameObject? lc_confettiParticles;

    /// <summary>The coin flight made from <see cref="coinsObj"/> when the score is counted.</summary>
    public GameObject? coins { get; private set; }

    /// <summary>The score of the level just won, as the count took it.</summary>
    public int score { get; private set; }

    private int starsCount;
    private int fromval;

    /// <summary>The live panel; the coin flight joins it when it is live.</summary>
    public static LevelCompleteAfter50Levels? instance { get => ScreenSlot<LevelCompleteAfter50Levels>.Value; set => ScreenSlot<LevelCompleteAfter50Levels>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        SetText(levelNumberText, "Level " + Whole(GameEnums.currentLevelNumber));
        SetText(totalCoinsText, Whole(LevelComplete.CurrentWin().CoinsBefore));
        StartCoroutine(EnableStars(0.5f));
    }

    public IEnumerator EnableStars(float waittime)
    {
        yield return Wait(waittime);
        var win = LevelComplete.CurrentWin();
        levelStarsString = win.StarsBefore;
        int won = win.Stars;
        foreach (var step in StarReveal.Play(stars, won, () => starsCount = won)) yield return step;
        AssignLevelStars();
        PlayConfettiParticles();
        yield return new WaitForSeconds(0.3f);

        SetShown(nextBtn, true);
        if (Live.Is(coinsObj))
        {
            coins = Instantiate(coinsObj!, coinsObj!.transform.parent);
            coins.SetActive(true);
        }
        StartCoroutine(SetScore(0f));
    }

    public IEnumerator SetScore(float waittime)
    {
        yield return Wait(waittime);
        score = GameManager.instance?.myLevelScore ?? 0;
        // The score went into the coins when the win was stored.
        int total = LevelComplete.CurrentWin().CoinsAfter;
        Tween.ValueTo(gameObject, TweenArgs.New.From(fromval).To(total).Time(0.8f).Delay(1f)
            .OnUpdate(nameof(ScoreUpdateCallBack)));
        Invoke(nameof(ShowLcAd), 1f);
    }

    public void AssignLevelStars() => StarReveal.Keep(levelStarsString, starsCount);

    public void ScoreUpdateCallBack(int newValue)
    {
        fromval = newValue;
        SetText(totalCoinsText, Whole(newValue));
    }

    public void PlayConfettiParticles() => SetShown(lc_confettiParticles, true);

    /// <summary>This panel never shows an advert.</summary>
    public void ShowLcAd() { }

    /// <summary>Opens the level scene's level selection over the panel, which stays as it is underneath.</summary>
    public void NextBtnClicked()
    {
        var gm = GameManager.instance;
        if (Live.Is(gm)) SetShown(gm!.levelSelectionObj, true);
    }
}
