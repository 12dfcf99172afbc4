using System.ComponentModel;
using System.Diagnostics;

namespace Marrowlake.Engine.Services;

public interface IClipboard
{
    bool SetText(string text);
}

/// <summary>Keeps the text in memory: the clipboard of a game with no desktop layer, and of tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }
    public bool SetText(string text) { Text = text; return true; }
}

/// <summary>
/// The desktop clipboard through the usual helper of each system (wl-copy, xclip, xsel, pbcopy, clip).
/// The text goes in on standard input, never on a command line.
/// </summary>
public sealed class CommandClipboard : IClipboard
{
    public bool SetText(string text)
    {
        foreach (var (program, args) in Candidates())
            if (TryPipe(program, args, text)) return true;
        Log.Warn("no clipboard helper found (wl-copy, xclip or xsel)");
        return false;
    }

    private static IEnumerable<(string, string[])> Candidates()
    {
        if (OperatingSystem.IsWindows()) { yield return ("clip.exe", Array.Empty<string>()); yield break; }
        if (OperatingSystem.IsMacOS()) { yield return ("pbcopy", Array.Empty<string>()); yield break; }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) yield return ("wl-copy", Array.Empty<string>());
        yield return ("xclip", new[] { "-selection", "clipboard" });
        yield return ("xsel", new[] { "--clipboard", "--input" });
    }

    private static bool TryPipe(string program, string[] args, string text)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = true, CreateNoWindow = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p is null) return false;
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            // The helper keeps serving the selection in the background; we only wait for it to take the text.
            p.WaitForExit(500);
            return !p.HasExited || p.ExitCode == 0;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }
}
