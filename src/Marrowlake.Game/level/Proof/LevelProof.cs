using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Marrowlake.Engine.Rendering;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Level.Proof;

/// <summary>How hard a check looks, and what it keeps besides its verdict.</summary>
public sealed record ProofOptions
{
    public const int DefaultTrials = 64;
    public const double DefaultSettleSeconds = 8;

    /// <summary>Other pin orders tried, at most; 0 plays only the solution and its margin, timing and plain plays.</summary>
    public int Trials { get; init; } = DefaultTrials;
    /// <summary>Game seconds a trial may run on after its last move.</summary>
    public double SettleSeconds { get; init; } = DefaultSettleSeconds;
    /// <summary>Games played at once, each on a thread of its own.</summary>
    public int Threads { get; init; } = Environment.ProcessorCount;
    /// <summary>Take pictures of the solution: the level at rest when the intro ends, and as its solution ends.</summary>
    public bool Pictures { get; init; }
    /// <summary>Mark every liquid particle with a dot in those pictures.</summary>
    public bool ParticleDots { get; init; }
    /// <summary>Keep a line a second of what happens while the solution plays.</summary>
    public bool Trace { get; init; }
    /// <summary>
    /// The level is a player's own, whatever its file is called: its walls are held against all fifty of the
    /// game's, so a copy of level 13 saved as level_13.json is still a copy.
    /// </summary>
    public bool MadeLevel { get; init; }
}

/// <summary>
/// How far a check has come: trials done of all it plays, and what the last one finished was for: "start" (none
/// yet), "solution", "search" (another order), "margin", "timing" or "fairness" (a plain play).
/// </summary>
public sealed record ProofProgress(int Done, int Total, string Stage);

/// <summary>
/// What the check found for one level: whether it passed, what its solution came to, its margin and timing, the
/// plain orders that win it, how the other orders ended, and each rule it fails with the piece concerned. The
/// LevelCheck tool prints its <see cref="Row"/>; the editor shows the same.
/// </summary>
public sealed class ProofVerdict(LevelRow row, TimeSpan elapsed)
{
    public LevelRow Row { get; } = row;
    public TimeSpan Elapsed { get; } = elapsed;

    public string FileName => Row.FileName;
    public int? Level => Row.Level;
    /// <summary>The level read, every trial played and no rule failed. A cancelled check never passes.</summary>
    public bool Passed => Row.File is not null && Row.Passed;
    public bool Cancelled => Row.Cancelled;
    public IReadOnlyList<RuleFailure> Failures => Row.Failures;

    public TrialResult? Solution => Row.Solution;
    public TrialEnd? SolutionEnd => Solution?.End;
    /// <summary>The level's own clock when the solution's play ended.</summary>
    public double SolutionSeconds => Solution?.LevelSeconds ?? 0;
    public int SolutionStars => Solution?.Stars ?? 0;

    /// <summary>Whether the solution still wins with a fifth more water needed; null when that was not played.</summary>
    public bool? MarginHeld => Row.ProbesOf(ProbeKind.Margin).Select(x => x.Result).FirstOrDefault() is { } m ? m.End == TrialEnd.Won : null;
    /// <summary>The table's margin: "ok", or the water that reached the fish of the raised goal; with lava, the drops that reached it.</summary>
    public string Margin => Row.MarginText;
    /// <summary>The timing plays that count for this level, and how many of them the solution won.</summary>
    public int TimingPlayed => Row.TimingProbes.Count();
    public int TimingWon => Row.TimingProbes.Count(x => x.Result?.End == TrialEnd.Won);

    /// <summary>The plain orders that win the level, as a player would say them ("pulling every pin at once").</summary>
    public IReadOnlyList<string> WinningPlainOrders => Row.ProbesOf(ProbeKind.Plain).Where(x => x.Result?.End == TrialEnd.Won)
        .SelectMany(x => x.Probe.Name.Split(" = ")).Select(LevelRules.Spoken).ToList();

