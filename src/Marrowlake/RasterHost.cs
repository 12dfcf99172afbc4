using Marrowlake.Engine.Hosting;
using Marrowlake.Game.Core;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Time;

namespace Marrowlake;

/// <summary>
/// Runs the game with no window, drawing into memory: pictures on machines without a display. Every frame is
/// played; only the last is drawn.
/// </summary>
internal static class RasterHost
{
    public static int Run(LaunchOptions o)
    {
        using var app = GameStartup.CreateApp(o, o.WindowWidth, o.WindowHeight);
        var gfx = RenderSetup.Install(app, new RasterBackend(o.WindowWidth, o.WindowHeight));
        if (GameStartup.Start(app, o) is { } code) return code;
        int frames = o.Frames ?? 1;
        for (int i = 0; i < frames && !app.Quitting; i++)
        {
            if (ScriptedPointers.TryGet(app, out var p, out var held))
                app.Input.Feed(p, held, Array.Empty<Engine.Input.Key>(), scripted: true);
            else app.Input.Feed(default, false, Array.Empty<Engine.Input.Key>());
            app.Frame(GameTime.FixedStepTicks);
            // Drawing on the CPU costs far more than a frame of play, and nobody sees the frames between: only
            // the last one, the one a screenshot keeps, is drawn.
            if (i == frames - 1 || app.Quitting) app.Render();
        }
        if (o.ScreenshotPath is { } path && !GameStartup.SaveScreenshot(gfx.ReadPixels(), path)) return ExitCodes.Failure;
        return ExitCodes.Ok;
    }
}
