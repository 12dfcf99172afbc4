using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using static Marrowlake.Engine.Tests.Liquids.LiquidFixtures;

namespace Marrowlake.Engine.Tests.Liquids;

/// <summary>
/// The liquid step spread over several cores moves every particle exactly as on one core, and exactly as recorded
/// (so a change that moves a single bit shows): water and lava meeting in a container, a pin sweeping through them
/// and a rock falling in, several thousand particles, with the cores made to join in however small the liquid.
/// </summary>
public sealed class LiquidThreadsTests
{
    private const string Recorded = "2280:47C20018004E43A4:C3FBC3DFEF18ED3C";

    [Fact]
    public void Any_number_of_threads_moves_the_liquid_bit_for_bit_as_one_did()
    {
        var one = Run(1);
        Assert.Equal(Recorded, one);
        foreach (var threads in new[] { 2, 8, Environment.ProcessorCount })
            Assert.Equal(one, Run(threads));
    }

    private static string Run(int threads)
    {
        using var host = new HeadlessHost();
        Container(-15, 0, 15, 40);
        Pool("water", new Vector2(-6, 9.5f), new Vector2(17, 18.5f), count: 2400);
        Pool("lava", new Vector2(9, 5), new Vector2(11, 9.5f), LiquidKind.Lava, "Metaball_lava", count: 600);
        var pin = Wall("pin", new Vector2(0, 4), new Vector2(0.4f, 6));
        var rock = new GameObject("rock");
        rock.transform.position = new Vector3(-3, 22, 0);
        rock.AddComponent<CircleCollider2D>(c => c.radius = 0.8f);
        rock.AddComponent<Rigidbody2D>(b => b.mass = 3);
        var physics = PhysicsWorld2D.Of(host.App);
        var liquid = physics.Liquids;
        liquid.Threads = threads;
        liquid.ThreadedFrom = 0;
        host.Step();
        ulong hash = 14695981039346656037UL;
        for (int step = 0; step < 150; step++)
        {
            pin.transform.position = new Vector3(3f * MathF.Sin(step / 20f), 4, 0);
            physics.FixedStep();
            for (int i = 0; i < liquid.ParticleCount; i++)
            {
                var p = liquid.GetPosition(i);
                var v = liquid.GetVelocity(i);
                hash = Mix(Mix(Mix(Mix(hash, p.X), p.Y), v.X), v.Y);
            }
        }
        var r = rock.transform.position;
        return $"{liquid.ParticleCount}:{hash:X16}:{Mix(Mix(0, r.X), r.Y):X16}";
    }

    private static ulong Mix(ulong hash, float value) => (hash ^ BitConverter.SingleToUInt32Bits(value)) * 1099511628211UL;
}
