/*
 * Creates a tree of interface objects in code and wires it up in a single pass. The root and its
 * components come first, because the buttons made afterwards are bound to those very instances.
 * The pages follow, and last the finished images and objects are assigned to the components'
 * fields. Presses are not handled here: they go to ORLOConfigs, ORLOMoreGames and ExitPage. The
 * numbered fields and handlers fix how many games the layout can hold, so the counts, the arrays
 * and the two handler tables must change together.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Remote;

/// <summary>
/// Builds "AllPopups", the object kept across scene loads that holds the remote configuration
/// controller with its loading page, first-run prompts, update popup and menu advert, the cached
/// record, the more-games promotion, the exit page and the toast strip, all on one canvas drawn
/// above every scene. The first-run scene builds it once. The welcome bonus, agreement and update
/// pages are empty panels here; their own screens fill them.
/// </summary>
public static class AllPopups
{
    public const string Name = "AllPopups";
    /// <summary>Above every scene's own canvases.</summary>
    public const int SortingOrder = 500;
    /// <summary>Where the promoted game's icon sits on the menu, in reference pixels from the middle.</summary>
    public const float PromotionIconX = -400, PromotionIconY = 200;

    /// <summary>Builds the object; <paramref name="settings"/> defaults to the running game's settings.</summary>
    public static GameObject Build(RemoteSettings? settings = null)
    {
        settings ??= RemoteSettings.Current;
        var app = Engine.Hosting.App.Current;
        var ui = new PopupUiBuilder(PopupUiBuilder.GameArt(app));
        // The scope stays open until the method returns, so the field assignments at the end fall
        // inside it as well as the creation of the objects.
        using var _ = app.BeginConstruction();

        var root = new GameObject(Name);
        // Nothing here looks for an earlier copy, so each call makes another lasting object;
        // calling it once is the caller's duty.
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>(c => c.sortingOrder = SortingOrder);
        // This component, the promotion and the exit page are kept in locals, as handlers are
        // bound to them below and their fields are filled at the end. StoreXmlValues and
        // VersionCheckOnMenu are only added.
        var configs = root.AddComponent<ORLOConfigs>();
        root.AddComponent<StoreXmlValues>();
        var more = root.AddComponent<ORLOMoreGames>();
        var exit = root.AddComponent<ExitPage>();
        root.AddComponent<VersionCheckOnMenu>();

        // ---- loading page and the first-run slots ----
        var loading = PopupUiBuilder.Fill(root, "LoadingPage");
        // This page is not asked to start hidden, unlike the prompts, the menu advert, the games
        // panel and the exit pages.
        PopupUiBuilder.Plain(loading, PopupUiBuilder.DeepSea);
        ui.Art(PopupUiBuilder.Box(loading, "Logo", 0, 260, 720, 360), "logo", 720, 360);
        ui.Art(PopupUiBuilder.Box(loading, "LoadingRing", 0, -220, 160, 160), "loading_ring", 128, 128);
        PopupUiBuilder.Label(loading, "LoadingText", "", 0, -420, 900, 90, 52);
        var barBg = PopupUiBuilder.Box(loading, "LoadingBarBg", 0, -540, 700, 48);
        PopupUiBuilder.Plain(barBg, PopupUiBuilder.Panel);
        // The bar starts empty, with a horizontal fill of 0. At 680 by 32 inside a 700 by 48
        // backing it leaves a border of 10 at each side and 8 above and below.
        PopupUiBuilder.Box(barBg, "LoadingBar", 0, 0, 680, 32).AddComponent<Image>(i =>
        {
            i.color = PopupUiBuilder.Coin; i.type = ImageType.Filled; i.fillMethod = FillMethod.Horizontal; i.fillAmount = 0;
        });

        var welcome = Page(ui, root, "WelcomeBonusPopup");
        var agreement = Page(ui, root, "UserAgreementPage");
        var update = Page(ui, root, "UpdateGamePopup");

        // ---- menu advert ----
        var menuAd = PopupUiBuilder.Fill(root, "MenuAdPopup", active: false);
        PopupUiBuilder.Plain(menuAd, PopupUiBuilder.Dim);
        var menuAdFrame = PopupUiBuilder.Box(menuAd, "MenuAdFrame", 0, 0, 940, 1340);
        ui.PanelImage(menuAdFrame);
        var menuAdImage = PopupUiBuilder.Box(menuAdFrame, "MenuAdImage", 0, 0, 860, 1260);
        var menuAdPicture = PopupUiBuilder.Plain(menuAdImage, PopupUiBuilder.Sea);
        // The handler is bound to the picture, not to the frame or the dimmed page, so the frame's
        // rim of 40 units around it (940 against 860 wide) does not open the advert.
        PopupUiBuilder.Bind(menuAdImage, configs, static t => t.MenuAdClicked());
        var close = ui.RoundButton(menuAd, "MenuAd_CloseBtn", "red", "icon_close", 420, 620);
        // The button is hidden twice over, inactive and scaled to zero in x and y. Activating it
        // is therefore not enough to show it: its scale must be raised too.
        close.SetActive(false);
        close.transform.localScale = new Vector3(0, 0, 1);
        PopupUiBuilder.Bind(close, configs, static t => t.Close_MenuAd());

        // ---- more-games icons on the menu, the complete-screen advert, the panel ----
        var icons = new GameObject?[ORLOMoreGames.Games];
        // The icons share one position and all start hidden, so showing two at once would lay one
        // over the other.
        for (int i = 0; i < icons.Length; i++)
        {
            // The promoted game's icon replaces this picture when it arrives. It sits in the menu's left margin,
            // below the Free Coins button and beside the pin puzzle: lying over any of the menu's own buttons,
            // this canvas (drawn above every scene) would take that button's every press.
            var icon = PopupUiBuilder.Box(root, "MoreGamesIcon" + i, PromotionIconX, PromotionIconY, 176, 176, active: false);
            ui.Art(icon, "icon_more_games", 176, 176);
            // The loop has a single i shared by all the closures, so a handler that captured it
            // would later see its final value, the number of games. The copy keeps each icon's own
            // number: MoreGamesIcon2 passes 2.
            int iconNumber = i;
            PopupUiBuilder.Bind(icon, more, m => m.MGIconClicked(iconNumber));
            icons[i] = icon;
        }

        var lcAd = PopupUiBuilder.Box(root, "LcAd", 0, -760, 920, 230, active: false);
        ui.WellImage(lcAd);
        var lcAdImg = PopupUiBuilder.Plain(PopupUiBuilder.Box(lcAd, "LcAdImg", 0, 0, 880, 190), PopupUiBuilder.Sea);
        // Here the handler is on the outer box of 920 by 230, so the rim around the picture
        // belongs to the button, unlike the menu advert.
        PopupUiBuilder.Bind(lcAd, more, static t => t.LcAdClicked());

        var panel = PopupUiBuilder.Fill(root, "MoreGamesPanel", active: false);
        PopupUiBuilder.Plain(panel, PopupUiBuilder.Dim);
        ui.PanelImage(PopupUiBuilder.Box(panel, "Frame", 0, 0, 1000, 1500));
        ui.Art(PopupUiBuilder.Box(panel, "Title", 0, 690, 480, 104), "panel_title", 480, 104, SliceInsets.Uniform(36));
        ui.Art(PopupUiBuilder.Box(panel, "TitleIcon", 0, 696, 80, 80), "icon_more_games", 96, 96);
        var window = PopupUiBuilder.Box(panel, "Window", 0, 40, 900, 1160);
        // Clips the strip to the window. The pictures are 900 wide and 1080 apart, so 180 units
        // separate neighbours, and without the mask they would show over the panel's sides as the
        // strip is moved.
        window.AddComponent<RectMask>();
        var strip = PopupUiBuilder.Box(window, "AllMoreGames", 0, 0, 900, 1160);
        var pictures = new GameObject?[ORLOMoreGames.Games];
        var pictureImages = new Image[ORLOMoreGames.Games];
        for (int i = 0; i < pictures.Length; i++)
        {
            // Names count from 1 and positions from 0: for i = 2 this makes MoreGamesImg3 at x =
            // 2160.
            var p = PopupUiBuilder.Box(strip, "MoreGamesImg" + (i + 1), 1080 * i, 0, 900, 1160);
            pictureImages[i] = PopupUiBuilder.Plain(p, PopupUiBuilder.Sea);
            // The lookup knows the indexes 0 to 3 and throws for others, so raising the number of
            // games without adding a handler there would stop the whole object from being built.
            var (pictureClick, pictureHandler) = MoreGamesPictureClick(i);
            PopupUiBuilder.Bind(p, more, pictureClick, pictureHandler);
            pictures[i] = p;
        }
        var dots = new GameObject?[ORLOMoreGames.Games];
        for (int i = 0; i < dots.Length; i++)
        {
            // Four dots run from -105 in steps of 70 and end at 105, which centres the row;
            // another number of dots needs another starting x.
            var d = PopupUiBuilder.Box(panel, "Dot" + i, -105 + 70 * i, -600, 40, 40);
            // The first dot is white because the strip starts at 0, on the first picture. The two
            // tints match the dotWhiteClr and dotBlackClr values handed over below.
            ui.Art(d, "coin", 40, 40, tint: i == 0 ? Color.white : Color.black);
            dots[i] = d;
        }
        PopupUiBuilder.Bind(ui.RoundButton(panel, "MoreGamesPrevBtn", "blue", "icon_back", -380, -600), more, static t => t.PrevBtnClicked());
        PopupUiBuilder.Bind(ui.RoundButton(panel, "MoreGamesNextBtn", "blue", "icon_next", 380, -600), more, static t => t.NextBtnClicked());
        PopupUiBuilder.Bind(ui.RoundButton(panel, "MoreGamesCloseBtn", "red", "icon_close", 440, 690), more, static t => t.CloseBtn());

        // ---- exit page ----
        var exitWith = PopupUiBuilder.Fill(root, "ExitWithInternetPopup", active: false);
        PopupUiBuilder.Plain(exitWith, PopupUiBuilder.Dim);
        ui.PanelImage(PopupUiBuilder.Box(exitWith, "Frame", 0, 0, 1000, 1640));
        PopupUiBuilder.Label(exitWith, "Question", "Do you want to quit?", 0, 700, 860, 110, 64);
        var exitImgs = new Image[ExitPage.Games];
        var exitIcons = new Image[ExitPage.Games];
        var exitTexts = new Text[ExitPage.Games];
        for (int i = 0; i < ExitPage.Games; i++)
        {
            // Rows are 330 tall and 360 apart, which leaves a gap of 30: y is 430, 70 and -290 for
            // the first three.
            float y = 430 - i * 360;
            var row = PopupUiBuilder.Box(exitWith, "Game" + (i + 1), 0, y, 900, 330);
            ui.WellImage(row);
            exitImgs[i] = PopupUiBuilder.Plain(PopupUiBuilder.Box(row, "ExitAdImg" + (i + 1), 110, 0, 640, 300), PopupUiBuilder.Sea);
            var (gameClick, gameHandler) = ExitGameClick(i);
            // In a row only the picture gets a handler; the icon and the download label have none.
            // As with the panel, an index outside the lookup's range, here 0 to 2, throws.
            PopupUiBuilder.Bind(exitImgs[i].gameObject, exit, gameClick, gameHandler);
            exitIcons[i] = PopupUiBuilder.Plain(PopupUiBuilder.Box(row, "ExitAdIcon" + (i + 1), -330, 40, 180, 180), PopupUiBuilder.DeepSea);
            exitTexts[i] = PopupUiBuilder.Label(row, "DownloadText" + (i + 1), "", -330, -110, 200, 60, 40, PopupUiBuilder.Coin);
        }
        PopupUiBuilder.Bind(ui.RoundButton(exitWith, "ExitRateBtn", "orange", "icon_rate", 0, -650), exit, static t => t.RateOurGameBtnClicked());
        PopupUiBuilder.Bind(ui.WideButton(exitWith, "ExitWithInternet_YesBtn", "red", "Yes", -300, -650, 300), exit, static t => t.Yes());
        PopupUiBuilder.Bind(ui.WideButton(exitWith, "ExitWithInternet_NoBtn", "green", "No", 300, -650, 300), exit, static t => t.ExitWithInternet_NoBtnClicked());
        PopupUiBuilder.Bind(ui.RoundButton(exitWith, "ExitWithInternet_CloseBtn", "red", "icon_close", 440, 760), exit, static t => t.CloseExitWithInternet());

        var exitWithout = PopupUiBuilder.Fill(root, "ExitWithoutInternetPopup", active: false);
        PopupUiBuilder.Plain(exitWithout, PopupUiBuilder.Dim);
        ui.PanelImage(PopupUiBuilder.Box(exitWithout, "Frame", 0, 0, 900, 700));
        PopupUiBuilder.Label(exitWithout, "Question", "Do you want to quit?", 0, 130, 780, 120, 64);
        // Both exit pages share the Yes handler, while No and the close button have a handler for
        // each page, as each must deal with its own popup.
        PopupUiBuilder.Bind(ui.WideButton(exitWithout, "ExitWithoutInternet_YesBtn", "red", "Yes", -200, -160, 300), exit, static t => t.Yes());
        PopupUiBuilder.Bind(ui.WideButton(exitWithout, "ExitWithoutInternet_NoBtn", "green", "No", 200, -160, 300), exit, static t => t.ExitWithoutInternet_NoBtnClicked());
        PopupUiBuilder.Bind(ui.RoundButton(exitWithout, "ExitWithoutInternet_CloseBtn", "red", "icon_close", 390, 300), exit, static t => t.CloseExitWithoutInternet());

        // ---- toast ----
        var toastStrip = PopupUiBuilder.Box(root, "Toast", 0, -720, 860, 120, active: false);
        var toastBg = ui.WellImage(toastStrip);
        // Keeps the background from taking presses meant for whatever lies under the toast, which
        // this canvas draws above every scene.
        toastBg.raycastTarget = false;
        var toastText = PopupUiBuilder.Label(toastStrip, "ToastText", "", 0, 0, 800, 90, 44);
        // Added only now because it needs the finished strip, label and background, which the
        // callback sets as part of adding the component.
        root.AddComponent<ToastView>(t => { t.strip = toastStrip; t.label = toastText; t.background = toastBg; });

        // From here on the built parts are handed to components that were added before those parts
        // existed. A new page or picture must be assigned here as well as created above.
        configs.game_category = GameCategory.Puzzle;
        configs.xmlLink = settings.ConfigAddress;
        configs.menuAdDelay = 2f;
        configs.WelcomeBonus = 500;
        configs.MenuAdImage = menuAdPicture;
        // The field takes the button's Image rather than its object, so this relies on RoundButton
        // putting an Image on the object it returns.
        configs.menuAd_CloseBtn = close.GetComponent<Image>();
        configs.welcomeBonusPopup = welcome;
        configs.loadingPage = loading;
        configs.menuAdPopup = menuAd;
        configs.UserAgreementPage = agreement;
        configs.updateGamePopup = update;

        more.playStoreMGLink = settings.MakerStorePage;
        // The fixed indexes need at least four pictures; with a smaller number of games, reading
        // the array here would fail.
        more.MoreGamesImg1 = pictureImages[0];
        more.MoreGamesImg2 = pictureImages[1];
        more.MoreGamesImg3 = pictureImages[2];
        more.MoreGamesImg4 = pictureImages[3];
        more.LcAdImg = lcAdImg;
        more.lcAdObj = lcAd;
        // Icons, dots and pictures are all stored in game order, so one index means the same game
        // in each array.
        more.moreGamesIcon = icons;
        more.dotObj = dots;
        more.moregamesImg = pictures;
        more.moreGamesObj = panel;
        more.allMoreGames = strip;
        // The strip's x for each picture is the negative of that picture's own x. With the strip
        // at -2160 the third picture, placed at 2160, comes to 0, the middle of the window. A
        // change to the spacing of 1080 or to the number of games must be made here too.
        more.val = new[] { 0, -1080, -2160, -3240 };
        more.dotWhiteClr = Color.white;
        more.dotBlackClr = Color.black;

        exit.exitWithInternetPopup = exitWith;
        exit.exitwithoutInternetPopup = exitWithout;
        // Field numbers count from 1 and indexes from 0. Image, icon and text must use the same
        // index, or one game's icon and text would stand beside another's picture.
        exit.ExitAdImg1 = exitImgs[0]; exit.ExitAdImg2 = exitImgs[1]; exit.ExitAdImg3 = exitImgs[2];
        exit.ExitAdIcon1 = exitIcons[0]; exit.ExitAdIcon2 = exitIcons[1]; exit.ExitAdIcon3 = exitIcons[2];
        exit.DownloadText1 = exitTexts[0]; exit.DownloadText2 = exitTexts[1]; exit.DownloadText3 = exitTexts[2];
        return root;
    }

    /// <summary>A hidden full-window page with a panel, for a prompt whose screen fills it.</summary>
    private static GameObject Page(PopupUiBuilder ui, GameObject root, string name)
    {
        // The page is returned rather than its panel, so that activating it brings up the dimmed
        // backing and the panel together; the panel stays reachable as the child named "Panel".
        var page = PopupUiBuilder.Fill(root, name, active: false);
        PopupUiBuilder.Plain(page, PopupUiBuilder.Dim);
        ui.PanelImage(PopupUiBuilder.Box(page, "Panel", 0, 0, 940, 1200));
        return page;
    }

    /// <summary>The handler of the n-th promoted game's picture (from 0) and its name: one handler per picture, as each links its own game.</summary>
    private static (Action<ORLOMoreGames> Click, string Name) MoreGamesPictureClick(int index) => index switch
    {
        0 => (static m => m.Mg1Clicked(), nameof(ORLOMoreGames.Mg1Clicked)),
        1 => (static m => m.Mg2Clicked(), nameof(ORLOMoreGames.Mg2Clicked)),
        2 => (static m => m.Mg3Clicked(), nameof(ORLOMoreGames.Mg3Clicked)),
        3 => (static m => m.Mg4Clicked(), nameof(ORLOMoreGames.Mg4Clicked)),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"the promotion shows {ORLOMoreGames.Games} games"),
    };

    /// <summary>The handler of the exit page's n-th game (from 0) and its name.</summary>
    private static (Action<ExitPage> Click, string Name) ExitGameClick(int index) => index switch
    {
        0 => (static e => e.Game1Clicked(), nameof(ExitPage.Game1Clicked)),
        1 => (static e => e.Game2Clicked(), nameof(ExitPage.Game2Clicked)),
        2 => (static e => e.Game3Clicked(), nameof(ExitPage.Game3Clicked)),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"the exit page shows {ExitPage.Games} games"),
    };
}
