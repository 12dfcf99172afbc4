using System.ComponentModel;
using System.Diagnostics;

namespace Marrowlake.Engine.Services;

/// <summary>Keeps the screen from blanking while the game runs.</summary>
public interface IKeepAwake
{
    bool IsOn { get; }
    void Set(bool on);
}

/// <summary>Remembers the wish and nothing more (no desktop layer installed, and tests).</summary>
public sealed class RememberedKeepAwake : IKeepAwake
{
    public bool IsOn { get; private set; }
    public void Set(bool on) => IsOn = on;
}

/// <summary>
/// On Linux, holds an idle inhibitor through systemd-inhibit for as long as the game asks. The inhibitor
/// waits on our own process id, so it ends with the game even if the game never gets to release it.
/// Elsewhere, or where systemd-inhibit is missing, it only remembers the wish.
/// </summary>
public sealed class DesktopKeepAwake(string who) : IKeepAwake, IDisposable
{
    private readonly string _who = who;
    private Process? _inhibitor;

    public bool IsOn { get; private set; }

    public void Set(bool on)
    {
        if (on == IsOn) return;
        IsOn = on;
        if (on) Start(); else Stop();
    }

    private void Start()
    {
        if (!OperatingSystem.IsLinux()) return;
        var info = new ProcessStartInfo("systemd-inhibit") { UseShellExecute = false, CreateNoWindow = true, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--what=idle", "--who=" + _who, "--why=Playing", "--mode=block",
                     "tail", $"--pid={Environment.ProcessId}", "-f", "/dev/null" })
            info.ArgumentList.Add(a);
        try { _inhibitor = Process.Start(info); }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            Log.Info($"screen stays on only by the desktop's own settings: {ex.Message}");
        }
    }

    private void Stop()
    {
        try { if (_inhibitor is { HasExited: false }) _inhibitor.Kill(entireProcessTree: true); }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception) { }
        _inhibitor?.Dispose();
        _inhibitor = null;
    }

    public void Dispose() => Stop();
}
