/*
 * Runs the game as a child process and lets a test wait on what it prints. Start launches it, and
 * the reader callbacks hand each line of both streams to Take, which stores it twice: in a queue
 * that WaitForLine drains and in a log that Output joins. Disposing kills the child if it still
 * runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Marrowlake.Game.Tests.EndToEnd;

/// <summary>The real game executable in a process of its own, headless, on a data folder of the test's.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly ConcurrentQueue<string> _all = new();

    private GameProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        // Both streams are drained from the start, because a child whose pipe fills up blocks on
        // its next write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Take(string? line)
    {
        // Null marks the end of a stream, not an empty line.
        if (line is null) return;
        _all.Enqueue(line);
        if (!_lines.IsAddingCompleted) _lines.Add(line);
    }

    public static GameProcess Start(params string[] args)
    {
        string dir = Path.GetDirectoryName(typeof(GameProcess).Assembly.Location)!;
        string game = Path.Combine(dir, "Marrowlake.dll");
        Assert.True(File.Exists(game), $"the game is not built next to the tests ({game})");
        // DOTNET_HOST_PATH wins if its file exists, then this process if it is itself dotnet, then
        // the dotnet found on the PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(game);
        foreach (var a in args) info.ArgumentList.Add(a);
        return new GameProcess(Process.Start(info) ?? throw new InvalidOperationException("cannot start the game"));
    }

    /// <summary>Waits for a line of output that contains <paramref name="fragment"/>; false when the game ends first or time runs out.</summary>
    public bool WaitForLine(string fragment, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (_lines.TryTake(out var line, TimeSpan.FromMilliseconds(50)))
            {
                // A line taken here is gone for later calls even without a match, so waits must
                // follow the order of printing.
                if (line.Contains(fragment, StringComparison.Ordinal)) return true;
            }
            else if (_process.HasExited && _lines.Count == 0) return false;
        }
        return false;
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public int WaitForExit(TimeSpan timeout)
    {
        Assert.True(_process.WaitForExit(timeout), "the game did not end in time");
        // The timed overload can return before the redirected output has all arrived; this one
        // also waits for both streams to end, so Output is complete afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public string Output => string.Join("\n", _all);

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
