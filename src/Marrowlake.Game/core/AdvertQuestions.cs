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

/// <summary>The configuration record, which may ask for the very first advert of a run to be shown at once.</summary>
public interface IGreetsWithAdvert
{
    bool GreetsWithFirstAdvert { get; }
}
