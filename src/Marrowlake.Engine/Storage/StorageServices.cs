using Marrowlake.Engine.Hosting;

namespace Marrowlake.Engine.Storage;

/// <summary>Start-up wiring: the data folder, the preference store and the settings file as services of an app.</summary>
public static class StorageServices
{
    /// <summary>
    /// Registers <paramref name="folder"/>, the store in it and its settings file on <paramref name="app"/>.
    /// A folder that cannot be created leaves the game playable: the store runs in memory and the settings
    /// keep their defaults, each with a log line. The app disposes the store when it ends.
    /// </summary>
    public static PreferenceStore Register(App app, DataFolder folder, PreferenceStoreOptions? options = null)
    {
        app.SetService(folder);
        app.SetService(SettingsFile.LoadIn(folder));
        var store = PreferenceStore.OpenIn(folder, options);
        app.GetService<PreferenceStore>()?.Dispose();
        app.SetService(store);
        return store;
    }
}
