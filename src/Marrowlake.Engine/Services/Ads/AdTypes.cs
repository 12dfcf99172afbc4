namespace Marrowlake.Engine.Services.Ads;

/// <summary>The kinds of advert the network serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    RewardedVideo,
}

/// <summary>Banner sizes; the standard one is a slim strip (50 by 320 on a phone's scale).</summary>
public enum BannerSize
{
    Standard,
}

public enum BannerPosition
{
    Top,
    Bottom,
}

/// <summary>Why a load or a show did not happen.</summary>
public readonly record struct AdError(int Code, string Description)
{
    public const int NotStarted = 508;
    public const int NoFill = 509;
    public const int NotReady = 520;
    public const int AlreadyShowing = 521;

    public override string ToString() => $"{Code} {Description}";
}

/// <summary>What the network says a watched video earned. The game decides its own reward; this only reports.</summary>
public readonly record struct AdReward(string PlacementName, string RewardName, int Amount);

/// <summary>A full-window advert on screen now, as the overlay that draws it needs to know it.</summary>
public sealed class AdScreen
{
    internal AdScreen(AdFormat format, string placement, AdCreative creative, float seconds)
    {
        Format = format;
        Placement = placement;
        Creative = creative;
        TicksLeft = Time.GameTime.ToTicks(Math.Max(0f, seconds));
    }

    /// <summary>Interstitial or rewarded video; a banner's landing page shows as <see cref="AdFormat.Banner"/>.</summary>
    public AdFormat Format { get; }
    public string Placement { get; }
    public AdCreative Creative { get; }

    /// <summary>
    /// A rewarded video: seconds of video still to watch. An interstitial: seconds until it may be
    /// closed. Counts real time, and holds while the game is paused.
    /// </summary>
    public float SecondsLeft => TicksLeft / (float)Time.GameTime.TicksPerSecond;

    /// <summary>The same in clock ticks, so "watched to the end" falls on an exact frame.</summary>
    public long TicksLeft { get; internal set; }

    /// <summary>The close button may be used (a rewarded video may always be closed, but pays only when watched).</summary>
    public bool CanClose => Format == AdFormat.RewardedVideo || TicksLeft <= 0;

    /// <summary>A rewarded video that has been watched to the end.</summary>
    public bool Completed { get; internal set; }
}

/// <summary>One of the simulated network's made-up adverts: a game that does not exist, with its pitch.</summary>
public readonly record struct AdCreative(string Title, string Pitch, string Call);
