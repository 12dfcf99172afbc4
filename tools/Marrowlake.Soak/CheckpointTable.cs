/*
 * Writes the soak's progress and closing tables as fixed-width text. Header goes first, Row
 * follows at each checkpoint, and Counters turns the collected checkpoints into columns at the
 * end. Row remembers how many results it has seen, so each call needs the same list, grown only at
 * its end.
 */
using System.Globalization;

namespace Marrowlake.Soak;

/// <summary>
/// Prints the run as it goes: one line of memory per checkpoint, and at the end every live count at every
/// checkpoint, a counter to a line.
/// </summary>
public sealed class CheckpointTable(TextWriter output)
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Header()
    {
        output.WriteLine();
        output.WriteLine($"{"loads",6} {"wall s",7} {"managed MB",11} {"RSS MB",8} {"private MB",11} {"won",5} {"not won",8}  levels not won since the last checkpoint");
        output.Flush();
    }

    private int _shownResults;

    public void Row(Checkpoint cp, TimeSpan elapsed, IReadOnlyList<LoadResult> results)
    {
        // With 10 results already shown and 25 passed in, only the last 15 are searched for names;
        // the won and not won totals still cover all 25.
        var since = results.Skip(_shownResults).ToList();
        _shownResults = results.Count;
        int won = results.Count(r => r.Won);
        var notWon = since.Where(r => !r.Won).Select(r => $"{r.Level} ({Short(r.Outcome)})").ToList();
        output.WriteLine(string.Create(Inv,
            $"{cp.Loads,6} {elapsed.TotalSeconds,7:0} {Mb(cp.ManagedBytes),11:0.00} {Mb(cp.RssBytes),8:0.0} {Mb(cp.RssAnonBytes),11:0.0} {won,5} {results.Count - won,8}  {string.Join(", ", notWon)}"));
        output.Flush();
    }

    private static string Short(string outcome)
    {
        // The search starts after "level ", so it finds the space behind the number: "level 12
        // lost" becomes "lost". An outcome shorter than that prefix makes IndexOf throw.
        int i = outcome.IndexOf(' ', "level ".Length);
        return i < 0 ? outcome : outcome[(i + 1)..];
    }

    public static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    public void Counters(IReadOnlyList<Checkpoint> checkpoints)
    {
        if (checkpoints.Count == 0) return;
        output.WriteLine();
        output.Write($"{"live counts at",-18}");
        foreach (var cp in checkpoints) output.Write($" {cp.Loads,6}");
        output.WriteLine();
        // The first checkpoint decides which rows appear. A name absent from a later checkpoint
        // prints as 0, since Counter falls back to the default.
        foreach (var (name, _) in checkpoints[0].Counters)
        {
            output.Write($"{name,-18}");
            foreach (var cp in checkpoints) output.Write(string.Create(Inv, $" {cp.Counter(name),6}"));
            output.WriteLine();
        }
        output.Flush();
    }
}
