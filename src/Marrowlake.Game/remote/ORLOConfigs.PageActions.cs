using Marrowlake.Game.Level;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Remote;

/// <summary>
/// The acting half of the remote configuration controller: page actions (interstitials, the menu
/// advert), the first-run and update prompts, and the small services many screens call.
/// </summary>
public sealed partial class ORLOConfigs : ISharedPages
{
    private static readonly StaticSlot<string> WelcomeBonusKey = new(PrefKeys.WelcomeBonus);
    private static readonly StaticSlot<string> UserAgreementKey = new(PrefKeys.UserAgreement);
    private static readonly StaticSlot<bool> MenuAdShownSlot = new(false);

    /// <summary>Seconds from the menu page action to the menu advert.</summary>
    public float menuAdDelay = 2f;
    /// <summary>Coins of the welcome bonus.</summary>
    public int WelcomeBonus = 500;
    /// <summary>Shows the menu advert's picture.</summary>
    public Image? MenuAdImage;
    /// <summary>The menu advert's close button, hidden until the advert has been up for a moment.</summary>
    public Image? menuAd_CloseBtn;
    public GameObject? welcomeBonusPopup;
    public GameObject? loadingPage;
    public GameObject? menuAdPopup;
    public GameObject? UserAgreementPage;
    public GameObject? updateGamePopup;

    /// <summary>Preference keys of the two first-run prompts; each holds "true" once its prompt is done.</summary>
    public static string welcomeBonus { get => WelcomeBonusKey.Value; set => WelcomeBonusKey.Value = value; }
    public static string useragreement { get => UserAgreementKey.Value; set => UserAgreementKey.Value = value; }
    /// <summary>The menu advert has been shown in this run.</summary>
    public static bool isMenuAdShown { get => MenuAdShownSlot.Value; set => MenuAdShownSlot.Value = value; }

    /// <summary>Level-selection page actions so far in this run.</summary>
    public int levelCompleteCount;

    private void PutMenuAdPicture(Sprite sprite) => RemotePictures.Put(MenuAdImage, sprite);

    // ---- page actions ----------------------------------------------------------------------------

    public void RunActions(Pagetype page, int lvlNum, int lvlScore)
    {
        if (!isWifi_OR_Data_Availble()) return;
        switch (page)
        {
            case Pagetype.menu:
                DisableLoadingPage();
                if (showMenuAd == 1 && isWifi_OR_Data_Availble()) Invoke(nameof(ShowMenuAd), menuAdDelay);
                if (showAds == 1 && PageSwitchOn(0)) ShowInterstitialAds();
                break;
            case Pagetype.levelselection:
                levelCompleteCount++;
                if (lvlNum > 5 || LevelChoice.isRetryLevel) ShowInterstitialAds();
                else if (adsFrequencyInLvls != 0 && levelCompleteCount % adsFrequencyInLvls == 0) ShowInterstitialAds();
                break;
            case Pagetype.upgrade:
                if (showAds == 1 && PageSwitchOn(2)) ShowInterstitialAds();
                break;
            case Pagetype.playarea:
                AdService.IfLive(static a => a.RequestInterstitial());
                break;
            case Pagetype.levelfail:
                if (showAds == 1 && PageSwitchOn(4)) ShowInterstitialAds();
                break;
            case Pagetype.pause:
                if (showAds == 1 && PageSwitchOn(5)) ShowInterstitialAds();
                break;
            case Pagetype.levelcomplete:
            case Pagetype.none:
                break;
        }
    }

    /// <summary>A page switch is on when it is present and exactly 1.</summary>
    public bool PageSwitchOn(int entry) => adsInPageType is { } s && entry < s.Length && s[entry] == 1f;

    public void ShowInterstitialAds() => AdService.IfLive(static a => a.PresentInterstitial());

    // ---- start-up and update prompts -------------------------------------------------------------

    private void StartUpPrompts()
    {
        if (PlayerPrefs.GetString(useragreement, "") != "true") Invoke(nameof(ShowUserAgreement), 1f);
        else Destroy(UserAgreementPage);
    }

    public void ShowUserAgreement()
    {
        DisableLoadingPage();
        if (Live.Is(UserAgreementPage)) UserAgreementPage!.SetActive(true);
    }

    public void ShowWelcomeBonusPopup()
    {
        if (PlayerPrefs.GetString(welcomeBonus, "") != "true")
        {
            DisableLoadingPage();
            if (Live.Is(welcomeBonusPopup)) welcomeBonusPopup!.SetActive(true);
        }
        else Destroy(welcomeBonusPopup);
    }

