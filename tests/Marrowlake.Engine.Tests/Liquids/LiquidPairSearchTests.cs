using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;

namespace Marrowlake.Engine.Tests.Liquids;

/// <summary>
/// The neighbour search finds every pair of particles closer than a diameter exactly once, on one core and on
/// eight: a crowded pool, the same pool with strays thousands of units away (the grid then sorts instead of
/// counting), and a heap of particles on one spot (more pairs than a band has room for at first). The particles are
/// frozen, so they stay where they were searched, and each one's touching neighbours are counted against every
/// pair tried by hand.
/// </summary>
public sealed class LiquidPairSearchTests
{
    public static readonly TheoryData<string, int> Liquids = new()
    {
        { "pool", 1 }, { "pool", 8 },
        { "pool with strays far off", 1 }, { "pool with strays far off", 8 },
        { "heap on one spot", 1 }, { "heap on one spot", 8 },
    };

    [Theory]
    [MemberData(nameof(Liquids))]
    public void Every_close_pair_is_found_once(string liquid, int threads)
    {
        using var host = new HeadlessHost();
        var solver = PhysicsWorld2D.Of(host.App).Liquids;
        solver.Threads = threads;
        solver.ThreadedFrom = 0;
        var rng = new Random(7);
        var spots = new List<Vector2>();
        for (int k = 0; k < 1500; k++) spots.Add(new Vector2((float)rng.NextDouble() * 20 - 10, (float)rng.NextDouble() * 8));
        if (liquid == "pool with strays far off")
            spots.AddRange([new Vector2(4000, 10), new Vector2(-3500, -2000), new Vector2(4000, 10.2f)]);
        if (liquid == "heap on one spot")
            for (int k = 0; k < 60; k++) spots.Add(new Vector2(2.5f, 3.5f + (k % 3) * 1e-4f));
        foreach (var p in spots)
        {
            int i = solver.Spawn(p, Vector2.Zero, LiquidKind.Water, -1, 0, 0xFFFFFFFF, 0);
            solver.Freeze(i);
        }

        PhysicsWorld2D.Of(host.App).FixedStep();

        int n = solver.ParticleCount;
        Assert.Equal(spots.Count, n);
        float d2 = solver.ParticleDiameter * solver.ParticleDiameter;
        var expected = new int[n];
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++)
                if (Vector2.DistanceSquared(solver.GetPosition(a), solver.GetPosition(b)) < d2) { expected[a]++; expected[b]++; }
        var found = Enumerable.Range(0, n).Select(i => (int)solver.NeighboursOf(i)).ToArray();
        Assert.Equal(expected, found);
        Assert.True(expected.Sum() > 2 * n, "the pool is crowded enough to have pairs across many cells");
    }
}
