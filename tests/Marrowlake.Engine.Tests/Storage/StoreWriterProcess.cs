using System.Diagnostics;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Engine.Tests.Storage;

/// <summary>
/// A second game process writing the same store file. The test assembly doubles as its program: run with
/// "store-writer FILE PREFIX COUNT" it opens the store, says "ready", and writes COUNT keys.
/// </summary>
public static class StoreWriterProcess
{
    public static Process Start(string file, string prefix, int count)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", typeof(StoreWriterProcess).Assembly.Location, "store-writer", file, prefix, count.ToString() })
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the writer process");
    }

    /// <summary>
    /// Starts "store-pairs FILE TOTAL": a process that keeps moving one unit from "coins" to "bought" as a
    /// batch, over and over, until it is killed. The two always add up to TOTAL when written together.
    /// </summary>
    public static Process StartPairs(string file, int total) => Launch("store-pairs", file, total.ToString());

    private static Process Launch(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(StoreWriterProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the writer process");
    }

    private static int WritePairs(string file, int total)
    {
        using var store = PreferenceStore.Open(file);
        int bought = store.GetInt("bought");
        for (long i = 0; ; i++)
        {
            bought = bought >= total ? 0 : bought + 1;
            store.SetMany(("coins", PrefValue.Of(total - bought)), ("bought", PrefValue.Of(bought)));
            // Say so once a few batches are in, so the killer knows it strikes a process busy writing.
            if (i == 3) { Console.Out.WriteLine("writing"); Console.Out.Flush(); }
        }
    }

    /// <summary>Starts "analytics-writer DIR NAME COUNT": a second game logging COUNT events into the analytics log of DIR.</summary>
    public static Process StartAnalytics(string folder, string name, int count) => Launch("analytics-writer", folder, name, count.ToString());

    private static int WriteAnalytics(string folder, string name, int count)
    {
        var log = new Marrowlake.Engine.Services.Analytics.AnalyticsLog(folder, () => DateTime.Now, new Marrowlake.Engine.Services.MemoryLogSink());
        log.SetAnalyticsCollectionEnabled(true);
        for (int i = 0; i < count; i++)
            log.LogEvent("level_end", Marrowlake.Engine.Services.Analytics.AnalyticsParameter.Of("writer", name), Marrowlake.Engine.Services.Analytics.AnalyticsParameter.Of("n", i));
        return log.DroppedEvents == 0 ? 0 : 1;
    }

    /// <summary>
    /// Starts "store-read FILE" as another user (uid and gid 65534, "nobody"), which prints what the store it
    /// opens holds. Only as root, where <c>setpriv</c> can change the user; null elsewhere.
    /// </summary>
    public static Process? StartReaderAsAnotherUser(string file)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv")) return null;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", dotnet, "exec", typeof(StoreWriterProcess).Assembly.Location, "store-read", file })
            info.ArgumentList.Add(a);
        info.Environment["HOME"] = Path.GetTempPath();
        info.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        return Process.Start(info);
    }

    private static int ReadStore(string file)
    {
        using var store = PreferenceStore.Open(file);
        Console.Out.WriteLine($"coins={store.GetInt("coins")} persistent={store.IsPersistent} aside={store.KeptAsidePath ?? "none"}");
        store.SetInt("coins", 1);
        return 0;
    }

    public static int Main(string[] args)
    {
        if (args is ["store-read", var readFile]) return ReadStore(readFile);
        if (args is ["analytics-writer", var folder, var writer, var eventsText] && int.TryParse(eventsText, out int events))
            return WriteAnalytics(folder, writer, events);
        if (args is ["store-pairs", var pairsFile, var totalText] && int.TryParse(totalText, out int total))
            return WritePairs(pairsFile, total);
        if (args is not ["store-writer", var file, var prefix, var countText] || !int.TryParse(countText, out int count))
        {
            Console.Error.WriteLine("usage: store-writer FILE PREFIX COUNT");
            return 2;
        }
        using var store = PreferenceStore.Open(file);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        for (int i = 0; i < count; i++)
        {
            store.SetInt($"{prefix}{i}", i);
            store.SetInt("last", i);
        }
        return store.PendingChanges == 0 ? 0 : 1;
    }
}
