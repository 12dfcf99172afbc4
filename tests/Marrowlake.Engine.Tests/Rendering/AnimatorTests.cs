/*
 * Checks the animator's state machine, clip sampling, transitions, events and clocks on a small
 * parent and child pair under a headless host. The constructor builds the child with its renderer
 * and three named sprites, and a shared factory then adds an animator to the parent with four
 * states, so clips address the child by its path "Body". Each test may add states or transitions
 * through the factory's callback, then advances the host and reads back the transform, sprite,
 * colour or active flag. The host field comes first because field initialisers run in order and
 * the next one already creates an object.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Rendering;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _fish = new("fish");
    private readonly GameObject _body;
    private readonly SpriteRenderer _bodyRenderer;
    private readonly Sprite _swim1, _swim2, _dead;

    public AnimatorTests()
    {
        _body = new GameObject("Body", _fish.transform);
        _swim1 = Sprite.Create(new Texture2D(4, 4) { name = "swim1" }, new Vector2(0.5f, 0.5f));
        _swim2 = Sprite.Create(new Texture2D(4, 4) { name = "swim2" }, new Vector2(0.5f, 0.5f));
        _dead = Sprite.Create(new Texture2D(4, 4) { name = "dead" }, new Vector2(0.5f, 0.5f));
        _bodyRenderer = _body.AddComponent<SpriteRenderer>(r => r.sprite = _swim1);
    }

    public void Dispose() => _host.Dispose();

    private sealed class EventSink : Component
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// The animation event finds this method by the text "Splash", so renaming it means
        /// changing the event in the clip as well.
        /// </summary>
        public void Splash(object? arg) => Heard.Add($"Splash:{arg}");
    }

    /// <summary>
    /// The first state added is the one that plays when no test calls Play, so "idle" has to stay
    /// first. The extra setup runs last, when the four shared states are already there for its
    /// transitions to name.
    /// </summary>
    private Animator MakeAnimator(Action<Animator>? more = null) => _fish.AddComponent<Animator>(a =>
    {
        a.AddState("idle", new AnimationClip("idle", 1f, loop: true)
            .Position("Body", new Keyframe<Vector3>(0, Vector3.Zero), new Keyframe<Vector3>(0.5f, new Vector3(0, 1, 0)), new Keyframe<Vector3>(1, Vector3.Zero)));
        // Two sprites of 0.15 s each fill the 0.3 s clip exactly, so a full pass ends on the first
        // sprite again.
        a.AddState("swim", new AnimationClip("swim", 0.3f).FlipBook("Body", 0.15f, _swim1, _swim2));
        a.AddState("die", new AnimationClip("die", 0.5f, loop: false)
            .Tint("Body", new Keyframe<Color>(0, Color.white), new Keyframe<Color>(0.5f, new Color(1, 1, 1, 0.2f)))
            .Sprites("Body", new Keyframe<Sprite?>(0, _dead)));
        a.AddState("gone", new AnimationClip("gone", 0.1f).Active("Body", new Keyframe<bool>(0, false)));
        more?.Invoke(a);
    });

    [Fact]
    public void The_default_state_plays_on_enable_and_keyframes_follow_the_fixed_clock()
    {
        MakeAnimator();
        // A quarter second is halfway between the keys at 0 s (Y = 0) and 0.5 s (Y = 1), which
        // gives 0.5; the next quarter reaches the peak.
        _host.Advance(0.25);
        Assert.Equal(0.5f, _body.transform.localPosition.Y, 3);
        _host.Advance(0.25);
        Assert.Equal(1f, _body.transform.localPosition.Y, 3);
        _host.Advance(0.75); // loops: 1.25 s is a quarter in again
        Assert.Equal(0.5f, _body.transform.localPosition.Y, 3);
    }

    [Fact]
    public void Play_switches_state_at_once_and_a_flip_book_swaps_sprites()
    {
        var a = MakeAnimator();
        a.Play("swim");
        Assert.True(a.IsInState("swim"));
        // No time has passed since Play, so the new state's first key must already be applied by
        // the call itself.
        Assert.Same(_swim1, _bodyRenderer.sprite);
        _host.Advance(0.15);
        Assert.Same(_swim2, _bodyRenderer.sprite);
        _host.Advance(0.15);
        Assert.Same(_swim1, _bodyRenderer.sprite);
    }

    [Fact]
    public void A_trigger_moves_from_any_state_once_and_exit_time_chains_the_next()
    {
        var a = MakeAnimator(an =>
        {
            // A null source state means the transition may start from any state.
            an.AddTransition(null, "die").When("Die");
            // This transition has no condition: the end of the "die" clip at 0.5 s is what lets it
            // fire.
            an.AddTransition("die", "gone", hasExitTime: true);
        });
        a.SetTrigger("Die");
        _host.Step();
        Assert.True(a.IsInState("die"));
        Assert.Same(_dead, _bodyRenderer.sprite);
        _host.Advance(14 / 60.0); // with the trigger's frame, a quarter second into "die"
        // Alpha runs from 1 to 0.2 over 0.5 s, so halfway through it is 1 - 0.8 / 2 = 0.6.
        Assert.Equal(0.6f, _bodyRenderer.color.a, 3);
        Assert.True(a.IsInState("die")); // the trigger was used up, it does not restart the state
        // This brings "die" to about 0.55 s, past its 0.5 s end, and the key at 0 s of "gone"
        // switches the body off on entry.
        _host.Advance(0.3);
        Assert.True(a.IsInState("gone"));
        Assert.False(_body.activeSelf);
    }

    [Fact]
    public void Bools_choose_the_state_and_events_call_methods_by_name()
    {
        // The sink sits on the same object as the animator, and that is where the event's method
        // is found.
        var sink = _fish.AddComponent<EventSink>();
        var a = MakeAnimator(an =>
        {
            an.AddState("happy", new AnimationClip("happy", 1f).Event(0.5f, "Splash", "big"));
            an.AddTransition("idle", "happy").WhenBool("saved", true);
            an.AddTransition("happy", "idle").WhenBool("saved", false);
        });
        // "saved" has not been set yet, and an unset bool must not satisfy the condition that asks
        // for true.
        _host.Step();
        Assert.True(a.IsInState("idle"));
        a.SetBool("saved", true);
        _host.Step();
        Assert.True(a.IsInState("happy"));
        // The 1 s clip loops, so 1.6 s passes the event at 0.5 s and 1.5 s; the third, at 2.5 s,
        // is not reached.
        _host.Advance(1.6); // passes 0.5 s twice across the loop
        Assert.Equal(new[] { "Splash:big", "Splash:big" }, sink.Heard);
        a.SetBool("saved", false);
        _host.Step();
        Assert.True(a.IsInState("idle"));
    }

    [Fact]
    public void A_copy_of_an_animated_object_animates_its_own_children_and_keeps_its_own_parameters()
    {
        var a = MakeAnimator(an => an.AddTransition(null, "die").When("Die"));
        _host.Step();
        var copy = EngineObject.Instantiate(_fish, new Vector3(10, 0, 0), 0);
        var copyAnimator = copy.GetComponent<Animator>()!;
        // The lookup starts at the copy's own transform, so this is the cloned child and not the
        // one the fixture holds.
        var copyBody = copy.transform.Find("Body")!;

        copyAnimator.SetTrigger("Die");
        _host.Advance(0.25);
        Assert.True(copyAnimator.IsInState("die"));
        Assert.True(a.IsInState("idle"));
        Assert.NotSame(_dead, _bodyRenderer.sprite);
        Assert.Same(_dead, copyBody.gameObject.GetComponent<SpriteRenderer>()!.sprite);

        // Now the original changes while the copy keeps its dead sprite, which shows the
        // separation in the other direction too.
        a.Play("swim");
        _host.Advance(0.15);
        Assert.Same(_swim2, _bodyRenderer.sprite);
        Assert.Same(_dead, copyBody.gameObject.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void Game_time_pauses_normal_animators_but_not_unscaled_ones()
    {
        var a = MakeAnimator();
        _host.Time.timeScale = 0;
        _host.Advance(0.25);
        Assert.Equal(0f, _body.transform.localPosition.Y, 3);
        // The frozen quarter second left the clip at 0 s, so the next unscaled quarter second
        // gives Y = 0.5 rather than 1.
        a.updateMode = AnimatorUpdateMode.UnscaledTime;
        _host.Advance(0.25);
        Assert.Equal(0.5f, _body.transform.localPosition.Y, 2);
    }

    [Fact]
    public void An_unknown_state_is_an_error_in_tests_and_a_logged_no_op_in_play()
    {
        var a = MakeAnimator();
        Assert.Throws<ArgumentException>(() => a.Play("fly"));

        // Strict mode is off here, so the bad name is logged instead of thrown. The object is
        // created after this host so that its message lands in this host's log.
        using var play = new HeadlessHost(new AppOptions { Strict = false, LogSink = new Marrowlake.Engine.Services.MemoryLogSink() });
        var go = new GameObject("enemy");
        var b = go.AddComponent<Animator>(x => x.AddState("swim", new AnimationClip("swim", 1)));
        b.Play("fly");
        // The failed Play must leave the running state as it was.
        Assert.True(b.IsInState("swim"));
        Assert.True(((Marrowlake.Engine.Services.MemoryLogSink)play.App.LogSink).Contains("no state 'fly'"));
    }
}
