/*
 * Checks the promotion of other games: a rotating icon on the menu, a sliding panel of four games,
 * and an advert for the level-complete screen. Their values come from the saved copy of the
 * configuration, so the tests control both what lies on disk and when the download arrives. The
 * icon counter decides which icon shows, while index is the panel page in view, with the strip
 * resting at val[index] and that page's dot white. Started runs one second, enough for the
 * download to be saved and then read back.
 */
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Remote;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Results;

namespace Marrowlake.Game.Tests.Remote;

public sealed class MoreGamesTests : IDisposable
{
    private readonly RemoteWorld _w = new();

    public void Dispose() => _w.Dispose();

    private ORLOMoreGames Started(Func<string, string>? edit = null)
    {
        _w.ServeSamples(edit).Start();
        _w.Run(1);
        return _w.MoreGames;
    }

    private static Color[] Dots(ORLOMoreGames mg) => mg.dotObj.Select(d => d!.GetComponent<Image>()!.color).ToArray();

    /// <summary>
    /// Gives the first active icon, or -1 when none shows. It would miss a second active icon, so
    /// the rotation test also asserts that exactly one is active.
    /// </summary>
    private static int ShownIcon(ORLOMoreGames mg)
        => Array.FindIndex(mg.moreGamesIcon, i => i!.activeSelf);

    [Fact]
    public void The_saved_file_gives_the_links_the_advert_switch_and_every_picture()
    {
        var mg = Started();
        Assert.True(mg.FileRead);
        Assert.Equal(1, mg.showLcAd);
        Assert.Equal("https://store.marrowlake.invalid/details?id=com.marrowlake.reef", mg.LcAdLink);
        Assert.Equal("https://store.marrowlake.invalid/details?id=com.marrowlake.lantern", mg.MoreGamesImgLink4);
        var shown = new[] { mg.MoreGamesImg1, mg.MoreGamesImg2, mg.MoreGamesImg3, mg.MoreGamesImg4, mg.LcAdImg }
            .Concat(mg.moreGamesIcon.Select(i => i!.GetComponent<Image>()))
            .Select(i => i!.sprite?.name);
        Assert.Equal(new[] { "MoreGamesImg1", "MoreGamesImg2", "MoreGamesImg3", "MoreGamesImg4", "LcAdImg", "Icon0", "Icon1", "Icon2", "Icon3" }, shown);
        Assert.Equal((4, 2), (mg.LcAdImg!.sprite!.texture.width, mg.LcAdImg.sprite.texture.height));
    }

