/*
 * Draws liquids through a recording backend and checks both the draw calls and the resulting
 * pixels. WaterBesideLava builds the scene for the two picture tests: frames let the liquid
 * settle, Render draws it, and the recorder then tells which calls came from the liquid renderer.
 * The last test needs no pixels and counts live backend resources while a renderer is switched
 * off, on and destroyed. Frames must run before rendering, since they are what fills the pools and
 * moves the liquid.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using static Marrowlake.Engine.Tests.Liquids.LiquidFixtures;

namespace Marrowlake.Engine.Tests.Liquids;

public sealed class LiquidDrawingTests : IDisposable
{
    /// <summary>
    /// The small 270 by 480 screen keeps per-pixel checks cheap, and the numbers in the tests below
    /// follow from it.
    /// </summary>
    private readonly HeadlessHost _host = new(new AppOptions { Strict = true, ScreenWidth = 270, ScreenHeight = 480 });
    public void Dispose() => _host.Dispose();

    /// <summary>A camera, a liquid renderer, and a container with water and lava on either side of a divider.</summary>
    private (RecordingBackend Gfx, LiquidRenderer Liquids) WaterBesideLava()
    {
        // The recorder wraps a raster backend, so calls can be inspected and real pixels read back
        // from the same render.
        var gfx = RenderSetup.Install(_host.App, new RecordingBackend(new RasterBackend(270, 480)));
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 3, -10);
        // With the camera at y = 3 and a half height of 9, the view spans y from -6 to 12 and x
        // from about -5.06 to 5.06.
        cam.AddComponent<Camera>(c => c.orthographicSize = 9);
        var liquids = new GameObject("Liquids").AddComponent<LiquidRenderer>();
        Container(-4, 0, 4, 8);
        Wall("divider", new Vector2(0, 2), new Vector2(0.5f, 4));
        Pool("water", new Vector2(-2, 1.2f), new Vector2(3.3f, 2));
        // Lava has its own kind and tag, which gives it a look, and so a density picture, separate
        // from the water's.
        Pool("lava", new Vector2(2, 1.2f), new Vector2(3.3f, 2), LiquidKind.Lava, "Metaball_lava").fillColor = Color.Hex("#FF6A00");
        return (gfx, liquids);
    }

    [Fact]
    public void Each_look_is_summed_into_a_half_size_density_picture_on_every_channel_then_thresholded_into_smooth_colour()
    {
        var (gfx, liquids) = WaterBesideLava();
        // Ninety frames of one fixed step each let both pools fall and settle before the picture
        // is taken.
        for (int f = 0; f < 90; f++) _host.App.Frame(GameTime.FixedStepTicks);
        _host.App.Render();

        var mine = gfx.By(liquids).ToList();
        var splats = mine.Where(c => c.Kind == DrawKind.Mesh).ToList();
        Assert.Equal(2, splats.Count);   // one density picture per look: water, lava
        // Density has to add up on all channels, alpha included, so that overlapping blobs merge
        // before the threshold cuts a surface.
        Assert.All(splats, s => Assert.Equal(BlendMode.AddAllChannels, s.Blend));
        Assert.All(splats, s => Assert.False(s.Target.IsScreen));
        // Half of 270 by 480 is 135 by 240; the limits allow one more pixel for rounding.
        Assert.All(splats, s => Assert.True(s.Bounds.xMax <= 136 && s.Bounds.yMax <= 241, "drawn at half the screen's size"));
        var onScreen = mine.Where(c => c.Target.IsScreen && c.Kind == DrawKind.Quad).ToList();
        Assert.NotEmpty(onScreen); // each look's surface, drawn over the bands of rows its blobs are in
        Assert.All(onScreen, q => Assert.Equal("liquid threshold", gfx.GetShaderSource(q.Shader)?.Name));

        var picture = gfx.ReadPixels();
        Color32 At(float x, float y)
        {
            // Screen points count y from the bottom and the picture counts rows from the top,
            // hence the flip. World (2, 0.4) falls at about (188.3, 170.7), which reads column
            // 188, row 309.
            var s = Camera.main!.WorldToScreenPoint(new Vector3(x, y, 0));
            return picture.GetPixel((int)s.X, 480 - 1 - (int)s.Y);
        }
        var water = At(-2, 0.6f);
        var lava = At(2, 0.4f);
        var air = At(-2, 6f);
        Assert.True(water.b > water.r + 60, $"water shows blue: {water}");
        Assert.True(lava.r > lava.b + 100 && lava.g > 60, $"lava shows orange to yellow: {lava}");
        // Well above the pool the colour must match exactly, so not even a faint trace of liquid
        // may be drawn there.
        Assert.Equal(Color.Hex("#0B3D5C"), (Color)air);
    }

    [Fact]
    public void The_passes_cut_to_the_area_around_each_liquid_draw_the_same_picture_as_passes_over_the_whole_screen()
    {
        var (gfx, liquids) = WaterBesideLava();
        // Soft gas rising out past the top of the view, so its area is cut by the picture's edge.
        Container(-5.5f, 10, -4.5f, 13, closed: true, t: 0.3f);
        // The gas box stands at x from -5.5 to -4.5 and y from 10 to 13, so both the left edge and
        // the top of the view cut through it.
        Pool("gas", new Vector2(-5, 11.9f), new Vector2(0.8f, 2), LiquidKind.Gas, "Metaball_gas");
        for (int f = 0; f < 90; f++) _host.App.Frame(GameTime.FixedStepTicks);

        // Both renders show the same particle state, as no frame runs between them; a difference
        // can come only from how the passes are cut.
        liquids.WholeTargetPasses = true;
        _host.App.Render();
        var whole = gfx.ReadPixels();
        liquids.WholeTargetPasses = false;
        _host.App.Render();
        var cut = gfx.ReadPixels();

        var surfaces = gfx.By(liquids).Where(c => c.Target.IsScreen && c.Kind == DrawKind.Quad).ToList();
        Assert.All(surfaces, q => Assert.Equal("liquid threshold", gfx.GetShaderSource(q.Shader)?.Name));
        // Areas are summed over the surface quads recorded on screen. The limit is 43,200 pixels,
        // where three passes over the whole screen would cover 388,800.
        float covered = surfaces.Sum(q => q.Bounds.width * q.Bounds.height);
        Assert.True(covered < 270 * 480 / 3, $"the three surfaces cover {covered} pixels: far less than three whole screens");
        // The same picture: Skia may round a channel differently when a pass starts elsewhere, nothing more;
        // a cut too tight would take off a rim, a halo or a whole edge of the surface.
        int worst = 0, rounded = 0;
        for (int y = 0; y < 480; y++)
        for (int x = 0; x < 270; x++)
        {
            Color32 a = whole.GetPixel(x, y), b = cut.GetPixel(x, y);
            // A pixel's difference is its largest channel difference, so an error in alpha alone
            // counts as well.
            int d = Math.Max(Math.Max(Math.Abs(a.r - b.r), Math.Abs(a.g - b.g)), Math.Max(Math.Abs(a.b - b.b), Math.Abs(a.a - b.a)));
            worst = Math.Max(worst, d);
            if (d > 0) rounded++;
        }
        Assert.True(worst <= 1, $"a pixel differs by {worst} levels");
        // At most 99 of the 129,600 pixels may be off, which keeps one-level rounding from hiding
        // a shifted edge.
        Assert.True(rounded < 100, $"{rounded} pixels differ by a level");
    }

    [Fact]
    public void A_renderer_gives_back_every_texture_target_and_shader_it_made_when_it_goes_and_makes_them_again_when_back()
    {
        // No raster backend is needed, because this test looks at calls and resource counts, not
        // at pixels.
        var gfx = RenderSetup.Install(_host.App, new RecordingBackend());
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 3, -10);
        cam.AddComponent<Camera>(c => c.orthographicSize = 9);
        Container(-4, 0, 4, 8);
        Pool("water", new Vector2(0, 1.2f), new Vector2(3, 2));
        _host.App.Frame(GameTime.FixedStepTicks);
        _host.App.Render();
        // The baseline is taken after a full frame and render with the pool present, so whatever
        // others keep in the backend is already counted.
        var before = (gfx.LiveTextures, gfx.LiveRenderTargets, gfx.LiveShaders);

        // A level's renderer comes and goes with its scene, again and again in one game.
        for (int round = 0; round < 3; round++)
        {
            var liquids = new GameObject("Liquids").AddComponent<LiquidRenderer>();
            _host.App.Frame(GameTime.FixedStepTicks);
            _host.App.Render();
            Assert.NotEmpty(gfx.By(liquids));
            Assert.True(gfx.LiveTextures > before.LiveTextures, "the blob and the density pictures are in the backend while it draws");
            // Disabling must release the resources at once: the counts are compared before another
            // frame runs.
            liquids.enabled = false;
            Assert.Equal(before, (gfx.LiveTextures, gfx.LiveRenderTargets, gfx.LiveShaders));
            liquids.enabled = true;
            // Rendering directly after enabling shows that the resources are made again without
            // waiting for a frame.
            _host.App.Render();
            Assert.NotEmpty(gfx.By(liquids));
            EngineObject.Destroy(liquids.gameObject);
            // Destroy is followed by a frame before counting, so the removal has been carried out
            // by then.
            _host.App.Frame(GameTime.FixedStepTicks);
            Assert.Equal(before, (gfx.LiveTextures, gfx.LiveRenderTargets, gfx.LiveShaders));
        }
    }
}
