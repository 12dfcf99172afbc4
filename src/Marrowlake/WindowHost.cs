using System.Diagnostics;
using System.Numerics;
using Marrowlake.Desktop;
using Marrowlake.Engine.Hosting;
using Marrowlake.Game.Core;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Time;
using Raylib_cs;

namespace Marrowlake;

/// <summary>
/// The game in a raylib window: portrait 540 × 960 by default, resizable, F11 for full screen, 60 frames a
/// second (vsync where the display has it, and the loop's own pacing always; --fps holds it to another rate).
/// Each window frame hands the mouse (the finger) and keys to the <see cref="FrameLoop"/>, which plays the
/// whole 1/60 s game frames the real time paid for, and draws. With --frames the clock is fixed at one game
/// frame a window frame so pictures repeat exactly; with --frame-times each frame's phases are timed.
/// </summary>
internal static class WindowHost
{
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
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (o.Fps is null ? ConfigFlags.VSyncHint : 0) | ConfigFlags.Msaa4xHint);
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
        using var trace = HitchTrace.FromEnvironment();
        using var app = GameStartup.CreateApp(o, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (trace is not null) app.SlowCalls = trace.SlowCall;
        var backend = new RaylibBackend();
        var gfx = RenderSetup.Install(app, backend, bracketFrames: false);
        RaylibAudio.Install(app, enabled: !o.NoAudio);
        if (GameStartup.Start(app, o) is { } code) return code;

        using var times = o.FrameTimesPath is { } path ? FrameTimes.Open(path, backend) : null;
        if (o.FrameTimesPath is not null && times is null) return ExitCodes.Failure;
        var pacer = new FramePacer(o.Fps ?? TargetFps);
        var window = new WindowFrames(fixedClock: o.Frames is not null);
        var loop = new FrameLoop(app, window);

        int frame = 0;
        int exit = ExitCodes.Ok;
        var t = new FrameTimes.Stamps();

        while (!Raylib.WindowShouldClose() && !app.Quitting)
        {
            t.Start = Stopwatch.GetTimestamp();
            if (times is not null) t.QueuedAtStart = times.RunQueueWait();
            trace?.Frame(frame + 1);
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            memory.Track();
            // A window that loses focus or is minimised is the desktop's paused application.
            app.SetFocus(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
            int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
            if (w != app.Screen.Width || h != app.Screen.Height) app.Screen.Resize(w, h);

            if (times is not null) t.QueuedAtSimulate = times.RunQueueWait();
            t.Simulate = Stopwatch.GetTimestamp();
            loop.Simulate();

            t.Render = Stopwatch.GetTimestamp();
            if (times is not null) t.QueuedAtRender = times.RunQueueWait();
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
            if (times is not null) t.QueuedAtWait = times.RunQueueWait();
            if (times is not null)
            {
                t.FixedSteps = loop.LastGameFrames;
                t.FixedTicks = (long)(loop.LastFixedStepsTime.TotalSeconds * Stopwatch.Frequency);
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
/// The hands and the clock as raylib sees them, once a window frame. The mouse is the finger; raylib counts y
/// down from the top, the game up from the bottom. With a fixed clock (--frames) every window frame is worth
/// exactly one game frame, so pictures repeat exactly.
/// </summary>
internal sealed class WindowFrames(bool fixedClock) : IFrameSource
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.R, Key.R),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D), (KeyboardKey.G, Key.G),
        (KeyboardKey.K, Key.K), (KeyboardKey.P, Key.P), (KeyboardKey.S, Key.S), (KeyboardKey.V, Key.V), (KeyboardKey.Y, Key.Y),
        (KeyboardKey.Z, Key.Z), (KeyboardKey.F1, Key.F1), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.Equal, Key.Equal), (KeyboardKey.KpAdd, Key.Equal), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
        (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
    };

    private static readonly (GamepadButton Raylib, Key Game)[] PadButtons =
    {
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
    };

    /// <summary>How far a stick must lean before it counts as a direction.</summary>
    private const float StickDeadZone = 0.5f;
    private readonly HashSet<Key> _padBefore = new();

    private readonly RealClock _clock = new();
    private readonly List<Key> _held = new();
    private readonly List<Key> _pressed = new();

    public long ElapsedTicks()
    {
        long real = _clock.ElapsedTicks();
        return fixedClock ? GameTime.FixedStepTicks : real;
    }

    /// <summary>
    /// The first gamepad's buttons, the left stick read as the D-pad and the right stick as four directions of
    /// its own; a button or lean that began since the last sample also counts as pressed.
    /// </summary>
    private void AddGamepad()
    {
        int before = _held.Count;
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (rb, gk) in PadButtons) if (Raylib.IsGamepadButtonDown(0, rb)) _held.Add(gk);
            float lx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), ly = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            float rx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), ry = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            // Stick y counts down, as the screen does.
            if (lx < -StickDeadZone) _held.Add(Key.PadLeft);
            if (lx > StickDeadZone) _held.Add(Key.PadRight);
            if (ly < -StickDeadZone) _held.Add(Key.PadUp);
            if (ly > StickDeadZone) _held.Add(Key.PadDown);
            if (rx < -StickDeadZone) _held.Add(Key.PadRightStickLeft);
            if (rx > StickDeadZone) _held.Add(Key.PadRightStickRight);
            if (ry < -StickDeadZone) _held.Add(Key.PadRightStickUp);
            if (ry > StickDeadZone) _held.Add(Key.PadRightStickDown);
        }
        var now = _held.GetRange(before, _held.Count - before);
        foreach (var k in now) if (!_padBefore.Contains(k)) _pressed.Add(k);
        _padBefore.Clear();
        _padBefore.UnionWith(now);
    }

    public HandSample Hands()
    {
        var m = Raylib.GetMousePosition();
        _held.Clear();
        _pressed.Clear();
        foreach (var (rk, gk) in Keys)
        {
            if (Raylib.IsKeyDown(rk)) _held.Add(gk);
            if (Raylib.IsKeyPressed(rk)) _pressed.Add(gk);
        }
        AddGamepad();
        return new HandSample
        {
            Pointer = new Vector2(m.X, Math.Max(1, Raylib.GetScreenHeight()) - m.Y),
            Held = Raylib.IsMouseButtonDown(MouseButton.Left),
            Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            Scroll = Raylib.GetMouseWheelMove(),
            HeldKeys = _held,
            PressedKeys = _pressed,
        };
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

    // The first yield makes the runtime build its call into the system; done here, before the first frame,
    // it is not paid in the middle of play.
    static FramePacer() => Thread.Yield();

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
