/*
 * Puts something unusable where settings.json belongs and checks that loading ends quickly, yields
 * the defaults and logs a single line. Each row names a way of spoiling the path and says whether
 * the file is to be renamed. The load runs on a background thread that first makes the test's app
 * current, and the test thread waits for it with a time limit. A fixed clock makes the name of the
 * renamed file predictable.
 */
using System.Diagnostics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Engine.Tests.Storage;

/// <summary>settings.json as a hostile or careless machine leaves it: the game starts on the defaults, at once.</summary>
public sealed class HostileSettingsTests : IDisposable
{
    /// <summary>
    /// The default is true while the spoilt files say false, so any value taken from such a file
    /// shows up in the assertions.
    /// </summary>
    private static readonly SettingKey<bool> SimulatedAds = new("ads.simulated", true);
    private static readonly SettingKey<string> ConfigAddress = new("remote.configAddress", "https://files.example/config.xml");

    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private string SettingsPath => _dir.File(SettingsFile.FileName);

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        // A failed command would leave the path unspoilt, so the test stops here instead of
        // judging the wrong case.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Each way of spoiling the file, and whether it is a malformed file we keep aside (renamed) or leave where it is.</summary>
    public static TheoryData<string, bool> Spoilt() => new()
    {
        { "a key given twice", true },
        { "a key given twice, nested", true },
        { "a pipe", false },
        { "a folder", false },
        { "a link to an endless device", false },
        { "over the size cap", false },
    };

    private void Spoil(string how)
    {
        switch (how)
        {
            case "a key given twice":
                File.WriteAllText(SettingsPath, """{ "ads.simulated": false, "ads.simulated": true }""");
                break;
            case "a key given twice, nested":
                // The repeated key sits in a nested object, away from the setting being read, yet
                // it still disqualifies the whole file.
                File.WriteAllText(SettingsPath, """{ "ads.simulated": false, "social.pages": { "a": 1, "a": 2 } }""");
                break;
            case "a pipe":
                // Opening a pipe for reading normally blocks until a writer appears, and none ever
                // does here.
                Run("mkfifo", SettingsPath);
                break;
            case "a folder":
                Directory.CreateDirectory(SettingsPath);
                break;
            case "a link to an endless device":
                // Reading /dev/zero never reaches an end, so a loader that reads to the end of the
                // file would not return.
                File.CreateSymbolicLink(SettingsPath, "/dev/zero");
                break;
            case "over the size cap":
                // Valid JSON all the same: the size alone refuses it.
                File.WriteAllText(SettingsPath, "{ \"ads.simulated\": false, \"pad\": \"" + new string('x', 1_100_000) + "\" }");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_spoilt_file_gives_the_defaults_at_once_with_one_line(string how, bool keptAside)
    {
        Spoil(how);
        SettingsFile? settings = null;
        // On a thread of its own, so a load that hangs fails this row instead of the whole run.
        var load = new Thread(() => { _host.App.MakeCurrent(); settings = SettingsFile.Load(SettingsPath, new FixedClock()); }) { IsBackground = true };
        load.Start();
        // Join also makes the value assigned on the other thread visible here, so settings is read
        // only after it succeeds.
        Assert.True(load.Join(TimeSpan.FromSeconds(5)), $"{how}: loading the settings hangs");
        Assert.NotNull(settings);

        Assert.True(settings.FileWasUnreadable, how);
        Assert.Equal((true, "https://files.example/config.xml"), (settings.Get(SimulatedAds), settings.Get(ConfigAddress)));
        // One line in all, so a load that reports the same trouble twice fails as well.
        Assert.Single(_host.Log.Lines, l => l.Contains("settings:") && l.Contains("using the defaults"));
        // The stamp is the time given by FixedClock: midnight UTC on the first of January 2030.
        string aside = SettingsPath + ".unreadable-20300101T000000Z";
        // Only malformed JSON is moved aside. For the pipe, folder, link and oversized file no
        // such copy may appear.
        Assert.Equal(keptAside, File.Exists(aside));
        if (keptAside) Assert.False(File.Exists(SettingsPath), $"{how}: the malformed file is still in the way");
    }

    private sealed class FixedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
    }
}