    /// <summary>The other orders tried, and how they ended.</summary>
    public int Tried => Row.Trials.Length;
    public int Wins => Row.Wins;
    public int Losses => Row.Losses;
    public double UndecidedShare => Row.UndecidedShare;
    /// <summary>The losses among the other orders by cause, most first.</summary>
    public IReadOnlyList<(TrialEnd Cause, int Count)> LossesByCause => Row.Trials.Where(t => t is not null && t.End.IsLoss())
        .GroupBy(t => t!.End).OrderByDescending(g => g.Count()).ThenBy(g => g.Key).Select(g => (g.Key, g.Count())).ToList();
}

/// <summary>
/// The level check: plays a level's stored solution and requires a win with room to spare and at any fair timing,
/// tries other pin orders and counts the wins and losses they lead to, and holds the level to its rules (won only
/// by thinking, enough moves, mastery on the hardest ten, walls of its own). Every trial is a fresh start of the
/// real game, booted headless; trials run on every core at once, each on its own thread with its own game. The
/// LevelCheck tool runs the game's levels through it, the editor a level being made.
/// </summary>
public static class LevelProof
{
    /// <summary>
    /// Checks one level file's text: read by the strict reader (a text that does not read fails with the reader's
    /// messages), its walls held against the game's own levels (all fifty, but for the one a file named after its
    /// level stands in for), then played. Progress is reported from the worker threads as trials finish; a
    /// cancelled check stops within a frame of each running game and says so. It blocks until done: the game calls
    /// it off its own thread (each trial boots a game of its own on the thread that plays it, and hands the thread
    /// back with its own game current again).
    /// </summary>
    public static ProofVerdict Check(string fileName, string json, ProofOptions options, IProgress<ProofProgress>? progress, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        var row = ReadRow(Path.GetFileName(fileName), json);
        if (row.File is null) return new ProofVerdict(row, clock.Elapsed);
        CompareLayouts([row], GameLayouts.Value, options.MadeLevel);
        var verdict = Run([row], options, null, progress, cancel)[0];
        return new ProofVerdict(verdict.Row, clock.Elapsed);
    }

    /// <summary>
    /// One level file's row, ready to be played: the level as read, or the reader's problems as failures, each
    /// pointing at the piece its field names. Trials read the level from <paramref name="source"/>, or, when none is
    /// given, from this text alone.
    /// </summary>
    public static LevelRow ReadRow(string fileName, string text, ILevelSource? source = null)
    {
        int? named = LevelFileReader.LevelNumberOf(fileName);
        if (!LevelFileReader.TryParse(fileName, text, out var file, out var error))
        {
            var bad = new LevelRow { FileName = fileName, Level = named, Teaching = named is { } n && PrefKeys.HelpLevels.Contains(n) };
            foreach (var p in error!.Problems)
                bad.Failures.Add(new RuleFailure("file", $"{p.Field}: {p.Problem}" + (p.Line is { } line ? string.Create(CultureInfo.InvariantCulture, $" (line {line})") : ""), PieceRefs.OfField(p.Field)));
            return bad;
        }
        int level = file!.Level;
        return new LevelRow
        {
            FileName = fileName, Level = level, File = file, Teaching = PrefKeys.HelpLevels.Contains(level), Mechanisms = Mechanisms.Of(file),
            Source = source ?? new MemoryLevelSource().Add(LevelFileReader.FileNameOf(level), text),
        };
    }

    /// <summary>Every level file of a source that reads, by its level number.</summary>
    public static IEnumerable<(int Level, LevelFile File)> ReadLevels(ILevelSource source)
    {
        foreach (var name in source.FileNames)
        {
            if (LevelFileReader.LevelNumberOf(name) is not { } n || source.Read(name) is not { } text) continue;
            if (LevelFileReader.TryParse(name, text, out var file, out _)) yield return (n, file!);
        }
    }

    // The game's own walls, drawn once: a level being made is held against them at every check.
    private static readonly Lazy<IReadOnlyList<LayoutMatch>> GameLayouts = new(() =>
        ReadLevels(EmbeddedLevelSource.Game).AsParallel().AsOrdered().Select(l => LayoutMatch.Of(l.File)).ToList());

