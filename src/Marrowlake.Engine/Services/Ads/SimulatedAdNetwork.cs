using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Time;

namespace Marrowlake.Engine.Services.Ads;

/// <summary>
/// The advert network of the desktop game. A phone game talks to a mediation service that fetches adverts
/// from the internet and answers later, on its own schedule; here the network is simulated in the game's
/// own process with the same shape: every answer is a notice delivered on the game thread on a later
/// frame, never during the call that caused it, and loading takes a moment of real time. Interstitials and
/// rewarded videos are full-window screens (<see cref="Screen"/>) that an overlay draws and the player
/// closes (<see cref="Close"/>); the banner is a strip (<see cref="BannerShowing"/>).
/// <para>
/// Turning the "ads.simulated" setting off makes the network serve nothing: loads fail with no fill, no
/// video is ever available and no banner shows, so the game plays on with no adverts at all.
/// </para>
/// <para>
/// While a full-window advert covers the game, the game's sound holds where it is, as it would while a
/// phone shows another app's screen; it goes on when the advert closes.
/// </para>
/// </summary>
public sealed class SimulatedAdNetwork : AppSystem
{
    public static readonly SettingKey<bool> SimulatedAdsKey = new("ads.simulated", true);

    public const float DefaultLoadSeconds = 2.5f;
    public const float DefaultVideoSeconds = 5f;
    public const float DefaultInterstitialCloseSeconds = 1f;
    public const string DefaultInterstitialPlacement = "DefaultInterstitial";
    public const string DefaultRewardedPlacement = "DefaultRewardedVideo";

    /// <summary>There is no advertising identifier on a desktop; networks read this as "not tracked".</summary>
    public const string NoAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private static readonly AdCreative[] Creatives =
    {
        new("Reefwatch", "Grow a coral city one polyp at a time.", "Play free"),
        new("Kelp Kart", "Race the tides through a forest of kelp.", "Race now"),
        new("Tidepool Tactics", "Outwit the crabs in bite-sized battles.", "Try it"),
        new("Lantern Deep", "Light up the trench and meet what lives there.", "Dive in"),
    };

    private readonly App _app;
    private readonly List<(long Due, long Seq, Action Raise)> _queue = new();
    private readonly List<(long Due, long Seq, Action Raise)> _due = new();
    private long _seq;
    private long _lastTicks;
    private int _creative;
    private bool _pausedAudio;

    private long _interstitialDue = -1;
    private long _videoDue = -1;
    private long _bannerDue = -1;

    private SimulatedAdNetwork(App app, bool advertsOn)
    {
        _app = app;
        AdvertsOn = advertsOn;
        _lastTicks = app.Time.UnscaledTicks;
    }

    /// <summary>The network of <paramref name="app"/>, made the first time anything asks, with the "ads.simulated" setting.</summary>
    public static SimulatedAdNetwork Of(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var found = app.GetSystem<SimulatedAdNetwork>();
        if (found is not null) return found;
        bool on = app.GetService<SettingsFile>()?.Get(SimulatedAdsKey) ?? SimulatedAdsKey.Default;
        return app.AddSystem(new SimulatedAdNetwork(app, on));
    }

    /// <summary>Makes the app's network now, adverts on or off whatever the settings say (tests, tools).</summary>
    public static SimulatedAdNetwork Install(App app, bool advertsOn)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (app.GetSystem<SimulatedAdNetwork>() is not null)
            throw new InvalidOperationException("the app already has an advert network");
        return app.AddSystem(new SimulatedAdNetwork(app, advertsOn));
    }

    public static SimulatedAdNetwork Current => Of(App.Current);

    /// <summary>Notices arrive before the game's own updates of the frame.</summary>
    public override int Order => -50;

    // ---- knobs ---------------------------------------------------------------------------------------

    /// <summary>False when the settings turned simulated adverts off: nothing is ever served.</summary>
    public bool AdvertsOn { get; }
    /// <summary>Real seconds from a load request to its answer.</summary>
    public float LoadSeconds { get; set; } = DefaultLoadSeconds;
    /// <summary>Real seconds of a rewarded video.</summary>
    public float VideoSeconds { get; set; } = DefaultVideoSeconds;
    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseSeconds { get; set; } = DefaultInterstitialCloseSeconds;

    // ---- state ---------------------------------------------------------------------------------------

    public bool Started { get; private set; }
    /// <summary>Rewards are reported to the game itself (rather than only to a server).</summary>
    public bool ClientSideRewards { get; private set; }
    public bool Paused { get; private set; }
    public bool IsInterstitialReady { get; private set; }
    public bool IsInterstitialLoading => _interstitialDue >= 0;
    public bool IsRewardedVideoAvailable { get; private set; }
    public bool BannerShowing { get; private set; }
    public BannerPosition BannerPosition { get; private set; } = BannerPosition.Top;
    public AdCreative BannerCreative { get; private set; } = Creatives[0];

    /// <summary>The full-window advert on screen, or null.</summary>
    public AdScreen? Screen { get; private set; }

    /// <summary>Notices not yet delivered.</summary>
    public int PendingNotices => _queue.Count;

    public string AdvertisingId => NoAdvertisingId;

    // ---- notices -------------------------------------------------------------------------------------

    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialClosed;

    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<AdReward>? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action? RewardedVideoClicked;
    public event Action? RewardedVideoClosed;

    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    /// <summary>Never raised on the desktop: nothing an advert does takes the player out of the game.</summary>
