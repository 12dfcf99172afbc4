using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Level;

/// <summary>
/// A level's stored solution played through the window's own frame loop, on a fake clock, at the frame rates a
/// player's display may have and with the jitter a busy machine adds: the outcome, the moment it comes and what
/// the fish received are the same as on the headless game's fixed clock.
/// </summary>
public sealed class FrameRateTests
{
    /// <summary>A window running at <paramref name="fps"/>, each frame off by up to <paramref name="jitter"/> of its length.</summary>
    private sealed class FakeWindow(double fps, double jitter, int seed) : IFrameSource
    {
        private readonly Random _rng = new(seed);

        public long ElapsedTicks()
        {
            double frame = GameTime.TicksPerSecond / fps;
            return (long)Math.Round(frame * (1 + jitter * (2 * _rng.NextDouble() - 1)));
        }

        public HandSample Hands() => default;
    }

    private sealed record Outcome(string Line, int Water, int Lava, long AtTicks);

    /// <summary>Notes the outcome in the game frame it comes in, whatever else that window frame runs after it.</summary>
    private sealed class OutcomeNote(App app, LevelAutoplay player) : AppSystem
    {
        public override int Order => 1;
        public Outcome? Seen { get; private set; }

        public override void LateUpdate()
        {
            if (Seen is not null || player.Outcome is null) return;
            var goal = LcTrigger.instance!;
            Seen = new Outcome(player.Outcome, goal.waterCount, goal.lavaCount, app.Time.Ticks);
        }
    }

    private static Outcome Play(int level, IFrameSource? window)
    {
        using var game = HeadlessGame.Start(strict: false);
        var app = game.App;
        game.Host.DrawsFrames = false;
        var player = LevelAutoplay.Install(app, TextWriter.Null);
        var note = app.AddSystem(new OutcomeNote(app, player));
        game.LoadScene(LevelLaunch.ChooseLevel(level)!);
        var loop = window is null ? null : new FrameLoop(app, window);
        long limit = GameTime.ToTicks(60);
        while (note.Seen is null)
        {
            Assert.True(app.Time.Ticks < limit, $"level {level} undecided after 60 s");
            if (loop is null) game.Host.Step();
            else
            {
                loop.Simulate();
                // Drawing between game frames must not touch the play: draw every window frame.
                app.Render();
            }
        }
        return note.Seen;
    }

    [Theory]
    [InlineData(12)]
    [InlineData(18)]
    [InlineData(28)]
    [InlineData(44)]
    public void The_solution_ends_the_same_at_30_60_and_144_frames_a_second_and_under_jitter(int level)
    {
        var fixedClock = Play(level, null);
        Assert.StartsWith($"level {level} won in ", fixedClock.Line);

        var windows = new (string Name, IFrameSource Window)[]
        {
            ("30 fps", new FakeWindow(30, 0, 1)),
            ("60 fps", new FakeWindow(60, 0, 1)),
            ("144 fps", new FakeWindow(144, 0, 1)),
            ("60 fps, frames 40 % off", new FakeWindow(60, 0.4, level)),
            ("45 fps, frames 90 % off", new FakeWindow(45, 0.9, level + 1)),
        };
        foreach (var (name, window) in windows)
            Assert.True(fixedClock == Play(level, window), $"level {level} at {name} ended otherwise than on the fixed clock");
    }
}
