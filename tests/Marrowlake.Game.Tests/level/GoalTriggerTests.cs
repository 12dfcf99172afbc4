using System.Numerics;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;
using static Marrowlake.Game.Tests.Level.LevelBits;

namespace Marrowlake.Game.Tests.Level;

public sealed class GoalTriggerTests : IDisposable
{
    private readonly LevelWorld _w = new(gravity: true, sound: true);
    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_water_drop_that_brings_the_count_to_the_water_level_rescues_the_fish_and_later_drops_change_nothing()
    {
        // The trigger covers the whole closed box, so every drop enters once and stays.
        Container(-2, -2, 2, 2, closed: true);
        var (goal, fish) = Fish(Vector3.Zero, new Vector2(8, 8), waterLevel: 30);
        Pool("water", Vector2.Zero, new Vector2(3.5f, 3.5f), 29);
        _w.Host.Advance(1);
        Assert.Equal(29, goal.waterCount);
        Assert.False(fish.moveLeft);
        Assert.False(fish.happyFish!.activeSelf);

        Pool("one more", new Vector2(0, 1.5f), new Vector2(0.4f, 0.4f), 1);
        _w.Host.AdvanceUntil(() => goal.waterCount == 30, 1);
        Assert.True(fish.moveLeft);
        Assert.True(fish.happyFish.activeSelf);
        Assert.Equal(1, _w.Plays(s => s.Sound_FishUnlock));
        Assert.Equal(1, _w.Plays(s => s.Sound_FishSwim));
        Assert.False(fish.sadFish!.activeSelf);

        _w.Host.Advance(1.1);
        Assert.True(fish.fishThankYouDialogueBox!.gameObject.activeSelf);

        fish.moveLeft = false;
        Pool("and one more", new Vector2(0, 1.5f), new Vector2(0.4f, 0.4f), 1);
        _w.Host.AdvanceUntil(() => goal.waterCount == 31, 1);
        _w.Host.Advance(0.5);
        Assert.False(fish.moveLeft);
        Assert.False(goal.IsDying);
    }

    [Fact]
    public void The_fish_survives_its_lava_level_and_starts_dying_at_the_next_drop()
    {
        Container(-2, -2, 2, 2, closed: true);
        var (goal, fish) = Fish(Vector3.Zero, new Vector2(8, 8), lavaLevel: 5);
        Pool("lava", new Vector2(0, -1), new Vector2(3.5f, 1f), 5, LiquidKind.Lava, LiquidTags.Lava);
        _w.Host.Advance(1);
        Assert.Equal(5, goal.lavaCount);
        Assert.False(goal.IsDying);
        Assert.True(goal.GetComponent<BoxCollider2D>()!.enabled);

        Pool("sixth", new Vector2(0, 1.5f), new Vector2(0.4f, 0.4f), 1, LiquidKind.Lava, LiquidTags.Lava);
        _w.Host.AdvanceUntil(() => goal.lavaCount == 6, 1);
        double contact = _w.Now;
        Assert.True(goal.IsDying);
        Assert.False(goal.GetComponent<BoxCollider2D>()!.enabled);
        Assert.True(fish.fishDialogueBox!.gameObject.activeSelf);

        // 1 s of waiting, then about 2 s of flicker, then the fish is gone.
        var look = goal.transform.Find("sad")!.gameObject.GetComponent<Engine.Rendering.SpriteRenderer>()!;
        _w.Host.Advance(0.9);
        Assert.True(look.enabled);
        bool blinked = false;
        _w.Host.AdvanceUntil(() => { blinked |= !look.enabled; return !Live.Is(goal.gameObject); }, 2.5);
        Assert.True(blinked);
        Assert.Equal(3.0, _w.Now - contact, 1);
        Assert.Equal(1, _w.Plays(s => s.Sound_FishDying));
    }

    [Fact]
    public void An_enemy_touching_the_fish_kills_it_after_a_tenth_of_a_second_and_a_flicker()
    {
        var (goal, _) = Fish(Vector3.Zero, new Vector2(2, 1));
        var enemy = Enemy(new Vector3(-6, 0, 0), new Vector2(1, 1));
        enemy.moveRight = true;
        _w.Host.AdvanceUntil(() => goal.IsDying, 2);
        double contact = _w.Now;
        _w.Host.AdvanceUntil(() => !Live.Is(goal.gameObject), 3);
        Assert.Equal(2.1, _w.Now - contact, 1);
    }
}
