using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Game.Core;

/// <summary>The persistent data folder of the running game, where saved copies and screenshots go.</summary>
public static class GameDataFolder
{
    /// <summary>
    /// The folder, made if need be. An app with none registered (a tool, a test that did not ask for one)
    /// gets a private temporary folder, never the player's real one.
    /// </summary>
    public static string Path()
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
