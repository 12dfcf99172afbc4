/*
 * Drives the liquid reactions and the small level components (wave, particle generator, hose,
 * belt, colour pickers) through a LevelWorld and checks the state they reach after stepped time.
 * xUnit builds a new instance of the test class for each test case, so no two cases share a world,
 * and Dispose ends it. A typical test creates its objects, steps the host once so that they start
 * and emit, then advances by seconds or until a condition holds. Particles are looked up in the
 * solver only after a step has emitted them.
 */
using System.Numerics;
using Marrowlake.Engine.Effects;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;
using static Marrowlake.Game.Tests.Level.LevelBits;
using Timer = Marrowlake.Game.Level.Timer;

namespace Marrowlake.Game.Tests.Level;

public sealed class LiquidReactionTests : IDisposable
{
    /// <summary>
    /// Gravity brings the upper drops down onto the lower ones, and sound has to be on for Plays to
    /// have anything to count.
    /// </summary>
    private readonly LevelWorld _w = new(gravity: true, sound: true);
    public void Dispose() => _w.Dispose();

    private LiquidSolver L => PhysicsWorld2D.Of(_w.App).Liquids;

    /// <summary>
    /// Puts one LavaEvents on a new level object and registers the given emitters with it. Each
    /// call makes another such object, so a test that calls it twice has two sets of reactions in
    /// its world.
    /// </summary>
    private LavaEvents Reactions(params LiquidEmitter[] emitters)
    {
        var level = new GameObject("level");
        var steam = new GameObject("steam").AddComponent<ParticleEffect>(e => e.kind = EffectKind.Steam);
        var reactions = level.AddComponent<LavaEvents>(r =>
        {
            r.solidLavaMaterial = new PhysicsMaterial2D("solid lava", 1, 0);
            // One real effect and two empty slots: the component has to fill the gaps itself,
            // which the first test checks by finding three non-null entries after a step.
            r.steamP.AddRange(new[] { steam, null, null });
        });
        foreach (var e in emitters) reactions.Listen(e);
        return reactions;
    }

    [Fact]
    public void A_water_drop_meeting_a_lava_drop_removes_both_in_one_puff_of_steam()
    {
        Container(-2, 0, 2, 6);
        // The lava at y 0.3 and the water at y 3 share x 0, so the water falls straight onto the
        // lava. One drop per pool gives the two particles counted below.
        var lava = Pool("lava", new Vector2(0, 0.3f), new Vector2(0.4f, 0.4f), 1, LiquidKind.Lava, LiquidTags.Lava);
        var water = Pool("water", new Vector2(0, 3), new Vector2(0.4f, 0.4f), 1);
        // Water is registered twice, so the single sound and single puff asserted below also show
        // that a repeated Listen does not double the reaction.
        var reactions = Reactions(lava, water, water);
        _w.Host.Step();
        Assert.Equal(3, reactions.steamP.Count(s => s is not null));
        Assert.All(reactions.steamP, s => Assert.False(s!.isPlaying));
        Assert.Equal(2, L.ParticleCount);

        _w.Host.AdvanceUntil(() => L.ParticleCount == 0, 2);
        Assert.Equal(0, water.ParticleCount + lava.ParticleCount);
        Assert.Equal(1, _w.Plays(s => s.Sound_LavaPouringOnWater));
        var puffs = reactions.steamP.Where(s => s!.isPlaying).ToList();
        var puff = Assert.Single(puffs);
        // The puff has to appear down by the lava; an effect left at the water's starting height,
        // y 3, would fail.
        Assert.InRange(puff!.transform.position.Y, 0, 1.5f);
    }

    [Fact]
    public void Reactions_with_no_steam_of_their_own_make_a_pool_of_plain_steam()
    {
        var reactions = new GameObject("level").AddComponent<LavaEvents>();
        _w.Host.Step();
        Assert.Equal(LavaEvents.DefaultSteamPool, reactions.steamP.Count);
        Assert.All(reactions.steamP, s => Assert.Equal(EffectKind.Steam, s!.kind));
        // The count alone would accept one effect listed many times, so the entries must also be
        // distinct objects.
        Assert.Equal(LavaEvents.DefaultSteamPool, reactions.steamP.Distinct().Count());
    }

