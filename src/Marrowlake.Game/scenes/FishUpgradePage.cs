using System.Numerics;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Collection;
using Marrowlake.Game.Core;
using static Marrowlake.Game.Scenes.SceneUi;
using UIText = Marrowlake.Engine.UI.Text;
using System.Runtime.CompilerServices;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The fish page as every scene that holds it places it: the coin counter and Back at the top, a band in
/// the middle where the chosen fish swims, the nine fish icons on a panel, and the buy and play buttons.
/// The large figures live in a small world of their own (the stage) with its own camera, drawn over the
/// scene's world and under the page, so a level behind the page never shows through.
/// <para>
/// The standalone "FishUpgrade" scene, the level complete scene and the level scenes call <see cref="Build"/>;
/// the object to show and hide is <see cref="Parts.PageObject"/> (a level controller's <c>fishUpgradeObj</c>).
/// </para>
/// </summary>
public static class FishUpgradePage
{
    public const string PageObjectName = "FishUpgradePage";
    public const string PageName = "FishUpgradePanel";
    public const string BackButtonName = "FishPage_BackBtn";
    public const string BuyButtonName = "FishPage_BuyBtn";
    public const string PlayButtonName = "FishPage_PlayBtn";
    public const string StageName = "FishStage";
    /// <summary>The layer of the stage's pieces; only the stage camera draws it.</summary>
    public const int StageLayer = 20;
    /// <summary>A place far from any level, where the stage's figures and turning markers meet nothing else.</summary>
    public static readonly Vector3 DefaultStageOrigin = new(0, -5000, 0);

    /// <summary>
    /// The price list: entry k + 1 is the price of the fish bought when k fish have been bought (entry 0 and
    /// the last entry are never asked for: fish 0 is free and nothing is left to buy after the eighth).
    /// </summary>
    public static readonly int[] Prices = [0, 100, 200, 300, 500, 700, 900, 1200, 1500, 2000];

    /// <summary>The fish whose large figure is the page's boss: it waits with a bubble instead of beating its fins.</summary>
    public const int BossFigure = 8;

    public static string IconName(int fish) => "FishIcon_" + fish;
    public static string FigureName(int fish) => "FishFigure_" + fish;

    /// <summary>The top row stays clear of the advert banner along the top of the window.</summary>
    public const float TopRowY = 720f;
    /// <summary>Where the figures swim: the middle of the band, in reference pixels from the window's centre.</summary>
    public const float SwimBandY = 380f;
    private const float Unit = FishStageCamera.PixelsPerUnit;
    private const float FigureScale = 2.4f;
    private const float TurnX = 13f;

    public sealed record Parts(GameObject PageObject, FishUpgrade Page, GameObject Stage, GameObject BackButton);

    /// <summary>
    /// Builds the page on a canvas of its own drawn at <paramref name="sortingOrder"/>, with its stage at
    /// <paramref name="stageOrigin"/>. The page object starts shown only when <paramref name="shown"/>; its
    /// entrance plays when it first shows.
    /// </summary>
    public static Parts Build(int sortingOrder, bool shown, Vector3? stageOrigin = null)
    {
        using var _ = Engine.Hosting.App.Current.BeginConstruction();
        var canvas = Canvas("FishUpgradeCanvas", sortingOrder);
        return BuildInto(Fill(PageObjectName, canvas, active: shown), sortingOrder, stageOrigin);
    }

