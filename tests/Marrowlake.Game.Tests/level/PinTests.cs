/*
 * Taps and drags pins in a LevelWorld and checks where they stop, whether they block, and what
 * else they set off. A tapped pin slides or swings with its colliders off until its stop time has
 * passed, while a drag pin follows the finger between limits and never slides. Menu pins slide
 * too, and with a live menu they go on to load a scene. Time advances at 60 frames a second, so
 * the expected distances are frame counts times speed. Tests that count sounds make a second world
 * with sound on, since the shared field's world is built without it.
 */
using System.Numerics;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;

namespace Marrowlake.Game.Tests.Level;

public sealed class PinTests : IDisposable
{
    private readonly LevelWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// True only when the box and the circle are both enabled, so a false result shows that at
    /// least one of them is off. A pin lacking either collider makes the check throw.
    /// </summary>
    private static bool Blocking(Component pin)
        => pin.GetComponent<BoxCollider2D>()!.enabled && pin.GetComponent<CircleCollider2D>()!.enabled;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tapped_pin_moves_for_its_stop_time_then_blocks_again_where_it_stands(bool swings)
    {
        var pin = _w.Pin<DragPin>("Pin", Vector3.Zero, p =>
        {
            // The same field is degrees a second for a swinging pin and units a second for a
            // sliding one.
            p.pinMoveSpeed = swings ? 90 : 20;
            p.timeToStopPin = 0.5f;
            p.isPinDragRotate = swings;
        });
        _w.Host.Step();

        _w.Tap(Vector3.Zero);
        Assert.True(pin.isPinMoveOut);
        Assert.False(Blocking(pin));

        _w.Host.Advance(0.6);
        Assert.False(pin.isPinMoveOut);
        Assert.True(Blocking(pin));
        // 31 frames of motion: the stop scheduled in the first frame lands on the 31st.
        if (swings)
        {
            // 31 frames at 90 degrees a second turn the pin 31 × 1.5 = 46.5 degrees, and its
            // position must not change.
            Assert.InRange(pin.transform.localRotationZ, 45f, 47f);
            Assert.Equal(Vector3.Zero, pin.transform.position);
        }
        else
        {
            // 31 frames at 20 units a second cover 31 × 20 / 60 = 10.33 units.
            Assert.InRange(pin.transform.position.X, 10.2f, 10.5f);
            Assert.Equal(0f, pin.transform.position.Y, 4);
        }

        var rest = pin.transform.position;
        _w.Host.Advance(1);
        // A further second without movement shows that the motion has ended, not just its flag.
        Assert.Equal(rest, pin.transform.position);
        Assert.True(Blocking(pin));
    }

    [Fact]
    public void A_pin_slides_along_its_own_axis()
    {
        var pin = _w.Pin<DragPin>("Pin", new Vector3(1, 1, 0), p => { p.pinMoveSpeed = 20; p.timeToStopPin = 0.5f; });
        // Turned by 90 degrees, the pin's own x axis points up the world's y. X therefore stays at
        // 1 and y ends near 1 + 10.33 = 11.33.
        pin.transform.localRotationZ = 90;
        _w.Host.Step();
        _w.Tap(new Vector3(1, 1, 0));
        _w.Host.Advance(1);
        Assert.Equal(1f, pin.transform.position.X, 3);
        Assert.InRange(pin.transform.position.Y, 11.2f, 11.5f);
    }

    [Fact]
    public void Tapping_a_pin_while_it_moves_does_nothing()
    {
        var pin = _w.Pin<DragPin>("Pin", Vector3.Zero, p => { p.pinMoveSpeed = 20; p.timeToStopPin = 0.5f; });
        _w.Host.Step();
        _w.Tap(Vector3.Zero);
        _w.Host.Step(5);

        // The pin has moved on for several frames, so the tap has to aim at its present position
        // to hit it.
        _w.Tap(pin.transform.position);
        Assert.Equal(1, pin.count);
        Assert.True(pin.isPinMoveOut);

        _w.Host.Advance(1);
        // The usual distance shows that the ignored tap neither reversed the slide nor extended
        // it.
        Assert.InRange(pin.transform.position.X, 10.2f, 10.5f);
    }

