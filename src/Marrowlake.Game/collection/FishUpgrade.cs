using System.Collections;
using System.Globalization;
using System.Numerics;
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Time;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Collection;

/// <summary>
/// The fish page: coins buy fish skins and the player picks the fish that swims in the levels. Owned fish
/// show in colour, locked ones as black figures. Buying pays the price of the next fish and unlocks one of
/// the locked fish at random after a roulette that lights locked fish at a slowing pace for about four
/// seconds; the chosen fish glides in as a large figure and swims back and forth.
/// <para>
/// The coins and the fish they buy are stored together, in one write, the moment the roulette starts, so
/// a game closed during the roulette keeps both or neither; the roulette then only shows the fish that
/// was already bought, coming to rest on it.
/// </para>
/// </summary>
public sealed partial class FishUpgrade : Component, IWantsNextInterstitial, IShowsCoinTotal
{

    /// <summary>The live page: the rewarded video refreshes the buy button through it, coin grants the coin text.</summary>
    public static FishUpgrade? instance { get => ScreenSlot<FishUpgrade>.Value; set => ScreenSlot<FishUpgrade>.Value = value; }

    public const float RouletteSeconds = 4f;
    public const float FirstStepWait = 0.1f;
    public const float LitSeconds = 0.1f;
    public const float FigureMoveAfter = 2f;
    public const int FigureSortingOrder = 12;

    public UIText? totalCoinsText;
    public UIText? fishPurchasePriceText;
    /// <summary>Not used: the price comes from <see cref="fishCostArray"/>.</summary>
    public int fishPurchasePrice;
    /// <summary>The large figures by fish index; each carries an <see cref="UpgradeFishMovement"/>.</summary>
    public List<GameObject?> fishGameobject = new();
    /// <summary>The icons by fish index; each has an image, a <see cref="FishIndex"/>, child 0 the normal frame and child 1 the chosen frame.</summary>
    public List<GameObject?> fishArray = new();
    public List<GameObject> lockedFishList = new();
    public List<GameObject> unlockedFishList = new();
    /// <summary>The working copy of "fishesUnlocked".</summary>
    public string fishBoughtString = "";
    /// <summary>Seconds since the running roulette began.</summary>
    public float timer;
    public bool isTimerStart;
    public char[] tempChar = Array.Empty<char>();
    public Vector3 fishOriginalPos;
    public Vector3 fishTweenPos;
    public float fishTweenTime = 1f;
    public GameObject? fishBuyBtn;
    /// <summary>Entry k + 1 is the price of the fish bought when "fishunlockCount" is k; entry 0 is not used.</summary>
    public int[] fishCostArray = Array.Empty<int>();
    public Sprite? greyBtnSpr;
    public Sprite? greenBtnSpr;
    /// <summary>Set once this page has shown an interstitial; the advert service reads it when the advert closes.</summary>
    public bool isInUpgradePage;

    bool IWantsNextInterstitial.WantsNextInterstitial => ScreenSlot<FishUpgrade>.Value == this && isInUpgradePage;

    /// <summary>The wait the last roulette step chose.</summary>
    public float delay;
    /// <summary>The level complete page, shown again by Back in the level complete scene.</summary>
    public GameObject? lcObj;

    public Random random = Engine.Hosting.App.Current.Random;

    private long _timerStartTicks;
    // The fish the running roulette has already bought and must come to rest on.
    private GameObject? _boughtIcon;
    private int _boughtFish = -1;

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- opening ----------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        instance = this;
        // A roulette's steps end with the page; what it bought was stored when it began.
        EndRouletteState();

        if (!PlayerPrefs.HasKey(PrefKeys.FishesUnlocked)) PlayerPrefs.SetString(PrefKeys.FishesUnlocked, FishText.Initial);
        if (!PlayerPrefs.HasKey(PrefKeys.LatestSelectedFish)) PlayerPrefs.SetInt(PrefKeys.LatestSelectedFish, 0);
        if (!PlayerPrefs.HasKey(PrefKeys.FishUnlockCount)) PlayerPrefs.SetInt(PrefKeys.FishUnlockCount, 0);

        Play(s => s.Sound_InGameBG);
        Play(s => s.Sound_FishUnlock);

