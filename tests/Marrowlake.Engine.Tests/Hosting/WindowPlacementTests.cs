/*
 * Checks that a window's size, place and full-screen flag survive a round trip through the
 * settings file, and that bad stored values or an off-screen place give way to defaults. The file
 * tests write JSON to a temporary folder, load it with SettingsFile and pass the result to
 * WindowPlacement.Read. Read is handed no log, yet its complaints are looked for in the host's
 * log, so the host has to exist before Read runs. xUnit builds a new instance per test case, so no
 * settings or log lines carry over.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Tests.Storage;

namespace Marrowlake.Engine.Tests.Hosting;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private string Path => _dir.File(SettingsFile.FileName);

    [Fact]
    public void A_placement_written_to_the_settings_is_read_back_whole_and_keeps_the_other_keys()
    {
        File.WriteAllText(Path, """{ "ads.simulated": false }""");
        var settings = SettingsFile.Load(Path);
        new WindowPlacement(1920, 1080, -1200, 40, true).Write(settings);
        Assert.True(settings.Save());

        var again = SettingsFile.Load(Path);
        Assert.Equal(new WindowPlacement(1920, 1080, -1200, 40, true), WindowPlacement.Read(again));
        // The fallback passed here is the opposite of the stored false, so a key lost in saving
        // would come back true and fail.
        Assert.False(again.Get("ads.simulated", true));
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("window"));
    }

    [Fact]
    public void With_nothing_stored_the_window_opens_at_the_default_where_the_desktop_puts_it()
    {
        Assert.Equal(WindowPlacement.Default, WindowPlacement.Read(SettingsFile.Load(Path)));
        // The bad-value cases below repeat 540 and 960 as literals, so a new default size means
        // changing them too.
        Assert.Equal((540, 960, false), (WindowPlacement.Default.Width, WindowPlacement.Default.Height, WindowPlacement.Default.FullScreen));
    }

    /// <summary>
    /// A size out of range drops width and height together (700 becomes 960), but a value of the
    /// wrong type drops only itself (700 stays). A position needs both halves: x without y gives
    /// null for both.
    /// </summary>
    [Theory]
    [InlineData("""{ "window.width": 0, "window.height": 960 }""", "window size", 540, 960, null, null)]
    [InlineData("""{ "window.width": 100000, "window.height": 700 }""", "window size", 540, 960, null, null)]
    [InlineData("""{ "window.width": "wide", "window.height": 700 }""", "'window.width'", 540, 700, null, null)]
    [InlineData("""{ "window.width": 800, "window.height": 600, "window.x": 99999999, "window.y": 5 }""", "window position", 800, 600, null, null)]
    [InlineData("""{ "window.width": 800, "window.height": 600, "window.x": 10 }""", "window position", 800, 600, null, null)]
    [InlineData("""{ "window.width": 800, "window.height": 600, "window.fullScreen": "yes" }""", "'window.fullScreen'", 800, 600, null, null)]
    public void A_stored_value_that_makes_no_sense_falls_back_to_the_default_with_a_log_line(string json, string logged, int w, int h, int? x, int? y)
    {
        File.WriteAllText(Path, json);
        var p = WindowPlacement.Read(SettingsFile.Load(Path));
        Assert.Equal((w, h, x, y, false), (p.Width, p.Height, p.X, p.Y, p.FullScreen));
        Assert.True(_host.Log.Contains(logged), string.Join("\n", _host.Log.Lines));
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(-1500, 50, true)]   // on the second screen, left of the first
    [InlineData(1900, 100, false)]  // all but a sliver off the right edge
    [InlineData(100, 5000, false)]  // below every screen
    [InlineData(100, -200, false)]  // title bar above the top
    public void A_remembered_place_off_every_screen_goes_back_to_the_desktop(int x, int y, bool kept)
    {
        (int, int, int, int)[] screens = [(0, 0, 1920, 1080), (-1600, 0, 1600, 900)];
        // Screens are x, y, width, height, so the second spans -1600 to 0. At x 1900 only 20 of
        // the window's 540 pixels are on screen, too few to keep. At (-1500, 50) the bottom
        // reaches 1010, past that screen's 900, and the place is still kept.
        var p = new WindowPlacement(540, 960, x, y, false).OnScreens(screens);
        Assert.Equal(kept ? (x, y) : ((int?, int?))(null, null), (p.X, p.Y));
    }
}
