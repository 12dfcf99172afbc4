using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;
using Marrowlake.Game.Core.Sounds;
using Marrowlake.Game.Level;

namespace Marrowlake.Game;

/// <summary>
/// The game's entry point: opens the data folder and the progress store, starts rendering the sounds and
/// registers every scene. The window host and the headless tools both come through here, before the first
/// frame; the host then loads <see cref="FirstScene"/>, unless the command line named a scene.
/// </summary>
public sealed class MarrowlakeBoot
{
    public const string SplashScene = "SplashScene";

    public void Boot(App app, LaunchOptions options)
    {
        OpenStorage(app, options.DataDir);
        _ = SoundBank.Warm();
        GameScenes.RegisterAll(app);
        Scenes.ScreenshotKeyObject.Install(app);
        KeyFocus.Install(app);
        if (options.PlayFile is { } file) PrepareMadeLevel(app, options, file);
        else Scenes.LevelAutoplay.Prepare(app, options);
        if (options.EditFile is { } edited) app.SetService(new Core.EditorRequest(edited));
    }

    private string? _madeLevelScene;

    /// <summary>
    /// --play FILE: the game starts in that level, played as a made level (nothing of the progress changes), and the
    /// end page's back button quits. With --autoplay the file's own solution plays; either way the outcome is printed.
    /// </summary>
    private void PrepareMadeLevel(App app, LaunchOptions options, string file)
    {
        var problems = new List<string>();
        if (Made.MadeLevelFileRead.Read(file, problems) is not { } made)
        {
            // The command line checked the file before the game started; it changed since. The splash starts instead.
            foreach (var p in problems) Log.Error("--play: " + p);
            return;
        }
        _madeLevelScene = Made.MadeLevelPlay.Prepare(made.Name, made.Json, Made.MadeLevelReturn.Quit, record: false).Scene;
        if (_madeLevelScene is null) return;
        if (options.Autoplay) Scenes.LevelAutoplay.Install(app).QuitAfterOutcome = options.QuitAfterOutcome;
        else Scenes.LevelAutoplay.Watch(app);
    }

    /// <summary>The scene to start in: the splash, or the level scene when <see cref="LaunchOptions.Level"/> or <see cref="LaunchOptions.PlayFile"/> is set.</summary>
    public string FirstScene(LaunchOptions options)
        => options.EditFile is not null ? Editor.EditorScene.Name : _madeLevelScene ?? Scenes.LevelAutoplay.FirstScene(options) ?? SplashScene;

    /// <summary>
    /// Opens the data folder (the --data-dir one, else the usual place). A folder that cannot be made still
    /// leaves a playable game on an in-memory store, with a log line saying why progress will not be kept.
    /// </summary>
    public static void OpenStorage(App app, string? dataDir)
    {
        DataFolder folder;
        try
        {
            folder = DataFolder.Resolve(GameIdentity.Marrowlake, dataDir);
            folder.Ensure();
        }
        catch (DataFolderException ex)
        {
            Log.Error($"{ex.Message}; progress will not be kept this time");
            app.SetService(PreferenceStore.OpenInMemory());
            return;
        }
        StorageServices.Register(app, folder);
        app.SetService(Made.MadeLevelStore.In(folder));
        Log.Info($"data folder: {folder.Path}");
    }
}
