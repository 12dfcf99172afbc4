using System.Diagnostics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Bench;

/// <summary>
/// What a level costs: for every level file of the game, the load of its scene with the first frame (the level's
/// pieces are built when the level shows), then a play of its stored solution through the pointer, timing each
/// frame of the simulation and the game's updates (drawing goes to a backend that only takes the draws). The
/// budgets are a load under 100 ms and frames well inside 16.7 ms.
/// </summary>
public static class LevelSceneBench
{
    [BenchSuite("levels")]
    public static int Run(string[] args)
    {
        var only = args.Length > 0 && int.TryParse(args[0], out int n) ? n : (int?)null;
        Console.WriteLine("levels: scene load and the frames of each level's solution");
        Console.WriteLine("  level  load ms  frames  median ms  p99 ms  worst ms  outcome");
        bool ok = true;
        foreach (var name in EmbeddedLevelSource.Game.FileNames)
        {
            if (LevelFileReader.LevelNumberOf(name) is not { } level || (only is { } o && o != level)) continue;
            using var game = HeadlessGame.Start(strict: false);
            Engine.Rendering.RenderSetup.Install(game.App, new CountingBackend());
            GameEnums.LevelsUnlocked = level;
            var scene = LevelLaunch.ChooseLevel(level)!;

            // Warm: art baked and code compiled, as after the first level of a run.
            game.LoadScene(scene);
            game.Host.Step(2);
            var sw = Stopwatch.StartNew();
            const int loads = 5;
            for (int i = 0; i < loads; i++)
            {
                game.App.Scenes.Load(scene);
                game.Host.Step();
            }
            double loadMs = sw.Elapsed.TotalMilliseconds / loads;

            var player = LevelAutoplay.Install(game.App, TextWriter.Null);
            game.App.Scenes.Load(scene);
            game.Host.Step();
            var frames = new List<double>();
            for (int f = 0; f < 60 * 25 && player.Outcome is null; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                game.Host.Step();
                frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            frames.Sort();
            double median = frames[frames.Count / 2], p99 = frames[(int)(frames.Count * 0.99)], worst = frames[^1];
            Console.WriteLine($"  {level,5}  {loadMs,7:F1}  {frames.Count,6}  {median,9:F2}  {p99,6:F2}  {worst,8:F2}  {player.Outcome ?? "undecided"}");
            ok &= loadMs < 100 && p99 < 8;
        }
        Console.WriteLine(ok ? "  ok: every load under 100 ms, 99 of 100 frames under half a 60 fps frame" : "  OVER BUDGET");
        return ok ? 0 : 1;
    }
}
