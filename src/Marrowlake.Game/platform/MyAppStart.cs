using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Integration;

/// <summary>
/// Starts the advert network once, when its scene starts, and for as long as it lives tells the advert
/// service when the game is paused (the window loses focus or is minimised) and resumed. The banner's
/// notices only go to the log.
/// </summary>
public sealed class MyAppStart : Component
{
    private static readonly StaticSlot<bool> StartedSlot = new(false);

    private SimulatedAdNetwork? _network;
    private bool _listening;

    protected override void Start()
    {
        // Only the first of a run starts anything: a copy in a later scene would only say it all twice.
        if (StartedSlot.Value) return;
        StartedSlot.Value = true;

        var n = _network = SimulatedAdNetwork.Current;
        n.SetClientSideRewards(true);
        Log.Info("MyAppStart: advertising id " + n.AdvertisingId);
        n.ValidateIntegration();

        n.BannerLoaded += BannerAdLoadedEvent;
        n.BannerLoadFailed += OnBannerLoadFailed;
        n.BannerClicked += BannerAdClickedEvent;
        n.BannerScreenPresented += BannerAdScreenPresentedEvent;
        n.BannerScreenDismissed += BannerAdScreenDismissedEvent;
        n.BannerLeftApplication += BannerAdLeftApplicationEvent;
        Engine.Hosting.App.Current.FocusChanged += OnFocusChanged;
        _listening = true;

        var ads = AdService.instance;
        if (Live.Is(ads)) ads!.StartAdService();
        else Log.Warn("MyAppStart: there is no advert service to start");
    }

    protected override void OnDestroy()
    {
        if (!_listening || _network is not { } n) return;
        _listening = false;
        n.BannerLoaded -= BannerAdLoadedEvent;
        n.BannerLoadFailed -= OnBannerLoadFailed;
        n.BannerClicked -= BannerAdClickedEvent;
        n.BannerScreenPresented -= BannerAdScreenPresentedEvent;
        n.BannerScreenDismissed -= BannerAdScreenDismissedEvent;
        n.BannerLeftApplication -= BannerAdLeftApplicationEvent;
        Engine.Hosting.App.Current.FocusChanged -= OnFocusChanged;
    }

    private void OnFocusChanged(bool hasFocus) => OnApplicationPause(!hasFocus);

    /// <summary>The game was paused (true) or resumed (false).</summary>
    public void OnApplicationPause(bool isPaused)
    {
        Log.Info("MyAppStart: application " + (isPaused ? "paused" : "resumed"));
        AdService.IfLive(a => a.SetAdsPaused(isPaused));
    }

    public void BannerAdLoadedEvent() => Log.Info("BannerAdLoadedEvent");

    public void BannerAdLoadFailedEvent(int code, string description) =>
        Log.Info("BannerAdLoadFailedEvent, code: " + code + ", description: " + description);

    public void BannerAdClickedEvent() => Log.Info("BannerAdClickedEvent");
    public void BannerAdScreenPresentedEvent() => Log.Info("BannerAdScreenPresentedEvent");
    public void BannerAdScreenDismissedEvent() => Log.Info("BannerAdScreenDismissedEvent");
    public void BannerAdLeftApplicationEvent() => Log.Info("BannerAdLeftApplicationEvent");

    private void OnBannerLoadFailed(AdError error) => BannerAdLoadFailedEvent(error.Code, error.Description);
}
