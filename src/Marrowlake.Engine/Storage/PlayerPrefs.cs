using Marrowlake.Engine.Hosting;

namespace Marrowlake.Engine.Storage;

/// <summary>
/// The preference store of the running game, for game code: <c>PlayerPrefs.GetInt("coins")</c>. Every call
/// goes to the <see cref="PreferenceStore"/> registered on <see cref="App.Current"/>; reads come from memory,
/// writes reach the file before the call returns. With no store registered every call throws, saying so, so
/// a forgotten registration never passes for an empty store.
/// </summary>
public static class PlayerPrefs
{
    public static PreferenceStore Store
    {
        get
        {
            var app = App.CurrentOrNull
                ?? throw new InvalidOperationException("PlayerPrefs used with no game app running on this thread");
            return app.GetService<PreferenceStore>()
                ?? throw new InvalidOperationException(
                    "PlayerPrefs used but the app has no PreferenceStore: register one at start-up " +
                    "(app.SetService(PreferenceStore.OpenIn(folder))), or PlayerPrefs.UseTemporaryStore() in a test");
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>Writes several values in one transaction: all of them reach the file, or none does.</summary>
    public static void SetMany(params (string Key, PrefValue Value)[] values) => Store.SetMany(values);
    /// <summary>Adds to a whole number in the file's own transaction, saturating instead of wrapping; returns the new value.</summary>
    public static int AddInt(string key, int amount, int defaultValue = 0) => Store.AddInt(key, amount, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Makes every change durable on disk now. Changes are already in the file; this adds the disk sync.</summary>
    public static void Save() => Store.Save();

    /// <summary>
    /// Registers a store backed by a real file in a fresh temporary folder on <paramref name="app"/> (the
    /// current app when null). The folder goes away when the app is disposed.
    /// </summary>
    public static PreferenceStore UseTemporaryStore(App? app = null)
    {
        app ??= App.Current;
        var store = PreferenceStore.OpenTemporary();
        app.GetService<PreferenceStore>()?.Dispose();
        app.SetService(store);
        return store;
    }
}
