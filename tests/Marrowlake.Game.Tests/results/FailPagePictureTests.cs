using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Game.Core;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Tests.Core;

namespace Marrowlake.Game.Tests.Results;

/// <summary>
/// The fail page and a rewarded video drawn through the windowless raster backend, with a few pixels checked
/// where the page must show its parts. Set MARROWLAKE_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class FailPagePictureTests : IDisposable
{
    private readonly CoreWorld _w = new();

    public void Dispose() => _w.Dispose();

    private PixelImage Draw(string name)
    {
        // Lives until the method returns, so the pixels are read and another backend is installed
        // before this one is disposed.
        using var gfx = new RasterBackend(_w.Host.App.Screen.Width, _w.Host.App.Screen.Height);
        RenderSetup.Install(_w.Host.App, gfx);
        // This one step draws the frame that is read back, so the backend has to be installed
        // before it.
        _w.Host.Step();
        var picture = gfx.ReadPixels();
        if (Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS") is { Length: > 0 } dir) picture.SavePng(Path.Combine(dir, name + ".png"));
        _w.Host.App.SetService<IRenderBackend>(new RecordingBackend());
        return picture;
    }

    /// <summary>
    /// Each channel must differ by less than the tolerance, and alpha is ignored. For #0B3D5C the
    /// red wanted is 11, so at the default 40 a red of 50 passes and 52 does not.
    /// </summary>
    private static bool Near(Color32 c, string hex, int tolerance = 40)
    {
        var want = Color.Hex(hex);
        return Math.Abs(c.r - want.r * 255) < tolerance && Math.Abs(c.g - want.g * 255) < tolerance && Math.Abs(c.b - want.b * 255) < tolerance;
    }

    [Fact]
    public void The_fail_page_and_a_video_advert_draw_their_parts_where_they_belong()
    {
        GameEnums.TotalCoins = 1250;
        _w.BuildSound();
        AdServiceObject.Build();
        var page = LevelFailPage.Build();
        page.Root.SetActive(true);
        _w.Host.AdvanceUntil(() => _w.Ads.BannerShowing && _w.Ads.IsRewardedVideoAvailable, 5, "the banner and a video");
        _w.Host.Advance(1);

        var fail = Draw("fail_page");
        // Window 540 × 960: half a reference pixel per pixel, the centre at (270, 480).
        // The level lies under the dimmed sea: dark in every corner of the page.
        foreach (var (x, y) in new[] { (20, 900), (520, 200) })
        {
            var c = fail.GetPixel(x, y);
            Assert.True(c.r < 140 && c.g < 140 && c.b < 160 && c.a == 255, $"shade at ({x}, {y}) {c}");
        }
        Assert.True(Near(fail.GetPixel(270, 6), "#F8F4E3", 20), $"banner {fail.GetPixel(270, 6)}");
        Assert.True(Near(fail.GetPixel(270, 480 + 280), "#13294B", 60), $"board {fail.GetPixel(270, 760)}");
        Assert.True(Near(fail.GetPixel(400, 480 + 130), "#4FC3F7", 120), $"retry {fail.GetPixel(400, 610)}");

        Assert.True(_w.Ads.IsRewardedVideoAvailable);
        page.Skip.ShowRewardedAds();
        _w.Host.Advance(2);
        var video = Draw("ad_video");
        Assert.True(Near(video.GetPixel(60, 920), "#05101A", 30), $"advert shade {video.GetPixel(60, 920)}");
        Assert.Equal(AdFormat.RewardedVideo, _w.Ads.Screen?.Format);
    }
}
