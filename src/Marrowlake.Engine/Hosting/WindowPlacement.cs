using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Engine.Hosting;

/// <summary>
/// Where the window was and how big, so the next run opens it the same way: its size, its top-left corner on
/// the desktop (null until the window has been placed once) and whether it filled the screen. Kept in
/// settings.json; a value that makes no sense there falls back to the default, with a log line.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X, int? Y, bool FullScreen)
{
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 8192;
    /// <summary>A corner further off than this is no place on any desktop.</summary>
    public const int MaxOffset = 32768;

    /// <summary>The window's first size: portrait, the shape the game's pages are made for.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public static readonly SettingKey<int> WidthKey = new("window.width", DefaultWidth);
    public static readonly SettingKey<int> HeightKey = new("window.height", DefaultHeight);
    public static readonly SettingKey<int?> XKey = new("window.x", null);
    public static readonly SettingKey<int?> YKey = new("window.y", null);
    public static readonly SettingKey<bool> FullScreenKey = new("window.fullScreen", false);

    public static WindowPlacement Default { get; } = new(DefaultWidth, DefaultHeight, null, null, false);

    /// <summary>The placement the settings remember, each part checked on its own.</summary>
    public static WindowPlacement Read(SettingsFile settings)
    {
        int w = settings.Get(WidthKey), h = settings.Get(HeightKey);
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
        {
            Log.Warn($"settings: window size {w}×{h} is not usable (each side {MinWidth}/{MinHeight} to {MaxSide} pixels); opening at {Default.Width}×{Default.Height}");
            (w, h) = (Default.Width, Default.Height);
        }
        int? x = settings.Get(XKey), y = settings.Get(YKey);
        if (x is null != y is null || Math.Abs(x ?? 0) > MaxOffset || Math.Abs(y ?? 0) > MaxOffset)
        {
            Log.Warn($"settings: window position {x?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}, {y?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"} is not usable; letting the desktop place the window");
            (x, y) = (null, null);
        }
        return new WindowPlacement(w, h, x, y, settings.Get(FullScreenKey));
    }

    /// <summary>Stores this placement in the settings (written when the settings are saved).</summary>
    public void Write(SettingsFile settings)
    {
        settings.Set(WidthKey, Width);
        settings.Set(HeightKey, Height);
        settings.Set(XKey, X);
        settings.Set(YKey, Y);
        settings.Set(FullScreenKey, FullScreen);
    }

    /// <summary>
    /// This placement as the desktop can show it: a corner that would leave less than a corner of the window
    /// on any of the given screens (x, y, width, height) goes back to the desktop's choice.
    /// </summary>
    public WindowPlacement OnScreens(IReadOnlyList<(int X, int Y, int Width, int Height)> screens)
    {
        if (X is not { } x || Y is not { } y) return this;
        const int Grip = 64;
        foreach (var s in screens)
            if (x + Grip <= s.X + s.Width && x + Width - Grip >= s.X && y >= s.Y - Grip / 2 && y + Grip <= s.Y + s.Height)
                return this;
        Log.Warn($"settings: window position {x}, {y} lies off every screen; letting the desktop place the window");
        return this with { X = null, Y = null };
    }
}
