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
    private readonly HeadlessHost _host = new(new AppOptions { Strict = true, ScreenWidth = 270, ScreenHeight = 480 });
    public void Dispose() => _host.Dispose();

    /// <summary>A camera, a liquid renderer, and a container with water and lava on either side of a divider.</summary>
    private (RecordingBackend Gfx, LiquidRenderer Liquids) WaterBesideLava()
    {
        var gfx = RenderSetup.Install(_host.App, new RecordingBackend(new RasterBackend(270, 480)));
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 3, -10);
        cam.AddComponent<Camera>(c => c.orthographicSize = 9);
        var liquids = new GameObject("Liquids").AddComponent<LiquidRenderer>();
        Container(-4, 0, 4, 8);
        Wall("divider", new Vector2(0, 2), new Vector2(0.5f, 4));
        Pool("water", new Vector2(-2, 1.2f), new Vector2(3.3f, 2));
        Pool("lava", new Vector2(2, 1.2f), new Vector2(3.3f, 2), LiquidKind.Lava, "Metaball_lava").fillColor = Color.Hex("#FF6A00");
        return (gfx, liquids);
    }

    [Fact]
    public void Every_look_is_summed_into_one_half_size_field_on_every_channel_blurred_once_then_drawn_in_one_surface_pass()
    {
        var (gfx, liquids) = WaterBesideLava();
        for (int f = 0; f < 90; f++) _host.App.Frame(GameTime.FixedStepTicks);
        _host.App.Render();

        var mine = gfx.By(liquids).ToList();
        var splats = mine.Where(c => c.Kind == DrawKind.Mesh).ToList();
        Assert.Equal(4, splats.Count);   // water and lava, each into both layers of the one field
        Assert.Single(splats.Select(s => s.Target).Distinct());
        Assert.All(splats, s => Assert.Equal(BlendMode.AddAllChannels, s.Blend));
        Assert.All(splats, s => Assert.False(s.Target.IsScreen));
        // Half the screen's size, the second layer under the first: 240 rows, a gap of 8, 240 more.
        Assert.All(splats, s => Assert.True(s.Bounds.xMax <= 136 && s.Bounds.yMax <= 241 + 248, "drawn at half the screen's size"));
        var blurs = mine.Where(c => c.Kind == DrawKind.Quad && !c.Target.IsScreen).ToList();
        Assert.Single(blurs.Select(b => b.Target).Distinct());
        Assert.Single(blurs.Select(b => b.Shader).Distinct());
        var onScreen = mine.Where(c => c.Target.IsScreen && c.Kind == DrawKind.Quad).ToList();
        Assert.NotEmpty(onScreen); // the one surface pass, drawn over the bands of rows the blobs are in
        Assert.All(onScreen, q => Assert.Equal("liquid surfaces", gfx.GetShaderSource(q.Shader)?.Name));
        Assert.Equal(onScreen.Count, onScreen.Select(q => (q.Bounds.x, q.Bounds.y)).Distinct().Count());

        var picture = gfx.ReadPixels();
        Color32 At(float x, float y)
        {
            var s = Camera.main!.WorldToScreenPoint(new Vector3(x, y, 0));
            return picture.GetPixel((int)s.X, 480 - 1 - (int)s.Y);
        }
        var water = At(-2, 0.6f);
        var lava = At(2, 0.4f);
        var air = At(-2, 6f);
        Assert.True(water.b > water.r + 60, $"water shows blue: {water}");
        Assert.True(lava.r > lava.b + 100 && lava.g > 60, $"lava shows orange to yellow: {lava}");
        Assert.Equal(Color.Hex("#0B3D5C"), (Color)air);
    }

    [Fact]
    public void The_passes_cut_to_the_area_around_each_liquid_draw_the_same_picture_as_passes_over_the_whole_screen()
    {
        var (gfx, liquids) = WaterBesideLava();
        // Soft gas rising out past the top of the view, so its area is cut by the picture's edge.
        Container(-5.5f, 10, -4.5f, 13, closed: true, t: 0.3f);
        Pool("gas", new Vector2(-5, 11.9f), new Vector2(0.8f, 2), LiquidKind.Gas, "Metaball_gas");
        for (int f = 0; f < 90; f++) _host.App.Frame(GameTime.FixedStepTicks);

        liquids.WholeTargetPasses = true;
        _host.App.Render();
        var whole = gfx.ReadPixels();
        liquids.WholeTargetPasses = false;
        _host.App.Render();
        var cut = gfx.ReadPixels();

        var surfaces = gfx.By(liquids).Where(c => c.Target.IsScreen && c.Kind == DrawKind.Quad).ToList();
        Assert.All(surfaces, q => Assert.Equal("liquid surfaces", gfx.GetShaderSource(q.Shader)?.Name));
        float covered = surfaces.Sum(q => q.Bounds.width * q.Bounds.height);
        Assert.True(covered < 270 * 480 / 3, $"the surface pass covers {covered} pixels: far less than the whole screen");
        // The same picture: Skia may round a channel differently when a pass starts elsewhere, nothing more;
        // a cut too tight would take off a rim, a halo or a whole edge of the surface.
        int worst = 0, rounded = 0;
        for (int y = 0; y < 480; y++)
        for (int x = 0; x < 270; x++)
        {
            Color32 a = whole.GetPixel(x, y), b = cut.GetPixel(x, y);
            int d = Math.Max(Math.Max(Math.Abs(a.r - b.r), Math.Abs(a.g - b.g)), Math.Max(Math.Abs(a.b - b.b), Math.Abs(a.a - b.a)));
            worst = Math.Max(worst, d);
            if (d > 0) rounded++;
        }
        Assert.True(worst <= 1, $"a pixel differs by {worst} levels");
        Assert.True(rounded < 100, $"{rounded} pixels differ by a level");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_one_pass_draws_what_a_pass_for_each_look_draws_where_the_looks_do_not_touch(bool patterns)
    {
        var (gfx, liquids) = WaterBesideLava();
        // Gas gathered under a lid and a toxic pool turned to rock, beside the water and the lava: all five looks.
        Container(-5.5f, 10, -4.5f, 13, closed: true, t: 0.3f);
        Pool("gas", new Vector2(-5, 11.9f), new Vector2(0.8f, 2), LiquidKind.Gas, "Metaball_gas");
        Container(-3.5f, 9.2f, -0.5f, 11, t: 0.3f);
        Pool("toxic", new Vector2(-2, 9.8f), new Vector2(2.8f, 1), LiquidKind.Toxic, "Metaball_toxic");
        Container(0.5f, 9.2f, 3.5f, 11, t: 0.3f);
        Pool("rock", new Vector2(2, 9.8f), new Vector2(2.8f, 1), LiquidKind.Toxic, "Metaball_toxic");
        for (int f = 0; f < 60; f++) _host.App.Frame(GameTime.FixedStepTicks);
        var solver = Liquid(_host);
        for (int i = 0; i < solver.Count; i++)
            if (solver.Y(i) > 9 && solver.X(i) > 0) { solver.Freeze(i); solver.MakeHeavy(i); }
        Assert.Equal(5, Enumerable.Range(0, solver.Count).Select(solver.LookOf).Distinct().Count());
        for (int f = 0; f < 30; f++) _host.App.Frame(GameTime.FixedStepTicks);
        LiquidPatterns.Of(_host.App).Set(patterns);

        liquids.SeparateLookPasses = true;
        _host.App.Render();
        var apart = gfx.ReadPixels();
        liquids.SeparateLookPasses = false;
        _host.App.Render();
        var together = gfx.ReadPixels();
        Assert.Contains(gfx.By(liquids), c => gfx.GetShaderSource(c.Shader)?.Name == "liquid surfaces");
        if (Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS") is { Length: > 0 } dir)
        {
            apart.SavePng(Path.Combine(dir, $"looks-apart-{patterns}.png"));
            together.SavePng(Path.Combine(dir, $"looks-together-{patterns}.png"));
        }

        // Rounding apart (half floats summed in another order, one sum taken from another), the same picture.
        int worst = 0, off = 0, liquid = 0;
        for (int y = 0; y < 480; y++)
        for (int x = 0; x < 270; x++)
        {
            Color32 a = apart.GetPixel(x, y), b = together.GetPixel(x, y);
            if (a != (Color32)Color.Hex("#0B3D5C")) liquid++;
            int d = Math.Max(Math.Max(Math.Abs(a.r - b.r), Math.Abs(a.g - b.g)), Math.Abs(a.b - b.b));
            worst = Math.Max(worst, d);
            if (d > 6) off++;
        }
        Assert.True(liquid > 2000, $"only {liquid} pixels of liquid");
        Assert.True(off < liquid / 200, $"{off} of {liquid} liquid pixels differ by more than 6 levels (worst {worst})");
    }

    [Fact]
    public void A_renderer_gives_back_every_texture_target_and_shader_it_made_when_it_goes_and_makes_them_again_when_back()
    {
        var gfx = RenderSetup.Install(_host.App, new RecordingBackend());
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 3, -10);
        cam.AddComponent<Camera>(c => c.orthographicSize = 9);
        Container(-4, 0, 4, 8);
        Pool("water", new Vector2(0, 1.2f), new Vector2(3, 2));
        _host.App.Frame(GameTime.FixedStepTicks);
        _host.App.Render();
        var before = (gfx.LiveTextures, gfx.LiveRenderTargets, gfx.LiveShaders);

        // A level's renderer comes and goes with its scene, again and again in one game.
        for (int round = 0; round < 3; round++)
        {
            var liquids = new GameObject("Liquids").AddComponent<LiquidRenderer>();
            _host.App.Frame(GameTime.FixedStepTicks);
            _host.App.Render();
            Assert.NotEmpty(gfx.By(liquids));
            Assert.True(gfx.LiveTextures > before.LiveTextures, "the blob and the density pictures are in the backend while it draws");
            liquids.enabled = false;
            Assert.Equal(before, (gfx.LiveTextures, gfx.LiveRenderTargets, gfx.LiveShaders));
            liquids.enabled = true;
            _host.App.Render();
            Assert.NotEmpty(gfx.By(liquids));
            EngineObject.Destroy(liquids.gameObject);
            _host.App.Frame(GameTime.FixedStepTicks);
            Assert.Equal(before, (gfx.LiveTextures, gfx.LiveRenderTargets, gfx.LiveShaders));
        }
    }
}
