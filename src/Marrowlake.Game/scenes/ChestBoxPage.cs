using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Results;
using Marrowlake.Game.Rewards;
using Marrowlake.Game.Shell;
using static Marrowlake.Game.Scenes.SceneUi;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>What a scene gets back when it places the chest box.</summary>
public sealed record ChestBoxParts(
    GameObject Root,
    ChestBoxHandler Handler,
    IReadOnlyList<Button> Chests,
    RewardedAds WatchVideo,
    Button Exit);

/// <summary>How a chest box is left.</summary>
public enum ChestBoxExit
{
    /// <summary>A back button to the level complete page it was opened from.</summary>
    BackToLevelComplete,
    /// <summary>A play button into the level scene of the newest open level (the chest box's own scene).</summary>
    PlayOn,
}

/// <summary>
/// The chest box as the level complete scene and the "ChestBox" scene place it, hidden until shown: the coin
/// total and the top prize, nine closed chests over a turning glow, the three keys, and in their place once
/// they are spent the extra-keys video. The page's object is a child of <see cref="ChestBoxParts.Root"/>,
/// which its back button hides.
/// </summary>
public static class ChestBoxPage
{
    public const string Name = "ChestBoxCanvas";
    public const string PageName = "ChestBoxPage";
    public const int SortingOrder = 160;
    public const string PlayButtonName = "ChestBoxPlayBtn";
    public const string BackButtonName = "ChestBoxBackBtn";
    public const string VideoButtonName = "WatchVideoBtn";

    /// <summary>The name of chest <paramref name="n"/>, 1 to 9.</summary>
    public static string ChestName(int n) => "Chest" + n;
    /// <summary>What the chests can hold.</summary>
    public static readonly int[] Amounts = [50, 100, 150, 200, 250, 300, 500];

    public const float ChestWidth = 260f;
    public const float ChestHeight = 300f;
    /// <summary>Where a chest's amount sits in its box: under the closed lid, above the open chest's coins.</summary>
    public const float AmountY = 96f;
    private static readonly float[] Columns = [-300f, 0f, 300f];
    private static readonly float[] Rows = [180f, -130f, -440f];
    /// <summary>The top row stays clear of the advert banner along the top of the window.</summary>
    public const float TopRowY = 720f;
    private const float KeysY = -710f;

    /// <summary>
    /// Builds the chest box under <paramref name="parent"/> (a UI object covering the window), or on a canvas of
    /// its own when there is none; <paramref name="exit"/> says which way out it offers.
    /// </summary>
    public static ChestBoxParts Build(Transform? parent = null, ChestBoxExit exit = ChestBoxExit.BackToLevelComplete)
    {
        using var _ = App.Current.BeginConstruction();
        GameObject root;
        if (parent is null)
        {
            root = new GameObject(Name);
            root.AddComponent<Canvas>(c => c.sortingOrder = SortingOrder);
        }
        else root = Fill(Name, parent.gameObject);
        var parts = Furnish(root, exit);
        root.SetActive(false);
        return parts;
    }

    /// <summary>
    /// Fills <paramref name="place"/> (a hidden UI object covering the window, kept by a scene as its chest box
    /// page) with the chest box; showing it runs the page, and Back hides it again. Its shown or hidden state is
    /// left as it is.
    /// </summary>
    public static ChestBoxParts BuildInto(GameObject place, ChestBoxExit exit = ChestBoxExit.BackToLevelComplete)
    {
        using var _ = App.Current.BeginConstruction();
        return Furnish(place, exit);
    }