    [Fact]
    public void Hardened_lava_hardens_the_free_lava_that_touches_it_one_drop_at_a_time()
    {
        Container(-3, 0, 3, 8);
        var bed = Pool("frozen lava", new Vector2(0, 0.3f), new Vector2(5.5f, 0.45f), 12, LiquidKind.Lava, LiquidTags.Lava);
        _w.Host.Step();
        // Frozen drops read as hardened from here on. This has to run before the free pool exists,
        // or its drop would be frozen too and the Single lookup below would find nothing.
        for (int i = 0; i < L.ParticleCount; i++) L.GetParticle(i).Freeze();
        var free = Pool("free lava", new Vector2(0, 5), new Vector2(0.4f, 0.4f), 1, LiquidKind.Lava, LiquidTags.Lava);
        Reactions(bed, free);
        _w.Host.Step();
        var drop = Enumerable.Range(0, L.ParticleCount).Select(L.GetParticle).Single(p => !p.isHardened);

        _w.Host.AdvanceUntil(() => drop.isHardened, 3);
        Assert.True(drop.isFrozen);
        var c = drop.color;
        // Hardened lava turns black at alpha 0.6. The alpha is rounded first because the tuple is
        // compared exactly, without a tolerance.
        Assert.Equal((0f, 0f, 0f, 0.6f), (c.r, c.g, c.b, MathF.Round(c.a, 2)));
        Assert.Equal("solid lava", drop.material!.name);

        // A second drop lands on the first and hardens in its turn.
        var again = Pool("more lava", new Vector2(drop.position.X, 5), new Vector2(0.4f, 0.4f), 1, LiquidKind.Lava, LiquidTags.Lava);
        // This second LavaEvents hears only the new emitter; the first one still listens to the
        // bed and the first free drop.
        Reactions(again);
        _w.Host.Step();
        var second = Enumerable.Range(0, L.ParticleCount).Select(L.GetParticle).Single(p => !p.isHardened);
        _w.Host.AdvanceUntil(() => second.isHardened, 3);
        // The new drop started at the first one's x, so resting higher shows that it hardened on
        // top of it and not beside it on the bed.
        Assert.True(second.position.Y > drop.position.Y);
    }

    [Fact]
    public void Water_turns_player_particles_into_heavy_dark_rock_that_still_falls()
    {
        Container(-2, 0, 2, 8);
        var toxic = Pool("toxic", new Vector2(0, 0.3f), new Vector2(0.4f, 0.4f), 1, LiquidKind.Toxic, LiquidTags.Player);
        var water = Pool("water", new Vector2(0, 3), new Vector2(0.4f, 0.4f), 1);
        var reactions = Reactions(toxic, water);
        _w.Host.Step();
        // The two drops are told apart by tag, so the test does not depend on the order in which
        // the solver stores them.
        var rock = Enumerable.Range(0, L.ParticleCount).Select(L.GetParticle).Single(p => p.CompareTag(LiquidTags.Player));
        var drop = Enumerable.Range(0, L.ParticleCount).Select(L.GetParticle).Single(p => p.CompareTag(LiquidTags.Water));

        _w.Host.AdvanceUntil(() => rock.isHardened, 2);
        Assert.Single(reactions.steamP, p => p!.isPlaying);
        Assert.True(rock.isHeavy);
        // Unlike hardened lava, which is frozen in place, the rock stays a moving body and can go
        // on falling.
        Assert.False(rock.isFrozen);
        Assert.Equal(0.6f, rock.color.a, 2);
        // The water drop lives one more second.
        Assert.True(drop.isAlive);
        // The extra 0.1 s puts the check safely past the one second that the water drop has left.
        _w.Host.Advance(1.1);
        Assert.False(drop.isAlive);
        Assert.True(rock.isAlive);
    }
}

public sealed class LiquidHelperTests : IDisposable
{
    private readonly LevelWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The factory builds a new object on each call, and a default count of 0 keeps the emitter
    /// from releasing drops of its own.
    /// </summary>
    private static Prefab LavaSpawner() => new("LavaSpawner", () =>
    {
        var go = new GameObject("LavaSpawner");
        go.AddComponent<LiquidEmitter>(e => { e.kind = LiquidKind.Lava; e.particleTag = LiquidTags.Lava; e.defaultCount = 0; });
        return go;
    });

