/*
 * Checks the adverts as the player meets them: banner, interstitial and rewarded video drawn over
 * a running game, with the simulated network's timing moved on by hand. The constructor loads a
 * scene that builds the advert service, and each test advances past the load time before it
 * expects an advert. Results are read from the overlay's named objects, from the state of the
 * advert service and from the host's log.
 */
using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Tests.Core;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Tests.Integration;

public sealed class AdOverlayTests : IDisposable
{
    private readonly CoreWorld _w = new();

    public AdOverlayTests()
    {
        _w.Scene("One", () => AdServiceObject.Build());
        // Both scenes build the service object, so going from One to Two would leave a second one
        // unless the duplicate gives way.
        _w.Scene("Two", () => AdServiceObject.Build());
        _w.Host.LoadScene("One");
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    private static string TextOf(string name) => GameObject.Find(name)!.GetComponent<UIText>()!.text;

    [Fact]
    public void Start_up_runs_once_a_run_and_brings_the_banner_to_the_top_of_the_window()
    {
        Assert.True(_w.Ads.Started);
        Assert.True(_w.Ads.ClientSideRewards);
        SceneManager.LoadScene("Two");
        _w.Host.Advance(SimulatedAdNetwork.DefaultLoadSeconds);

        Assert.Single(_w.Host.App.AllObjects, o => o.name == AdServiceObject.Name);
        Assert.Single(_w.Host.Log.Lines, l => l.Contains("ads: network started"));
        Assert.Single(_w.Host.Log.Lines, l => l.Contains("BannerAdLoadedEvent"));
        Assert.DoesNotContain(_w.Host.Log.Lines, l => l.Contains(RemoteSettings.Current.AdvertAppKey));
        Assert.True(_w.Ads.BannerShowing);
        var where = _w.Host.ScreenPointOf(GameObject.Find("AdBanner")!)!.Value;
        // Screen points count upwards from the bottom, so height minus Y is the distance from the
        // top edge; it may be at most 75.
        Assert.InRange(_w.Host.App.Screen.Height - where.Y, 0, 150 * 0.5f);

        _w.Host.Press("AdBanner");
        _w.Host.Step();
        Assert.Equal(AdFormat.Banner, _w.Ads.Screen?.Format);
        Assert.Equal("Sponsored", TextOf("AdTag"));
        _w.Host.Press("AdCloseBtn");
        _w.Host.Step();
        Assert.Null(_w.Ads.Screen);
        Assert.Contains("[info] BannerAdClickedEvent", _w.Host.Log.Lines);
        Assert.Contains("[info] BannerAdScreenDismissedEvent", _w.Host.Log.Lines);
    }

    [Fact]
    public void An_interstitial_covers_the_game_and_closes_from_its_button_once_it_may()
    {
        var below = new GameObject("Below");
        below.AddComponent<Canvas>();
        int clicks = 0;
        var under = new GameObject("UnderBtn", below.transform);
        // A large button below the advert, whose counter shows whether a click gets through the
        // overlay.
        under.AddComponent<RectTransform>(r => r.SetSize(1080, 1920));
        under.AddComponent<Image>();
        under.AddComponent<Button>().onClick.AddListener(() => clicks++);

        _w.Host.Advance(SimulatedAdNetwork.DefaultLoadSeconds);
        AdService.instance!.PresentInterstitial();
        _w.Host.Step();
        Assert.NotNull(GameObject.Find("AdScreen"));
        Assert.Equal("Close in 1 s", TextOf("AdCountdown"));

        // Pressed before the second is over, so the advert must stay open.
        _w.Host.Press("AdCloseBtn");
        Assert.NotNull(_w.Ads.Screen);
        _w.Host.Press("AdCallBtn");
        // The same point is clicked again after closing: covered, it leaves the count at 0;
        // uncovered, it makes it 1. The second click proves that the point does lie on the button.
        _w.Host.Click(new Vector2(_w.Host.App.Screen.Width / 2f, 40));
        Assert.Equal(0, clicks);

        _w.Host.Advance(1);
        _w.Host.Press("AdCloseBtn");
        _w.Host.Step();
        Assert.Null(GameObject.Find("AdScreen"));
        Assert.Contains("[info] AdService: interstitial clicked", _w.Host.Log.Lines);
        Assert.Contains("[info] AdService: interstitial closed", _w.Host.Log.Lines);
        _w.Host.Click(new Vector2(_w.Host.App.Screen.Width / 2f, 40));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_rewarded_video_counts_down_and_says_when_the_reward_is_earned()
    {
        _w.Host.Advance(SimulatedAdNetwork.DefaultLoadSeconds);
        AdService.instance!.PresentRewardedVideo();
        _w.Host.Step();
        Assert.Equal("Reward in 5 s", TextOf("AdCountdown"));
        _w.Host.Advance(2);
        // Two of the five seconds have passed, leaving 3; the next three bring it to the reward.
        Assert.Equal("Reward in 3 s", TextOf("AdCountdown"));
        _w.Host.Advance(3);
        Assert.Equal("Reward earned! Close to collect", TextOf("AdCountdown"));
        Assert.Equal(1f, GameObject.Find("AdProgressFill")!.GetComponent<Image>()!.fillAmount);
    }

    [Fact]
    public void Losing_and_regaining_the_window_pauses_and_resumes_the_adverts()
    {
        _w.Host.App.SetFocus(false);
        Assert.True(_w.Ads.Paused);
        // Losing focus twice in a row must count as one pause, so the log below holds exactly one
        // paused line and one resumed line.
        _w.Host.App.SetFocus(false);
        _w.Host.App.SetFocus(true);
        Assert.False(_w.Ads.Paused);
        Assert.Equal(new[] { "[info] MyAppStart: application paused", "[info] MyAppStart: application resumed" },
            _w.Host.Log.Lines.Where(l => l.Contains("MyAppStart: application")));
    }
}
