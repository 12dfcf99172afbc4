using System.Collections;
using System.Xml.Linq;
using Marrowlake.Engine.Net;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Remote;

/// <summary>
/// The remote configuration controller. Soon after launch it fetches this game's configuration file and
/// then the category file it shares with the maker's other games, keeps copies of both in the data
/// folder, and holds the values that decide adverts, prompts, the current version and the menu advert.
/// It lives on "AllPopups", kept across scene loads, and every other screen reaches it through
/// <see cref="instance"/>. Its page actions, prompts and small services are in the other half.
/// </summary>
public sealed partial class ORLOConfigs : Component
{
    private static readonly StaticSlot<bool> LowMemorySlot = new(false);

    public static ORLOConfigs? instance { get => ScreenSlot<ORLOConfigs>.Value; set => ScreenSlot<ORLOConfigs>.Value = value; }

    public GameCategory game_category = GameCategory.Puzzle;
    /// <summary>Full address of this game's configuration file (a setting).</summary>
    public string xmlLink = "";
    public string MenuAdImageUrl = "";
    public string MenuAdImageLink = "";
    /// <summary>Address of the category file, chosen when the controller wakes.</summary>
    public string MenuAdUrl = "";
    public string RateLvlNum = "";
    public string RateDescriptionText = "";
    public string ShareLevelNum = "";
    public string ShareDescriptionText = "";
    public string bundleIdentifier = "";
    public int showMenuAd;
    public int showAds;
    public int adsFrequencyInLvls;
    public int adsinLowMemoryRam;
    public string adsinPages = "";
    public float[]? adsInPageType;
    public float[]? RateData;
    public float[]? ShareData;
    public string currentVersionNum = "";
    public string armv7Num = "";
    public string armv64Num = "";

    /// <summary>The machine has little memory (2000 MB or less).</summary>
    public static bool isLowMemoryRam { get => LowMemorySlot.Value; set => LowMemorySlot.Value = value; }

    /// <summary>Machines with this much memory or less count as low-memory.</summary>
    public const long LowMemoryLimitMB = 2000;

    /// <summary>True once the configuration file has been read to its end in this run.</summary>
    public bool ConfigurationRead { get; private set; }
    /// <summary>True once the category file's menu advert has been read in this run.</summary>
    public bool CategoryRead { get; private set; }

    protected override void Awake()
    {
        instance = this;
        var path = GameCategoryFiles.PathOf(game_category);
        MenuAdUrl = path.Length == 0 ? "" : WebAddress.Combine(RemoteSettings.Current.FileServerBase, path);
        GetSystemMemorySize();
    }

