using System.Globalization;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Results;

#pragma warning disable IDE1006 // the scene data names these as they stand

/// <summary>
/// The chest box: the reward for three gold keys. A row of closed chests each hides a coin amount drawn at
/// random; every tap on a closed chest spends a key, opens the chest, counts its coins into the total and
/// shows the best prize so far. Once the last key is spent a video offers three more keys, which reopen the
/// chest box in a scene of its own.
/// </summary>
public sealed class ChestBoxHandler : Component
{

    /// <summary>The live chest page; the extra-keys video pays its reward through it.</summary>
    public static ChestBoxHandler? instance { get => ScreenSlot<ChestBoxHandler>.Value; set => ScreenSlot<ChestBoxHandler>.Value = value; }

    public const string SceneName = "ChestBox";
    public const int VideoKeys = 3;
    public const float GlowDegreesPerSecond = 45f;
    public const float CountUpSeconds = 1f;
    public const float CountUpDelay = 1f;

    /// <summary>The amounts a chest can hold; each chest draws one, all equally likely.</summary>
    public List<int> chestValue = new();
    /// <summary>The amount shown inside each chest: child 0 of the chest's button.</summary>
    public List<UIText?> chestAmountText = new();
    public UIText? totalCoinsText;
    public GameObject? key1;
    public GameObject? key2;
    public GameObject? key3;
    public GameObject? keysObj;
    /// <summary>The glow behind the chests, always turning.</summary>
    public Image? glowObj;
    /// <summary>The extra-keys video button, offered once the last key is spent.</summary>
    public GameObject? watchVideoBtn;
    public UIText? topPrizeText;
    /// <summary>The better of the first two amounts, kept for the third.</summary>
    public int topPrize;
    /// <summary>The chest tapped last.</summary>
    public GameObject? selectedButton;
    /// <summary>The amounts of the chests opened with the third, second and first key (the first chest fills <see cref="bonus3"/>).</summary>
    public int bonus1;
    public int bonus2;
    public int bonus3;
    public int totalBonus;
    /// <summary>The last number the coin count-up showed.</summary>
    public int fromValue;
    /// <summary>How many times the video has been offered on this page.</summary>
    public int num;

    /// <summary>Draws the chests' amounts: the run's one generator, unless a test gives its own.</summary>
    public Random random = Engine.Hosting.App.Current.Random;

    protected override void OnEnable()
    {
        instance = this;
        SetNumber(totalCoinsText, GameEnums.TotalCoins);
        SetShown(key1, true);
        SetShown(key2, true);
        SetShown(key3, true);
        Log.Info("keys::" + GameEnums.Keys);
        AssignChestValues();
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.DisableLoadingPage();
    }

    protected override void Update() => RotateGlowObj();

    public void RotateGlowObj()
    {
        if (Live.Is(glowObj)) glowObj!.transform.localRotationZ += GlowDegreesPerSecond * App.Current.Time.deltaTime;
    }

    /// <summary>Gives every chest an amount drawn from <see cref="chestValue"/>; amounts may repeat.</summary>
    public void AssignChestValues()
    {
        if (chestValue.Count == 0)
        {
            Log.Warn("the chest box has no amounts to hide in its chests");
            return;
        }
        foreach (var text in chestAmountText)
        {
            if (!Live.Is(text)) continue;
            text!.text = chestValue[random.Next(chestValue.Count)].ToString(CultureInfo.InvariantCulture);
            // A chest keeps its amount to itself until it is opened.
            text.gameObject.SetActive(false);
        }
    }

