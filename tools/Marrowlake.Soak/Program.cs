/*
 * Runs a soak from the command line to the exit code. Run parses the options, picks the levels,
 * opens a windowed or headless game, hands it to SoakRun, then prints the counters, the log
 * summary and the verdict. Exit code 2 also covers an empty level selection and an unavailable
 * window, and in each of those cases no soak is played.
 */
namespace Marrowlake.Soak;

/// <summary>
/// Plays level scenes again and again in one running game and watches memory and live counts for growth.
/// Exits 0 when nothing grew beyond noise, 1 when something did (or a level never started), 2 on a bad
/// command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters, so a caller can capture the text and get the exit code
    /// without ending the process.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        SoakOptions options;
        try
        {
            options = SoakOptions.Parse(args);
        }
        catch (SoakOptionsException ex)
        {
            errors.WriteLine("soak: " + ex.Message);
            errors.WriteLine(SoakOptions.Usage);
            return 2;
        }
        var levels = SoakRun.LevelsToPlay(options);
        if (levels.Count == 0)
        {
            errors.WriteLine($"soak: no level files in {(options.Levels is { } r ? $"levels {r.From}-{r.To}" : "the game")}");
            return 2;
        }

        var log = new CountingLogSink();
        ISoakGame game;
        try
        {
            game = options.Window
                ? WindowSoakGame.Open(log, options.DrawEvery, options.Width, options.Height)
                : new HeadlessSoakGame(log, options.DrawEvery, options.Width, options.Height);
        }
        catch (WindowUnavailableException ex)
        {
            errors.WriteLine("soak: " + ex.Message);
            return 2;
        }
        SoakReport report;
        // The game is disposed before anything below is printed, so errors it logs while closing
        // are still in the totals.
        using (game) report = new SoakRun(game, options, levels, output).Run();

        new CheckpointTable(output).Counters(report.Checkpoints);
        output.WriteLine();
        output.WriteLine($"log: {log.Count("error")} errors, {log.Count("warn")} warnings");
        // Lists at most CountingLogSink.Kept distinct first lines, so it can be shorter than the
        // error count above.
        foreach (var e in log.Errors) output.WriteLine("  error: " + e);
        foreach (var note in report.Verdict.Notes) output.WriteLine("note: " + note);
        foreach (var f in report.Verdict.Failures) output.WriteLine("FAIL: " + f);
        output.WriteLine(report.Verdict.Passed
            ? $"soak passed: {report.Loads.Count} loads in {report.Elapsed.TotalSeconds:0} s, nothing grew"
            : $"soak FAILED: {report.Verdict.Failures.Count} problem(s)");
        output.Flush();
        // Only the verdict decides between 0 and 1; the log totals printed above are not consulted
        // here.
        return report.Verdict.Passed ? 0 : 1;
    }
}
