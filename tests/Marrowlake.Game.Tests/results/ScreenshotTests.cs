/*
 * Presses the screenshot key on an open level result and checks the PNG written to the game's data
 * folder for name, size and content. The same test then goes through the one-shot flag on the
 * screenshot component, counting files to see that one request gives one picture.
 */
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Game.Rewards;

namespace Marrowlake.Game.Tests.Results;

public sealed class ScreenshotTests : IDisposable
{
    private readonly CompleteWorld _w = new(ownArt: true);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Space_saves_the_screen_at_twice_the_window_size_into_the_data_folder()
    {
        _w.Progress(levels: 3);
        _w.Open(3, 5);
        _w.RunTo(2);
        Assert.Empty(Directory.GetFiles(_w.Game.DataDir, "shot_*.png"));

        _w.Host.KeyPress(Key.Space);
        var shot = Assert.Single(Directory.GetFiles(_w.Game.DataDir, "shot_*.png"));
        Assert.Matches(@"^shot_\d+(\.\d+)?\.png$", Path.GetFileName(shot));
        // With this variable set, the picture is also copied out to that folder, because the data
        // folder belongs to the test's own world.
        if (Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS") is { Length: > 0 } dir) File.Copy(shot, Path.Combine(dir, "screenshot_key.png"), true);
        var picture = PngCodec.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        // Drawn afresh at the larger size: the middle star, not a blown-up copy of nothing.
        var star = picture.GetPixel(540, 606);
        Assert.True(star.r > 200 && star.g > 150 && star.b < 120, $"middle star {star}");

        // The one-shot request does the same once, then clears itself.
        var taker = screenshot.instance!;
        _w.Host.Advance(0.5);
        taker.TakeAShot = true;
        _w.Host.Step();
        Assert.False(taker.TakeAShot);
        Assert.Equal(2, Directory.GetFiles(_w.Game.DataDir, "shot_*.png").Length);
        // Three more frames without a new file show that the cleared flag does not fire again.
        _w.Host.Step(3);
        Assert.Equal(2, Directory.GetFiles(_w.Game.DataDir, "shot_*.png").Length);
    }
}
