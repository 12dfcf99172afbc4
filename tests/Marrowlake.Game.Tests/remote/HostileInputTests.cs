/*
 * Feeds the remote-content code bad input over a local server and checks both what it refuses and
 * what it keeps. A case puts a body, link or picture in place of a sample, builds the popups with
 * Start, steps game time with Run, which also waits for transfers, then reads the component
 * fields, the saved copy, the server's request count and the launcher's record. Bodies and links
 * must be set before Start.
 */
using System.Text.RegularExpressions;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Tests.Remote;

/// <summary>Files and links a broken or hostile server might send: each is refused, nothing crashes, nothing opens.</summary>
public sealed class HostileInputTests : IDisposable
{
    private readonly RemoteWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The first string only labels the case in a failure message. The entities in the first body
    /// nest by tens: a is 10 characters, b is 100 and c is 1000.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "entity expansion", """<?xml version="1.0"?><!DOCTYPE Orlowick [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">]><Orlowick><GameVersion armv7="&c;" armv64="1" /></Orlowick>""" },
        { "external entity", """<?xml version="1.0"?><!DOCTYPE Orlowick [<!ENTITY x SYSTEM "file:///etc/hostname">]><Orlowick><GameVersion armv7="&x;" armv64="1" /></Orlowick>""" },
        { "an error page", "<html><head><title>502 Bad Gateway</title></head><body>" },
        { "not xml at all", "{\"ads\": true}" },
        { "another kind of file", "<GameCategory><commongame MenuAdImageurl=\"x\" MenuAdImgLink=\"y\" /></GameCategory>" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_configuration_that_is_not_ours_is_neither_read_nor_saved_over_the_earlier_copy(string what, string body)
    {
        // The earlier copy is written before Start and differs from the served body, so an
        // overwrite would show in the final comparison.
        File.WriteAllText(Path.Combine(_w.DataFolder, SavedCopies.ConfigFile), _w.Sample("config.xml"));
        _w.Server.Serve(RemoteWorld.ConfigPath, body);
        _w.Server.Serve(RemoteWorld.CategoryPath, _w.Sample("puzzle.xml"));
        _w.Start();
        _w.Run(1);

        Assert.Equal("", _w.Configs.armv7Num);
        Assert.False(_w.Configs.ConfigurationRead, what);
        // The category file is served correctly here, so a count of zero shows that it is not even
        // requested after a refused configuration.
        Assert.Equal(0, _w.Server.RequestsFor(RemoteWorld.CategoryPath));
        Assert.Equal(_w.Sample("config.xml"), _w.SavedText(SavedCopies.ConfigFile));
        // The promotion goes on with the copy of the earlier run.
        Assert.Equal(1, _w.MoreGames.showLcAd);
    }

    [Fact]
    public void A_fifty_megabyte_configuration_is_cut_off_and_nothing_is_read()
    {
        // 50L << 20 is 52,428,800 bytes, against the 262,144 bytes of text that RemoteWorld
        // allows.
        _w.Server.ServeHuge(RemoteWorld.ConfigPath, 50L << 20, announce: false);
        _w.Start();
        _w.Run(1);
        Assert.Equal("", _w.Configs.armv7Num);
        Assert.False(File.Exists(Path.Combine(_w.DataFolder, SavedCopies.ConfigFile)));
        Assert.Contains(_w.Host.Log.Lines, l => l.Contains("configuration download failed") && l.Contains("more than"));
    }

    [Fact]
    public void A_server_that_never_answers_ends_the_routine_at_the_timeout()
    {
        using var w = new RemoteWorld(timeoutSeconds: 0.4);
        w.Server.ServeNothing(RemoteWorld.ConfigPath);
        w.Start();
        w.Run(2); // joins the transfer: it ends by its timeout, not never
        Assert.Contains(w.Host.Log.Lines, l => l.Contains("configuration download failed") && l.Contains("longer than"));
        Assert.Equal(0, w.Host.App.RunningRoutines);
    }

    [Theory]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://example.org/x\" --new-window \"file:///etc")]
    [InlineData("relative/link")]
    public void Links_from_downloaded_files_that_are_not_web_addresses_open_nothing(string link)
    {
        var escaped = System.Security.SecurityElement.Escape(link);
        // The link is escaped so that a quote inside it cannot end the attribute, and each dollar
        // sign is doubled because a Regex replacement reads a single one as a group reference.
        string Put(string xml, string attribute) => Regex.Replace(xml, attribute + "=\"[^\"]*\"", attribute + "=\"" + escaped.Replace("$", "$$") + "\"");
        _w.ServeSamples(x => Put(Put(x, "lcadlink"), "MoreGamesImageLink1"));
        _w.Server.Serve(RemoteWorld.CategoryPath, Put(Put(_w.Sample("puzzle.xml"), "MenuAdImgLink"), "ExitAdImageLink1"));
        _w.Start();
        _w.Run(2.5);
        // The links must arrive unchanged in the fields; otherwise the empty launcher below could
        // merely mean that they were lost in parsing.
        Assert.Equal(link, _w.MoreGames.LcAdLink);
        Assert.Equal(link, _w.Configs.MenuAdImageLink);
        Assert.Equal(link, _w.Exit.ExitAdImgLink1);

        _w.MoreGames.LcAdClicked();
        _w.MoreGames.Mg1Clicked();
        _w.Configs.MenuAdClicked();
        _w.Exit.Game1Clicked();
        Assert.Empty(_w.Launcher.Launched);

        // The second game's link was left as in the sample, so its opening shows that the launcher
        // works and the four silent taps were refusals.
        _w.MoreGames.Mg2Clicked();
        Assert.Equal(new[] { "https://store.marrowlake.invalid/details?id=com.marrowlake.tides" }, _w.Launcher.OpenedAddresses);
    }

    [Fact]
    public void A_picture_that_is_not_a_picture_leaves_the_scenes_look()
    {
        _w.Server.Serve("promo/menuad.png", "<Orlowick/>"u8.ToArray(), "image/png");
        _w.Server.Serve("promo/game1.png", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 }, "image/png");
        _w.Server.ServeStatus("promo/icon1.png", 404);
        _w.ServeSamples().Start();
        _w.Run(3);
        Assert.True(_w.Configs.CategoryRead);
        Assert.Null(_w.Configs.MenuAdImage!.sprite);
        Assert.Null(_w.MoreGames.MoreGamesImg1!.sprite);
        Assert.Equal("icon_more_games", _w.MoreGames.moreGamesIcon[0]!.GetComponent<Engine.UI.Image>()!.sprite!.name);
        // The second game's picture is served properly and still arrives, so one failed picture
        // does not stop the others.
        Assert.Equal("MoreGamesImg2", _w.MoreGames.MoreGamesImg2!.sprite?.name);
        Assert.True(Live.Is(_w.Popups));
    }
}
