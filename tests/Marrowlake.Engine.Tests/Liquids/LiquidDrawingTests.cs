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
    public void Every_look_is_laid_into_one_grid_sent_as_one_texture_and_drawn_by_one_surface_pass_the_same_each_time()
    {
        var (gfx, liquids) = WaterBesideLava();
        for (int f = 0; f < 90; f++) _host.App.Frame(GameTime.FixedStepTicks);
        _host.App.Render();

        var mine = gfx.By(liquids).ToList();
        // No draw per particle and no picture of its own: the grid is laid on the CPU and uploaded once.
        Assert.DoesNotContain(mine, c => c.Kind == DrawKind.Mesh || !c.Target.IsScreen);
        Assert.Equal(1, gfx.TextureUploads);
        Assert.NotEmpty(mine); // the one surface pass, over the parts of the band where liquid shows
        Assert.All(mine, q => Assert.Equal("liquid surfaces", gfx.GetShaderSource(q.Shader)?.Name));
        Assert.Single(mine.Select(q => q.Texture).Distinct());
        Assert.Equal(mine.Count, mine.Select(q => (q.Bounds.x, q.Bounds.y)).Distinct().Count());

        var picture = gfx.ReadPixels();
        // A liquid's colour over a patch of it: its texture's cracks and crests are finer than that.
        Color32 At(float x, float y)
        {
            var s = Camera.main!.WorldToScreenPoint(new Vector3(x, y, 0));
            int r = 0, g = 0, b = 0, n = 0;
            for (int dy = -4; dy <= 4; dy++)
            for (int dx = -4; dx <= 4; dx++, n++)
            {
                var c = picture.GetPixel((int)s.X + dx, 480 - 1 - (int)s.Y + dy);
                r += c.r; g += c.g; b += c.b;
            }
            return new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
        }
        var water = At(-2, 0.6f);
        var lava = At(2, 0.4f);
        var air = At(-2, 6f);
        Assert.True(water.b > water.r + 60, $"water shows blue: {water}");
        Assert.True(lava.r > lava.b + 100 && lava.g > 60, $"lava shows orange to yellow: {lava}");
        Assert.Equal(Color.Hex("#0B3D5C"), (Color)air);

        // The same moment drawn again is the same picture, to the last bit.
        _host.App.Render();
        Assert.Equal(picture.Rgba, gfx.ReadPixels().Rgba);
    }

    [Fact]
    public void The_pass_cut_to_the_area_around_each_liquid_draws_the_same_picture_as_one_over_the_whole_band()
    {
        var (gfx, liquids) = WaterBesideLava();
        // Soft gas rising out past the top of the view, so the band is cut by the picture's edge.
        Container(-5.5f, 10, -4.5f, 13, closed: true, t: 0.3f);
        Pool("gas", new Vector2(-5, 11.9f), new Vector2(0.8f, 2), LiquidKind.Gas, "Metaball_gas");
        for (int f = 0; f < 90; f++) _host.App.Frame(GameTime.FixedStepTicks);

        liquids.WholeBandPass = true;
        _host.App.Render();
        var whole = gfx.ReadPixels();
        float band = gfx.By(liquids).Sum(q => q.Bounds.width * q.Bounds.height);
        liquids.WholeBandPass = false;
        _host.App.Render();
        var cut = gfx.ReadPixels();

        var surfaces = gfx.By(liquids).ToList();
        float covered = surfaces.Sum(q => q.Bounds.width * q.Bounds.height);
        Assert.True(covered < band * 0.8f, $"the surface pass covers {covered} of the band's {band} pixels");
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

    [Fact]
    public void Each_look_draws_the_same_beside_the_others_as_when_the_looks_before_it_are_gone()
    {
        var (gfx, _) = WaterBesideLava();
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

        // The looks taken away one by one, without a step between: each time the rest must draw as before, so
        // no look's density or colour leaks into another's, and each draws where its particles are.
        _host.App.Render();
        var before = gfx.ReadPixels();
        foreach (var gone in new[] { LiquidLook.Gas, LiquidLook.Rock, LiquidLook.Lava, LiquidLook.Toxic })
        {
            Rect place = default;
            bool first = true;
            for (int i = 0; i < solver.Count; i++)
            {
                if (solver.IsDead(i) || solver.LookOf(i) != gone) continue;
                var s = Camera.main!.WorldToScreenPoint(new Vector3(solver.X(i), solver.Y(i), 0));
                var at = Rect.MinMax(s.X, 480 - s.Y, s.X, 480 - s.Y);
                place = first ? at : place.Union(at);
                first = false;
                solver.Kill(i);
            }
            Assert.False(first, $"no {gone} particles");
            _host.App.Render();
            var after = gfx.ReadPixels();
            if (Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS") is { Length: > 0 } dir) after.SavePng(Path.Combine(dir, $"looks-without-{gone}.png"));
            // Around the look's particles (by a blob's reach and its halo) the picture may change; it must, there.
            float reach = 2f * 3.2f * solver.ParticleRadius * 480 / 18f;
            int changedThere = 0, off = 0, worst = 0, liquid = 0;
            for (int y = 0; y < 480; y++)
            for (int x = 0; x < 270; x++)
            {
                Color32 a = before.GetPixel(x, y), b = after.GetPixel(x, y);
                int d = Math.Max(Math.Max(Math.Abs(a.r - b.r), Math.Abs(a.g - b.g)), Math.Abs(a.b - b.b));
                bool near = x > place.xMin - reach && x < place.xMax + reach && y > place.yMin - reach && y < place.yMax + reach;
                if (near) { if (d > 20) changedThere++; continue; }
                if (b != (Color32)Color.Hex("#0B3D5C")) liquid++;
                worst = Math.Max(worst, d);
                if (d > 6) off++;
            }
            // The gas sits at the view's edge, half out of it.
            Assert.True(changedThere > (gone == LiquidLook.Gas ? 20 : 200), $"taking the {gone} away changed only {changedThere} pixels where it was");
            Assert.True(off <= liquid / 200, $"without the {gone}, {off} of {liquid} liquid pixels elsewhere differ by more than 6 levels (worst {worst})");
            before = after;
        }
    }

    [Fact]
    public void A_resting_pool_has_a_smooth_surface_with_no_steps_of_the_grid()
    {
        var (gfx, _) = WaterBesideLava();
        for (int f = 0; f < 150; f++) _host.App.Frame(GameTime.FixedStepTicks);
        _host.App.Render();
        var picture = gfx.ReadPixels();
        var air = (Color32)Color.Hex("#0B3D5C");
        // The water's top edge in each column across the middle of its pool: a surface read from the grid
        // without smooth sampling steps a whole cell (3 pixels here) between columns and stays flat between.
        var left = Camera.main!.WorldToScreenPoint(new Vector3(-3.2f, 0, 0));
        var right = Camera.main!.WorldToScreenPoint(new Vector3(-0.8f, 0, 0));
        var above = Camera.main!.WorldToScreenPoint(new Vector3(0, 5f, 0));
        int? last = null;
        int jumps = 0, columns = 0;
        for (int x = (int)left.X; x <= (int)right.X; x++)
        {
            int top = -1;
            for (int y = 480 - (int)above.Y; y < 480; y++)
                if (picture.GetPixel(x, y) != air) { top = y; break; }
            Assert.True(top > 0, $"no water in column {x}");
            if (last is { } l && Math.Abs(top - l) > 1) jumps++;
            last = top;
            columns++;
        }
        Assert.True(columns > 30, $"only {columns} columns");
        Assert.True(jumps <= columns / 20, $"the surface jumps by more than a pixel in {jumps} of {columns} columns");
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
            Assert.True(gfx.LiveTextures > before.LiveTextures, "the density grid's texture is in the backend while it draws");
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
