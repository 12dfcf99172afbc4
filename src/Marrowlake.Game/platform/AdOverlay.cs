using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Engine.UI;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Integration;

/// <summary>
/// Draws what the advert network has on screen: a full-window interstitial or rewarded video with its
/// close button, the banner strip at the top, and a banner's page when the banner is tapped. It only
/// shows what the network says and passes the player's taps back; the network keeps the rules.
/// </summary>
public sealed class AdOverlay : Component
{
    public GameObject? screenRoot;
    public GameObject? bannerRoot;
    public UIText? tagText;
    public UIText? titleText;
    public UIText? pitchText;
    public UIText? callText;
    public UIText? countdownText;
    public UIText? bannerText;
    public UIText? bannerPitchText;
    public Image? picture;
    public Button? closeButton;
    public Image? progressFill;

    /// <summary>Each made-up advert's hero picture, by the advertised game's title.</summary>
    public Dictionary<string, Sprite> Pictures = new(StringComparer.Ordinal);

    private SimulatedAdNetwork? _network;
    private AdScreen? _shown;
    private string? _bannerTitle;
    private int _lastSeconds = -1;

    private SimulatedAdNetwork Network => _network ??= SimulatedAdNetwork.Current;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>The close button.</summary>
    public void AdCloseClicked() => Network.Close();

    /// <summary>The advert's own button.</summary>
    public void AdCallClicked() => Network.Click();

    public void BannerClicked() => Network.ClickBanner();

    private void Refresh()
    {
        var n = Network;
        bool banner = n.BannerShowing;
        if (Live.Is(bannerRoot) && bannerRoot!.activeSelf != banner) bannerRoot.SetActive(banner);
        if (banner && _bannerTitle != n.BannerCreative.Title)
        {
            _bannerTitle = n.BannerCreative.Title;
            SetText(bannerText, n.BannerCreative.Title);
            SetText(bannerPitchText, n.BannerCreative.Pitch);
        }

        var s = n.Screen;
        if (Live.Is(screenRoot) && screenRoot!.activeSelf != (s is not null)) screenRoot.SetActive(s is not null);
        if (s is null) { _shown = null; return; }
        if (!ReferenceEquals(s, _shown))
        {
            _shown = s;
            _lastSeconds = -1;
            SetText(tagText, s.Format == AdFormat.Banner ? "Sponsored" : "Advertisement");
            SetText(titleText, s.Creative.Title);
            SetText(pitchText, s.Creative.Pitch);
            SetText(callText, s.Creative.Call);
            if (Live.Is(picture) && Pictures.TryGetValue(s.Creative.Title, out var sprite)) picture!.sprite = sprite;
        }

        if (Live.Is(closeButton)) closeButton!.interactable = s.CanClose;
        int seconds = (int)MathF.Ceiling(s.SecondsLeft);
        if (seconds != _lastSeconds || s.Completed)
        {
            _lastSeconds = seconds;
            SetText(countdownText, s.Format switch
            {
                AdFormat.RewardedVideo when s.Completed => "Reward earned! Close to collect",
                AdFormat.RewardedVideo => $"Reward in {seconds} s",
                AdFormat.Interstitial when seconds > 0 => $"Close in {seconds} s",
                _ => "",
            });
        }
        if (Live.Is(progressFill))
        {
            progressFill!.enabled = s.Format == AdFormat.RewardedVideo;
            float total = Math.Max(0.01f, Network.VideoSeconds);
            progressFill.fillAmount = s.Completed ? 1f : 1f - s.SecondsLeft / total;
        }
    }

    private static void SetText(UIText? t, string value)
    {
        if (Live.Is(t) && t!.text != value) t.text = value;
    }
}
