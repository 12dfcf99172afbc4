using System.ComponentModel;
using System.Diagnostics;

namespace Marrowlake.Engine.Services;

/// <summary>Starts a helper program with a list of arguments. Never a shell, never a command line to split.</summary>
public interface IProcessLauncher
{
    bool Launch(string program, IReadOnlyList<string> arguments);
}

/// <summary>The real one: each argument is handed to the program as it stands.</summary>
public sealed class ProcessLauncher : IProcessLauncher
{
    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            return p is not null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"could not start {program}: {ex.Message}");
            return false;
        }
    }
}

/// <summary>What a game has before the desktop layer is installed (and what tests get): it starts nothing.</summary>
public sealed class NoProcessLauncher : IProcessLauncher
{
    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        Log.Info($"not starting {program}: no process launcher installed");
        return false;
    }
}
