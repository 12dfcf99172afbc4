/*
 * Waits briefly after start, downloads the category file whose address the live ORLOConfigs holds,
 * and copies links, picture addresses and download counts into numbered fields, one set per game.
 * Each game read also starts two picture downloads that finish independently of the text.
 * Separately, Update polls the back key and opens one of two popups, judging by the network state
 * and by whether a download count has been stored. The button handlers then close that popup,
 * quit, or open a store address. The flag isInExitPage links the two sides: Update raises it, and
 * the close handlers lower it.
 */
using System.Collections;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Net;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Remote;

/// <summary>
/// The page the back key opens, asking whether to quit. Online, once the category file has named the maker's
/// games, it shows the with-internet popup, which promotes three of them and offers a rate button; offline,
/// or with no game to promote, the plain one. It watches the back key every frame.
/// </summary>
public sealed class ExitPage : Component, IWantsNextInterstitial
{
    public static ExitPage? _instance { get => ScreenSlot<ExitPage>.Value; set => ScreenSlot<ExitPage>.Value = value; }

    public const int Games = 3;
    /// <summary>Seconds after start before the category file is fetched.</summary>
    public const float FetchDelay = 1.5f;
    /// <summary>The page switch of the exit page.</summary>
    public const int PageSwitch = 3;

    public Text? DownloadText1, DownloadText2, DownloadText3;
    public GameObject? exitWithInternetPopup;
    public GameObject? exitwithoutInternetPopup;
    public string MenuAdUrl = "";
    public Image? ExitAdImg1, ExitAdImg2, ExitAdImg3;
    public Image? ExitAdIcon1, ExitAdIcon2, ExitAdIcon3;
    public string ExitAdImgLink1 = "", ExitAdImgLink2 = "", ExitAdImgLink3 = "";
    public string ExitAdImgUrl1 = "", ExitAdImgUrl2 = "", ExitAdImgUrl3 = "";
    public string ExitAdIconUrl1 = "", ExitAdIconUrl2 = "", ExitAdIconUrl3 = "";
    /// <summary>
    /// Null means the game has not been read, and HasPromotedGames relies on that, so an initial ""
    /// here would make it true from the start.
    /// </summary>
    public string? noOfDownloads1, noOfDownloads2, noOfDownloads3;
    public bool isInExitPage;

    /// <summary>
    /// Both conditions matter: a page that has lost the slot to a newer instance answers false even
    /// if its own flag is still set.
    /// </summary>
    bool IWantsNextInterstitial.WantsNextInterstitial => _instance == this && isInExitPage;


    protected override void Start()
    {
        _instance = this;
        StartCoroutine(LoadPromotedGames());
    }

    protected override void OnDestroy()
    {
        // The slot is cleared only if it still holds this page, so a late destroy cannot wipe out
        // a newer page that has already registered.
        if (_instance == this) _instance = null;
    }

    private IEnumerator LoadPromotedGames()
    {
        yield return new WaitForSeconds(FetchDelay);
        var configs = ORLOConfigs.instance;
        // ORLOConfigs builds this address in its Awake, so it does not depend on that controller's
        // own downloads having finished.
        MenuAdUrl = Live.Is(configs) ? configs!.MenuAdUrl : "";
        if (!Platform.Network.IsReachable)
        {
            // With no connection the transfer can only fail; the popup keeps the scene's pictures.
            Log.Info("exit page: no network, promoted games not fetched");
            yield break;
        }
        var transfer = WebDownloader.Current.FetchTextAsync(MenuAdUrl);
        yield return transfer;
        var result = transfer.Result;
        if (!result.Ok)
        {
            Log.Info("exit page: category file not fetched: " + result.Error);
            yield break;
        }
        // Uses the same file name and root as ORLOConfigs does for its menu advert, so a change to
        // either constant affects both readers.
        if (!SavedCopies.TryAccept(SavedCopies.CategoryFile, SavedCopies.CategoryRoot, result.Body!, out var doc)) yield break;
        ReadGames(new XmlFields(doc, SavedCopies.CategoryFile));
        // Runs even when ReadGames stopped early, so labels of games not read are blanked rather
        // than left with the scene's text.
        AssignGameNameAndDownloadsForExitpage();
    }

    /// <summary>
    /// Reads games in order and stops at the first missing attribute, keeping what was stored
    /// before. If game 2 has no icon, game 1 stays complete with its pictures loading, while games
    /// 2 and 3 keep null counts.
    /// </summary>
    private void ReadGames(XmlFields x)
    {
        for (int n = 1; n <= Games; n++)
        {
            var el = "ExitAd" + n;
            // The attributes as each element writes them: the first game lists its link first.
            string link, url;
            if (n == 1)
            {
                if (!x.Text(el, "ExitAdImageLink1", out link)) return;
                if (!x.Text(el, "ExitAdImageUrl1", out url)) return;
            }
            else
            {
                if (!x.Text(el, "ExitAdImageUrl" + n, out url)) return;
                if (!x.Text(el, "ExitAdImageLink" + n, out link)) return;
            }
            // All four attributes are read before SetGame, so a game is stored whole or not at
            // all.
            if (!x.Text(el, $"ExitAd{n}Icon", out var icon)) return;
            if (!x.Text(el, "noOfDownloads", out var downloads)) return;
            SetGame(n, link, url, icon, downloads);
            StartCoroutine(FetchPicture(url, n switch { 1 => ExitAdImg1, 2 => ExitAdImg2, _ => ExitAdImg3 }, "ExitAdImg" + n));
            StartCoroutine(FetchPicture(icon, n switch { 1 => ExitAdIcon1, 2 => ExitAdIcon2, _ => ExitAdIcon3 }, "ExitAdIcon" + n));
        }
    }

