/*
 * Plays made levels through the running game and checks that they leave stored progress alone,
 * that text which does not read starts nothing, and that a level file can be played from the
 * command line. The first class works in process: it hands JSON to MadeLevelPlay, advances the
 * world until a level or end page is up, and compares the store with a snapshot taken beforehand.
 * The second writes files to a temporary folder, reads them directly, and then launches the game
 * as a separate process on them. Both take levels from Made, whose changed pin id and score tell a
 * made level from the test level of the same number.
 */
using System.Text.Json;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Analytics;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;
using Marrowlake.Game.Integration;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Made;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Tests.EndToEnd;
using Marrowlake.Game.Tests.Level;

namespace Marrowlake.Game.Tests.Made;

public sealed class MadeLevelPlayTests
{
    /// <summary>A made level of number <paramref name="level"/> unlike the test level of that number: another pin, another score.</summary>
    internal static string Made(int level) => TestLevels.Json(level, score: 99).Replace("\"gate\"", "\"sluice\"");

    /// <summary>Every stored value, as text, so two moments of the store compare whole.</summary>
    private static List<string> Stored()
    {
        var store = PlayerPrefs.Store;
        // Each key goes through all three getters and carries its kind, so a changed type shows as
        // well as a changed value. The ordinal sort keeps the order of the store's keys out of the
        // comparison.
        return store.Keys().Order(StringComparer.Ordinal)
            .Select(k => $"{k}={store.KindOf(k)}:{store.GetString(k)}{store.GetInt(k)}{store.GetFloat(k)}").ToList();
    }

    /// <summary>
    /// Looked up through the current GameManager on every call, because a retry brings a new
    /// manager with its own page.
    /// </summary>
    private static GameObject EndPage() => GameManager.instance!.madeLevelEndObj!;

