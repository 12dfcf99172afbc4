using System.Numerics;
using Marrowlake.Engine.Effects;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Level;
using Marrowlake.Game.Rewards;
using Marrowlake.Game.Shell;
using Marrowlake.Engine.Services.Localization;
using static Marrowlake.Game.Scenes.SceneUi;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

public static partial class LevelScene
{
    public const string PlayAreaName = "PlayAreaUI";
    public const string SettingsPageName = "SettingsPage";
    public const string LanguageButtonName = "LanguageBtn";
    public const string FailPanelName = "LevelFailPanel";
    public const string RetryHintName = "RetryHint";
    /// <summary>
    /// A higher order draws on top: pages at 20 cover the controls at 10, and the fish page at 30
    /// covers both. Keep that ranking when changing any of them.
    /// </summary>
    public const int PlayAreaOrder = 10;
    public const int PagesOrder = 20;
    /// <summary>The fish page opens over the play controls and the level's own pages.</summary>
    public const int FishPageOrder = 30;

    /// <summary>Where the top bar's buttons stand, in reference pixels from the centre: below the advert banner.</summary>
    private const float TopBarY = 740;
    private const float BottomButtonY = -800;
    private const float BottomButtonSize = 144;
    /// <summary>
    /// The bands the play controls take along the window's top and bottom edges (reference pixels): the top
    /// bar's lowest edge and the bottom buttons' highest. The camera fits the play field between them.
    /// </summary>
    public const float TopBand = 960 - (TopBarY - 64) + 8;
    public const float BottomBand = 960 + BottomButtonY + BottomButtonSize / 2 + 8;

    /// <summary>
    /// The play controls: level number, the key slots, settings, skip, restart and the fish screen, each held
    /// to its corner or edge of the window, so a wide window spreads them out instead of laying them over the level.
    /// </summary>
    private static GameObject BuildPlayArea(GameManager gm)
    {
        var canvas = Canvas("PlayAreaCanvas", PlayAreaOrder);
        var area = Fill(PlayAreaName, canvas);

        AnchorTo(RoundButton("SettingsBtn", area, -450, TopBarY, "btn_round_blue", "icon_settings", gm, static t => t.SettingsBtnClicked()), 0, 1);
        AnchorTo(RoundButton(GameManager.FishButtonName, area, -310, TopBarY, "btn_round_green", "icon_fish", gm, static t => t.FishUpgradebtnClicked(), 112), 0, 1);

        var title = AnchorTo(Box("LevelTitle", area, 20, TopBarY, 360, 104), 0.5f, 1);
        Sliced(title, "panel_title", 36).raycastTarget = false;
        var number = Label(Box("LevelNumberText", title, 0, 4, 320, 80), "Level", 56);
        gm.levelNumberText = number;

        var slots = new GameObject?[3];
        var keys = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            slots[i] = AnchorTo(Box("Key" + (i + 1) + "Pos", area, 290 + 90 * i, TopBarY, 84, 84), 1, 1);
            Picture(slots[i]!, "key_slot", 84, 84).raycastTarget = false;
            keys[i] = Box("GoldKey" + (i + 1), slots[i]!, 0, 0, 84, 84, active: false);
            Picture(keys[i]!, "key", 84, 84).raycastTarget = false;
        }
        gm.key1Pos = slots[0]; gm.key2Pos = slots[1]; gm.key3Pos = slots[2];
        gm.goldKey1 = keys[0]; gm.goldKey2 = keys[1]; gm.goldKey3 = keys[2];

