/*
 * Checks the hint feature at three depths: the advice reckoned from a move list, the button and
 * hand inside a loaded level, and what a hinted win stores and shows. The scene tests follow one
 * course: put a level file in a memory source, choose the level, advance until its timer starts,
 * press the hint button and read the gesture the hand acts out. Time passes by advancing the host,
 * so waits and fades are checked against chosen seconds. The state they read is partly static (the
 * current level, the stored stars, the timer), so a world has to be set up before it is read.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Level.Hints;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Results;
using Marrowlake.Game.Tests.Results;
using Timer = Marrowlake.Game.Level.Timer;

namespace Marrowlake.Game.Tests.Level;

/// <summary>
/// The table-driven test needs no scene; the others build a world of their own and dispose it with
/// a using.
/// </summary>
public sealed class HintTests
{
    /// <summary>
    /// Each wait belongs to the move before it: 5 s after the lava pin, 2 s after the raft, 6 s
    /// after the water pin. The expected waits in the cases below are these numbers less the
    /// seconds since the last move.
    /// </summary>
    private static readonly List<SolutionStep> Solution =
    [
        new() { Tap = "lava" }, new() { Wait = 5 }, new() { Drag = "raft", To = 12 }, new() { Wait = 2 }, new() { Tap = "water" }, new() { Wait = 6 },
    ];

    /// <summary>
    /// The wait is what is left of the solution's pause, never below zero: 5 − 1.5 = 3.5 after an
    /// early start, 0 after 9 s. A raft left at 6 is still to be dragged to 12, but at 11.5 it
    /// counts as there and the water pin follows. With every move made there is no move to show,
    /// yet 6 − 1 = 5 s of waiting remain. A wrong start gives neither a move nor a wait.
    /// </summary>
    public static TheoryData<string, PlayerMove[], float, string?, bool, float> Cases => new()
    {
        // what the player did, seconds since, the move shown (null: none left), wrong start, wait first
        { "nothing yet", [], 0, "lava", false, 0 },
        { "a correct start, early", [PlayerMove.Tapped("lava")], 1.5f, "raft", false, 3.5f },
        { "a correct start, the wait over", [PlayerMove.Tapped("lava")], 9, "raft", false, 0 },
        { "a drag let go short", [PlayerMove.Tapped("lava"), PlayerMove.Dragged("raft", new Vector2(6, 0))], 0, "raft", false, 0 },
        { "a drag in two goes", [PlayerMove.Tapped("lava"), PlayerMove.Dragged("raft", new Vector2(6, 0)), PlayerMove.Dragged("raft", new Vector2(11.5f, 0))], 0.5f, "water", false, 1.5f },
        { "every move made", [PlayerMove.Tapped("lava"), PlayerMove.Dragged("raft", new Vector2(12, 0)), PlayerMove.Tapped("water")], 1, null, false, 5 },
        { "the wrong pin first", [PlayerMove.Tapped("water")], 0, null, true, 0 },
        { "a drag let go short, then on", [PlayerMove.Tapped("lava"), PlayerMove.Dragged("raft", new Vector2(6, 0)), PlayerMove.Tapped("water")], 0, null, true, 0 },
        { "a pin tapped back in", [PlayerMove.Tapped("lava"), PlayerMove.Tapped("lava")], 0, null, true, 0 },
        { "more moves than the answer", [PlayerMove.Tapped("lava"), PlayerMove.Dragged("raft", new Vector2(12, 0)), PlayerMove.Tapped("water"), PlayerMove.Tapped("lava")], 0, null, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hint_reads_the_moves_so_far_against_the_stored_solution(string what, PlayerMove[] moves, float since, string? shown, bool wrong, float wait)
    {
        var advice = HintPlan.Advise(Solution, moves, since);
        Assert.True(wrong == advice.WrongStart, what);
        // A move names its pin under either Tap or Drag, so both are read; null on both sides
        // means there is nothing left to show.
        Assert.Equal(shown, advice.Move?.Tap ?? advice.Move?.Drag);
        Assert.Equal(wait, advice.WaitFirst, 3);
    }

    /// <summary>
    /// Loads the game's own level 5 and stops where play begins. The caller owns the world returned
    /// and must dispose it.
    /// </summary>
    private static (LevelSceneWorld World, LevelHint Hint) Level5()
    {
        var file = LevelFileReader.FileNameOf(5);
        var world = new LevelSceneWorld(new MemoryLevelSource().Add(file, EmbeddedLevelSource.Game.Read(file)!), strict: false);
        world.Choose(5);
        // Moves and hints are tried after the intro, which has 10 s to end before the helper gives
        // up.
        world.Host.AdvanceUntil(() => Timer.isTimerStart, 10, "the intro's end");
        return (world, EngineObject.FindObjectOfType<LevelHint>()!);
    }

    /// <summary>
    /// Taps a pin by its id in the level file, through a real click at its place on the screen. The
    /// level must be loaded, and the pin must have a screen point.
    /// </summary>
    private static void TapPin(LevelSceneWorld world, string pin)
    {
        var go = GameManager.instance!.myLevelObj!.GetComponent<LevelFromFile>()!.Pins[pin];
        world.Host.Click(world.Host.ScreenPointOf(go)!.Value);
        // Gives the click time to be taken up before the test goes on. These 0.2 s also count
        // towards the solution's wait.
        world.Host.Advance(0.2);
    }

    [Fact]
    public void After_a_correct_start_the_hint_shows_the_next_pin_after_a_clock_for_the_wait()
    {
        var (world, hint) = Level5();
        using (world)
        {
            TapPin(world, "lava");
            world.Host.Press(LevelHintObjects.ButtonName);
            // The same hand is kept through the wait: it shows the clock first and the pointing
            // hand afterwards, and the two are not shown together.
            var hand = hint.hand!;
            Assert.Equal("water", hand.Gesture!.Pin);
            Assert.Equal(HintGestureKind.Tap, hand.Gesture.Kind);
            Assert.True(hand.clockObj!.activeSelf && !hand.handObj!.activeSelf);   // the solution still waits
            world.Host.AdvanceUntil(() => hand.handObj!.activeSelf, 5.5, "the hand after the clock");
            Assert.False(hand.clockObj.activeSelf);
            // The hint leaves the player in the same level, and the level is already marked as
            // hinted although the test awaits no win.
            Assert.Equal(5, GameEnums.currentLevelNumber);
            Assert.True(LevelHint.WonWithHint(5));
        }
    }

    [Fact]
    public void After_a_wrong_start_the_hint_offers_a_retry_that_shows_the_first_move()
    {
        var (world, hint) = Level5();
        using (world)
        {
            // The stored solution opens with the lava pin, so tapping water first cannot be
            // continued into it.
            TapPin(world, "water");
            world.Host.Press(LevelHintObjects.ButtonName);
            Assert.True(hint.LastAdvice!.WrongStart);
            Assert.True(hint.wrongStartPanel!.activeSelf);
            // The panel takes the place of the hand, as there is no next move to act out from
            // here.
            Assert.False(hint.hand!.Showing);

            world.Host.Press(LevelHintObjects.RetryName);
            // The retry brings a new LevelHint, so the wait must tell it from the old one; without
            // that comparison the object from the spoilt try could be taken for it. The pattern
            // also lets the wait go on while no LevelHint is found.
            world.Host.AdvanceUntil(() => EngineObject.FindObjectOfType<LevelHint>() is { } again && again != hint && again.hand!.Showing, 10, "the first move on the retry");
            var shown = EngineObject.FindObjectOfType<LevelHint>()!.hand!.Gesture!;
            Assert.Equal("lava", shown.Pin);
            // The mark outlives the retry, so starting over does not wipe out the help received.
            Assert.True(LevelHint.WonWithHint(5));
        }
    }

    /// <summary>
    /// The last column is the number of dots lit along the gesture's path: none for a tap, which
    /// stays in one place, and the full count for a drag or a swing.
    /// </summary>
    public static TheoryData<int, HintGestureKind, int> FirstMoves => new()
    {
        { 1, HintGestureKind.Tap, 0 },
        { 3, HintGestureKind.Drag, HintHand.DotCount },
        { 4, HintGestureKind.Swing, HintHand.DotCount },
        { 6, HintGestureKind.Drag, HintHand.DotCount },
    };

    [Theory]
    [MemberData(nameof(FirstMoves))]
    public void The_first_hint_of_a_level_acts_out_its_first_move(int level, HintGestureKind kind, int dots)
    {
        var file = LevelFileReader.FileNameOf(level);
        ShowsTheFirstMove(new MemoryLevelSource().Add(file, EmbeddedLevelSource.Game.Read(file)!), level, kind, dots);
    }

    // Levels are rebuilt now and then, and none may open with the hose; this small one always does.
    private const string HoseFirstLevel = """
        {
          "level": 1, "theme": "reef", "levelScore": 40, "waterLevel": 20,
          "fish": { "x": 10, "y": -6.5 },
          "walls": [ { "points": [[-15, -9], [15, -9], [15, -8], [-15, -8]] } ],
          "hoses": [ { "x": 0, "y": 6, "count": 60 } ],
          "solution": [ { "hold": [10, -5], "seconds": 2 }, { "wait": 4 } ]
        }
        """;

    /// <summary>
    /// The level's first step holds the hose at (10, −5), so the shared check below expects the
    /// gesture to end at that point.
    /// </summary>
    [Fact]
    public void The_first_hint_of_a_level_that_opens_with_the_hose_aims_it() =>
        ShowsTheFirstMove(new MemoryLevelSource().Add("level_01.json", HoseFirstLevel), 1, HintGestureKind.Hose, HintHand.DotCount);

    /// <summary>
    /// Asks for a hint before any move is made and compares the gesture with the first step of the
    /// level's file, so the expected target follows the file when a level is rebuilt.
    /// </summary>
    private static void ShowsTheFirstMove(MemoryLevelSource source, int level, HintGestureKind kind, int dots)
    {
        using var world = new LevelSceneWorld(source, strict: false);
        world.Choose(level);
        world.Host.AdvanceUntil(() => Timer.isTimerStart, 10, "the intro's end");
        world.Host.Press(LevelHintObjects.ButtonName);
        // Ten frames let the gesture get under way before the hand and its dots are read.
        world.Host.Step(10);
        var hand = EngineObject.FindObjectOfType<HintHand>()!;
        Assert.Equal(kind, hand.Gesture!.Kind);
        Assert.True(hand.handObj!.activeSelf);
        Assert.Equal(dots, hand.dots.Count(d => d.activeSelf));
        // The solution's first step, where the level's file puts it.
        var first = LevelLibrary.Get(source, level)!.Solution.First(s => s.Wait is null);
        // The target depends on the kind of step: a hold and an x/y step give a whole point, while
        // a drag's To gives one coordinate, compared with X alone. A step with none of these has
        // no target checked.
        if (first.Hold is { } at) Assert.Equal(new Vector2(at[0], at[1]), hand.Gesture.To);
        if (first.X is { } x) Assert.Equal(new Vector2(x, first.Y!.Value), hand.Gesture.To);
        if (first.To is { } to) Assert.Equal(to, hand.Gesture.To.X);
    }

    /// <summary>
    /// Both rows finish with the same 9 s on the timer, so the hint alone accounts for the third
    /// star.
    /// </summary>
    [Theory]
    [InlineData(true, '2')]
    [InlineData(false, '3')]
    public void A_quick_win_after_a_hint_stores_two_stars_and_says_so(bool hinted, char stored)
    {
        using var w = new CompleteWorld();
        w.Progress(levels: 3);
        GameEnums.currentLevelNumber = 3;
        LevelSelectionController.levelSelected = true;
        w.Game.LoadScene(SceneCatalogue.SceneOf(3)!);
        w.Host.Step(2);
        if (hinted) w.Host.Press(LevelHintObjects.ButtonName);
        // Declares the level won directly, so the result does not hang on how level 3 plays.
        GameManager.instance!.isLevelComplete = true;
        w.Host.AdvanceUntil(() => w.Host.App.Scenes.ActiveSceneName == CompleteWorld.LevelCompleteSceneName, 8, "the complete scene");
        // Set once the complete scene is active and before its screen is awaited, so the stars are
        // reckoned from 9 s and not from the time the run really took.
        Timer.timer = 9f;
        var lc = w.AwaitScreen();
        // The stars are kept as one character a level, counted from zero: index 2 is level 3, and
        // '0' means none stored yet.
        w.When(() => GameEnums.LevelStars[2] != '0', 3, "the stars stored");
        Assert.Equal(stored, GameEnums.LevelStars[2]);
        w.RunTo(2.0);   // every star won has popped by now
        Assert.Equal(hinted, GameObject.Find("SolvedWithHintText")!.GetComponent<Engine.UI.Text>()!.enabled);
        Assert.Equal(!hinted, lc.stars[2]!.activeSelf);
    }
}

/// <summary>
/// Follows the hint button by the clock alone: no move is made, so the seconds since the start are
/// also the seconds without a move.
/// </summary>
public sealed class HintButtonTests
{
    [Fact]
    public void The_button_stays_faint_for_a_first_tries_first_seconds_and_pulses_once_after_long_without_a_move()
    {
        using var world = new LevelSceneWorld();
        world.Choose(1);
        var button = LevelSceneWorld.Named(LevelHintObjects.ButtonName);
        var image = button.GetComponent<Engine.UI.Image>()!;
        // Reads either side of the 10 s mark: still faint at 9.9 s, fully bright at 10.1 s.
        world.Host.Advance(9.9);
        Assert.Equal(LevelHint.FaintAlpha, image.color.a, 3);
        world.Host.Advance(0.2);
        Assert.Equal(1f, image.color.a, 3);

        // Takes off the 10.1 s already played and stops 0.1 s short of the pulse; the next 0.2 s
        // carry the clock to 0.1 s past its start.
        world.Host.Advance(LevelHint.PulseAfterSeconds - 10.1 - 0.1);
        Assert.Equal(1f, button.transform.localScale.X, 3);
        world.Host.Advance(0.2);
        Assert.True(button.transform.localScale.X > 1.05f, "the pulse");
        world.Host.Advance(1);
        Assert.Equal(1f, button.transform.localScale.X, 2);
        world.Host.Advance(30);
        Assert.Equal(1f, button.transform.localScale.X, 3);   // once

        // A second try of the same level is no first try: the button is bright from the start.
        world.Choose(1);
        // The button is looked up again after these frames, since choosing the level anew replaces
        // the scene the earlier one stood in.
        world.Host.Step(2);
        Assert.Equal(1f, LevelSceneWorld.Named(LevelHintObjects.ButtonName).GetComponent<Engine.UI.Image>()!.color.a, 3);
    }
}
