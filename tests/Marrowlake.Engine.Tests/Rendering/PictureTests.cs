/*
 * Bakes SVG art, draws it through a camera into a software raster wrapped by a recorder, and
 * compares what the recorder noted with the pixels that came out. The backend is installed in the
 * constructor, before the host steps a frame, and its size matches the host's screen so that
 * recorded positions can be used as pixel indexes.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Rendering;

/// <summary>The whole way from SVG art to a saved picture, with no window: art, world, recorder, raster.</summary>
public sealed class PictureTests : IDisposable
{
    private readonly HeadlessHost _host = new(new AppOptions { Strict = true, ScreenWidth = 270, ScreenHeight = 480 });
    private readonly RecordingBackend _gfx;

    public PictureTests() => _gfx = RenderSetup.Install(_host.App, new RecordingBackend(new RasterBackend(270, 480)));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_baked_sprite_shows_in_the_picture_where_the_recorder_says_it_was_drawn()
    {
        using var art = new ArtLibrary(new MemoryArtSource().Add("coin", ArtLibraryTests.Coin));
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>(c => { c.orthographicSize = 5; c.backgroundColor = Color.Hex("#0B3D5C"); });
        var coinGo = new GameObject("coin");
        // At 48 px per unit the centre lands on pixel (39, 144), and the doubled coin is about 60
        // px in radius, well clear of (260, 470).
        coinGo.transform.position = new Vector3(-2, 2, 0);
        coinGo.transform.localScale = new Vector3(2, 2, 1);
        var coin = coinGo.AddComponent<SpriteRenderer>(r => r.sprite = art.Sprite("coin"));
        _host.Step();

        var drawn = Assert.Single(_gfx.By(coin));
        var centre = drawn.Center;
        var picture = _gfx.ReadPixels();
        var inside = picture.GetPixel((int)centre.X, (int)centre.Y);
        Assert.True(inside.r > 230 && inside.g > 170 && inside.b < 150, $"coin pixel {inside}");
        var sea = picture.GetPixel(260, 470);
        Assert.Equal(new Color32(0x0B, 0x3D, 0x5C, 255), sea);

        // The unique name keeps parallel runs from sharing a file, and the finally block removes
        // it even when the comparison fails.
        var file = Path.Combine(Path.GetTempPath(), $"marrowlake-picture-{Guid.NewGuid():N}.png");
        try
        {
            picture.SavePng(file);
            Assert.Equal(picture.Rgba, PngCodec.Decode(File.ReadAllBytes(file))!.Rgba);
        }
        finally { File.Delete(file); }
    }
}