    private static ChestBoxParts Furnish(GameObject root, ChestBoxExit exit)
    {
        var page = Fill(PageName, root);
        Backdrop("ChestBoxBg", page, "bg_menu");
        Plain(Fill("Shade", page), new Color(0.043f, 0.239f, 0.361f, 0.55f)).raycastTarget = false;
        var handler = page.AddComponent<ChestBoxHandler>(h => h.chestValue = Amounts.ToList());

        var title = Box("ChestBoxTitle", page, 0, TopRowY, 560, 124);
        Sliced(title, "panel_title", 36).raycastTarget = false;
        Word(Label(Box("TitleText", title, 0, 4, 480, 92), "Chest", 64), WordIDs.ChestID);

        var coins = Box("ChestBoxCoins", page, 0, TopRowY - 130, 380, 104);
        Sliced(coins, "panel_inner", 28).raycastTarget = false;
        Picture(Box("CoinIcon", coins, -130, 0, 76, 76), "coin", 76, 76).raycastTarget = false;
        var coinsText = Label(Box("TotalCoinsText", coins, 36, 2, 250, 84), "0", 58, Color.Hex("#FFC83D"));

        var prize = Box("TopPrize", page, 0, TopRowY - 285, 560, 150);
        Sliced(prize, "panel", 64).raycastTarget = false;
        Word(Label(Box("TopPrizeLabel", prize, 0, 34, 460, 56), "Top Prize", 42), WordIDs.TopPrizeID);
        Picture(Box("TopPrizeCoin", prize, -80, -28, 60, 60), "coin", 60, 60).raycastTarget = false;
        var prizeText = Label(Box("TopPrizeText", prize, 30, -26, 200, 68), "0", 56, Color.Hex("#FFC83D"));

        var glow = Box("Glow", page, 0, Rows[1], 1100, 1100);
        var glowImage = Picture(glow, "glow_rays", 1100, 1100);
        glowImage.raycastTarget = false;
        glowImage.color = new Color(1, 1, 1, 0.55f);

        var closedArt = GameArt.Library.SpriteOfSize("chest_closed", 250, 225);
        var openArt = GameArt.Library.SpriteOfSize("chest_open", 220, 198);
        var chests = new List<Button>();
        var amountTexts = new List<UIText?>();
        for (int i = 0; i < Columns.Length * Rows.Length; i++)
        {
            var (button, amount) = BuildChest(page, i, Columns[i % 3], Rows[i / 3], closedArt, openArt, handler);
            chests.Add(button);
            amountTexts.Add(amount);
        }

        // The keys along the bottom, each over the dim slot it leaves behind.
        var keys = Box("Keys", page, 0, KeysY, 420, 130);
        var keyIcons = new GameObject[3];
        for (int k = 0; k < 3; k++)
        {
            var slot = Box("KeySlot" + (k + 1), keys, (k - 1) * 130, 0, 120, 120);
            Picture(slot, "key_slot", 120, 120).raycastTarget = false;
            keyIcons[k] = Box("Key" + (k + 1), slot, 0, 0, 120, 120);
            Picture(keyIcons[k], "key", 120, 120).raycastTarget = false;
        }

        var video = TextButton(VideoButtonName, page, 0, KeysY, "btn_orange", "+3 Keys", 620, 150);
        var videoLabel = video.transform.Find("Label")!.gameObject;
        videoLabel.transform.localPosition = new Vector3(50, 6, 0);
        RectTransform.Of(videoLabel).SetSize(440, 100);
        Word(videoLabel.GetComponent<UIText>()!, WordIDs.GetKeysID);
        Picture(Box("VideoIcon", video, -230, 6, 96, 96), "icon_video", 96, 96).raycastTarget = false;
        var reward = video.AddComponent<RewardedAds>(r => r.PlacementName = RewardedAds.ExtraChestBox);
        video.GetComponent<Button>()!.onClick.AddPersistentListener(reward, static t => t.ShowRewardedAds());
        video.AddComponent<ButtonAnim>();
        video.SetActive(false);

        GameObject exitButton = exit == ChestBoxExit.PlayOn
            ? TextButton(PlayButtonName, page, 0, KeysY - 150, "btn_green", "Play", handler, static t => t.LoadInGameScene(), 400, 130)
            : RoundButton(BackButtonName, page, -450, TopRowY, "btn_round_blue", "icon_back", handler, static t => t.BackBtnClicked(), 120);
        if (exit == ChestBoxExit.PlayOn) Word(exitButton.transform.Find("Label")!.gameObject.GetComponent<UIText>()!, WordIDs.PlayID);

        handler.chestAmountText = amountTexts;
        handler.totalCoinsText = coinsText;
        handler.key1 = keyIcons[0];
        handler.key2 = keyIcons[1];
        handler.key3 = keyIcons[2];
        handler.keysObj = keys;
        handler.glowObj = glowImage;
        handler.watchVideoBtn = video;
        handler.topPrizeText = prizeText;

        return new ChestBoxParts(root, handler, chests, reward, exitButton.GetComponent<Button>()!);
    }

    // A label that follows the player's language.
    private static void Word(UIText label, WordIDs id) => label.gameObject.AddComponent<LocalizedText>(t => t.wordID = id);

    /// <summary>
    /// One chest: a button catching taps over its whole box, with the amount (child 0) up where the closed chest
    /// (child 1) covers it and the open chest (child 2) leaves it in view above its coins.
    /// </summary>
    private static (Button Button, UIText Amount) BuildChest(GameObject page, int i, float x, float y, Sprite closedArt, Sprite openArt, ChestBoxHandler handler)
    {
        var go = Box(ChestName(i + 1), page, x, y, ChestWidth, ChestHeight);
        var face = go.AddComponent<Image>(img => img.color = new Color(1, 1, 1, 0));
        var button = go.AddComponent<Button>(b =>
        {
            b.targetGraphic = face;
            b.transition = ButtonTransition.None;
        });
        button.onClick.AddPersistentListener(handler, static t => t.ChestBoxBtnClicked());
        go.AddComponent<ButtonAnim>(a =>
        {
            a.xVal = 1.06f;
            a.yVal = 1.06f;
        });

        var amount = Label(Box("Amount", go, 0, AmountY, 170, 56), "0", 52, Color.Hex("#FFC83D"));
        var closed = Box("Closed", go, 0, 10, 250, 225);
        closed.AddComponent<Image>(img =>
        {
            img.sprite = closedArt;
            img.preserveAspect = true;
            img.raycastTarget = false;
        });
        // Nearly the closed chest's size and standing almost where it stood, low enough to show the amount above.
        var open = Box("Open", go, 0, -30, 220, 198);
        open.AddComponent<Image>(img =>
        {
            img.sprite = openArt;
            img.preserveAspect = true;
            img.raycastTarget = false;
        });
        open.SetActive(false);
        return (button, amount);
    }
}
