/*
 * Lets water, lava and gas run in a headless world and checks where the particles end up. The
 * tests build a scene from the shared fixtures, advance the host, and then read positions and
 * counts from the solver. Moving pins are shifted by hand before a step, so the liquid meets them
 * one frame's travel at a time. Most limits are loose bounds on behaviour, but the repeat test
 * demands bit-for-bit equal positions.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using static Marrowlake.Engine.Tests.Liquids.LiquidFixtures;

namespace Marrowlake.Engine.Tests.Liquids;

public sealed class LiquidFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees particles left by
    /// another.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private LiquidSolver L => Liquid(_host);

    [Fact]
    public void Nothing_leaves_a_closed_box_in_ten_seconds_of_sloshing_water_lava_and_gas_around_a_rock()
    {
        Container(-4, 0, 4, 6, closed: true, t: 0.6f);
        Pool("water", new Vector2(-2, 1.5f), new Vector2(3.5f, 3));
        Pool("lava", new Vector2(2, 1.5f), new Vector2(3, 3), LiquidKind.Lava, "Metaball_lava");
        Pool("gas", new Vector2(0, 4.5f), new Vector2(4, 1.5f), LiquidKind.Gas, "Gas");
        var rock = new GameObject("rock");
        rock.transform.position = new Vector3(0, 5, 0);
        rock.AddComponent<CircleCollider2D>(c => c.radius = 0.6f);
        rock.AddComponent<Rigidbody2D>(r => r.mass = 4);
        // One step lets the emitters fill their pools; the count taken next is the one that must
        // still hold after ten seconds.
        _host.Step();
        int n = L.ParticleCount;
        Assert.True(n > 80, $"only {n} particles");

        float r = L.ParticleRadius;
        for (int second = 0; second < 10; second++)
        {
            // Tip the box's contents about: the rock is flung across twice a second.
            rock.GetComponent<Rigidbody2D>()!.velocity = new Vector2(second % 2 == 0 ? 12 : -12, 6);
            _host.Advance(1);
            for (int i = 0; i < L.ParticleCount; i++)
            {
                var p = L.GetPosition(i);
                // A particle's centre must stay at least half a radius inside the walls, so
                // contacts may give a little but nothing may sink in or get through.
                Assert.True(p.X >= -4 + r * 0.5f && p.X <= 4 - r * 0.5f && p.Y >= r * 0.5f && p.Y <= 6 - r * 0.5f,
                    $"particle {i} ({L.GetKind(i)}) at {p} after {second + 1} s");
            }
        }
        // Checks the total too, since a particle that was removed would not fail the position
        // check.
        Assert.Equal(n, L.ParticleCount);
    }

    [Fact]
    public void A_closed_pin_holds_water_back_and_a_pulled_pin_lets_it_through()
    {
        // An upper tank whose floor has a gap, closed by a pin; a basin below.
        Wall("tank left", new Vector2(-3.5f, 6), new Vector2(1, 6));
        Wall("tank right", new Vector2(3.5f, 6), new Vector2(1, 6));
        Wall("shelf left", new Vector2(-2f, 3.25f), new Vector2(2, 0.5f));
        Wall("shelf right", new Vector2(2f, 3.25f), new Vector2(2, 0.5f));
        var pin = new GameObject("DragPin");
        pin.transform.position = new Vector3(0, 3.25f, 0);
        // The shelves leave a gap from x = -1 to 1. The pin is 2.4 wide and overlaps them by 0.2
        // on both sides, leaving no slit for the water.
        pin.AddComponent<BoxCollider2D>(b => b.size = new Vector2(2.4f, 0.4f));
        Container(-6, -4, 6, 2);
        Pool("water", new Vector2(0, 5.5f), new Vector2(5.5f, 4));

        _host.Advance(3);
        int total = L.ParticleCount;
        // The counted area ends at y = 3, the underside of the shelves, so anything in it has got
        // past the pin.
        Assert.Equal(0, L.CountInside(new Vector2(-10, -10), new Vector2(10, 3f)));

        // Pull the pin out sideways at 20 units a second for half a second, as a tapped pin slides.
        for (int f = 0; f < 30; f++)
        {
            // Thirty steps of a third of a unit move the pin 10 units, taking its left edge to x =
            // 8.8, clear of the gap and the tank wall.
            pin.transform.position += new Vector3(20f / 60f, 0, 0);
            _host.Step();
        }
        _host.Advance(4);
        int below = L.CountInside(new Vector2(-10, -10), new Vector2(10, 3f));
        // A fifth may stay behind, since some water can rest on the shelves beside the gap.
        Assert.True(below > total * 0.8f, $"{below} of {total} came through");
    }

    [Fact]
    public void A_pin_sliding_through_a_pool_pushes_the_water_aside_and_none_passes_through_it()
    {
        Container(-8, 0, 8, 12);
        Pool("water", new Vector2(1.5f, 1.5f), new Vector2(12, 3));
        var pin = new GameObject("pin");
        pin.transform.position = new Vector3(-6.5f, 5, 0);
        // The pin reaches from the floor at y = 0 up to y = 10, so water can go neither under it
        // nor, at these depths, over it.
        pin.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.3f, 10f));
        _host.Advance(2);
        // After settling, the strip from the left wall to the pin's right face at -6.35 must be
        // dry; otherwise the sweep would start with water already behind the pin.
        Assert.Equal(0, L.CountInside(new Vector2(-8, 0), new Vector2(-6.35f, 12)));

        // 20 units a second: two thirds of a particle's diameter each frame, through the middle of the pool.
        for (int f = 0; f < 27; f++)
        {
            // Over 27 frames the pin travels 9 units, from -6.5 to 2.5. The pool's 36 square units
            // are squeezed into a width of 5.35, about 6.7 high, still below the pin's top.
            pin.transform.position += new Vector3(20f / 60f, 0, 0);
            _host.Step();
            // The pin is 0.3 wide, so its trailing face lies 0.15 behind its centre.
            float back = pin.transform.position.X - 0.15f;
            for (int i = 0; i < L.ParticleCount; i++)
                Assert.True(L.GetPosition(i).X > back, $"particle {i} at {L.GetPosition(i)} is behind the pin at {pin.transform.position.X} (frame {f})");
        }
        var pinX = pin.transform.position.X;
        // The area reaches up to y = 100 so that water splashed high still counts as being in
        // front of the pin.
        Assert.Equal(L.ParticleCount, L.CountInside(new Vector2(pinX, -1), new Vector2(8, 100)));
    }

    [Fact]
    public void Water_levels_out_lava_spreads_slower_and_gas_rises()
    {
        Container(-6, 0, 6, 10, closed: true);
        var water = Pool("water", new Vector2(-4.5f, 3), new Vector2(2.5f, 5));
        _host.Advance(5);
        // Starts at the lowest float so that the first particle replaces it, whatever its
        // position.
        float maxX = float.MinValue;
        for (int i = 0; i < L.ParticleCount; i++) maxX = MathF.Max(maxX, L.GetPosition(i).X);
        Assert.True(maxX > 5, "the water reached the far wall");
        // Compares the surface where the water started with the surface at the far end, 9 units
        // away.
        float surfaceLeft = TopNear(-4.5f), surfaceRight = TopNear(4.5f);
        Assert.True(MathF.Abs(surfaceLeft - surfaceRight) < 0.8f, $"surface {surfaceLeft} on the left, {surfaceRight} on the right");

        // Destroying the emitter at once also clears its particles, which is checked without a
        // step. It must happen before the gas is added, or the average height below would include
        // water.
        EngineObject.DestroyImmediate(water.gameObject);
        Assert.Equal(0, L.ParticleCount);
        Pool("gas", new Vector2(0, 1.5f), new Vector2(4, 2), LiquidKind.Gas, "Gas");
        _host.Advance(4);
        float mean = 0;
        for (int i = 0; i < L.ParticleCount; i++) mean += L.GetPosition(i).Y;
        mean /= L.ParticleCount;
        // The lid is at y = 10, so an average above 8.5 means the gas has gathered beneath it.
        Assert.True(mean > 8.5f, $"gas sits at {mean} on average");
    }

    /// <summary>
    /// Gives the height of the topmost particle centre less than one unit to either side of x, or
    /// float.MinValue when there is none.
    /// </summary>
    private float TopNear(float x)
    {
        float top = float.MinValue;
        for (int i = 0; i < L.ParticleCount; i++)
        {
            var p = L.GetPosition(i);
            if (MathF.Abs(p.X - x) < 1) top = MathF.Max(top, p.Y);
        }
        return top;
    }

    [Fact]
    public void Lava_is_slower_to_spread_than_water()
    {
        // Two equal columns, 2 wide and 4 high, collapse in one long basin with their centres 20
        // units apart.
        Container(-20, 0, 20, 10);
        Pool("water", new Vector2(-12, 2), new Vector2(2, 4));
        Pool("lava", new Vector2(8, 2), new Vector2(2, 4), LiquidKind.Lava, "Metaball_lava");
        _host.Advance(1.5);
        float waterSpread = 0, lavaSpread = 0;
        for (int i = 0; i < L.ParticleCount; i++)
        {
            var p = L.GetPosition(i);
            // Spread is the distance from a column's starting centre, -12 for water and 8 for
            // lava, to its farthest particle.
            if (L.GetKind(i) == LiquidKind.Water) waterSpread = MathF.Max(waterSpread, MathF.Abs(p.X + 12));
            else lavaSpread = MathF.Max(lavaSpread, MathF.Abs(p.X - 8));
        }
        Assert.True(lavaSpread < waterSpread * 0.8f, $"lava spread {lavaSpread}, water {waterSpread}");
    }

    [Fact]
    public void Water_pushes_a_light_rock_along_the_floor()
    {
        Container(-10, 0, 10, 8);
        var rock = new GameObject("rock");
        rock.transform.position = new Vector3(0, 0.5f, 0);
        rock.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        rock.AddComponent<Rigidbody2D>(r => r.mass = 0.5f);
        // The rock comes to rest before the water arrives, so the distance it moves is the water's
        // doing.
        _host.Advance(0.5);
        Pool("water", new Vector2(-6.5f, 3), new Vector2(5, 6));
        _host.Advance(3);
        Assert.True(rock.transform.position.X > 1.5f, $"rock moved to {rock.transform.position.X}");
    }

    [Fact]
    public void The_same_scene_and_steps_give_the_same_particle_positions()
    {
        // A static local function cannot reach _host, which keeps a run from leaning on the test's
        // own world.
        static Vector2[] Run()
        {
            using var host = new HeadlessHost();
            Container(-6, 0, 6, 10);
            Pool("water", new Vector2(-2, 3), new Vector2(6, 4));
            Pool("lava", new Vector2(3, 7), new Vector2(3, 2), LiquidKind.Lava, "Metaball_lava");
            var pin = Wall("pin", new Vector2(-5.5f, 4), new Vector2(0.4f, 6));
            var rock = new GameObject("rock");
            rock.transform.position = new Vector3(2, 5, 0);
            rock.AddComponent<CircleCollider2D>(c => c.radius = 0.6f);
            rock.AddComponent<Rigidbody2D>();
            for (int f = 0; f < 240; f++)
            {
                // Frames 61 to 99 move the pin 39 times by 0.2, so it sweeps 7.8 units through the
                // liquid and the comparison covers moving walls too.
                if (f is > 60 and < 100) pin.transform.position += new Vector3(0.2f, 0, 0);
                host.Step();
            }
            var l = Liquid(host);
            // The extra last entry holds the rock, so differences in the rigid body are caught
            // along with those in the liquid.
            var all = new Vector2[l.ParticleCount + 1];
            l.CopyPositions(all);
            all[^1] = new Vector2(rock.transform.position.X, rock.transform.position.Y);
            return all;
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a.Length, b.Length);
        // Exact comparison on purpose: a tiny difference in an early step would grow over 240
        // steps, so no tolerance is given.
        for (int i = 0; i < a.Length; i++) Assert.True(a[i] == b[i], $"entry {i}: {a[i]} vs {b[i]}");
    }
}
