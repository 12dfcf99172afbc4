using Marrowlake.Desktop;
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Hosting;
using Marrowlake.Game.Core;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Time;
using Marrowlake.Game;
using Raylib_cs;

namespace Marrowlake.Soak;

/// <summary>A window could not be opened for the soak.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The game in a real raylib window, booted as the executable boots it, drawing with the GPU backend and playing
/// sound on the device when there is one. The clock is fixed (a 1/60 s frame) and the frames run as fast as they
/// can, so a level plays exactly as headless; the mouse is ignored, the autoplay has the pointer.
/// </summary>
public sealed class WindowSoakGame : ISoakGame
{
    private readonly RaylibBackend _gfx;
    private readonly string _dataDir;
    private readonly int _drawEvery;
    private long _frame;

    private WindowSoakGame(App app, RaylibBackend gfx, string dataDir, int drawEvery)
    {
        App = app;
        _gfx = gfx;
        _dataDir = dataDir;
        _drawEvery = Math.Max(1, drawEvery);
    }

    public static WindowSoakGame Open(CountingLogSink log, int drawEvery, int width, int height)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("--window needs a display: run it under xvfb-run -a");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Marrowlake soak");
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("the window could not be opened");

        var dataDir = Path.Combine(Path.GetTempPath(), "marrowlake-soak", Guid.NewGuid().ToString("N"));
        var app = new App(new AppOptions { Strict = false, LogSink = log, ScreenWidth = width, ScreenHeight = height });
        var gfx = RenderSetup.Install(app, new RaylibBackend(), bracketFrames: false);
        RaylibAudio.Install(app, enabled: true);
        // The desktop's opener and clipboard are left out on purpose: a soak must not start a browser.
        new MarrowlakeBoot().Boot(app, new LaunchOptions { DataDir = dataDir, DataDirectory = dataDir, WindowWidth = width, WindowHeight = height });
        return new WindowSoakGame(app, gfx, dataDir, drawEvery);
    }

    public App App { get; }

    public string Describe => $"window {App.Screen.Width}x{App.Screen.Height}, drawing one frame in {_drawEvery} with raylib, sound {App.GetService<IAudioBackend>()?.Name}";

    public Func<App, IEnumerable<(string, long)>>? ExtraCounters => app =>
    {
        var list = new List<(string, long)>
        {
            ("gpu textures", _gfx.LiveTextures),
            ("gpu targets", _gfx.LiveRenderTargets),
            ("gpu shaders", _gfx.LiveShaders),
        };
        if (app.GetService<IAudioBackend>() is RaylibAudioBackend device)
        {
            list.Add(("audio voices", device.LiveVoices));
            list.Add(("device clips", device.LoadedClips));
        }
        return list;
    };

    public void Step()
    {
        App.MakeCurrent();
        if (App.GetService<IScriptedPointer>() is { } script && script.TryGetPointer(out var p, out var held)) App.Input.Feed(p, held, Array.Empty<Key>());
        else App.Input.Feed(default, false, Array.Empty<Key>());
        App.Frame(GameTime.FixedStepTicks);
        if (_frame++ % _drawEvery == 0) Draw();
        // Undrawn frames still let the window's events through, as a window that stops answering would be killed.
        else Raylib.PollInputEvents();
    }

    public void Draw()
    {
        _gfx.BeginFrame(App.Screen.Width, App.Screen.Height);
        App.Render();
        _gfx.EndFrame();
    }

    public void LoadScene(string name)
    {
        App.MakeCurrent();
        App.Scenes.LoadNow(name);
    }

    public void Dispose()
    {
        App.Dispose();
        Raylib.CloseWindow();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
