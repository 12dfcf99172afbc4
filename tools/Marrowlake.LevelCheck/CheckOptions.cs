/*
 * Turns the checker's command line into one immutable set of options and refuses what it cannot
 * run with by a CheckOptionsException. Parse walks the arguments with OptionReader, replacing the
 * record by a changed copy for each option, and then checks paths and combinations. LevelChecker
 * reads the result to choose its levels and outputs, while ToProof passes on the part that the
 * playing and judging need.
 */
using System.Globalization;
using Marrowlake.Engine.Hosting;
using Marrowlake.Game.Level.Proof;

namespace Marrowlake.LevelCheck;

/// <summary>A command line the checker cannot run with.</summary>
public sealed class CheckOptionsException(string message) : Exception(message);

/// <summary>What to check and how hard to look.</summary>
public sealed record CheckOptions
{
    /// <summary>
    /// Both defaults follow ProofOptions, but the usage text spells its numbers out, so a change
    /// there has to be copied into that text by hand.
    /// </summary>
    public const int DefaultTrials = ProofOptions.DefaultTrials;
    public const double DefaultSettleSeconds = ProofOptions.DefaultSettleSeconds;

    public const string Usage = """
        usage: Marrowlake.LevelCheck [options]
          --levels LIST      only these levels, e.g. 1,2,5-7 (default: every level file)
          --trials N         other pin orders tried per level, at most (default 64; 0 plays only the solutions and
                     their margin, timing and plain plays)
          --seconds S        game seconds a trial may run on after its last move (default 8)
          --jobs N           games played at once, each on its own thread (default: one per core)
          --thumbnails DIR   write level_NN_rest.png and level_NN_end.png for each level into DIR, and
                     contact sheets of ten levels each (levels_01-10.png ...)
          --particles        mark every liquid particle with a dot in the thumbnails
          --dir DIR          read the level files from DIR instead of the ones built into the game
          --file PATH        check this one level file, from anywhere (a made level in a data folder too),
                     held against the game's own levels
          --trace            print what happens once a second while each solution plays
          --verbose          print every trial: the moves and how it ended
        """;

    /// <summary>Null for every level file.</summary>
    public IReadOnlySet<int>? Levels { get; init; }
    /// <summary>
    /// Ranges are enforced in Parse alone; code that builds the record with an initializer can set
    /// any number.
    /// </summary>
    public int Trials { get; init; } = DefaultTrials;
    public double SettleSeconds { get; init; } = DefaultSettleSeconds;
    public int Jobs { get; init; } = Environment.ProcessorCount;
    /// <summary>
    /// A folder here does two jobs: it names where images go, and being non-null it makes ToProof
    /// ask for pictures.
    /// </summary>
    public string? ThumbnailDir { get; init; }
    public bool ParticleDots { get; init; }
    public string? LevelDir { get; init; }
    /// <summary>One level file to check instead of a folder's or the game's.</summary>
    public string? LevelFile { get; init; }
    public bool Trace { get; init; }
    public bool Verbose { get; init; }
    /// <summary>A line on the error stream as each level is done; on by default when that stream is a terminal.</summary>
    public bool Progress { get; init; } = !Console.IsErrorRedirected;

    public static CheckOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CheckOptions();
        var r = new OptionReader(args, Error);
        while (r.Next())
        {
            switch (r.Name)
            {
                case "--levels": o = o with { Levels = ParseLevels(r.Value()) }; break;
                case "--trials": o = o with { Trials = r.Int(0, 100_000) }; break;
                case "--jobs": o = o with { Jobs = r.Int(1, 1024) }; break;
                case "--seconds": o = o with { SettleSeconds = ParseSeconds(r.Name, r.Value()) }; break;
                case "--thumbnails": o = o with { ThumbnailDir = r.Value() }; break;
                case "--dir": o = o with { LevelDir = r.Value() }; break;
                case "--file": o = o with { LevelFile = r.Value() }; break;
                case "--particles": r.NoValue(); o = o with { ParticleDots = true }; break;
                case "--trace": r.NoValue(); o = o with { Trace = true }; break;
                case "--verbose": r.NoValue(); o = o with { Verbose = true }; break;
                default: throw r.Unknown();
            }
        }
        // These checks wait until all arguments are read, so the order of options does not matter:
        // --file before --dir is refused just like --dir before --file.
        if (o.LevelDir is { } dir && !Directory.Exists(dir)) throw new CheckOptionsException($"--dir: no folder '{dir}'");
        if (o.LevelFile is { } file)
        {
            if (o.LevelDir is not null || o.Levels is not null) throw new CheckOptionsException("--file checks one file: leave out --dir and --levels");
            if (!File.Exists(file)) throw new CheckOptionsException($"--file: no file '{file}'");
        }
        return o;
    }

    /// <summary>What the check itself needs of these options.</summary>
    public ProofOptions ToProof() => new()
    {
        Trials = Trials, SettleSeconds = SettleSeconds, Threads = Jobs,
        Pictures = ThumbnailDir is not null, ParticleDots = ParticleDots, Trace = Trace,
    };

    /// <summary>"1,2,5-7" → {1, 2, 5, 6, 7}.</summary>
    public static IReadOnlySet<int> ParseLevels(string text)
    {
        // Overlapping entries merge and the set enumerates in ascending order: "3,1-3" gives 1, 2,
        // 3.
        var set = new SortedSet<int>();
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries))
        {
            // Empty entries are kept by the split so that they can be refused: "1,,2", a trailing
            // comma and an empty text all end here. The search below also relies on it, since
            // starting at index 1 would throw on an empty string.
            if (raw.Length == 0) throw new CheckOptionsException($"--levels: empty entry in '{text}'");
            // The search skips the first character, so a leading dash is not taken for a range:
            // "-5" goes to the level parser whole.
            int dash = raw.IndexOf('-', 1);
            if (dash < 0)
            {
                set.Add(OptionReader.Level(raw, text, Error));
                continue;
            }
            // For "5-7" the dash is at 1, giving from 5 and to 7. Only the first dash splits, so
            // "1-2-3" hands "2-3" on as the upper end.
            int from = OptionReader.Level(raw[..dash], text, Error), to = OptionReader.Level(raw[(dash + 1)..], text, Error);
            // Equal ends are allowed: "4-4" adds just 4.
            if (to < from) throw new CheckOptionsException($"--levels: '{raw}' runs backwards");
            for (int n = from; n <= to; n++) set.Add(n);
        }
        return set;
    }



    private static double ParseSeconds(string name, string s)
    {
        // The finite test is needed because NaN parses as a double and is neither below 0.5 nor
        // above 600, so the range test alone would let it through. Both limits are accepted, and
        // the invariant culture makes "0.5" read the same on every machine.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v < 0.5 || v > 600)
            throw new CheckOptionsException($"{name}: '{s}' is not a number of seconds from 0.5 to 600");
        return v;
    }

    /// <summary>
    /// Handed to OptionReader as a delegate, so that the errors it builds have the same type as
    /// those thrown here. It returns the exception and leaves the throwing to the caller.
    /// </summary>
    private static Exception Error(string message) => new CheckOptionsException(message);
}
