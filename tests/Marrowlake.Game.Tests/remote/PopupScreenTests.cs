/*
 * Checks the popups end to end: a pointer press or key goes through the headless host, and the
 * tests then read component state, counters and drawn pixels. The constructor serves the edited
 * sample files, builds the popups and runs 2.5 s of game time, so each test starts with the
 * downloads done. Shot then draws one frame, and Expected with PixelAt compares an object's centre
 * with the flat colour its picture was served in.
 */
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Tests.Remote;

/// <summary>
/// The popups as the player meets them: pressed through the pointer, and drawn through the windowless
/// raster backend (set MARROWLAKE_SHOTS to a folder to keep the pictures).
/// </summary>
public sealed class PopupScreenTests : IDisposable
{
    private readonly RemoteWorld _w = new();
    private readonly RasterBackend _gfx = new(540, 960);

    public PopupScreenTests()
    {
        // The files must be served before Start builds the popups that fetch them. The edit is a
        // plain text replacement that turns the fourth of six flags from 0 to 1.
        _w.ServeSamples(x => x.Replace("1_0_1_0_1_1", "1_0_1_1_1_1", StringComparison.Ordinal)).Start();
        _w.Run(2.5);
    }

    /// <summary>
    /// The host goes first, as its app may still have the backend installed.
    /// </summary>
    public void Dispose()
    {
        _w.Dispose();
        _gfx.Dispose();
    }

    private bool _drawing;

    /// <summary>Draws one frame. Drawing starts with the first shot, so the frames before it cost nothing.</summary>
    private PixelImage Shot(string name)
    {
        // Installed once, on the first shot; the Step below then draws the frame that ReadPixels
        // returns, and moves the game on by one frame.
        if (!_drawing) RenderSetup.Install(_w.Host.App, _gfx);
        _drawing = true;
        _w.Host.Step();
        var picture = _gfx.ReadPixels();
        var dir = Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS");
        if (!string.IsNullOrEmpty(dir)) picture.SavePng(Path.Combine(dir, name + ".png"));
        return picture;
    }

    private static Color32 Expected(string picture)
    {
        // Served pictures are coloured by their place in the list: "exit2.png" is index 11 of 16,
        // so its hue is 11 × 360 / 16 = 247.5.
        var c = RemoteWorld.PictureColour(Array.IndexOf(RemoteWorld.PictureNames, picture));
        return new Color32(c.Red, c.Green, c.Blue, 255);
    }

    /// <summary>The colour of the pixel where an object's centre shows.</summary>
    private Color32 PixelAt(PixelImage picture, string objectName)
    {
        var at = _w.Host.ScreenPointOf(GameObject.Find(objectName)!)!.Value;
        // Screen points count up from the bottom and picture rows down from the top: in 960 rows,
        // y 300 is row 659.
        return picture.GetPixel((int)at.X, picture.Height - 1 - (int)at.Y);
    }

    [Fact]
    public void The_exit_page_opens_with_the_back_key_and_closes_with_its_no_button()
    {
        var e = _w.Exit;
        _w.Host.KeyPress(Key.Escape);
        var picture = Shot("exit-online");
        Assert.Equal(Expected("exit2.png"), PixelAt(picture, "ExitAdImg2")); // the downloaded picture
        Assert.Equal(1, _w.Presented);

        _w.Host.Press("ExitWithInternet_NoBtn");
        Assert.False(e.exitWithInternetPopup!.activeSelf);
        Assert.False(e.isInExitPage);

        // The same key must now open the offline popup.
        _w.Network.IsReachable = false;
        _w.Host.KeyPress(Key.Escape);
        Shot("exit-offline");
        _w.Host.Press("ExitWithoutInternet_YesBtn");
        Assert.True(_w.Host.App.Quitting);
    }

    [Fact]
    public void The_menu_advert_shows_its_picture_and_a_tap_opens_its_link()
    {
        var c = _w.Configs;
        c.RunActions(Game.Remote.Pagetype.menu, 0, 0);
        _w.Run(c.menuAdDelay + 3.5);
        var picture = Shot("menu-advert");
        Assert.Equal(Expected("menuad.png"), PixelAt(picture, "MenuAdImage"));

        _w.Host.Press("MenuAdImage");
        Assert.False(c.menuAdPopup!.activeSelf);
        Assert.Single(_w.Launcher.OpenedAddresses);
    }

    [Fact]
    public void The_more_games_panel_pages_with_its_buttons_and_closes()
    {
        var mg = _w.MoreGames;
        mg.EnableRandomMGIcon();
        _w.Host.Press("MoreGamesIcon1");
        Assert.True(mg.moreGamesObj!.activeSelf);
        Assert.Equal(1, mg.index);
        _w.Host.Press("MoreGamesNextBtn");
        _w.Run(0.3);
        Assert.Equal(2, mg.index);
        // Two widths of 1080 to the left, matching index 2; the 0.3 s above lets the slide end,
        // since the comparison is exact.
        Assert.Equal(-2160f, mg.allMoreGames!.transform.localPosition.X);
        Shot("more-games");
        _w.Host.Press("MoreGamesCloseBtn");
        Assert.False(mg.moreGamesObj.activeSelf);
        Assert.True(mg.moreGamesIcon[2]!.activeSelf);
    }

    [Fact]
    public void A_toast_shows_over_the_game_and_goes()
    {
        _w.Configs.DisableLoadingPage();
        _w.Configs.ShowToast("25 Coins added Successfully.");
        Shot("toast");
        Assert.True(GameObject.Find("Toast") is not null);
        var label = GameObject.Find("ToastText")!.GetComponent<Text>()!;
        // DrawnLayout is read after the shot because the text must have been drawn first.
        Assert.Equal(0, label.DrawnLayout!.MissingGlyphs);
        _w.Run(2.1);
        Assert.Null(GameObject.Find("Toast"));
        Assert.Null(Platform.Toasts.Current);
    }
}