#pragma warning disable CS0067
    public event Action? BannerLeftApplication;
#pragma warning restore CS0067

    // ---- set-up ----------------------------------------------------------------------------------------

    public void SetClientSideRewards(bool on) => ClientSideRewards = on;

    /// <summary>Checks the set-up and says what it found in the log. True when adverts can be served.</summary>
    public bool ValidateIntegration()
    {
        Log.Info($"ads: integration: simulated network, adverts {(AdvertsOn ? "on" : "off (setting ads.simulated)")}, " +
                 $"client-side rewards {(ClientSideRewards ? "on" : "off")}, {(Started ? "started" : "not started yet")}");
        if (!ClientSideRewards) Log.Warn("ads: integration: rewards will not reach the game until client-side rewards are on");
        return AdvertsOn;
    }

    /// <summary>
    /// Starts the network with the game's application key (8 hexadecimal characters). A key of any other
    /// shape is refused and the network stays unstarted. The key is never written to the log.
    /// </summary>
    public bool Start(string? appKey)
    {
        if (Started)
        {
            Log.Info("ads: already started");
            return true;
        }
        if (!IsAppKey(appKey))
        {
            Log.Error("ads: the application key is not 8 hexadecimal characters; the advert network stays off");
            return false;
        }
        Started = true;
        Log.Info(AdvertsOn ? "ads: network started" : "ads: network started with simulated adverts turned off");
        if (AdvertsOn) _videoDue = Now + LoadTicks;
        return true;
    }

    public static bool IsAppKey(string? key) => key is { Length: 8 } && key.All(char.IsAsciiHexDigit);

    /// <summary>The game was paused (true) or resumed: a video on screen holds its place meanwhile.</summary>
    public void OnApplicationPause(bool paused) => Paused = paused;

    // ---- interstitials -----------------------------------------------------------------------------------

    /// <summary>Loads one interstitial; a request while one is loading or ready changes nothing.</summary>
    public void LoadInterstitial()
    {
        if (!Started)
        {
            Notify(0, () => InterstitialLoadFailed?.Invoke(new AdError(AdError.NotStarted, "the network is not started")));
            return;
        }
        if (IsInterstitialReady || IsInterstitialLoading) return;
        _interstitialDue = Now + LoadTicks;
    }

    public void ShowInterstitial(string placement = DefaultInterstitialPlacement)
    {
        if (Screen is not null)
        {
            Notify(0, () => InterstitialShowFailed?.Invoke(new AdError(AdError.AlreadyShowing, "another advert is on screen")));
            return;
        }
        if (!IsInterstitialReady)
        {
            Notify(0, () => InterstitialShowFailed?.Invoke(new AdError(AdError.NotReady, "no interstitial is loaded")));
            return;
        }
        IsInterstitialReady = false;
        Open(new AdScreen(AdFormat.Interstitial, placement, NextCreative(), InterstitialCloseSeconds));
        Notify(0, () => InterstitialOpened?.Invoke());
    }

    // ---- rewarded videos ---------------------------------------------------------------------------------

    public void ShowRewardedVideo(string placement = DefaultRewardedPlacement)
    {
        if (Screen is not null)
        {
            Notify(0, () => RewardedVideoShowFailed?.Invoke(new AdError(AdError.AlreadyShowing, "another advert is on screen")));
            return;
        }
        if (!IsRewardedVideoAvailable)
        {
            Notify(0, () => RewardedVideoShowFailed?.Invoke(new AdError(AdError.NotReady, "no video is available")));
            return;
        }
        IsRewardedVideoAvailable = false;
        Open(new AdScreen(AdFormat.RewardedVideo, placement, NextCreative(), VideoSeconds));
        Notify(0, () => RewardedVideoAvailabilityChanged?.Invoke(false));
        Notify(0, () => RewardedVideoOpened?.Invoke());
        Notify(0, () => RewardedVideoStarted?.Invoke());
    }

    // ---- banner --------------------------------------------------------------------------------------------

    /// <summary>Loads and shows the banner; it stays for the rest of the run.</summary>
    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        if (!Started)
        {
            Notify(0, () => BannerLoadFailed?.Invoke(new AdError(AdError.NotStarted, "the network is not started")));
            return;
        }
        BannerPosition = position;
        if (BannerShowing || _bannerDue >= 0) return;
        _bannerDue = Now + LoadTicks;
    }

    // ---- what the player does ------------------------------------------------------------------------------

    /// <summary>The overlay's close button. A rewarded video closed before its end earns nothing.</summary>
    public void Close()
    {
        var s = Screen;
        if (s is null || !s.CanClose) return;
        Screen = null;
        ResumeGameSound();
        switch (s.Format)
        {
            case AdFormat.Interstitial:
                Notify(0, () => InterstitialClosed?.Invoke());
                break;
            case AdFormat.RewardedVideo:
                if (s.Completed && ClientSideRewards)
                {
                    var reward = new AdReward(s.Placement, "reward", 1);
                    Notify(0, () => RewardedVideoRewarded?.Invoke(reward));
                }
                Notify(0, () => RewardedVideoClosed?.Invoke());
                if (AdvertsOn) _videoDue = Now + LoadTicks;
                break;
            default:
                Notify(0, () => BannerScreenDismissed?.Invoke());
                break;
        }
    }

    /// <summary>The player tapped the advert on screen (there is nowhere to go: the tap is only reported).</summary>
    public void Click()
    {
        switch (Screen?.Format)
        {
            case AdFormat.Interstitial: Notify(0, () => InterstitialClicked?.Invoke()); break;
            case AdFormat.RewardedVideo: Notify(0, () => RewardedVideoClicked?.Invoke()); break;
        }
    }

    /// <summary>The player tapped the banner: its advertiser's page opens over the game until closed.</summary>
    public void ClickBanner()
    {
        if (!BannerShowing || Screen is not null) return;
        Notify(0, () => BannerClicked?.Invoke());
        Open(new AdScreen(AdFormat.Banner, "banner", BannerCreative, 0));
        Notify(0, () => BannerScreenPresented?.Invoke());
    }

    // ---- the clock -----------------------------------------------------------------------------------------

    public override void PreUpdate()
    {
        long now = Now;
        long delta = now - _lastTicks;
        _lastTicks = now;

        if (Screen is { } s && !Paused)
        {
            s.TicksLeft = Math.Max(0, s.TicksLeft - delta);
            if (s.TicksLeft == 0 && s.Format == AdFormat.RewardedVideo && !s.Completed)
            {
                s.Completed = true;
                Notify(0, () => RewardedVideoEnded?.Invoke());
            }
        }

        if (_interstitialDue >= 0 && now >= _interstitialDue)
        {
            _interstitialDue = -1;
            if (AdvertsOn)
            {
                IsInterstitialReady = true;
                Notify(0, () => InterstitialReady?.Invoke());
            }
            else Notify(0, () => InterstitialLoadFailed?.Invoke(new AdError(AdError.NoFill, "no advert to serve")));
        }
        if (_videoDue >= 0 && now >= _videoDue)
        {
            _videoDue = -1;
            IsRewardedVideoAvailable = true;
            Notify(0, () => RewardedVideoAvailabilityChanged?.Invoke(true));
        }
        if (_bannerDue >= 0 && now >= _bannerDue)
        {
            _bannerDue = -1;
            if (AdvertsOn)
            {
                BannerShowing = true;
                BannerCreative = NextCreative();
                Notify(0, () => BannerLoaded?.Invoke());
            }
            else Notify(0, () => BannerLoadFailed?.Invoke(new AdError(AdError.NoFill, "no advert to serve")));
        }

        Deliver();
    }

    public override void Shutdown()
    {
        _queue.Clear();
        Screen = null;
    }

    // A notice raised now goes out at the start of the next frame at the earliest, like an answer from
    // another process; notices keep the order they were raised in.
    private void Notify(float delaySeconds, Action raise) =>
        _queue.Add((Now + GameTime.ToTicks(delaySeconds), _seq++, raise));

    private void Deliver()
    {
        long now = Now;
        _due.Clear();
        for (int i = 0; i < _queue.Count; i++)
            if (_queue[i].Due <= now) _due.Add(_queue[i]);
        if (_due.Count == 0) return;
        _queue.RemoveAll(q => q.Due <= now);
        _due.Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
        foreach (var (_, _, raise) in _due)
            _app.Guard(raise, "advert notice");
    }

    private long Now => _app.Time.UnscaledTicks;

    private long LoadTicks => GameTime.ToTicks(Math.Max(0f, LoadSeconds));

    private AdCreative NextCreative() => Creatives[_creative++ % Creatives.Length];

    private void Open(AdScreen screen)
    {
        Screen = screen;
        var audio = _app.GetService<IAudioBackend>();
        if (audio is not null && !audio.IsPaused)
        {
            audio.PauseAll();
            _pausedAudio = true;
        }
    }

    private void ResumeGameSound()
    {
        if (!_pausedAudio) return;
        _pausedAudio = false;
        _app.GetService<IAudioBackend>()?.ResumeAll();
    }
}
