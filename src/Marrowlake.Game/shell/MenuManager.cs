using System.Collections;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Shell;

/// <summary>
/// The main menu: the menu page with Play, the fish screen, more games and settings, the settings page, and the
/// menu's own loading page that covers the way into a level. When the menu starts it takes down the first-run
/// loading page and puts up a promoted game's icon.
/// </summary>
public sealed class MenuManager : Component
{
    public const string FishUpgradeScene = "FishUpgrade";
    /// <summary>Seconds between Play and the level scene, so the loading page is drawn first.</summary>
    public const float PlayDelay = 0.1f;
    /// <summary>Fill per second of the menu's loading bar.</summary>
    public const float FillSpeed = 0.35f;

    private static readonly StaticSlot<bool> FromMenuSlot = new(false);

    /// <summary>The live menu controller.</summary>
    public static MenuManager? instance { get => ScreenSlot<MenuManager>.Value; set => ScreenSlot<MenuManager>.Value = value; }

    /// <summary>Set when the fish screen is opened from the menu.</summary>
    public static bool fromMenu { get => FromMenuSlot.Value; set => FromMenuSlot.Value = value; }

    public GameObject? menuPage;
    public GameObject? settingsPage;
    public GameObject? loadingPage;
    public Image? loadingBar;

    private bool fillLoadingBar;

    protected override void OnEnable()
    {
        instance = this;
        // The menu's decorative pins open the original puzzle only while a menu is up, behind its loading page.
        var pins = MenuPinLink.Current;
        pins.IsMenuLive = static () => Live.Is(instance);
        pins.ShowLoadingPage = static () =>
        {
            var menu = instance;
            if (Live.Is(menu) && Live.Is(menu!.loadingPage)) menu.loadingPage!.SetActive(true);
        };
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.DisableLoadingPage();
        var more = ORLOMoreGames.instance;
        if (Live.Is(more)) more!.EnableRandomMGIcon();
    }

    public void PlayBtnClicked()
    {
        SetShown(loadingPage, true);
        HidePromotedIcon();
        StartCoroutine(LoadLevelSoon());
    }

    private IEnumerator LoadLevelSoon()
    {
        yield return new WaitForSeconds(PlayDelay);
        LoadInGameScene();
    }

    /// <summary>The newest unlocked level's scene; nothing when the stored number is not a level.</summary>
    public void LoadInGameScene() => NewestLevel.LoadScene();

    public void SettingsBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        HidePromotedIcon();
        OpenSettings();
    }

    public void Settings_CloseBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        var more = ORLOMoreGames.instance;
        if (Live.Is(more)) more!.EnableRandomMGIcon();
        OpenMenu();
    }

    public void OpenSettings()
    {
        SetShown(menuPage, false);
        SetShown(settingsPage, true);
    }

    public void OpenMenu()
    {
        SetShown(settingsPage, false);
        SetShown(menuPage, true);
    }

    public void Setings_MoreGames()
    {
        SoundManager.PlayButtonSoundIfLive();
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.ShowMoreGames();
    }

    /// <summary>The level editor's scene, by name: the editor sits above the menu and is reached only through the scene list.</summary>
    public const string EditorScene = "EditorScene";

    public void EditorBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        SceneManager.LoadScene(EditorScene);
    }

    public void FishSelectionBtnCLicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        fromMenu = true;
        SceneManager.LoadScene(FishUpgradeScene);
    }

    /// <summary>The "My levels" page's scene, by name: it sits above the menu and is reached only through the scene list.</summary>
    public const string MyLevelsScene = "MyLevelsScene";

    public void MyLevelsBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        SceneManager.LoadScene(MyLevelsScene);
    }

    public void MakeFillBArLoad() => fillLoadingBar = true;

    protected override void Update()
    {
        if (!fillLoadingBar || !Live.Is(loadingBar)) return;
        float fill = loadingBar!.fillAmount + App.Current.Time.deltaTime * FillSpeed;
        if (fill >= 1f)
        {
            loadingBar.fillAmount = 1f;
            fillLoadingBar = false;
        }
        else loadingBar.fillAmount = fill;
    }

    private static void HidePromotedIcon()
    {
        var more = ORLOMoreGames.instance;
        if (Live.Is(more)) more!.DisableRandomMGIcon();
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go)) go!.SetActive(shown);
    }
}
