namespace Marrowlake.Game.Core;

// What the advert service asks of the screens. The service sits at the bottom of the game and the screens
// above it, so each screen that has an answer implements one of these and answers only while it is the
// live one of its kind; the service finds them through Answering.

/// <summary>A page on which a closed interstitial is followed at once by a request for the next.</summary>
public interface IWantsNextInterstitial
{
    bool WantsNextInterstitial { get; }
}

/// <summary>The reward button that a rewarded video watched to the end pays.</summary>
public interface IPaysRewardedVideo
{
    bool PaysRewardedVideo { get; }

    void OnVideoCompleteSuccessEvent();
}

/// <summary>The configuration record's advert switches, as the live record answers them.</summary>
public interface IAdvertSwitches
{
    /// <summary>Adverts are active at all.</summary>
    bool AdvertsActive { get; }

    /// <summary>The very first advert of a run is shown as soon as it is ready.</summary>
    bool GreetsWithFirstAdvert { get; }

    /// <summary>A screen with page switch <paramref name="pageSwitch"/> may show its own interstitial.</summary>
    bool AllowsInterstitial(int pageSwitch);
}

/// <summary>The live configuration record's switches; all off while there is none.</summary>
public static class AdvertSwitches
{
    public static bool AdvertsActive => Answering<IAdvertSwitches>.All().Any(static r => r.AdvertsActive);

    public static bool GreetsWithFirstAdvert => Answering<IAdvertSwitches>.All().Any(static r => r.GreetsWithFirstAdvert);

    public static bool InterstitialAllowed(int pageSwitch) => Answering<IAdvertSwitches>.All().Any(r => r.AllowsInterstitial(pageSwitch));
}
