/*
 * Checks the JSON settings file: typed keys with defaults, overrides from disk, and what a save
 * keeps. Each test writes text to the file if it needs any, loads it with SettingsFile.Load, and
 * then looks at the values, at the file and at the host's log. Two rules run through the tests: a
 * bad value or file falls back to the defaults without its content being logged, and saving does
 * not lose what was in the file before.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Engine.Tests.Storage;

public sealed class SettingsFileTests : IDisposable
{
    private static readonly SettingKey<string> ConfigAddress = new("remote.configAddress", "https://files.example/config.xml");
    private static readonly SettingKey<bool> SimulatedAds = new("ads.simulated", true);
    private static readonly SettingKey<int> Timeout = new("net.timeoutSeconds", 10);
    /// <summary>
    /// Marked secret. The log checks look for this default as well as for the value in the file, so
    /// neither may be printed.
    /// </summary>
    private static readonly SettingKey<string> AppKey = new("ads.appKey", "0badf00d", secret: true);

    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Inside this class the name Path means the settings file and hides System.IO.Path.
    /// </summary>
    private string Path => _dir.File(SettingsFile.FileName);

    [Fact]
    public void With_no_file_every_key_has_its_default_and_nothing_is_written()
    {
        var settings = SettingsFile.Load(Path);
        Assert.Equal(("https://files.example/config.xml", true, 10), (settings.Get(ConfigAddress), settings.Get(SimulatedAds), settings.Get(Timeout)));
        // Loading must not create the file as a side effect.
        Assert.False(File.Exists(Path));
        Assert.False(settings.FileWasUnreadable);
    }

    [Fact]
    public void The_file_overrides_typed_values_and_a_value_of_the_wrong_type_falls_back_without_logging_it()
    {
        File.WriteAllText(Path, """
            {
              // comments and trailing commas are fine in a hand-edited file
              "ads.simulated": false,
              "net.timeoutSeconds": "very long",
              "ads.appKey": 12345678,
              "remote.configAddress": "http://127.0.0.1:8080/c.xml",
            }
            """);
        var settings = SettingsFile.Load(Path);
        Assert.False(settings.Get(SimulatedAds));
        Assert.Equal("http://127.0.0.1:8080/c.xml", settings.Get(ConfigAddress));
        Assert.Equal(10, settings.Get(Timeout));
        // The file holds a number where this key wants a string, so the default is returned, as it
        // is for the timeout.
        Assert.Equal("0badf00d", settings.Get(AppKey));
        // The log has to name the key so that a user can find the mistake, but the next check
        // keeps the value itself out.
        Assert.True(_host.Log.Contains("'net.timeoutSeconds'"));
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("very long") || l.Contains("12345678") || l.Contains("0badf00d"));
    }

    [Theory]
    [InlineData("{ \"ads.appKey\": \"deadbeef\", ")]
    [InlineData("[\"deadbeef\"]")]
    [InlineData("deadbeef")]
    public void A_malformed_file_gives_the_defaults_is_reported_without_its_content_and_is_kept_on_save(string content)
    {
        File.WriteAllText(Path, content);
        // The fixed clock makes the name of the kept copy predictable: midnight on 1 January 2030
        // becomes 20300101T000000Z.
        var settings = SettingsFile.Load(Path, new FixedClock());
        Assert.True(settings.FileWasUnreadable);
        Assert.Equal("0badf00d", settings.Get(AppKey));
        Assert.True(_host.Log.Contains("using the defaults"));
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("deadbeef"));

        // The save needs the normal path for the new settings, so the malformed text must turn up
        // unchanged under the dated name.
        settings.Set(SimulatedAds, false);
        Assert.True(settings.Save());
        Assert.Equal(content, File.ReadAllText(Path + ".unreadable-20300101T000000Z"));
        Assert.False(SettingsFile.Load(Path).Get(SimulatedAds));
    }

    [Fact]
    public void Unknown_keys_survive_a_save_and_only_overrides_are_written()
    {
        File.WriteAllText(Path, """{ "someone.else": { "nested": [1, 2] }, "ads.simulated": false }""");
        var settings = SettingsFile.Load(Path);
        // Registering tells the settings which names are known, which leaves only someone.else in
        // UnknownKeys.
        settings.Register(ConfigAddress, SimulatedAds);
        Assert.Equal(["someone.else"], settings.UnknownKeys);
        settings.Set(Timeout, 30);
        Assert.True(settings.Save());

        var again = SettingsFile.Load(Path);
        Assert.Equal((false, 30), (again.Get(SimulatedAds), again.Get(Timeout)));
        Assert.True(again.IsSet("someone.else"));
        // ConfigAddress was registered but never set, so its default must not appear in the saved
        // file.
        Assert.False(again.IsSet(ConfigAddress.Name));
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path))!.AsObject();
        Assert.Equal("""{"nested":[1,2]}""", saved["someone.else"]!.ToJsonString());
        // Entries from the file keep their order and the newly set one is appended.
        Assert.Equal(["someone.else", "ads.simulated", "net.timeoutSeconds"], saved.Select(p => p.Key));
    }

    [Fact]
    public void One_name_declared_twice_differently_is_a_mistake()
    {
        var settings = SettingsFile.Defaults();
        // Declaring the same name, type and default again is accepted. A different default throws,
        // and so does a different type, even when it first appears in Get.
        settings.Register(SimulatedAds, new SettingKey<bool>("ads.simulated", true));
        Assert.Throws<InvalidOperationException>(() => settings.Register(new SettingKey<bool>("ads.simulated", false)));
        Assert.Throws<InvalidOperationException>(() => settings.Get(new SettingKey<int>("ads.simulated", 1)));
    }

    private sealed class FixedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
    }
}
