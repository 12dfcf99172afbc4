using System.Diagnostics;
using Marrowlake.Desktop;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Raylib_cs;

namespace Marrowlake.Bench;

/// <summary>
/// The metaball pass in the real window (raylib's OpenGL; under xvfb-run, Mesa's llvmpipe, when there is no
/// display): the tanks of <see cref="LiquidLookBench"/> at 540 × 960 with 250 and 2000 particles (and 2000 as a
/// finer liquid in the 250's tank) over one and five looks. Per frame it times the drawing on the CPU and then
/// the wait for OpenGL to finish it; the pass's share is the frame with the liquid less the frame without.
/// Targets: 2000 particles under 1.5× the cost of 250, an extra look under 0.3 ms.
/// <code>dotnet run -c Release --project bench/Marrowlake.Bench -- liquid-window [ROUNDS]</code>
/// </summary>
public static class LiquidWindowBench
{
    private static readonly (int N, int Looks, bool Fine)[] Cases =
        [(250, 1, false), (250, 5, false), (2000, 1, false), (2000, 5, false), (2000, 1, true), (2000, 5, true)];

    [BenchSuite("liquid-window")]
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return UnderXvfb(args);
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 3;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // As the game's window: four samples, and no wait for the screen's refresh (the bench times the work).
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Marrowlake liquid bench");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("liquid-window: no window could be opened"); return 2; }
        Raylib.SetTargetFPS(0);
        using var gfx = new RaylibBackend();
        Console.WriteLine($"liquid-window: {gfx.RendererName() ?? "OpenGL"}, load average {LiquidLookBench.LoadAverage()}");
        var cpu = new Dictionary<(int, int, bool), List<double>>();
        var gpu = new Dictionary<(int, int, bool), List<double>>();
        Measure(gfx, 250, 2, false); // compiles the code and the shaders
        for (int round = 0; round < rounds; round++)
            foreach (var c in Cases)
            {
                var (dc, dg) = Measure(gfx, c.N, c.Looks, c.Fine);
                if (!cpu.TryGetValue(c, out var lc)) cpu[c] = lc = new();
                if (!gpu.TryGetValue(c, out var lg)) gpu[c] = lg = new();
                lc.Add(dc);
                lg.Add(dg);
            }
        Raylib.CloseWindow();

        double Cost((int, int, bool) c) => LiquidLookBench.Median(cpu[c]) + LiquidLookBench.Median(gpu[c]);
        Console.WriteLine($"liquid-window: metaball pass in the window, 540×960, ms a frame, medians of {rounds} rounds");
        Console.WriteLine("| particles | looks | drawing (CPU) | GPU finish | both |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var c in Cases)
            Console.WriteLine($"| {c.N}{(c.Fine ? " finer" : "")} | {c.Looks} | {LiquidLookBench.Median(cpu[c]):F2} | {LiquidLookBench.Median(gpu[c]):F2} | {Cost(c):F2} |");
        bool ok = true;
        foreach (var (n, fine) in new[] { (250, false), (2000, false), (2000, true) })
        {
            double extra = (Cost((n, 5, fine)) - Cost((n, 1, fine))) / 4;
            Console.WriteLine($"each extra look at {n} particles{(fine ? " (finer)" : "")}: {extra:F2} ms (target < 0.3)");
            if (extra >= 0.3) ok = false;
        }
        double finer = Cost((2000, 1, true)) / Cost((250, 1, false)), higher = Cost((2000, 1, false)) / Cost((250, 1, false));
        Console.WriteLine($"2000 particles cost {finer:F2}× 250 as a finer liquid in the same tank (target ≤ 1.5); {higher:F2}× in a tank filled eight times as high");
        if (finer > 1.5) ok = false;
        Console.WriteLine($"load average {LiquidLookBench.LoadAverage()}");
        Console.WriteLine(ok ? "liquid-window: all targets met" : "liquid-window: TARGETS MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>The pass's CPU and GPU-finish milliseconds a frame for one case: the frame with the liquid less the frame without.</summary>
    private static (double Cpu, double Gpu) Measure(RaylibBackend gfx, int n, int looks, bool fine)
    {
        using var host = new HeadlessHost(new AppOptions { Strict = true, LogSink = new Engine.Services.MemoryLogSink(), ScreenWidth = 540, ScreenHeight = 960 });
        RenderSetup.Install(host.App, gfx);
        var liquids = LiquidLookBench.Tanks(host, n, looks, fine);
        var (c1, g1) = Time(host, gfx, 40);
        EngineObject.DestroyImmediate(liquids.gameObject);
        var (c0, g0) = Time(host, gfx, 30);
        return (c1 - c0, g1 - g0);
    }

    private static (double Cpu, double Gpu) Time(HeadlessHost host, RaylibBackend gfx, int frames)
    {
        var cpu = new List<double>();
        var gpu = new List<double>();
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            gfx.BeginFrame(540, 960);
            sw.Restart();
            WorldRenderSystem.Of(host.App).Render();
            gfx.Submit();
            double c = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            gfx.FinishGpu();
            double g = sw.Elapsed.TotalMilliseconds;
            gfx.EndFrame();
            if (f >= 5) { cpu.Add(c); gpu.Add(g); }
        }
        return (LiquidLookBench.Median(cpu), LiquidLookBench.Median(gpu));
    }

    /// <summary>Runs this suite again under a virtual display of its own.</summary>
    private static int UnderXvfb(string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24" }) psi.ArgumentList.Add(a);
        string self = Environment.ProcessPath ?? "dotnet";
        psi.ArgumentList.Add(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(LiquidWindowBench).Assembly.Location);
        psi.ArgumentList.Add("liquid-window");
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"liquid-window: no display and xvfb-run cannot be started ({e.Message})");
            return 2;
        }
    }
}
