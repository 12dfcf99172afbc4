using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Shell;
using Color = Marrowlake.Engine.Rendering.Color;

namespace Marrowlake.Game.Tests.Shell.Transitions;

public sealed class PanelTransitionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    // Hundredth-of-a-second frames, so every delay of an entrance falls on a frame and is read exactly.
    public PanelTransitionTests() => _host.FrameTicks = 600;

    public void Dispose() => _host.Dispose();

    public enum Fade { AtStart, InTweenIn, None }

    public static TheoryData<Type, double?, float, float, EaseType, Fade, double[]> Members => new()
    {
        // member, once after (null: every showing), side distance, scale seconds, scale curve, see-through images,
        // delays of M1 M2 S1 S2 D1 D2 L1 L2 R1 R2, two parts per group with an empty entry between them
        { typeof(Menu_TweenUI), null, 4000, 0.25f, EaseType.linear, Fade.AtStart, new[] { 0.17, 0.37, 0.57, 0.67, 0.77, 0.87, 0.97, 1.07, 1.17, 1.22 } },
        { typeof(Settings_TweenUI), null, 2000, 0.25f, EaseType.linear, Fade.AtStart, new[] { 0.25, 0.45, 0.65, 0.75, 0.85, 0.95, 1.05, 1.15, 1.25, 1.35 } },
        { typeof(Pause_TweenUI), 0, 2000, 0.1f, EaseType.linear, Fade.AtStart, new[] { 0.35, 0.55, 0.75, 0.75, 0.75, 0.85, 0.95, 1.05, 1.15, 1.25 } },
        { typeof(ModeSelection_TweenUI), null, 2000, 0.25f, EaseType.spring, Fade.None, new[] { 0.15, 0.35, 0.55, 0.65, 0.75, 0.85, 0.95, 1.05, 1.15, 1.25 } },
        { typeof(FreeCoins_TweenUI), 0.5, 2000, 0.25f, EaseType.linear, Fade.AtStart, new[] { 0.15, 0.35, 0.95, 1.05, 1.15, 1.25, 1.35, 1.45, 1.55, 1.65 } },
        { typeof(MissionPopup_TweenUI), 0, 2000, 0.25f, EaseType.linear, Fade.InTweenIn, new[] { 0.55, 0.75, 0.95, 1.30, 1.65, 1.75, 1.85, 1.95, 2.05, 2.15 } },
        { typeof(WelcomeBonus_TweenUI), null, 4000, 0.25f, EaseType.linear, Fade.AtStart, new[] { 0.17, 0.37, 0.57, 0.67, 0.77, 0.87, 0.97, 1.07, 1.17, 1.22 } },
        { typeof(RatePopup_TweenUI), null, 4000, 0.25f, EaseType.linear, Fade.AtStart, new[] { 0.17, 0.37, 0.57, 0.67, 0.77, 0.87, 0.97, 1.07, 1.17, 1.22 } },
        { typeof(UserAgreement_TweenUI), null, 4000, 0.25f, EaseType.linear, Fade.AtStart, new[] { 0.17, 0.37, 0.57, 0.67, 0.77, 0.87, 0.97, 1.07, 1.17, 1.22 } },
        { typeof(InGame_TweenUI), 0.5, 2000, 0.25f, EaseType.linear, Fade.None, new[] { 0.15, 0.35, 0.55, 0.65, 0.75, 0.85, 0.95, 1.05, 1.15, 1.25 } },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Each_member_starts_places_and_staggers_its_parts_by_its_own_rules(
        Type member, double? onceAfter, float side, float scaleSeconds, EaseType scaleEase, Fade fade, double[] delays)
    {
        _ = scaleEase; // the curve has its own test below
        var p = new PanelFixture(_host, member);
        Assert.Equal(fade == Fade.None, p.AlphaList is null);
        Assert.Null(p.Instance);

        double shownAt = p.Now;
        p.Root.SetActive(true);
        Assert.Same(p.Member, p.Instance);
        if (onceAfter is { } after)
        {
            // A once-only panel hides at once and comes back by itself after its time.
            Assert.False(p.Root.activeSelf);
            AssertImages(p, fade == Fade.AtStart ? 0f : PanelFixture.ImageColor.a);
            _host.AdvanceUntil(() => p.Root.activeSelf, 1, "the entrance");
            Assert.Equal(Math.Max(after, 0.01), Math.Round(p.Now - shownAt, 4));
        }
        double began = p.Now;
        AssertPlacedOffScreen(p, side);
        AssertImages(p, fade == Fade.None ? PanelFixture.ImageColor.a : 0f);

        var first = p.Watch(began, side);
        Assert.Equal(delays, p.PartNames.Select(n => first[n].Delay));
        Assert.All(p.PartNames, n => Assert.Equal(n.StartsWith('S') ? scaleSeconds : 0.25, first[n].Seconds, 4));

        if (onceAfter is null)
        {
            // Every showing plays the same entrance again.
            p.Root.SetActive(false);
            p.Root.SetActive(true);
            AssertPlacedOffScreen(p, side);
            var again = p.Watch(p.Now, side);
            Assert.Equal(delays, p.PartNames.Select(n => again[n].Delay));
        }
        else
        {
            // Shown again, the same panel just appears, its parts where they belong.
            p.Root.SetActive(false);
            p.Root.SetActive(true);
            Assert.True(p.Root.activeSelf);
            Assert.Equal(0, Tween.Count());
            _host.Advance(1);
            Assert.All(p.PartNames, n => Assert.True(p.AtHome(n), n));
        }
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Parts_follow_the_members_curves(Type member, double? onceAfter, float side, float scaleSeconds, EaseType scaleEase, Fade fade, double[] delays)
    {
        _ = (side, fade);
        var p = new PanelFixture(_host, member);
        p.Root.SetActive(true);
        if (onceAfter is not null) _host.AdvanceUntil(() => p.Root.activeSelf, 1, "the entrance");

        // Half-way through the first drop, then through the first scale part (every member drops first).
        _host.Advance(delays[0] + 0.125);
        float y = 1000f + (p.Home("M1").Y - 1000f) * Ease.Evaluate(EaseType.easeOutCirc, 0.5f);
        Assert.Equal(y, p.Part("M1").transform.position.Y, 2);
        Assert.Equal(p.Home("M1").X, p.Part("M1").transform.position.X);

        _host.Advance(delays[2] + scaleSeconds / 2 - (delays[0] + 0.125));
        Assert.Equal(Ease.Evaluate(scaleEase, 0.5f), p.Part("S1").transform.localScale.X, 4);
    }

    [Fact]
    public void The_menu_with_two_see_through_images_and_one_part_per_group_runs_0_17_to_0_67()
    {
        var p = new PanelFixture(_host, typeof(Menu_TweenUI), perGroup: 1, images: 2);
        p.Root.SetActive(true);
        var got = p.Watch(p.Now, 4000);
        Assert.Equal(new[] { 0.17, 0.37, 0.47, 0.57, 0.67 }, p.PartNames.Select(n => got[n].Delay));
    }

    [Fact]
    public void Settings_runs_from_its_own_delay_reset_at_each_showing_and_kept_between()
    {
        var p = new PanelFixture(_host, typeof(Settings_TweenUI));
        var settings = (Settings_TweenUI)p.Member;
        Assert.Equal(0.15f, settings._delay);

        p.Root.SetActive(true);
        // The running delay itself: after the last right part it holds the delay a next part would get.
        Assert.Equal(1.45f, settings._delay, 4);
        p.Watch(p.Now, 2000);
        Assert.Equal(1.45f, settings._delay, 4);

        p.Root.SetActive(false);
        Assert.Equal(1.45f, settings._delay, 4);
        p.Root.SetActive(true);
        var again = p.Watch(p.Now, 2000);
        Assert.Equal(0.25, again["M1"].Delay);
    }

    [Fact]
    public void Hiding_a_panel_hides_it_for_good_and_only_showing_it_again_brings_it_back()
    {
        var p = new PanelFixture(_host, typeof(Menu_TweenUI));
        p.Root.SetActive(true);
        _host.Advance(2);

        var canvas = p.Root.transform.parent!.gameObject;
        canvas.SetActive(false);
        canvas.SetActive(true);
        Assert.False(p.Root.activeSelf);

        p.Member.Call_TweenIn();
        Assert.True(p.Root.activeInHierarchy);
        Assert.True(p.AtStart("M1", 4000));
        p.Member.Call_TweenOut();
        Assert.False(p.Root.activeSelf);
    }

    [Fact]
    public void Shown_again_mid_entrance_every_part_still_ends_where_it_belongs()
    {
        var p = new PanelFixture(_host, typeof(Menu_TweenUI));
        p.Root.SetActive(true);
        _host.Advance(0.3);
        Assert.False(p.AtStart("M1", 4000) || p.AtHome("M1"));

        // The parts already under way carry on (an identical request does not restart them); none is left off screen.
        p.Root.SetActive(false);
        p.Root.SetActive(true);
        _host.Advance(2);
        Assert.All(p.PartNames, n => Assert.True(p.AtHome(n), n));
    }

    /// <summary>A panel staged like the level complete page: side parts from the left go at once, images at full alpha.</summary>
    private sealed class CompletePageLike : FadingPanelTransition<CompletePageLike>
    {
        private static readonly EntranceStyle Entrance = new()
        {
            Start = EntranceStart.Once,
            StartAfter = 0f,
            FadeAlpha = 1f,
            Steps = [EntranceStep.Alpha(0.1f), EntranceStep.Drop(), EntranceStep.Scale(0.13f), EntranceStep.Rise(),
                EntranceStep.FromLeft(2000f, delay: EntranceDelay.None), EntranceStep.FromRight(2000f)],
        };

        protected override EntranceStyle Style => Entrance;
    }

    /// <summary>A page replayed by a timed call at each showing that does not show the page itself.</summary>
    private sealed class SelectionPageLike : PanelTransition<SelectionPageLike>
    {
        private static readonly EntranceStyle Entrance = new()
        {
            StartAfter = 0f,
            ShowsPanel = false,
            Steps = [EntranceStep.Drop(), EntranceStep.Scale(0.1f, ease: EaseType.spring), EntranceStep.Rise(),
                EntranceStep.FromLeft(2000f), EntranceStep.FromRight(2000f)],
        };

        protected override EntranceStyle Style => Entrance;
    }

    [Fact]
    public void The_engine_also_stages_parts_that_go_at_once_images_made_opaque_and_timed_replays_that_leave_the_page_alone()
    {
        var p = new PanelFixture(_host, typeof(CompletePageLike));
        p.Root.SetActive(true);
        AssertImages(p, 1f);
        _host.AdvanceUntil(() => p.Root.activeSelf, 1, "the entrance");
        var got = p.Watch(p.Now, 2000);
        Assert.Equal(new[] { 0.35, 0.55, 0.75, 0.88, 1.01, 1.11, 0, 0, 1.41, 1.51 }, p.PartNames.Select(n => got[n].Delay));

        var page = new PanelFixture(_host, typeof(SelectionPageLike));
        page.Root.SetActive(true);
        page.Root.SetActive(false);
        _host.Advance(0.5);
        Assert.False(page.Root.activeSelf);
    }

    private static void AssertPlacedOffScreen(PanelFixture p, float side)
    {
        Assert.All(p.PartNames, n => Assert.True(p.AtStart(n, side), $"{n} at {p.Part(n).transform.position}, scale {p.Part(n).transform.localScale}"));
        // Only the axis of the motion is moved: a drop keeps its x, a slide its y.
        Assert.Equal(p.Home("M1").X, p.Part("M1").transform.position.X);
        Assert.Equal(p.Home("L1").Y, p.Part("L1").transform.position.Y);
    }

    private static void AssertImages(PanelFixture p, float alpha)
    {
        var c = PanelFixture.ImageColor;
        Assert.All(p.Images, i => Assert.Equal(new Color(c.r, c.g, c.b, alpha), i.color));
    }
}
