/*
 * Tests for the simulated advert network, which loads and shows interstitials, rewarded videos and
 * banners on the host's clock. Network installs it on the app and turns its events into short
 * texts in _notices, so a test can compare what was reported and in which order. State such as
 * Screen changes within the call, while the notice about it arrives on a later frame, so the tests
 * look before and after a Step. Load, video and close times come from the network's own constants.
 */
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Engine.Tests.Services;

public sealed class SimulatedAdNetworkTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _notices = new();

    public void Dispose() => _host.Dispose();

    private SimulatedAdNetwork Network(bool advertsOn = true, bool start = true)
    {
        // The handlers are attached between Install and Start, so that nothing raised after the
        // start is missed.
        var n = SimulatedAdNetwork.Install(_host.App, advertsOn);
        n.InterstitialReady += () => _notices.Add("ready");
        n.InterstitialLoadFailed += e => _notices.Add("load failed " + e.Code);
        n.InterstitialOpened += () => _notices.Add("opened");
        n.InterstitialShowFailed += e => _notices.Add("show failed " + e.Code);
        n.InterstitialClosed += () => _notices.Add("closed");
        n.RewardedVideoAvailabilityChanged += a => _notices.Add("video available " + a);
        n.RewardedVideoOpened += () => _notices.Add("video opened");
        n.RewardedVideoStarted += () => _notices.Add("video started");
        n.RewardedVideoEnded += () => _notices.Add("video ended");
        n.RewardedVideoRewarded += r => _notices.Add("rewarded " + r.PlacementName);
        n.RewardedVideoClosed += () => _notices.Add("video closed");
        n.BannerLoaded += () => _notices.Add("banner loaded");
        n.BannerLoadFailed += e => _notices.Add("banner failed " + e.Code);
        if (start)
        {
            n.SetClientSideRewards(true);
            // Upper and lower case are mixed on purpose: both are accepted in the eight
            // hexadecimal characters.
            Assert.True(n.Start("0A1b2C3d"));
        }
        return n;
    }

    [Fact]
    public void An_interstitial_is_ready_a_moment_after_the_request_and_every_answer_comes_on_a_later_frame()
    {
        var n = Network();
        n.LoadInterstitial();
        // A second request during loading must not bring a second "ready" notice.
        n.LoadInterstitial();
        Assert.Empty(_notices);

        // Stops one frame of 1/60 s short of the load time, so the next Step is the frame on which
        // the advert becomes ready.
        _host.Advance(SimulatedAdNetwork.DefaultLoadSeconds - 1 / 60.0);
        Assert.False(n.IsInterstitialReady);
        _host.Step();
        Assert.True(n.IsInterstitialReady);
        // Filtered because the rewarded video loads by itself over the same time and adds its own
        // notice.
        Assert.Equal(new[] { "ready" }, _notices.Where(x => x == "ready"));

        n.ShowInterstitial();
        Assert.NotNull(n.Screen);
        Assert.DoesNotContain("opened", _notices);
        _host.Step();
        Assert.Contains("opened", _notices);

        // Too early: the advert may be closed only after its waiting time, so this call leaves the
        // screen up.
        n.Close();
        Assert.NotNull(n.Screen);
        _host.Advance(SimulatedAdNetwork.DefaultInterstitialCloseSeconds);
        n.Close();
        Assert.Null(n.Screen);
        Assert.DoesNotContain("closed", _notices);
        _host.Step();
        Assert.Contains("closed", _notices);
        Assert.False(n.IsInterstitialReady);

        // An interstitial is used up by one showing and not reloaded by itself, so showing it
        // again without a new request reports NotReady.
        n.ShowInterstitial();
        _host.Step();
        Assert.Equal($"show failed {AdError.NotReady}", _notices[^1]);
    }

    /// <summary>
    /// The rows give the three endings: watched to the end with client-side rewards, closed early,
    /// and watched to the end without client-side rewards. Only the first reports a reward, and
    /// closing early also leaves out "video ended".
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { "video ended", "rewarded DefaultRewardedVideo", "video closed" })]
    [InlineData(false, true, new[] { "video closed" })]
    [InlineData(true, false, new[] { "video ended", "video closed" })]
    public void A_rewarded_video_reports_its_reward_only_when_watched_to_the_end(bool watchToEnd, bool clientSide, string[] after)
    {
        var n = Network();
        // Replaces the true that Network set before starting, so the choice also takes effect
        // after Start.
        n.SetClientSideRewards(clientSide);
        _host.Advance(SimulatedAdNetwork.DefaultLoadSeconds);
        Assert.True(n.IsRewardedVideoAvailable);
        n.ShowRewardedVideo();
        _host.Step();
        // No load was requested: the video became available by itself after Start. Showing it
        // makes it unavailable again before the opened notice comes.
        Assert.Equal(new[] { "video available True", "video available False", "video opened", "video started" }, _notices);
        _notices.Clear();

        _host.Advance(watchToEnd ? SimulatedAdNetwork.DefaultVideoSeconds : 2);
        // After two seconds the video may already be closed, though Completed stays false; that
        // difference decides the reward.
        Assert.True(n.Screen!.CanClose);
        Assert.Equal(watchToEnd, n.Screen.Completed);
        n.Close();
        _host.Step();
        Assert.Equal(after, _notices);

        // The next video loads while the player plays on.
        Assert.False(n.IsRewardedVideoAvailable);
        _host.Advance(SimulatedAdNetwork.DefaultLoadSeconds);
        Assert.True(n.IsRewardedVideoAvailable);
    }

    [Fact]
    public void A_video_holds_its_place_while_the_game_is_paused_and_so_does_the_games_sound()
    {
        var audio = AudioOutput.Install(_host.App, new RecordingAudioBackend());
        var n = Network();
        _host.Advance(SimulatedAdNetwork.DefaultLoadSeconds);
        n.ShowRewardedVideo();
        // Checked without a Step: the game's sound must stop with the call itself, not with the
        // later "opened" notice. Close gives it back in the same way.
        Assert.True(audio.IsPaused);

        _host.Advance(1);
        n.OnApplicationPause(true);
        _host.Advance(30);
        // Only the one second before the pause is taken off; the thirty paused seconds must not
        // count. Running the remaining time afterwards completes the video exactly.
        Assert.Equal(SimulatedAdNetwork.DefaultVideoSeconds - 1, n.Screen!.SecondsLeft, 3);
        n.OnApplicationPause(false);
        _host.Advance(SimulatedAdNetwork.DefaultVideoSeconds - 1);
        Assert.True(n.Screen.Completed);

        n.Close();
        Assert.False(audio.IsPaused);
    }

    [Fact]
    public void With_simulated_adverts_turned_off_in_the_settings_nothing_is_ever_served()
    {
        var dir = Directory.CreateTempSubdirectory("marrowlake-ads-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, SettingsFile.FileName), "{ \"ads.simulated\": false }");
            // The settings have to be in the app before Of asks for the network, because this time
            // the switch comes from the file and not from an Install argument.
            _host.App.SetService(SettingsFile.Load(Path.Combine(dir.FullName, SettingsFile.FileName)));
            var n = SimulatedAdNetwork.Of(_host.App);
            n.InterstitialLoadFailed += e => _notices.Add("load failed " + e.Code);
            n.BannerLoadFailed += e => _notices.Add("banner failed " + e.Code);
            Assert.False(n.AdvertsOn);
            // Starting still succeeds with adverts off. The requests below are then answered with
            // NoFill, which tells them apart from the NotStarted error of a refused key.
            Assert.True(n.Start("0A1B2C3D"));

            n.LoadInterstitial();
            n.LoadBanner(BannerSize.Standard, BannerPosition.Top);
            _host.Advance(60);
            Assert.Equal(new[] { $"load failed {AdError.NoFill}", $"banner failed {AdError.NoFill}" }, _notices);
            Assert.False(n.IsInterstitialReady || n.IsRewardedVideoAvailable || n.BannerShowing);
            // With no video available, the call must not put up a screen.
            n.ShowRewardedVideo();
            Assert.Null(n.Screen);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// After null and the empty key come one character too few, one too many, a letter beyond F,
    /// and a space inside a key of the right length.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0A1B2C3")]
    [InlineData("0A1B2C3D4")]
    [InlineData("0A1B2C3G")]
    [InlineData("0a1b 2c3")]
    public void A_key_that_is_not_eight_hexadecimal_characters_is_refused_without_being_logged(string? key)
    {
        var n = Network(start: false);
        Assert.False(n.Start(key));
        Assert.False(n.Started);
        n.LoadInterstitial();
        n.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        _host.Advance(SimulatedAdNetwork.DefaultLoadSeconds * 2);
        // A refused key leaves the network unstarted, so each request still gets an answer, but a
        // failure.
        Assert.Equal(new[] { $"load failed {AdError.NotStarted}", $"banner failed {AdError.NotStarted}" }, _notices);
        // Null and empty keys are left out because there is no text to look for: Contains throws
        // on null and finds the empty string in each line.
        if (!string.IsNullOrEmpty(key)) Assert.DoesNotContain(_host.Log.Lines, l => l.Contains(key));
    }

    [Fact]
    public void The_banner_loads_once_and_stays()
    {
        var n = Network();
        n.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        n.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        _host.Advance(SimulatedAdNetwork.DefaultLoadSeconds);
        Assert.True(n.BannerShowing);
        _host.Advance(120);
        // Two requests give one notice, and two minutes later there is no other. The filter drops
        // the rewarded video's notices, which begin with "video".
        Assert.Equal(new[] { "banner loaded" }, _notices.Where(x => x.StartsWith("banner")));
        Assert.Equal(BannerPosition.Top, n.BannerPosition);
    }
}
