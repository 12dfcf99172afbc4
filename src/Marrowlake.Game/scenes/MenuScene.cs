/*
 * Builds the menu in an order set by what needs what. The world comes first: camera, background,
 * sound, adverts and the pin puzzle. The page methods then build the canvas and return their
 * buttons through out parameters, because the handlers belong to a MenuManager that can only be
 * made once the pages exist. With the manager in place, Build wires the buttons to it, or to a
 * PanelOpener where a press only opens a panel. The list of words to localise is gathered at the
 * very end.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Shell;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The main menu: the pin puzzle in the world over the menu's sea, and on the canvas the menu page (logo, Play,
/// the fish screen, more games, settings), the settings page (sound, language, more games) with the language
/// panel, and the menu's loading page that covers the way into a level.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Taken from Loading rather than typed again, so the name this scene registers under cannot
    /// drift from the one Loading holds.
    /// </summary>
    public const string Name = Loading.MenuScene;
    public const string PlayButton = "PlayBtn";
    public const string FishButton = "FishBtn";
    public const string MoreGamesButton = "MoreGamesBtn";
    public const string SettingsButton = "SettingsBtn";
    public const string SettingsCloseButton = "Settings_CloseBtn";
    public const string SettingsMoreGamesButton = "Settings_MoreGamesBtn";
    public const string LanguageButton = "LanguageBtn";
    public const string FreeCoinsButton = "FreeCoinsBtn";
    public const string MyLevelsButton = "MyLevelsBtn";
    public const string EditorButton = "EditorBtn";

    [GameScene(Name)]
    public static void Build()
    {
        // The scope lasts until Build returns, so all that follows is built inside it;
        // LiquidPatternsSwitch.Build opens another one nested in this.
        using var _ = App.Current.BeginConstruction();

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.backgroundColor = SceneUi.DeepSea);
        var background = new GameObject("MenuBackground");
        // At 100 pixels per unit the picture measures 10.8 by 19.2 world units. Its sorting order
        // of -100 keeps it behind the puzzle, whose pieces use 0 to 3.
        var bgSprite = GameArt.Library.SpriteOfSize("bg_menu", 1080, 1920, null, 100f);
        background.AddComponent<SpriteRenderer>(r => { r.sprite = bgSprite; r.sortingOrder = -100; });
        cam.AddComponent<MenuCameraFit>(f => f.background = background);

        SoundManagerObject.Build();
        ShellUi.ApplyStoredSoundSwitch();
        AdServiceObject.Build();
        MenuPinPuzzle.Build();

        var canvas = new GameObject("MenuCanvas");
        canvas.AddComponent<Canvas>();
        var menuPage = MenuPage(canvas, out var play, out var fish, out var more, out var settings);
        var settingsPage = SettingsPage(canvas, out var close, out var settingsMore);
        var freeCoins = FreeCoinsPopup.Build(canvas);
        var loadingPage = LoadingPage(canvas, out var bar);

        var manager = new GameObject("MenuManager").AddComponent<MenuManager>(m =>
        {
            m.menuPage = menuPage;
            m.settingsPage = settingsPage;
            m.loadingPage = loadingPage;
            m.loadingBar = bar;
        });
        // Play pulses instead of shrinking under the finger: it is the way on, and it leaves the menu at once.
        ShellUi.Bind(play, manager, static t => t.PlayBtnClicked());
        play.gameObject.AddComponent<ButtonAnim>(a => { a.xVal = 1.06f; a.yVal = 1.06f; a.time = 0.6f; });
        ShellUi.Pressable(fish, manager, static t => t.FishSelectionBtnCLicked());
        ShellUi.Pressable(more, manager, static t => t.Setings_MoreGames());
        ShellUi.Pressable(settings, manager, static t => t.SettingsBtnClicked());
        // The player's own levels: a small button under the others, left of the editor's in the middle.
        var myLevels = ShellUi.WordButton(MyLevelsButton, menuPage, -365, -912, 320, 84, "btn_grey", "icon_my_levels", WordIDs.MyLevelsID);
        ShellUi.Pressable(myLevels, manager, static t => t.MyLevelsBtnClicked());
        // The level editor: a small button under the others, for the players who make levels.
        var editor = ShellUi.WordButton(EditorButton, menuPage, 0, -912, 340, 84, "btn_grey", null, WordIDs.EditorID);
        ShellUi.Pressable(editor, manager, static t => t.EditorBtnClicked());
        // The free coins: social rewards, a video and the special chest.
        var freeCoinsButton = SceneUi.RoundButton(FreeCoinsButton, menuPage, -400, 660, 150, "btn_round_orange", "icon_coin_plus", out Image freeCoinsIcon);
        // The opener sits on the button and holds the popup's root, so this press does not pass
        // through MenuManager.
        var opener = freeCoinsButton.gameObject.AddComponent<PanelOpener>(o => o.panel = freeCoins.Root);
        ShellUi.Pressable(freeCoinsButton, opener, static t => t.OpenClicked());
        ShellUi.Pressable(close, manager, static t => t.Settings_CloseBtnClicked());
        ShellUi.Pressable(settingsMore, manager, static t => t.Setings_MoreGames());
        // The bar's filling is tied to the page being shown, not to a particular button, so
        // whatever shows the loading page sets it going.
        loadingPage.AddComponent<CallWhenShown>(c => c.onShown.AddPersistentListener(manager, static t => t.MakeFillBArLoad()));

        // Keep this last: the words are collected from the canvas at this moment, and a label
        // added further down would be missing from the list.
        canvas.AddComponent<TextLocalisation>(t => t.allPageTexts = ShellUi.WordsUnder(canvas));
    }

    private static GameObject MenuPage(GameObject canvas, out Button play, out Button fish, out Button more, out Button settings)
    {
        var page = SceneUi.Stretch("MenuPage", canvas);
        var logo = SceneUi.Box("Logo", page, 0, 630, 480, 249);
        SceneUi.Picture(logo, "logo").raycastTarget = false;
        settings = SceneUi.RoundButton(SettingsButton, page, 400, 660, 150, "btn_round_blue", "icon_settings", out _);
        // The tagline rides with the logo, so the two come in as one and never cross on the way.
        ShellUi.Word(logo, "Tagline", WordIDs.SaveTheFishID, 0, -190, 920, 80, 52, SceneUi.PanelText);
        CoinPlate(page);
        play = ShellUi.WordButton(PlayButton, page, 0, -570, 620, 170, "btn_green", "icon_play", WordIDs.PlayID);
        // Fish spans x -480 to -20 and More games 20 to 480, both with their lower edge at y -865.
        // The small buttons that Build adds at -912 reach up to -870, so only 5 units separate the
        // two rows.
        fish = ShellUi.WordButton(FishButton, page, -250, -790, 460, 150, "btn_orange", "icon_fish", WordIDs.FishID);
        more = ShellUi.WordButton(MoreGamesButton, page, 250, -790, 460, 150, "btn_blue", "icon_more_games", WordIDs.MoreGamesID);
        // C# does not let a lambda capture out parameters, so the buttons' objects are copied into
        // locals for the initializer below.
        var (p, f, m, s) = (play.gameObject, fish.gameObject, more.gameObject, settings.gameObject);
        // Each list stands for one way of coming in, so a piece takes part only if it is added
        // here. The coin plate and the buttons that Build adds later are in none of them.
        page.AddComponent<Menu_TweenUI>(t =>
        {
            t.MoveObj.Add(logo);
            t.ScaleObj.Add(s);
            t.MoveObj_FromDown.Add(p);
            t.MoveObj_FromLeft.Add(f);
            t.MoveObj_FromRight.Add(m);
        });
        return page;
    }

    /// <summary>The coin balance, under the free coins that raise it.</summary>
    private static void CoinPlate(GameObject page)
    {
        // The plate shares the free coins button's x of -400, its top at y 566 being 19 below the
        // button's edge. Inside, the icon ends at x -45 and the text box begins at -42, so a wider
        // icon would run into the number.
        var plate = SceneUi.Box("CoinsPlate", page, -400, 530, 210, 72);
        SceneUi.Sliced(plate, "panel_inner", 28).raycastTarget = false;
        SceneUi.Picture(SceneUi.Box("CoinIcon", plate, -72, 0, 54, 54), "coin", 54, 54).raycastTarget = false;
        var text = SceneUi.Label(SceneUi.Box("TotalCoinsText", plate, 26, 2, 136, 58), "0", 42, SceneUi.Coin);
        plate.AddComponent<CoinBalance>(c => c.coinsText = text);
    }

    private static GameObject SettingsPage(GameObject canvas, out Button close, out Button more)
    {
        var page = SceneUi.Stretch("SettingsPage", canvas);
        // The backdrop catches presses, so the pins behind the page stay put.
        SceneUi.Stretch("Backdrop", page).AddComponent<Image>(i => i.color = new Color(0.02f, 0.06f, 0.12f, 0.72f));
        var panel = SceneUi.Box("SettingsPanel", page, 0, 0, 860, 1100);
        SceneUi.Sliced(panel, "panel", 64);
        ShellUi.TitlePlate(panel, WordIDs.SettingsID, 550, 620);
        close = SceneUi.RoundButton(SettingsCloseButton, panel, 380, 550, 120, "btn_round_red", "icon_close", out _);

        // Rows step down by 190 from y 370, which leaves 20 between buttons of 170. The fifth
        // stands at -390; a sixth at -580 would fall past the panel's lower edge at -550, so
        // another row needs a taller panel or a tighter step.
        var sound = SoundButtonObject.Build(panel, -250, 370, 170);
        Row(panel, "SoundLabel", WordIDs.SoundID, 370);

        var language = SceneUi.RoundButton(LanguageButton, panel, -250, 180, 170, "btn_round_green", "icon_language", out _);
        Row(panel, "LanguageLabel", WordIDs.LanguageID, 180);

        more = SceneUi.RoundButton(SettingsMoreGamesButton, panel, -250, -10, 170, "btn_round_orange", "icon_more_games", out _);
        Row(panel, "MoreGamesLabel", WordIDs.MoreGamesID, -10);

        var patterns = LiquidPatternsSwitch.Build(panel, -250, -200, 170);
        Row(panel, "LiquidPatternsLabel", WordIDs.LiquidPatternsID, -200);

        ControlsPage.Build(page, panel, -250, -390, 150);
        Row(panel, "ControlsLabel", WordIDs.ControlsID, -390);

        // The language panel hangs from the page, not from the settings panel, so it does not ride
        // along when the tween moves that panel, yet it still disappears with the page.
        var languages = ChangeLanguages.BuildPanel(page.transform);
        var opener = language.gameObject.AddComponent<PanelOpener>(o => o.panel = languages.gameObject);
        ShellUi.Pressable(language, opener, static t => t.OpenClicked());
        // Gathered outside the lambda because more is an out parameter, which the initializer
        // could not capture.
        GameObject[] pop = [sound.gameObject, language.gameObject, more.gameObject, patterns.gameObject];
        page.AddComponent<Settings_TweenUI>(t =>
        {
            t.MoveObj.Add(panel);
            t.ScaleObj.AddRange(pop);
        });
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Adds only the words; the caller builds the button and must pass the same y to both. The
    /// label covers x -120 to 340, starting 45 to the right of a 170 wide button centred at -250.
    /// </summary>
    private static void Row(GameObject panel, string name, WordIDs id, float y)
    {
        var label = ShellUi.Word(panel, name, id, 110, y, 460, 110, 58, SceneUi.PanelText);
        label.alignment = TextAnchor.MiddleLeft;
        // The words stay beside their buttons in every language.
        label.GetComponent<LocalizedText>()!.mirrorAlignment = false;
    }

    private static GameObject LoadingPage(GameObject canvas, out Image bar)
    {
        var page = SceneUi.Stretch("LoadingPage", canvas);
        SceneUi.Stretch("Cover", page).AddComponent<Image>(i => i.color = SceneUi.DeepSea);
        SceneUi.Picture(SceneUi.Box("Logo", page, 0, 260, 720, 374), "logo").raycastTarget = false;
        SceneUi.Picture(SceneUi.Box("LoadingRing", page, 0, -220, 160, 160), "loading_ring").gameObject.AddComponent<LoadingSpinner>();
        ShellUi.Word(page, "LoadingText", WordIDs.LoadingID, 0, -420, 900, 90, 52, SceneUi.PanelText);
        var barBg = SceneUi.Box("LoadingBarBg", page, 0, -540, 700, 48);
        barBg.AddComponent<Image>(i => i.color = SceneUi.Panel);
        // The bar grows through fillAmount, not by being resized: at 0.5 it shows 340 of its 680
        // units. It starts at 0, and its box leaves a rim of 10 at the sides and 8 above and below
        // within the background.
        bar = SceneUi.Box("LoadingBar", barBg, 0, 0, 680, 32).AddComponent<Image>(i =>
        {
            i.color = SceneUi.Coin;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.fillAmount = 0;
        });
        // Switched off once complete, so it starts hidden; MenuManager gets both the page and its
        // bar.
        page.SetActive(false);
        return page;
    }
}
