/*
 * Builds scenes from colliders and pools of extreme size, steps a headless host and checks that it
 * comes through. Named shapes go through Build one at a time and are judged by a log line; random
 * scenes come from CsCheck generators and are judged by finishing without an exception. Comb
 * supplies the long outlines for both. Wall, Pool and GameObject take no host, so every scene is
 * built after its host is made.
 */
using System.Numerics;
using CsCheck;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using static Marrowlake.Engine.Tests.Liquids.LiquidFixtures;

namespace Marrowlake.Engine.Tests.Physics;

/// <summary>
/// Shapes no level should hold, as a file the reader missed could still give them: the physics and the
/// liquid refuse what they cannot hold and step on, never throwing, never overflowing, never hanging.
/// </summary>
public sealed class HostileShapesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>An outline of <paramref name="n"/> points: a comb, so nearly every point is a reflex corner to cut at.</summary>
    private static Vector2[] Comb(int n)
    {
        var pts = new Vector2[n];
        // All but two of the points go in pairs to the teeth, and the last two close the outline
        // along y = -1. For n = 8000 that is 3999 pairs, with the far bottom corner at x = 39.99.
        int teeth = (n - 2) / 2;
        for (int i = 0; i < teeth; i++)
        {
            // Even teeth rise and odd ones fall, so the heights run 0.5, 1.5, 1.5, 0.5, 0.5, 1.5
            // and neighbouring pairs join in narrow flat tops and bottoms.
            pts[2 * i] = new Vector2(i * 0.01f, (i & 1) == 0 ? 0.5f : 1.5f);
            pts[2 * i + 1] = new Vector2(i * 0.01f + 0.005f, (i & 1) == 0 ? 1.5f : 0.5f);
        }
        pts[n - 2] = new Vector2(teeth * 0.01f, -1);
        pts[n - 1] = new Vector2(0, -1);
        return pts;
    }

    /// <summary>Each shape, and whether the physics refuses it (a pool is the liquid's: it spawns only what lies within reach).</summary>
    public static TheoryData<string, bool> Shapes() => new()
    {
        { "a wall of 8000 points", true },
        { "a box 1e30 wide", true },
        { "a pin 1e10 long", true },
        { "a disc 1e20 across", true },
        { "a pool 3.4e38 high", false },
    };

    private static void Build(string what)
    {
        var go = new GameObject(what);
        switch (what)
        {
            case "a wall of 8000 points": go.AddComponent<PolygonCollider2D>(p => p.SetPath(Comb(8000))); break;
            case "a box 1e30 wide": go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(1e30f, 1)); break;
            case "a pin 1e10 long":
                go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(1e10f, 0.5f));
                // Moving the pin puts the oversized box on a kinematic body as well, not only on a
                // still collider.
                go.AddComponent<Rigidbody2D>(r => { r.bodyType = RigidbodyType2D.Kinematic; r.velocity = new Vector2(20, 0); });
                break;
            case "a disc 1e20 across": go.AddComponent<CircleCollider2D>(c => c.radius = 1e20f); break;
            // This height is still a finite float, just under the largest one, but doubling it
            // would overflow to infinity.
            case "a pool 3.4e38 high": Pool("deep", new Vector2(0, 0), new Vector2(4, 3.4e38f), count: 300); break;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_beyond_reason_gets_no_collider_and_the_world_steps_on(string what, bool refused)
    {
        Wall("floor", new Vector2(0, -3), new Vector2(20, 1));
        Pool("water", new Vector2(0, 0), new Vector2(3, 2), count: 150);
        Build(what);
        _host.Step(30);
        // The ordinary water pool guarantees particles, whatever becomes of the shape under test.
        Assert.True(Liquid(_host).ParticleCount > 0);
        // Compared both ways: a refused shape must be logged, and the tall pool must not cause
        // that line.
        Assert.Equal(refused, _host.Log.Lines.Any(l => l.Contains("gets no shape")));
    }

    /// <summary>
    /// Sizes mix ordinary values with huge ones, zero and NaN; the places below add infinity.
    /// </summary>
    private static readonly Gen<float> Extent = Gen.OneOf(Gen.Float[0.05f, 20f], Gen.Float[1e4f, 1e6f], Gen.Const(1e30f), Gen.Const(float.MaxValue), Gen.Const(float.NaN), Gen.Const(0f));
    private static readonly Gen<float> Place = Gen.OneOf(Gen.Float[-20f, 20f], Gen.Float[-1e6f, 1e6f], Gen.Const(3.4e38f), Gen.Const(-1e30f), Gen.Const(float.PositiveInfinity));
    /// <summary>
    /// Read as x, y, width, height and whether it moves. The scene's pool is drawn from the same
    /// generator and its last value is ignored.
    /// </summary>
    private static readonly Gen<(float, float, float, float, bool)> Piece = Gen.Select(Place, Place, Extent, Extent, Gen.Bool);
    private static readonly Gen<(List<(float, float, float, float, bool)>, int, (float, float, float, float, bool))> Scene =
        Gen.Select(Piece.List[1, 6], Gen.Int[3, 1500], Piece);

    [Fact]
    public void Random_hostile_scenes_step_without_a_throw_for_a_fixed_budget()
    {
        // The fixed seed gives the same 24 scenes on every run, so a failure can be repeated.
        var pcg = new PCG(22, 20270102);
        for (int sample = 0; sample < 24; sample++)
        {
            var (pieces, outline, pool) = Scene.Generate(pcg, null, out _);
            using var host = new HeadlessHost();
            Wall("floor", new Vector2(0, -3), new Vector2(20, 1));
            for (int i = 0; i < pieces.Count; i++)
            {
                var (x, y, w, h, moving) = pieces[i];
                var go = Wall("piece" + i, new Vector2(x, y), new Vector2(w, h), rotation: i * 17);
                // The velocity reuses the sizes, so NaN and float.MaxValue reach the moving bodies
                // too.
                if (moving) go.AddComponent<Rigidbody2D>(r => { r.bodyType = RigidbodyType2D.Kinematic; r.velocity = new Vector2(w, -h); });
            }
            var poly = new GameObject("outline");
            // Four points is the least that gives Comb a tooth: three would leave (3 - 2) / 2 = 0.
            poly.AddComponent<PolygonCollider2D>(p => p.SetPath(Comb(Math.Max(4, outline))));
            var (px, py, pw, ph, _) = pool;
            Pool("pool", new Vector2(px, py), new Vector2(pw, ph), count: 200);
            Pool("water", new Vector2(0, 0), new Vector2(2, 2), count: 100);
            host.Step(12);
            // What matters is getting here without a throw; a scene may end with any number of
            // particles.
            Assert.True(PhysicsWorld2D.Of(host.App).Liquids.ParticleCount >= 0);
        }
    }
}
