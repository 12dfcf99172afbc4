using System.Diagnostics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Scenes;

namespace Marrowlake;

/// <summary>
/// Plays a level hidden, on a thread of its own, while the splash and the first pages show: a headless copy of
/// the game (its own app, store in a temporary folder, drawing and sound recorded) builds the level, plays its
/// stored solution with the liquids running, wins and opens the complete screen. Whatever that compiles is
/// compiled for the whole process, so the player's first level finds the liquid loops, the physics events and
/// the ending's first calls ready instead of compiling them on the game thread in the middle of play. The
/// precompiled (ReadyToRun) build leaves mostly the generic code over the runtime's own collections to do.
/// </summary>
internal static class CodeWarmup
{
    /// <summary>Wall-clock bound on the hidden play: on a slow machine it stops early rather than run on.</summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(8);
    /// <summary>Game seconds played after the outcome, so the ending's pages are built and drawn too.</summary>
    private const double AfterOutcomeSeconds = 2.5;
    private const double LevelLimitSeconds = 20;

    private sealed class Discard : ILogSink
    {
        public void Write(string level, string line) { }
    }

    private static volatile bool _stop;

    /// <summary>How far the last hidden play got, once it is over (the hitch trace writes it down).</summary>
    public static string? Report { get; private set; }

    /// <summary>
    /// Starts the hidden play of <paramref name="level"/> with <paramref name="unlocked"/> levels open, as the
    /// player's game has them, so the hidden win takes the same path as the player's (a first win of the newest
    /// level stores more than a replay does); the returned thread ends when it is over.
    /// </summary>
    public static Thread Start(int level, int unlocked)
    {
        var thread = new Thread(() => Play(level, unlocked)) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        // A game closed during the warm-up stops it first, so the hidden copy removes its temporary folder.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            _stop = true;
            thread.Join(TimeSpan.FromSeconds(2));
        };
        thread.Start();
        return thread;
    }

    private static void Play(int level, int unlocked)
    {
        var wall = Stopwatch.StartNew();
        try
        {
            using var game = HeadlessGame.Start(strict: false, log: new Discard());
            var app = game.App;
            app.MakeCurrent();
            GameEnums.LevelsUnlocked = Math.Clamp(unlocked, SceneCatalogue.FirstLevel, SceneCatalogue.LastLevel);
            var scene = LevelLaunch.ChooseLevel(level);
            if (scene is null) return;
            var player = LevelAutoplay.Install(app, TextWriter.Null);
            game.LoadScene(scene);
            long limit = app.Time.UnscaledTicks + GameTime.ToTicks(LevelLimitSeconds);
            bool Going() => !_stop && wall.Elapsed < Budget;
            while (player.Outcome is null && app.Time.UnscaledTicks < limit && Going()) game.Host.Step();
            long after = app.Time.UnscaledTicks + GameTime.ToTicks(AfterOutcomeSeconds);
            while (app.Time.UnscaledTicks < after && Going()) game.Host.Step();
            Report = $"level {level}: {(player.Outcome is null ? "no outcome" : "outcome reached")}, {app.Time.UnscaledTicks / (double)GameTime.TicksPerSecond:0.0} s of play in {wall.Elapsed.TotalSeconds:0.0} s"
                     + (_stop ? ", stopped by the game's end" : wall.Elapsed >= Budget ? ", stopped at its time limit" : "");
        }
        catch (Exception ex)
        {
            // A warm-up that fails costs a hitch later, never the game.
            Console.Error.WriteLine($"marrowlake: the code warm-up stopped: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
