/*
 * Times the real game from outside, one child process at a time, and turns what each process
 * leaves behind into a table and a verdict. Run reads the arguments, picks the levels and builds
 * the game unless an executable is given, then calls RunLevel for each level and variant. RunLevel
 * starts the game through Launch, and Summarise folds the CSV it wrote into a LevelRun, while the
 * outcome and renderer are read from its standard output. The runs share one output folder with
 * file names made from the level number, so they must stay sequential. The closing summary and the
 * exit code rest on the judged runs alone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Bench;

/// <summary>
/// Frame times in the real window: every level played by its stored solution in the game's own executable
/// under xvfb-run (one process a level, a fresh data folder each), until its outcome and a short tail. The
/// executable writes each frame's phases (--frame-times); this reads them back and prints, per level, the
/// median and 99th percentile of the simulation (fixed steps + updates), the drawing on the CPU (the game's
/// draws and the last batch handed over), the GPU's finish, the swap, the work (all of those) and the whole
/// frame, which the loop holds to 60 fps. The budget is the work inside 16.7 ms, in play and in the level's
/// first second. It publishes the game as a player installs it (ReadyToRun) and times that executable.
/// With --still-layers each level runs twice, alternating, its background and walls drawn anew every frame (rows "d") and laid down from the picture
/// they are kept in (rows "k"); the budget is judged on the kept picture.
/// <code>dotnet run -c Release --project bench/Marrowlake.Bench -- frames [LEVELS, e.g. 7 or 1,4,41-50 ...] [--tail S] [--out DIR] [--exe PATH] [--still-layers]</code>
/// </summary>
public static partial class FrameBench
{
    /// <summary>
    /// Comparisons use the exact 16.666..., not the 16.7 shown in the output, so a frame of 16.68
    /// ms already counts as over.
    /// </summary>
    private const double BudgetMs = 1000.0 / 60;
    // The simulation (fixed steps and updates) must leave the frame to the drawing: its 99th percentile stays under this.
    private const double SimP99TargetMs = 1.5;
    // The first half second is the level's build and the code compiling on a cold start; it is shown apart.
    private const int WarmupFrames = 30;
    // A level's first second after the frame that builds it: nothing in it may pass the budget either.
    private const int FirstSecondFrames = 60;
    /// <summary>
    /// 7200 frames, handed to the game as --frames; at 60 fps that is two minutes, well inside
    /// RunLimit.
    /// </summary>
    private const int FrameLimit = 60 * 120;
    private const string NoStillPictureVariable = "MARROWLAKE_NO_STILL_CACHE";
    /// <summary>
    /// Wall-clock limit for one process, kept by Launch, which kills the process tree when it
    /// passes.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(4);

    /// <summary>
    /// The figures cover different windows of frames. The Stats, Frames, OverBudget and the play
    /// totals start at frame 31, StartMs and JitStartMs cover frames 1-30, BuildMs is frame 1 and
    /// the FirstSecond values are frames 2-61. Frames 31-61 therefore count in two windows.
    /// </summary>
    private sealed record LevelRun(int Level, string Outcome, Stats Sim, Stats SimOnCore, Stats Fixed, Stats Cpu, Stats Gpu, Stats Swap,
        Stats Work, Stats Frame, double StartMs, int Frames, int OverBudget, int ExtraSteps,
        double BuildMs, double FirstSecondMs, double FirstSecondSimMs, int FirstSecondOver, double JitPlayMs, double JitStartMs, int GcsPlay)
    {
        /// <summary>
        /// Strictly under its target, while WorkMet also accepts a value equal to the budget.
        /// </summary>
        public bool SimMet => Sim.P99 < SimP99TargetMs;
        public bool FirstSecondMet => FirstSecondOver == 0;
        public bool WorkMet => Work.P99 <= BudgetMs;

        /// <summary>The targets each level is held to, one letter each: s (simulation p99), 1 (first second), w (work p99); "-" for a miss.</summary>
        public string Marks => $"{(SimMet ? 's' : '-')}{(FirstSecondMet ? '1' : '-')}{(WorkMet ? 'w' : '-')}";
    }

    /// <summary>
    /// Summary of one column over a run's counted frames, in milliseconds.
    /// </summary>
    private readonly record struct Stats(double Median, double P99, double Max)
    {
        public static Stats Of(List<double> values)
        {
            // With no values all three figures are zero; the indexing below needs at least one.
            if (values.Count == 0) return default;
            var v = values.Order().ToArray();
            // Nearest rank on the sorted values: for 150 frames the 99th percentile is ceil(148.5)
            // - 1 = index 148, the second largest, and the median is index 75, the upper of the
            // two middle values.
            return new Stats(v[v.Length / 2], v[Math.Max(0, (int)Math.Ceiling(v.Length * 0.99) - 1)], v[^1]);
        }

        /// <summary>
        /// Five and six characters with a space make 12, padded on the left to the column's width
        /// so that the rows line up under the printed heading.
        /// </summary>
        public string Cell(int width) => $"{Median,5:F2} {P99,6:F2}".PadLeft(width);
    }

    /// <summary>
    /// Returns 0 when every chosen level was won with its work p99 inside the budget, 1 when one
    /// was not or nothing ran, and 2 when the arguments, the level choice, xvfb-run or the build
    /// kept it from starting.
    /// </summary>
    [BenchSuite("frames")]
    public static int Run(string[] args)
    {
        double tail = 1.0;
        string? outDir = null, exe = null;
        // Each level twice, alternating: the background and walls drawn anew every frame, against their kept picture.
        bool compareStill = false;
        // Left empty, this means every level of the game; a level named twice is run once.
        var wanted = new SortedSet<int>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following number from 0 to 30. If it fails, the option drops
                // to the default case, is refused there as a level list, and the run ends with 2.
                case "--tail" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t is >= 0 and <= 30:
                    tail = t; i++; break;
                case "--out" when i + 1 < args.Length: outDir = Path.GetFullPath(args[++i]); break;
                case "--exe" when i + 1 < args.Length: exe = Path.GetFullPath(args[++i]); break;
                case "--still-layers": compareStill = true; break;
                default:
                    // Level arguments add up: "7 41-50" chooses eleven levels.
                    if (!TryLevels(args[i], wanted))
                    {
                        Console.Error.WriteLine($"frames: cannot read '{args[i]}' (give level numbers like 7, 41-50 or 1,4,41-50, --tail SECONDS, --out DIR, --exe PATH, --still-layers)");
                        return 2;
                    }
                    break;
            }
        }

        // OfType drops file names that give no level number, and the order makes the rows run
        // upwards whatever order the files are listed in.
        var levels = EmbeddedLevelSource.Game.FileNames.Select(LevelFileReader.LevelNumberOf).OfType<int>()
            .Where(l => wanted.Count == 0 || wanted.Contains(l)).Order().ToList();
        if (levels.Count == 0) { Console.Error.WriteLine("frames: no such level in the game"); return 2; }
        // Tested before the build, so a missing tool is reported without waiting for a publish.
        if (!OnPath("xvfb-run")) { Console.Error.WriteLine("frames: xvfb-run is not installed (apt-get install xvfb)"); return 2; }
        // Noted before exe is filled in, because the clean-up at the end deletes the executable's
        // whole folder and may do so only when this run made it.
        bool built = exe is null;
        exe ??= BuildExecutable();
        if (exe is null) return 2;

        // Noted before the default is filled in: only a folder named with --out survives the run.
        bool keep = outDir is not null;
        outDir ??= Path.Combine(Path.GetTempPath(), $"marrowlake-frames-{Environment.ProcessId}");
        Directory.CreateDirectory(outDir);

        Console.WriteLine($"frames: {levels.Count} levels in the window under xvfb-run, each played by its solution to its outcome + {tail:0.#} s");
        Console.WriteLine($"  executable {exe}");
        string startLoad = LoadAverage();
        Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, load average {startLoad} at the start");
        Console.WriteLine("  milliseconds, median and 99th percentile (first 30 frames, the cold start, apart in 'start')");
        Console.WriteLine("  sim = fixed steps + updates; draw = the game's draws on the CPU + the last batch handed to OpenGL;");
        Console.WriteLine("  gpu = waiting for OpenGL to finish; swap = the present; work = all of those + input; frame = with the wait");
        Console.WriteLine("  build = frame 1's work (the level is built); 1st s = the worst work of frames 2-61, how many pass 16.7, the worst sim in them;");
        Console.WriteLine("  jit = ms compiling code on the game thread in the first 30 frames / after them; gc = collections after the first 30 frames;");
        Console.WriteLine("  on core = the sim's p99 less the time the game thread stood ready but waited for a core (the machine's load, not the game's)");
        Console.WriteLine($"  met = the targets: s sim p99 under {SimP99TargetMs:0.0}, 1 no frame of the first second over 16.7, w work p99 within 16.7 ('-' a miss)");
        Console.WriteLine();
        Console.WriteLine("  level  frames  start |    sim med/p99 |   draw med/p99 |    gpu med/p99 |   swap med/p99 |   work med/p99 |  frame med/p99 | >16.7 | on core | build   1st s >16.7    sim |   jit start/play |  gc | met | outcome");

        var runs = new List<LevelRun>();
        // Passed by reference through the runs; the first one whose output names the renderer sets
        // it, and later ones leave it alone.
        string? renderer = null;
        foreach (int level in levels)
        foreach (var variant in Variants(compareStill))
        {
            var run = RunLevel(exe, level, tail, outDir, variant.Variable, ref renderer);
            // A level that did not run gets no row of figures and no entry in runs, but it still
            // shows up under NOT WON below.
            if (run is null) continue;
            // Rows of the "d" variant are printed only; the summary, the targets and the exit code
            // never see them.
            if (variant.Judged) runs.Add(run);
            // Both forms are five characters wide, so marked and unmarked rows keep the same
            // columns.
            string label = variant.Mark is { } mark ? $"{level,3} {mark}" : $"{level,5}";
            Console.WriteLine($"  {label}  {run.Frames,6}  {run.StartMs,5:F0} |{run.Sim.Cell(15)} |{run.Cpu.Cell(15)} |{run.Gpu.Cell(15)} |{run.Swap.Cell(15)} |{run.Work.Cell(15)} |{run.Frame.Cell(15)} | {run.OverBudget,5} | {run.SimOnCore.P99,7:F2} | {run.BuildMs,5:F0} {run.FirstSecondMs,7:F2} {run.FirstSecondOver,5} {run.FirstSecondSimMs,6:F2} | {run.JitStartMs,7:F1} {run.JitPlayMs,8:F2} | {run.GcsPlay,3} | {run.Marks} | {run.Outcome}");
        }
        if (!keep) TryDelete(outDir);
        // Removes the publish folder made by BuildExecutable; a path given with --exe must not
        // reach this line.
        if (built) TryDelete(Path.GetDirectoryName(exe)!);

        Console.WriteLine();
        string endLoad = LoadAverage();
        Console.WriteLine($"  renderer: {renderer ?? "unknown"}; frame cap {1000.0 / BudgetMs:0} fps by the loop's own pacing, so a whole frame is 16.7 ms when the work fits");
        Console.WriteLine($"  machine load average {endLoad} at the end");
        if (keep) Console.WriteLine($"  per-frame CSV files in {outDir}");
        // Must come before the summary, since MaxBy, Min and Max below need at least one run.
        if (runs.Count == 0) { Console.WriteLine("  no level ran"); return 1; }

        var slowest = runs.MaxBy(r => r.Work.P99)!;
        var slowestMedian = runs.MaxBy(r => r.Work.Median)!;
        Console.WriteLine($"  slowest level: {slowest.Level} (work p99 {slowest.Work.P99:F2} ms, median {slowest.Work.Median:F2} ms, worst frame {slowest.Work.Max:F2} ms; "
                          + $"sim p99 {slowest.Sim.P99:F2}, draw p99 {slowest.Cpu.P99:F2}, gpu p99 {slowest.Gpu.P99:F2}, swap p99 {slowest.Swap.P99:F2})");
        // The p99 and the median can point at different levels, one with rare spikes and one that
        // is heavy throughout; the second is named only when it differs.
        if (slowestMedian.Level != slowest.Level)
            Console.WriteLine($"  highest median work: level {slowestMedian.Level} ({slowestMedian.Work.Median:F2} ms)");

        var simSlowest = runs.MaxBy(r => r.Sim.P99)!;
        Console.WriteLine($"  simulation p99: {runs.Min(r => r.Sim.P99):F2}-{simSlowest.Sim.P99:F2} ms (highest level {simSlowest.Level}); "
                          + $"first second: worst work {runs.Max(r => r.FirstSecondMs):F2} ms, {runs.Count(r => r.FirstSecondOver > 0)} level(s) with a frame over 16.7 ms; "
                          + $"compiling in play: {runs.Sum(r => r.JitPlayMs):F1} ms over all levels");
        // Element Count / 2 of the sorted values is the upper middle one for an even count: the
        // third of four.
        Console.WriteLine($"  simulation p99 median over the levels {runs.Select(r => r.Sim.P99).Order().ElementAt(runs.Count / 2):F2} ms; "
                          + $"the first second's worst sim {runs.Min(r => r.FirstSecondSimMs):F2}-{runs.Max(r => r.FirstSecondSimMs):F2} ms; "
                          + $"garbage collections in play: {runs.Sum(r => r.GcsPlay)} over all levels; "
                          + $"sim p99 less the run-queue wait {runs.Min(r => r.SimOnCore.P99):F2}-{runs.Max(r => r.SimOnCore.P99):F2} ms, under {SimP99TargetMs:0.0} on {runs.Count(r => r.SimOnCore.P99 < SimP99TargetMs)}/{runs.Count} levels");
        Console.WriteLine($"  targets met: sim p99 < {SimP99TargetMs:0.0} ms {runs.Count(r => r.SimMet)}/{runs.Count} levels, "
                          + $"first second within 16.7 ms {runs.Count(r => r.FirstSecondMet)}/{runs.Count}, "
                          + $"work p99 within 16.7 ms {runs.Count(r => r.WorkMet)}/{runs.Count} "
                          + $"(load average {startLoad} at the start, {endLoad} at the end, {Environment.ProcessorCount} cores)");
        var over = runs.Where(r => !r.WorkMet).ToList();
        // Subtracts the won levels from all chosen ones, so a level that was lost, undecided,
        // without an outcome or never ran is listed. The " won " tested here relies on the wording
        // OutcomeOf lets through.
        var unfinished = levels.Except(runs.Where(r => r.Outcome.Contains(" won ", StringComparison.Ordinal)).Select(r => r.Level)).ToList();
        if (unfinished.Count > 0) Console.WriteLine($"  NOT WON: {string.Join(", ", unfinished)}");
        Console.WriteLine(over.Count == 0
            ? "  ok: every level's work stays inside 16.7 ms in 99 of 100 frames"
            : $"  OVER BUDGET (work p99 > 16.7 ms): {string.Join(", ", over.Select(r => r.Level))}");
        // Work p99 and the wins decide the result; the simulation and first-second targets are
        // reported but do not change the exit code.
        return over.Count == 0 && unfinished.Count == 0 ? 0 : 1;
    }

    // The ways one level is run, in order: the environment variable each sets ("1"), its row mark, and whether
    // the budget is judged on it.
    private static (string? Variable, string? Mark, bool Judged)[] Variants(bool compareStill)
    {
        var list = new List<(string?, string?, bool)>();
        // "d" runs with the variable set and is not judged; "k" runs without it and is.
        if (compareStill) list.AddRange([(NoStillPictureVariable, "d", false), (null, "k", true)]);
        // The ordinary single run must be judged, or runs would stay empty and Run would end with
        // "no level ran".
        if (list.Count == 0) list.Add((null, null, true));
        return [.. list];
    }

    /// <summary>
    /// Plays one level and returns its figures, or null after two attempts without a usable CSV.
    /// The data folder is removed at the end either way.
    /// </summary>
    private static LevelRun? RunLevel(string exe, int level, double tail, string outDir, string? variable, ref string? renderer)
    {
        string data = Path.Combine(outDir, $"data-{level:00}");
        // Named by level alone, so the next run of the same level replaces it; each CSV is
        // summarised before that run starts.
        string csv = Path.Combine(outDir, $"level-{level:00}.csv");
        TryDelete(data);
        Directory.CreateDirectory(data);
        // Removed first because the file's presence after the launch is taken as the sign that the
        // game ran; deleting a file that does not exist is no error.
        File.Delete(csv);

        // xvfb-run -a picks a free display; with other programs starting servers too, a lost race is tried again.
        for (int attempt = 1; ; attempt++)
        {
            var (code, stdout, stderr) = Launch(exe, level, tail, data, csv, variable);
            // The CSV decides, not the exit code: a run that was stopped or ended with an error is
            // still reported if its frames can be read.
            if (File.Exists(csv))
            {
                renderer ??= RendererOf(stdout);
                // Without a recognised outcome line the exit code goes into the text, which lacks
                // " won " and so leaves the level among the unfinished.
                string outcome = OutcomeOf(stdout) ?? $"no outcome (exit {code})";
                var run = Summarise(level, csv, outcome);
                TryDelete(data);
                // An unusable CSV, such as one that ends within the warm-up frames, falls through
                // to the attempt check and gets the second try.
                if (run is not null) return run;
            }
            if (attempt >= 2)
            {
                Console.WriteLine($"  {level,5}  did not run (exit {code}): {LastLine(stderr) ?? LastLine(stdout) ?? "no output"}");
                TryDelete(data);
                return null;
            }
        }
    }

    /// <summary>
    /// Runs the game once and waits for it; the code is -1 when the time limit stopped it.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Launch(string exe, int level, double tail, string data, string csv, string? variable)
    {
        // No shell is involved, so each ArgumentList entry arrives as one argument, spaces
        // included. What stands before the executable is for xvfb-run, what follows is for the
        // game.
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Set in the child's environment only, so it does not carry over to the next variant.
        if (variable is not null) psi.Environment[variable] = "1";
        foreach (var a in new[]
                 {
                     "-a", "-s", "-screen 0 1280x1024x24", exe, "--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay",
                     "--quit-after-outcome", tail.ToString(CultureInfo.InvariantCulture), "--frames", FrameLimit.ToString(CultureInfo.InvariantCulture),
                     "--no-audio", "--data-dir", data, "--frame-times", csv,
                 }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs; waiting first could hang, as a child blocks
        // once a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunLimit))
        {
            // The process started here is xvfb-run, with the game beneath it, so the whole tree
            // has to go; killing the wrapper alone could leave the game running and the pipes
            // open.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            // The reason goes in front of whatever the game wrote to standard error. RunLevel may
            // still find a CSV and use the frames recorded so far.
            return (-1, stdout.Result, $"stopped after {RunLimit.TotalMinutes:0} minutes\n" + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Folds one CSV, a header and a line per frame, into a LevelRun. Gives null when there is no
    /// frame line, a required column is missing or no frame comes after the warm-up.
    /// </summary>
    private static LevelRun? Summarise(int level, string csv, string outcome)
    {
        var lines = File.ReadAllLines(csv);
        if (lines.Length < 2) return null;
        // Columns are found by name: an executable from before the runtime's columns (jit_ms, gcs, ...) is read all the same.
        var names = lines[0].Split(',');
        // Gives -1 for a missing column, which the check below refuses for the ten required ones
        // and V reads as zero for jit_ms, gcs and sim_wait_ms.
        int Col(string name) => Array.IndexOf(names, name);
        int cFrame = Col("frame"), cSteps = Col("fixed_steps"), cInput = Col("input_ms"), cFixed = Col("fixed_ms"), cUpdate = Col("update_ms"),
            cRender = Col("render_ms"), cSubmit = Col("submit_ms"), cGpu = Col("gpu_ms"), cPresent = Col("present_ms"), cWhole = Col("frame_ms"),
            cJit = Col("jit_ms"), cGcs = Col("gcs"), cSimWait = Col("sim_wait_ms");
        if (new[] { cFrame, cSteps, cInput, cFixed, cUpdate, cRender, cSubmit, cGpu, cPresent, cWhole }.Any(c => c < 0)) return null;
        List<double> sim = new(), simOnCore = new(), fix = new(), cpu = new(), gpu = new(), swap = new(), work = new(), frame = new();
        double startMs = 0, buildMs = 0, firstSecondMs = 0, firstSecondSim = 0, jitStart = 0, jitPlay = 0;
        int counted = 0, over = 0, extraSteps = 0, firstSecondOver = 0, gcsPlay = 0;
        foreach (var line in lines.Skip(1))
        {
            var c = line.Split(',');
            // Skips a line with the wrong number of fields, such as a last line cut off when the
            // process was killed.
            if (c.Length != names.Length) continue;
            double V(int i) => i < 0 ? 0 : double.Parse(c[i], CultureInfo.InvariantCulture);
            int n = int.Parse(c[cFrame], CultureInfo.InvariantCulture);
            double simMs = V(cFixed) + V(cUpdate);
            // Added up from the phases rather than taken from frame_ms, which also holds the
            // loop's wait for the next frame and would sit near 16.7 ms even on a light level.
            double w = V(cInput) + simMs + V(cRender) + V(cSubmit) + V(cGpu) + V(cPresent);
            double jit = V(cJit);
            // Frame 1 is kept out of the first second because it builds the level; the next branch
            // takes frames 2 to 61.
            if (n == 1) buildMs = w;
            else if (n <= 1 + FirstSecondFrames)
            {
                firstSecondMs = Math.Max(firstSecondMs, w);
                firstSecondSim = Math.Max(firstSecondSim, simMs);
                if (w > BudgetMs) firstSecondOver++;
            }
            // The first 30 frames stop here, after they have had their say in the first-second
            // figures. Frame 20 thus counts for start and first second, frame 40 for first second
            // and play, frame 70 for play only.
            if (n <= WarmupFrames) { startMs = Math.Max(startMs, w); jitStart += jit; continue; }
            jitPlay += jit;
            gcsPlay += (int)V(cGcs);
            counted++;
            // Counts frames with no fixed step as well as those with two or more.
            if (int.Parse(c[cSteps], CultureInfo.InvariantCulture) != 1) extraSteps++;
            sim.Add(simMs);
            // Held at zero in case the recorded wait is longer than the simulation time. Without
            // the sim_wait_ms column this equals the plain simulation time.
            simOnCore.Add(Math.Max(0, simMs - V(cSimWait)));
            fix.Add(V(cFixed));
            cpu.Add(V(cRender) + V(cSubmit));
            gpu.Add(V(cGpu));
            swap.Add(V(cPresent));
            work.Add(w);
            frame.Add(V(cWhole));
            if (w > BudgetMs) over++;
        }
        // A run that ended within the first 30 frames has nothing to judge.
        if (counted == 0) return null;
        return new LevelRun(level, outcome, Stats.Of(sim), Stats.Of(simOnCore), Stats.Of(fix), Stats.Of(cpu), Stats.Of(gpu), Stats.Of(swap),
            Stats.Of(work), Stats.Of(frame), startMs, counted, over, extraSteps, buildMs, firstSecondMs, firstSecondSim, firstSecondOver,
            jitPlay, jitStart, gcsPlay);
    }

    /// <summary>
    /// Publishes the game and returns the path of its executable, or prints the reason and returns
    /// null, on which Run ends with 2.
    /// </summary>
    private static string? BuildExecutable()
    {
        var root = RepositoryRoot();
        if (root is null) { Console.Error.WriteLine("frames: cannot find the repository (Marrowlake.slnx) to build the game; give --exe PATH"); return null; }
        var project = Path.Combine(root, "src", "Marrowlake", "Marrowlake.csproj");
        // The build a player installs (ReadyToRun, this platform only), into a folder of this run's own, so
        // the executable timed is the one just built and no other.
        var into = Path.Combine(Path.GetTempPath(), $"marrowlake-frames-game-{Environment.ProcessId}");
        // Process ids come round again, so a folder of the same name may be left from an earlier
        // run.
        TryDelete(into);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", "-c", "Release", "--nologo", "-v", "q", "-o", into, project }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read during the build for the same reason as in Launch. The output is shown only on
        // failure, and the wait has no time limit.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"frames: building the game failed:\n{o.Result}{e.Result}");
            return null;
        }
        // The publish names the executable without an extension on the Unix-like systems where
        // xvfb-run exists.
        var host = Path.Combine(into, "Marrowlake");
        if (!File.Exists(host)) { Console.Error.WriteLine($"frames: the publish wrote no Marrowlake executable into {into}"); return null; }
        return host;
    }

    private static string? RepositoryRoot()
    {
        // Climbs from the benchmark's own binary folder, not the current directory, so the command
        // can be given from anywhere; Parent is null at the top, which ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Marrowlake.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>Reads "7", "41-50" or a comma list of those ("1,4,41-50").</summary>
    internal static bool TryLevels(string arg, SortedSet<int> into)
    {
        var parts = arg.Split(',');
        // Collected apart and merged only when every part is good, so a refused argument like
        // "1,4,x" leaves the caller's set as it was. An empty part, as in "1,,4", is refused too.
        var read = new SortedSet<int>();
        foreach (var part in parts)
            if (!TryLevelRange(part, read)) return false;
        into.UnionWith(read);
        return true;
    }

    private static bool TryLevelRange(string arg, SortedSet<int> into)
    {
        var m = LevelRange().Match(arg);
        if (!m.Success) return false;
        int a = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        // A single number is a range of one: "7" becomes 7 to 7.
        int b = m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : a;
        // Refuses level 0, a backward range such as "9-7" and anything above 50.
        if (a < 1 || b < a || b > 50) return false;
        for (int l = a; l <= b; l++) into.Add(l);
        return true;
    }

    [GeneratedRegex(@"^(\d{1,2})(?:-(\d{1,2}))?$")]
    private static partial Regex LevelRange();

    /// <summary>
    /// Takes the last matching line, trimmed, or null when the game printed none; Run prints the
    /// text as the row's outcome and searches it for a win.
    /// </summary>
    private static string? OutcomeOf(string stdout)
        => stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("level ", StringComparison.Ordinal)
                                                                      && (l.Contains(" won in ", StringComparison.Ordinal) || l.EndsWith(" lost", StringComparison.Ordinal) || l.Contains(" undecided ", StringComparison.Ordinal)));

    private static string? RendererOf(string stdout)
    {
        var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("frame-times: ", StringComparison.Ordinal) && l.Contains("renderer ", StringComparison.Ordinal));
        if (line is null) return null;
        int at = line.IndexOf("renderer ", StringComparison.Ordinal) + "renderer ".Length;
        // The name runs to the next semicolon, or to the end of the line if there is none:
        // "renderer ABC; more" gives "ABC".
        int end = line.IndexOf(';', at);
        return end < 0 ? line[at..] : line[at..end];
    }

    private static string? LastLine(string text) => text.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Length > 0);

    /// <summary>
    /// Looks for the file in each PATH folder, split at the Unix separator; empty entries are
    /// passed over. Only existence is tested, not whether it may be executed.
    /// </summary>
    private static bool OnPath(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    private static string LoadAverage()
    {
        // The first three fields are the averages over 1, 5 and 15 minutes. A system without /proc
        // raises a kind of IOException, so the report says "unknown" and goes on.
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>
    /// Removes a folder if it can. A file still in use or a denied permission is passed over so
    /// that clean-up does not end a benchmark, which means callers cannot count on the folder being
    /// gone.
    /// </summary>
    private static void TryDelete(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