    /// <summary>
    /// Compares each row's walls with <paramref name="others"/>': a row named after its level (level_NN.json) stands
    /// in for that level and is not held against it, unless <paramref name="madeLevels"/> says the rows are players'
    /// own; a made level's is held against all of them.
    /// </summary>
    public static void CompareLayouts(IReadOnlyList<LevelRow> rows, IReadOnlyCollection<LayoutMatch> others, bool madeLevels = false)
    {
        Parallel.ForEach(rows.Where(r => r.File is not null), row =>
        {
            var file = row.File!;
            var mine = LayoutMatch.Of(file);
            int? standsFor = madeLevels ? null : LevelFileReader.LevelNumberOf(row.FileName);
            string? name = standsFor is null ? row.FileName : null;
            var against = others.Where(o => o.Level != standsFor).ToList();
            var matches = against.Select(o => (Match: mine.BestMatch(o) with { Name = name }, Other: o)).ToList();
            row.NearestLayout = matches.Count == 0 ? null : matches.MaxBy(m => m.Match.Overlap).Match;
            row.LayoutCopies = matches.Where(m => m.Match.Overlap >= LayoutMatch.CopyOverlap).OrderByDescending(m => m.Match.Overlap)
                .Select(m => m.Match with { CopiedWall = LayoutMatch.MostCopiedWall(file, m.Match, m.Other) }).ToList();
        });
    }

