using System.Collections.Concurrent;
using System.Diagnostics;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Level.Proof;

namespace Marrowlake.LevelCheck;

/// <summary>What a whole run found.</summary>
public sealed record CheckReport(IReadOnlyList<LevelRow> Rows, IReadOnlyList<int> MissingLevels, TimeSpan Elapsed)
{
    public int Failed => Rows.Count(r => !r.Passed);
    /// <summary>0 when every level passes, 1 when any fails.</summary>
    public int ExitCode => Failed == 0 ? 0 : 1;
}

/// <summary>
/// The command line's run over the game's levels, a folder's or one file: reads the rows, has
/// <see cref="LevelProof"/> play and judge them (the same check the editor runs), prints the table as rows are done,
/// and writes the thumbnails and contact sheets.
/// </summary>
public static class LevelChecker
{
    public const int LevelCount = GameLevels.Count;

    public static CheckReport Run(CheckOptions options, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        if (options.ThumbnailDir is { } thumbs) Directory.CreateDirectory(thumbs);
        if (options.LevelFile is { } path) return RunFile(path, options, output, clock);
        ILevelSource source = options.LevelDir is { } dir ? new FolderLevelSource(dir) : EmbeddedLevelSource.Game;

        // The game's own levels must all be there; a folder of files being written may hold just a few.
        var rows = ReadRows(source, options, out var missing, requireAll: options.LevelDir is null);
        FindLayoutCopies(rows, source, options);

        var table = new TablePrinter(output, options);
        table.Header(rows.Count, source is FolderLevelSource f ? f.Folder : "the game");

        // Each row is printed as soon as it and every row before it is done.
        var progress = new Progress(options.Progress, rows.Count(r => r.File is not null), clock);
        var printer = new InOrder(rows, table.Row);
        printer.Flush();
        LevelProof.Run(rows, options.ToProof(), verdict =>
        {
            SaveThumbnails(verdict.Row, options);
            progress.Done(verdict.Row);
            printer.Done(verdict.Row);
        }, null, CancellationToken.None);

        if (options.ThumbnailDir is { } sheetDir) SaveSheets(sheetDir, rows);
        var report = new CheckReport(rows, missing, clock.Elapsed);
        table.Closing(report);
        return report;
    }

    /// <summary>One level file from anywhere, checked as the editor checks it, printed as one row of the table.</summary>
    private static CheckReport RunFile(string path, CheckOptions options, TextWriter output, Stopwatch clock)
    {
        string full = Path.GetFullPath(path);
        var folder = new FolderLevelSource(Path.GetDirectoryName(full)!);
        string name = Path.GetFileName(full);
        LevelRow row;
        if (folder.Read(name) is { } text)
        {
            row = LevelProof.Check(name, text, options.ToProof(), null, CancellationToken.None).Row;
            SaveThumbnails(row, options);
        }
        else
        {
            row = new LevelRow { FileName = name, Level = LevelFileReader.LevelNumberOf(name) };
            row.Failures.Add(new RuleFailure("file", folder.ProblemOf(name) ?? "cannot be read"));
        }
        var table = new TablePrinter(output, options);
        table.Header(1, full);
        table.Row(row);
        if (options.ThumbnailDir is { } sheetDir) SaveSheets(sheetDir, [row]);
        var report = new CheckReport([row], [], clock.Elapsed);
        table.Closing(report);
        return report;
    }

    /// <summary>
    /// Compares each checked level's walls with every other level's: those of the same source, all of them even when
    /// only a few are checked, and for a folder also the game's own levels it does not replace.
    /// </summary>
    private static void FindLayoutCopies(List<LevelRow> rows, ILevelSource source, CheckOptions options)
    {
        var all = new Dictionary<int, LevelFile>();
        foreach (var from in options.LevelDir is null ? new[] { source } : new[] { source, EmbeddedLevelSource.Game })
            foreach (var (n, file) in LevelProof.ReadLevels(from))
                all.TryAdd(n, file);
        foreach (var row in rows.Where(r => r.File is not null)) all[row.Level!.Value] = row.File!;

        var masks = new ConcurrentBag<LayoutMatch>();
        Parallel.ForEach(all, kv => masks.Add(LayoutMatch.Of(kv.Value)));
        LevelProof.CompareLayouts(rows, masks.OrderBy(m => m.Level).ToList());
    }

    // The solution's pictures, written as the level is done and then cut to the field for the contact sheets.
    private static void SaveThumbnails(LevelRow row, CheckOptions options)
    {
        if (options.ThumbnailDir is not { } dir || row.Solution?.Pictures is not { } pictures || row.Level is not { } level) return;
        try
        {
            Thumbnails.Save(dir, level, pictures);
            pictures.KeepFieldOnly();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"levelcheck: the thumbnails of level {level} were not written: {ex.Message}");
            row.Solution = row.Solution with { Pictures = null };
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
                odd.Failures.Add(new RuleFailure("file", "not a level file: level files are named level_NN.json, NN from 01 to 50"));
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
                none.Failures.Add(new RuleFailure("file", "there is no such level file"));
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
                    none.Failures.Add(new RuleFailure("file", "the game has no file for this level"));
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
        var text = source.Read(name);
        if (text is not null) return LevelProof.ReadRow(name, text, source);
        var gone = new LevelRow { FileName = name, Level = level, Teaching = PrefKeys.HelpLevels.Contains(level) };
        gone.Failures.Add(new RuleFailure("file", (source as FolderLevelSource)?.ProblemOf(name) ?? "cannot be read"));
        return gone;
    }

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