    [Fact]
    public void A_made_level_won_and_left_changes_nothing_stored_and_level_2_then_counts_as_before()
    {
        // With two levels unlocked and the made level also numbered 2, a win counted by mistake
        // would show in the stored progress, and the Play button later opens the game's own level
        // 2.
        using var w = new FlowWorld(levelsUnlocked: 2);
        w.StartAtMenu();
        // Analytics records nothing until its dependency check has answered on a worker thread: wait for it, so
        // that a level event the made level logged would be in the file, not dropped.
        var analytics = EngineObject.FindObjectOfType<FirebaseManager>()?.Preparation;
        // With no FirebaseManager in the scene the value is null, which fails here just as a
        // timeout does.
        Assert.True(analytics?.Wait(TimeSpan.FromSeconds(10)), "the analytics preparation did not answer");
        // Taken only once the menu is up and analytics has answered, so what start-up stores is
        // already in the snapshot and cannot pass for a change made by the level.
        var before = Stored();
        int coins = GameEnums.TotalCoins;

        var start = MadeLevelPlay.Start("my-pool", Made(2), MadeLevelReturn.MyLevels, record: false);
        Assert.True(start.Started);
        var gm = w.AwaitLevel(2);
        Assert.Equal("my-pool", gm.levelNumberText!.text);
        Assert.Null(GameObject.Find(GameManager.SkipButtonName));
        Assert.Null(GameObject.Find(GameManager.FishButtonName));
        // The pin id proves that the text given to Start was built: the library's level 2 has a
        // "gate" instead.
        Assert.Contains("sluice", gm.myLevelObj!.GetComponent<ShownLevel>()!.Pins.Keys);

        w.Win(2);
        w.Host.AdvanceUntil(() => EndPage().activeSelf, 10, "the made level's end page");
        var page = EndPage().GetComponent<MadeLevelEnd>()!;
        Assert.True(page.Won);
        Assert.Equal(3, page.Stars);
        Assert.DoesNotContain(LevelCompleteScene.Name, w.Scenes);
        Assert.Equal(before, Stored());
        Assert.Null(w.Ads.Screen);
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(w.Game.DataDir, AnalyticsLog.FileName)), l => l.Contains("level_up", StringComparison.Ordinal));

        w.PressWhenUp(MadeLevelEndPage.BackButtonName);
        w.Host.AdvanceUntil(() => w.Scene == MenuScene.Name, 5, "the menu");
        Assert.False(MadeLevelPlay.IsPlaying);
        Assert.True(MadeLevelSession.KeepsProgress);
        Assert.IsType<MemoryLevelSource>(LevelLibrary.Source);

        // The game's own level 2 plays next, and its win is stored as ever.
        w.Host.Advance(FlowWorld.Entrance);
        w.Host.Press(MenuScene.PlayButton);
        gm = w.AwaitLevel(2);
        Assert.Equal("Level 2", gm.levelNumberText!.text);
        Assert.Contains("gate", gm.myLevelObj!.GetComponent<ShownLevel>()!.Pins.Keys);
        w.Win(2);
        w.AwaitComplete();
        // Stars are indexed from zero, so level 2 is at index 1. The coins below are measured from
        // before the made level: a rise of exactly 40 means its score of 99 was not added.
        Assert.Equal('3', GameEnums.LevelStars[1]);
        Assert.Equal(3, GameEnums.LevelsUnlocked);
        Assert.Equal(coins + 40, GameEnums.TotalCoins);
    }

    [Fact]
    public void A_lost_made_level_shows_its_own_page_leaves_no_recording_and_retries_the_same_level()
    {
        using var w = new FlowWorld(levelsUnlocked: 4);
        w.StartAtMenu();
        var before = Stored();
        MadeLevelPlay.Start("sink", Made(11), MadeLevelReturn.Editor, record: true);
        var gm = w.AwaitLevel(11);
        w.Lose();
        w.Host.AdvanceUntil(() => EndPage().activeSelf, 10, "the made level's end page");
        Assert.False(EndPage().GetComponent<MadeLevelEnd>()!.Won);
        Assert.False(gm.levelfailPanel!.activeSelf);
        Assert.Null(w.Ads.Screen);
        // Recording was asked for in Start, so null shows that a loss leaves no recording, not
        // that recording was off.
        Assert.Null(MadeLevelPlay.LastRecording);
        Assert.Equal(before, Stored());
        // The keys and a gamepad reach both buttons, and nothing of the level under the page.
        Assert.Equal([MadeLevelEndPage.RetryButtonName, MadeLevelEndPage.BackButtonName],
            KeyFocus.Of(w.Game.App)!.Targets().Select(t => t.Object.name).Where(n => n.StartsWith("Made", StringComparison.Ordinal)));
        // The list above keeps only names starting with "Made"; this looks at all targets, so a
        // pin still open to focus under the page fails here.
        Assert.DoesNotContain(KeyFocus.Of(w.Game.App)!.Targets(), t => t.Kind != FocusKind.Button);

        w.PressWhenUp(MadeLevelEndPage.RetryButtonName);
        var again = w.AwaitLevel(11);
        // Retry builds a new manager, so the steps below must use the new one and not the first.
        Assert.NotSame(gm, again);
        Assert.True(MadeLevelPlay.IsPlaying);
        Assert.Contains("sluice", again.myLevelObj!.GetComponent<ShownLevel>()!.Pins.Keys);

        // Back to the editor: its scene when the game has one, else the menu; the choice before the play comes back.
        w.Host.Advance(FlowWorld.Entrance);
        again.LoadLevelFail();
        w.PressWhenUp(MadeLevelEndPage.BackButtonName);
        w.Host.AdvanceUntil(() => w.Scene is MenuScene.Name or MadeLevelPlay.EditorScene, 5, "leaving the level");
        Assert.False(MadeLevelPlay.IsPlaying);
        Assert.Equal(4, GameEnums.LevelsUnlocked);
        Assert.False(LevelChoice.levelSelected);
    }

    /// <summary>
    /// The first case has no field to blame, so the problem is put on "(file)". The second taps a
    /// pin the level does not declare. The third only waits, which leaves its number, 99, as the
    /// thing refused.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "(file)")]
    [InlineData("""{ "level": 11, "theme": "reef", "levelScore": 1, "fish": { "x": 0, "y": 0 }, "solution": [ { "tap": "nope" } ] }""", "solution[0].tap")]
    [InlineData("""{ "level": 99, "theme": "reef", "levelScore": 1, "fish": { "x": 0, "y": 0 }, "solution": [ { "wait": 1 } ] }""", "level")]
    public void A_text_that_does_not_read_starts_nothing_and_says_why(string json, string field)
    {
        using var world = new LevelSceneWorld();
        var start = MadeLevelPlay.Start("broken", json, MadeLevelReturn.MyLevels, record: false);
        Assert.False(start.Started);
        Assert.Contains(start.Problems, p => p.File == "broken.json" && p.Field == field);
        Assert.False(MadeLevelPlay.IsPlaying);
        // No scene load is waiting either, so the refusal came before anything was launched.
        Assert.Null(world.Game.App.Scenes.PendingScene);
    }

    [Fact]
    public void A_record_play_takes_a_level_with_no_solution_yet_and_a_plain_play_does_not()
    {
        // Relies on the exact solution text of the test level. If that text changes, nothing is
        // replaced, the level stays solvable and the next assertion fails.
        string unsolved = TestLevels.Json(11).Replace("""[ { "tap": "gate" }, { "wait": 3 } ]""", "[]");
        Assert.Null(MadeLevelPlay.Read("new", unsolved, record: false).Level);
        var (level, played, problems) = MadeLevelPlay.Read("new", unsolved, record: true);
        Assert.Empty(problems);
        Assert.NotNull(level);
        // A record play hands back altered text. Only the difference is checked here, not what was
        // put in.
        Assert.NotEqual(unsolved, played);

        // It plays, with no hint to give, and its moves are recorded.
        using var world = new LevelSceneWorld();
        Assert.True(MadeLevelPlay.Start("new", unsolved, MadeLevelReturn.Editor, record: true).Started);
        // The hint button's absence means something only once the level has started, so the wait
        // comes first.
        world.Host.AdvanceUntil(() => Marrowlake.Game.Level.Timer.isTimerStart, 10, "the level to start");
        Assert.Null(GameObject.Find(LevelHintObjects.ButtonName));
        var pin = GameManager.instance!.myLevelObj!.GetComponent<ShownLevel>()!.HandleOf("gate")!.Value;
        var screen = Marrowlake.Engine.Rendering.Camera.main!.WorldToScreenPoint(new System.Numerics.Vector3(pin, 0));
        world.Host.Click(new System.Numerics.Vector2(screen.X, screen.Y));
        world.Host.AdvanceUntil(() => MadeLevelPlay.LastRecording is not null, 20, "the fish saved");
        // The recording may hold waits as well; leaving them out, exactly one step must remain,
        // the tap on the gate.
        Assert.Equal("gate", Assert.Single(MadeLevelPlay.LastRecording!, s => s.Wait is null).Tap);
    }
}

