using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Game.Remote;

/// <summary>
/// What the remote configuration, the promotion and the exit page ask of screens built elsewhere, in
/// one place: the ad service and the click sound. Each has a safe default (no advert, no sound), so these
/// controllers run on their own in tests and before the services exist; the services plug themselves in
/// here when they take their slots.
/// </summary>
public sealed class RemoteHooks
{
    public Action RequestInterstitial { get; set; } = static () => { };
    public Action PresentInterstitial { get; set; } = static () => { };
    public Action PlayButtonSound { get; set; } = static () => { };
    /// <summary>The level selection's <c>isRetryLevel</c>.</summary>

    public static RemoteHooks Current
    {
        get
        {
            var app = App.Current;
            var h = app.GetService<RemoteHooks>();
            if (h is null) app.SetService(h = new RemoteHooks());
            return h;
        }
    }

    /// <summary>
    /// The persistent data folder of the running game. An app with none registered (a tool, a test that
    /// did not ask for one) gets a private temporary folder, never the player's real one.
    /// </summary>
    public static string DataFolderPath()
    {
        var app = App.Current;
        var folder = app.GetService<DataFolder>();
        if (folder is null)
        {
            folder = DataFolder.At(Directory.CreateTempSubdirectory("marrowlake-data-").FullName);
            Log.Warn($"no data folder registered; saved files go to {folder.Path}");
            app.SetService(folder);
        }
        return folder.Ensure();
    }
}
