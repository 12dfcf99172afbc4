/*
 * Turns the command line into an immutable set of soak settings and holds the help text. Parse
 * walks the arguments through an OptionReader, replacing one setting at a time on a record that
 * starts with the defaults, and hands compound values to ParseRange and ParseSize. Bad values
 * found here surface as SoakOptionsException. SoakRun later reads the result for its load count,
 * checkpoint spacing, warm-up and levels.
 */
using System.Globalization;
using Marrowlake.Engine.Hosting;

namespace Marrowlake.Soak;

/// <summary>A command line the soak cannot run with.</summary>
public sealed class SoakOptionsException(string message) : Exception(message);

/// <summary>How long to soak and on which levels.</summary>
public sealed record SoakOptions
{
    public const int DefaultLoads = 200;
    /// <summary>
    /// With 200 loads this gives checkpoints at 0, 25, 50 and so on to 200; the verdict then
    /// compares load 25 with load 200.
    /// </summary>
    public const int DefaultCheckpointEvery = 25;
    /// <summary>
    /// At sixty frames a game second, one in 20 comes to three pictures a game second.
    /// </summary>
    public const int DefaultDrawEvery = 20;

    /// <summary>
    /// The defaults are typed into this text, so a changed constant needs the same change here; the
    /// warm-up cap of 50 lives in SoakRun.Run.
    /// </summary>
    public const string Usage = """
        usage: Marrowlake.Soak [options]
          --loads N          level scenes to load and play after the warm-up (default 200)
          --levels A-B       only levels A to B, e.g. 1-10 or 7 (default: every level that has a file)
          --every N          take a checkpoint every N loads (default 25)
          --draw-every N     draw one frame in N (default 20; 1 draws every frame, far slower)
          --size WxH         the window's size in pixels (default 540x960, the game's own)
          --window           play in the real window (raylib, GPU drawing, the sound device if any); run under
                             xvfb-run -a where there is no screen
          --verbose          print a line for every load as it ends
          --warmup N         loads played before the first checkpoint (default: one of each level, at most 50)
        """;

    public int Loads { get; init; } = DefaultLoads;
    /// <summary>First and last level, both included; null for every level with a file.</summary>
    public (int From, int To)? Levels { get; init; }
    /// <summary>
    /// The last load gets a checkpoint even when it is no multiple of this. A value at or above
    /// Loads leaves two checkpoints, so the judging starts from load 0.
    /// </summary>
    public int CheckpointEvery { get; init; } = DefaultCheckpointEvery;
    /// <summary>Null for one load of each level in the cycle.</summary>
    public int? Warmup { get; init; }
    public bool Verbose { get; init; }
    public bool Window { get; init; }
    public int DrawEvery { get; init; } = DefaultDrawEvery;
    /// <summary>The game's own window. A smaller one (--size 270x480) quarters the software drawing's cost.</summary>
    public const int DefaultWidth = Marrowlake.Game.Core.LaunchOptions.DefaultWidth, DefaultHeight = Marrowlake.Game.Core.LaunchOptions.DefaultHeight;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>
    /// Each case copies the record with one setting changed, so an option given twice keeps its
    /// last value.
    /// </summary>
    public static SoakOptions Parse(IReadOnlyList<string> args)
    {
        var o = new SoakOptions();
        var r = new OptionReader(args, Error);
        while (r.Next())
        {
            switch (r.Name)
            {
                case "--loads": o = o with { Loads = r.Int(1, 1_000_000) }; break;
                case "--every": o = o with { CheckpointEvery = r.Int(1, 1_000_000) }; break;
                case "--draw-every": o = o with { DrawEvery = r.Int(1, 1000) }; break;
                case "--size":
                {
                    var (w, h) = ParseSize(r.Value());
                    o = o with { Width = w, Height = h };
                    break;
                }
                // Zero is allowed and differs from leaving the option out: no level is played
                // before the first checkpoint.
                case "--warmup": o = o with { Warmup = r.Int(0, 10_000) }; break;
                case "--levels": o = o with { Levels = ParseRange(r.Value()) }; break;
                case "--window": r.NoValue(); o = o with { Window = true }; break;
                case "--verbose": r.NoValue(); o = o with { Verbose = true }; break;
                default: throw r.Unknown();
            }
        }
        return o;
    }

    /// <summary>"3-7" → (3, 7); "5" → (5, 5).</summary>
    public static (int From, int To) ParseRange(string text)
    {
        string t = text.Trim();
        // The search starts at the second character, so a leading minus is not taken as the
        // separator: "-5" goes whole to the level reader.
        int dash = t.IndexOf('-', 1);
        int from = OptionReader.Level(dash < 0 ? t : t[..dash], text, Error);
        int to = dash < 0 ? from : OptionReader.Level(t[(dash + 1)..], text, Error);
        if (to < from) throw new SoakOptionsException($"--levels: '{text}' runs backwards");
        return (from, to);
    }

    /// <summary>"540x960" → (540, 960); each side 64 to 4096 pixels.</summary>
    public static (int W, int H) ParseSize(string text)
    {
        var parts = text.Trim().Split('x', 'X');
        // NumberStyles.None takes digits only, so a sign or a space beside the x fails the parse,
        // as in "540 x 960".
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 4096 && h is >= 64 and <= 4096)
            return (w, h);
        throw new SoakOptionsException($"--size: '{text}' is not a size such as 540x960 (each side 64 to 4096)");
    }

    private static Exception Error(string message) => new SoakOptionsException(message);
}