public sealed class PlayFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder, removed by
    /// Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("marrowlake-play-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(null, "there is no such file")]
    [InlineData("{ \"level\": 11,\n  \"theme\": \"reef\", \"levelScore\": 1, \"fish\": { \"x\": 0, \"y\": 0 },\n  \"solution\": [ { \"tap\": \"nope\" } ] }", "pool.json: solution[0].tap: no pin has the id 'nope' (line 3)")]
    public void A_file_that_cannot_be_played_is_named_with_its_field_and_line(string? text, string message)
    {
        string path = Path.Combine(_folder, "pool.json");
        if (text is not null) File.WriteAllText(path, text);
        var problems = new List<string>();
        Assert.Null(MadeLevelFileRead.Read(path, problems));
        Assert.Contains(problems, p => p.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_good_file_reads_with_its_name()
    {
        string path = Path.Combine(_folder, "my-pool.json");
        File.WriteAllText(path, MadeLevelPlayTests.Made(11));
        var problems = new List<string>();
        Assert.Equal("my-pool", MadeLevelFileRead.Read(path, problems)?.Name);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_game_plays_a_good_file_to_its_win_and_stops_at_a_bad_one_with_nothing_written()
    {
        string good = Path.Combine(_folder, "my-pool.json"), bad = Path.Combine(_folder, "bad.json");
        File.WriteAllText(good, MadeLevelPlayTests.Made(11));
        // Only the id followed by a closing brace is changed, which is the solution's tap. The pin
        // stays "sluice", so the solution names a pin that does not exist.
        File.WriteAllText(bad, MadeLevelPlayTests.Made(11).Replace("\"sluice\" }", "\"gate\" }"));
        // Each run has its own data folder, so the one checked at the end can only have come from
        // the refused run.
        string data = Path.Combine(_folder, "data"), untouched = Path.Combine(_folder, "untouched");

        using (var game = EndToEnd.GameProcess.Start("--play", good, "--autoplay", "--quit-after-outcome", "0", "--headless", "--frames", "100000", "--no-audio", "--data-dir", data))
        {
            // It quits by itself once the fish is saved; its whole output is in once it has.
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(90)));
            Assert.Contains("level 11 won in ", game.Output);
        }
        using (var game = EndToEnd.GameProcess.Start("--play", bad, "--headless", "--frames", "10", "--no-audio", "--data-dir", untouched))
        {
            // Code 2 tells a refused file from the 0 of a level played to its end.
            Assert.Equal(2, game.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Contains("bad.json: solution[0].tap: no pin has the id 'gate' (line ", game.Output);
        }
        Assert.False(Directory.Exists(untouched));
    }

    [Theory]
    [InlineData(new[] { "--play", "x.json", "--autoplay", "--quit-after-outcome", "2" }, null)]
    [InlineData(new[] { "--play", "x.json", "--level", "3" }, "does not go with --level")]
    [InlineData(new[] { "--play" }, "--play needs a value")]
    public void The_command_line_takes_a_file_to_play(string[] args, string? error)
    {
        // A null error marks a line that must parse. Only the end of the path is compared, so it
        // may be stored as given or made absolute.
        var parsed = LaunchOptionsParser.Parse(args, GameLevels.Count);
        if (error is null) Assert.EndsWith("x.json", parsed.Options!.PlayFile);
        else Assert.Contains(error, parsed.Error);
    }
}