    /// <summary>True once at least one promoted game has been read from the category file.</summary>
    public bool HasPromotedGames => noOfDownloads1 is not null || noOfDownloads2 is not null || noOfDownloads3 is not null;

    private void SetGame(int n, string link, string url, string icon, string downloads)
    {
        switch (n)
        {
            case 1: ExitAdImgLink1 = link; ExitAdImgUrl1 = url; ExitAdIconUrl1 = icon; noOfDownloads1 = downloads; break;
            case 2: ExitAdImgLink2 = link; ExitAdImgUrl2 = url; ExitAdIconUrl2 = icon; noOfDownloads2 = downloads; break;
            case 3: ExitAdImgLink3 = link; ExitAdImgUrl3 = url; ExitAdIconUrl3 = icon; noOfDownloads3 = downloads; break;
        }
    }

    /// <summary>
    /// Waits for one picture and puts it on its image; if no sprite can be made, the target is left
    /// untouched.
    /// </summary>
    private IEnumerator FetchPicture(string address, Image? target, string what)
    {
        var web = WebDownloader.Current;
        var transfer = web.FetchPictureAsync(address);
        yield return transfer;
        if (RemotePictures.TryMake(transfer.Result, web.Limits, what, out var sprite))
            RemotePictures.Put(target, sprite);
    }

    public void AssignGameNameAndDownloadsForExitpage()
    {
        if (Live.Is(DownloadText1)) DownloadText1!.text = noOfDownloads1 ?? "";
        if (Live.Is(DownloadText2)) DownloadText2!.text = noOfDownloads2 ?? "";
        if (Live.Is(DownloadText3)) DownloadText3!.text = noOfDownloads3 ?? "";
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // An open page takes the key press first, so one press never both closes a page and opens
        // the exit popup.
        if (ClosesOnBackKey.CloseOpenPage()) return;
        // Set before the interstitial request below, so WantsNextInterstitial is already true when
        // the advert service is called.
        isInExitPage = true;
        if (!Platform.Network.IsReachable)
        {
            Show(exitwithoutInternetPopup, true);
            return;
        }
        // Reached only when online, since the offline branch has returned; the popup is shown
        // whether or not an advert was allowed.
        if (StoreXmlValues.InterstitialAllowed(PageSwitch)) AdService.IfLive(static a => a.PresentInterstitial());
        // Online but with no promoted game read (the category file did not come), the promotion popup would
        // be three empty frames: ask the plain question instead.
        Show(HasPromotedGames ? exitWithInternetPopup : exitwithoutInternetPopup, true);
    }

    public void Yes()
    {
        SoundManager.PlayButtonSoundIfLive();
        Platform.Quit();
    }

    public void ExitWithInternet_NoBtnClicked() => CloseWith();
    public void CloseExitWithInternet() => CloseWith();
    public void ExitWithoutInternet_NoBtnClicked() => CloseWithout();
    public void CloseExitWithoutInternet() => CloseWithout();

    private void CloseWith()
    {
        SoundManager.PlayButtonSoundIfLive();
        isInExitPage = false;
        Show(exitWithInternetPopup, false);
    }

    /// <summary>
    /// Also serves the online case with no promoted game, because Update shows this same popup
    /// then.
    /// </summary>
    private void CloseWithout()
    {
        SoundManager.PlayButtonSoundIfLive();
        isInExitPage = false;
        Show(exitwithoutInternetPopup, false);
    }

    public void RateOurGameBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        var configs = ORLOConfigs.instance;
        // With a live controller the id is the one its Start copied from the device; otherwise the
        // device is asked directly.
        var id = Live.Is(configs) ? configs!.bundleIdentifier : Platform.Device.PackageIdentifier;
        Platform.Opener.Open(StorePage.DetailsAddress(RemoteSettings.Current.StoreDetailsAddress, id));
    }

    public void Game1Clicked() => OpenGame(ExitAdImgLink1);
    public void Game2Clicked() => OpenGame(ExitAdImgLink2);
    public void Game3Clicked() => OpenGame(ExitAdImgLink3);

    private static void OpenGame(string link)
    {
        SoundManager.PlayButtonSoundIfLive();
        Platform.Opener.Open(link);
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (Live.Is(go)) go!.SetActive(shown);
    }
}