    /// <summary>
    /// Despite the method's name, the order is fixed: the counter moves on before the icon is
    /// shown, so from 0 it gives 1, 2, 3 and then wraps to 0.
    /// </summary>
    [Fact]
    public void Four_returns_to_the_menu_show_icons_one_two_three_and_zero()
    {
        var mg = Started();
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            mg.EnableRandomMGIcon();
            seen.Add(ShownIcon(mg));
            Assert.Single(mg.moreGamesIcon, icon => icon!.activeSelf);
            mg.DisableRandomMGIcon();
            Assert.Equal(-1, ShownIcon(mg));
        }
        Assert.Equal(new[] { 1, 2, 3, 0 }, seen);
    }

    [Fact]
    public void With_the_advert_off_no_icon_shows_but_the_panel_opens_from_the_complete_screen()
    {
        // Only the advert switch changes in the file. It silences the menu icon and the
        // level-complete advert, but not the panel.
        var mg = Started(x => x.Replace("showlcad=\"1\"", "showlcad=\"0\"", StringComparison.Ordinal));
        mg.EnableRandomMGIcon();
        Assert.Equal(-1, ShownIcon(mg));
        mg.ShowLCAd();
        Assert.False(mg.lcAdObj!.activeSelf);

        mg.EnableMGInLC();
        Assert.True(mg.moreGamesObj!.activeSelf);
        // The panel opens on page 1 although no icon was shown, with the strip placed at val[1] at
        // once and no slide to wait for.
        Assert.Equal((1, (float)mg.val[1]), (mg.index, mg.allMoreGames!.transform.localPosition.X));
    }

    [Fact]
    public void Tapping_the_icon_opens_the_panel_on_that_game()
    {
        var mg = Started();
        mg.EnableRandomMGIcon();
        mg.EnableRandomMGIcon();       // icon 2 on screen
        mg.MGIconClicked(2);
        // Opening the panel leaves the counter at 2, and that is why closing it later brings up
        // icon 3.
        Assert.Equal(2, mg.count);
        Assert.True(mg.moreGamesObj!.activeSelf);
        Assert.Equal(-1, ShownIcon(mg));
        Assert.Equal((2, (float)mg.val[2]), (mg.index, mg.allMoreGames!.transform.localPosition.X));
        Assert.Equal(Color.white, Dots(mg)[2]);

        mg.CloseBtn();                 // the complete screen is not live: the next icon shows
        Assert.False(mg.moreGamesObj.activeSelf);
        Assert.Equal(3, ShownIcon(mg));
        _w.Run(0.5);                   // the first click has died away, so the second is heard

        mg.DisableRandomMGIcon();      // play starts; later the complete screen opens the panel
        // The screen is built on an inactive object so that it does not wake, and its slot is
        // filled by hand. It still counts as live, which is enough for CloseBtn to leave the menu
        // icon hidden.
        var complete = new GameObject("LevelComplete");
        complete.SetActive(false);
        LevelComplete.instance = complete.AddComponent<LevelComplete>();
        mg.EnableMGInLC();
        mg.CloseBtn();
        Assert.Equal(-1, ShownIcon(mg));
        Assert.Equal(2, _w.ButtonSounds);
    }

    [Fact]
    public void The_panel_wraps_from_the_last_page_to_the_first_and_back_sliding_over_a_quarter_second()
    {
        var mg = Started();
        var strip = mg.allMoreGames!.transform;
        mg.EnableMGInLC();
        // Puts the panel on its last page by hand. Index and strip position must be set together,
        // because the slide starts from where the strip stands.
        mg.index = 3;
        strip.localPosition = new System.Numerics.Vector3(mg.val[3], 0, 0);

        mg.NextBtnClicked();
        Assert.Equal(0, mg.index);
        Assert.Equal(new[] { Color.white, Color.black, Color.black, Color.black }, Dots(mg));
        _w.Run(0.125);
        // Halfway through the 0.25 s slide the strip is about halfway home. The positions are
        // negative, so 0.6 of val[3] is the lower bound: for a val[3] of -1000 the range would be
        // -600 to -400.
        Assert.InRange(strip.localPosition.X, mg.val[3] * 0.6f, mg.val[3] * 0.4f);
        _w.Run(0.125);
        // The slide must end exactly on the page position, with no rounding left over to build up
        // across pages.
        Assert.Equal(0f, strip.localPosition.X);

        mg.PrevBtnClicked();
        Assert.Equal(3, mg.index);
        _w.Run(0.25);
        Assert.Equal(mg.val[3], strip.localPosition.X);
        Assert.Equal(Color.white, Dots(mg)[3]);
        Assert.Equal(2, _w.ButtonSounds);
    }

    [Fact]
    public void The_file_of_the_previous_run_serves_while_this_runs_download_is_late()
    {
        // The pattern includes the showlcad attribute that follows the link, because the same game
        // also appears among the panel's links and only the advert's link should change.
        File.WriteAllText(Path.Combine(_w.DataFolder, SavedCopies.ConfigFile), _w.Sample("config.xml")
            .Replace("com.marrowlake.reef\" showlcad", "com.marrowlake.old\" showlcad", StringComparison.Ordinal));
        var gate = _w.Server.Hold(RemoteWorld.ConfigPath, _w.Sample("config.xml"));
        _w.Start();
        _w.Host.Advance(0.6);
        Assert.True(_w.MoreGames.FileRead);
        Assert.Equal("https://store.marrowlake.invalid/details?id=com.marrowlake.old", _w.MoreGames.LcAdLink);
        // Releases the held response so that the request can finish and does not stay pending when
        // the world is disposed.
        gate.SetResult();
    }

    [Fact]
    public void On_a_first_run_with_no_saved_file_nothing_is_read_and_the_advert_stays_hidden()
    {
        var gate = _w.Server.Hold(RemoteWorld.ConfigPath, _w.Sample("config.xml"));
        _w.Start();
        _w.Host.Advance(0.6);
        var mg = _w.MoreGames;
        Assert.False(mg.FileRead);
        Assert.Equal(0, mg.showLcAd);
        // With no file read the switch is still 0, so asking for an icon shows none, just as when
        // the file turns the advert off.
        mg.EnableRandomMGIcon();
        Assert.Equal(-1, ShownIcon(mg));
        gate.SetResult();
    }

    [Fact]
    public void Offline_the_promotion_is_not_loaded()
    {
        _w.Network.IsReachable = false;
        // A readable file is on disk, so FileRead staying false shows that being offline stops the
        // load, not a missing file.
        File.WriteAllText(Path.Combine(_w.DataFolder, SavedCopies.ConfigFile), _w.Sample("config.xml"));
        _w.Start();
        _w.Run(1);
        Assert.False(_w.MoreGames.FileRead);
        Assert.Empty(_w.Server.Requests);
    }

    [Fact]
    public void The_games_and_the_advert_open_their_store_pages()
    {
        var mg = Started();
        mg.Mg1Clicked();
        mg.Mg3Clicked();
        mg.LcAdClicked();
        // The first panel game and the advert lead to the same store page in the sample, so the
        // first and third addresses are equal by design.
        Assert.Equal(new[]
        {
            "https://store.marrowlake.invalid/details?id=com.marrowlake.reef",
            "https://store.marrowlake.invalid/details?id=com.marrowlake.kelp",
            "https://store.marrowlake.invalid/details?id=com.marrowlake.reef",
        }, _w.Launcher.OpenedAddresses);
        Assert.True(_w.Host.Log.Contains("lc ad clicked"));
    }
}
