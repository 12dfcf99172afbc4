/*
 * Checks what happens when water, lava, toxic drops or an enemy reach the fish: the win, the death
 * and the delay before the fail page. Play builds a level and returns its GameManager with two
 * components of the same fish object, the LcTrigger that counts drops and the ChangeAnim that
 * shows the fish's state. A contact first changes the trigger and the fish, and the controller
 * turns that into LevelWon or LevelLost later. The tests therefore check the stages one after
 * another, with steps in between.
 */
using System.Numerics;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;
using static Marrowlake.Game.Tests.Level.LevelBits;

namespace Marrowlake.Game.Tests.Level;

public sealed class GoalTriggerTests : IDisposable
{
    private readonly LevelWorld _w = new(gravity: true, sound: true);
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The defaults of 100 lie far above the number of drops poured in these tests, so a liquid
    /// whose level is not given cannot decide the outcome.
    /// </summary>
    private (GameManager Level, LcTrigger Goal, ChangeAnim Fish) Play(Vector2 trigger, int waterLevel = 100, int lavaLevel = 100)
    {
        // The rescued fish stays where it is, so the drops that follow still reach it.
        var gm = _w.Controller(LevelWorld.FishTemplate(trigger, waterLevel, lavaLevel), d => d.isFishMoveOnLevelComplete = false);
        var fish = gm.myfish!;
        return (gm, fish.GetComponent<LcTrigger>()!, fish.GetComponent<ChangeAnim>()!);
    }

    [Fact]
    public void The_water_drop_that_brings_the_count_to_the_water_level_wins_and_later_drops_change_nothing()
    {
        // The trigger covers the whole closed box, so every drop enters once and stays.
        Container(-2, -2, 2, 2, closed: true);
        var (gm, goal, fish) = Play(new Vector2(8, 8), waterLevel: 30);
        Pool("water", Vector2.Zero, new Vector2(3.5f, 3.5f), 29);
        _w.Host.Advance(1);
        // One short of the level of 30: nothing may have been reported yet.
        Assert.Equal(29, goal.waterCount);
        Assert.False(fish.moveLeft);
        Assert.False(gm.LevelWon);

        Pool("one more", new Vector2(0, 1.5f), new Vector2(0.4f, 0.4f), 1);
        _w.Host.AdvanceUntil(() => goal.waterCount == 30, 1);
        Assert.True(fish.moveLeft);
        Assert.True(fish.happyFish!.activeSelf);
        Assert.False(fish.sadFish!.activeSelf);
        Assert.Equal(1, _w.Plays(s => s.Sound_FishUnlock));
        Assert.Equal(1, _w.Plays(s => s.Sound_FishSwim));
        // The count and the fish change on contact, while the controller needs another frame to
        // pick up the report.
        _w.Host.Step();
        Assert.True(gm.LevelWon);

        _w.Host.Advance(1.1);
        Assert.True(fish.fishThankYouDialogueBox!.gameObject.activeSelf);

        // With the controller no longer looking, a second report would stay visible.
        gm.enabled = false;
        // Cleared by hand, so that a second win would give itself away by setting it again.
        fish.moveLeft = false;
        Pool("and one more", new Vector2(0, 1.5f), new Vector2(0.4f, 0.4f), 1);
        _w.Host.Advance(1);
        // The trigger goes on counting past the level; what must not recur is the report.
        Assert.Equal(31, goal.waterCount);
        _w.Host.Advance(0.5);
        Assert.False(gm.isLevelComplete);
        Assert.False(fish.moveLeft);
        Assert.False(goal.IsDying);
    }

