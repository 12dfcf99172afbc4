using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Ads;

namespace Marrowlake.Game.Core;

/// <summary>
/// The game's one way to the advert network: it starts the network, asks for interstitials one at a time,
/// shows them and rewarded videos when the network has one, and turns the network's notices into the
/// game's rules. The first service of a run survives scene loads; copies in later scenes remove themselves.
/// </summary>
public sealed class AdService : Component
{
    private static readonly StaticSlot<bool> StartedSlot = new(false);

    public static AdService? instance { get => ScreenSlot<AdService>.Value; set => ScreenSlot<AdService>.Value = value; }

    /// <summary>An interstitial has been asked for and has not been closed (or failed) since.</summary>
    public bool isInterstitialRequested;

    /// <summary>Interstitial ready notices since start-up.</summary>
    public int interstitialReadyCount;

    /// <summary>Times the game asked for an interstitial to be loaded, and to be shown, since start-up, whether
    /// or not the network was asked in turn (one is already on its way; none is ready to show).</summary>
    public int requestInterstitialCalls, presentInterstitialCalls;

    private SimulatedAdNetwork? _network;

    private SimulatedAdNetwork Network => _network ??= SimulatedAdNetwork.Current;

    /// <summary>Runs <paramref name="call"/> on the live service; skipped when there is none.</summary>
    public static void IfLive(Action<AdService> call)
    {
        var a = instance;
        if (Live.Is(a)) call(a!);
    }

    protected override void Awake()
    {
        if (Live.Is(instance) && instance != this)
        {
            Log.Info("AdService: a second copy removed itself");
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        var n = Network;
        n.InterstitialReady += OnInterstitialReady;
        n.InterstitialClosed += OnInterstitialClosed;
        n.InterstitialLoadFailed += OnInterstitialLoadFailed;
        n.RewardedVideoRewarded += OnRewarded;
        n.InterstitialOpened += OnInterstitialOpened;
        n.InterstitialShowFailed += OnInterstitialShowFailed;
        n.InterstitialClicked += OnInterstitialClicked;
        n.RewardedVideoAvailabilityChanged += OnVideoAvailabilityChanged;
        n.RewardedVideoOpened += OnVideoOpened;
        n.RewardedVideoClosed += OnVideoClosed;
        n.RewardedVideoShowFailed += OnVideoShowFailed;
    }

    protected override void Start()
    {
        if (instance == this) RequestInterstitial();
    }

    protected override void OnDestroy()
    {
        if (_network is not { } n) return;
        n.InterstitialReady -= OnInterstitialReady;
        n.InterstitialClosed -= OnInterstitialClosed;
        n.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        n.RewardedVideoRewarded -= OnRewarded;
        n.InterstitialOpened -= OnInterstitialOpened;
        n.InterstitialShowFailed -= OnInterstitialShowFailed;
        n.InterstitialClicked -= OnInterstitialClicked;
        n.RewardedVideoAvailabilityChanged -= OnVideoAvailabilityChanged;
        n.RewardedVideoOpened -= OnVideoOpened;
        n.RewardedVideoClosed -= OnVideoClosed;
        n.RewardedVideoShowFailed -= OnVideoShowFailed;
    }

    // ---- operations ----------------------------------------------------------------------------------

    /// <summary>
    /// Starts the network once a run: rewards reported to the game itself, the application key from the
    /// settings, then the standard banner at the top of the screen, which stays for good.
    /// </summary>
    public void StartAdService()
    {
        if (StartedSlot.Value) return;
        StartedSlot.Value = true;
        var n = Network;
        n.SetClientSideRewards(true);
        n.Start(RemoteSettings.Current.AdvertAppKey);
        n.LoadBanner(BannerSize.Standard, BannerPosition.Top);
    }

    /// <summary>The game was paused or resumed.</summary>
    public void SetAdsPaused(bool paused) => Network.OnApplicationPause(paused);

    /// <summary>Asks for one interstitial unless one is already asked for.</summary>
    public void RequestInterstitial()
    {
        requestInterstitialCalls++;
        if (isInterstitialRequested) return;
        isInterstitialRequested = true;
        Network.LoadInterstitial();
    }

    /// <summary>Shows the loaded interstitial, if the network has one ready; otherwise nothing.</summary>
    public void PresentInterstitial()
    {
        presentInterstitialCalls++;
        if (Network.IsInterstitialReady) Network.ShowInterstitial();
    }

    /// <summary>Shows a rewarded video, if one is available; otherwise nothing, and the player is told nothing.</summary>
    public void PresentRewardedVideo()
    {
        if (Network.IsRewardedVideoAvailable) Network.ShowRewardedVideo();
    }

    // ---- notices -------------------------------------------------------------------------------------

    private void OnInterstitialReady()
    {
        interstitialReadyCount++;
        Log.Info("AdService: interstitial ready");
        if (interstitialReadyCount != 1) return;
        // The very first advert of a run may greet the player, if the configuration asks for it.
        if (AdvertSwitches.GreetsWithFirstAdvert) PresentInterstitial();
    }

    private void OnInterstitialClosed()
    {
        isInterstitialRequested = false;
        Log.Info("AdService: interstitial closed");
        if (Answering<IWantsNextInterstitial>.All().Any(static p => p.WantsNextInterstitial)) RequestInterstitial();
    }

    // A failed load would otherwise leave the request outstanding for the rest of the run, and no
    // interstitial could ever be asked for again; clearing it lets the next caller try afresh.
    private void OnInterstitialLoadFailed(AdError error)
    {
        isInterstitialRequested = false;
        Log.Info($"AdService: interstitial failed to load ({error})");
    }

    private void OnRewarded(AdReward reward)
    {
        var r = Answering<IPaysRewardedVideo>.All().FirstOrDefault(static r => r.PaysRewardedVideo);
        if (r is not null) r.OnVideoCompleteSuccessEvent();
        else Log.Info("AdService: a reward was earned with no reward button live; nothing given");
    }

    private void OnInterstitialOpened() => Log.Info("AdService: interstitial opened");
    private void OnInterstitialShowFailed(AdError error) => Log.Info($"AdService: interstitial failed to show ({error})");
    private void OnInterstitialClicked() => Log.Info("AdService: interstitial clicked");
    private void OnVideoAvailabilityChanged(bool available) => Log.Info($"AdService: rewarded video available: {available}");
    private void OnVideoOpened() => Log.Info("AdService: rewarded video opened");
    private void OnVideoClosed() => Log.Info("AdService: rewarded video closed");
    private void OnVideoShowFailed(AdError error) => Log.Info($"AdService: rewarded video failed to show ({error})");
}
