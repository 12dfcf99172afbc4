/*
 * Tests where an app's data folder is placed, when it is created, and what happens if it cannot
 * be. The folder is resolved from an optional command line path first, then from environment
 * variables handed in as a function, so the real environment stays untouched. The preference store
 * is opened in such a folder and falls back to memory when creation fails. A second class follows
 * the start-up registration through to the app's disposal, which closes the store.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    // The folder is named by the app that asks, never by the engine.
    private static readonly AppIdentity App = new("Pinfish", "pinfish", "org.example.pinfish");

    [Theory]
    [InlineData("/xdg", "/home/ann", "/xdg/pinfish")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/pinfish")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/pinfish")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/pinfish")]   // a relative XDG_DATA_HOME is ignored
    public void The_folder_follows_the_desktop_rules(string? xdg, string home, string expected)
    {
        // The null stands for no command line folder. An unset, empty or relative XDG_DATA_HOME
        // leads to .local/share under HOME, and the app's short name is added in either case.
        var folder = DataFolder.Resolve(App, null, name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, folder.Path);
        Assert.False(folder.IsOverride);
    }

    [Fact]
    public void The_command_line_folder_wins_and_a_relative_one_is_made_absolute()
    {
        // XDG_DATA_HOME is valid here, so the command line folder has to win against a usable
        // rival.
        var env = (string name) => name == "XDG_DATA_HOME" ? "/xdg" : "/home/ann";
        Assert.Equal("/tmp/elsewhere", DataFolder.Resolve(App, "/tmp/elsewhere", env).Path);
        var rel = DataFolder.Resolve(App, "saves", env);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), rel.Path);
        Assert.True(rel.IsOverride);
    }

    [Fact]
    public void No_home_at_all_is_a_clear_error()
    {
        // With neither variable set there is nothing to build a path from, and the message must
        // point to the option that helps.
        var ex = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(App, null, _ => null));
        Assert.Contains("--data-dir", ex.Message);
    }

    [Fact]
    public void The_folder_is_created_on_demand_and_an_impossible_one_says_which_and_why()
    {
        using var tmp = new TempFolder();
        var folder = DataFolder.At(Path.Combine(tmp.Path, "a", "b"));
        Assert.False(Directory.Exists(folder.Path));
        // Asking for a file path creates the folder and its missing parents; At alone only names
        // it.
        Assert.Equal(Path.Combine(folder.Path, "prefs.db"), folder.FilePath("prefs.db"));
        Assert.True(Directory.Exists(folder.Path));

        // A plain file where a parent folder is needed blocks creation even for root, which a
        // permission would not.
        File.WriteAllText(tmp.File("file"), "");
        var blocked = DataFolder.At(Path.Combine(tmp.Path, "file", "sub"));
        var ex = Assert.Throws<DataFolderException>(() => blocked.Ensure());
        Assert.StartsWith($"cannot create the data folder '{blocked.Path}': ", ex.Message);
        Assert.Contains("--data-dir", ex.Message);
    }

    [Fact]
    public void An_uncreatable_folder_still_gives_a_working_store_in_memory()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("file"), "");
        // OpenIn meets the same obstacle but does not throw; IsPersistent is how a caller learns
        // that values will not outlive the store.
        using var store = PreferenceStore.OpenIn(DataFolder.At(Path.Combine(tmp.Path, "file", "sub")));
        Assert.False(store.IsPersistent);
        store.SetString("useragreement", "true");
        Assert.Equal("true", store.GetString("useragreement"));
    }
}

public sealed class StorageServicesTests
{
    [Fact]
    public void Start_up_registers_the_folder_the_store_and_the_settings_and_the_app_closes_the_store()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File(SettingsFile.FileName), """{ "ads.simulated": false }""");
        // Not in a using statement, because the host must be closed midway, before the checks on
        // the closed store.
        var host = new Marrowlake.Engine.Hosting.HeadlessHost();
        var store = StorageServices.Register(host.App, DataFolder.At(tmp.Path));
        Assert.Same(store, host.App.GetService<PreferenceStore>());
        Assert.Equal(tmp.Path, host.App.Service<DataFolder>().Path);
        // The fallback is true, so false can only have come from the file.
        Assert.False(host.App.Service<SettingsFile>().Get("ads.simulated", true));
        PlayerPrefs.SetInt("coins", 4);
        host.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.GetInt("coins"));
        // Opened afresh from disk, which proves that the value set through PlayerPrefs was written
        // before the app closed the store.
        using var reopened = tmp.Open();
        Assert.Equal(4, reopened.GetInt("coins"));
    }
}
