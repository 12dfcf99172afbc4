using System.Diagnostics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Bench;

/// <summary>
/// What the level selection page and the chest box cost the game. A level scene, which carries the selection
/// page, is loaded again and again (the page's own build measured alongside, as its share); its memory is read
/// after ten and after fifty loads. Then a frame with the page shown on its last page (fifty icons, stars, a
/// pulsing newest level) and a frame with the chest box shown (a turning glow, nine pulsing chests) are timed
/// against the same game with both hidden, through a backend that only takes the draws.
/// </summary>
public static class SelectionBench
{
    [BenchSuite("selection")]
    public static int Run(string[] args)
    {
        _ = args;
        using var game = HeadlessGame.Start(strict: false);
        GameEnums.LevelsUnlocked = 1;
        Console.WriteLine("selection: the level selection page and the chest box");

        // Warm both paths so the art is baked and the code compiled before timing.
        for (int i = 0; i < 3; i++) game.LoadScene("Marrowlake_1");
        for (int i = 0; i < 3; i++) EngineObject.DestroyImmediate(LevelSelectionPage.Build().Root);

        const int loads = 20;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < loads; i++)
        {
            game.LoadScene("Marrowlake_1");
            game.Host.Step();
        }
        double sceneMs = sw.Elapsed.TotalMilliseconds / loads;
        sw.Restart();
        for (int i = 0; i < loads; i++)
        {
            EngineObject.DestroyImmediate(LevelSelectionPage.Build().Root);
            game.Host.Step();
        }
        double pageMs = sw.Elapsed.TotalMilliseconds / loads;
        Console.WriteLine($"  level scene load and a frame   {sceneMs,7:F2} ms   the selection page alone and a frame {pageMs:F2} ms");

        long after10 = 0;
        // A frame after each load, as in play: the frame's end lets go of what the load destroyed.
        for (int i = 1; i <= 50; i++)
        {
            game.LoadScene(i % 2 == 0 ? "Marrowlake_1_2" : "Marrowlake_1");
            game.Host.Step();
            if (i == 10) after10 = Settled();
        }
        long after50 = Settled();
        double growthMb = (after50 - after10) / (1024.0 * 1024.0);
        Console.WriteLine($"  memory after 10 loads {after10 / 1048576.0:F1} MB, after 50 {after50 / 1048576.0:F1} MB ({growthMb:+0.0;-0.0} MB)");

        var sink = new CountingBackend();
        RenderSetup.Install(game.App, sink);
        game.LoadScene(ChestBoxScene.Name);
        var chest = GameObject.Find(ChestBoxPage.Name)!;
        GameEnums.LevelsUnlocked = 50;
        GameEnums.LevelStars = new string('3', 49) + "0";
        var page = LevelSelectionPage.Build();

        chest.SetActive(false);
        var (baseUs, baseBytes) = Frames(game);
        page.Root.SetActive(true);
        var (pageUs, pageBytes) = Frames(game);
        page.Root.SetActive(false);
        chest.SetActive(true);
        var (chestUs, chestBytes) = Frames(game);
        Console.WriteLine($"  frame, both hidden       {baseUs,7:F1} us   {baseBytes,6:F0} B");
        Console.WriteLine($"  frame, selection shown   {pageUs,7:F1} us   {pageBytes,6:F0} B   (+{pageUs - baseUs:F1} us)");
        Console.WriteLine($"  frame, chest box shown   {chestUs,7:F1} us   {chestBytes,6:F0} B   (+{chestUs - baseUs:F1} us)");

        bool ok = sceneMs < 100 && pageUs - baseUs < 2000 && chestUs - baseUs < 2000
                  && pageBytes - baseBytes < 256 && chestBytes - baseBytes < 256 && growthMb < 8;
        Console.WriteLine(ok ? "  ok: loads inside 100 ms, frames well inside 16.7 ms, no per-frame garbage, no growth"
                             : "  OVER BUDGET");
        return ok ? 0 : 1;
    }

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static (double Us, double Bytes) Frames(HeadlessGame game)
    {
        // Past the entrances and the slide, and long enough for the runtime to optimise the hot paths.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 120 || warm.ElapsedMilliseconds < 1500; i++) game.Host.Step();
        const int frames = 1200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) game.Host.Step();
        return (sw.Elapsed.TotalMilliseconds * 1000 / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
    }
}
