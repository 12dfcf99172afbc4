using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Time;

namespace Marrowlake.Engine.Tests.Hosting;

/// <summary>The window's frame loop: whole game frames paid for by real time, the hands fed to each.</summary>
public sealed class FrameLoopTests
{
    /// <summary>Window frames scripted one by one: how long each took and what the mouse did in it.</summary>
    private sealed class ScriptedWindow : IFrameSource
    {
        public readonly Queue<(long Ticks, HandSample Hands)> Frames = new();
        private (long Ticks, HandSample Hands) _now;

        public void Next() => _now = Frames.Dequeue();
        public long ElapsedTicks() => _now.Ticks;
        public HandSample Hands() => _now.Hands;
    }

    /// <summary>What each game frame saw of the mouse: d (pressed), h (held), u (released), . (nothing).</summary>
    private sealed class MouseLog(App app) : AppSystem
    {
        public readonly System.Text.StringBuilder Seen = new();

        public override void Update()
        {
            var i = app.Input;
            Seen.Append(i.MouseDown ? 'd' : i.MouseUp ? 'u' : i.MouseHeld ? 'h' : '.');
        }
    }

    private static HandSample Up => default;
    private static readonly HandSample Held = new() { Held = true, Pointer = new Vector2(5, 5) };
    private static readonly HandSample QuickClick = new() { Pressed = true, Pointer = new Vector2(5, 5) };

    public static TheoryData<string, (long, HandSample)[], string> Cases => new()
    {
        // 144 fps: most window frames pay for no game frame; a click in one of them still lands on the next game frame.
        { "a click quicker than a frame at 144 fps", [(417, QuickClick), (417, Up), (417, Up), (417, Up), (417, Up)], "du" },
        // 30 fps: two game frames a window frame, both fed the same hands; the press is one press.
        { "a press held at 30 fps", [(2000, Held), (2000, Held), (2000, Up)], "dhhhu." },
        { "a click quicker than a frame at 30 fps", [(2000, QuickClick)], "du" },
        // A stall is not caught up: a second's freeze plays a third of a second.
        { "a stall of a second", [(60_000, Up)], new string('.', (int)(GameTime.MaxFrameTicks / GameTime.FixedStepTicks)) },
        // Fractions of a frame add up: three frames of 2/3 of a game frame pay for two.
        { "frames shorter than the game's", [(667, Up), (667, Up), (666, Up)], ".." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_game_frame_sees_the_hands_of_the_window_frame_that_paid_for_it(string why, (long, HandSample)[] frames, string seen)
    {
        using var app = new App(new AppOptions { Strict = true, LogSink = new Marrowlake.Engine.Services.MemoryLogSink() });
        var log = app.AddSystem(new MouseLog(app));
        var window = new ScriptedWindow();
        foreach (var f in frames) window.Frames.Enqueue(f);
        var loop = new FrameLoop(app, window);

        while (window.Frames.Count > 0)
        {
            window.Next();
            loop.Simulate();
        }

        Assert.True(seen == log.Seen.ToString(), $"{why}: the game frames saw '{log.Seen}', not '{seen}'");
    }
}
