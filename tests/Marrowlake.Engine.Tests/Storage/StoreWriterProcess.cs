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

    public static int Main(string[] args)
    {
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
