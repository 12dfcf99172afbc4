using System.Numerics;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Level;

/// <summary>
/// The teaching hand must show the gesture the pin needs (a tap does nothing to a drag pin), and the marks
/// of a pin's range must sit where the pin can actually go.
/// </summary>
public class PieceLookTests
{
    // level, pin the hand points at, where a drag ends (null: a tap)
    public static TheoryData<int, string, float?, float?> TeachingGestures => new()
    {
        { 1, "gate", null, null },
        { 3, "raft", 12f, -7.4f },
        { 4, "swing", null, null },
        { 6, "chute", 3f, -1.2f },
    };

    [Theory]
    [MemberData(nameof(TeachingGestures))]
    public void The_help_hand_taps_a_tap_pin_and_drags_a_drag_pin(int level, string pin, float? toX, float? toY)
    {
        var file = LevelLibrary.Get(EmbeddedLevelSource.Game, level)!;
        var g = HelpGesture.Of(file);
        var handle = file.Pins.Single(p => p.Id == g.PinId);
        Assert.Equal(pin, g.PinId);
        Assert.Equal(new Vector2(handle.X, handle.Y), g.From);
        if (toX is null) Assert.Null(g.To);
        else Assert.Equal(new Vector2(toX.Value, toY!.Value), g.To!.Value);
    }

    [Fact]
    public void A_drag_gesture_never_leads_past_the_pins_limits()
    {
        var file = new LevelFile
        {
            Level = 1, Theme = LevelTheme.Shallows, LevelScore = 10, Fish = new FishSpec { X = 0, Y = 0 },
            Pins = [new PinSpec { Id = "p", Kind = PinKind.Drag, X = 0, Y = 2, Length = 4, Axis = DragAxis.X, Min = -3, Max = 5 }],
            Solution = [new SolutionStep { Drag = "p", To = 40 }],
        };
        Assert.Equal(new Vector2(5, 2), HelpGesture.Of(file).To);
    }

    [Fact]
    public void Range_marks_follow_the_pins_limits()
    {
        var swing = new PinSpec { Id = "s", Kind = PinKind.Swing, X = 2, Y = 1, Angle = 0, Length = 5, Speed = -200, StopTime = 0.45f };
        var arc = PinMarks.SwingArc(swing);
        // The tip starts behind the handle and ends a quarter turn on, at the shaft's reach.
        Assert.Equal(-90f, PinMarks.SwingDegrees(swing), 3);
        Assert.True(Vector2.Distance(arc[0], new Vector2(2 - 4.7f, 1)) < 1e-3f);
        Assert.True(Vector2.Distance(arc[^1], new Vector2(2, 1 + 4.7f)) < 1e-3f);

        var drag = new PinSpec { Id = "d", Kind = PinKind.Drag, X = 4, Y = -3, Length = 4, Axis = DragAxis.Y, Min = -6, Max = 1 };
        Assert.Equal((new Vector2(4, -6), new Vector2(4, 1)), PinMarks.Track(drag));

        var free = new PinSpec { Id = "f", Kind = PinKind.FreeDrag, X = 14.5f, Y = -2.5f, Length = 9, MinX = 3, MaxX = 14.5f, MinY = -2.5f, MaxY = -1.2f };
        var frame = PinMarks.FreeFrame(free);
        float r = LevelPieces.PinHandleRadius + 0.2f;
        Assert.Equal(3 - r, frame.xMin, 3);
        Assert.Equal(14.5f + r, frame.xMax, 3);
        Assert.Equal(-2.5f - r, frame.yMin, 3);
        Assert.Equal(-1.2f + r, frame.yMax, 3);
    }

    [Theory]
    // shaft from (0,0) to (-5,0): a point on it, beside it, past its tip
    [InlineData(-2.5f, 0f, 0f)]
    [InlineData(-2.5f, 1.5f, 1.5f)]
    [InlineData(-7f, 0f, 2f)]
    [InlineData(1f, 0f, 1f)]
    public void A_swing_strikes_by_the_distance_to_its_shaft(float x, float y, float expected)
        => Assert.Equal(expected, SwingStrike.Distance(Vector2.Zero, new Vector2(-5, 0), new Vector2(x, y)), 4);
}