    /// <summary>
    /// Fills <paramref name="pageObject"/> (a full-window place on a canvas drawn at <paramref name="canvasOrder"/>,
    /// the object other screens show and hide) with the page; the two orders below <paramref name="canvasOrder"/>
    /// draw the panel and the icon frames. <paramref name="lcObj"/> is the level complete page that Back shows
    /// again, in the level complete scene.
    /// </summary>
    public static Parts BuildInto(GameObject pageObject, int canvasOrder, Vector3? stageOrigin = null, GameObject? lcObj = null)
    {
        var app = Engine.Hosting.App.Current;
        using var _ = app.BeginConstruction();
        var origin = stageOrigin ?? DefaultStageOrigin;
        int sortingOrder = canvasOrder;
        var page = Fill(PageName, pageObject);

        var stage = BuildStage(origin, out var figures);
        page.AddComponent<FishStage>(s => s.stage = stage);

        // Top bar: Back, the title, the coin counter.
        var back = RoundButton(BackButtonName, page, -440, TopRowY, "btn_round_blue", "icon_back", 120);
        var title = Box("TitlePlate", page, 0, TopRowY, 420, 110);
        Sliced(title, "panel_title", 36).raycastTarget = false;
        Localized(Label(Box("Title", title, 0, 4, 360, 84), "Fish", 58), WordIDs.FishID);
        var coins = Box("CoinCounter", page, 360, TopRowY, 300, 100);
        Sliced(coins, "panel_inner", 28).raycastTarget = false;
        Picture(Box("Coin", coins, -100, 0, 72, 72), "coin", 72, 72).raycastTarget = false;
        var coinText = Label(Box("TotalCoinsText", coins, 35, 2, 190, 76), "0", 52);

        // The icons on their panel: the panel and the frames draw on canvases below the page's, so the
        // fish pictures (the icons' own images, black while locked) sit on top of their frames.
        var panelBack = Box("IconsPanelBack", page, 0, -310, 1000, 860);
        panelBack.AddComponent<Canvas>(c => { c.overrideSorting = true; c.sortingOrder = sortingOrder - 2; });
        Sliced(panelBack, "panel", 64).raycastTarget = false;
        var icons = Box("Icons", page, 0, -270, 900, 720);
        var fishArray = new List<GameObject?>();
        for (int i = 0; i < FishText.Count; i++)
            fishArray.Add(Icon(icons, i, sortingOrder - 1));

        Localized(Label(Box("UnlockText", page, 0, -655, 900, 70), "Unlock a Random Fish", 46), WordIDs.UnlockRandomFishID);

        var buy = Box(BuyButtonName, page, -230, -820, 420, 150);
        var buyImage = Sliced(buy, "btn_green", 44);
        buy.AddComponent<Button>(b => b.targetGraphic = buyImage);
        Picture(Box("Coin", buy, -110, 6, 80, 80), "coin", 80, 80).raycastTarget = false;
        var price = Label(Box("PriceText", buy, 50, 8, 220, 90), "0", 60);

        var play = TextButton(PlayButtonName, page, 230, -820, "btn_blue", "Play", 420, 150);
        Localized(play.transform.GetChild(0).gameObject.GetComponent<UIText>()!, WordIDs.PlayID);

        var fishPage = page.AddComponent<FishUpgrade>(f =>
        {
            f.totalCoinsText = coinText;
            f.fishPurchasePriceText = price;
            f.fishGameobject = figures;
            f.fishArray = fishArray;
            f.fishBuyBtn = buy;
            f.fishCostArray = (int[])Prices.Clone();
            f.greenBtnSpr = buyImage.sprite;
            f.greyBtnSpr = GameArt.Library.SpriteOfSize("btn_grey", (int)buyImage.sprite!.rect.width, (int)buyImage.sprite.rect.height);
            f.fishOriginalPos = origin + new Vector3(24f, SwimBandY / Unit, 0);
            f.fishTweenPos = origin + new Vector3(0f, SwimBandY / Unit, 0);
            f.fishTweenTime = 1f;
            f.lcObj = lcObj;
        });
        Bind(buy, fishPage, static t => t.BuyFishBtnClicked());
        Bind(play, fishPage, static t => t.LoadInGameScene());
        Bind(back, fishPage, static t => t.BackbtnClicked());
        for (int i = 0; i < fishArray.Count; i++)
        {
            int fish = i;
            Bind(fishArray[i]!, fishPage, f => f.FishBtnClicked(fish));
        }

        pageObject.AddComponent<Upgrade_TweenUI>(t =>
        {
            t.MoveObj = [title, coins];
            t.ScaleObj = [.. fishArray];
            t.MoveObj_FromDown = [buy, play];
            t.MoveObj_FromLeft = [back];
        });
        return new Parts(pageObject, fishPage, stage, back);
    }

    /// <summary>One fish icon: its picture (black while locked), its index, and the normal and chosen frames behind it.</summary>
    private static GameObject Icon(GameObject parent, int fish, int frameOrder)
    {
        float x = (fish % 3 - 1) * 290f, y = 240f - fish / 3 * 240f;
        var icon = Box(IconName(fish), parent, x, y, 176, 150);
        var image = Picture(icon, $"fish_{fish}_idle", 176, 137);
        image.color = Color.black;
        icon.AddComponent<Button>(b => { b.targetGraphic = image; b.transition = ButtonTransition.None; });
        icon.AddComponent<FishIndex>(f => f.fishIndex = fish);
        Frame(icon, "NormalFrame", "frame_normal", frameOrder, shown: true);
        Frame(icon, "ChosenFrame", "frame_selected", frameOrder, shown: false);
        return icon;
    }

