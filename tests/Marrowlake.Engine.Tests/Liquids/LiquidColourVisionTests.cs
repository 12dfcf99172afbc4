using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using Xunit.Abstractions;
using static Marrowlake.Engine.Tests.Liquids.LiquidFixtures;

namespace Marrowlake.Engine.Tests.Liquids;

/// <summary>
/// The five liquid looks, each in a tank of its own, drawn at the game's scale through the raster backend (the
/// same passes as the window) and seen through the three colour-vision deficiencies. Each pair of looks must stay
/// apart by colour (CIE 1976 distance of their mean colours in L*a*b*) or by texture (the energy of the fine
/// detail in their lightness). The deficiencies are simulated with the severity-1.0 matrices of Machado,
/// Oliveira and Fernandes, "A Physiologically-based Model for Simulation of Color Vision Deficiency", IEEE TVCG
/// 15(6), 2009, applied to linear RGB.
/// </summary>
public sealed class LiquidColourVisionTests : IDisposable
{
    private const int W = 540, H = 720;
    // The game's own scale at its default window: 16 pixels to a unit.
    private const float PixelsPerUnit = 16f;
    private static readonly Color Background = Color.Hex("#0B3D5C");

    private readonly HeadlessHost _host = new(new AppOptions { Strict = true, ScreenWidth = W, ScreenHeight = H });
    private readonly RasterBackend _gfx = new(W, H);
    private readonly ITestOutputHelper _out;