    [Fact]
    public void A_level_with_three_lava_positions_gets_three_emitters_that_report_to_its_reactions()
    {
        var level = new GameObject("level");
        var reactions = level.AddComponent<LavaEvents>();
        var positions = new[] { new Vector3(-3, 4, 0), new Vector3(0, 5, 0), new Vector3(3, 6, 0) };
        var spawn = level.AddComponent<SpawnWater>(s =>
        {
            s.lavaSpawnerPrefab = LavaSpawner();
            s.lavaSpawnPos.AddRange(positions);
        });
        _w.Host.Step();

        var emitters = Component.FindObjectsOfType<LiquidEmitter>();
        // Sequences are compared element by element, so the emitters must also come in the order
        // of the positions.
        Assert.Equal(positions, emitters.Select(e => e.transform.position));
        // With several positions, lavaObjInstance ends up holding the last emitter spawned. Gas
        // was given neither prefab nor position, so its instance stays null.
        Assert.Same(emitters[2].gameObject, spawn.lavaObjInstance);
        Assert.All(emitters, e => Assert.True(reactions.IsListening(e)));
        Assert.Null(spawn.gasObjInstance);
    }

    [Fact]
    public void The_water_wave_sinks_away_and_starts_the_level_timer_2_2_s_after_the_level_starts()
    {
        // The flag is static and outlives a test; a true left over from elsewhere would end the
        // wait for it at once.
        Timer.isTimerStart = false;
        var wave = new GameObject("WaterWave");
        var down = new GameObject("WaterWaveGoingDown", wave.transform);
        var animator = down.AddComponent<Animator>();
        // Animator and object both start switched off, so finding them on later can only be the
        // work of WaterWave.
        animator.enabled = false;
        down.SetActive(false);
        var up = new GameObject("WaveComingUp", wave.transform);
        up.AddComponent<Animator>().enabled = false;
        up.SetActive(false);
        double start = _w.Now;
        var w = wave.AddComponent<WaterWave>(c => { c.waterWaveGoingDown = down; c.waveObjComingUp = up; });
        Assert.Same(w, WaterWave.instance);
        // No step has run yet: the sinking wave is shown as soon as the component is added, while
        // its animator waits until 0.2 s.
        Assert.True(down.activeSelf);

        _w.Host.AdvanceUntil(() => animator.enabled, 1);
        Assert.Equal(0.2, _w.Now - start, 2);
        _w.Host.AdvanceUntil(() => Timer.isTimerStart, 3);
        // The animator's 0.2 s plus 2 s of sinking make 2.2 s, and by then the wave object is
        // switched off again.
        Assert.Equal(2.2, _w.Now - start, 2);
        Assert.False(down.activeSelf);

        w.WaterWaveMoveUp();
        _w.Host.AdvanceUntil(() => up.activeSelf, 1);
        Assert.True(up.GetComponent<Animator>()!.enabled);
    }

    [Fact]
    public void A_generator_emits_exactly_its_count_at_most_one_per_interval()
    {
        var gen = new GameObject("generator");
        gen.transform.position = new Vector3(1, 2, 0);
        var parent = new GameObject("particles");
        var g = gen.AddComponent<ParticleGenerator>(p =>
        {
            p.noOfParticles = 10;
            p.particlesParent = parent;
            p.particlesState = DynamicParticleState.Gas;
            p.particleForce = new Vector3(5, 0, 0);
        });
        var seen = new List<double>();
        // At 60 frames a second this is 2 s, long enough for a surplus eleventh particle to show
        // up.
        for (int frame = 0; frame < 120; frame++)
        {
            int before = parent.transform.childCount;
            _w.Host.Step();
            if (parent.transform.childCount > before) seen.Add(_w.Now);
            // The lower bound of 0 also rules out a particle disappearing while the generator is
            // running.
            Assert.InRange(parent.transform.childCount - before, 0, 1);
        }
        Assert.Equal(10, parent.transform.childCount);
        Assert.Equal(10, seen.Count);
        // Neighbouring times are paired by zipping the list with itself shifted by one. One frame
        // is about 0.017 s and two are 0.033 s, so emissions in consecutive frames fail and every
        // second frame passes.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second - p.First > 0.025));
        var first = parent.transform.GetChild(0).gameObject.GetComponent<DynamicParticle>()!;
        Assert.Equal(DynamicParticleState.Gas, first.currentState);
        Assert.Equal("Untagged", first.particle.tag);
        Assert.InRange(first.lifeTime, 0.5f, 3f);
    }

    [Fact]
    public void Generated_water_counts_as_water_for_the_fish()
    {
        var (goal, _) = Fish(Vector3.Zero, new Vector2(4, 4));
        // The state is left at its default, unlike the gas above, and that default is what the
        // fish's goal must count as water.
        new GameObject("generator").AddComponent<ParticleGenerator>(p => p.noOfParticles = 5);
        _w.Host.Advance(0.5);
        Assert.Equal(5, goal.waterCount);
    }

