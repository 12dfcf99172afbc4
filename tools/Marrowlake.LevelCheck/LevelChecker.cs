using System.Collections.Concurrent;
using System.Diagnostics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.LevelCheck;

/// <summary>What a whole run found.</summary>
public sealed record CheckReport(IReadOnlyList<LevelRow> Rows, IReadOnlyList<int> MissingLevels, TimeSpan Elapsed)
{
    public int Failed => Rows.Count(r => !r.Passed);
    /// <summary>0 when every level passes, 1 when any fails.</summary>
    public int ExitCode => Failed == 0 ? 0 : 1;
}

/// <summary>
/// Checks every level: plays its stored solution and requires a win, tries other pin orders and counts the wins
/// and losses they lead to, and fails a level that cannot be won, whose solution does not win, or that cannot
/// be lost when it is past the teaching levels. Every trial is a fresh start of the real game; trials run on
/// every core at once, each on its own thread with its own game.
/// </summary>
public static class LevelChecker
{
    public const int LevelCount = GameLevels.Count;

    public static CheckReport Run(CheckOptions options, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        ILevelSource source = options.LevelDir is { } dir ? new FolderLevelSource(dir) : EmbeddedLevelSource.Game;
        if (options.ThumbnailDir is { } thumbs) Directory.CreateDirectory(thumbs);

        // The game's own levels must all be there; a folder of files being written may hold just a few.
        var rows = ReadRows(source, options, out var missing, requireAll: options.LevelDir is null);
        FindLayoutCopies(rows, source, options);
        var limits = new TrialLimits { SettleSeconds = options.SettleSeconds };
        foreach (var row in rows)
        {
            if (row.File is null) continue;
            row.Plans = MoveSearch.Plans(row.File, options.Trials, out long total);
            row.PlansInAll = total;
            row.Trials = new TrialResult?[row.Plans.Count];
            row.Probes = SolutionVariants.All(row.File);
            row.ProbeResults = new TrialResult?[row.Probes.Count];
        }

        var table = new TablePrinter(output, options);
        table.Header(rows.Count, source);

        // One work item per trial; a level's solution is its item −1, its probes follow its search. Items are taken
        // in level order, so rows come out roughly in order and each is printed as soon as it and every row before
        // it is done.
        var items = new List<(LevelRow Row, int Index)>();
        foreach (var row in rows)
        {
            if (row.File is null) continue;
            items.Add((row, -1));
            for (int i = 0; i < row.Plans.Count + row.Probes.Count; i++) items.Add((row, i));
        }
        var remaining = new ConcurrentDictionary<LevelRow, int>(rows.Where(r => r.File is not null).Select(r => KeyValuePair.Create(r, r.Plans.Count + r.Probes.Count + 1)));
        var progress = new Progress(options.Progress, rows.Count(r => r.File is not null), clock);
        var printer = new InOrder(rows, row => { Judge(row, options); table.Row(row); });
        printer.Flush();

        // The baked art is shared by every trial that only simulates (baking is locked, and nothing is drawn); a
        // trial that draws pictures uploads textures, so each thread that draws keeps art of its own.
        using var shared = ArtLibrary.FromAssembly(typeof(GameArt).Assembly);
        using var drawing = new ThreadLocal<ArtLibrary>(() => ArtLibrary.FromAssembly(typeof(GameArt).Assembly), trackAllValues: true);
        Parallel.ForEach(
            System.Collections.Concurrent.Partitioner.Create(items, EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Jobs) },
            item =>
            {
                var (row, index) = item;
                int level = row.Level!.Value;
                if (index < 0) row.Solution = PlaySolution(source, level, limits, options.ThumbnailDir is null ? shared : drawing.Value!, options);
                else if (index < row.Plans.Count) row.Trials[index] = Guarded(() => Trial.Play(source, level, row.Plans[index].ToSteps(), limits, shared));
                else
                {
                    var probe = row.Probes[index - row.Plans.Count];
                    row.ProbeResults[index - row.Plans.Count] = Guarded(() => Trial.Play(source, level, probe.Steps, limits, shared, variant: probe.Variant));
                }
                if (remaining.AddOrUpdate(row, 0, (_, n) => n - 1) == 0)
                {
                    progress.Done(row);
                    printer.Done(row);
                }
            });
        foreach (var a in drawing.Values) a.Dispose();

