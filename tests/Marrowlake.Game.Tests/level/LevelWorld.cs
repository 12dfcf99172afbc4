using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Level;

namespace Marrowlake.Game.Tests.Level;

/// <summary>
/// A headless game with a main camera looking at the origin (40 units high), gravity off unless a test wants
/// it, and small builders for the level's moving parts. Time only moves when the test steps it.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    public LevelWorld(bool gravity = false)
    {
        Host = new HeadlessHost();
        var camObj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camObj.transform.position = new Vector3(0, 0, -10);
        Camera = camObj.AddComponent<Camera>(c => c.orthographicSize = 20);
        if (!gravity) PhysicsWorld2D.Of(Host.App).gravity = Vector2.Zero;
    }

    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public App App => Host.App;
    public double Now => Host.Time.Ticks / (double)GameTime.TicksPerSecond;

    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public Vector2 Screen(float x, float y) => Screen(new Vector3(x, y, 0));

    /// <summary>A press and release on a world point.</summary>
    public void Tap(Vector3 world) => Host.Click(Screen(world));

    /// <summary>A pin: a 3 × 0.5 bar with a round handle at its right end, as the level pins are built.</summary>
    public T Pin<T>(string name, Vector3 at, Action<T> configure) where T : OneAxisPin, new()
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(3, 0.5f));
        go.AddComponent<CircleCollider2D>(c => { c.radius = 0.6f; c.offset = new Vector2(1.8f, 0); });
        return go.AddComponent(configure);
    }

    /// <summary>Steps frames until game time reaches <paramref name="seconds"/> since the world began.</summary>
    public void RunUntil(double seconds) => Host.Advance(Math.Max(0, seconds - Host.Time.UnscaledTicks / (double)GameTime.TicksPerSecond));

    public void Dispose() => Host.Dispose();
}