    protected override void Start()
    {
        Platform.KeepAwake.Set(true);
        var device = Platform.Device;
        currentVersionNum = device.VersionName;
        Log.Info("currentversion number::" + currentVersionNum);
        bundleIdentifier = device.PackageIdentifier;
        StartXMLDownloading();
        StartUpPrompts();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>True when the machine reports a network connection (cable, wireless or tethered).</summary>
    public bool isWifi_OR_Data_Availble() => Platform.Network.IsReachable;

    public void GetSystemMemorySize()
    {
        isLowMemoryRam = Platform.Device.SystemMemoryMB <= LowMemoryLimitMB;
    }

    public void StartXMLDownloading()
    {
        if (isWifi_OR_Data_Availble()) StartCoroutine(DownloadXMLFromServer());
        else Log.Info("no network: the configuration is not fetched in this run");
    }

    public IEnumerator DownloadXMLFromServer()
    {
        yield return new WaitForSeconds(0.1f);
        var transfer = WebDownloader.Current.FetchTextAsync(xmlLink);
        yield return transfer;
        var result = transfer.Result;
        if (!result.Ok)
        {
            Log.Warn("configuration download failed: " + result.Error);
            yield break;
        }
        GetXMlData(result.Body!);
    }

    /// <summary>Keeps the downloaded configuration and reads it; a complete read starts the category download.</summary>
    public void GetXMlData(string text) => GetXMlData(new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>The body as it arrived: its bytes are decoded by the encoding it declares, and saved as they are.</summary>
    public void GetXMlData(byte[] body)
    {
        if (!SavedCopies.TryAccept(SavedCopies.ConfigFile, SavedCopies.ConfigRoot, body, out var doc)) return;
        if (ReadConfiguration(doc))
        {
            ConfigurationRead = true;
            StartCoroutine(GetMenuAdXmlData());
        }
    }

    private bool ReadConfiguration(XDocument doc)
    {
        var x = new XmlFields(doc, SavedCopies.ConfigFile);
        if (!x.Text("GameVersion", "armv7", out var v7)) return false;
        armv7Num = v7;
        Log.Info("armv7VersionNum from Xml:" + armv7Num);
        if (!x.Text("GameVersion", "armv64", out var v64)) return false;
        armv64Num = v64;
        Log.Info("armv64VersionNum from Xml:" + armv64Num);

        if (!x.Whole("ShowAds", "showMenuAd", out var menuAd)) return false;
        showMenuAd = menuAd;
        if (!x.Whole("ShowAds", "AdsActive", out var active)) return false;
        showAds = active;
        if (!x.Whole("ShowAds", "AdsInLowMemoryRam", out var lowRam)) return false;
        adsinLowMemoryRam = lowRam;
        if (!x.Whole("ShowAds", "AdsFrequencyInLevels", out var freq)) return false;
        adsFrequencyInLvls = freq;

        if (!x.Text("AdsInPages", "pagetype", out var pages)) return false;
        adsinPages = pages;
        if (!x.Reals(pages, '_', "pagetype", out var switches)) return false;
        adsInPageType = switches;

        if (!x.Text("RateUs", "RateLevelNum", out var rate)) return false;
        RateLvlNum = rate;
        if (!x.Reals(rate, ' ', "RateLevelNum", out var rateLevels)) return false;
        RateData = rateLevels;
        if (!x.Text("RateUs", "RateDescription", out var rateText)) return false;
        RateDescriptionText = rateText;

        if (!x.Text("ShareUs", "ShareLevelNum", out var share)) return false;
        ShareLevelNum = share;
        if (!x.Reals(share, ' ', "ShareLevelNum", out var shareLevels)) return false;
        ShareData = shareLevels;
        if (!x.Text("ShareUs", "ShareDescription", out var shareText)) return false;
        ShareDescriptionText = shareText;
        return true;
    }

    public IEnumerator GetMenuAdXmlData()
    {
        yield return new WaitForSeconds(0.1f);
        var transfer = WebDownloader.Current.FetchTextAsync(MenuAdUrl);
        yield return transfer;
        var result = transfer.Result;
        if (!result.Ok)
        {
            Log.Warn("category download failed: " + result.Error);
            yield break;
        }
        if (!SavedCopies.TryAccept(SavedCopies.CategoryFile, SavedCopies.CategoryRoot, result.Body!, out var doc)) yield break;
        var x = new XmlFields(doc, SavedCopies.CategoryFile);
        if (!x.Text("commongame", "MenuAdImageurl", out var imageUrl)) yield break;
        MenuAdImageUrl = imageUrl;
        if (!x.Text("commongame", "MenuAdImgLink", out var link)) yield break;
        MenuAdImageLink = link;
        CategoryRead = true;
        StartCoroutine(DownloadMenuAdImage());
    }

    /// <summary>Puts the menu advert's picture on its image; a picture that cannot be had leaves the scene's look.</summary>
    public IEnumerator DownloadMenuAdImage()
    {
        var web = WebDownloader.Current;
        var transfer = web.FetchPictureAsync(MenuAdImageUrl);
        yield return transfer;
        if (RemotePictures.TryMake(transfer.Result, web.Limits, "menu advert", out var sprite))
            PutMenuAdPicture(sprite);
    }
}