        if (options.ThumbnailDir is { } sheetDir) SaveSheets(sheetDir, rows);
        var report = new CheckReport(rows, missing, clock.Elapsed);
        table.Closing(report);
        return report;
    }

    /// <summary>
    /// Compares each checked level's walls with every other level's: those of the same source, all of them even when
    /// only a few are checked, and for a folder also the game's own levels it does not replace.
    /// </summary>
    private static void FindLayoutCopies(List<LevelRow> rows, ILevelSource source, CheckOptions options)
    {
        var all = new Dictionary<int, Marrowlake.Game.Level.Files.LevelFile>();
        foreach (var from in options.LevelDir is null ? new[] { source } : new[] { source, EmbeddedLevelSource.Game })
            foreach (var (n, file) in ReadAll(from))
                all.TryAdd(n, file);
        foreach (var row in rows.Where(r => r.File is not null)) all[row.Level!.Value] = row.File!;

        var masks = new ConcurrentDictionary<int, LayoutMatch>();
        Parallel.ForEach(all, kv => masks[kv.Key] = LayoutMatch.Of(kv.Value));
        Parallel.ForEach(rows.Where(r => r.File is not null), row =>
        {
            var mine = masks[row.Level!.Value];
            row.NearestLayout = LayoutMatch.Nearest(mine, masks.Values);
            row.LayoutCopies = LayoutMatch.CopiesOf(mine, masks.Values);
        });
    }

    private static IEnumerable<(int Level, Marrowlake.Game.Level.Files.LevelFile File)> ReadAll(ILevelSource source)
    {
        foreach (var name in source.FileNames)
        {
            if (LevelFileReader.LevelNumberOf(name) is not { } n || source.Read(name) is not { } text) continue;
            if (LevelFileReader.TryParse(name, text, out var file, out _)) yield return (n, file!);
        }
    }

    private static void SaveSheets(string dir, List<LevelRow> rows)
    {
        var shown = rows.Where(r => r.Solution?.Pictures is not null)
            .Select(r => (r.Level!.Value, r.Solution!.Pictures!, Caption(r))).ToList();
        try { Thumbnails.SaveSheets(dir, shown); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"levelcheck: the contact sheets were not written: {ex.Message}");
        }
    }

    private static string Caption(LevelRow r)
    {
        var s = r.Solution!;
        string how = s.End == TrialEnd.Won ? $"won in {s.LevelSeconds:0.0} s, {s.Stars} star{(s.Stars == 1 ? "" : "s")}" : s.End.Word();
        return $"Level {r.Level}: {how}{(r.Passed ? "" : " - FAIL")}   (at rest | end of solution)";
    }

    private static TrialResult PlaySolution(ILevelSource source, int level, TrialLimits limits, ArtLibrary art, CheckOptions options)
    {
        var pictures = options.ThumbnailDir is null ? null : new TrialPictures { ParticleDots = options.ParticleDots };
        List<string>? trace = options.Trace ? new() : null;
        var result = Guarded(() => Trial.Play(source, level, null, limits, art, pictures, trace is null ? null : s => trace.Add(TraceLine.Describe(s))));
        if (trace is not null) result = result with { Trace = trace };
        if (pictures is not null)
        {
            try
            {
                Thumbnails.Save(options.ThumbnailDir!, level, pictures);
                Thumbnails.KeepFieldOnly(pictures);
                result = result with { Pictures = pictures };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"levelcheck: the thumbnails of level {level} were not written: {ex.Message}");
            }
        }
        return result;
    }

    // A trial that throws is a failure of its level, reported with the rest, never the end of the run.
    private static TrialResult Guarded(Func<TrialResult> play)
    {
        try { return play(); }
        catch (Exception ex) { return new TrialResult(TrialEnd.DidNotStart, 0, 0, [$"the trial crashed: {ex.GetType().Name}: {ex.Message}"]); }
    }

    /// <summary>
    /// The rows to check, in level order: one per level file (a file that does not read is a failing row). With
    /// <paramref name="requireAll"/>, each of the fifty levels that has no file is a failing row too; otherwise
    /// the missing ones are only listed.
    /// </summary>
    public static List<LevelRow> ReadRows(ILevelSource source, CheckOptions options, out IReadOnlyList<int> missing, bool requireAll = false)
    {
        var rows = new List<LevelRow>();
        var seen = new HashSet<int>();
        foreach (var name in source.FileNames)
        {
            int? n = LevelFileReader.LevelNumberOf(name);
            if (n is null)
            {
                if (options.Levels is not null) continue;
                var odd = new LevelRow { FileName = name };
                odd.Failures.Add("not a level file: level files are named level_NN.json, NN from 01 to 50");
                rows.Add(odd);
                continue;
            }
            if (options.Levels is not null && !options.Levels.Contains(n.Value)) continue;
            seen.Add(n.Value);
            rows.Add(ReadRow(source, name, n.Value));
        }
        if (options.Levels is not null)
        {
            foreach (int n in options.Levels.Where(n => !seen.Contains(n)))
            {
                var none = new LevelRow { FileName = LevelFileReader.FileNameOf(n), Level = n };
                none.Failures.Add("there is no such level file");
                rows.Add(none);
            }
            missing = [];
        }
        else
        {
            missing = Enumerable.Range(1, LevelCount).Where(n => !seen.Contains(n)).ToList();
            if (requireAll)
            {
                foreach (int n in missing)
                {
                    var none = new LevelRow { FileName = LevelFileReader.FileNameOf(n), Level = n };
                    none.Failures.Add("the game has no file for this level");
                    rows.Add(none);
                }
                missing = [];
            }
        }
        rows.Sort((a, b) => (a.Level ?? int.MaxValue).CompareTo(b.Level ?? int.MaxValue) is var c && c != 0 ? c : string.CompareOrdinal(a.FileName, b.FileName));
        return rows;
    }

    private static LevelRow ReadRow(ILevelSource source, string name, int level)
    {
        bool teaching = PrefKeys.HelpLevels.Contains(level);
        var text = source.Read(name);
        if (text is null)
        {
            var gone = new LevelRow { FileName = name, Level = level, Teaching = teaching };
            gone.Failures.Add((source as FolderLevelSource)?.ProblemOf(name) ?? "cannot be read");
            return gone;
        }
        if (!LevelFileReader.TryParse(name, text, out var file, out var error))
        {
            var bad = new LevelRow { FileName = name, Level = level, Teaching = teaching };
            foreach (var p in error!.Problems) bad.Failures.Add($"{p.Field}: {p.Problem}");
            return bad;
        }
        return new LevelRow { FileName = name, Level = level, File = file, Teaching = teaching, Mechanisms = Mechanisms.Of(file!) };
    }

    /// <summary>Turns a level's trials into its verdict.</summary>
    public static void Judge(LevelRow row, CheckOptions options)
    {
        if (row.File is null) return;
        var s = row.Solution;
        if (s is null || s.End != TrialEnd.Won)
        {
            row.Failures.Add("the solution does not win: " + Describe(s, options));
            if (row.Wins == 0) row.Failures.Add(row.Trials.Length == 0 ? "no way to win it is known" : $"none of the {row.Trials.Length} other orders tried wins either");
        }
        if (!row.Teaching && row.Trials.Length > 0 && row.Losses == 0)
            row.Failures.Add($"it cannot be lost: none of the {row.Trials.Length} other orders tried loses");
        if (s?.End == TrialEnd.Won)
        {
            foreach (var (probe, r) in row.ProbesOf(ProbeKind.Margin))
                if (r?.End != TrialEnd.Won)
                    row.Failures.Add($"margin: with a fifth more water needed ({r?.WaterLevel}), the solution does not win ({Describe(r, options)}; {r?.Water} reached the fish)");
            if (SolutionVariants.HasLava(row.File) && s.Lava > s.LavaLevel - SolutionVariants.LavaMargin)
                row.Failures.Add($"margin: {s.Lava} lava drops reach the fish on the way to the win; at most {s.LavaLevel - SolutionVariants.LavaMargin} may (lavaLevel {s.LavaLevel} − {SolutionVariants.LavaMargin})");
            var late = row.TimingProbes.Where(x => x.Result?.End != TrialEnd.Won).ToList();
            if (late.Count > 0)
                row.Failures.Add("timing: the solution does not win " + string.Join("; ", late.Select(x => $"{x.Probe.Name} ({x.Result?.End.Word() ?? "not played"})")));
        }
        row.Failures.AddRange(LevelRules.Failures(row));
        foreach (var copy in row.LayoutCopies) row.Failures.Add("layout: " + copy.Describe());
        var errors = row.Trials.Concat(row.ProbeResults).Append(s).Where(t => t is not null).SelectMany(t => t!.Errors).Where(IsLevelError).Distinct().Take(3).ToList();
        foreach (var e in errors) row.Failures.Add("the game logged: " + e);
    }

    // Another level's refused file is that level's row, not an error of this one.
    private static bool IsLevelError(string line) => !line.StartsWith("level file refused", StringComparison.Ordinal);

    private static string Describe(TrialResult? s, CheckOptions options) => s?.End switch
    {
        null => "it was not played",
        TrialEnd.Open when s.AfterLastStep <= 0 => $"nothing was decided in {s.SimulatedSeconds:0} s, and its steps had not ended",
        TrialEnd.Open => s.AtRest
            ? $"nothing was decided, and the level stood still {s.AfterLastStep:0.#} s after its last step"
            : $"nothing was decided {s.AfterLastStep:0.#} s after its last step",
        TrialEnd.DidNotStart => "the level did not start" + (s.Errors.Count > 0 ? $" ({s.Errors[0]})" : ""),
        TrialEnd.LostToLava => "lava reached the fish",
        TrialEnd.LostToTouch => "a creature or a toxic drop touched the fish",
        TrialEnd.LostEnemyAlive => "the water came while the enemy still lived",
        TrialEnd.LostDrained => "the water drained away before enough reached the fish",
        _ => s.End.Word(),
    };

    /// <summary>On a terminal, a line on the error stream as each level is done, in whatever order they finish.</summary>
    private sealed class Progress(bool on, int levels, Stopwatch clock)
    {
        private int _done;

        public void Done(LevelRow row)
        {
            if (!on) return;
            int n = Interlocked.Increment(ref _done);
            lock (this) Console.Error.WriteLine($"levelcheck: level {row.Level} done ({n}/{levels}, {clock.Elapsed.TotalSeconds:0} s)");
        }
    }

    /// <summary>Hands finished rows to the printer in table order, each once every row before it is done.</summary>
    private sealed class InOrder(List<LevelRow> rows, Action<LevelRow> print)
    {
        private readonly HashSet<LevelRow> _done = new(rows.Where(r => r.File is null));
        private int _next;

        public void Done(LevelRow row)
        {
            lock (_done)
            {
                _done.Add(row);
                Flush();
            }
        }

        public void Flush()
        {
            lock (_done)
                while (_next < rows.Count && _done.Contains(rows[_next])) print(rows[_next++]);
        }
    }
}
