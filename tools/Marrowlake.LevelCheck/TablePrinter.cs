/*
 * Prints the check as fixed-width text: Header names the columns, Row fills them for one level,
 * and Closing sums up the finished report. Header has to come first for the columns to make sense,
 * but no totals are kept between calls, since Closing counts again from the report's rows. Every
 * line goes out through Write, and the options decide whether traces, single trials and the
 * thumbnail folder are shown.
 */
using System.Globalization;
using Marrowlake.Game.Level.Proof;

namespace Marrowlake.LevelCheck;

/// <summary>The checker's output: a header, one row per level (with its failures under it), and a closing count.</summary>
internal sealed class TablePrinter(TextWriter output, CheckOptions options)
{
    /// <summary>
    /// Keeps the decimal point a point whatever the machine's regional settings.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// The spacing here mirrors the field widths in Row's long format string; change one and the
    /// other must follow, or headings drift off their columns.
    /// </summary>
    private const string Columns = "level  pins  solution         stars  tried       won  lost  open  undec  losses by               moves  margin            timing  fair                          result  mechanisms";

    /// <param name="from">Where the files come from: "the game", a folder, a file.</param>
    public void Header(int files, string from)
    {
        string search = options.Trials == 0 ? "no search (solutions and their margin, timing and plain plays only; whether a level can be lost is not checked)" : $"up to {options.Trials} other orders a level";
        Write($"Marrowlake level check: {files} level file{(files == 1 ? "" : "s")} from {from}; {search}, {options.SettleSeconds.ToString("0.#", Inv)} s after the last move; {options.Jobs} at once");
        Write("");
        Write(Columns);
    }

    public void Row(LevelRow r)
    {
        // Both forms are five wide, so a row without a level number still lines up.
        string level = r.Level is { } n ? n.ToString(Inv).PadLeft(5) : "    ?";
        if (r.File is null)
        {
            // With no file there is nothing to fill the columns from, so the row shows only the
            // file name and its failures, then stops.
            Write($"{level}  {r.FileName}  FAIL");
            foreach (var f in r.Failures) Write($"       - {r.FileName}: {f}");
            return;
        }
        var s = r.Solution;
        string solution = s is null ? "not played" : s.End == TrialEnd.Won ? $"won in {s.LevelSeconds.ToString("0.00", Inv),6} s" : s.End.Word();
        // Stars show only for a win, padded with dashes to three: two stars print as "**-".
        string stars = s?.End == TrialEnd.Won ? new string('*', s.Stars).PadRight(3, '-') : "   ";
        string tried = $"{r.Trials.Length}/{Plans(r.PlansInAll)}";
        string result = r.Passed ? "ok" : "FAIL";
        string teach = r.Teaching ? " (teaching)" : "";
        // A dash keeps "nothing was tried" apart from a true 0 %; a share of 0.25 prints as "25
        // %".
        string undecided = r.Trials.Length == 0 ? "-" : (r.UndecidedShare * 100).ToString("0", Inv) + " %";
        // Alignment pads short text but never shortens long text, so the loss kinds and fairness
        // are cut to their column widths first. The mechanisms come last because their length
        // varies freely.
        Write($"{level}  {r.Pins,4}  {solution,-16} {stars,-5}  {tried,-10} {r.Wins,4}  {r.Losses,4}  {r.Open,4}  {undecided,5}  {Cut(r.LossKinds, 22),-22}  {r.SolutionMoves,5}  {r.MarginText,-16}  {r.TimingText,-6}  {Cut(r.Fairness, 28),-28}  {result,-6}  {string.Join(", ", r.Mechanisms)}{teach}");
        foreach (var f in r.Failures) Write($"       - {f}");
        if (options.Trace && s?.Trace is { } trace)
        {
            Write($"       solution of level {r.Level}, once a second:");
            foreach (var line in trace) Write("     " + line);
        }
        if (options.Verbose)
        {
            for (int i = 0; i < r.Trials.Length; i++)
            {
                // Trials and Plans run in parallel: result i belongs to plan i, and a null result
                // means that plan was not played.
                var t = r.Trials[i];
                string end = t is null ? "not played" : t.End == TrialEnd.Won ? $"won in {t.LevelSeconds.ToString("0.0", Inv)} s" : t.End.IsLoss() ? $"lost ({t.End.Word()}) at {t.LevelSeconds.ToString("0.0", Inv)} s" : t.End.Word();
                Write($"       {i + 1,3}. {r.Plans[i]}  ->  {end}");
            }
            for (int i = 0; i < r.Probes.Count; i++)
            {
                // Probes and ProbeResults are matched by index in the same way; for a null result
                // the water and lava figures print as blanks.
                var t = r.ProbeResults[i];
                string end = t is null ? "not played" : t.End == TrialEnd.Won ? $"won in {t.LevelSeconds.ToString("0.0", Inv)} s" : t.End.Word();
                Write($"       {r.Probes[i].Kind.ToString().ToLowerInvariant()} {r.Probes[i].Name}  ->  {end}, water {t?.Water}/{t?.WaterLevel}, lava {t?.Lava}/{t?.LavaLevel}");
            }
        }
    }

    public void Closing(CheckReport report)
    {
        // Rows without a file are left out of the mechanism, trial, fairness and layout figures,
        // yet still count among the files checked. The rows kept must have a level number, as it
        // is read below without a check.
        var good = report.Rows.Where(r => r.File is not null).ToList();
        Write("");
        Write("Mechanisms (levels using each):");
        foreach (var m in Mechanisms.All)
        {
            var levels = good.Where(r => r.Mechanisms.Contains(m)).Select(r => r.Level!.Value).ToList();
            Write($"  {m,-11} {levels.Count,3}   {(levels.Count == 0 ? "-" : Ranges(levels))}");
        }
        Write("");
        // The 1 is the solution's own play: 20 trials and 5 probes make 26.
        int trials = good.Sum(r => r.Trials.Length + r.ProbeResults.Length + 1);
        // A missing solution or result adds 0 seconds.
        double seconds = good.Sum(r => (r.Solution?.SimulatedSeconds ?? 0) + r.Trials.Concat(r.ProbeResults).Sum(t => t?.SimulatedSeconds ?? 0));
        Write($"{report.Rows.Count} level file{(report.Rows.Count == 1 ? "" : "s")} checked in {report.Elapsed.TotalSeconds.ToString("0.0", Inv)} s " +
              $"({trials} trials, {seconds.ToString("0", Inv)} game seconds): {report.Rows.Count - report.Failed} passed, {report.Failed} failed");
        // Matches the exact texts "ok" and "-"; any other fairness text counts the level as
        // unfair.
        var unfair = good.Where(r => r.Fairness is not ("ok" or "-")).Select(r => r.Level!.Value).ToList();
        Write("fair: \"at once\" pulls every pin with no pause; \"file\", \"reverse\", \"top\", \"bottom\" pull them one a second in file order, its reverse, top down, bottom up");
        Write("margin: the solution with a fifth more water needed (and lava drops that reached the fish); timing: wins of 8 shifted plays, 1 s late (and 3 s late where liquid already flows when the player can act), 30 and 144 fps");
        Write($"fair: {(unfair.Count == 0 ? $"every level from {LevelRules.FirstJudgedLevel} on" : $"{unfair.Count} level{(unfair.Count == 1 ? "" : "s")} won by a plain play or a single move: {Ranges(unfair)}")}");
        // Two levels can each report the other, so a pair is put in low/high order to let Distinct
        // merge 10/5 with 5/10. Overlap is compared too, so they merge only if both sides give the
        // same value. A copy of a named layout has one level number, which fills both Low and
        // High.
        var copies = good.SelectMany(r => r.LayoutCopies).Select(c => c.Name is null
            ? (Low: Math.Min(c.Level, c.Other), High: Math.Max(c.Level, c.Other), c.Name, c.Overlap)
            : (Low: c.Other, High: c.Other, c.Name, c.Overlap))
            .Distinct().OrderBy(c => c.Low).ThenBy(c => c.High).ToList();
        // Only pairs below the copy threshold compete here, since those at or above it are copies.
        // MaxBy gives null when none is left, and the closing phrase is then omitted.
        var closest = good.Where(r => r.NearestLayout is { } n && n.Overlap < LayoutMatch.CopyOverlap).Select(r => r.NearestLayout!).MaxBy(n => n.Overlap);
        Write($"layouts: walls compared over mirroring and shifts of up to {LayoutMatch.MaxShift.ToString("0.#", Inv)} units; a copy overlaps by {(LayoutMatch.CopyOverlap * 100).ToString("0", Inv)} % or more: " +
              (copies.Count == 0 ? "no copies" : $"{copies.Count} pair{(copies.Count == 1 ? "" : "s")} copied: " + string.Join(", ", copies.Select(c => $"{(c.Name is null ? $"{c.Low}/{c.High}" : $"{c.Name}/{c.Low}")} {(c.Overlap * 100).ToString("0", Inv)} %"))) +
              (closest is null ? "" : $"; the closest distinct pair: {Pair(closest)} {(closest.Overlap * 100).ToString("0", Inv)} %"));
        if (report.MissingLevels.Count > 0)
            Write($"{report.MissingLevels.Count} of the {LevelChecker.LevelCount} levels have no file yet: {Ranges(report.MissingLevels)}");
        if (options.ThumbnailDir is { } dir) Write($"thumbnails: {Path.GetFullPath(dir)}");
        output.Flush();
    }

    // "5/10"; a made level by its file name: "bowl.json/11".
    private static string Pair(LayoutCopy c) => c.Name is { } name ? $"{name}/{c.Other}" : $"{Math.Min(c.Level, c.Other)}/{Math.Max(c.Level, c.Other)}";

    private void Write(string line)
    {
        // Trimming removes the padding left by empty last columns, and flushing each line lets a
        // long run show its rows as they are written.
        output.WriteLine(line.TrimEnd());
        output.Flush();
    }

    /// <summary>
    /// Keeps huge plan counts from widening the column: 99,999 still prints in digits, 100,000
    /// prints as "many".
    /// </summary>
    private static string Plans(long n) => n >= 100_000 ? "many" : n.ToString(Inv);

    /// <summary>
    /// The ellipsis takes one place of the width: at 22, a text of 23 characters keeps its first
    /// 21.
    /// </summary>
    private static string Cut(string s, int width) => s.Length <= width ? s : s[..(width - 1)] + "…";

    /// <summary>1, 2, 3, 5, 7, 8 → "1-3, 5, 7-8".</summary>
    public static string Ranges(IReadOnlyList<int> numbers)
    {
        // Numbers should arrive in ascending order without repeats, because only a step of exactly
        // one extends a run: 3, 3, 4 gives "3, 3-4". An empty list gives an empty string, which is
        // why Closing prints its own dash for an unused mechanism.
        var parts = new List<string>();
        for (int i = 0; i < numbers.Count;)
        {
            int j = i;
            while (j + 1 < numbers.Count && numbers[j + 1] == numbers[j] + 1) j++;
            parts.Add(j == i ? numbers[i].ToString(Inv) : $"{numbers[i]}-{numbers[j]}");
            // Jumps past the whole run, so each number is printed or covered once and the loop
            // always moves on.
            i = j + 1;
        }
        return string.Join(", ", parts);
    }
}
