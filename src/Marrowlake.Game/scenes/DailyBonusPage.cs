/*
 * Assembles the daily reward screen in code and returns the DailyBonusController that runs it.
 * Build adds the controller first, because the collect buttons and the popup's OK button bind to
 * it as they are made. Each pass of the loop then makes one tile and registers it in the
 * controller's mDayHandler list, so list order is day order. The page and the popup start hidden,
 * and the controller receives its references to them only at the end of Build.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Rewards;
using Marrowlake.Game.Shell;
using static Marrowlake.Game.Scenes.SceneUi;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The daily bonus as the level selection page holds it: the controller's object covers the page, with the
/// bonus page (seven day tiles, four over three) and the small popup that confirms a claim. The object is left
/// shown, so every showing of the page around it asks whether a new day is due; when none is, it hides itself.
/// </summary>
public static class DailyBonusPage
{
    public const string Name = "DailyBonus";
    public const string PageName = "DailyBonusPage";
    public const string PopupName = "RewardCollectedPopup";
    public const string OkayButtonName = "RewardCollected_OkayBtn";

    /// <summary>
    /// Takes the day counted from 1, so the first tile is "DayTile1"; the loop in Build counts from
    /// 0 and passes i + 1.
    /// </summary>
    public static string TileName(int day) => "DayTile" + day;
    public static string CollectButtonName(int day) => "CollectBtn_Day" + day;

    /// <summary>The seven days' coins, day 1 first.</summary>
    public static readonly int[] Amounts = [50, 75, 100, 150, 200, 300, 500];

    public static readonly Color Collected = Color.Hex("#9FE39A");
    public static readonly Color Locked = Color.Hex("#56637A");

    /// <summary>
    /// Columns stand 230 apart, so tiles 200 wide leave 30 between neighbours; a wider tile needs a
    /// wider step in Build.
    /// </summary>
    private const float TileW = 200, TileH = 250;

    /// <summary>Builds the daily bonus under <paramref name="parent"/> (a UI object covering the window).</summary>
    public static DailyBonusController Build(GameObject parent)
    {
        // The construction scope stays open until the method returns, so it also covers the
        // controller fields filled in last.
        using var _ = Engine.Hosting.App.Current.BeginConstruction();
        var root = Fill(Name, parent);
        var controller = root.AddComponent<DailyBonusController>(c =>
        {
            c.mColorCollected = Collected;
            c.mColorLocked = Locked;
            c.mColorCurrent = Color.white;
        });

        var page = Fill(PageName, root, active: false);
        // The shade stays a press target, unlike the panel and pictures over it, so presses beside
        // the buttons stop here.
        Plain(Fill("Shade", page), new Color(0.02f, 0.06f, 0.12f, 0.72f));
        var panel = Box("Panel", page, 0, 0, 1000, 940);
        Sliced(panel, "panel", 64).raycastTarget = false;
        var plate = Box("TitlePlate", panel, 0, 450, 620, 124);
        Sliced(plate, "panel_title", 36).raycastTarget = false;
        Word(Label(Box("Title", plate, 0, 4, 560, 96), "Daily Bonus", 64), WordIDs.DailyBonusID);

        var tileSprite = GameArt.Library.SpriteOfSize("tile", (int)TileW, (int)TileH);
        // The selected look is 8% larger than the plain tile: 216 × 270 against 200 × 250.
        var selected = GameArt.Library.SpriteOfSize("tile_selected", (int)(TileW * 1.08f), (int)(TileH * 1.08f));
        var tiles = new List<GameObject?>();
        // Amounts is read with the same counter, so it needs at least DailyBonusController.Days
        // entries; a shorter array would throw here.
        for (int i = 0; i < DailyBonusController.Days; i++)
        {
            bool top = i < 4;
            // Both rows are centred on the panel: days 1 to 4 stand at x -345, -115, 115 and 345,
            // days 5 to 7 at -230, 0 and 230.
            float x = top ? (i - 1.5f) * 230f : (i - 5) * 230f, y = top ? 190f : -140f;
            var tile = Box(TileName(i + 1), panel, x, y, TileW, TileH);
            var image = tile.AddComponent<Image>(img => img.sprite = tileSprite);
            image.raycastTarget = false;
            var day = Label(Box("DayText", tile, 0, 90, 180, 50), "DAY " + (i + 1), 38);
            Picture(Box("Coins", tile, 0, 10, 110, 102), "coin_stack", 110, 102).raycastTarget = false;
            var amount = Label(Box("RewardText", tile, 0, -62, 180, 56), Amounts[i].ToString(System.Globalization.CultureInfo.InvariantCulture), 44, Color.Hex("#FFC83D"));
            // The click handler needs its own copy: a lambda capturing i would see the loop's
            // final value on every button. The claim index counts from 0, while object names and
            // the analytics binding count from 1.
            int dayIndex = i;
            // Hangs below the tile's lower edge. In the top row it ends at y -12, just above the
            // second row's tiles at -15, so a taller button would overlap them.
            var collect = TextButton(CollectButtonName(i + 1), tile, 0, -160, "btn_green", "Collect", 200, 84);
            collect.GetComponent<Button>()!.onClick.AddPersistentListener(controller, c => c.ButtonClaimClick(dayIndex));
            AnalyticsAndReminders.BindDailyReward(collect, i + 1);
            var collectLabel = collect.transform.GetChild(0).gameObject;
            // Room for the longest word of "Collect" (German, Romanian, Slovak) inside the button's face.
            RectTransform.Of(collectLabel).SetSize(184, 54);
            Word(collectLabel.GetComponent<UIText>()!, WordIDs.CollectID).resizeTextMinSize = 18;
            collect.SetActive(false);
            controller.mDayHandler.Add(new DayHandler
            {
                mDay = "Day " + (i + 1),
                mDayRewardType = DayRewardType.Coins,
                mImageDay = image,
                mTextDay = day,
                mTextReward = amount,
                mRewardAmount = Amounts[i],
                collectBtn = collect,
                selectedDaySpr = selected,
            });
            tiles.Add(tile);
        }
        // Built after the loop because ToList copies the collect buttons registered so far; a day
        // added later would not be watched.
        var comeBack = Word(Label(Box("ComeBack", panel, 0, -370, 880, 70), "Come back tomorrow for a new reward!", 42), WordIDs.ComeBackTomorrowID).gameObject;
        panel.AddComponent<ShownWhileNoneShown>(s =>
        {
            s.target = comeBack;
            s.others = controller.mDayHandler.Select(d => d.collectBtn).ToList();
        });
        page.AddComponent<ModeSelection_TweenUI>(t =>
        {
            t.MoveObj = [plate];
            t.ScaleObj = tiles;
        });

        var popup = Fill(PopupName, root, active: false);
        Plain(Fill("Shade", popup), new Color(0.02f, 0.06f, 0.12f, 0.72f));
        var box = Box("Panel", popup, 0, 0, 760, 760);
        Sliced(box, "panel", 64).raycastTarget = false;
        var popupPlate = Box("TitlePlate", box, 0, 330, 520, 120);
        Sliced(popupPlate, "panel_title", 36).raycastTarget = false;
        Word(Label(Box("Title", popupPlate, 0, 4, 460, 92), "Your Reward", 60), WordIDs.YourRewardID);
        Picture(Box("Coins", box, 0, 130, 200, 186), "coin_stack", 200, 186).raycastTarget = false;
        var cash = Label(Box("RewardCollectedCashText", box, 0, -30, 400, 100), "0", 80, Color.Hex("#FFC83D"));
        Word(Label(Box("Description", box, 0, -140, 660, 90), "Reward claimed! Come back tomorrow for more.", 38), WordIDs.DR_RewardClaimedDescID);
        var okay = TextButton(OkayButtonName, box, 0, -280, "btn_green", "OK", controller, static t => t.RewardCollected_OkayBtnClicked(), 340, 120);
        Word(okay.transform.GetChild(0).gameObject.GetComponent<UIText>()!, WordIDs.OkID);

        controller.mPageDailyBonus = page;
        controller.rewardCollectedPopup = popup;
        controller.rewardCollectedCashText = cash.gameObject;
        return controller;
    }

    /// <summary>
    /// Returns the label it was given, so a call can wrap Label and still be chained or assigned.
    /// </summary>
    private static UIText Word(UIText text, WordIDs word)
    {
        text.gameObject.AddComponent<LocalizedText>(l => l.wordID = word);
        return text;
    }
}
