using Marrowlake.Engine.Hosting;
using Marrowlake.Game.Core;
using Marrowlake.Engine.Storage;
using Raylib_cs;

namespace Marrowlake;

/// <summary>
/// Opens the window as the last run left it (size, place, full screen) and remembers it again on the way
/// out, in settings.json in the data folder. A size given with --window wins over the remembered one; a run
/// of a fixed number of frames (a screenshot, a benchmark) leaves the remembered placement alone.
/// </summary>
internal sealed class WindowMemory
{
    private readonly string? _settingsPath;
    private readonly bool _remember;
    private WindowPlacement _windowed;
    private bool _fullScreen;

    private WindowMemory(string? settingsPath, WindowPlacement start, bool remember)
    {
        _settingsPath = settingsPath;
        _windowed = start with { FullScreen = false };
        _fullScreen = start.FullScreen;
        _remember = remember;
        Start = start;
    }

    /// <summary>How to open the window.</summary>
    public WindowPlacement Start { get; }

    public static WindowMemory Load(LaunchOptions o)
    {
        string? path = o.DataDirectory is { } dir ? Path.Combine(dir, SettingsFile.FileName) : null;
        var placement = path is null ? WindowPlacement.Default : WindowPlacement.Read(SettingsFile.Load(path));
        if (o.WindowSizeGiven) placement = new WindowPlacement(o.WindowWidth, o.WindowHeight, null, null, false);
        return new WindowMemory(path, placement, remember: path is not null && o.Frames is null);
    }

    /// <summary>Right after the window opened: back to its remembered place and full-screen state.</summary>
    public void Apply()
    {
        var screens = new List<(int, int, int, int)>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            screens.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var placed = screens.Count > 0 ? Start.OnScreens(screens) : Start;
        if (placed.X is { } x && placed.Y is { } y) Raylib.SetWindowPosition(x, y);
        if (placed.FullScreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Each frame: the window's size and place while it is a window, for the next run.</summary>
    public void Track()
    {
        _fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_fullScreen || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y, false);
    }

    /// <summary>On the way out: writes what the window was, into the file as the game left it.</summary>
    public void Save()
    {
        if (!_remember || _settingsPath is null) return;
        var settings = SettingsFile.Load(_settingsPath);
        (_windowed with { FullScreen = _fullScreen }).Write(settings);
        settings.Save();
    }
}