    /// <summary>A chest was tapped: with a key left, opens it and counts its coins in.</summary>
    public void ChestBoxBtnClicked()
    {
        selectedButton = EventSystem.currentSelectedGameObject;
        var chest = selectedButton;
        var button = Live.Is(chest) ? chest!.GetComponent<Button>() : null;
        // An opened chest takes no more taps; anything that is not one of this page's chests is no chest.
        if (button is null || !button.interactable || AmountTextOf(chest!) is not { } amountText) return;

        var sound = SoundManager.instance;
        if (Live.Is(sound))
        {
            sound!.StopAll();
            sound.PlaySound(sound.Sound_ChestCollect);
        }

        int keys = GameEnums.Keys;
        if (keys <= 0)
        {
            Log.Info("No keys Left");
            return;
        }
        GameEnums.Keys = keys - 1;
        Log.Info("open chest now");
        Open(chest!, button);

        int amount = ReadAmount(amountText);
        int left = keys - 1;
        switch (left)
        {
            case 2: bonus3 = amount; SetShown(key3, false); break;
            case 1: bonus2 = amount; SetShown(key2, false); break;
            case 0: bonus1 = amount; SetShown(key1, false); break;
        }
        int coins = GameEnums.AddCoins(amount);
        var countUp = TweenArgs.New.From(fromValue).To(coins).Time(CountUpSeconds).Delay(CountUpDelay)
            .OnUpdate(nameof(tweenOnUpdateCallBack));
        if (left == 0) countUp.OnComplete(nameof(EnableWatchVideoBtn));
        Tween.ValueTo(gameObject, countUp);

        SetTopPrize();
    }

    /// <summary>Shows the best amount opened on this page so far.</summary>
    public void SetTopPrize()
    {
        switch (GameEnums.Keys)
        {
            case 2:
                SetNumber(topPrizeText, bonus3);
                break;
            case 1:
                topPrize = bonus2 > bonus3 ? bonus2 : bonus3;
                SetNumber(topPrizeText, topPrize);
                break;
            case 0:
                SetNumber(topPrizeText, bonus1 > topPrize ? bonus1 : topPrize);
                break;
        }
    }

    public void tweenOnUpdateCallBack(int newValue)
    {
        fromValue = newValue;
        SetNumber(totalCoinsText, newValue);
    }

    /// <summary>The keys make way for the extra-keys video.</summary>
    public void EnableWatchVideoBtn()
    {
        num++;
        if (num > 2) return;
        SetShown(keysObj, false);
        SetShown(watchVideoBtn, true);
    }

    /// <summary>The extra-keys video was watched to the end: three more keys, and a fresh chest box.</summary>
    public void WatchVideoSuccessEvent()
    {
        GameEnums.Keys = unchecked(GameEnums.Keys + VideoKeys);
        SceneManager.LoadScene(SceneName);
    }

    /// <summary>Back to the level complete page, whose buttons come up again.</summary>
    public void BackBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        var complete = LevelComplete.instance;
        if (Live.Is(complete))
        {
            SetShown(complete!.levelcompleteSpriteObj, true);
            SetShown(complete.levelCompleteUI, true);
            SetShown(complete.openChestBtn, false);
            // The chests paid out while the page was covered: its total must not read the old amount.
            complete.ShowCoinTotal();
            complete.RevealResultButtons();
        }
        var parent = transform.parent;
        if (parent is not null) parent.gameObject.SetActive(false);
    }

    /// <summary>Plays on: the scene the chest box's own table gives for the newest open level.</summary>
    public void LoadInGameScene()
    {
        var scene = SceneCatalogue.ChestBoxSceneOf(GameEnums.LevelsUnlocked);
        if (scene is null) return;
        NewestLevel.MakeCurrent();
        SceneManager.LoadScene(scene);
    }

    // Opens a chest: no more taps, its amount and the open picture in place of the closed one, no more pulsing.
    private static void Open(GameObject chest, Button button)
    {
        button.interactable = false;
        SetShown(ChildAt(chest, 0), true);
        SetShown(ChildAt(chest, 1), false);
        SetShown(ChildAt(chest, 2), true);
        if (chest.GetComponent<Shell.ButtonAnim>() is { } pulse) Destroy(pulse);
        Tween.Stop(chest);
        chest.transform.localScale = Vector3.One;
    }

    private UIText? AmountTextOf(GameObject chest)
    {
        var text = ChildAt(chest, 0)?.GetComponent<UIText>();
        return text is not null && chestAmountText.Contains(text) ? text : null;
    }

    private static int ReadAmount(UIText text)
    {
        if (int.TryParse(text.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount) && amount >= 0) return amount;
        Log.Warn($"chest amount '{text.text}' is not a number of coins; counting it as 0");
        return 0;
    }

    private static GameObject? ChildAt(GameObject go, int i) => i < go.transform.childCount ? go.transform.GetChild(i).gameObject : null;

    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go)) go!.SetActive(shown);
    }

    private static void SetNumber(UIText? text, int value)
    {
        if (Live.Is(text)) text!.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
