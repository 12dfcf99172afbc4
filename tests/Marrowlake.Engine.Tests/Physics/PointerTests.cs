/*
 * Checks that pointer input made by a headless host reaches the mouse callbacks of a component on
 * the object whose collider was hit. A tagged orthographic camera turns world points into screen
 * points, the host plays presses, drags and clicks there, and a logging component records the
 * callbacks in order. The camera must exist before a world point can be aimed at.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Physics;

internal sealed class PressLog : Component
{
    public readonly List<string> Calls = new();
    protected internal override void OnMouseDown() => Calls.Add("down");
    /// <summary>
    /// Drag callbacks can repeat while the pointer is held, so a run of them is logged as one entry
    /// and the expected list does not depend on the frame count.
    /// </summary>
    protected internal override void OnMouseDrag() { if (Calls.LastOrDefault() != "drag") Calls.Add("drag"); }
    protected internal override void OnMouseUp() => Calls.Add("up");
    protected internal override void OnMouseUpAsButton() => Calls.Add("tap");
}

public sealed class PointerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private Camera MakeCamera()
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>(c => c.orthographicSize = 10);
    }

    [Fact]
    public void Pressing_a_collider_reaches_its_object_and_a_release_elsewhere_is_no_tap()
    {
        var cam = MakeCamera();
        var pin = new GameObject("DragPin");
        pin.transform.position = new Vector3(2, 1, 0);
        pin.AddComponent<BoxCollider2D>(b => b.size = new Vector2(3, 0.5f));
        pin.AddComponent<CircleCollider2D>(c => { c.radius = 0.6f; c.offset = new Vector2(1.8f, 0); });
        var log = pin.AddComponent<PressLog>();
        var backdrop = new GameObject("backdrop");
        backdrop.AddComponent<BoxCollider2D>(b => b.size = new Vector2(40, 40));

        _host.Press("DragPin");
        Assert.Equal(new[] { "down", "up", "tap" }, log.Calls);

        log.Calls.Clear();
        var s = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        // This point lies on the backdrop, which spans -20 to 20 on both axes, so the release hits
        // another collider and "tap" must be missing.
        var away = cam.WorldToScreenPoint(new Vector3(-6, -6, 0));
        _host.Drag(new Vector2(s.X, s.Y), new Vector2(away.X, away.Y), frames: 5);
        Assert.Equal(new[] { "down", "drag", "up" }, log.Calls);

        log.Calls.Clear();
        // The circle's centre is (3.8, 1) and this point is about 0.58 from it, inside the radius
        // of 0.6; the box ends at x = 3.5.
        var handle = cam.WorldToScreenPoint(new Vector3(3.8f + 0.5f, 1.3f, 0));   // on the round handle only
        _host.Click(new Vector2(handle.X, handle.Y));
        Assert.Equal(new[] { "down", "up", "tap" }, log.Calls);
    }
}