        Log.Info("fishes Unlocked::" + PlayerPrefs.GetString(PrefKeys.FishesUnlocked));
        Log.Info("latestSelectedFish::" + PlayerPrefs.GetInt(PrefKeys.LatestSelectedFish));
        Log.Info("fishunlockCount::" + PlayerPrefs.GetInt(PrefKeys.FishUnlockCount));

        ShowBuyBtn();

        fishBoughtString = FishText.Mend(PlayerPrefs.GetString(PrefKeys.FishesUnlocked, FishText.Initial));
        tempChar = fishBoughtString.ToCharArray();
        SetText(totalCoinsText, GameEnums.TotalCoins);
        ShowNextPrice();

        PushLockedFishIntoList();
        FishUnlockCheck();

        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.DisableLoadingPage();

        var record = StoreXmlValues.instance;
        if (Live.Is(record) && record!.adsActive == 1 && record.adsinpages.Count > 5 && record.adsinpages[5] == 1f
            && !record.isLowMemoryDevice)
        {
            isInUpgradePage = true;
            AdService.IfLive(a => a.PresentInterstitial());
        }
    }

    protected override void OnDisable() => EndRouletteState();

    /// <summary>Sorts the icons into locked and bought, in icon order, from the working copy of the fish text.</summary>
    public void PushLockedFishIntoList()
    {
        lockedFishList.Clear();
        unlockedFishList.Clear();
        for (int i = 0; i < fishArray.Count; i++)
        {
            var icon = fishArray[i];
            if (!Live.Is(icon)) continue;
            if (Char(i) == '0') lockedFishList.Add(icon!);
            else unlockedFishList.Add(icon!);
        }
    }

    /// <summary>Colours the bought icons and marks and shows the chosen fish.</summary>
    public void FishUnlockCheck()
    {
        for (int i = 0; i < fishArray.Count; i++)
            if (Char(i) == '1') SetColor(fishArray[i], Color.white);
        int latest = PlayerPrefs.GetInt(PrefKeys.LatestSelectedFish, 0);
        Log.Info("latest selected fish::" + latest);
        if (!IsOwned(latest))
        {
            // A stored choice of a fish not owned (or out of range) falls back to the free fish.
            Log.Warn($"latest selected fish {latest} is not owned; showing fish 0");
            latest = 0;
        }
        MarkChosen(latest);
        ShowFigure(latest, withSound: false);
    }

    // ---- the buy button ---------------------------------------------------------------------------

    /// <summary>Green and tappable when the next fish is affordable; grey and untappable otherwise, while a roulette runs, or once every fish is owned.</summary>
    public void ShowBuyBtn()
    {
        if (!Live.Is(fishBuyBtn)) return;
        int? price = NextPrice();
        bool canBuy = !isTimerStart && price is { } p && GameEnums.TotalCoins >= p
                      && FishText.Locked(PlayerPrefs.GetString(PrefKeys.FishesUnlocked, FishText.Initial)).Count > 0;
        var image = fishBuyBtn!.GetComponent<Image>();
        if (image is not null)
        {
            var sprite = canBuy ? greenBtnSpr : greyBtnSpr;
            if (sprite is not null) image.sprite = sprite;
        }
        var button = fishBuyBtn.GetComponent<Button>();
        if (button is not null) button.interactable = canBuy;
    }

    public void BuyFishBtnClicked()
    {
        Play(s => s.Sound_Button);
        if (isTimerStart)
        {
            Log.Info("a fish is being unlocked already");
            return;
        }
        int coins = GameEnums.TotalCoins;
        if (NextPrice() is not { } price || coins < price)
        {
            Log.Info("no coins");
            return;
        }
        if (lockedFishList.Count == 0)
        {
            Log.Info("every fish is unlocked already");
            return;
        }
        Log.Info("you can purchase fish");

        // Every locked fish is equally likely; the roulette that follows comes to rest on this one.
        int r = random.Next(lockedFishList.Count);
        var icon = lockedFishList[r];
        int fish = IndexOf(icon);
        if (fish < 0)
        {
            Log.Error($"fish icon '{icon.name}' has no fish index; nothing bought");
            return;
        }
        string owned = FishText.WithUnlocked(PlayerPrefs.GetString(PrefKeys.FishesUnlocked, FishText.Initial), fish);
        int count = PlayerPrefs.GetInt(PrefKeys.FishUnlockCount, 0);
        PlayerPrefs.SetMany(
            (PrefKeys.Coins, PrefValue.Of(coins - price)),
            (PrefKeys.FishesUnlocked, PrefValue.Of(owned)),
            (PrefKeys.FishUnlockCount, PrefValue.Of(count + 1)),
            (PrefKeys.LatestSelectedFish, PrefValue.Of(fish)));

        SetText(totalCoinsText, coins - price);
        _boughtIcon = icon;
        _boughtFish = fish;
        isTimerStart = true;
        timer = 0f;
        _timerStartTicks = App.Current.Time.Ticks;
        ShowBuyBtn();
        StartCoroutine(UnlockRandomFish(FirstStepWait));
    }

    /// <summary>
    /// The wait after a roulette step whose light went out <paramref name="t"/> seconds into the roulette,
    /// or null once the roulette is over: quick at first, slower and slower up to four seconds.
    /// </summary>
    public static float? RouletteWait(float t) => t switch
    {
        <= 1.5f => 0.05f,
        <= 2.5f => 0.1f,
        <= RouletteSeconds => 0.2f,
        _ => null,
    };

    /// <summary>One roulette step: light a locked fish, put it out, then wait and go on, or end on the bought fish.</summary>
    public IEnumerator UnlockRandomFish(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        if (!isTimerStart || _boughtIcon is null) yield break;

        // The light that will still be on when the time is up falls on the fish already bought.
        int r = RouletteWait(timer + LitSeconds) is null ? lockedFishList.IndexOf(_boughtIcon) : -1;
        if (r < 0) r = random.Next(lockedFishList.Count);
        var icon = lockedFishList[r];
        SetColor(icon, Color.white);
        Restart(s => s.Sound_Button);
        yield return new WaitForSeconds(LitSeconds);

        SetColor(icon, Color.black);
        if (RouletteWait(timer) is { } wait)
        {
            delay = wait;
            yield return new WaitForSeconds(wait);
            StartCoroutine(UnlockRandomFish(0f));
            ShowBuyBtn();
            yield break;
        }
        FinishRoulette();
    }

    private void FinishRoulette()
    {
        var icon = _boughtIcon!;
        int fish = _boughtFish;
        EndRouletteState();

        SetColor(icon, Color.white);
        if (fish < tempChar.Length) tempChar[fish] = '1';
        fishBoughtString = new string(tempChar);
        lockedFishList.Remove(icon);
        var entry = fish < fishArray.Count ? fishArray[fish] : null;
        if (Live.Is(entry) && !unlockedFishList.Contains(entry!)) unlockedFishList.Add(entry!);
        MarkChosen(fish);
        // The purchase itself was stored when the roulette began; a fish tapped meanwhile gives way to the new one.
        PlayerPrefs.SetInt(PrefKeys.LatestSelectedFish, fish);
        ShowNextPrice();
        Play(s => s.Sound_FishUnlock);
        ShowFigure(fish, withSound: false);
        ShowBuyBtn();
    }

    private void EndRouletteState()
    {
        isTimerStart = false;
        timer = 0f;
        _boughtIcon = null;
        _boughtFish = -1;
    }

    protected override void Update()
    {
        if (isTimerStart) timer = (float)((App.Current.Time.Ticks - _timerStartTicks) / (double)GameTime.TicksPerSecond);
    }

    // ---- choosing a fish --------------------------------------------------------------------------

    public void FishBtnClicked(int fishindex)
    {
        Play(s => s.Sound_Button);
        GameEnums.currentSelectedFish = fishindex;
        var icon = fishindex >= 0 && fishindex < fishArray.Count ? fishArray[fishindex] : null;
        if (!Live.Is(icon) || icon!.GetComponent<Image>() is not { } image || image.color != Color.white) return;
        // A locked fish lit for a moment by the roulette is still locked.
        if (!IsOwned(fishindex)) return;
        MarkChosen(fishindex);
        PlayerPrefs.SetInt(PrefKeys.LatestSelectedFish, fishindex);
        ShowFigure(fishindex, withSound: true);
    }

    /// <summary>Waits, then lets the figure swim.</summary>
    public IEnumerator EnableFishMovement(int index, float waittime)
    {
        yield return new WaitForSeconds(waittime);
        var figure = index >= 0 && index < fishGameobject.Count ? fishGameobject[index] : null;
        if (Live.Is(figure) && figure!.GetComponent<UpgradeFishMovement>() is { } move) move.enabled = true;
    }

    private void MarkChosen(int fish)
    {
        foreach (var icon in unlockedFishList) SetFrames(icon, chosen: false);
        if (fish >= 0 && fish < fishArray.Count) SetFrames(fishArray[fish], chosen: true);
    }

    /// <summary>Shows the large figure of <paramref name="fish"/> gliding into place; it swims two seconds later.</summary>
    private void ShowFigure(int fish, bool withSound)
    {
        var figure = fish >= 0 && fish < fishGameobject.Count ? fishGameobject[fish] : null;
        if (!Live.Is(figure)) return;
        foreach (var other in fishGameobject)
            if (Live.Is(other) && other != figure) other!.SetActive(false);
        // Still while it glides: the swim starts once it is in place.
        if (figure!.GetComponent<UpgradeFishMovement>() is { } move) move.enabled = false;
        Tween.Stop(figure);
        figure.SetActive(true);
        figure.transform.position = fishOriginalPos;
        if (figure.transform.childCount > 1 && figure.transform.GetChild(1).gameObject.GetComponent<SpriteRenderer>() is { } look)
            look.sortingOrder = FigureSortingOrder;
        if (withSound) Restart(s => s.Sound_FishSoundOnLC);
        Tween.MoveTo(figure, TweenArgs.New.X(fishTweenPos.X).Y(fishTweenPos.Y).Time(fishTweenTime).Ease(EaseType.linear));
        StartCoroutine(EnableFishMovement(fish, FigureMoveAfter));
    }

    // ---- leaving ----------------------------------------------------------------------------------

    /// <summary>Loads the scene of the newest open level.</summary>
    public void LoadInGameScene()
    {
        var scene = SceneCatalogue.SceneOf(GameEnums.LevelsUnlocked);
        if (scene is null)
        {
            Log.Warn($"no level scene for level {GameEnums.LevelsUnlocked}; staying on the fish page");
            return;
        }
        NewestLevel.MakeCurrent();
        SceneManager.LoadScene(scene);
    }

    // ---- helpers ----------------------------------------------------------------------------------

    /// <summary>The price of the next fish, or null when the price list has no entry for it.</summary>
    public int? NextPrice()
    {
        int entry = PlayerPrefs.GetInt(PrefKeys.FishUnlockCount, 0) + 1;
        return entry >= 1 && entry < fishCostArray.Length ? fishCostArray[entry] : null;
    }

    private void ShowNextPrice()
    {
        if (NextPrice() is { } price) SetText(fishPurchasePriceText, price);
        else if (Live.Is(fishPurchasePriceText)) fishPurchasePriceText!.text = "";
    }

    /// <summary>The coin total, when the page shows one (coin grants from elsewhere call this).</summary>
    public void ShowCoins(int coins) => SetText(totalCoinsText, coins);

    void IShowsCoinTotal.ShowCoinTotal(int total)
    {
        if (ScreenSlot<FishUpgrade>.Live == this) ShowCoins(total);
    }

    private char Char(int i) => i >= 0 && i < tempChar.Length ? tempChar[i] : '0';

    private bool IsOwned(int fish) => fish >= 0 && fish < FishText.Count && Char(fish) == '1';

    private int IndexOf(GameObject icon) => icon.GetComponent<FishIndex>()?.fishIndex ?? fishArray.IndexOf(icon);

    private static void SetText(UIText? text, int value)
    {
        if (Live.Is(text)) text!.text = value.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetColor(GameObject? icon, Color color)
    {
        if (Live.Is(icon) && icon!.GetComponent<Image>() is { } image) image.color = color;
    }

    private static void SetFrames(GameObject? icon, bool chosen)
    {
        if (!Live.Is(icon) || icon!.transform.childCount < 2) return;
        icon.transform.GetChild(0).gameObject.SetActive(!chosen);
        icon.transform.GetChild(1).gameObject.SetActive(chosen);
    }

    private static void Play(Func<SoundManager, AudioSource?> which)
    {
        var s = SoundManager.instance;
        if (Live.Is(s)) s!.PlaySound(which(s!));
    }

    /// <summary>Stops and plays again, so a sound asked for in quick steps is heard each time.</summary>
    private static void Restart(Func<SoundManager, AudioSource?> which)
    {
        var s = SoundManager.instance;
        if (!Live.Is(s)) return;
        var source = which(s!);
        s!.StopSound(source);
        s.PlaySound(source);
    }
}