    /// <summary>
    /// Speed does not grow along one straight line: from 1 to 4 units it gains 5, from 4 to 10
    /// units it gains 13.
    /// </summary>
    [Theory]
    [InlineData(1f, 7f)]
    [InlineData(4f, 12f)]
    [InlineData(10f, 25f)]
    public void A_hose_points_at_the_finger_and_sprays_harder_the_further_it_is(float distance, float speed)
    {
        var go = new GameObject("hose");
        var emitter = go.AddComponent<LiquidEmitter>(e => e.defaultCount = 500);
        go.AddComponent<TransformToMouseDirection>();
        _w.Host.Step();
        Assert.False(emitter.isReleasing);

        // Nothing steps the host between the press and the checks, so aim, speed and release must
        // all be set by the time PointerDown returns.
        _w.Host.PointerDown(_w.Screen(distance, 0));
        Assert.True(emitter.isReleasing);
        Assert.Equal(speed, emitter.speed, 3);
        // The finger is to the right of the hose, so the hose's up axis has to point along +x.
        Assert.Equal(1f, go.transform.up.X, 3);

        _w.Host.PointerUp(_w.Screen(distance, 0));
        Assert.False(emitter.isReleasing);
    }

    [Fact]
    public void Belt_plates_travel_left_and_a_plate_past_minus_10_reappears_at_11_with_its_trigger_on()
    {
        // Builds a kinematic plate whose child trigger starts disabled, so an enabled trigger
        // shows that the plate has wrapped.
        GameObject Plate(float x)
        {
            var plate = new GameObject("plate");
            plate.transform.position = new Vector3(x, 0, 0);
            plate.AddComponent<BoxCollider2D>(b => b.size = new Vector2(2, 0.3f));
            plate.AddComponent<Rigidbody2D>(r => r.bodyType = RigidbodyType2D.Kinematic);
            var trigger = new GameObject("trigger", plate.transform);
            trigger.AddComponent<BoxCollider2D>(b => { b.isTrigger = true; b.enabled = false; });
            return plate;
        }
        var wrapping = Plate(-10.2f);
        var riding = Plate(0);
        new GameObject("belt").AddComponent<Mover>(m => m.Plates.AddRange(new[] { wrapping, riding }));

        _w.Host.Step();
        // The plate is set to 11 itself, not shifted by a belt length: carrying over the 0.2
        // overshoot would give 10.8.
        Assert.Equal(11f, wrapping.transform.position.X, 3);
        Assert.True(wrapping.transform.Find("trigger")!.gameObject.GetComponent<BoxCollider2D>()!.enabled);
        Assert.False(riding.transform.Find("trigger")!.gameObject.GetComponent<BoxCollider2D>()!.enabled);

        _w.Host.Advance(1);
        // Plates travel 1.8 units a second, about 0.03 a frame, so one decimal of tolerance
        // absorbs a frame more or less.
        Assert.Equal(-1.8f, riding.transform.position.X, 1);
        Assert.Equal(11f - 1.8f, wrapping.transform.position.X, 1);
    }

    [Fact]
    public void Emitter_colours_shimmer_through_the_list_and_pulse_in_alpha()
    {
        var lava = new GameObject("lava").AddComponent<LiquidEmitter>(e => e.defaultCount = 0);
        var palette = new List<Color> { Color.red, Color.green, Color.blue };
        lava.gameObject.AddComponent<LavaColorPicker>(p => { p.Spawner = lava; p.Colors = palette; });
        var gas = new GameObject("gas").AddComponent<LiquidEmitter>(e => { e.defaultCount = 0; e.fillColor = new Color(1, 1, 1, 0.5f); });
        var pulse = gas.gameObject.AddComponent<AlphaChannelPicker>(p => p.WSpawner = gas);

        var initial = lava.fillColor;
        var seen = new HashSet<Color>();
        for (int i = 0; i < 60; i++) { _w.Host.Step(); seen.Add(lava.fillColor); }
        // The first change comes at 0.1 s; from then on only colours of the list.
        Assert.Subset(palette.Append(initial).ToHashSet(), seen);
        // Two different list colours within a second show that the picker keeps changing and does
        // not stop after its first choice.
        Assert.True(seen.Count(palette.Contains) >= 2);

        // 0.5 + 60 frames × 0.01 passes 1, turns, and falls again.
        Assert.Equal(-1, pulse.wise);
        // Fifty frames take alpha from 0.5 to 1 and the remaining ten bring it back to about 0.9;
        // the range leaves room for how the turn itself is counted.
        Assert.InRange(gas.fillColor.a, 0.88f, 0.93f);
        Assert.Equal(gas.fillColor, pulse.color);
    }
}
