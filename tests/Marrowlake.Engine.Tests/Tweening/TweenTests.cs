/*
 * Runs Tween on a HeadlessHost that the tests advance by hand, so a tween can be examined at
 * chosen moments. A test makes objects with At, starts tweens from typed TweenArgs or from name
 * and value pairs, advances the host, then reads transforms, recorded callbacks, Tween.Count or
 * the host's log. Tween is static and Count() takes no object, so tests that expect a total rely
 * on nothing else running.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;

namespace Marrowlake.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so each begins
    /// with a new host that Dispose ends afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The coordinates go into localPosition, so with a parent they are relative to it, and without
    /// one they are world coordinates.
    /// </summary>
    private static GameObject At(string name, float x = 0, float y = 0, GameObject? parent = null)
    {
        var go = new GameObject(name, parent?.transform);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>A results screen in miniature: a coin count shown by a value tween, buttons revealed at its end.</summary>
    private sealed class Screen : Component
    {
        public readonly List<int> Shown = new();
        /// <summary>
        /// Records updates and completion in one list, so a test can tell which came last; Shown
        /// keeps just the numbers.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Reached by name from a value tween. The int parameter means that the tween's value has
        /// to arrive as a whole number.
        /// </summary>
        public void ScoreUpdateCallBack(int newValue) { Shown.Add(newValue); Calls.Add("update"); }
        public void EnableButtons() => Calls.Add("EnableButtons");
    }

    [Fact]
    public void Scale_to_and_from_end_exactly_on_time_and_leave_other_axes_alone()
    {
        var button = At("button");
        // Z starts at 5 and is never named in the requests, so a tween that wrote all three axes
        // would show up here.
        button.transform.localScale = new Vector3(0, 0, 5);
        Tween.ScaleTo(button, TweenArgs.New.X(1).Y(2).Time(0.3f).Ease(EaseType.linear));
        // Half of 0.3 s on a linear curve from 0: X is halfway to 1 and Y halfway to 2.
        _host.Advance(0.15);
        Assert.Equal(new Vector3(0.5f, 1f, 5f), button.transform.localScale);
        _host.Advance(0.15);
        Assert.Equal(new Vector3(1f, 2f, 5f), button.transform.localScale);
        Assert.False(Tween.IsTweening(button));

        var star = At("star");
        star.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        // The given values are the start and the present scale is the end. The start is applied
        // within the call, before any frame runs.
        Tween.ScaleFrom(star, TweenArgs.New.X(2).Y(2).Time(0.25f).Ease(EaseType.easeInBack));
        Assert.Equal(new Vector3(2f, 2f, 1f), star.transform.localScale);
        _host.Advance(0.25);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), star.transform.localScale);

        // Duration 0 snaps at once and takes over from a running scale (a released button).
        Tween.ScaleTo(button, TweenArgs.New.X(0.9f).Y(0.9f).Time(0.1f));
        // One frame lets the 0.1 s scale get going, so the next request has something to take over
        // from.
        _host.Step();
        Tween.ScaleTo(button, TweenArgs.New.X(1).Y(1).Time(0));
        Assert.Equal(new Vector3(1f, 1f, 5f), button.transform.localScale);
        Assert.False(Tween.IsTweening(button));
    }

    [Theory]
    [InlineData(false, 5f, -5f)]
    [InlineData(true, 15f, 5f)]
    public void Moves_are_in_world_space_unless_local(bool isLocal, float worldX, float localX)
    {
        // The key begins at world X 10. A world target of 5 needs local X 5 - 10 = -5, while a
        // local target of 5 puts it at world X 15.
        var parent = At("parent", 10, 0);
        var key = At("key", 0, 2, parent);
        Tween.MoveTo(key, TweenArgs.New.X(5).Time(0.2f).IsLocal(isLocal));
        _host.Advance(0.2);
        Assert.Equal(worldX, key.transform.position.X, 4);
        Assert.Equal(localX, key.transform.localPosition.X, 4);
        Assert.Equal(2f, key.transform.localPosition.Y);
    }

    [Fact]
    public void Move_from_shows_its_start_through_the_delay_then_comes_home()
    {
        var part = At("part", 3, 4);
        Tween.MoveFrom(part, TweenArgs.New.Y(1000).Time(0.25f).Delay(0.5f).Ease(EaseType.easeOutCirc));
        Assert.Equal(new Vector3(3, 1000, 0), part.transform.position);

        // The check inside the loop also covers the frame on which the clock reaches 0.5, so
        // movement may first show one frame later.
        while (_host.Time.unscaledTime < 0.5f)
        {
            _host.Step();
            Assert.Equal(new Vector3(3, 1000, 0), part.transform.position);
        }
        _host.Step();
        // The bounds exclude both the start and the home position, so the part must really be on
        // its way.
        Assert.InRange(part.transform.position.Y, 4.01f, 999.99f);
        _host.Advance(0.25);
        Assert.Equal(new Vector3(3, 4, 0), part.transform.position);
    }

    [Fact]
    public void A_panel_entrance_started_again_midway_still_brings_its_parts_home()
    {
        var part = At("part", 3, 4);
        Tween.MoveFrom(part, TweenArgs.New.Y(1000).Time(0.25f).Delay(0.5f));
        // 0.1 s into the 0.25 s move, the part is somewhere between 1000 and 4. The second request
        // must still take 4 as home; using the present position would leave the part stranded
        // there.
        _host.Advance(0.6);
        Tween.MoveFrom(part, TweenArgs.New.Y(1000).Time(0.25f).Delay(0.3f));
        // Exactly the second delay plus its duration, 0.3 + 0.25.
        _host.Advance(0.55);
        Assert.Equal(new Vector3(3, 4, 0), part.transform.position);
    }

    [Fact]
    public void A_value_tween_waits_its_delay_and_its_last_update_is_exactly_to()
    {
        var seen = new List<(float At, float Value)>();
        var screen = At("screen");
        Tween.ValueTo(screen, TweenArgs.New.From(0.1f).To(0.7f).Time(0.8f).Delay(1f)
            .OnUpdate(v => seen.Add((_host.Time.unscaledTime, v))));
        _host.FrameTicks = 700; // frames that never line up with the tween's end
        _host.Advance(3);

        Assert.True(seen[0].At > 1f);
        // Compared without a tolerance, so the final update has to deliver the target itself and
        // not a rounded interpolation.
        Assert.Equal(0.7f, seen[^1].Value);
        // Pairs each value with the one after it, so a single step backwards fails.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second.Value >= p.First.Value));
        Assert.Equal(0, Tween.Count());
    }

    [Fact]
    public void Callbacks_by_name_count_up_in_whole_numbers_then_complete()
    {
        var go = At("LevelComplete");
        var screen = go.AddComponent<Screen>();
        Tween.ValueTo(go, TweenArgs.Hash("from", 0, "to", 1234, "time", 0.8f, "delay", 1f,
            "onupdate", "ScoreUpdateCallBack", "oncomplete", "EnableButtons"));

        // Just short of the 1 s delay: not even an update at the starting value is allowed yet.
        _host.Advance(0.98);
        Assert.Empty(screen.Calls);
        // The total is now 1.70 s, before the end at 1 + 0.8 = 1.8 s, so completion would be
        // early.
        _host.Advance(0.72);
        Assert.DoesNotContain("EnableButtons", screen.Calls);
        _host.Advance(0.5);

        Assert.Equal(1234, screen.Shown[^1]);
        Assert.Equal("EnableButtons", screen.Calls[^1]);
        Assert.Single(screen.Calls, c => c == "EnableButtons");
        // Forty updates in 0.8 s is one every 0.02 s on average, so the number visibly counts up
        // instead of jumping.
        Assert.True(screen.Shown.Count >= 40);
    }

    [Theory]
    [InlineData(LoopType.loop, 0.5, 1.5f)]
    [InlineData(LoopType.loop, 1.25, 1.25f)]
    [InlineData(LoopType.loop, 2.75, 1.75f)]
    [InlineData(LoopType.pingPong, 0.5, 1.5f)]
    [InlineData(LoopType.pingPong, 1.25, 1.75f)]
    [InlineData(LoopType.pingPong, 2.0, 1.0f)]
    [InlineData(LoopType.pingPong, 2.75, 1.75f)]
    public void Loops_restart_and_ping_pong_runs_back_and_forth_until_stopped(LoopType loop, double at, float expectedX)
    {
        // Scale goes from 1 to 2 in 1 s. At 1.25 s, loop is a quarter into its second pass (1.25),
        // while pingPong is a quarter of the way back (1.75). At 2.75 s both are in a forward
        // third pass, so they agree.
        var icon = At("icon");
        Tween.ScaleTo(icon, TweenArgs.New.X(2).Time(1).Ease(EaseType.linear).Loop(loop));
        _host.Advance(at);
        Assert.Equal(expectedX, icon.transform.localScale.X, 4);
        _host.Advance(10);
        Assert.True(Tween.IsTweening(icon));
    }

    [Fact]
    public void Real_time_tweens_run_while_the_time_scale_is_0()
    {
        var held = At("held");
        var game = At("game");
        _host.Time.timeScale = 0;
        // Delay and duration add up to the 0.2 s advanced below, so both must count real time for
        // this to finish.
        Tween.ScaleTo(held, TweenArgs.New.X(0.9f).Time(0.1f).Delay(0.1f).IgnoreTimeScale());
        Tween.ScaleTo(game, TweenArgs.New.X(0.9f).Time(0.1f));
        _host.Advance(0.2);
        Assert.Equal(0.9f, held.transform.localScale.X);
        Assert.Equal(1f, game.transform.localScale.X);
        // A tween held by the time scale is still running, not finished or dropped.
        Assert.True(Tween.IsTweening(game));
    }

    /// <summary>
    /// Every row must behave as X to 3 in 0.5 s on a linear curve. In the last one "x" and "X" are
    /// the same argument, so the 3 added second overrides the 7.
    /// </summary>
    public static TheoryData<string, TweenArgs> SameRequestWrittenDifferently => new()
    {
        { "typed", TweenArgs.New.X(3).Time(0.5f).Ease(EaseType.linear) },
        { "upper case", TweenArgs.Hash("X", 3, "TIME", 0.5, "EASETYPE", "LINEAR") },
        { "mixed case, curve by number", TweenArgs.Hash("x", 3L, "Time", "0.5", "easeType", 21) },
        { "whole vector", new TweenArgs { { "Scale", new Vector3(3, 1, 1) }, { "tImE", 0.5m }, { "EaseType", EaseType.linear } } },
        { "later spelling wins", new TweenArgs { { "x", 7 }, { "X", 3 }, { "time", 0.5f }, { "easetype", "linear" } } },
    };

    [Theory]
    [MemberData(nameof(SameRequestWrittenDifferently))]
    public void Argument_names_ignore_case_and_numbers_take_any_form(string how, TweenArgs args)
    {
        var go = At(how);
        Tween.ScaleTo(go, args);
        _host.Advance(0.25);
        // Halfway from 1 to 3.
        Assert.Equal(2f, go.transform.localScale.X, 4);
        _host.Advance(0.25);
        Assert.Equal(new Vector3(3, 1, 1), go.transform.localScale);
        // The odd spellings and number types must be accepted without any complaint in the log.
        Assert.Empty(_host.Log.Lines);
    }

    /// <summary>
    /// The two numbers are the tweens running at 0.15 s and at 0.30 s. A replacement runs on past
    /// the first one's end, giving 1 and 1. A dropped duplicate does not restart the clock, so the
    /// first ends at 0.25 s, giving 1 and 0.
    /// </summary>
    public static TheoryData<string, Action<GameObject, GameObject>, Action<GameObject, GameObject>, int, int> ReplacementCases => new()
    {
        { "another scale replaces", (a, _) => Scale(a, 2), (a, _) => Scale(a, 3), 1, 1 },
        { "an identical scale is dropped", (a, _) => Scale(a, 2), (a, _) => Scale(a, 2), 1, 0 },
        { "a move-to replaces a move-from", (a, _) => Tween.MoveFrom(a, Quick.Y(5)), (a, _) => Tween.MoveTo(a, Quick.Y(3)), 1, 1 },
        { "scale and move run side by side", (a, _) => Scale(a, 2), (a, _) => Tween.MoveTo(a, Quick.Y(3)), 2, 1 },
        { "value tweens never replace", (a, _) => Count(a), (a, _) => Count(a), 2, 1 },
        { "other objects keep theirs", (a, _) => Scale(a, 2), (_, b) => Scale(b, 3), 2, 1 },
    };

    /// <summary>
    /// A property, so each use starts from new arguments; TweenArgs can be added to, and a shared
    /// instance would carry one request's values into the next.
    /// </summary>
    private static TweenArgs Quick => TweenArgs.New.Time(0.25f).Ease(EaseType.linear);
    private static void Scale(GameObject go, float x) => Tween.ScaleTo(go, Quick.X(x));
    /// <summary>
    /// One shared delegate keeps the two Count requests alike, so their running together cannot be
    /// put down to different callbacks.
    /// </summary>
    private static readonly Action<float> Ignore = _ => { };
    private static void Count(GameObject go) => Tween.ValueTo(go, Quick.From(0).To(10).OnUpdate(Ignore));

    [Theory]
    [MemberData(nameof(ReplacementCases))]
    public void A_second_request_replaces_or_is_dropped_or_runs_alongside(string rule,
        Action<GameObject, GameObject> first, Action<GameObject, GameObject> second, int runningSoonAfter, int runningPastTheFirstEnd)
    {
        var a = At("a");
        var b = At("b");
        first(a, b);
        // The first request would end at 0.25 s and the second, made at 0.1 s, at 0.35 s. The
        // counts are taken at 0.15, 0.30 and 0.50 s: both under way, only the second left, and
        // nothing.
        _host.Advance(0.1);
        second(a, b);
        _host.Advance(0.05);
        Assert.True(runningSoonAfter == Tween.Count(), $"{rule}: {Tween.Count()} running after the second request");
        _host.Advance(0.15);
        Assert.True(runningPastTheFirstEnd == Tween.Count(), $"{rule}: {Tween.Count()} running after the first would end");
        _host.Advance(0.2);
        Assert.Equal(0, Tween.Count());
    }

    [Fact]
    public void The_replacing_request_decides_where_the_object_ends()
    {
        var a = At("a");
        Scale(a, 2);
        _host.Advance(0.1);
        Scale(a, 3);
        // Long enough for either request to finish, so the 3 shows that the first one no longer
        // writes the scale.
        _host.Advance(0.5);
        Assert.Equal(3f, a.transform.localScale.X);
    }

    [Fact]
    public void Stopping_leaves_objects_where_they_are_and_calls_no_completion()
    {
        var done = new List<string>();
        var a = At("a");
        var b = At("b");
        Tween.ScaleTo(a, TweenArgs.New.X(2).Time(1).Ease(EaseType.linear).OnComplete(() => done.Add("a")));
        Tween.ScaleTo(b, TweenArgs.New.X(2).Time(1).Ease(EaseType.linear).OnComplete(() => done.Add("b")));
        _host.Advance(0.5);
        // Stops only this object's tweens, halfway from 1 to 2, so A stays at 1.5 while B goes on
        // to finish.
        Tween.Stop(a);
        _host.Advance(1);
        Assert.Equal(1.5f, a.transform.localScale.X, 4);
        Assert.Equal(2f, b.transform.localScale.X);
        Assert.Equal(new[] { "b" }, done);

        Tween.MoveTo(a, TweenArgs.New.Y(10).Time(1).Ease(EaseType.linear).OnComplete(() => done.Add("a")));
        Tween.MoveTo(b, TweenArgs.New.Y(10).Time(1).Ease(EaseType.linear).OnComplete(() => done.Add("b")));
        _host.Advance(0.25);
        // Without an object it stops everything. A quarter of the way from 0 to 10 leaves both at
        // 2.5, and the list still holds just the "b" from the first half.
        Tween.Stop();
        _host.Advance(1);
        Assert.Equal(2.5f, a.transform.position.Y, 4);
        Assert.Equal(2.5f, b.transform.position.Y, 4);
        Assert.Equal(new[] { "b" }, done);
    }

    [Fact]
    public void A_destroyed_objects_tweens_end_quietly()
    {
        var go = At("coin");
        var screen = go.AddComponent<Screen>();
        Tween.ValueTo(go, TweenArgs.New.From(0).To(100).Time(1).OnUpdate("ScoreUpdateCallBack").OnComplete("EnableButtons"));
        Tween.MoveTo(go, TweenArgs.New.X(5).Time(1));
        _host.Advance(0.5);
        // Destroyed while both tweens are halfway, one of them with callbacks bound by name. They
        // must go without calling the completion and without logging a missing target.
        EngineObject.Destroy(go);
        _host.Advance(1);
        Assert.Equal(0, Tween.Count());
        Assert.DoesNotContain("EnableButtons", screen.Calls);
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void A_hidden_objects_tween_waits_and_goes_on_when_shown()
    {
        var page = At("page");
        var icon = At("icon", 0, 0, page);
        Tween.ScaleTo(icon, TweenArgs.New.X(2).Time(1).Ease(EaseType.linear));
        _host.Advance(0.5);
        // Hides the parent, not the tweened icon, so the tween has to respect a state that comes
        // from above.
        page.SetActive(false);
        // Longer than the whole tween; if hidden time counted, the icon would be at 2 by now.
        _host.Advance(2);
        Assert.Equal(1.5f, icon.transform.localScale.X, 4);
        page.SetActive(true);
        // Exactly the half second that was left when the page was hidden.
        _host.Advance(0.5);
        Assert.Equal(2f, icon.transform.localScale.X);
        Assert.False(Tween.IsTweening(icon));
    }

    [Fact]
    public void Unusable_requests_are_logged_and_never_crash()
    {
        var go = At("go");
        Tween.ValueTo(go, TweenArgs.Hash("from", 0, "to", 5));                    // no update method
        Tween.ScaleTo(go, TweenArgs.Hash("time", 1));                             // nothing to scale to
        Tween.ScaleTo(null, TweenArgs.New.X(2));
        Tween.MoveTo(go, TweenArgs.Hash("y", 2, "easetype", 99, "time", "soon", "looptype", "sideways", "colour", 1));
        // The first three requests start nothing. The move has a usable target, so it runs despite
        // its four bad options.
        Assert.Equal(1, Tween.Count());
        // The unusable time is replaced by some duration that must fit within this second.
        _host.Advance(1);
        Assert.Equal(2f, go.transform.position.Y);
        // Each rejected request or option must leave its own trace, with the offending value or
        // name quoted where there is one.
        foreach (var fragment in new[] { "needs \"from\", \"to\" and \"onupdate\"", "names no axis", "without an object",
                     "unknown ease curve '99'", "'time' has an unusable value 'soon'", "unknown loop type 'sideways'", "unknown tween argument 'colour'" })
            Assert.True(_host.Log.Contains(fragment), $"no log line with {fragment}");
    }
}
