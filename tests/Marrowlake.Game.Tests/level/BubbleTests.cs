/*
 * Checks the speech bubbles of a fish: which picture shows, when the bubble appears and hides, and
 * how it grows. Most tests call the bubble methods on a lone fish and move the host's clock, while
 * one builds a level controller to see when the calls for help begin by themselves. The bubbles
 * share one dialogue box, apart from the thank-you, which has its own. A new bubble therefore has
 * to deal with the timers and the growth that an earlier one left behind.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Game.Level;
using static Marrowlake.Game.Tests.Level.LevelBits;

namespace Marrowlake.Game.Tests.Level;

public sealed class BubbleTests : IDisposable
{
    private readonly LevelWorld _w = new();
    private readonly ChangeAnim _fish;

    /// <summary>
    /// Each picture gets a name, because the sprites are otherwise alike and the tests recognise a
    /// bubble by the name it shows.
    /// </summary>
    public BubbleTests()
    {
        _fish = Fish(Vector3.Zero, new Vector2(1, 1)).Fish;
        var tex = new Texture2D(4, 4);
        Sprite Pic(string name) { var s = Sprite.Create(tex, new Vector2(0.5f, 0.5f)); s.name = name; return s; }
        _fish.saveMeSprite = Pic("save me");
        _fish.ohNoSprite = Pic("oh no");
        _fish.smileySprite = Pic("smile");
        _fish.thanksSprite = Pic("thanks");
    }

    public void Dispose() => _w.Dispose();

    private bool BubbleShows => _fish.fishDialogueBox!.gameObject.activeSelf;
    private string? Picture => _fish.fishDialogueBox!.sprite?.name;

    [Fact]
    public void The_save_me_bubble_blinks_five_seconds_on_and_five_off_until_the_rescue()
    {
        _fish.EnableSaveMeDialogueBox();
        Assert.True(BubbleShows);
        Assert.Equal("save me", Picture);
        // The checks sit 0.1 s either side of each change: shown at 4.9 s, hidden at 5.1 and still
        // at 9.9, shown again at 10.1.
        _w.Host.Advance(4.9);
        Assert.True(BubbleShows);
        _w.Host.Advance(0.2);
        Assert.False(BubbleShows);
        _w.Host.Advance(4.8);
        Assert.False(BubbleShows);
        _w.Host.Advance(0.2);
        Assert.True(BubbleShows);

        // The rescue comes while the save-me bubble is showing, so the thank-you has to hide it as
        // well as stop its return. The 12 s waited at the end cover more than one full blink of 10
        // s.
        _fish.ShowFishHappy();
        _w.Host.Advance(1.05);
        Assert.True(_fish.fishThankYouDialogueBox!.gameObject.activeSelf);
        Assert.False(BubbleShows);
        Assert.True(_fish.happyFish!.activeSelf);
        // The pending save-me calls find the thank-you bubble showing and do nothing.
        _w.Host.Advance(12);
        Assert.False(BubbleShows);
    }

    [Fact]
    public void In_a_level_the_save_me_bubble_first_shows_2_s_after_the_start_hides_at_7_and_shows_again_at_12()
    {
        // Uses a world of its own, so that the clock and the fish belong to the controller made
        // here.
        using var w = new LevelWorld();
        var fish = w.Controller(LevelWorld.FishTemplate(new Vector2(1, 1))).myfish!.GetComponent<ChangeAnim>()!;
        var bubble = fish.fishDialogueBox!.gameObject;
        double start = w.Now;
        w.Host.AdvanceUntil(() => bubble.activeSelf, 3);
        // Compares to one decimal place, since the bubble changes on whole frames. The later times
        // follow from the blink: 2 + 5 = 7 and 7 + 5 = 12.
        Assert.Equal(2.0, w.Now - start, 1);
        w.Host.AdvanceUntil(() => !bubble.activeSelf, 6);
        Assert.Equal(7.0, w.Now - start, 1);
        w.Host.AdvanceUntil(() => bubble.activeSelf, 6);
        Assert.Equal(12.0, w.Now - start, 1);
    }

    [Fact]
    public void Outside_a_level_the_fish_does_not_ask_to_be_saved()
    {
        // 3 s is past the 2 s after which a fish in a level would have asked.
        _w.Host.Advance(3);
        Assert.False(BubbleShows);
    }

    [Fact]
    public void A_bubble_springs_up_from_nothing_to_its_own_size_in_half_a_second()
    {
        _fish.EnableSmileyDialogueBox();
        var t = _fish.fishDialogueBox!.transform;
        Assert.Equal(Vector3.Zero, t.localScale);
        _w.Host.Advance(0.1);
        // The upper bound lies above the final 0.8 because a spring may overshoot before it
        // settles.
        Assert.InRange(t.localScale.X, 0.01f, 1.2f);
        // Another bubble before the first has grown still ends at the bubble's own size.
        _fish.EnableOhNoDialogueBox();
        Assert.Equal("oh no", Picture);
        _w.Host.Advance(0.6);
        // The second bubble began while the box was still growing. Had it taken the scale of that
        // moment as its target, the box would have stayed at the wrong size.
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), t.localScale);
    }

    [Fact]
    public void The_oh_no_bubble_cancels_the_pending_hide()
    {
        _fish.EnableSaveMeDialogueBox();
        _w.Host.Advance(1);
        _fish.EnableOhNoDialogueBox();
        // This reaches 7 s after the save-me bubble appeared. Its hide was due at 5 s and would
        // have taken the oh-no bubble away.
        _w.Host.Advance(6);
        Assert.True(BubbleShows);
        Assert.Equal("oh no", Picture);
    }
}
