/*
 * Checks the analytics start-up and the log of JSON lines it writes to a data folder. Start
 * registers the folder, puts the manager and the event sender on one object, and blocks until the
 * manager's preparation has answered. The tests then send events and read the file back, or give a
 * path that cannot be a folder and check that events are dropped.
 */
using System.Text.Json;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Analytics;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Integration;

namespace Marrowlake.Game.Tests.Integration;

public sealed class AnalyticsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("ml-analytics-").FullName;
    /// <summary>
    /// The clock stands still so that the time on every record can be compared exactly. Its local
    /// kind makes DateTimeOffset use the machine's own offset, so the comparison holds in any time
    /// zone.
    /// </summary>
    private readonly FixedDeviceFacts _device = new() { Now = new DateTime(2026, 3, 14, 9, 30, 0, DateTimeKind.Local) };

    public AnalyticsTests() => _host.App.SetService<IDeviceFacts>(_device);

    public void Dispose()
    {
        // The game is shut down before its folder is deleted, so nothing is still using the log
        // file.
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The folder is a parameter so that a test can pass an unusable path. It is registered before
    /// the components are added, and an answer later than ten seconds fails the test.
    /// </summary>
    private (FirebaseManager Manager, FireBaseCustomEvents Events) Start(string dataFolder)
    {
        _host.App.SetService(DataFolder.At(dataFolder));
        var go = new GameObject("Firebase");
        var manager = go.AddComponent<FirebaseManager>();
        var events = go.AddComponent<FireBaseCustomEvents>();
        // No frame runs while the answer is awaited: it needs nothing from the game thread.
        Assert.True(manager.Preparation!.Wait(TimeSpan.FromSeconds(10)), "the dependency check did not answer");
        return (manager, events);
    }

    [Fact]
    public void Preparation_switches_collection_on_and_each_event_is_a_JSON_line_with_its_parameters()
    {
        var (manager, events) = Start(_folder);
        Assert.True(manager.firebaseInitialized);
        Assert.Same(events, FireBaseCustomEvents.instance);
        int enabling = _host.Log.Lines.ToList().FindIndex(l => l.Contains("Enabling data collection."));
        int properties = _host.Log.Lines.ToList().FindIndex(l => l.Contains("Set user properties."));
        // FindIndex gives -1 for a missing line, so the first half proves that one line exists and
        // the second that the other exists and follows it.
        Assert.True(enabling >= 0 && properties > enabling);

        events.FirebaseEventLevelUp(12);
        events.FireBase_MenuAdClickedEvent();
        events.Firebase_LCAdClickedEvent();
        events.DailyRewardEvent(3);

        var lines = File.ReadAllLines(Path.Combine(_folder, AnalyticsLog.FileName));
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.All(docs, d => Assert.Equal(new DateTimeOffset(_device.Now), d.GetProperty("time").GetDateTimeOffset()));
        // The file opens with two set-up records, the collection switch and then the user
        // property, which is why the events are taken from the third line on.
        Assert.True(docs[0].GetProperty("collection").GetBoolean());
        Assert.Equal("sign_up_method", docs[1].GetProperty("user_property").GetString());
        Assert.Equal("Google", docs[1].GetProperty("value").GetString());

        // Raw text is compared, so the order of parameters and their JSON types count: 12 is a
        // number, while "true" is a string.
        var recorded = docs.Skip(2).Select(d => (d.GetProperty("event").GetString(), d.GetProperty("params").GetRawText())).ToArray();
        Assert.Equal(
        [
            ("level_up", """{"character":"TamberlyLC","level":12}"""),
            ("MenuAd_Clicked", """{"Menu_Ad":"true"}"""),
            ("lcAd_Clicked", """{"lc_Ad":"true"}"""),
            ("daily_rewards", """{"daycount":3}"""),
        ], recorded);
    }

    [Fact]
    public void An_unwritable_data_folder_is_reported_with_its_status_and_nothing_is_recorded()
    {
        string notAFolder = Path.Combine(_folder, "taken");
        // A file already holds this path, so no folder can be created there.
        File.WriteAllText(notAFolder, "a file where the data folder should be");
        var (manager, events) = Start(notAFolder);

        Assert.False(manager.firebaseInitialized);
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("[error]") && l.Contains("NotWritable"));
        events.DailyRewardEvent(1);
        // The event is counted as dropped rather than thrown back at the caller, and the unchanged
        // file shows that nothing was written over it.
        Assert.Equal(1, AnalyticsLog.Current.DroppedEvents);
        Assert.Equal("a file where the data folder should be", File.ReadAllText(notAFolder));
    }
}
