using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Game.Collection;
using Marrowlake.Game.Results;
using Marrowlake.Game.Rewards;
using Marrowlake.Game.Shell;
using static Marrowlake.Game.Scenes.SceneUi;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Scenes;

public static partial class LevelCompleteScene
{
    /// <summary>
    /// The pages the complete screen hands over to, each on the canvas above it and hidden: the level
    /// selection (its home button leads to the menu), the fish page and the chest box (its back button leads
    /// back to this page).
    /// </summary>
    private static void BuildOtherPages(LevelComplete lc)
    {
        var canvas = Canvas("PagesCanvas", OtherPagesOrder);
        var selection = LevelSelectionPage.Build(canvas.transform);
        selection.BackBtn.onClick.AddListener(static () => SceneManager.LoadScene(MenuScene.Name));
        lc.levelSelectionObj = selection.Root;
        lc.chestboxCanvas = ChestBoxPage.Build(canvas.transform, ChestBoxExit.BackToLevelComplete).Root;

        // The fish page's Back shows this page again (which replays its sequence) and brings back its parts.
        var fish = FishUpgradePage.Build(FishPageOrder, shown: false);
        fish.Page.lcObj = lc.transform.parent?.gameObject;
        lc.fishUpgradeObj = fish.PageObject;
    }

    /// <summary>The rate and share prompts, with the share facility they and the share button use.</summary>
    private static void BuildPrompts(LevelComplete lc)
    {
        var canvas = Canvas("PromptsCanvas", PromptOrder);

        var rate = Fill("RatePopup", canvas, active: false);
        var ratePanel = PromptPanel(rate, "icon_rate", WordIDs.RateUSID, "Rate Us", WordIDs.RateDescID,
            "Enjoying the game? Please rate us, it only takes a moment!", out var rateText);
        var rateComponent = rate.AddComponent<RatePopup>(p => p.RateDescriptionText = rateText);
        var rateBtn = WordButton("RateBtn", ratePanel, 0, -240, "btn_green", "Rate It", WordIDs.RateItId, rateComponent, static t => t.RateBtnClicked(), 420);
        RoundButton("RateCloseBtn", ratePanel, 330, 330, "btn_round_red", "icon_close", rateComponent, static t => t.Rate_CloseBtnClicked(), 112);
        rate.AddComponent<RatePopup_TweenUI>(t =>
        {
            t.MoveObj.Add(ratePanel);
            t.ScaleObj.Add(rateBtn);
        });
        lc.ratePopup = rate;

        var share = Fill("SharePopup", canvas, active: false);
        var sharePanel = PromptPanel(share, "icon_share", WordIDs.ShareID, "Share", WordIDs.ShareDescId,
            "Share the game with your friends!", out var shareText);
        var shareComponent = share.AddComponent<SharePopup>(p => p.ShareDescriptionText = shareText);
        WordButton("SharePopupBtn", sharePanel, 0, -240, "btn_orange", "Share", WordIDs.ShareID, shareComponent, static t => t.ShareBtnClicked(), 420);
        RoundButton("ShareCloseBtn", sharePanel, 330, 330, "btn_round_red", "icon_close", shareComponent, static t => t.Close_ShareBtnClicked(), 112);
        lc.sharePopup = share;

        new GameObject("ShareApp").AddComponent<ShareApp>();
    }

    private static GameObject PromptPanel(GameObject root, string icon, WordIDs titleWord, string title, WordIDs descWord, string desc, out GameObject description)
    {
        Plain(Fill("Shade", root), new Color(0.02f, 0.06f, 0.12f, 0.7f));
        var panel = Box("Panel", root, 0, 40, 780, 760);
        Sliced(panel, "panel", 64);
        var plate = Box("TitlePlate", panel, 0, 330, 520, 120);
        Sliced(plate, "panel_title", 36).raycastTarget = false;
        Word(Label(Box("Text", plate, 0, 4, 460, 90), title, 64), titleWord);
        Picture(Box("Icon", panel, 0, 150, 200, 200), icon, 200, 200).raycastTarget = false;
        var text = Label(Box("Description", panel, 0, -50, 660, 180), desc, 46);
        text.resizeTextForBestFit = true;
        Word(text, descWord);
        description = text.gameObject;
        return panel;
    }
}
