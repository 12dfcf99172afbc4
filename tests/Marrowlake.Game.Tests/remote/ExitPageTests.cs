/*
 * Checks the exit page that the back key opens: which of its two popups appears, whether an
 * interstitial comes with it, and how the category file fills the three promoted games. Started
 * serves the samples and runs 2.5 s, which covers the page's own category fetch at 1.5 s and the
 * record's copy at 2.2 s. Tests that need another network state or memory size set it before
 * calling Started, while those that need a different category file replace it before time runs.
 */
using Marrowlake.Engine.Input;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Tests.Remote;

public sealed class ExitPageTests : IDisposable
{
    private readonly RemoteWorld _w = new();

    public void Dispose() => _w.Dispose();

    private ExitPage Started(Func<string, string>? edit = null)
    {
        _w.ServeSamples(edit).Start();
        _w.Run(2.5);
        return _w.Exit;
    }

    /// <summary>
    /// Turns on the fourth switch, index 3, which governs the exit page. If the sample's switch
    /// text changed, the replacement would silently do nothing and the tests that expect an
    /// interstitial would fail.
    /// </summary>
    private static string ExitSwitchOn(string config) => config.Replace("1_0_1_0_1_1", "1_0_1_1_1_1", StringComparison.Ordinal);

    [Fact]
    public void Online_the_exit_page_shows_three_promoted_games_from_the_category_file()
    {
        var e = Started();
        Assert.Equal(("1M+", "500K+", "100K+"), (e.DownloadText1!.text, e.DownloadText2!.text, e.DownloadText3!.text));
        Assert.Equal("https://store.marrowlake.invalid/details?id=com.marrowlake.kelp", e.ExitAdImgLink2);
        Assert.Equal(_w.Server.Url("promo/exiticon3.png"), e.ExitAdIconUrl3);
        // Each served picture yields a sprite named like the field it belongs in, so two pictures
        // loaded into each other's place would show up here.
        Assert.Equal(new[] { "ExitAdImg1", "ExitAdImg2", "ExitAdImg3", "ExitAdIcon1", "ExitAdIcon2", "ExitAdIcon3" },
            new[] { e.ExitAdImg1, e.ExitAdImg2, e.ExitAdImg3, e.ExitAdIcon1, e.ExitAdIcon2, e.ExitAdIcon3 }.Select(i => i!.sprite?.name));
        Assert.Equal(_w.Sample("puzzle.xml"), _w.SavedText(SavedCopies.CategoryFile));

        e.Game2Clicked();
        _w.Run(0.5);                   // the first click has died away, so the second is heard
        e.RateOurGameBtnClicked();
        Assert.Equal(new[]
        {
            "https://store.marrowlake.invalid/details?id=com.marrowlake.kelp",
            "https://store.example.org/details?id=com.marrowlake.game",
        }, _w.Launcher.OpenedAddresses);
        Assert.Equal(2, _w.ButtonSounds);
    }

    [Fact]
    public void The_back_key_online_asks_for_an_interstitial_when_the_exit_switch_is_on_every_time_it_is_pressed()
    {
        var e = Started(ExitSwitchOn);
        _w.Host.KeyPress(Key.Escape);
        Assert.True(e.isInExitPage);
        Assert.True(e.exitWithInternetPopup!.activeSelf);
        Assert.False(e.exitwithoutInternetPopup!.activeSelf);
        Assert.Equal(1, _w.Presented);

        // A second press while the page is open does not close it: the popup stays and another
        // interstitial is presented. The No button is what closes it.
        _w.Host.KeyPress(Key.Escape);
        Assert.True(e.exitWithInternetPopup.activeSelf);
        Assert.Equal(2, _w.Presented);

        e.ExitWithInternet_NoBtnClicked();
        Assert.False(e.isInExitPage);
        Assert.False(e.exitWithInternetPopup.activeSelf);
    }

    /// <summary>
    /// Each row breaks one condition alone. The first has enough memory, 2001 MB, but the switch
    /// off, and the second has the switch on but 2000 MB, which still counts as low.
    /// </summary>
    [Theory]
    [InlineData(false, 2001)]  // the sample leaves the exit switch off
    [InlineData(true, 2000)]   // a low-memory machine
    public void The_back_key_shows_the_page_without_an_interstitial_when_the_record_says_no(bool switchOn, long memory)
    {
        // Memory has to be set before the world starts, because the record takes the low-memory
        // flag during the run.
        _w.Device.SystemMemoryMB = memory;
        var e = Started(switchOn ? ExitSwitchOn : null);
        _w.Host.KeyPress(Key.Escape);
        Assert.True(e.exitWithInternetPopup!.activeSelf);
        Assert.Equal(0, _w.Presented);
    }

    [Fact]
    public void Offline_the_back_key_shows_the_plain_popup_and_no_interstitial()
    {
        _w.Network.IsReachable = false;
        // The exit switch is on in the served file, but offline that file is not fetched, so the
        // page has neither texts nor pictures to show.
        var e = Started(ExitSwitchOn);
        Assert.Equal(("", "", ""), (e.DownloadText1!.text, e.DownloadText2!.text, e.DownloadText3!.text));
        Assert.Null(e.ExitAdImg1!.sprite);

        _w.Host.KeyPress(Key.Escape);
        Assert.True(e.isInExitPage);
        Assert.True(e.exitwithoutInternetPopup!.activeSelf);
        Assert.False(e.exitWithInternetPopup!.activeSelf);
        Assert.Equal(0, _w.Presented);

        e.CloseExitWithoutInternet();
        Assert.False(e.isInExitPage);
        Assert.False(e.exitwithoutInternetPopup.activeSelf);
    }

    [Fact]
    public void Online_with_no_category_file_the_back_key_asks_the_plain_question_rather_than_show_empty_frames()
    {
        _w.ServeSamples(ExitSwitchOn).Start();
        // Replaces the sample category after Start but before any time runs, so the fetch finds
        // text that is not XML.
        _w.Server.Serve(RemoteWorld.CategoryPath, "not a category file");
        _w.Run(2.5);
        var e = _w.Exit;
        Assert.False(e.HasPromotedGames);

        _w.Host.KeyPress(Key.Escape);
        Assert.True(e.exitwithoutInternetPopup!.activeSelf);
        Assert.False(e.exitWithInternetPopup!.activeSelf);
        Assert.Equal(1, _w.Presented); // online, the interstitial rule is the same
    }

    /// <summary>
    /// The games are read in order, so a missing third element leaves the first two filled and the
    /// third at its empty defaults.
    /// </summary>
    [Fact]
    public void A_category_file_missing_the_third_game_keeps_the_first_two()
    {
        _w.ServeSamples().Start();
        _w.Server.Serve(RemoteWorld.CategoryPath, System.Text.RegularExpressions.Regex.Replace(_w.Sample("puzzle.xml"), "<ExitAd3 [^>]*/>", ""));
        _w.Run(2.5);
        var e = _w.Exit;
        Assert.Equal(("1M+", "500K+", ""), (e.DownloadText1!.text, e.DownloadText2!.text, e.DownloadText3!.text));
        Assert.Equal("", e.ExitAdImgLink3);
    }

    [Fact]
    public void Yes_quits_the_game()
    {
        var e = Started();
        e.Yes();
        Assert.True(_w.Host.App.Quitting);
    }
}
