using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game;
using Marrowlake.Game.Core;

namespace Marrowlake;

/// <summary>What both hosts do before the first frame: boot the game and pick the first scene.</summary>
internal static class GameStartup
{
    public static App CreateApp(LaunchOptions o, int width, int height)
    {
        int seed = o.RunSeed(static () => System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
        var app = new App(new AppOptions { Strict = false, ScreenWidth = width, ScreenHeight = height, Seed = seed });
        if (o.Seed is null && o.Frames is null && !o.Autoplay) Log.Info($"random seed {seed} (--seed {seed} plays this run's picks again)");
        return app;
    }

    /// <summary>
    /// Boots the game and loads the first scene. Returns an exit code when it cannot go on (an unknown scene
    /// is a bad argument), else null.
    /// </summary>
    public static int? Start(App app, LaunchOptions o)
    {
        ProbeScene.Register(app);
        var boot = new MarrowlakeBoot();
        try { boot.Boot(app, o); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"marrowlake: the game failed to start: {ex}");
            return ExitCodes.Failure;
        }
        // A window on the player's desktop gets the real opener, clipboard, reachability and keep-awake;
        // a headless run keeps the stand-ins that start nothing and stay offline.
        if (!o.Headless) Platform.InstallDesktop(app, GameIdentity.Marrowlake, typeof(GameStartup).Assembly);

        string first = o.Scene ?? boot.FirstScene(o);
        if (!app.Scenes.Has(first))
        {
            Console.Error.WriteLine($"marrowlake: there is no scene named '{first}'");
            Console.Error.WriteLine($"marrowlake: scenes: {string.Join(", ", app.Scenes.Names.Order(StringComparer.Ordinal))}");
            return ExitCodes.BadArguments;
        }
        if (!o.Headless) WarmUp(o);
        app.Scenes.LoadNow(first);
        return null;
    }

    /// <summary>
    /// Compiles the play's code on a hidden level while the splash shows (see <see cref="CodeWarmup"/>); a game
    /// started straight into a level waits for it, as its loading time. MARROWLAKE_NO_WARMUP=1 leaves it out
    /// (to measure what it saves).
    /// </summary>
    private static void WarmUp(LaunchOptions o)
    {
        if (Environment.GetEnvironmentVariable("MARROWLAKE_NO_WARMUP") == "1") return;
        int unlocked = Game.Core.GameEnums.LevelsUnlocked;
        var warmup = CodeWarmup.Start(o.Level ?? unlocked, unlocked);
        if (o.Level is not null || o.PlayFile is not null) warmup.Join(TimeSpan.FromSeconds(10));
    }

    /// <summary>Saves a picture, saying where (or why not) on the console.</summary>
    public static bool SaveScreenshot(PixelImage image, string path)
    {
        try
        {
            image.SavePng(path);
            Console.WriteLine($"screenshot: {path} ({image.Width}×{image.Height})");
            return true;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"marrowlake: could not save the screenshot to '{path}': {ex.Message}");
            return false;
        }
    }
}