    /// <summary>
    /// Plays every row's trials, all rows' at once on <see cref="ProofOptions.Threads"/> threads, and judges each row
    /// when its last trial is done, handing its verdict to <paramref name="finished"/> (on that worker's thread).
    /// Rows that do not read are left as they are. When <paramref name="cancel"/> fires, the running games stop at
    /// their next frame and every row not yet judged is marked cancelled.
    /// </summary>
    public static IReadOnlyList<ProofVerdict> Run(IReadOnlyList<LevelRow> rows, ProofOptions options, Action<ProofVerdict>? finished,
        IProgress<ProofProgress>? progress, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        var limits = new TrialLimits { SettleSeconds = options.SettleSeconds };
        var played = rows.Where(r => r.File is not null).ToList();
        foreach (var row in played)
        {
            row.Plans = MoveSearch.Plans(row.File!, options.Trials, out long total);
            row.PlansInAll = total;
            row.Trials = new TrialResult?[row.Plans.Count];
            row.Probes = SolutionVariants.All(row.File!);
            row.ProbeResults = new TrialResult?[row.Probes.Count];
        }

        // One work item per trial; a level's solution is its item −1, its probes follow its search. Items are taken
        // in level order, so rows are done roughly in order.
        var items = new List<(LevelRow Row, int Index)>();
        foreach (var row in played)
        {
            items.Add((row, -1));
            for (int i = 0; i < row.Plans.Count + row.Probes.Count; i++) items.Add((row, i));
        }
        var remaining = new ConcurrentDictionary<LevelRow, int>(played.Select(r => KeyValuePair.Create(r, r.Plans.Count + r.Probes.Count + 1)));
        var judged = new ConcurrentDictionary<LevelRow, bool>();
        int done = 0;
        var counting = new object();
        progress?.Report(new ProofProgress(0, items.Count, "start"));

        // The baked art is shared by every trial that only simulates (baking is locked, and nothing is drawn); a
        // trial that draws pictures uploads textures, so each thread that draws keeps art of its own.
        using var shared = ArtLibrary.FromAssembly(typeof(GameArt).Assembly);
        using var drawing = new ThreadLocal<ArtLibrary>(() => ArtLibrary.FromAssembly(typeof(GameArt).Assembly), trackAllValues: true);
        try
        {
            Parallel.ForEach(
                Partitioner.Create(items, EnumerablePartitionerOptions.NoBuffering),
                new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Threads), CancellationToken = cancel },
                item =>
                {
                    var (row, index) = item;
                    int level = row.Level!.Value;
                    var source = row.Source!;
                    string stage;
                    if (index < 0)
                    {
                        row.Solution = PlaySolution(row, limits, options.Pictures ? drawing.Value! : shared, options, cancel);
                        stage = "solution";
                    }
                    else if (index < row.Plans.Count)
                    {
                        row.Trials[index] = Guarded(() => Trial.Play(source, level, row.Plans[index].ToSteps(), limits, shared, cancel: cancel));
                        stage = "search";
                    }
                    else
                    {
                        var probe = row.Probes[index - row.Plans.Count];
                        row.ProbeResults[index - row.Plans.Count] = Guarded(() => Trial.Play(source, level, probe.Steps, limits, shared, variant: probe.Variant, cancel: cancel));
                        stage = StageOf(probe.Kind);
                    }
                    lock (counting) progress?.Report(new ProofProgress(++done, items.Count, stage));
                    if (remaining.AddOrUpdate(row, 0, (_, n) => n - 1) == 0)
                    {
                        Judge(row);
                        judged[row] = true;
                        finished?.Invoke(new ProofVerdict(row, clock.Elapsed));
                    }
                });
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { }
        catch (AggregateException ex) when (cancel.IsCancellationRequested && ex.Flatten().InnerExceptions.All(e => e is OperationCanceledException)) { }
        finally
        {
            foreach (var a in drawing.Values) a.Dispose();
        }
        foreach (var row in played.Where(r => !judged.ContainsKey(r))) row.Cancelled = true;
        return rows.Select(r => new ProofVerdict(r, clock.Elapsed)).ToList();
    }

    private static string StageOf(ProbeKind kind) => kind switch
    {
        ProbeKind.Margin => "margin",
        ProbeKind.Timing => "timing",
        _ => "fairness",
    };

    private static TrialResult PlaySolution(LevelRow row, TrialLimits limits, ArtLibrary art, ProofOptions options, CancellationToken cancel)
    {
        var pictures = options.Pictures ? new TrialPictures { ParticleDots = options.ParticleDots } : null;
        List<string>? trace = options.Trace ? new() : null;
        var result = Guarded(() => Trial.Play(row.Source!, row.Level!.Value, null, limits, art, pictures,
            trace is null ? null : s => trace.Add(TraceLine.Describe(s)), cancel: cancel));
        if (trace is not null) result = result with { Trace = trace };
        if (pictures is not null) result = result with { Pictures = pictures };
        return result;
    }

    // A trial that throws is a failure of its level, reported with the rest, never the end of the run; a cancelled
    // one ends the run.
    private static TrialResult Guarded(Func<TrialResult> play)
    {
        try { return play(); }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            return new TrialResult(TrialEnd.DidNotStart, 0, 0, [$"the trial crashed: {ex.GetType().Name}: {ex.Message}"]);
        }
    }

    /// <summary>Turns a level's trials into its verdict: the failures of every rule it breaks.</summary>
    public static void Judge(LevelRow row)
    {
        if (row.File is null) return;
        var file = row.File;
        var s = row.Solution;
        if (s is null || s.End != TrialEnd.Won)
        {
            // Where the solution had come to when it lost, if it lost before its last move.
            int at = s is null || s.StepAtEnd >= file.Solution.Count ? -1 : PieceRefs.LastMoveBegun(file.Solution, s.StepAtEnd);
            row.Failures.Add(new RuleFailure("win", "the solution does not win: " + Describe(s), at < 0 ? null : new PieceRef("solution", at)));
            if (row.Wins == 0)
                row.Failures.Add(new RuleFailure("win", row.Trials.Length == 0 ? "no way to win it is known" : $"none of the {row.Trials.Length} other orders tried wins either"));
        }
        if (!row.Teaching && row.Trials.Length > 0 && row.Losses == 0)
            row.Failures.Add(new RuleFailure("lose", $"it cannot be lost: none of the {row.Trials.Length} other orders tried loses"));
        if (s?.End == TrialEnd.Won)
        {
            var fish = new PieceRef("fish", 0);
            foreach (var (_, r) in row.ProbesOf(ProbeKind.Margin))
                if (r?.End != TrialEnd.Won)
                    row.Failures.Add(new RuleFailure("margin", $"margin: with a fifth more water needed ({r?.WaterLevel}), the solution does not win ({Describe(r)}; {r?.Water} reached the fish)", fish));
            if (SolutionVariants.HasLava(file) && s.Lava > s.LavaLevel - SolutionVariants.LavaMargin)
                row.Failures.Add(new RuleFailure("margin", $"margin: {s.Lava} lava drops reach the fish on the way to the win; at most {s.LavaLevel - SolutionVariants.LavaMargin} may (lavaLevel {s.LavaLevel} − {SolutionVariants.LavaMargin})", fish));
            var late = row.TimingProbes.Where(x => x.Result?.End != TrialEnd.Won).ToList();
            if (late.Count > 0)
                row.Failures.Add(new RuleFailure("timing", "timing: the solution does not win " + string.Join("; ", late.Select(x => $"{x.Probe.Name} ({x.Result?.End.Word() ?? "not played"})")),
                    TimingStep(file, late)));
        }
        row.Failures.AddRange(LevelRules.Failures(row));
        foreach (var copy in row.LayoutCopies)
            row.Failures.Add(new RuleFailure("layout", "layout: " + copy.Describe(), copy.CopiedWall is >= 0 and var wall ? new PieceRef("walls", wall) : null));
        var errors = row.Trials.Concat(row.ProbeResults).Append(s).Where(t => t is not null).SelectMany(t => t!.Errors).Where(IsLevelError).Distinct().Take(3).ToList();
        foreach (var e in errors) row.Failures.Add(new RuleFailure("log", "the game logged: " + e));
    }

    /// <summary>
    /// The move of the solution the late plays went wrong at: the earliest move any of them had come to when it
    /// ended (the last move, when they ended after all of them).
    /// </summary>
    private static PieceRef? TimingStep(LevelFile file, IEnumerable<(Probe Probe, TrialResult? Result)> late)
    {
        int moves = int.MaxValue;
        foreach (var (probe, result) in late)
        {
            if (result is null) continue;
            var steps = probe.Steps ?? file.Solution;
            moves = Math.Min(moves, Math.Max(1, PieceRefs.MovesBegun(steps, result.StepAtEnd)));
        }
        if (moves == int.MaxValue) return null;
        int index = PieceRefs.SolutionIndexOfMove(file, Math.Min(moves, SolutionVariants.MovesIn(file)));
        return index < 0 ? null : new PieceRef("solution", index);
    }

    // Another level's refused file is that level's row, not an error of this one.
    private static bool IsLevelError(string line) => !line.StartsWith("level file refused", StringComparison.Ordinal);

    // In the same words and figures whatever the language the game is playing in, so the editor says what the tool says.
    private static string Describe(TrialResult? s) => s?.End switch
    {
        null => "it was not played",
        TrialEnd.Open when s.AfterLastStep <= 0 => string.Create(CultureInfo.InvariantCulture, $"nothing was decided in {s.SimulatedSeconds:0} s, and its steps had not ended"),
        TrialEnd.Open => s.AtRest
            ? string.Create(CultureInfo.InvariantCulture, $"nothing was decided, and the level stood still {s.AfterLastStep:0.#} s after its last step")
            : string.Create(CultureInfo.InvariantCulture, $"nothing was decided {s.AfterLastStep:0.#} s after its last step"),
        TrialEnd.DidNotStart => "the level did not start" + (s.Errors.Count > 0 ? $" ({s.Errors[0]})" : ""),
        TrialEnd.LostToLava => "lava reached the fish",
        TrialEnd.LostToTouch => "a creature or a toxic drop touched the fish",
        TrialEnd.LostEnemyAlive => "the water came while the enemy still lived",
        TrialEnd.LostDrained => "the water drained away before enough reached the fish",
        _ => s.End.Word(),
    };
}
