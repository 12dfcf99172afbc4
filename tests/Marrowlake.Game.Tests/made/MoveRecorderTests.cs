using System.Numerics;
using System.Text.Json;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Made;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Tests.Level;

namespace Marrowlake.Game.Tests.Made;

public sealed class MoveRecorderTests
{
    private static readonly JsonSerializerOptions Compact = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };
    private static readonly JsonSerializerOptions AsInFile = new(Compact) { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private static string Shipped(int level) => EmbeddedLevelSource.Game.Read(LevelFileReader.FileNameOf(level))!;

    private static string Text(IEnumerable<SolutionStep> steps) => JsonSerializer.Serialize(steps, Compact);

    /// <summary>Plays a made level with recording on, by the given steps through the autoplay; its outcome and recording.</summary>
    private static (string Outcome, List<SolutionStep>? Recording) PlayRecorded(LevelSceneWorld world, string json, IReadOnlyList<SolutionStep>? steps)
    {
        Assert.True(MadeLevelPlay.Start("round", json, MadeLevelReturn.Editor, record: true).Started);
        Assert.Null(MadeLevelPlay.LastRecording);
        world.Host.Step();   // the level scene loads at the end of the frame; the last one's end page must not count
        var player = LevelAutoplay.Install(world.Game.App, TextWriter.Null, steps);
        world.Host.AdvanceUntil(() => player.Outcome is not null, 60, "an outcome");
        world.Host.Step();
        return (player.Outcome!, MadeLevelPlay.LastRecording);
    }

    [Fact]
    public void The_recorder_keeps_the_autoplays_timings()
    {
        Assert.Equal(LevelAutoplay.IntroSeconds, MoveRecorder.AutoplayIntroSeconds);
        Assert.Equal(LevelAutoplay.DragFrames, MoveRecorder.AutoplayDragFrames);
    }

    [Theory]
    [InlineData(3)]    // a drag along a track
    [InlineData(6)]    // a free drag, then a tap
    [InlineData(12)]   // taps with waits between
    [InlineData(23)]   // taps and a hose held at a point
    public void A_levels_own_solution_played_is_recorded_as_itself_and_the_recording_wins_the_same_way(int level)
    {
        using var world = new LevelSceneWorld(strict: false);
        string json = Shipped(level);
        var (outcome, recording) = PlayRecorded(world, json, steps: null);
        Assert.StartsWith($"level {level} won in ", outcome);
        Assert.NotNull(recording);
        AssertSameMoves(LevelFileReader.Parse("level.json", json).Solution, recording!);

        var (again, rerecorded) = PlayRecorded(world, json, recording);
        Assert.Equal(outcome, again);
        Assert.Equal(Text(recording!), Text(rerecorded!));
        // What the editor will save reads back as a level with that solution.
        Assert.NotNull(LevelFileReader.Parse("level.json", WithSolution(json, recording!)));
    }

    public enum Hands { Mouse, Keys }

    [Theory]
    [InlineData(7, Hands.Mouse)]
    [InlineData(7, Hands.Keys)]
    [InlineData(3, Hands.Mouse)]
    [InlineData(3, Hands.Keys)]
    public void Moves_made_by_hand_are_recorded_and_the_recording_replays_to_the_same_win(int level, Hands hands)
    {
        using var world = new LevelSceneWorld(strict: false);
        string json = Shipped(level);
        var watcher = LevelAutoplay.Watch(world.Game.App, TextWriter.Null);
        MadeLevelPlay.Start("by-hand", json, MadeLevelReturn.Editor, record: true);
        var host = world.Host;
        host.AdvanceUntil(() => Marrowlake.Game.Level.Timer.isTimerStart, 10, "the level to start");
        host.Advance(0.5);
        var shown = GameManager.instance!.myLevelObj!.GetComponent<ShownLevel>()!;
        if (level == 7)
        {
            Tap(world, shown, "water", hands);
            host.Advance(2.5);
            Tap(world, shown, "lava", hands);
        }
        else Slide(world, shown, "raft", 12, hands);
        host.AdvanceUntil(() => watcher.Outcome is not null, 30, "the fish saved");
        host.Step();
        Assert.StartsWith($"level {level} won in ", watcher.Outcome);
        var recording = MadeLevelPlay.LastRecording;
        Assert.NotNull(recording);
        Assert.Equal(level == 7 ? ["tap water", "tap lava"] : ["drag raft"],
            recording!.Where(s => s.Wait is null).Select(s => s.Tap is { } t ? "tap " + t : "drag " + s.Drag));

        var (replayed, _) = PlayRecorded(world, json, recording);
        // Taps are made again at their very frames; the autoplay drags at its own pace, so a drag's win may come a little sooner or later.
        if (level == 7) Assert.Equal(watcher.Outcome, replayed);
        else Assert.Equal(StarsOf(watcher.Outcome!), StarsOf(replayed));
    }

    private static int StarsOf(string outcome)
    {
        Assert.Contains(" won in ", outcome);
        double seconds = double.Parse(outcome.Split(' ')[^2], System.Globalization.CultureInfo.InvariantCulture);
        return WinRules.StarsFor(Engine.Time.GameTime.ToTicks(seconds));
    }

    private static Vector2 Screen(Vector2 world)
    {
        var p = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    private static void Tap(LevelSceneWorld world, ShownLevel level, string pin, Hands hands)
    {
        if (hands == Hands.Mouse) { world.Host.Click(Screen(level.HandleOf(pin)!.Value)); return; }
        FocusOn(world, level.Pins[pin]);
        world.Host.KeyPress(Key.Enter);
    }

    private static void Slide(LevelSceneWorld world, ShownLevel level, string pin, float toX, Hands hands)
    {
        var from = level.HandleOf(pin)!.Value;
        if (hands == Hands.Mouse) { world.Host.Drag(Screen(from), Screen(new Vector2(toX, from.Y)), frames: 45); return; }
        FocusOn(world, level.Pins[pin]);
        world.Host.HoldKey(Key.Right);
        world.Host.AdvanceUntil(() => level.HandleOf(pin)!.Value.X >= toX - 0.01f, 10, "the pin slid to its end");
        world.Host.ReleaseKey(Key.Right);
        world.Host.Step(2);
    }

    private static void FocusOn(LevelSceneWorld world, GameObject target)
    {
        var focus = KeyFocus.Of(world.Game.App)!;
        for (int i = 0; i < 40 && focus.Focused != target; i++) world.Host.KeyPress(Key.Tab);
        Assert.Same(target, focus.Focused);
    }

    /// <summary>
    /// The same moves in the same order and places, each after the same wait to within a frame (the autoplay plays
    /// whole frames), up to the win: moves a solution keeps after the fish is saved were never made.
    /// </summary>
    private static void AssertSameMoves(IReadOnlyList<SolutionStep> solution, IReadOnlyList<SolutionStep> recorded)
    {
        static List<(float WaitBefore, SolutionStep Move)> Moves(IReadOnlyList<SolutionStep> steps)
        {
            var moves = new List<(float, SolutionStep)>();
            float wait = 0;
            foreach (var s in steps)
            {
                if (s.Wait is { } w) { wait += w; continue; }
                moves.Add((wait, s));
                wait = 0;
            }
            return moves;
        }
        var want = Moves(solution);
        var got = Moves(recorded);
        Assert.InRange(got.Count, 1, want.Count);
        for (int i = 0; i < got.Count; i++)
        {
            var (w, g) = (want[i], got[i]);
            Assert.True(MathF.Abs(w.WaitBefore - g.WaitBefore) <= 1 / 60f + 0.001f, $"move {i}: waited {g.WaitBefore} s, not {w.WaitBefore} s");
            Assert.Equal(w.Move.Tap, g.Move.Tap);
            Assert.Equal(w.Move.Drag, g.Move.Drag);
            Near(w.Move.To, g.Move.To, 0.05f);
            Near(w.Move.X, g.Move.X, 0.05f);
            Near(w.Move.Y, g.Move.Y, 0.05f);
            Near(w.Move.Hold?[0], g.Move.Hold?[0], 0.05f);
            Near(w.Move.Hold?[1], g.Move.Hold?[1], 0.05f);
            // A hose held when the fish was saved was held only until then.
            if (i == got.Count - 1 && g.Move.Seconds is { } held) Assert.True(held <= w.Move.Seconds + 1 / 60f + 0.001f);
            else Near(w.Move.Seconds, g.Move.Seconds, 1 / 60f + 0.001f);
        }
    }

    private static void Near(float? want, float? got, float within)
    {
        Assert.Equal(want is null, got is null);
        if (want is { } a && got is { } b) Assert.True(MathF.Abs(a - b) <= within, $"{b} is not within {within} of {a}");
    }

    private static string WithSolution(string json, List<SolutionStep> steps)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        root["solution"] = System.Text.Json.Nodes.JsonNode.Parse(JsonSerializer.Serialize(steps, AsInFile));
        return root.ToJsonString();
    }
}
