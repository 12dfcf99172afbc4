using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using static Marrowlake.Engine.Tests.Liquids.LiquidFixtures;

namespace Marrowlake.Engine.Tests.Liquids;

/// <summary>
/// Liquid in motion, judged on the drawn picture (the raster backend, the same passes as the window): a block of
/// water let fall stays one body with no holes, and a stream from a nozzle is one unbroken ribbon. The mask is
/// every pixel the liquid changed from the camera's background.
/// </summary>
public sealed class LiquidMotionPictureTests : IDisposable
{
    private const int W = 270, H = 480;
    private readonly HeadlessHost _host = new(new AppOptions { Strict = true, ScreenWidth = W, ScreenHeight = H });
    private readonly RecordingBackend _gfx;

    public LiquidMotionPictureTests()
    {
        _gfx = RenderSetup.Install(_host.App, new RecordingBackend(new RasterBackend(W, H)));
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 3, -10);
        cam.AddComponent<Camera>(c => c.orthographicSize = 9);
        new GameObject("Liquids").AddComponent<LiquidRenderer>();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(10)]
    [InlineData(25)]
    [InlineData(40)]
    public void A_block_of_water_let_fall_stays_one_body_with_no_hole_larger_than_a_particle(int framesAfterRelease)
    {
        // A tank whose floor is taken away, as a pin slides out, once the water has settled.
        Container(-2.5f, 3, 2.5f, 10);
        var floor = GameObject.Find("floor")!;
        Wall("basin", new Vector2(0, -5.5f), new Vector2(14, 1));
        Pool("water", new Vector2(0, 6.3f), new Vector2(4.8f, 6.4f));
        Run(60);
        EngineObject.Destroy(floor);
        Run(framesAfterRelease);

        var mask = LiquidMask();
        var solver = Liquid(_host);
        Assert.True(solver.ParticleCount > 60);
        float particleArea = MathF.PI * MathF.Pow(solver.ParticleRadius * PixelsPerUnit, 2);

        Assert.True(Pieces(mask, out int largest) == 1, $"the falling water shows as {Pieces(mask, out _)} pieces (largest {largest} px)");
        int hole = LargestHole(mask);
        Assert.True(hole <= particleArea, $"a hole of {hole} px in the falling water; a particle covers {particleArea:F0} px");
        for (int i = 0; i < solver.ParticleCount; i++)
        {
            var (x, y) = Pixel(solver.GetPosition(i));
            if (x >= 0 && x < W && y >= 0 && y < H) Assert.True(mask[y * W + x], $"particle {i} at {solver.GetPosition(i)} is not drawn");
        }
    }

    [Theory]
    [InlineData(1.0f, 1.5f)] // two columns, slow: the widest gaps between particles as they fall
    [InlineData(0.5f, 3f)]   // one column
    [InlineData(1.4f, 3f)]   // a pipe's stream
    [InlineData(0.5f, 7f)]   // a hose's jet
    public void A_stream_from_a_nozzle_is_one_unbroken_ribbon_from_the_nozzle_to_where_it_lands(float nozzle, float speed)
    {
        Wall("ground", new Vector2(0, -2.5f), new Vector2(14, 1));
        var go = new GameObject("nozzle");
        go.transform.position = new Vector3(0, 9, 0);
        go.transform.localRotationZ = 180;   // pouring straight down
        go.AddComponent<LiquidEmitter>(e => { e.shape = EmitterShape.Stream; e.speed = speed; e.nozzleWidth = nozzle; e.defaultCount = 400; });
        Run(75);

        var mask = LiquidMask();
        var (_, top) = Pixel(new Vector2(0, 9));
        var (_, ground) = Pixel(new Vector2(0, -1.5f));
        // Above the splash on the ground, every row between the nozzle and there holds liquid, in one piece.
        int lastRow = ground - (int)(1.5f * PixelsPerUnit);
        for (int y = top + 2; y <= lastRow; y++)
        {
            bool any = false;
            for (int x = 0; x < W && !any; x++) any = mask[y * W + x];
            Assert.True(any, $"the stream is broken at row {y} ({(top - y) / PixelsPerUnit + 9:F2} units up)");
        }
        var column = new bool[W * H];
        for (int y = top + 2; y <= lastRow; y++)
        for (int x = 0; x < W; x++) column[y * W + x] = mask[y * W + x];
        Assert.Equal(1, Pieces(column, out _));
    }

    private void Run(int frames)
    {
        for (int f = 0; f < frames; f++) _host.App.Frame(GameTime.FixedStepTicks);
    }

    private static float PixelsPerUnit => H / 18f;

    private static (int X, int Y) Pixel(Vector2 world)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        return ((int)s.X, H - 1 - (int)s.Y);
    }

    /// <summary>Draws a frame and marks every pixel the liquid changed from the background.</summary>
    private bool[] LiquidMask()
    {
        _host.App.Render();
        var picture = _gfx.ReadPixels();
        if (Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS") is { Length: > 0 } dir)
            picture.SavePng(Path.Combine(dir, "liquid-motion-" + Guid.NewGuid().ToString("N")[..8] + ".png"));
        Color32 air = Color.Hex("#0B3D5C");
        var mask = new bool[W * H];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            var c = picture.GetPixel(x, y);
            mask[y * W + x] = Math.Abs(c.r - air.r) + Math.Abs(c.g - air.g) + Math.Abs(c.b - air.b) > 40;
        }
        return mask;
    }

    /// <summary>Connected pieces of the mask (four-neighbour), and the size of the largest.</summary>
    private static int Pieces(bool[] mask, out int largest)
    {
        var seen = new bool[mask.Length];
        int pieces = 0;
        largest = 0;
        for (int i = 0; i < mask.Length; i++)
        {
            if (!mask[i] || seen[i]) continue;
            int size = Fill(mask, seen, i, true);
            // A stray pixel of rounding is not a piece of liquid.
            if (size < 4) continue;
            pieces++;
            largest = Math.Max(largest, size);
        }
        return pieces;
    }

    /// <summary>The largest patch of background the liquid closes in on every side, in pixels.</summary>
    private static int LargestHole(bool[] mask)
    {
        var seen = new bool[mask.Length];
        // Background reached from the picture's edge is outside, not a hole.
        for (int x = 0; x < W; x++) { Outside(x); Outside((H - 1) * W + x); }
        for (int y = 0; y < H; y++) { Outside(y * W); Outside(y * W + W - 1); }
        int largest = 0;
        for (int i = 0; i < mask.Length; i++)
            if (!mask[i] && !seen[i]) largest = Math.Max(largest, Fill(mask, seen, i, false));
        return largest;

        void Outside(int i)
        {
            if (!mask[i] && !seen[i]) Fill(mask, seen, i, false);
        }
    }

    private static int Fill(bool[] mask, bool[] seen, int start, bool value)
    {
        var stack = new Stack<int>();
        stack.Push(start);
        seen[start] = true;
        int size = 0;
        while (stack.Count > 0)
        {
            int i = stack.Pop();
            size++;
            int x = i % W, y = i / W;
            if (x > 0) Visit(i - 1);
            if (x < W - 1) Visit(i + 1);
            if (y > 0) Visit(i - W);
            if (y < H - 1) Visit(i + W);
        }
        return size;

        void Visit(int j)
        {
            if (seen[j] || mask[j] != value) return;
            seen[j] = true;
            stack.Push(j);
        }
    }
}
