using System.Globalization;
using System.Text;

using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Game.Core;

/// <summary>What the game was started with: its command line, which the executable parses into this and the game reads.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = WindowPlacement.DefaultWidth;
    public const int DefaultHeight = WindowPlacement.DefaultHeight;

    /// <summary>The folder given with --data-dir, or null for the usual place (pass it to <see cref="DataFolder.Resolve"/>).</summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Where progress, settings and saved files live, as <see cref="DataFolder"/> finds it: --data-dir, else
    /// $XDG_DATA_HOME/marrowlake, else ~/.local/share/marrowlake. Null when the environment names no home at all.
    /// </summary>
    public string? DataDirectory { get; init; } = DefaultDataDirectory(Environment.GetEnvironmentVariable);
    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;
    /// <summary>The size came from --window: it overrides the size the window remembers.</summary>
    public bool WindowSizeGiven { get; init; }
    /// <summary>Scene to start in instead of the usual first scene.</summary>
    public string? Scene { get; init; }
    /// <summary>Run this many frames, then exit (with a fixed 1/60 s clock, so the picture is the same every run).</summary>
    public int? Frames { get; init; }
    /// <summary>With <see cref="Frames"/>: save the last frame here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Start this level as if it had been chosen in the level selection.</summary>
    public int? Level { get; init; }
    /// <summary>Play this level file (a made level, in the game's level format) instead of one of the game's own.</summary>
    public string? PlayFile { get; init; }
    /// <summary>Play the level's stored solution through the mouse's input path and print the outcome.</summary>
    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: quit this many seconds after the level is won or lost.</summary>
    public double? QuitAfterOutcome { get; init; }
    /// <summary>Write the time each frame spent in each phase (simulation, drawing, present, wait) to this CSV file.</summary>
    public string? FrameTimesPath { get; init; }
    public bool NoAudio { get; init; }
    /// <summary>A level file to open in the level editor (made on its first save when it is not there yet).</summary>
    public string? EditFile { get; init; }
    /// <summary>Frames a second the window holds itself to, instead of 60 (the game still plays 60 frames of its own a second).</summary>
    public int? Fps { get; init; }
    /// <summary>Draw into memory instead of a window (pictures without a display).</summary>
    public bool Headless { get; init; }
    /// <summary>The seed of the run's random generator (--seed); null lets <see cref="RunSeed"/> choose.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// The seed this run uses: the one given, else the fixed one for runs that must repeat (a picture after N
    /// frames, an autoplayed level), else a fresh one for play, which the log names so the run can be repeated.
    /// </summary>
    public int RunSeed(Func<int> fresh) => Seed ?? (Frames is not null || Autoplay ? AppOptions.FixedSeed : fresh());

    public static string? DefaultDataDirectory(Func<string, string?> env)
    {
        try { return DataFolder.Resolve(GameIdentity.Marrowlake, null, env).Path; }
        catch (DataFolderException) { return null; }
    }

    public const string Usage = """
        usage: Marrowlake [options]
          --data-dir DIR       keep progress, settings and saved files in DIR
          --window WxH         window size in pixels (default 540x960)
          --scene NAME         start in that scene
          --frames N           run N frames with a fixed clock, then exit
          --screenshot FILE    with --frames: save the last frame as a PNG
          --level N            start level N (from 1 to the last level) as if chosen in the level selection
          --play FILE          play a level file (one you made) without touching your progress
          --autoplay           play the level's stored solution and print the outcome
          --quit-after-outcome S  with --autoplay: quit S seconds after the level is won or lost
          --frame-times FILE   write each frame's phase timings in milliseconds to FILE (CSV)
          --fps N              hold the window to N frames a second (10 to 360; default 60)
          --no-audio           run without sound
          --edit FILE          open a level file in the level editor (made on the first save)
          --headless           draw into memory, no window (for pictures without a display)
          --seed N             seed of the run's random picks (fixed for --frames and --autoplay runs)
          --help               show this text
        """;
}

/// <summary>The outcome of reading a command line: options, or a message saying what is wrong.</summary>
public sealed record LaunchParseResult(LaunchOptions? Options, string? Error, bool HelpRequested)
{
    public bool Ok => Options is not null;
}

public static class LaunchOptionsParser
{
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--autoplay", "--no-audio", "--headless", "--help", "-h" };
    private static readonly HashSet<string> Valued = new(StringComparer.Ordinal) { "--data-dir", "--window", "--scene", "--frames", "--screenshot", "--level", "--play", "--quit-after-outcome", "--frame-times", "--fps", "--seed", "--edit" };

    /// <summary>Reads the command line; <paramref name="levelCount"/> is the game's number of levels, the bound of <c>--level</c>.</summary>
    public static LaunchParseResult Parse(IReadOnlyList<string> args, int levelCount, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var o = new LaunchOptions { DataDirectory = LaunchOptions.DefaultDataDirectory(env) };
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; }

