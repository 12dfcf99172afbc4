/*
 * Runs the fish and enemy behaviour of ChangeAnim in a small simulated world with gravity and
 * sound, built from the walls, pools and creatures of LevelBits. Each test places its pieces,
 * advances the host until a contact shows in the creature's state, and measures later events from
 * that moment. Between them they cover death by lava, bombs and spikes, the report of a kill to
 * LevelData, and walking or swimming between markers.
 */
using System.Numerics;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Level;
using static Marrowlake.Game.Tests.Level.LevelBits;

namespace Marrowlake.Game.Tests.Level;

public sealed class CreatureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own world, and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly LevelWorld _w = new(gravity: true, sound: true);
    public void Dispose() => _w.Dispose();

    [Fact]
    public void An_enemy_survives_five_lava_drops_and_dies_of_the_sixth()
    {
        Container(-2, -2, 2, 2, closed: true);
        // The enemy's 8 by 8 box covers the whole 4 by 4 container, so drops count wherever they
        // settle and the total does not hang on how they flow.
        var enemy = Enemy(Vector3.Zero, new Vector2(8, 8));
        Pool("lava", new Vector2(0, -1), new Vector2(3.5f, 1f), 5, LiquidKind.Lava, LiquidTags.Lava);
        _w.Host.Advance(1);
        Assert.Equal(5, enemy.enemytriggerToLavaCount);
        Assert.Equal(10f, enemy.speed);
        Assert.True(enemy.GetComponent<BoxCollider2D>()!.enabled);

        Pool("sixth", new Vector2(0, 1.5f), new Vector2(0.4f, 0.4f), 1, LiquidKind.Lava, LiquidTags.Lava);
        _w.Host.AdvanceUntil(() => enemy.enemytriggerToLavaCount == 6, 1);
        // The clock is read in the step the sixth drop counts, and the 3 s until the enemy is
        // removed are measured from here.
        double contact = _w.Now;
        Assert.Equal(0f, enemy.speed);
        Assert.Equal(1, _w.Plays(s => s.Sound_LavaPouringOnWater));
        Assert.False(enemy.GetComponent<BoxCollider2D>()!.enabled);
        Assert.False(enemy.enemyLeftTrigger!.activeSelf);
        Assert.False(enemy.enemyRightTrigger!.activeSelf);

        _w.Host.AdvanceUntil(() => !Live.Is(enemy.gameObject), 4);
        Assert.Equal(3.0, _w.Now - contact, 1);
        Assert.Equal(1, _w.Plays(s => s.Sound_BossDying));
    }

    [Fact]
    public void Solid_lava_contacts_count_towards_an_enemys_death_too()
    {
        Container(-3, -2, 3, 4);
        var enemy = Enemy(new Vector3(0, -1.5f, 0), new Vector2(6, 1), solid: true);
        // Taken now because the body is destroyed on death, and the test needs the old reference
        // to see that it is gone.
        var body = enemy.GetComponent<Rigidbody2D>()!;
        // Drops fall onto the enemy one at a time.
        for (int i = 0; i < 6; i++)
        {
            // The drops start at x = -2.5, -1.5 and so on to 2.5, all above the 6 wide enemy. The
            // 1.2 s between them lets each land and be counted before the next.
            Pool("drop " + i, new Vector2(-2.5f + i, 2.5f), new Vector2(0.4f, 0.4f), 1, LiquidKind.Lava, LiquidTags.Lava);
            _w.Host.Advance(1.2);
            if (i < 5) Assert.Equal(i + 1, enemy.enemytriggerToLavaCount);
        }
        // Only a lower bound is asked after the last drop, while the first five must count exactly
        // once each.
        Assert.True(enemy.enemytriggerToLavaCount >= 6);
        Assert.False(enemy.GetComponent<BoxCollider2D>()!.enabled);
        Assert.False(Live.Is(body));
        _w.Host.Advance(3);
        Assert.False(Live.Is(enemy.gameObject));
    }

    [Theory]
    [InlineData("Bomb")]
    [InlineData("Spikes")]
    public void Walking_into_a_bomb_or_spikes_removes_it_after_0_3_s_and_the_creature_dies(string tag)
    {
        var hazard = Wall(tag.ToLowerInvariant(), new Vector2(0, 0), new Vector2(1, 1));
        hazard.tag = tag;
        var enemy = Enemy(new Vector3(-3, 0, 0), new Vector2(1, 1));
        enemy.moveRight = true;
        string followUp = tag == "Bomb" ? nameof(ChangeAnim.BombTriggerSuccessEvent) : nameof(ChangeAnim.SpikesTriggerSuccessEvent);
        // The contact itself schedules the follow-up call, so a pending invoke under that name
        // marks the moment of touching.
        _w.Host.AdvanceUntil(() => enemy.IsInvoking(followUp), 1);
        double contact = _w.Now;
        Assert.Same(hazard, enemy.triggeredGameobject);

        _w.Host.AdvanceUntil(() => !Live.Is(hazard), 1);
        Assert.Equal(0.3, _w.Now - contact, 2);
        Assert.Equal(tag == "Bomb" ? 1 : 0, _w.Plays(s => s.Sound_BombBlast));
        // Killed, it stops where it fell and touches nothing more while it dies.
        var fell = enemy.transform.position;
        _w.Host.Advance(1);
        Assert.Equal(fell, enemy.transform.position);
        Assert.False(enemy.GetComponent<BoxCollider2D>()!.enabled);
        _w.Host.AdvanceUntil(() => !Live.Is(enemy.gameObject), 3);
        Assert.Equal(2.5, _w.Now - contact, 1);
    }

    /// <summary>
    /// The level hears of the kill well before the body goes: 1.0 s against 3.0 s for lava, 0.5 s
    /// against 2.5 s for a bomb or spikes, so 2 s ahead in both cases.
    /// </summary>
    [Theory]
    [InlineData("lava", 1.0)]
    [InlineData("Bomb", 0.5)]
    [InlineData("Spikes", 0.5)]
    public void A_killed_enemy_counts_for_the_level_soon_after_the_fatal_contact(string cause, double after)
    {
        var level = new GameObject("level").AddComponent<LevelData>(d => d.isKillEnemyLevel = true);
        ChangeAnim enemy;
        Func<bool> touched;
        if (cause == "lava")
        {
            Container(-2, -2, 2, 2, closed: true);
            enemy = Enemy(Vector3.Zero, new Vector2(8, 8));
            Pool("lava", new Vector2(0, -1), new Vector2(3.5f, 1.5f), 6, LiquidKind.Lava, LiquidTags.Lava);
            // Six drops start inside the enemy's box and several may count in one step, so the
            // test waits for at least six.
            touched = () => enemy.enemytriggerToLavaCount >= 6;
        }
        else
        {
            Wall("hazard", Vector2.Zero, new Vector2(1, 1)).tag = cause;
            enemy = Enemy(new Vector3(-3, 0, 0), new Vector2(1, 1));
            enemy.moveRight = true;
            touched = () => enemy.triggeredGameobject is not null;
        }
        _w.Host.AdvanceUntil(touched, 1);
        double contact = _w.Now;
        _w.Host.AdvanceUntil(() => level.isEnemyKilled, 2);
        Assert.Equal(after, _w.Now - contact, 2);
    }

    [Fact]
    public void The_rescued_fish_swims_left_turns_at_the_markers_and_stops_when_the_level_says_so()
    {
        var level = new GameObject("level").AddComponent<LevelData>(d => d.isFishMoveOnLevelComplete = true);
        var (_, fish) = Fish(Vector3.Zero, new Vector2(1, 1));
        // The markers are triggers, so they report the fish without blocking it. The inner edge
        // lies at -4.8, and a fish 1 wide touches it with its centre near -4.3, within the range
        // checked below.
        Wall("LeftTrigger", new Vector2(-5, 0), new Vector2(0.4f, 4)).GetComponent<BoxCollider2D>()!.isTrigger = true;
        Wall("RightTrigger", new Vector2(5, 0), new Vector2(0.4f, 4)).GetComponent<BoxCollider2D>()!.isTrigger = true;
        fish.moveLeft = true;

        _w.Host.AdvanceUntil(() => fish.moveRight, 1);
        Assert.InRange(fish.transform.position.X, -5, -4);
        // The direction flag changes on contact and the scale follows it, so one more step runs
        // before the facing is checked.
        _w.Host.Step();
        Assert.Equal(new Vector3(-1, 1, 1), fish.transform.localScale);
        Assert.Equal(new Vector3(-0.7f, 0.7f, 0.7f), fish.fishThankYouDialogueBox!.transform.localScale);

        _w.Host.AdvanceUntil(() => fish.moveLeft, 1.5);
        Assert.InRange(fish.transform.position.X, 4, 5);
        _w.Host.Step();
        Assert.Equal(Vector3.One, fish.transform.localScale);

        // The fish was heading left when the flag is cleared, so standing still for half a second
        // shows that the level's flag alone holds it.
        level.isFishMoveOnLevelComplete = false;
        var stopped = fish.transform.position;
        _w.Host.Advance(0.5);
        Assert.Equal(stopped, fish.transform.position);
    }

    [Fact]
    public void An_enemy_patrols_between_its_markers_facing_the_way_it_walks()
    {
        var enemy = Enemy(Vector3.Zero, new Vector2(1, 1));
        // enemySize sets the size of the scale, and its sign on X gives the facing: negative while
        // walking left, the reverse of the fish, which is negative while swimming right.
        enemy.enemySize = 0.5f;
        Wall("EnemyLeftTrigger", new Vector2(-4, 0), new Vector2(0.5f, 2)).GetComponent<BoxCollider2D>()!.isTrigger = true;
        Wall("EnemyRightTrigger", new Vector2(4, 0), new Vector2(0.5f, 2)).GetComponent<BoxCollider2D>()!.isTrigger = true;
        enemy.moveRight = true;

        _w.Host.AdvanceUntil(() => enemy.moveLeft, 1);
        Assert.False(enemy.moveRight);
        // The marker's inner edge is at 3.75. Less half the enemy's width, the turn comes at about
        // 3.25 at full scale or 3.5 at half scale, and the range allows for both.
        Assert.InRange(enemy.transform.position.X, 3, 4);
        _w.Host.Step(2);
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0.5f), enemy.transform.localScale);

        _w.Host.AdvanceUntil(() => enemy.moveRight, 1.5);
        Assert.InRange(enemy.transform.position.X, -4, -3);
        _w.Host.Step(2);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), enemy.transform.localScale);
    }
}
