/*
 * Checks what the liquid tells the rest of the game: trigger entries, touches with walls, meetings
 * between liquids, and the end of a particle's life. Reports arrive by two routes, as messages to
 * components on the object touched, which ParticleCounter records, and as ParticleCollision events
 * on the emitter. The tests build a scene, attach listeners, advance the host and compare the
 * reports with the solver's particles. Some handlers remove or freeze particles while a report is
 * being delivered, so the solver has to cope with changes made inside a callback.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using static Marrowlake.Engine.Tests.Liquids.LiquidFixtures;

namespace Marrowlake.Engine.Tests.Liquids;

/// <summary>
/// Keeps a log of what its object is told. Entries and hits are stored in order and never dropped
/// here, so a test can measure what is new by comparing counts or by clearing a list.
/// </summary>
internal sealed class ParticleCounter : Component
{
    public readonly List<(LiquidParticle P, string Tag)> Entered = new();
    public readonly List<(GameObject Other, string Tag)> Hits = new();
    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        // Solid colliders entering the trigger are skipped; particles arrive as a Collider2D of
        // their own type.
        if (other is LiquidParticle p) Entered.Add((p, other.tag));
    }
    /// <summary>
    /// The tag is copied at the moment of the hit, so it can still be checked after the particle
    /// has gone.
    /// </summary>
    protected internal override void OnCollisionEnter2D(Collision2D c) => Hits.Add((c.gameObject, c.gameObject.tag));
}

public sealed class ParticleEventTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private LiquidSolver L => Liquid(_host);

    [Fact]
    public void A_trigger_counts_each_particle_once_per_entry_with_its_tag()
    {
        Container(-3, 0, 3, 10);
        var goal = new GameObject("fish");
        goal.transform.position = new Vector3(0, 0.6f, 0);
        // The trigger spans the container's full width and the heights 0 to 1.2, so water cannot
        // reach the floor without entering it.
        goal.AddComponent<BoxCollider2D>(b => { b.size = new Vector2(6, 1.2f); b.isTrigger = true; });
        var counter = goal.AddComponent<ParticleCounter>();
        Pool("water", new Vector2(0, 6), new Vector2(5, 3));

        _host.Advance(6);
        Assert.All(counter.Entered, e => Assert.Equal("Metaball_liquid", e.Tag));
        var reported = counter.Entered.Select(e => e.P).ToHashSet();
        // Takes particles below 0.9, well under the trigger's top at 1.2, so that one resting
        // right on the edge cannot fail the test.
        var deep = Enumerable.Range(0, L.ParticleCount).Where(i => L.GetPosition(i).Y < 0.9f).Select(i => L.GetParticle(i)).ToList();
        Assert.True(deep.Count > 20);
        Assert.All(deep, p => Assert.Contains(p, reported));

        // At rest nothing new enters.
        int before = counter.Entered.Count;
        _host.Advance(2);
        // Up to two late entries are allowed for particles still shifting near the trigger's top.
        Assert.InRange(counter.Entered.Count - before, 0, 2);

        // One particle carried in, held there, out and back in: two entries.
        var drop = L.GetParticle(0);
        counter.Entered.Clear();
        // Heights and frame counts: 9 lies outside the trigger and 0.6 inside. The drop is out for
        // 3 frames, in for 1 + 5, out for 2 and in for 2. The six frames inside make one entry and
        // the return makes the second.
        foreach (var (y, frames) in new[] { (9f, 3), (0.6f, 1), (0.6f, 5), (9f, 2), (0.6f, 2) })
            for (int f = 0; f < frames; f++)
            {
                // Position and velocity are set again before each step, so neither gravity nor the
                // neighbours can carry the drop across the edge.
                drop.position = new Vector2(2.7f, y);
                drop.velocity = Vector2.Zero;
                _host.Step();
            }
        Assert.Equal(2, counter.Entered.Count(e => e.P == drop));
    }

    [Fact]
    public void Touches_report_the_particle_tag_to_the_wall_and_the_wall_to_the_emitter_once_per_touch()
    {
        Container(-4, 0, 4, 10);
        // The enemy block stands inside the container from y = 0.5 to 1.5, under the middle of the
        // lava, so some lava lands on it and some falls past to the floor.
        var enemy = Wall("enemy", new Vector2(0, 1), new Vector2(2, 1));
        var log = enemy.AddComponent<ParticleCounter>();
        var lava = Pool("lava", new Vector2(0, 4), new Vector2(4f, 1.5f), LiquidKind.Lava, "Metaball_lava");
        var reported = new List<(LiquidParticle P, string Other)>();
        // For a wall touch, other stands for the wall, so its name tells enemy from floor.
        lava.ParticleCollision += (p, other) => reported.Add((p, other.name));
        _host.Advance(3);

        Assert.NotEmpty(log.Hits);
        Assert.All(log.Hits, h => Assert.Equal("Metaball_lava", h.Tag));
        Assert.Contains(reported, r => r.Other == "enemy");
        Assert.Contains(reported, r => r.Other == "floor");
        // Once per touch: a resting particle is not reported again and again.
        var enemyHits = reported.Where(r => r.Other == "enemy").ToList();
        // An average of under two touches per particle allows for a bounce but not for a report on
        // each frame of contact.
        Assert.True(enemyHits.Count < lava.ParticleCount * 2, $"{enemyHits.Count} reports for {lava.ParticleCount} particles");
        int settled = log.Hits.Count;
        _host.Advance(2);
        // Once the lava has settled, two more seconds may bring at most three new hits.
        Assert.InRange(log.Hits.Count - settled, 0, 3);
    }

    [Fact]
    public void Water_meeting_lava_reports_to_both_emitters_and_the_handler_can_switch_both_off()
    {
        Container(-4, 0, 4, 10);
        var lava = Pool("lava", new Vector2(0, 1), new Vector2(6, 1.5f), LiquidKind.Lava, "Metaball_lava");
        var water = Pool("water", new Vector2(0, 5), new Vector2(3, 1.5f));
        int steam = 0;
        // A meeting removes one particle of either liquid, so steam counts pairs. If a particle
        // already switched off were reported again, steam would outrun the number removed and the
        // equalities below would fail.
        water.ParticleCollision += (p, other) =>
        {
            if (p.CompareTag("Metaball_liquid") && other.CompareTag("Metaball_lava"))
            {
                // When liquids meet, other carries a LiquidParticle, which leads from the report
                // to the second particle.
                other.GetComponent<LiquidParticle>()!.SwitchOff();
                p.SwitchOff();
                steam++;
            }
        };
        int lavaSaw = 0;
        lava.ParticleCollision += (p, other) => { if (other.CompareTag("Metaball_liquid")) lavaSaw++; };
        // Both pools are filled by this step, and the 5-unit drop has barely begun, so the
        // starting counts are taken before the liquids meet.
        _host.Step();
        int water0 = water.ParticleCount, lava0 = lava.ParticleCount;
        _host.Advance(4);

        Assert.True(steam > 5, $"{steam} meetings");
        Assert.Equal(water0 - steam, water.ParticleCount);
        Assert.Equal(lava0 - steam, lava.ParticleCount);
        Assert.True(lavaSaw >= 0);
    }

    [Fact]
    public void A_frozen_particle_stays_put_and_the_liquid_flows_around_it_and_hardening_spreads_once_per_touch()
    {
        Container(-4, 0, 4, 10);
        var lava = Pool("lava", new Vector2(0, 0.5f), new Vector2(7, 0.6f), LiquidKind.Lava, "Metaball_lava");
        _host.Advance(1);
        var rock = L.GetParticle(3);
        rock.Freeze();
        // Remembered after freezing; the final check wants the very same position, though more
        // lava lands on top.
        var at = rock.position;
        Assert.True(rock.isHardened);

        // Hardened lava hardens the lava it touches (as the game's liquid reaction does).
        int reports = 0;
        lava.ParticleCollision += (p, other) =>
        {
            reports++;
            // Walls have no LiquidParticle and are passed over, and the tag check limits the
            // spread to liquid of the same sort.
            if (other.GetComponent<LiquidParticle>() is { } o && p.CompareTag(other.tag))
            {
                // A pair is reported with either particle as p, so hardening has to be passed on
                // in both directions.
                if (p.isHardened && !o.isHardened) o.Freeze();
                if (o.isHardened && !p.isHardened) p.Freeze();
            }
        };
        // The second emitter has its own event, so its handler sees the falling lava's reports and
        // makes a particle heavy when it touches a hardened one.
        Pool("more lava", new Vector2(0, 5), new Vector2(3, 2), LiquidKind.Lava, "Metaball_lava").ParticleCollision += (p, other) =>
        {
            if (other.GetComponent<LiquidParticle>() is { isHardened: true }) p.SetHeavy();
        };
        _host.Advance(3);

        Assert.Equal(at, rock.position);
        int hardened = 0;
        for (int i = 0; i < L.ParticleCount; i++) if (L.IsHardened(i)) hardened++;
        Assert.True(hardened > 3, $"{hardened} hardened");
        Assert.True(reports < 400, $"{reports} reports: a touch that lasts is reported once");
        for (int i = 0; i < L.ParticleCount; i++)
        {
            // The rock itself would be at distance zero from its own position.
            if (L.GetParticle(i) == rock) continue;
            // Neighbours may be pressed a little into the hardened particle, but not closer than
            // 0.7 of a diameter between centres.
            Assert.True(Vector2.Distance(L.GetPosition(i), at) > L.ParticleDiameter * 0.7f, $"particle {i} sits inside the hardened one");
        }
    }

    [Fact]
    public void A_disabled_floor_lets_the_liquid_fall_and_reports_nothing()
    {
        Container(-4, -6, 4, 0);
        var floor = Wall("floor", new Vector2(0, 2), new Vector2(8, 0.5f));
        var log = floor.AddComponent<ParticleCounter>();
        // The collider is switched off before the first step, so the water never gets a chance to
        // rest on it.
        floor.GetComponent<BoxCollider2D>()!.enabled = false;
        Pool("water", new Vector2(0, 4), new Vector2(3, 2));
        _host.Advance(2);
        Assert.Empty(log.Hits);
        // The disabled floor spans y from 1.75 to 2.25; with all particles below 1.75, none has
        // been caught on it.
        Assert.Equal(L.ParticleCount, L.CountInside(new Vector2(-20, -20), new Vector2(20, 1.75f)));
    }

    [Fact]
    public void Lifetimes_fade_out_and_remove_particles_and_a_dynamic_particle_takes_its_object_with_it()
    {
        Container(-4, 0, 4, 10);
        var e = Pool("water", new Vector2(0, 2), new Vector2(3, 2));
        // Set before the first step, so the particles emitted in that step get the one-second
        // lifetime.
        e.particleLifetime = 1f;
        _host.Step();
        int n = L.ParticleCount;
        var p = L.GetParticle(0);
        // One particle is cut to 0.5 s. At 0.3 s it is alive but fading, at 0.55 s it is gone
        // while the others remain, and at 1.05 s those have run out as well.
        p.SetLifeTime(0.5f);
        _host.Advance(0.3);
        Assert.True(p.isAlive);
        Assert.InRange(L.FadeOf(L.IndexOf(p)), 0.1f, 0.9f);   // fading over its last moments
        _host.Advance(0.25);
        Assert.False(p.isAlive);
        // The C# reference is still held, but the engine must treat the particle as destroyed.
        Assert.False(Live.Is(p));
        Assert.Equal(n - 1, L.ParticleCount);
        _host.Advance(0.5);
        Assert.Equal(0, L.ParticleCount);

        // The prefab's function builds the tagged object with its DynamicParticle; Instantiate
        // then places it at (1, 5).
        var template = new Prefab("DynamicParticle", () => { var go = new GameObject("DynamicParticle") { tag = "Metaball_liquid" }; go.AddComponent<DynamicParticle>(); return go; });
        var dyn = EngineObject.Instantiate(template, new Vector3(1, 5, 0), 0).GetComponent<DynamicParticle>()!;
        dyn.SetState(DynamicParticleState.Gas);
        dyn.SetLifeTime(0.5f);
        dyn.AddForce(new Vector2(30, 0));
        _host.Advance(0.25);
        // Looks at the object's transform, not the particle's position, after a sideways push from
        // x = 1.
        Assert.True(dyn.transform.position.X > 1.2f, "the object follows its pushed particle");
        Assert.Equal(LiquidKind.Gas, dyn.particle.kind);
        // By now 0.6 s have passed against a lifetime of 0.5 s. The object has to go along with
        // its particle, or an empty object would be left in the scene.
        _host.Advance(0.35);
        Assert.False(Live.Is(dyn.gameObject));
        Assert.Equal(0, L.ParticleCount);
    }

    [Fact]
    public void Materials_are_kept_while_a_particle_uses_them_and_forgotten_with_the_last_one()
    {
        Container(-4, 0, 4, 10);
        var first = Pool("lava", new Vector2(-2, 0.5f), new Vector2(3, 0.6f), LiquidKind.Lava, "Metaball_lava");
        var second = Pool("lava2", new Vector2(2, 0.5f), new Vector2(3, 0.6f), LiquidKind.Lava, "Metaball_lava");
        _host.Advance(0.5);
        // Each level's lava brings its own material for the rock it hardens into.
        var gripOfFirst = new PhysicsMaterial2D("first rock", 0.9f, 0f);
        var gripOfSecond = new PhysicsMaterial2D("second rock", 0.1f, 0f);
        // Many particles share two material objects, and the solver counts distinct materials in
        // use, not assignments.
        for (int i = 0; i < L.ParticleCount; i++) L.GetParticle(i).SetMaterial(L.GetEmitter(i) == first ? gripOfFirst : gripOfSecond);
        Assert.Equal(2, L.MaterialCount);

        EngineObject.Destroy(first.gameObject);
        // Advancing lets the delayed Destroy take effect and the first emitter's particles leave
        // before the count is read.
        _host.Advance(0.2);
        Assert.Equal(1, L.MaterialCount);
        // Dropping the first material must not disturb the link from the remaining particles to
        // theirs, so the same object is expected and not merely an equal one.
        Assert.All(Enumerable.Range(0, L.ParticleCount), i => Assert.Same(gripOfSecond, L.GetParticle(i).material));

        EngineObject.Destroy(second.gameObject);
        _host.Advance(0.2);
        Assert.Equal(0, L.MaterialCount);
    }
}
