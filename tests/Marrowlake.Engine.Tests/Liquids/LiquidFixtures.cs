/*
 * Builds the walls, boxes and pools the liquid tests stand their scenes on, and finds the solver
 * that simulates them. The helpers place objects without being handed a host, so the tests create
 * a HeadlessHost first. Liquid is the exception: it takes the host whose solver is wanted.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Liquids;

/// <summary>Small scenes the liquid tests share: walls, a closed box, a pool with a pin.</summary>
internal static class LiquidFixtures
{
    public static GameObject Wall(string name, Vector2 center, Vector2 size, float rotation = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(center, 0);
        go.transform.localRotationZ = rotation;
        go.AddComponent<BoxCollider2D>(b => b.size = size);
        return go;
    }

    /// <summary>A box open at the top (or closed) with inside from (x0, y0) to (x1, y1); walls one unit thick.</summary>
    public static void Container(float x0, float y0, float x1, float y1, bool closed = false, float t = 1f)
    {
        float w = x1 - x0, h = y1 - y0;
        // Floor and sides reach one thickness past the inside, so they overlap at the corners and
        // leave no gap. Container(-4, 0, 4, 8) gets a floor 10 wide centred at (0, -0.5) and sides
        // 10 high.
        Wall("floor", new Vector2((x0 + x1) / 2, y0 - t / 2), new Vector2(w + 2 * t, t));
        Wall("left", new Vector2(x0 - t / 2, (y0 + y1) / 2), new Vector2(t, h + 2 * t));
        Wall("right", new Vector2(x1 + t / 2, (y0 + y1) / 2), new Vector2(t, h + 2 * t));
        if (closed) Wall("lid", new Vector2((x0 + x1) / 2, y1 + t / 2), new Vector2(w + 2 * t, t));
    }

    public static LiquidEmitter Pool(string name, Vector2 center, Vector2 size, LiquidKind kind = LiquidKind.Water,
        string tag = "Metaball_liquid", int count = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(center, 0);
        return go.AddComponent<LiquidEmitter>(e =>
        {
            e.shape = EmitterShape.Box;
            e.boxSize = size;
            e.kind = kind;
            e.particleTag = tag;
            e.defaultCount = count;
            // Particles start at rest, so their later motion comes from gravity, pressure and
            // contacts.
            e.speed = 0;
        });
    }

    public static LiquidSolver Liquid(HeadlessHost host) => PhysicsWorld2D.Of(host.App).Liquids;
}
