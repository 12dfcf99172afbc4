/*
 * Tests when AdService requests an interstitial, shows it and requests the next, against a
 * simulated network in a headless world. Start builds the service and runs a frame, after which
 * the first request is already out. Advancing the host by DefaultLoadSeconds ends the load,
 * PresentInterstitial puts the advert on screen and CloseAdvert takes it off again. The service is
 * reached through a static slot, and the pages it consults are objects that a test sets up before
 * the moment they matter.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Game.Collection;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Core;

public sealed class AdServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own world
    /// and Dispose ends it.
    /// </summary>
    private readonly CoreWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Stands in for the fish page with its "advert shown here" flag.</summary>
    private AdService Start(Action? before = null)
    {
        // Runs before the service is built, so that objects made here already exist when the
        // service starts.
        before?.Invoke();
        AdServiceObject.Build();
        _w.Host.Step();
        return AdService.instance!;
    }

    /// <summary>
    /// Needs an advert on screen. The closing frame is stepped before returning, because the tests
    /// read the service's flags straight afterwards.
    /// </summary>
    private void CloseAdvert()
    {
        _w.Host.Advance(_w.Ads.InterstitialCloseSeconds);
        _w.Ads.Close();
        _w.Host.Step();
    }

    [Fact]
    public void Only_one_interstitial_is_asked_for_until_it_has_been_closed()
    {
        var ads = Start();
        Assert.True(ads.isInterstitialRequested);
        Assert.True(_w.Ads.IsInterstitialLoading);

        _w.Host.Advance(SimulatedAdNetwork.DefaultLoadSeconds);
        Assert.True(_w.Ads.IsInterstitialReady);
        // The request flag outlives the load, so a call made while an advert is ready, or on
        // screen as below, starts no second load.
        ads.RequestInterstitial();
        Assert.False(_w.Ads.IsInterstitialLoading);

        ads.PresentInterstitial();
        Assert.NotNull(_w.Ads.Screen);
        ads.RequestInterstitial();
        Assert.False(_w.Ads.IsInterstitialLoading);

        CloseAdvert();
        Assert.False(ads.isInterstitialRequested);
        Assert.False(_w.Ads.IsInterstitialLoading);
        // No page is open, so closing requested nothing new and there is nothing to present.
        ads.PresentInterstitial();
        Assert.Null(_w.Ads.Screen);

        ads.RequestInterstitial();
        Assert.True(_w.Ads.IsInterstitialLoading);
    }

    /// <summary>
    /// The first row shows an advert; each later row changes one condition: no record, adsActive 0,
    /// first entry 0 although the others are 1, first entry 2, and an empty list. So the first
    /// entry decides, 2 does not count as 1, and an empty list must not throw.
    /// </summary>
    [Theory]
    [InlineData(true, 1, new float[] { 1, 0, 0, 0, 0, 0 }, true)]
    [InlineData(false, 1, new float[] { 1, 0, 0, 0, 0, 0 }, false)]
    [InlineData(true, 0, new float[] { 1, 0, 0, 0, 0, 0 }, false)]
    [InlineData(true, 1, new float[] { 0, 1, 1, 1, 1, 1 }, false)]
    [InlineData(true, 1, new float[] { 2 }, false)]
    [InlineData(true, 1, new float[0], false)]
    public void The_first_interstitial_of_a_run_shows_at_once_only_when_the_configuration_asks(
        bool record, int adsActive, float[] pages, bool shown)
    {
        var ads = Start(() =>
        {
            if (record) new GameObject("Record").AddComponent<StoreXmlValues>(r => { r.adsActive = adsActive; r.adsinpages = pages.ToList(); });
        });
        _w.Host.Advance(SimulatedAdNetwork.DefaultLoadSeconds);
        // The count rises with each ready notice, whether or not the advert is then shown.
        Assert.Equal(1, ads.interstitialReadyCount);
        Assert.Equal(shown, _w.Ads.Screen is not null);
        if (!shown) return;

        // Later ready notices wait for a screen to ask.
        CloseAdvert();
        // Closing with no page open requests nothing, so the second advert has to be asked for by
        // hand.
        ads.RequestInterstitial();
        _w.Host.Advance(SimulatedAdNetwork.DefaultLoadSeconds);
        Assert.Equal(2, ads.interstitialReadyCount);
        Assert.True(_w.Ads.IsInterstitialReady);
        Assert.Null(_w.Ads.Screen);
    }

    /// <summary>
    /// The test reads these strings as instructions: the first word picks the page to build and the
    /// rest its state, so a reworded row needs the matching code changed too. "level settings page
    /// open" sets isinSettingsPage to true; "no page open" matches no prefix and builds nothing.
    /// </summary>
    public static TheoryData<string, bool> Pages => new()
    {
        { "no page open", false },
        { "exit page open", true },
        { "exit page there but closed", false },
        { "fish page open", true },
        { "fish page destroyed", false },
        { "level settings page open", true },
        { "level settings page closed", false },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_closed_interstitial_is_asked_for_again_at_once_only_on_the_exit_settings_and_fish_pages(string page, bool again)
    {
        var ads = Start();
        // A level controller in a scene that holds no level still answers for its settings page.
        if (page.StartsWith("level")) new GameObject("GameManager").AddComponent<GameManager>(g => g.isinSettingsPage = page.EndsWith("open"));
        if (page.StartsWith("exit"))
        {
            var exit = new GameObject("ExitPage").AddComponent<ExitPage>();
            _w.Host.Step();
            // Set after a frame has run, so that the page's own start comes before the state under
            // test.
            exit.isInExitPage = page == "exit page open";
        }
        if (page.StartsWith("fish"))
        {
            // Held back from waking, so the page is only what the test sets: open, in its slot.
            var held = new GameObject("FishUpgrade");
            held.SetActive(false);
            var fish = held.AddComponent<FishUpgrade>(f => f.isInUpgradePage = true);
            FishUpgrade.instance = fish;
            // The page's open flag was set to true before this, so the expected false shows that a
            // destroyed page does not count as open.
            if (page == "fish page destroyed") EngineObject.DestroyImmediate(fish.gameObject);
        }

        _w.Host.Advance(SimulatedAdNetwork.DefaultLoadSeconds);
        ads.PresentInterstitial();
        CloseAdvert();
        Assert.Equal(again, ads.isInterstitialRequested);
        Assert.Equal(again, _w.Ads.IsInterstitialLoading);
    }

    [Fact]
    public void A_failed_load_lets_the_next_caller_ask_again()
    {
        // Start works on the shared world, so the same steps are repeated here for a world without
        // adverts.
        using var off = new CoreWorld(advertsOn: false);
        AdServiceObject.Build();
        off.Host.Step();
        var ads = AdService.instance!;
        Assert.True(ads.isInterstitialRequested);
        off.Host.Advance(SimulatedAdNetwork.DefaultLoadSeconds);
        // Had the flag stayed set after a failure, the guard against double requests would block
        // later ones too.
        Assert.False(ads.isInterstitialRequested);
        ads.PresentInterstitial();
        Assert.Null(off.Ads.Screen);
    }
}