        // The label under Skip is wider than the button, for the languages with long words; it stays inside the window.
        var skip = AnchorTo(RoundButton(GameManager.SkipButtonName, area, -410, BottomButtonY, "btn_round_orange", "icon_skip", BottomButtonSize), 0, 0);
        Word(Label(Box("Label", skip, 20, -100, 250, 56), "Skip", 40), WordIDs.SkipID);
        var skipReward = skip.AddComponent<RewardedAds>(r => r.PlacementName = RewardedAds.SkipLevel);
        skip.GetComponent<Button>()!.onClick.AddPersistentListener(skipReward, static t => t.ShowRewardedAds());
        var retry = AnchorTo(RoundButton("ResetBtn", area, 410, BottomButtonY, "btn_round_green", "icon_retry", gm, static t => t.ResetBtnCLicked(), BottomButtonSize), 1, 0);
        // Offered when the level has come to rest undecided: the line sits above the button, ending at its right edge.
        var stuck = Box(RetryHintName, retry, -308, 124, 760, 64, active: false);
        var stuckText = Label(stuck, "", 40, alignment: TextAnchor.MiddleRight);
        stuckText.resizeTextForBestFit = true;
        stuckText.resizeTextMinSize = 26;
        // The line belongs to the button below its right end, in every language.
        Word(stuckText, WordIDs.StuckTryAgainID).gameObject.GetComponent<LocalizedText>()!.mirrorAlignment = false;
        retry.AddComponent<RetryNudge>(n => n.hint = stuck);

        // The key that flies in when one is awarded, and the place it first shows.
        gm.keyspawnPos = Box("KeySpawnPos", area, 0, 300, 10, 10);
        var flying = Box("LevelKey", canvas, 0, 0, 160, 160, active: false);
        Picture(flying, "key", 160, 160).raycastTarget = false;
        gm.levelKeyObj = flying;

        var test = Label(AnchorTo(Box("TestText", canvas, 0, 640, 900, 60), 0.5f, 1), "", 32);
        gm.testTxt = test;