            if (Flags.Contains(name))
            {
                if (value is not null) return Fail($"{name} takes no value");
                if (name is "--help" or "-h") return new LaunchParseResult(null, null, true);
                if (!seen.Add(name)) return Fail($"{name} is given twice");
                o = name switch
                {
                    "--autoplay" => o with { Autoplay = true },
                    "--no-audio" => o with { NoAudio = true },
                    _ => o with { Headless = true },
                };
                continue;
            }
            if (!Valued.Contains(name)) return Fail($"unknown option '{Printable(arg)}'");
            if (!seen.Add(name)) return Fail($"{name} is given twice");
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return Fail($"{name} needs a value");
                value = args[++i];
            }

            switch (name)
            {
                case "--data-dir":
                    if (!TryDataDir(value, out var dir, out var why)) return Fail($"--data-dir '{Printable(value)}': {why}");
                    o = o with { DataDir = value, DataDirectory = dir };
                    break;
                case "--window":
                    if (!TryWindow(value, out int w, out int h, out var wwhy)) return Fail($"--window '{Printable(value)}': {wwhy}");
                    o = o with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
                    break;
                case "--scene":
                    if (string.IsNullOrWhiteSpace(value) || value.Any(char.IsControl)) return Fail("--scene needs a scene name");
                    o = o with { Scene = value };
                    break;
                case "--frames":
                    if (!TryInt(value, 1, 1_000_000, out int n)) return Fail($"--frames '{Printable(value)}': give a whole number from 1 to 1000000");
                    o = o with { Frames = n };
                    break;
                case "--screenshot":
                    if (!TryFile(value, out var file, out var fwhy)) return Fail($"--screenshot '{Printable(value)}': {fwhy}");
                    o = o with { ScreenshotPath = file };
                    break;
                case "--level":
                    if (!TryInt(value, 1, levelCount, out int lvl)) return Fail($"--level '{Printable(value)}': give a level number from 1 to {levelCount}");
                    o = o with { Level = lvl };
                    break;
                case "--play":
                    if (!TryFile(value, out var played, out var pwhy)) return Fail($"--play '{Printable(value)}': {pwhy}");
                    o = o with { PlayFile = played };
                    break;
                case "--quit-after-outcome":
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double after) || !double.IsFinite(after) || after > 3600)
                        return Fail($"--quit-after-outcome '{Printable(value)}': give seconds from 0 to 3600");
                    o = o with { QuitAfterOutcome = after };
                    break;
                case "--fps":
                    if (!TryInt(value, 10, 360, out int fps)) return Fail($"--fps '{Printable(value)}': give a whole number of frames a second from 10 to 360");
                    o = o with { Fps = fps };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"--seed '{Printable(value)}': give a whole number from {int.MinValue} to {int.MaxValue}");
                    o = o with { Seed = seed };
                    break;
                case "--edit":
                    if (!TryFile(value, out var edited, out var ewhy)) return Fail($"--edit '{Printable(value)}': {ewhy}");
                    o = o with { EditFile = edited };
                    break;
                case "--frame-times":
                    if (!TryFile(value, out var times, out var twhy)) return Fail($"--frame-times '{Printable(value)}': {twhy}");
                    o = o with { FrameTimesPath = times };
                    break;
            }
        }
        if (o.PlayFile is not null && (o.Level is not null || o.Scene is not null))
            return Fail("--play starts in the level it names; it does not go with --level or --scene");
        if (o.ScreenshotPath is not null && o.Frames is null) return Fail("--screenshot needs --frames N (how many frames to run before the picture)");
        if (o.EditFile is not null && (o.Level is not null || o.PlayFile is not null || o.Autoplay || o.Scene is not null)) return Fail("--edit opens the editor; it does not go with --level, --play, --autoplay or --scene");
        if (o.QuitAfterOutcome is not null && !o.Autoplay) return Fail("--quit-after-outcome needs --autoplay (only a played level has an outcome)");
        if (o.Fps is not null && o.Headless) return Fail("--fps paces the window's frames; it does not go with --headless");
        if (o.FrameTimesPath is not null && o.Headless) return Fail("--frame-times times the window's frames; it does not go with --headless");
        return new LaunchParseResult(o, null, false);

        static LaunchParseResult Fail(string why) => new(null, why, false);
    }

    private static bool TryInt(string s, int min, int max, out int v)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    private static bool TryWindow(string s, out int w, out int h, out string why)
    {
        w = h = 0;
        var parts = s.Split('x', 'X', '×');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h))
        {
            why = "give the size as WIDTHxHEIGHT, for example 540x960";
            return false;
        }
        if (w < 120 || h < 120 || w > 8192 || h > 8192)
        {
            why = "each side must be from 120 to 8192 pixels";
            return false;
        }
        why = "";
        return true;
    }

    private static bool TryDataDir(string s, out string full, out string why)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(s) || s.Any(char.IsControl)) { why = "give a folder"; return false; }
        try { full = DataFolder.At(s).Path; }
        catch (DataFolderException ex) { why = ex.Message; return false; }
        if (File.Exists(full)) { why = "that is a file, not a folder"; return false; }
        why = "";
        return true;
    }

    private static bool TryFile(string s, out string full, out string why)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(s) || s.Any(char.IsControl)) { why = "give a file name"; return false; }
        try { full = Path.GetFullPath(s); }
        catch (Exception ex) { why = ex.Message; return false; }
        if (Directory.Exists(full)) { why = "that is a folder, not a file"; return false; }
        why = "";
        return true;
    }

    /// <summary>Shows a bad value safely in a message (no control characters reach the terminal).</summary>
    private static string Printable(string s)
    {
        var sb = new StringBuilder();
        foreach (var ch in s.Length > 80 ? s[..80] + "…" : s) sb.Append(char.IsControl(ch) ? '?' : ch);
        return sb.ToString();
    }
}
