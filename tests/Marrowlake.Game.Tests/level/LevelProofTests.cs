using Marrowlake.Game.Core;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Level.Proof;
using Marrowlake.LevelCheck;

namespace Marrowlake.Game.Tests.Level;

/// <summary>The level check as the editor runs it on a level's text, and as the LevelCheck tool runs it on a file.</summary>
public sealed class LevelProofTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marrowlake-proof", Guid.NewGuid().ToString("N"));

    public LevelProofTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static readonly ProofOptions Quick = new() { Trials = 3, SettleSeconds = 3, Threads = 2 };

    /// <summary>A second pin that holds nothing back: pulling both at once, or one after the other, wins as well as the solution.</summary>
    private static string TwoPins(int level) => TestLevels.Json(level).Replace("""
        "pins": [ { "id": "gate", "kind": "tap", "x": 6, "y": 0, "length": 10 } ],
        """, """
        "pins": [ { "id": "gate", "kind": "tap", "x": 6, "y": 0, "length": 10 }, { "id": "spare", "kind": "tap", "x": -6, "y": 6, "length": 2 } ],
        """).Replace("""{ "tap": "gate" }, { "wait": 3 }""", """{ "tap": "gate" }, { "wait": 2 }, { "tap": "spare" }, { "wait": 3 }""");

    /// <summary>Reports as it is told, on the worker's own thread, so a test can act at an exact trial.</summary>
    private sealed class Recorder(Action<ProofProgress>? then = null) : IProgress<ProofProgress>
    {
        public readonly List<ProofProgress> Seen = new();
        public void Report(ProofProgress value)
        {
            lock (Seen) Seen.Add(value);
            then?.Invoke(value);
        }
    }

    [Fact]
    public void A_small_made_level_passes_with_its_solution_margin_and_timing_and_reports_every_trial()
    {
        var progress = new Recorder();

        var verdict = LevelProof.Check("pool.json", TestLevels.Json(1), Quick, progress, CancellationToken.None);

        Assert.True(verdict.Passed, string.Join("; ", verdict.Failures));
        Assert.False(verdict.Cancelled);
        Assert.Equal((TrialEnd.Won, 3, true), (verdict.SolutionEnd, verdict.SolutionStars, verdict.MarginHeld));
        Assert.True(verdict.TimingPlayed > 0);
        Assert.Equal(verdict.TimingPlayed, verdict.TimingWon);
        Assert.Equal(3, verdict.Tried);
        // One report before the first trial, then one as each ends: the solution, the search and every probe.
        int total = 1 + 3 + verdict.Row.Probes.Count;
        Assert.Equal(new ProofProgress(0, total, "start"), progress.Seen[0]);
        Assert.Equal(Enumerable.Range(0, total + 1), progress.Seen.Select(p => p.Done).Order());
        // Level 1 teaches: no plain play is held against it.
        Assert.Equal(["margin", "search", "solution", "start", "timing"], progress.Seen.Select(p => p.Stage).Distinct().Order());
    }

    [Fact]
    public async Task A_check_runs_beside_the_running_game_which_plays_on_and_stays_current()
    {
        using var game = HeadlessGame.Start();
        game.Host.DrawsFrames = false;

        // As the editor runs it: off the game's thread, the game stepping on meanwhile.
        var check = Task.Run(() => LevelProof.Check("pool.json", TestLevels.Json(1), Quick with { Trials = 0 }, null, CancellationToken.None));
        long frames = 0;
        while (!check.IsCompleted) { game.Host.Step(); frames++; }
        // Done already: the test goes on on the game's thread.
        var verdict = await check;

        Assert.True(verdict.Passed, string.Join("; ", verdict.Failures));
        Assert.Same(game.App, Marrowlake.Engine.Hosting.App.CurrentOrNull);
        Assert.True(frames > 0);
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));

        // Run on the game's own thread, it hands the thread back with the game current.
        Assert.True(LevelProof.Check("pool.json", TestLevels.Json(1), Quick with { Trials = 0, Threads = 1 }, null, CancellationToken.None).Passed);
        Assert.Same(game.App, Marrowlake.Engine.Hosting.App.CurrentOrNull);
        game.Host.Step();
    }

    [Fact]
    public void A_made_level_won_by_pulling_every_pin_fails_fairness_by_the_order_and_points_at_the_pin_whose_pull_wins()
    {
        var verdict = LevelProof.Check("two-pins.json", TwoPins(13), Quick, null, CancellationToken.None);

        Assert.False(verdict.Passed);
        Assert.Contains("pulling every pin at once", verdict.WinningPlainOrders);
        var fair = verdict.Failures.Where(f => f.Rule == "fair").ToList();
        Assert.Contains(fair, f => f.Message.StartsWith("fair: pulling every pin at once wins it", StringComparison.Ordinal));
        // The search found that the gate's pull alone wins: that is the pin each plain win is pinned on.
        Assert.All(fair, f => Assert.Equal(new PieceRef("pins", 0), f.Piece));
    }

    [Theory]
    // Two pins, and a solution of [tap gate, wait 2, tap spare, wait 3]. A late start puts a wait before it all, so
    // its step 2 is the wait after the solution's step 0 and its step 3 the solution's step 2; a play at another frame
    // rate plays the solution's own steps, 4 being past the last.
    [InlineData("1 s late", 0, "timing", "solution", 0)]
    [InlineData("1 s late", 2, "timing", "solution", 0)]
    [InlineData("1 s late", 3, "timing", "solution", 2)]
    [InlineData("30 fps", 4, "timing", "solution", 2)]
    // With no search to tell which pull wins alone, a plain win is pinned on the pin pulled last before it:
    // [tap spare, wait 1, tap gate] won during its first step, [tap gate, tap spare] during its second.
    [InlineData("reverse", 0, "fair", "pins", 1)]
    [InlineData("at once", 1, "fair", "pins", 1)]
    [InlineData("reverse", 2, "fair", "pins", 0)]
    public void A_late_play_or_a_plain_win_points_at_the_move_or_the_pin_it_had_come_to(string probe, int stepAtEnd, string rule, string list, int index)
    {
        var row = LevelProof.ReadRow("two-pins.json", TwoPins(13));
        row.Solution = new TrialResult(TrialEnd.Won, 9, 12, []);
        row.Probes = SolutionVariants.All(row.File!);
        row.ProbeResults = row.Probes.Select(p =>
        {
            bool named = p.Name == probe || p.Name.StartsWith(probe + " = ", StringComparison.Ordinal);
            // Every other play as a sound level's: the solution's variants win, the plain plays do not.
            var end = named ? (p.Kind == ProbeKind.Plain ? TrialEnd.Won : TrialEnd.LostToLava) : p.Kind == ProbeKind.Plain ? TrialEnd.Open : TrialEnd.Won;
            return (TrialResult?)new TrialResult(end, 5, 8, []) { StepAtEnd = named ? stepAtEnd : -1 };
        }).ToArray();

        LevelProof.Judge(row);

        var failure = Assert.Single(row.Failures);
        Assert.Equal((rule, new PieceRef(list, index)), (failure.Rule, failure.Piece));
    }

    [Theory]
    // A misspelt field of the second pin, a fish at a word, and no JSON at all.
    [InlineData("\"length\": 2 }", "\"lenght\": 2 }", "pins[1].lenght: unknown field 'lenght'", "pins", 1)]
    [InlineData("\"fish\": { \"x\": 0,", "\"fish\": { \"x\": \"middle\",", "fish.x:", "fish", 0)]
    [InlineData("\"level\": 13,", "\"level\": 13,,", "", null, 0)]
    public void A_text_that_does_not_read_fails_with_the_readers_messages_pointing_at_the_piece(string from, string to, string message, string? list, int index)
    {
        var progress = new Recorder();

        var verdict = LevelProof.Check("/somewhere/mine.json", TwoPins(13).Replace(from, to), Quick, progress, CancellationToken.None);

        Assert.False(verdict.Passed);
        Assert.False(verdict.Cancelled);
        Assert.Null(verdict.Solution);
        Assert.Empty(progress.Seen);
        Assert.NotEmpty(verdict.Failures);
        Assert.All(verdict.Failures, f => Assert.Equal("file", f.Rule));
        Assert.All(verdict.Failures, f => Assert.Matches(@"\(line \d+\)$", f.Message));
        var failure = verdict.Failures.First(f => f.Message.Contains(message, StringComparison.Ordinal));
        Assert.Equal(list is null ? null : new PieceRef(list, index), failure.Piece);
    }

    [Theory]
    // The game's level 2 under its own name stands in for it; under a made level's name it copies it, and so it
    // does when a player's own file is named like the game's (the editor checks every level as a made one).
    [InlineData("level_02.json", false, null)]
    [InlineData("mine.json", false, "layout: mine.json and level 2 share one wall layout: 100 % of their walls overlap as they stand")]
    [InlineData("level_02.json", true, "layout: level_02.json and level 2 share one wall layout: 100 % of their walls overlap as they stand")]
    public void A_made_level_on_one_of_the_games_layouts_fails_as_a_copy_pointing_at_a_wall(string fileName, bool made, string? failure)
    {
        var row = LevelProof.ReadRow(fileName, EmbeddedLevelSource.Game.Read("level_02.json")!);
        var game = LevelProof.ReadLevels(EmbeddedLevelSource.Game).Select(l => LayoutMatch.Of(l.File)).ToList();

        LevelProof.CompareLayouts([row], game, made);
        LevelProof.Judge(row);

        var layout = row.Failures.Where(f => f.Rule == "layout").ToList();
        if (failure is null)
        {
            Assert.Empty(layout);
            return;
        }
        var copy = Assert.Single(layout);
        Assert.Equal(failure, copy.Message);
        Assert.Equal("walls", copy.Piece?.List);
        Assert.InRange(copy.Piece!.Index, 0, row.File!.Walls.Count - 1);
    }

    [Fact]
    public void A_check_cancelled_mid_way_stops_its_running_games_and_is_not_a_pass()
    {
        using var cancel = new CancellationTokenSource();
        int doneAtCancel = -1;
        var progress = new Recorder(p =>
        {
            if (p.Done != 4) return;
            doneAtCancel = p.Done;
            cancel.Cancel();
        });

        var verdict = LevelProof.Check("two-pins.json", TwoPins(13), Quick with { Trials = 64 }, progress, cancel.Token);

        Assert.True(verdict.Cancelled);
        Assert.False(verdict.Passed);
        int total = progress.Seen[0].Total;
        int done = progress.Seen.Max(p => p.Done);
        // The games running when it was cancelled end at their next frame without a result: none finishes after it
        // but one that was already reporting on the other thread.
        Assert.Equal(4, doneAtCancel);
        Assert.InRange(done, 4, 4 + Quick.Threads - 1);
        Assert.True(done < total / 2, $"{done} of {total} trials played");
    }

    [Fact]
    public void The_tools_file_option_prints_the_very_verdict_the_editors_check_gives()
    {
        string path = Path.Combine(_dir, "two-pins.json");
        File.WriteAllText(path, TwoPins(13));
        var output = new StringWriter();

        int code = Program.Run(["--file", path, "--trials", "3", "--seconds", "3", "--jobs", "2"], output, new StringWriter());

        var verdict = LevelProof.Check(path, File.ReadAllText(path), Quick, null, CancellationToken.None);
        var row = new StringWriter();
        new TablePrinter(row, new CheckOptions()).Row(verdict.Row);
        Assert.Equal(1, code);
        Assert.Contains($"1 level file from {path};", output.ToString());
        // The row and every failure under it, to the letter, and the same count at the end.
        Assert.Contains(row.ToString(), output.ToString());
        Assert.Contains("       - fair: pulling every pin at once wins it", row.ToString());
        Assert.Contains("1 level file checked", output.ToString());
        Assert.Contains("0 passed, 1 failed", output.ToString());
    }
}