    [Fact]
    public void A_second_tap_soon_after_a_slide_is_cut_short_by_the_first_slides_pending_stops()
    {
        var pin = _w.Pin<DragPin>("Pin", Vector3.Zero, p => { p.pinMoveSpeed = 20; p.timeToStopPin = 0.5f; });
        _w.Host.Step();
        _w.Tap(Vector3.Zero);
        _w.Host.AdvanceUntil(() => !pin.isPinMoveOut, 1);
        var outside = pin.transform.position;

        // 0.2 s is shorter than the 0.5 s stop time, so stop calls scheduled late in the first
        // slide are still waiting when the second tap comes.
        _w.Host.Advance(0.2);
        _w.Tap(outside);
        Assert.Equal(2, pin.count);
        // The tap's own frame moved it back one frame's worth, and a stop call still pending from the first
        // slide ended the move in that same frame.
        Assert.False(pin.isPinMoveIn);
        Assert.True(Blocking(pin));
        // One frame at 20 units a second is 0.33 units, so the pin goes back from about 10.33 to
        // 10.0 and stays there.
        Assert.Equal(outside.X - 20f / 60f, pin.transform.position.X, 3);

        _w.Host.Advance(1);
        Assert.Equal(outside.X - 20f / 60f, pin.transform.position.X, 3);
    }

    [Fact]
    public void A_dragged_pin_pushes_a_body_out_of_its_way_instead_of_passing_through_it()
    {
        _w.Pin<DragPin>(DragPin.ObjectName, Vector3.Zero, p => { p.isDragPin = true; p.minDragVal = -10; p.maxDragVal = 10; });
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(3.5f, 0, 0);
        ball.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        // Without gravity only the pin can move the ball, so its final x measures the push.
        ball.AddComponent<Rigidbody2D>(b => b.gravityScale = 0);
        _w.Host.Step();

        // Twenty frames over 3 units make steps of 0.15, small against the ball's radius of 0.5.
        _w.Host.Drag(_w.Screen(0, 0), _w.Screen(3, 0), frames: 20);
        // The ball must be pushed more than 2.3 units from 3.5; a pin passing through would leave
        // it where it was.
        Assert.True(ball.transform.position.X > 5.8f, $"ball at {ball.transform.position}");
    }

