using System.Diagnostics;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Time;
using Raylib_cs;

namespace Marrowlake;

/// <summary>
/// The game in a raylib window: portrait 540 × 960 by default, resizable, F11 for full screen, 60 frames a
/// second (vsync where the display has it, and the loop's own pacing always). Each frame feeds the mouse (the
/// finger) and keys into the app's input, runs a frame of real time and draws it. With --frames the clock is
/// fixed at 1/60 s a frame so pictures repeat exactly; with --frame-times each frame's phases are timed.
/// </summary>
internal static class WindowHost
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.R, Key.R),
    };

    /// <summary>Frames a second the window runs at, vsync or not.</summary>
    public const int TargetFps = 60;

    public static int Run(LaunchOptions o)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("marrowlake: there is no display to open a window on; run it under xvfb-run, or use --headless --frames N");
            return ExitCodes.Failure;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        var memory = WindowMemory.Load(o);
        Raylib.InitWindow(memory.Start.Width, memory.Start.Height, "Marrowlake");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("marrowlake: the window could not be opened");
            return ExitCodes.Failure;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close the window"
            // The loop keeps its own pace (see FramePacer), so that raylib's swap is only the swap.
            Raylib.SetTargetFPS(0);
            Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
            memory.Apply();
            return Loop(o, memory);
        }
        finally
        {
            memory.Save();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(LaunchOptions o, WindowMemory memory)
    {
        using var app = GameStartup.CreateApp(o, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var backend = new RaylibBackend();
        var gfx = RenderSetup.Install(app, backend, bracketFrames: false);
        Marrowlake.Audio.RaylibAudio.Install(app, enabled: !o.NoAudio);
        if (GameStartup.Start(app, o) is { } code) return code;

        using var times = o.FrameTimesPath is { } path ? FrameTimes.Open(path, backend) : null;
        if (o.FrameTimesPath is not null && times is null) return ExitCodes.Failure;
        var pacer = new FramePacer(TargetFps);

        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        bool releaseNext = false;
        var held = new List<Key>();
        int frame = 0;
        int exit = ExitCodes.Ok;
        var t = new FrameTimes.Stamps();

        while (!Raylib.WindowShouldClose() && !app.Quitting)
        {
            t.Start = Stopwatch.GetTimestamp();
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            memory.Track();
            // A window that loses focus or is minimised is the desktop's paused application.
            app.SetFocus(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
            int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
            if (w != app.Screen.Width || h != app.Screen.Height) app.Screen.Resize(w, h);

            // The finger: raylib counts y down from the top, the game up from the bottom.
            Vector2 pointer;
            bool down;
            if (app.GetService<IScriptedPointer>() is { } script && script.TryGetPointer(out pointer, out down)) { }
            else
            {
                var m = Raylib.GetMousePosition();
                pointer = new Vector2(m.X, h - m.Y);
                down = Raylib.IsMouseButtonDown(MouseButton.Left);
                // A click quicker than a frame still counts: down this frame, up the next.
                if (releaseNext) { releaseNext = false; }
                else if (!down && Raylib.IsMouseButtonPressed(MouseButton.Left)) { down = true; releaseNext = true; }
            }
            held.Clear();
            foreach (var (rk, gk) in Keys) if (Raylib.IsKeyDown(rk) || Raylib.IsKeyPressed(rk)) held.Add(gk);
            app.Input.Feed(pointer, down, held, Raylib.GetMouseWheelMove());

            long now = clock.ElapsedTicks;
            long ticks = o.Frames is not null
                ? GameTime.FixedStepTicks
                : (long)Math.Round((now - last) * (double)GameTime.TicksPerSecond / Stopwatch.Frequency);
            last = now;
            t.Simulate = Stopwatch.GetTimestamp();
            app.Frame(ticks);

            t.Render = Stopwatch.GetTimestamp();
            gfx.BeginFrame(w, h);
            app.Render();
            frame++;
            bool lastFrame = o.Frames is { } n && frame >= n;
            if (lastFrame && o.ScreenshotPath is { } shot && !GameStartup.SaveScreenshot(gfx.ReadPixels(), shot)) exit = ExitCodes.Failure;
            t.Submit = Stopwatch.GetTimestamp();
            if (times is not null)
            {
                // Timed frames hand the last batch over and wait for the GPU here, so the swap is timed alone.
                backend.Submit();
                t.Gpu = Stopwatch.GetTimestamp();
                backend.FinishGpu();
            }
            else t.Gpu = t.Submit;
            t.Present = Stopwatch.GetTimestamp();
            gfx.EndFrame();
            t.Wait = Stopwatch.GetTimestamp();
            if (times is not null)
            {
                t.FixedSteps = app.LastFixedSteps;
                t.FixedTicks = (long)(app.LastFixedStepsTime.TotalSeconds * Stopwatch.Frequency);
                times.Add(frame, t);
            }
            if (lastFrame) break;
            pacer.Wait();
            times?.EndFrame(Stopwatch.GetTimestamp());
        }
        times?.EndFrame(Stopwatch.GetTimestamp());
        return exit;
    }
}

/// <summary>
/// Holds the loop to its frame rate: each frame ends on a deadline one period after the last one's, so the
/// average rate is exact; a frame that runs more than a period late moves the deadlines on instead of
/// hurrying the next frames to catch up. It sleeps until about a millisecond before the deadline and yields
/// the rest, which keeps the timing sharp without spinning a core.
/// </summary>
internal sealed class FramePacer(int fps)
{
    private readonly long _period = Stopwatch.Frequency / fps;
    private long _deadline;

    public double PeriodMilliseconds => _period * 1000.0 / Stopwatch.Frequency;

    public void Wait()
    {
        long now = Stopwatch.GetTimestamp();
        long next = _deadline + _period;
        if (_deadline == 0 || now - next > _period) next = now; // more than a frame late: start afresh from here
        else if (next - now > _period) next = now + _period;
        _deadline = next;
        long oneMs = Stopwatch.Frequency / 1000;
        while (true)
        {
            long left = _deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > 2 * oneMs) Thread.Sleep((int)(left / oneMs) - 1);
            else Thread.Yield();
        }
    }
}
