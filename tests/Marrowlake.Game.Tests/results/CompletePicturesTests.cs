using Marrowlake.Engine.Rendering;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Tests.Results;

/// <summary>
/// The complete page with three stars and the boss unlock page drawn through the windowless raster backend,
/// with a few pixels checked where the pages must show their parts. Set MARROWLAKE_SHOTS to a folder to keep
/// the pictures.
/// </summary>
public sealed class CompletePicturesTests : IDisposable
{
    private readonly CompleteWorld _w = new(ownArt: true);

    public void Dispose() => _w.Dispose();

    // Only the frames looked at are rasterised; the level before them is drawn by the recorder alone.
    private PixelImage Picture(string name)
    {
        var app = _w.Host.App;
        var recorder = app.GetService<IRenderBackend>()!;
        using var gfx = new RasterBackend(app.Screen.Width, app.Screen.Height);
        RenderSetup.Install(app, gfx);
        _w.Host.Step();
        var picture = gfx.ReadPixels();
        app.SetService(recorder);
        if (Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS") is { Length: > 0 } dir) picture.SavePng(Path.Combine(dir, name + ".png"));
        return picture;
    }

    private static bool Near(Color32 c, string hex, int tolerance)
    {
        var want = Color.Hex(hex);
        return Math.Abs(c.r - want.r * 255) < tolerance && Math.Abs(c.g - want.g * 255) < tolerance && Math.Abs(c.b - want.b * 255) < tolerance;
    }

    [Fact]
    public void The_complete_page_with_three_stars_and_the_boss_unlock_page_draw_their_parts()
    {
        _w.Progress(levels: 4, bar: 0.75f, coins: 1250);
        var lc = _w.Win(4, 9);
        _w.When(() => lc.nextBtn!.activeSelf && lc.nextBtn.transform.localScale.X == 1f);
        _w.RunTo(6);

        // Window 540 × 960: half a reference pixel per pixel, the centre at (270, 480), y down.
        var page = Picture("level_complete_three_stars");
        Assert.True(Near(page.GetPixel(270, 303), "#FFC83D", 90), $"middle star {page.GetPixel(270, 303)}");
        Assert.True(Near(page.GetPixel(391, 333), "#FFC83D", 90), $"right star {page.GetPixel(391, 333)}");
        Assert.True(Near(page.GetPixel(170, 630), "#8BD63A", 110), $"full bar {page.GetPixel(170, 630)}");
        Assert.True(Near(page.GetPixel(190, 745), "#8BD63A", 110), $"next button {page.GetPixel(190, 745)}");
        Assert.True(Near(page.GetPixel(364, 105), "#FFC83D", 90), $"coin counter {page.GetPixel(364, 105)}");

        _w.Host.Press("NextBtn");
        _w.Host.Advance(1);
        var boss = Picture("boss_unlock_page");
        Assert.False(Near(boss.GetPixel(170, 630), "#8BD63A", 110), "the complete panel is gone");
        Assert.True(Near(boss.GetPixel(170, 720), "#E53935", 110), $"fight button {boss.GetPixel(170, 720)}");
    }
}
