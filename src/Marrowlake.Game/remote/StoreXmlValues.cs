using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Remote;

/// <summary>
/// The cached configuration record that screens read during play. It copies the controller's values
/// once, 2.2 s after it starts; a configuration that arrives later does not reach it in that run, so
/// every screen sees one consistent set of switches for the whole run.
/// </summary>
public sealed class StoreXmlValues : Component, IAdvertSwitches
{
    public static StoreXmlValues? instance { get => ScreenSlot<StoreXmlValues>.Value; set => ScreenSlot<StoreXmlValues>.Value = value; }

    /// <summary>Seconds after start when the values are copied.</summary>
    public const float CopyDelay = 2.2f;

    public int showMenuAd;
    public int adsActive;
    public int adsFrequencyInLevels;
    public int showLcAd;
    public List<float> adsinpages = new();
    public List<float> rateInPages = new();
    public List<float> shareInPages = new();
    public bool isLowMemoryDevice;

    /// <summary>True once the copy has been taken.</summary>
    public bool Copied { get; private set; }

    protected override void Awake() => instance = this;

    protected override void Start() => Invoke(nameof(GetXMLValues), CopyDelay);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void GetXMLValues()
    {
        Copied = true;
        var c = ORLOConfigs.instance;
        if (Live.Is(c))
        {
            showMenuAd = c!.showMenuAd;
            adsActive = c.showAds;
            adsFrequencyInLevels = c.adsFrequencyInLvls;
        }
        var mg = ORLOMoreGames.instance;
        if (Live.Is(mg)) showLcAd = mg!.showLcAd;
        if (Live.Is(c))
        {
            Append(adsinpages, c!.adsInPageType, 6);
            Append(rateInPages, c.RateData, 3);
            Append(shareInPages, c.ShareData, 3);
        }
        isLowMemoryDevice = ORLOConfigs.isLowMemoryRam;
    }

    private static void Append(List<float> into, float[]? from, int count)
    {
        if (from is null) return;
        for (int i = 0; i < count && i < from.Length; i++) into.Add(from[i]);
    }

    bool IAdvertSwitches.AdvertsActive => instance == this && adsActive == 1;
    bool IAdvertSwitches.GreetsWithFirstAdvert => instance == this && adsActive == 1 && PageSwitchOn(0);
    bool IAdvertSwitches.AllowsInterstitial(int pageSwitch) => instance == this && InterstitialAllowed(pageSwitch);

    /// <summary>Page switch <paramref name="entry"/> is present and exactly 1.</summary>
    public bool PageSwitchOn(int entry) => entry >= 0 && entry < adsinpages.Count && adsinpages[entry] == 1f;

    /// <summary>
    /// The test every screen that shows its own interstitial makes: adverts active, its page switch on,
    /// and not a low-memory machine. False when there is no live record.
    /// </summary>
    public static bool InterstitialAllowed(int pageSwitch)
    {
        var r = instance;
        return Live.Is(r) && r!.adsActive == 1 && r.PageSwitchOn(pageSwitch) && !r.isLowMemoryDevice;
    }
}
