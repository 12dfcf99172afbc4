/*
 * Checks that level files are read into levels and that faulty ones are refused with the file,
 * field, problem and line. The shipped files are parsed as they are; most faulty ones are made by
 * swapping a piece of text in the small level from TestLevels.Json and parsing the result. Parse
 * throws a LevelFileException holding the problems, while TryParse hands the error back. The last
 * two tests turn to the scene side: a refused file must not stop other levels, and each level
 * scene name must be marked on the builder.
 */
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Level;

public sealed class LevelFileTests
{
    /// <summary>
    /// The cases come from the embedded file names, so a level added to the game is tested without
    /// a change here. The level writer's tests draw on the same list.
    /// </summary>
    public static TheoryData<string> GameLevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var name in EmbeddedLevelSource.Game.FileNames) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(GameLevelFiles))]
    public void Every_level_file_of_the_game_reads(string fileName)
    {
        // Parse throws on a refused file, so reaching the asserts already means that it was read.
        // The number inside the file must also agree with the one in its name.
        var level = LevelFileReader.Parse(fileName, EmbeddedLevelSource.Game.Read(fileName)!);
        Assert.Equal(LevelFileReader.LevelNumberOf(fileName), level.Level);
        Assert.NotEmpty(level.Solution);
    }

    /// <summary>
    /// The theory above only sees files that exist, so a missing level among the first six would
    /// pass unnoticed there.
    /// </summary>
    [Fact]
    public void The_game_ships_its_first_levels()
    {
        for (int n = 1; n <= 6; n++) Assert.NotNull(LevelLibrary.Get(EmbeddedLevelSource.Game, n));
    }

    [Fact]
    public void The_worked_example_of_the_format_guide_reads()
    {
        var guide = typeof(LevelFile).Assembly.GetManifestResourceStream("content/levels/README.md");
        Assert.NotNull(guide);
        var text = new StreamReader(guide!).ReadToEnd();
        // The opening fence with its json tag is 7 characters long. The search for the closing
        // fence starts after them, as it would otherwise find the opening one again. The example
        // is parsed under the name level_07.json, so it has to declare level 7.
        int start = text.IndexOf("```json", StringComparison.Ordinal);
        int end = text.IndexOf("```", start + 7, StringComparison.Ordinal);
        var example = text[(start + 7)..end];
        var level = LevelFileReader.Parse("level_07.json", example);
        Assert.Equal(7, level.Level);
    }

    /// <summary>
    /// The columns are the text to find, its replacement, the field blamed and part of the problem.
    /// A problem of the whole file, such as broken JSON or a missing required field, is filed under
    /// (file). In the last row the old list is renamed to sinks, which keeps the JSON well formed
    /// while solution becomes an object.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles() => new()
    {
        // what changes, the field named, words of the problem
        { "\"levelScore\": 40", "\"levelScore\": 40, \"colour\": \"red\"", "colour", "unknown field 'colour'" },
        { "\"length\": 10", "\"length\": 10, \"lenght\": 11", "pins[0].lenght", "unknown field 'lenght'" },
        { "\"levelScore\": 40", "\"levelScore\": \"forty\"", "levelScore", "expected a whole number" },
        { "\"levelScore\": 40", "\"levelScore\": 40, \"levelScore\": 50", "levelScore", "given twice" },
        { "\"theme\": \"reef\"", "\"theme\": \"moon\"", "theme", "'moon' is not one of" },
        { "\"kind\": \"tap\"", "\"kind\": \"slide\"", "pins[0].kind", "'slide' is not one of" },
        { "\"length\": 10", "\"length\": -2", "pins[0].length", "above 0" },
        { "\"tap\": \"gate\"", "\"tap\": \"door\"", "solution[0].tap", "no pin has the id 'door'" },
        { "\"x\": 0, \"y\": -6", "\"x\": 30, \"y\": -6", "fish", "outside the play field" },
        { "\"level\": 1,", "\"level\": 2,", "level", "named for level 1" },
        { "\"count\": 44", "\"count\": 0", "liquids[0].count", "from 1 to 3000" },
        { "[[-8, -9], [8, -9], [8, -8], [-8, -8]]", "[[-8, -9], [8, -8], [8, -9], [-6, -7]]", "walls[0].points", "crosses itself" },
        { "\"waterLevel\": 20", "\"waterLevel\": 20, \"isDragPinLevel\": true", "fish.ridesPin", "isDragPinLevel is true" },
        { "{ \"tap\": \"gate\" }", "{ \"tap\": \"gate\", \"wait\": 1 }", "solution[0]", "exactly one of" },
        { "\"levelScore\": 40,", "\"levelScore\": 40,,", "(file)", "not valid JSON" },
        { "\"theme\": \"reef\", ", "", "(file)", "missing required field 'theme'" },
        { "\"waterLevel\": 20", "\"waterLevel\": 20, \"field\": { \"width\": 50 }", "field.width", "33.5 or from 20 to 40" },
        { "\"waterLevel\": 20", "\"waterLevel\": 20, \"field\": { \"height\": 19 }", "field.height", "from 20 to 48" },
        { "\"waterLevel\": 20", "\"waterLevel\": 20, \"field\": { \"heigth\": 30 }", "field.heigth", "unknown field 'heigth'" },
        { "\"x\": 0, \"y\": -6", "\"x\": 0, \"y\": -16", "fish", "(x −16.75 to 16.75, y −10 to 10)" },
        { "\"levelScore\": 40", "\"levelScore\": null", "levelScore", "may not be null" },
        { "\"fish\": { \"x\": 0, \"y\": -6 }", "\"fish\": [0, -6]", "fish", "expected an object" },
        { "\"solution\": [", "\"solution\": { \"steps\": [] }, \"sinks\": [", "solution", "expected a list" },
    };

    /// <summary>Each kind of the format with a word it does not have, and where the file says it.</summary>
    public static TheoryData<string, string, string, string, int> WrongWords() => new()
    {
        // what changes, the field named, the problem, its line
        { "\"theme\": \"reef\"", "\"theme\": \"Reef\"", "theme", "'Reef' is not one of shallows, kelp, reef, cave, wreck, trench, vents, swamp, ice, lair", 2 },
        { "\"kind\": \"tap\"", "\"kind\": 0", "pins[0].kind", "expected one of tap, swing, drag, freeDrag, in quotes", 5 },
        { "\"length\": 10", "\"length\": 10, \"axis\": \"z\"", "pins[0].axis", "'z' is not one of x, y", 5 },
        { "{ \"points\"", "{ \"material\": \"wood\", \"points\"", "walls[0].material", "'wood' is not one of stone, glass", 4 },
        { "\"kind\": \"water\"", "\"kind\": \"oil\"", "liquids[0].kind", "'oil' is not one of water, gas, lava, toxic", 6 },
        { "\"waterLevel\": 20", "\"waterLevel\": 20, \"rocks\": [{ \"x\": 0, \"y\": 0, \"size\": \"huge\" }]", "rocks[0].size", "'huge' is not one of small, large, round", 2 },
        { "\"waterLevel\": 20", "\"waterLevel\": 20, \"enemies\": [{ \"kind\": \"shark\", \"x\": 0, \"y\": 0 }]", "enemies[0].kind", "'shark' is not one of crab, piranha, boss", 2 },
        { "\"waterLevel\": 20", "\"waterLevel\": 20, \"enemies\": [{ \"kind\": \"crab\", \"x\": 0, \"y\": 0, \"direction\": \"up\" }]", "enemies[0].direction", "'up' is not one of left, right, none", 2 },
        { "\"waterLevel\": 20", "\"waterLevel\": 20, \"hoses\": [{ \"x\": 0, \"y\": 0, \"kind\": \"mud\" }]", "hoses[0].kind", "'mud' is not one of water, gas, lava, toxic", 2 },
        { "\"waterLevel\": 20", "\"waterLevel\": 20, \"generators\": [{ \"x\": 0, \"y\": 0, \"count\": 5, \"state\": \"steam\" }]", "generators[0].state", "'steam' is not one of water, gas, lava, none", 2 },
    };

    /// <summary>
    /// Stricter than the test of malformed files: there must be exactly one problem, and its whole
    /// text is compared. The replacements hold no line break, so the expected line is the one where
    /// the replaced text stands in the unchanged level, for example 5 for the pin and 6 for the
    /// liquid.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongWords))]
    public void A_word_the_format_does_not_have_is_one_problem_with_the_words_it_has_and_its_line(string find, string replace, string field, string problem, int line)
    {
        var json = TestLevels.Json(1);
        // Replace returns the text unchanged when it finds nothing. This check makes a changed
        // test level fail here, and not as a puzzling missing exception.
        Assert.Contains(find, json);
        var ex = Assert.Throws<LevelFileException>(() => LevelFileReader.Parse("level_01.json", json.Replace(find, replace)));
        Assert.Equal($"level_01.json: {field}: {problem} (line {line})", Assert.Single(ex.Problems).ToString());
    }

    [Fact]
    public void Every_fault_of_a_file_is_told_at_once_each_on_its_own_line()
    {
        var json = TestLevels.Json(1)
            .Replace("\"kind\": \"tap\"", "\"kind\": \"tapp\"")
            .Replace("\"count\": 44", "\"count\": 4.5")
            .Replace("\"waterLevel\": 20", "\"waterLevel\": 20, \"colour\": \"red\"");
        var ex = Assert.Throws<LevelFileException>(() => LevelFileReader.Parse("level_01.json", json));
        Assert.Equal(
            [
                "level_01.json: colour: unknown field 'colour' (line 2)",
                "level_01.json: pins[0].kind: 'tapp' is not one of tap, swing, drag, freeDrag (line 5)",
                "level_01.json: liquids[0].count: expected a whole number (line 6)",
            ],
            ex.Problems.Select(p => p.ToString()));
        Assert.Equal(string.Join(Environment.NewLine, ex.Problems), ex.Message);
    }

    /// <summary>
    /// These files are valid JSON with the right types and fail only on meaning, yet the line must
    /// still be known. In the last message the range is written with a typographic minus and the
    /// fish's own position with a plain hyphen, so the two are not interchangeable in the expected
    /// text.
    /// </summary>
    [Theory]
    [InlineData("\"length\": 10", "\"length\": -2", "level_01.json: pins[0].length: must be a number above 0 (line 5)")]
    [InlineData("\"tap\": \"gate\"", "\"tap\": \"door\"", "level_01.json: solution[0].tap: no pin has the id 'door' (line 7)")]
    [InlineData("\"x\": 0, \"y\": -6", "\"x\": 0, \"y\": -16", "level_01.json: fish: (0, -16) lies outside the play field (x −16.75 to 16.75, y −10 to 10) (line 3)")]
    public void A_value_that_reads_but_makes_no_sense_is_told_with_its_line(string find, string replace, string message)
    {
        var ex = Assert.Throws<LevelFileException>(() => LevelFileReader.Parse("level_01.json", TestLevels.Json(1).Replace(find, replace)));
        Assert.Equal(message, ex.Problems[0].ToString());
    }

    /// <summary>
    /// The y range is half the height on either side of zero: height 30 gives 15, so -14.5 reads
    /// and -15.5 does not; height 44 gives 22, so 21.5 reads and 22.5 does not.
    /// </summary>
    [Theory]
    [InlineData(30, -14.5f, true)]
    [InlineData(30, -15.5f, false)]
    [InlineData(44, 21.5f, true)]
    [InlineData(44, 22.5f, false)]
    public void A_level_with_its_own_field_places_its_pieces_inside_that_field(float height, float fishY, bool reads)
    {
        // The fish's y has a fraction and is formatted with the invariant culture, because a
        // decimal comma would break the JSON. The heights used are whole numbers and need no such
        // care.
        var json = TestLevels.Json(1, $", \"field\": {{ \"width\": 33.5, \"height\": {height} }}")
            .Replace("\"x\": 0, \"y\": -6", $"\"x\": 0, \"y\": {fishY.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        bool ok = LevelFileReader.TryParse("level_01.json", json, out var level, out var error);
        // The error text is passed as the assert's message, so an unexpected refusal says what was
        // wrong.
        Assert.True(ok == reads, error?.Message);
        if (ok) Assert.Equal(new System.Numerics.Vector2(33.5f, height), level!.FieldSize);
        else Assert.Contains($"y −{height / 2} to {height / 2}", error!.Problems[0].Problem);
    }

    /// <summary>
    /// The rows cover a pin that does not exist, a pin of a kind that cannot carry an end, a pin
    /// named for an end the enemy does not have, and a value of the wrong type.
    /// </summary>
    [Theory]
    // the enemy's patrol, the field named, words of the problem
    [InlineData("\"patrolRight\": 3, \"patrolRightPin\": \"door\"", "enemies[0].patrolRightPin", "no pin has the id 'door'")]
    [InlineData("\"patrolLeft\": -7, \"patrolLeftPin\": \"raft\"", "enemies[0].patrolLeftPin", "pin 'raft' is a freeDrag pin; a patrol end rides a tap, swing or drag pin")]
    [InlineData("\"patrolLeftPin\": \"gate\"", "enemies[0].patrolLeftPin", "names pin 'gate' but the enemy has no patrolLeft")]
    [InlineData("\"patrolRight\": 3, \"patrolRightPin\": 4", "enemies[0].patrolRightPin", "expected a text in quotes")]
    public void A_patrol_end_on_a_pin_names_a_pin_that_can_carry_it(string patrol, string field, string problem)
    {
        // With two dollar signs only the doubled braces are filled in, so the single ones stay
        // JSON. The Replace puts a freeDrag pin called raft before the gate, which gives the
        // second row a real pin of the wrong kind to name.
        var json = TestLevels.Json(1, $$"""
            , "enemies": [ { "kind": "crab", "x": -4, "y": -7, {{patrol}} } ]
            """).Replace("""{ "id": "gate",""", """{ "id": "raft", "kind": "freeDrag", "x": -12, "y": 5, "length": 2, "minX": -14, "maxX": -10, "minY": 4, "maxY": 6 }, { "id": "gate",""");
        var ex = Assert.Throws<LevelFileException>(() => LevelFileReader.Parse("level_01.json", json));
        Assert.Equal(field, ex.Problems[0].Field);
        Assert.Contains(problem, ex.Problems[0].Problem);

        // The same end on the tap pin reads.
        var fine = TestLevels.Json(1, """
            , "enemies": [ { "kind": "crab", "x": -4, "y": -7, "patrolLeft": -7, "patrolRight": 3, "patrolRightPin": "gate" } ]
            """);
        // The counterpart to the refusals: a tap pin is accepted and its id is kept on the enemy,
        // so the rows above do not fail merely because an enemy was added.
        Assert.Equal("gate", LevelFileReader.Parse("level_01.json", fine).Enemies[0].PatrolRightPin);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_malformed_file_is_refused_naming_the_file_the_field_and_the_problem(string find, string replace, string field, string problem)
    {
        var json = TestLevels.Json(1);
        Assert.Contains(find, json);
        var broken = json.Replace(find, replace);
        var ex = Assert.Throws<LevelFileException>(() => LevelFileReader.Parse("level_01.json", broken));
        // Only the first problem is checked, so a replacement may cause further ones. The
        // exception's message must open with that same problem.
        var first = ex.Problems[0];
        Assert.Equal("level_01.json", first.File);
        Assert.Equal(field, first.Field);
        Assert.Contains(problem, first.Problem);
        Assert.StartsWith($"level_01.json: {field}: ", ex.Message);
    }

    [Fact]
    public void A_refused_level_is_logged_and_left_out_while_the_others_play()
    {
        // The second file differs only in the case of one letter, which shows that field names are
        // matched by case. Strict is off so that the world can be entered with a refused file
        // among its levels.
        using var world = new LevelSceneWorld(new MemoryLevelSource()
            .Add("level_01.json", TestLevels.Json(1))
            .Add("level_02.json", TestLevels.Json(2).Replace("\"levelScore\"", "\"levelscore\"")), strict: false);
        var gm = world.Enter();
        // Levels are held from index 0, so level 2 belongs at index 1. Its place stays null and is
        // not closed up, which keeps later levels at their own index.
        Assert.NotNull(gm.myLevels[0]);
        Assert.Null(gm.myLevels[1]);
        Assert.True(world.Game.Log.Contains("level_02.json: levelscore: unknown field 'levelscore'"));
    }

    [Fact]
    public void Every_level_scene_name_is_marked_for_the_level_scene_builder()
    {
        var marked = typeof(LevelScene).GetMethod(nameof(LevelScene.Build))!
            .GetCustomAttributes(typeof(Marrowlake.Game.Core.GameSceneAttribute), false).Cast<Marrowlake.Game.Core.GameSceneAttribute>().Select(a => a.Name);
        // Both sides are sorted because the order of attributes carries no meaning. Comparing
        // whole sequences also catches a name that is marked twice or is not in the catalogue.
        Assert.Equal(SceneCatalogue.LevelSceneNames.Order(), marked.Order());
    }
}