    public LiquidColourVisionTests(ITestOutputHelper output)
    {
        _out = output;
        RenderSetup.Install(_host.App, _gfx);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => { c.orthographicSize = H / PixelsPerUnit / 2; c.backgroundColor = Background; });
        new GameObject("Liquids").AddComponent<LiquidRenderer>();
    }

    public void Dispose()
    {
        _host.Dispose();
        _gfx.Dispose();
    }

    private static readonly string[] Looks = ["water", "lava", "toxic", "gas", "rock"];

    // Each look's tank: the inside, in world units (x0, y0, x1, y1).
    private static readonly (float X0, float Y0, float X1, float Y1)[] Tanks =
    [
        (-15, 12, -3, 18), (3, 12, 15, 18), (-15, 2, -3, 8), (3, 2, 15, 8), (-15, -9, -3, -3),
    ];

    private static readonly (string Name, float[] M)[] Deficiencies =
    [
        ("normal", [1, 0, 0, 0, 1, 0, 0, 0, 1]),
        ("protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f]),
        ("deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f]),
        ("tritanopia", [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f]),
    ];

    /// <summary>Colour distance at which two flat areas read as different colours at a glance.</summary>
    private const double ColourApart = 12;
    /// <summary>How many times finer detail one look must have than another to read as a different texture.</summary>
    private const double TextureApart = 1.6;

    private PixelImage Draw(bool patterns)
    {
        LiquidPatterns.Of(_host.App).Set(patterns);
        _host.App.Render();
        return _gfx.ReadPixels();
    }

    private void BuildTanks()
    {
        var kinds = new[] { LiquidKind.Water, LiquidKind.Lava, LiquidKind.Toxic, LiquidKind.Gas, LiquidKind.Toxic };
        var colours = new[] { "#4FC3F7", "#FF6A00", "#8BD63A", "#EEF4F7", "#8BD63A" };
        for (int k = 0; k < Tanks.Length; k++)
        {
            var (x0, y0, x1, y1) = Tanks[k];
            Container(x0, y0, x1, y1, closed: true, t: 0.5f);
            // Gas rises: it fills its tank from the lid down.
            float depth = 3.2f, y = kinds[k] == LiquidKind.Gas ? y1 - depth / 2 - 0.1f : y0 + depth / 2 + 0.1f;
            Pool(Looks[k], new Vector2((x0 + x1) / 2, y), new Vector2(x1 - x0 - 0.4f, depth), kinds[k], "Metaball_" + Looks[k]).fillColor = Color.Hex(colours[k]);
        }
    }

    [Fact]
    public void Every_pair_of_liquids_stays_apart_by_colour_or_texture_through_each_colour_vision_deficiency()
    {
        BuildTanks();
        Run(45);
        HardenRock();
        Run(45);

        var shown = Draw(patterns: true);
        var plain = Draw(patterns: false);
        Save(shown, "liquids-patterns.png");
        Save(plain, "liquids-plain.png");

        var failures = new List<string>();
        foreach (var (name, m) in Deficiencies)
        {
            var seen = Simulate(shown, m);
            var seenPlain = Simulate(plain, m);
            var looks = Enumerable.Range(0, Looks.Length).Select(k => Measure(seen, shown, Tanks[k])).ToArray();
            var plainLooks = Enumerable.Range(0, Looks.Length).Select(k => Measure(seenPlain, plain, Tanks[k])).ToArray();
            _out.WriteLine($"{name}: texture energy with patterns {string.Join(", ", looks.Select((l, k) => $"{Looks[k]} {l.Energy:F2}"))}; without {string.Join(", ", plainLooks.Select((l, k) => $"{Looks[k]} {l.Energy:F2}"))}");
            for (int a = 0; a < Looks.Length; a++)
            for (int b = a + 1; b < Looks.Length; b++)
            {
                double colour = Vector3.Distance(looks[a].Lab, looks[b].Lab);
                double texture = Math.Max(looks[a].Energy, looks[b].Energy) / Math.Max(1e-3, Math.Min(looks[a].Energy, looks[b].Energy));
                double plainColour = Vector3.Distance(plainLooks[a].Lab, plainLooks[b].Lab);
                _out.WriteLine($"  {Looks[a],-5} / {Looks[b],-5}: colour {colour,5:F1} (without patterns {plainColour,5:F1}), texture x{texture:F2}");
                if (colour < ColourApart && texture < TextureApart)
                    failures.Add($"{name}: {Looks[a]} and {Looks[b]} are {colour:F1} apart in colour and x{texture:F2} in texture");
            }
            // Every look has a texture of its own: switched on, each carries far more fine detail than drawn plain.
            for (int k = 0; k < Looks.Length; k++)
                if (looks[k].Energy < plainLooks[k].Energy * 1.5)
                    failures.Add($"{name}: {Looks[k]}'s pattern adds little detail ({plainLooks[k].Energy:F2} → {looks[k].Energy:F2})");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>The last tank's toxic liquid turns to rock where it lies, as water hardens it in a level.</summary>
    private void HardenRock()
    {
        var solver = Liquid(_host);
        var tank = Tanks[4];
        for (int i = 0; i < solver.Count; i++)
        {
            if (solver.IsDead(i) || solver.Y(i) > tank.Y1 || solver.Y(i) < tank.Y0 - 1) continue;
            solver.Freeze(i);
            solver.MakeHeavy(i);
            solver.SetColor(i, 0x99000000);
        }
    }

    [Fact]
    public void The_patterns_move_with_the_game_clock_and_draw_the_same_at_the_same_moment()
    {
        BuildTanks();
        Run(45);
        HardenRock();
        Run(135);
        var first = Draw(patterns: true);
        var again = Draw(patterns: true);
        Assert.Equal(first.Rgba, again.Rgba);

        // Half a second on: the water's ripples have rolled on, far more than the resting water itself moved,
        // and the rock's cracks have stayed where they were.
        var plainBefore = Draw(patterns: false);
        var before = Draw(patterns: true);
        Run(30);
        var plainAfter = Draw(patterns: false);
        var after = Draw(patterns: true);
        double still = Changed(plainBefore, plainAfter, Tanks[0]), water = Changed(before, after, Tanks[0]), rock = Changed(before, after, Tanks[4]);
        Assert.True(water > 0.1 && water > 3 * still, $"{water:P1} of the water's pixels changed with its ripples, {still:P1} without");
        Assert.True(rock < 0.01, $"{rock:P1} of the rock's pixels changed");
    }

    private static double Changed(PixelImage a, PixelImage b, (float X0, float Y0, float X1, float Y1) tank)
    {
        var (px0, py0, px1, py1) = PixelBox(tank);
        Color32 bg = Background;
        int changed = 0, all = 0;
        for (int y = py0; y < py1; y++)
        for (int x = px0; x < px1; x++)
        {
            var p = a.GetPixel(x, y);
            if (Math.Abs(p.r - bg.r) + Math.Abs(p.g - bg.g) + Math.Abs(p.b - bg.b) <= 30) continue;
            all++;
            var q = b.GetPixel(x, y);
            if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 24) changed++;
        }
        return changed / (double)all;
    }

    private void Run(int frames)
    {
        for (int f = 0; f < frames; f++) _host.App.Frame(GameTime.FixedStepTicks);
    }

    private static void Save(PixelImage picture, string name)
    {
        var dir = Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS");
        if (!string.IsNullOrEmpty(dir)) picture.SavePng(Path.Combine(dir, name));
    }

    private static (int X0, int Y0, int X1, int Y1) PixelBox((float X0, float Y0, float X1, float Y1) t)
        => ((int)(W / 2 + t.X0 * PixelsPerUnit), (int)(H / 2 - t.Y1 * PixelsPerUnit), (int)(W / 2 + t.X1 * PixelsPerUnit), (int)(H / 2 - t.Y0 * PixelsPerUnit));

    /// <summary>The picture in CIE L*a*b* as a viewer with the deficiency sees it.</summary>
    private static Vector3[] Simulate(PixelImage picture, float[] m)
    {
        var lab = new Vector3[picture.Width * picture.Height];
        for (int i = 0; i < lab.Length; i++)
        {
            float r = Linear(picture.Rgba[i * 4]), g = Linear(picture.Rgba[i * 4 + 1]), b = Linear(picture.Rgba[i * 4 + 2]);
            float sr = Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1);
            float sg = Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1);
            float sb = Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1);
            lab[i] = Lab(sr, sg, sb);
        }
        return lab;
    }

    /// <summary>
    /// A look's mean colour over the pixels its liquid covers, and its texture energy: the mean difference of a
    /// pixel's lightness from the mean of the 5 × 5 pixels round it, over pixels whose whole square is liquid
    /// (so the rim against the background does not count).
    /// </summary>
    private static (Vector3 Lab, double Energy) Measure(Vector3[] lab, PixelImage picture, (float X0, float Y0, float X1, float Y1) tank)
    {
        var (px0, py0, px1, py1) = PixelBox(tank);
        Color32 bg = Background;
        bool Liquid(int x, int y)
        {
            var c = picture.GetPixel(x, y);
            return Math.Abs(c.r - bg.r) + Math.Abs(c.g - bg.g) + Math.Abs(c.b - bg.b) > 30;
        }
        Vector3 sum = default;
        int covered = 0, inner = 0;
        double energy = 0;
        for (int y = py0 + 2; y < py1 - 2; y++)
        for (int x = px0 + 2; x < px1 - 2; x++)
        {
            if (!Liquid(x, y)) continue;
            sum += lab[y * W + x];
            covered++;
            bool whole = true;
            float around = 0;
            for (int dy = -2; dy <= 2 && whole; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                if (!Liquid(x + dx, y + dy)) { whole = false; break; }
                around += lab[(y + dy) * W + x + dx].X;
            }
            if (!whole) continue;
            energy += Math.Abs(lab[y * W + x].X - around / 25f);
            inner++;
        }
        Assert.True(inner > 200, $"the liquid in the tank at {tank} covers only {inner} inner pixels");
        return (sum / covered, energy / inner);
    }

    private static float Linear(byte v)
    {
        float c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    private static Vector3 Lab(float r, float g, float b)
    {
        // Linear sRGB to XYZ (D65), then to L*a*b*.
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }
}
