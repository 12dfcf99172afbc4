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

    public enum Hands { Mouse, Keys, Gamepad }

    [Theory]
    [InlineData(7, Hands.Mouse)]     // two taps, a wait between
    [InlineData(7, Hands.Keys)]
    [InlineData(7, Hands.Gamepad)]
    [InlineData(3, Hands.Mouse)]     // a slow drag
    [InlineData(3, Hands.Gamepad)]   // the right stick slides the pin
    [InlineData(23, Hands.Keys)]     // taps, and a hose aimed with the arrows while Enter is held
    public void Moves_made_by_hand_are_recorded_and_the_recording_replays_to_the_same_win(int level, Hands hands)
    {
        using var world = new LevelSceneWorld(strict: false);
        string json = Shipped(level);
        var solution = LevelFileReader.Parse("level.json", json).Solution;
        var watcher = LevelAutoplay.Watch(world.Game.App, TextWriter.Null);
        MadeLevelPlay.Start("by-hand", json, MadeLevelReturn.Editor, record: true);
        var host = world.Host;
        host.AdvanceUntil(() => Marrowlake.Game.Level.Timer.isTimerStart, 10, "the level to start");
        host.Advance(0.5);
        var shown = (LevelFromFile)GameManager.instance!.myLevelObj!.GetComponent<ShownLevel>()!;
        if (hands != Hands.Mouse) new Core.KeyPlayer(host, KeyFocus.Of(world.Game.App)!, gamepad: hands == Hands.Gamepad).Play(solution, shown);
        else if (level == 7)
        {
            Click("water");
            host.Advance(2.5);
            Click("lava");
        }
        else
        {
            var from = shown.HandleOf("raft")!.Value;
            host.Drag(Screen(from), Screen(new Vector2(12, from.Y)), frames: 45);
        }
        host.AdvanceUntil(() => watcher.Outcome is not null, 30, "the fish saved");
        host.Step();
        Assert.StartsWith($"level {level} won in ", watcher.Outcome);

        void Click(string pin) => host.Click(Screen(shown.HandleOf(pin)!.Value));
        var recording = MadeLevelPlay.LastRecording;
        Assert.NotNull(recording);
        Assert.Equal(PinMoves(solution), PinMoves(recording!));
        Assert.Equal(solution.Any(s => s.Hold is not null), recording!.Any(s => s.Hold is not null));

        var (replayed, _) = PlayRecorded(world, json, recording);
        // Taps are made again at their very frames; the autoplay drags and aims at its own pace, so such a win may
        // come a little sooner or later.
        if (level == 7) Assert.Equal(watcher.Outcome, replayed);
        else Assert.Equal(StarsOf(watcher.Outcome!), StarsOf(replayed));
    }

    private static List<string> PinMoves(IEnumerable<SolutionStep> steps)
        => steps.Where(s => s.Tap is not null || s.Drag is not null).Select(s => s.Tap is { } t ? "tap " + t : "drag " + s.Drag).ToList();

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