        gm.playareaUI = area;
        return canvas;
    }

    // A settings row's word, beside its button, as on the menu's settings page.
    private static void SettingsRow(GameObject panel, string name, WordIDs id, float y)
    {
        var label = ShellUi.Word(panel, name, id, 110, y, 460, 110, 58, PanelText);
        label.alignment = TextAnchor.MiddleLeft;
        label.GetComponent<LocalizedText>()!.mirrorAlignment = false;
    }

    /// <summary>The settings page, the fail page, the missed-enemy picture, the boss page, the in-scene complete panel and the loading cover.</summary>
    private static void BuildPages(GameManager gm, GameObject playCanvas, GameObject bossFigures)
    {
        var canvas = Canvas("PagesCanvas", PagesOrder);

        // Settings: the same page as the menu's, one row per switch with its word beside it, and Home below.
        var settings = Fill(SettingsPageName, canvas, active: false);
        Plain(Fill("Shade", settings), new Color(0.02f, 0.06f, 0.12f, 0.72f));
        var panel = Box("Panel", settings, 0, 0, 860, 1300);
        Sliced(panel, "panel", 64);
        ShellUi.TitlePlate(panel, WordIDs.SettingsID, 650, 620);
        var sound = SoundButtonObject.Build(panel, -250, 430, 170).gameObject;
        SettingsRow(panel, "SoundLabel", WordIDs.SoundID, 430);
        var language = RoundButton(LanguageButtonName, panel, -250, 240, "btn_round_green", "icon_language", 170);
        SettingsRow(panel, "LanguageLabel", WordIDs.LanguageID, 240);
        RoundButton("MoreGamesBtn", panel, -250, 50, "btn_round_orange", "icon_more_games", gm, static t => t.Setings_MoreGames(), 170);
        SettingsRow(panel, "MoreGamesLabel", WordIDs.MoreGamesID, 50);
        LiquidPatternsSwitch.Build(panel, -250, -140, 170);
        SettingsRow(panel, "LiquidPatternsLabel", WordIDs.LiquidPatternsID, -140);
        var home = TextButton("HomeBtn", panel, 0, -480, "btn_blue", "", gm, static t => t.Setings_HomeBtn(), 440, 130);
        Word(home.transform.Find("Label")!.gameObject.GetComponent<UIText>()!, WordIDs.HomeID);
        RoundButton("CloseBtn", panel, 380, 650, "btn_round_red", "icon_close", gm, static t => t.Settings_CloseBtnClicked(), 120);
        gm.setingsPage = settings;
        _ = sound;

        // The language panel, over the settings page.
        var languages = ChangeLanguages.BuildPanel(settings.transform);
        var opener = language.AddComponent<PanelOpener>(o => o.panel = languages.gameObject);
        language.GetComponent<Button>()!.onClick.AddPersistentListener(opener, static t => t.OpenClicked());
        ControlsPage.Build(settings, panel, -250, -320, 150);
        SettingsRow(panel, "ControlsLabel", WordIDs.ControlsID, -320);

        // The fail page, shown when the level is lost: retry, or skip for a watched video.
        gm.levelfailPanel = LevelFailPage.Build(canvas.transform).Root;
        // A made level ends on a page of its own, which stores nothing and leads back where the play began.
        gm.madeLevelEndObj = MadeLevelEndPage.Build(canvas).gameObject;

        // The enemy got away: grows in from nothing.
        var oops = Box("OopsMissedBoss", canvas, 0, 240, 528, 504, active: false);
        Picture(oops, "oops_missed", 528, 504).raycastTarget = false;
        oops.transform.localScale = new Vector3(0, 0, 1);
        gm.oopsMissedBossObj = oops;
        oops.AddComponent<HideWhenCovered>(h => h.cover = gm.levelfailPanel);

        // The boss page over the boss figures, and the in-scene complete panel it leaves to.
        var bossPanel = Fill("BossFightPanel", canvas, active: false);
        Label(Box("Title", bossPanel, 0, 620, 900, 110), "Boss Fight", 84);
        var defeat = TextButton("DefeatBtn", bossPanel, 0, -560, "btn_red", "Fight", gm, static t => t.BossPage_DefeatBtnClicked(), 420);
        var defeated = TextButton("DefeatedBtn", bossPanel, 0, -720, "btn_green", "Defeated", gm, static t => t.BossPage_defeatedBtnClicked(), 420);
        defeated.SetActive(false);
        gm.bossFightPanel = bossPanel;
        gm.bossfightSpriteObj = bossFigures;
        gm.defeatBtn = defeat;
        gm.defeatedBtn = defeated;

        var complete = Fill("LevelCompletePanel", canvas, active: false);
        var cheer = Box("Celebration", complete, 0, 300, 600, 200, active: false);
        Label(cheer, "Well done!", 96);
        TextButton("BossFightBtn", complete, 0, -500, "btn_orange", "Boss Fight", gm, static t => t.LC_BossFightBtnCLicked(), 460);
        TextButton("OpenChestBtn", complete, 0, -660, "btn_blue", "Open Chest", gm, static t => t.LC_OpenChestBtnClicked(), 460);
        gm.levelCompletePanel = complete;
        var completeSprite = new GameObject("LevelCompleteSprite");
        LevelArt.AddSprite(completeSprite, "Chest", "chest_open", LevelLayers.Fish);
        completeSprite.SetActive(false);
        gm.levelCompleteSpriteObj = completeSprite;

        // The level selection page, opened by the late-game complete screen; its home button leads to the menu.
        var selection = LevelSelectionPage.Build(canvas.transform);
        selection.BackBtn.onClick.AddListener(static () => SceneManager.LoadScene(MenuScene.Name));
        gm.levelSelectionObj = selection.Root;

        // The scene's own loading cover.
        var loading = Fill("LoadingPage", canvas, active: false);
        Plain(Fill("Cover", loading), Color.Hex("#0B3D5C"));
        var ring = Box("Ring", loading, 0, 0, 160, 160);
        Picture(ring, "loading_ring", 160, 160).raycastTarget = false;
        gm.loadingPage = loading;

        var confetti = new GameObject("LC_ConfettiParticles");
        confetti.transform.position = new Vector3(0, 6, 0);
        confetti.AddComponent<ParticleEffect>(e =>
        {
            e.kind = EffectKind.Confetti;
            e.playOnAwake = true;
            e.scale = 2f;
            e.sortingOrder = LevelLayers.Wave - 1;
        });
        confetti.SetActive(false);
        gm.lc_confettiParticles = confetti;
        _ = playCanvas;
    }
}