    /// <summary>The version check: an outdated game shows the update popup; a current one runs the menu page action.</summary>
    public void ShowGameUpdatePopup()
    {
        Log.Info("Current version Number::" + currentVersionNum + " armv7Num::" + armv7Num);
        bool noVersions = string.IsNullOrEmpty(armv7Num) && string.IsNullOrEmpty(armv64Num);
        if (noVersions || string.Equals(currentVersionNum, armv7Num, StringComparison.Ordinal)
                       || string.Equals(currentVersionNum, armv64Num, StringComparison.Ordinal))
        {
            Destroy(updateGamePopup);
            RunActions(Pagetype.menu, 0, 0);
        }
        else
        {
            Log.Info("New version of update is available. please update the game");
            if (Live.Is(updateGamePopup)) updateGamePopup!.SetActive(true);
        }
    }

    // ---- menu advert -----------------------------------------------------------------------------

    public void ShowMenuAd()
    {
        if (showMenuAd != 1 || isMenuAdShown) return;
        if (Live.Is(menuAdPopup)) menuAdPopup!.SetActive(true);
        isMenuAdShown = true;
        Invoke(nameof(EnableMenuADCloseBtn), 3f);
    }

    public void EnableMenuADCloseBtn()
    {
        if (!Live.Is(menuAd_CloseBtn)) return;
        var button = menuAd_CloseBtn!.gameObject;
        button.SetActive(true);
        Tween.ScaleTo(button, TweenArgs.New.X(1).Y(1).Time(0.35f).Ease(EaseType.spring));
    }

    public void MenuAdClicked()
    {
        Platform.Opener.Open(MenuAdImageLink);
        HideMenuAd();
    }

    public void Close_MenuAd() => HideMenuAd();

    private void HideMenuAd()
    {
        if (Live.Is(menuAdPopup)) menuAdPopup!.SetActive(false);
    }

    // ---- services for other screens --------------------------------------------------------------

    public void ShowloadingPage()
    {
        if (Live.Is(loadingPage)) loadingPage!.SetActive(true);
    }

    public void DisableLoadingPage()
    {
        if (Live.Is(loadingPage)) loadingPage!.SetActive(false);
    }

    // The level scene asks every controller it finds; only the live one answers.
    void ISharedPages.ShowloadingPage() { if (instance == this) ShowloadingPage(); }
    void ISharedPages.DisableLoadingPage() { if (instance == this) DisableLoadingPage(); }
    void ISharedPages.ShowMoreGames() { if (instance == this) ShowMoreGames(); }

    void ISharedPages.DropFirstRunPopups()
    {
        if (instance != this) return;
        Destroy(welcomeBonusPopup);
        Destroy(updateGamePopup);
    }

    /// <summary>Adds coins to the player's total; the fish screen, when live, shows the new total.</summary>
    public static void AddCoinsInPages(int coins)
    {
        int total = GameEnums.AddCoins(coins);
        Answering<IShowsCoinTotal>.Each(f => f.ShowCoinTotal(total));
    }

    public void ShowToast(string text) => Platform.Toasts.Show(text);

    public void ShowMoreGames()
    {
        var mg = ORLOMoreGames.instance;
        Platform.Opener.Open(Live.Is(mg) ? mg!.playStoreMGLink : RemoteSettings.Current.MakerStorePage);
    }

    public void RateOurGame() => Platform.Opener.Open(StorePage.DetailsAddress(RemoteSettings.Current.StoreDetailsAddress, bundleIdentifier));

    public void ShareOurGame()
    {
        var share = ShareApp._instance;
        if (Live.Is(share)) { share!.ShareText(); return; }
        // No share facility in this scene set: share the store page ourselves.
        var body = "Hey..! PLAY THIS AWESOME GAME. GET IT ON THE PLAYSTORE AT LINK @ "
                   + StorePage.DetailsAddress(RemoteSettings.Current.StoreDetailsAddress, bundleIdentifier);
        Platform.Share.Share(Platform.Device.DisplayName, body);
    }

    public void TermsOfService() => Platform.Opener.Open(RemoteSettings.Current.LicenceAgreementAddress);
    public void PrivacyPolicy() => Platform.Opener.Open(RemoteSettings.Current.PrivacyPolicyAddress);

    /// <summary>Loads the scene of the newest unlocked level; a level outside 1 to 50 loads nothing.</summary>
    public void LoadInGameScene()
    {
        var scene = SceneCatalogue.SceneOf(GameEnums.LevelsUnlocked);
        if (scene is null) return;
        NewestLevel.MakeCurrent();
        SceneManager.LoadScene(scene);
    }
}