    [Fact]
    public void The_fish_survives_its_lava_level_and_the_next_drop_brings_the_fail_page_about_5_s_later()
    {
        Container(-2, -2, 2, 2, closed: true);
        var (gm, goal, fish) = Play(new Vector2(8, 8), lavaLevel: 5);
        Pool("lava", new Vector2(0, -1), new Vector2(3.5f, 1f), 5, LiquidKind.Lava, LiquidTags.Lava);
        _w.Host.Advance(1);
        // The two limits differ: water wins when the count equals its level (30 of 30), while lava
        // kills only above it, so 5 of 5 is survived and the sixth drop is fatal.
        Assert.Equal(5, goal.lavaCount);
        Assert.False(goal.IsDying);
        Assert.True(goal.GetComponent<BoxCollider2D>()!.enabled);

        Pool("sixth", new Vector2(0, 1.5f), new Vector2(0.4f, 0.4f), 1, LiquidKind.Lava, LiquidTags.Lava);
        _w.Host.AdvanceUntil(() => goal.lavaCount == 6, 1);
        double contact = _w.Now;
        Assert.True(goal.IsDying);
        // With the collider off, later drops no longer enter the trigger.
        Assert.False(goal.GetComponent<BoxCollider2D>()!.enabled);
        Assert.True(fish.fishDialogueBox!.gameObject.activeSelf);

        // 1 s of waiting, then about 2 s of flicker, then the fish is gone; the fail page follows 2 s later.
        var look = goal.transform.Find("sad")!.gameObject.GetComponent<SpriteRenderer>()!;
        // Stops just short of the 1 s wait, so the sprite must not have flickered yet.
        _w.Host.Advance(0.9);
        Assert.True(look.enabled);
        bool blinked = false;
        // The flicker switches the sprite off and on again, so each step is sampled and any "off"
        // is kept. A single look at the end would miss it.
        _w.Host.AdvanceUntil(() => { blinked |= !look.enabled; return !Live.Is(goal.gameObject); }, 2.5);
        Assert.True(blinked);
        Assert.Equal(3.0, _w.Now - contact, 1);
        Assert.Equal(1, _w.Plays(s => s.Sound_FishDying));
        // The fish is gone but the level is not yet lost; the two are separate events 2 s apart.
        Assert.False(gm.LevelLost);

        _w.Host.AdvanceUntil(() => gm.LevelLost, 2.5);
        Assert.Equal(5.0, _w.Now - contact, 1);
        Assert.True(gm.levelfailPanel!.activeSelf);
    }

    [Fact]
    public void An_enemy_touching_the_fish_brings_the_fail_page_about_4_1_s_later()
    {
        var (gm, goal, _) = Play(new Vector2(2, 1));
        var enemy = Enemy(new Vector3(-6, 0, 0), new Vector2(1, 1));
        enemy.moveRight = true;
        _w.Host.AdvanceUntil(() => goal.IsDying, 2);
        double contact = _w.Now;
        _w.Host.AdvanceUntil(() => !Live.Is(goal.gameObject), 3);
        // A touch by an enemy kills faster than lava, 2.1 s against 3.0 s, but the same 2 s to the
        // fail page follow, which makes 4.1 s.
        Assert.Equal(2.1, _w.Now - contact, 1);
        _w.Host.AdvanceUntil(() => gm.LevelLost, 2.5);
        Assert.Equal(4.1, _w.Now - contact, 1);
    }

    [Fact]
    public void A_fish_reached_by_many_player_drops_at_once_dies_once()
    {
        Container(-2, -2, 2, 2, closed: true);
        var (gm, goal, _) = Play(new Vector2(8, 8));
        Pool("toxic", Vector2.Zero, new Vector2(3.5f, 2f), 12, LiquidKind.Toxic, LiquidTags.Player);
        _w.Host.AdvanceUntil(() => goal.IsDying, 1);
        _w.Host.AdvanceUntil(() => !Live.Is(goal.gameObject), 3);
        // One fail page on its way, not one per drop.
        Assert.Equal(1, _w.App.PendingTimedCalls);
        _w.Host.AdvanceUntil(() => gm.LevelLost, 2.5);
        // Zero once the page is up shows that the single call was used and no second one is
        // waiting.
        Assert.Equal(0, _w.App.PendingTimedCalls);
    }

    [Fact]
    public void On_a_drag_pin_level_the_rescued_fish_lets_go_of_its_pin_a_second_after_the_win()
    {
        var lift = new GameObject("DragPin");
        lift.transform.position = new Vector3(0, -3, 0);
        // With a water level of 1 a single drop wins. The level is built without Play because the
        // drag pin has to be set in the level data.
        var gm = _w.Controller(LevelWorld.FishTemplate(new Vector2(2, 2), waterLevel: 1), d => { d.isDragPinLevel = true; d.dragPinObj = lift; });
        var fish = gm.myfish!;
        // The fish starts as a child of the pin, so losing its parent later is a real change.
        Assert.Same(lift.transform, fish.transform.parent);

        Pool("drop", new Vector2(0, 0.5f), new Vector2(0.4f, 0.4f), 1);
        _w.Host.AdvanceUntil(() => gm.LevelWon, 1);
        double won = _w.Now;
        _w.Host.AdvanceUntil(() => fish.transform.parent is null, 1.5);
        // Measured from the frame in which the controller reports the win, not from the drop's
        // contact.
        Assert.Equal(1.0, _w.Now - won, 1);
    }
}