    private static void Frame(GameObject icon, string name, string art, int order, bool shown)
    {
        var frame = Box(name, icon, 0, 0, 220, 220, active: shown);
        frame.AddComponent<Canvas>(c => { c.overrideSorting = true; c.sortingOrder = order; });
        Picture(frame, art, 220, 220).raycastTarget = false;
    }

    /// <summary>The stage: its camera and backdrop, the turning markers at the band's edges and one large figure per fish.</summary>
    private static GameObject BuildStage(Vector3 origin, out List<GameObject?> figures)
    {
        var stage = new GameObject(StageName) { layer = StageLayer };
        stage.transform.position = origin;

        var camObject = new GameObject("FishStageCamera", stage.transform) { layer = StageLayer };
        camObject.transform.localPosition = new Vector3(0, 0, -10);
        var backdrop = LevelArt.AddSprite(stage, "Backdrop", LevelArt.FullScreenSprite("bg_menu"), 0);
        backdrop.gameObject.layer = StageLayer;
        camObject.AddComponent<Camera>(c =>
        {
            c.depth = 10;
            c.cullingMask = 1 << StageLayer;
            c.backgroundColor = Color.Hex("#0B3D5C");
        });
        camObject.AddComponent<FishStageCamera>(c => c.backdrop = backdrop);

        float bandY = SwimBandY / Unit;
        foreach (var (name, x) in new[] { ("LeftTrigger", -TurnX), ("RightTrigger", TurnX) })
        {
            var marker = new GameObject(name, stage.transform) { layer = StageLayer };
            marker.transform.localPosition = new Vector3(x, bandY, 0);
            var box = marker.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(0.4f, 12f);
        }

        figures = new List<GameObject?>();
        for (int fish = 0; fish < FishText.Count; fish++) figures.Add(Figure(stage, fish, bandY));
        stage.SetActive(false);
        return stage;
    }

    private static GameObject Figure(GameObject stage, int fish, float bandY)
    {
        var figure = new GameObject(FigureName(fish), stage.transform) { layer = StageLayer };
        figure.transform.localPosition = new Vector3(0, bandY, 0);
        var box = figure.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(4.5f * FigureScale * 0.8f, 3.5f * FigureScale * 0.6f);

        // Child 0: the waiting bubble (shown only by the boss figure); child 1: the animated fish.
        var bubble = LevelArt.AddSprite(figure, "WaitingBubble", GameArt.Library.Sprite("bubble_saveme", FishTemplates.BubblePivot, 3f, Unit / 2f), FishFigureOrder + 1);
        bubble.gameObject.layer = StageLayer;
        bubble.transform.localPosition = new Vector3(-1.6f * FigureScale, 1.9f * FigureScale, 0);
        bubble.transform.localScale = new Vector3(UpgradeFishMovement.BubbleScale, UpgradeFishMovement.BubbleScale, UpgradeFishMovement.BubbleScale);
        bubble.gameObject.SetActive(false);

        var look = LevelArt.AddSprite(figure, "Look", GameArt.Sprite($"fish_{fish}_idle", null, 3f), FishFigureOrder);
        look.gameObject.layer = StageLayer;
        look.transform.localScale = new Vector3(FigureScale, FigureScale, 1);
        var anim = look.gameObject.AddComponent<Animator>();
        anim.AddState("idle", new AnimationClip("idle", 1f).Sprites("", new Keyframe<Sprite?>(0, look.sprite)));
        anim.AddState(UpgradeFishMovement.SwimState, new AnimationClip(UpgradeFishMovement.SwimState, 0.3f).FlipBook("", 0.15f,
            GameArt.Sprite($"fish_{fish}_swim1", null, 3f), GameArt.Sprite($"fish_{fish}_swim2", null, 3f)));
        anim.defaultState = "idle";

        bool boss = fish == BossFigure;
        figure.AddComponent<UpgradeFishMovement>(m =>
        {
            m.myanimator = anim;
            m.isBoss = boss;
            m.iAmWaitingDialogue = boss ? bubble.gameObject : null;
            m.enabled = false;
        });
        figure.SetActive(false);
        return figure;
    }

    /// <summary>The figures' drawing order before the page gives the chosen one its own.</summary>
    private const int FishFigureOrder = 10;

    private static UIText Localized(UIText text, WordIDs word)
    {
        text.gameObject.AddComponent<LocalizedText>(l => l.wordID = word);
        return text;
    }

    private static void Bind<T>(GameObject go, T target, Action<T> handler, [CallerArgumentExpression(nameof(handler))] string handlerText = "") where T : Component
        => go.GetComponent<Button>()!.onClick.AddPersistentListener(target, handler, handlerText);
}
