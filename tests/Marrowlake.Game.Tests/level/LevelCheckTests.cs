using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Level.Proof;
using Marrowlake.LevelCheck;

namespace Marrowlake.Game.Tests.Level;

/// <summary>The level checker run over a few levels, the way CI runs it over all of them.</summary>
public sealed class LevelCheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marrowlake-levelcheck", Guid.NewGuid().ToString("N"));

    public LevelCheckTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static (int Code, string Output, string Errors) Check(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Theory]
    // a crab walking right from x −4 on the floor's line, and where the spikes stand
    [InlineData("\"patrolLeft\": -7, \"patrolRight\": 2", "\"x\": 6, \"y\": -8", false)]
    [InlineData("\"patrolLeft\": -7, \"patrolRight\": 2, \"patrolRightPin\": \"gate\"", "\"x\": 6, \"y\": -8", true)]
    [InlineData("\"patrolLeft\": -7", "\"x\": 6, \"y\": -8", true)]
    [InlineData("\"patrolLeft\": -7, \"patrolRight\": 2, \"direction\": \"none\"", "\"x\": 6, \"y\": -8", false)]
    [InlineData("\"patrolLeft\": -7, \"patrolLeftPin\": \"gate\", \"patrolRight\": 2", "\"x\": -12, \"y\": -8", true)]
    [InlineData("\"patrolLeft\": -7, \"patrolRight\": 2, \"patrolRightPin\": \"gate\"", "\"x\": 6, \"y\": 2", false)]
    public void The_checker_lists_spikes_that_kill_when_an_enemy_can_walk_onto_them(string patrol, string spikesAt, bool kills)
    {
        var file = LevelFileReader.Parse("level_07.json", TestLevels.Json(7, $$"""
            , "enemies": [ { "kind": "crab", "x": -4, "y": -7, {{patrol}} } ],
              "spikes": [ { {{spikesAt}}, "width": 2 } ]
            """));
        Assert.Contains("spikes", Mechanisms.Of(file));
        Assert.Equal(kills, Mechanisms.Of(file).Contains("spikes that kill"));
    }

    [Fact]
    public void The_solutions_of_a_teaching_level_and_a_lava_level_win_with_three_stars_and_each_level_prints_its_row()
    {
        var (code, output, _) = Check("--levels", "1,7", "--trials", "3", "--jobs", "2");

        Assert.Equal(0, code);
        // level, pins, the solution's time and stars, trials tried out of all plans (a pin moved aside and back, pauses
        // of 0, 1 and 4 s), ..., the moves of the solution, its margin, its timing plays won, the verdict, the mechanisms.
        Assert.Matches(@"(?m)^\s+1\s+1\s+won in\s+\d+\.\d\d s\s+\*\*\*\s+3/5\s.*\s1\s+ok\s+11/11\s+-\s+ok\s+tap pin, water \(teaching\)$", output);
        Assert.Matches(@"(?m)^\s+7\s+2\s+won in\s+\d+\.\d\d s\s+\*\*\*\s+3/231\s.*\s2\s+ok lava 0/4\s+11/11\s+-\s+ok\s+tap pin, water, lava$", output);
        Assert.Matches(@"(?m)^\s+tap pin\s+2\s+1, 7$", output);
        Assert.Contains("2 level files checked", output);
        Assert.Contains("2 passed, 0 failed", output);
    }

    [Fact]
    public void A_level_that_cannot_be_lost_a_solution_that_does_not_win_and_a_malformed_file_each_fail_their_row_and_the_run()
    {
        // The test level's pool stands on an open floor; a lower water level makes its win certain.
        File.WriteAllText(Path.Combine(_dir, "level_07.json"), TestLevels.Json(7).Replace("\"waterLevel\": 20", "\"waterLevel\": 10"));
        File.WriteAllText(Path.Combine(_dir, "level_08.json"), TestLevels.Json(8).Replace("""{ "tap": "gate" }, { "wait": 3 }""", """{ "wait": 3 }"""));
        File.WriteAllText(Path.Combine(_dir, "level_09.json"), TestLevels.Json(9).Replace("\"length\"", "\"lenght\""));
        File.WriteAllText(Path.Combine(_dir, "notes.json"), "{}");

        var (code, output, _) = Check("--dir", _dir, "--trials", "4", "--seconds", "3");

        Assert.Equal(1, code);
        var rows = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        string After(string row) => rows[rows.FindIndex(l => l.StartsWith(row, StringComparison.Ordinal)) + 1];

        // Level 7 wins whatever is done, and nothing done loses it: past the teaching levels that fails.
        Assert.Matches(@"^\s+7\s+1\s+won in", rows.Single(l => l.StartsWith("    7 ", StringComparison.Ordinal)));
        Assert.Contains("it cannot be lost: none of the 4 other orders tried loses", After("    7 "));
        // Level 8's solution only waits: the pool stays held and the fish dry.
        Assert.Contains("the solution does not win: nothing was decided", After("    8 "));
        // Level 9 does not read: its row names the file, the field and the problem.
        Assert.Contains("level_09.json: pins[0].lenght: unknown field 'lenght'", After("    9 "));
        Assert.Contains("notes.json: not a level file", output);
        Assert.Contains("0 passed, 4 failed", output);
    }

    [Fact]
    public void A_solution_that_wins_with_no_water_to_spare_fails_its_margin()
    {
        // The test pool brings the fish some 26 drops: enough for 24, not for a fifth more (29).
        File.WriteAllText(Path.Combine(_dir, "level_07.json"), TestLevels.Json(7).Replace("\"waterLevel\": 20", "\"waterLevel\": 24"));

        var (code, output, _) = Check("--dir", _dir, "--trials", "0", "--seconds", "3");

        Assert.Equal(1, code);
        Assert.Matches(@"(?m)^\s+7\s+1\s+won in .*\s1\s+\d+/29\s", output);
        Assert.Contains("margin: with a fifth more water needed (29), the solution does not win", output);
    }

    [Fact]
    public void Past_the_first_ten_a_plain_play_a_lone_move_a_short_late_solution_and_a_quick_hard_one_each_fail_by_name()
    {
        // A second pin that holds nothing back: pulling both at once, or one after the other, wins as well as the solution.
        const string spare = """
            "pins": [ { "id": "gate", "kind": "tap", "x": 6, "y": 0, "length": 10 }, { "id": "spare", "kind": "tap", "x": -6, "y": 6, "length": 2 } ],
            """;
        string TwoPins(int level) => TestLevels.Json(level).Replace("""
            "pins": [ { "id": "gate", "kind": "tap", "x": 6, "y": 0, "length": 10 } ],
            """, spare).Replace("""{ "tap": "gate" }, { "wait": 3 }""", """{ "tap": "gate" }, { "wait": 2 }, { "tap": "spare" }, { "wait": 3 }""");
        File.WriteAllText(Path.Combine(_dir, "level_10.json"), TestLevels.Json(10));
        File.WriteAllText(Path.Combine(_dir, "level_12.json"), TestLevels.Json(12));
        File.WriteAllText(Path.Combine(_dir, "level_13.json"), TwoPins(13));
        File.WriteAllText(Path.Combine(_dir, "level_31.json"), TwoPins(31));
        File.WriteAllText(Path.Combine(_dir, "level_41.json"), TestLevels.Json(41));

        var (code, output, _) = Check("--dir", _dir, "--trials", "0", "--seconds", "3");

        Assert.Equal(1, code);
        var rows = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        List<string> FailuresOf(int level)
        {
            int at = rows.FindIndex(l => l.StartsWith($"{level,5} ", StringComparison.Ordinal));
            return rows.Skip(at + 1).TakeWhile(l => l.StartsWith("       - ", StringComparison.Ordinal)).ToList();
        }
        // Level 10 still teaches: its one move is no fault. (The five share one floor, so each fails its layout too.)
        Assert.Matches(@"^\s+10\s.*\s1\s+ok\s+\d+/\d+\s+-\s", rows.Single(l => l.StartsWith("   10 ", StringComparison.Ordinal)));
        Assert.All(FailuresOf(10), f => Assert.StartsWith("       - layout: ", f));
        Assert.Contains(FailuresOf(12), f => f.Contains("moves: the solution is a single move; from level 11 on a level takes at least two"));
        Assert.Contains(FailuresOf(13), f => f.Contains("fair: pulling every pin at once wins it"));
        Assert.Contains(FailuresOf(13), f => f.Contains("fair: pulling each pin once in file order (the same moves as from bottom to top) wins it"));
        Assert.DoesNotContain(FailuresOf(13), f => f.Contains("moves:"));
        Assert.Contains(FailuresOf(31), f => f.Contains("moves: the solution takes 2 moves; from level 31 on a level takes at least three"));
        Assert.Contains(FailuresOf(41), f => f.Contains("mastery: the solution wins in") && f.Contains("under half the three-star time (7.5 of 15 s)"));
        Assert.DoesNotContain(FailuresOf(31), f => f.Contains("mastery:"));
    }

    [Fact]
    public void A_level_on_another_levels_walls_mirrored_and_shifted_is_a_copy_and_a_folder_level_is_held_against_the_games_own()
    {
        static LevelFile Read(int level, string walls) => LevelFileReader.Parse(LevelFileReader.FileNameOf(level),
            TestLevels.Json(level).Replace("""[ { "points": [[-8, -9], [8, -9], [8, -8], [-8, -8]] } ]""", walls));
        // A bowl with a high left side and a shelf; its mirror image one unit up and one and a half to the right, and itself four units up.
        var bowl = Read(12, """[ { "points": [[-10, -9], [6, -9], [6, -4], [5, -4], [5, -8], [-9, -8], [-9, 2], [-10, 2]] }, { "points": [[-3, 4], [2, 4], [2, 5], [-3, 5]] } ]""");
        var mirrored = Read(13, """[ { "points": [[11.5, -8], [-4.5, -8], [-4.5, -3], [-3.5, -3], [-3.5, -7], [10.5, -7], [10.5, 3], [11.5, 3]] }, { "points": [[4.5, 5], [-0.5, 5], [-0.5, 6], [4.5, 6]] } ]""");
        var farOff = Read(14, """[ { "points": [[-10, -5], [6, -5], [6, 0], [5, 0], [5, -4], [-9, -4], [-9, 6], [-10, 6]] }, { "points": [[-3, 8], [2, 8], [2, 9], [-3, 9]] } ]""");
        var other = Read(15, """[ { "points": [[-14, 0], [-2, -6], [-2, -5], [-14, 1]] }, { "points": [[4, -9], [14, -9], [14, -8], [4, -8]] } ]""");

        var copies = LayoutMatch.CopiesOf(bowl, [mirrored, farOff, other, bowl]);

        var copy = Assert.Single(copies);
        Assert.Equal((12, 13, true), (copy.Level, copy.Other, copy.Mirrored));
        Assert.Equal((1.5f, 1f), (copy.ShiftX, copy.ShiftY));
        Assert.True(copy.Overlap > 0.95, $"overlap {copy.Overlap}");
        // The failure points at the wall that does the copying: the bowl, not the shelf, wherever it stands in the file.
        Assert.Equal(0, LayoutMatch.MostCopiedWall(bowl, copy, LayoutMatch.Of(mirrored)));
        var shelfFirst = new LevelFile { Level = bowl.Level, Theme = bowl.Theme, LevelScore = bowl.LevelScore, Fish = bowl.Fish, Solution = bowl.Solution, Walls = [bowl.Walls[1], bowl.Walls[0]] };
        Assert.Equal(1, LayoutMatch.MostCopiedWall(shelfFirst, copy, LayoutMatch.Of(mirrored)));

        // The game's level 2 handed in again as level 14 of a folder: both are named.
        string two = EmbeddedLevelSource.Game.Read("level_02.json")!;
        File.WriteAllText(Path.Combine(_dir, "level_14.json"), System.Text.RegularExpressions.Regex.Replace(two, @"""level"":\s*2,", @"""level"": 14,"));
        var (_, output, _) = Check("--dir", _dir, "--trials", "0", "--seconds", "3");
        Assert.Contains("layout: levels 2 and 14 share one wall layout: 100 % of their walls overlap as they stand", output);
    }

    [Fact]
    public void A_contact_sheet_shows_a_tall_field_whole_and_a_row_of_short_fields_no_taller_than_they_are()
    {
        static TrialPictures Solid(int height)
        {
            var image = new Marrowlake.Engine.Rendering.PixelImage(540, height);
            for (int i = 0; i < image.Rgba.Length; i += 4) (image.Rgba[i], image.Rgba[i + 3]) = (255, 255);
            return new TrialPictures { AtRest = image, AtEnd = image, Field = new SkiaSharp.SKRectI(0, 0, 540, height) };
        }
        // Levels 1 and 2 share the first row (2 is a 44-high field), level 3 is alone in the second.
        var files = Thumbnails.SaveSheets(_dir, [(1, Solid(322), "1"), (2, Solid(710), "2"), (3, Solid(322), "3")]);

        using var sheet = SkiaSharp.SKBitmap.Decode(Assert.Single(files));
        // Gap 6, a label of 18 and a gap under each row; the tall row 355 high at half size, the short one 161.
        Assert.Equal(6 + (18 + 355 + 6) + (18 + 161 + 6), sheet.Height);
        int tallCellLeft = 6 + 2 * 270 + 3 * 6;
        Assert.Equal(255, sheet.GetPixel(tallCellLeft + 100, 6 + 18 + 353).Red);
        Assert.Equal(255, sheet.GetPixel(6 + 100, 6 + 18 + 355 + 6 + 18 + 159).Red);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Shifted_moves_keep_their_order_and_stay_within_the_shift_of_their_time(int seed)
    {
        SolutionStep[] solution =
        [
            new() { Tap = "a" }, new() { Wait = 0.2f }, new() { Tap = "b" }, new() { Wait = 2 },
            new() { Drag = "c", To = 3 }, new() { Tap = "d" }, new() { Wait = 5 },
        ];
        static List<(string Move, float At)> Timeline(IEnumerable<SolutionStep> steps)
        {
            float t = 0;
            var list = new List<(string, float)>();
            foreach (var s in steps)
            {
                if (s.Wait is { } w) { Assert.True(w >= 0); t += w; }
                else list.Add((s.Tap ?? s.Drag!, t));
            }
            return list;
        }

        var shifted = SolutionVariants.Shifted(solution, new Random(seed), 0.4f);

        var before = Timeline(solution);
        var after = Timeline(shifted);
        Assert.Equal(before.Select(m => m.Move), after.Select(m => m.Move));
        Assert.All(before.Zip(after), p => Assert.InRange(p.Second.At - p.First.At, -0.4001f, 0.4001f));
        Assert.True(after[0].At >= 0);
        Assert.Contains(before.Zip(after), p => p.First.At != p.Second.At);
        Assert.Equal(5, shifted[^1].Wait);
    }

    [Fact]
    public void A_level_with_no_file_fails_the_games_own_run_but_is_only_listed_for_a_folder()
    {
        File.WriteAllText(Path.Combine(_dir, "level_07.json"), TestLevels.Json(7));
        var source = new FolderLevelSource(_dir);

        var strict = LevelChecker.ReadRows(source, new CheckOptions(), out var none, requireAll: true);
        Assert.Empty(none);
        Assert.Equal(50, strict.Count);
        Assert.Equal(49, strict.Count(r => r.Failures.Any(f => f.Message == "the game has no file for this level")));
        Assert.Equal(Enumerable.Range(1, 50), strict.Select(r => r.Level!.Value));

        var listed = LevelChecker.ReadRows(source, new CheckOptions(), out var missing);
        Assert.Single(listed);
        Assert.Equal(49, missing.Count);
    }

    [Theory]
    [InlineData("--levels 3-1", "--levels: '3-1' runs backwards")]
    [InlineData("--levels 1,x", "--levels: 'x' in '1,x' is not a level number")]
    [InlineData("--trials -2", "--trials: '-2' is not a whole number")]
    [InlineData("--jobs", "--jobs needs a value")]
    [InlineData("--fast", "unknown option '--fast'")]
    public void A_bad_command_line_says_what_is_wrong_and_exits_2(string args, string message)
    {
        var (code, output, errors) = Check(args.Split(' '));

        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        Assert.Empty(output);
    }
}