    [Fact]
    public void A_tap_on_a_drag_pin_plays_the_pin_sound_but_does_not_slide_it()
    {
        using var w = new LevelWorld(sound: true);
        // Speed and stop time are set as for a sliding pin, so only isDragPin can be what keeps
        // this one still.
        var pin = w.Pin<DragPin>(DragPin.ObjectName, Vector3.Zero, p => { p.isDragPin = true; p.pinMoveSpeed = 20; p.timeToStopPin = 0.5f; });
        w.Host.Step();
        w.Tap(Vector3.Zero);
        Assert.Equal(1, w.Plays(s => s.Sound_PinDrag));
        w.Host.Advance(0.5);
        Assert.Equal(Vector3.Zero, pin.transform.position);
        Assert.Equal(0, pin.count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_pin_move_of_a_teaching_level_dismisses_its_help_for_good_drag_and_free_pins_included(bool freePin)
    {
        // Dismissing the help writes level_1_help to PlayerPrefs; a temporary store keeps that
        // entry from reaching other tests.
        PlayerPrefs.UseTemporaryStore(_w.App);
        GameEnums.currentLevelNumber = 1;
        var tint = new GameObject("tint");
        var hands = Enumerable.Range(0, 9).Select(i => new GameObject("hand" + i)).ToList();
        // Everything starts hidden, so what is active after 1.1 s was shown by LevelHelp. Level 1
        // uses the first hand.
        foreach (var o in hands.Append(tint)) o.SetActive(false);
        new GameObject("help").AddComponent<LevelHelp>(h => { h.tintImgObj = tint; h.helpObjects.AddRange(hands); });
        DragPin? pin = null;
        if (freePin)
        {
            var go = new GameObject(DragPinNew.ObjectName);
            go.AddComponent<BoxCollider2D>(c => c.size = new Vector2(2, 2));
            go.AddComponent<DragPinNew>(p => { p.isMoveinBothAxis = true; p.minXDragVal = -3; p.maxXDragVal = 3; p.minYDragVal = -3; p.maxYDragVal = 3; });
        }
        else pin = _w.Pin<DragPin>(DragPin.ObjectName, Vector3.Zero, p => p.isDragPin = true);
        _w.Host.Advance(1.1);
        Assert.True(tint.activeSelf);
        Assert.True(hands[0].activeSelf);

        // The free pin is moved by a real drag, whereas for the drag pin a mere tap is enough to
        // dismiss the help.
        if (freePin) _w.Host.Drag(_w.Screen(0, 0), _w.Screen(2, 1), frames: 5);
        else _w.Tap(Vector3.Zero);
        Assert.False(tint.activeSelf);
        Assert.False(hands[0].activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("level_1_help"));
        // The help went away although the tap started no slide, so dismissal does not depend on
        // the slide count.
        if (pin is not null) Assert.Equal(0, pin.count);
    }

    [Fact]
    public void Menu_pins_slide_silently()
    {
        // Sound has to be on here, or a count of zero plays would prove nothing.
        using var w = new LevelWorld(sound: true);
        var pin = w.Pin<DragPin3>("DragPin3", Vector3.Zero, p => { p.pinMoveSpeed = 20; p.timeToStopPin = 0.5f; });
        w.Host.Step();
        w.Tap(Vector3.Zero);
        Assert.True(pin.isPinMoveOut);
        Assert.Equal(0, w.Plays(s => s.Sound_PinDrag));
    }

    [Fact]
    public void A_drag_pin_ignores_taps_and_follows_the_finger_along_y_within_its_limits()
    {
        var pin = _w.Pin<DragPin>(DragPin.ObjectName, new Vector3(2, 0, 0), p =>
        {
            p.isDragPin = true;
            p.isYAxis = true;
            p.minDragVal = -2;
            p.maxDragVal = 3;
            p.pinMoveSpeed = 20;
            p.timeToStopPin = 0.5f;
        });
        _w.Host.Step();

        _w.Tap(new Vector3(2, 0, 0));
        _w.Host.Advance(0.5);
        Assert.Equal(0, pin.count);
        Assert.Equal(new Vector3(2, 0, 0), pin.transform.position);

        _w.Host.PointerDown(_w.Screen(2, 0));
        Assert.True(pin.dragging);
        // The finger climbs 0.2 a frame to y 2 while standing at x 5; the pin takes the y and
        // keeps its own x of 2.
        for (int i = 1; i <= 10; i++) { _w.Host.PointerMove(_w.Screen(5, i * 0.2f)); _w.Host.Step(); }
        // It follows the finger's y only.
        Assert.Equal(new Vector3(2, 2, 0), pin.transform.position);

        // The finger goes on to y 12, but the pin is held at its upper limit of 3 and must not
        // jump when released there.
        for (int i = 1; i <= 10; i++) { _w.Host.PointerMove(_w.Screen(5, 2 + i)); _w.Host.Step(); }
        Assert.Equal(new Vector3(2, 3, 0), pin.transform.position);

        _w.Host.PointerUp(_w.Screen(5, 12));
        Assert.False(pin.dragging);
        _w.Host.Advance(0.5);
        Assert.Equal(new Vector3(2, 3, 0), pin.transform.position);

        // The lower limit works the same way: a finger at -30 leaves the pin at -2.
        _w.Host.Drag(_w.Screen(2, 3), _w.Screen(2, -30), frames: 10);
        Assert.Equal(new Vector3(2, -2, 0), pin.transform.position);
    }

    [Fact]
    public void Of_two_drag_pins_only_the_touched_one_moves_whichever_was_touched_before()
    {
        // isYAxis is not set, so these pins move along x only, and the limits of ±10 are wide
        // enough not to interfere with either drag.
        var a = _w.Pin<DragPin>(DragPin.ObjectName, new Vector3(-4, 0, 0), p => { p.isDragPin = true; p.minDragVal = -10; p.maxDragVal = 10; });
        var b = _w.Pin<DragPin>(DragPin.ObjectName, new Vector3(4, 5, 0), p => { p.isDragPin = true; p.minDragVal = -10; p.maxDragVal = 10; });
        _w.Host.Step();

        // A drag along x.
        _w.Host.Drag(_w.Screen(4, 5), _w.Screen(6, 7), frames: 5);
        Assert.Equal(new Vector3(6, 5, 0), b.transform.position);
        Assert.Equal(new Vector3(-4, 0, 0), a.transform.position);

        // The pin touched second is now the other one, so a pin that kept hold of the earlier drag
        // would move here and fail.
        _w.Host.Drag(_w.Screen(-4, 0), _w.Screen(-7, 3), frames: 5);
        Assert.Equal(new Vector3(-7, 0, 0), a.transform.position);
        Assert.Equal(new Vector3(6, 5, 0), b.transform.position);
        Assert.False(a.dragging || b.dragging);
    }

    [Fact]
    public void A_free_pin_follows_the_finger_in_both_axes_inside_its_rectangle()
    {
        var go = new GameObject(DragPinNew.ObjectName);
        go.AddComponent<BoxCollider2D>(c => c.size = new Vector2(2, 2));
        var pin = go.AddComponent<DragPinNew>(p =>
        {
            p.isMoveinBothAxis = true;
            // The y limits differ from the x limits and are not symmetric, so mixing up axes or
            // bounds would change the clamped corner.
            p.minXDragVal = -3; p.maxXDragVal = 3;
            p.minYDragVal = -1; p.maxYDragVal = 2;
        });
        _w.Host.Step();

        _w.Host.Drag(_w.Screen(0, 0), _w.Screen(1.5f, 1), frames: 5);
        Assert.Equal(new Vector3(1.5f, 1, 0), go.transform.position);

        // Each axis is clamped by itself: x 20 becomes 3 and y -20 becomes -1.
        _w.Host.Drag(_w.Screen(1.5f, 1), _w.Screen(20, -20), frames: 5);
        Assert.Equal(new Vector3(3, -1, 0), go.transform.position);
        Assert.False(pin.dragging);
    }

    [Fact]
    public void A_menu_pin_opens_the_original_puzzle_about_four_seconds_after_its_slide_ends()
    {
        bool loadingShown = false;
        MenuPinLink.Current.IsMenuLive = () => true;
        MenuPinLink.Current.ShowLoadingPage = () => loadingShown = true;
        // The scene is registered with an empty builder, which gives the load a target without any
        // content.
        _w.App.Scenes.Register(MenuPin.OriginalScene, () => { });
        var pin = _w.Pin<DragPin1>("DragPin1", Vector3.Zero, p => { p.pinMoveSpeed = 20; p.timeToStopPin = 0.5f; });
        _w.Host.Step();

        _w.Tap(Vector3.Zero);
        _w.Host.AdvanceUntil(() => !pin.isPinMoveOut, 1);
        // Both delays are measured from the end of the slide: the loading page comes after 3 s and
        // the scene one second later.
        double stopped = _w.Now;

        _w.Host.AdvanceUntil(() => loadingShown, 4);
        Assert.Equal(3.0, _w.Now - stopped, 1);
        _w.Host.AdvanceUntil(() => _w.App.Scenes.ActiveSceneName == MenuPin.OriginalScene, 2);
        Assert.Equal(4.0, _w.Now - stopped, 1);
    }

    [Fact]
    public void Without_the_menu_a_menu_pin_only_slides()
    {
        var pin = _w.Pin<DragPin2>("DragPin2", Vector3.Zero, p => { p.pinMoveSpeed = 20; p.timeToStopPin = 0.5f; });
        _w.Host.Step();
        _w.Tap(Vector3.Zero);
        // Six seconds cover the slide and the four seconds a live menu would need, so a late load
        // would have shown itself as a running routine or a moved pin.
        _w.Host.Advance(6);
        Assert.InRange(pin.transform.position.X, 10.2f, 10.5f);
        Assert.Equal(0, _w.App.RunningRoutines);
    }
}
