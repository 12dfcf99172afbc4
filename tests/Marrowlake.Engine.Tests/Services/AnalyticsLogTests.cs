/*
 * Checks that the analytics log stays one JSON object per line after an interrupted write, with
 * awkward names and texts, and with two processes appending at once. Each test works in a
 * temporary folder of its own and reads the finished file back line by line.
 */
using System.Text.Json;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Analytics;

namespace Marrowlake.Engine.Tests.Services;

public sealed class AnalyticsLogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ml-analytics-").FullName;
    private readonly MemoryLogSink _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_line_cut_short_by_a_crash_is_ended_before_the_next_and_bad_names_are_refused()
    {
        string path = Path.Combine(_folder, AnalyticsLog.FileName);
        // Ends inside a property name and without a line break, so a plain append would glue the
        // next record onto it.
        File.WriteAllText(path, "{\"time\":\"2026-01-01T00:00:00Z\",\"eve");
        var a = new AnalyticsLog(_folder, () => new DateTime(2026, 1, 2), _log);
        a.SetAnalyticsCollectionEnabled(true);
        // A quote in the event name and a space in a parameter name each refuse the whole event,
        // leaving two log messages and no line in the file.
        a.LogEvent("quote\"name");
        a.LogEvent("ok_event", AnalyticsParameter.Of("bad name", 1));
        a.LogEvent("ok_event", AnalyticsParameter.Of("text", "line\nbreak \"quoted\""));

        var lines = File.ReadAllLines(path);
        // The cut-off line, the record of collection being switched on, and the one accepted
        // event. The line break in its text is escaped, so it does not split the record.
        Assert.Equal(3, lines.Length);
        Assert.True(JsonDocument.Parse(lines[1]).RootElement.GetProperty("collection").GetBoolean());
        Assert.Equal("line\nbreak \"quoted\"", JsonDocument.Parse(lines[2]).RootElement.GetProperty("params").GetProperty("text").GetString());
        Assert.Equal(2, _log.Lines.Count(l => l.Contains("not a usable")));
    }

    [Fact]
    public void Two_games_logging_into_one_folder_lose_no_event_and_break_no_line()
    {
        const int each = 1500;
        var writers = new[] { Storage.StoreWriterProcess.StartAnalytics(_folder, "a", each), Storage.StoreWriterProcess.StartAnalytics(_folder, "b", each) };
        foreach (var w in writers)
        {
            Assert.True(w.WaitForExit(60_000), "a writer did not finish");
            Assert.Equal(0, w.ExitCode);
            w.Dispose();
        }

        var seen = new HashSet<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(_folder, AnalyticsLog.FileName)))
        {
            var root = JsonDocument.Parse(line).RootElement;
            // Records without params, such as the collection switch, are not counted events.
            if (!root.TryGetProperty("params", out var p)) continue;
            // Writer and number together identify an event: a repeat fails here, and a lost one
            // leaves fewer than 3000 at the end.
            Assert.True(seen.Add($"{p.GetProperty("writer").GetString()}{p.GetProperty("n").GetDouble()}"), line);
        }
        Assert.Equal(2 * each, seen.Count);
    }
}
