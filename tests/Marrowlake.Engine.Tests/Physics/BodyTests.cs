/*
 * Checks how colliders and rigid bodies follow transforms, and how simulated motion is written
 * back to them. Each test builds GameObjects, advances the simulation through a HeadlessHost, then
 * reads positions, velocities or Physics2D queries. The objects are never handed to the host
 * explicitly; creating them is enough for it to simulate them. The host is made anew for each test
 * and disposed afterwards.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Collider_size_follows_scale_and_a_child_collider_moves_with_its_parent()
    {
        var parent = new GameObject("drag pin");
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("handle", parent.transform);
        child.transform.localPosition = new Vector3(3, 0, 0);
        // The parent's scale doubles both the child's offset and its box, so the box covers x 5 to
        // 7 and y -1 to 1.
        var box = child.AddComponent<BoxCollider2D>(b => b.size = Vector2.One);

        Assert.True(box.OverlapPoint(new Vector2(6.9f, 0.9f)));   // child at x 6, box 2 × 2
        Assert.False(box.OverlapPoint(new Vector2(7.2f, 0)));

        parent.transform.position = new Vector3(0, 5, 0);
        // The step lets the collider pick up the parent's move. The box then covers y 4 to 6, so
        // its old centre at (6, 0) must be empty.
        _host.Step();
        Assert.True(box.OverlapPoint(new Vector2(6, 5)));
        Assert.False(box.OverlapPoint(new Vector2(6, 0)));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(6.5f, 5.5f)));
    }

    [Fact]
    public void Frozen_axes_and_rotation_hold_on_a_slope()
    {
        var slope = new GameObject("slope");
        // A negative angle turns the slope clockwise, so its right end is lower and a free box
        // slides towards positive X.
        slope.transform.localRotationZ = -30;
        slope.AddComponent<BoxCollider2D>(b => b.size = new Vector2(20, 1));

        GameObject Drop(string name, RigidbodyConstraints2D constraints)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(0, 2, 0);
            go.AddComponent<BoxCollider2D>();
            go.AddComponent<Rigidbody2D>(r => r.constraints = constraints);
            return go;
        }

        var free = Drop("free", RigidbodyConstraints2D.None);
        _host.Advance(2);
        Assert.True(free.transform.position.X > 1f, "a free box slides down the slope");

        // The same body is reused after its slide, so the constraints have to take hold on a body
        // that was already moving.
        free.GetComponent<Rigidbody2D>()!.constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        free.transform.position = new Vector3(0, 2, 0);
        free.transform.rotationZ = 0;
        _host.Advance(2);
        Assert.Equal(0f, free.transform.position.X, 3);
        Assert.Equal(0f, free.transform.rotationZ, 3);
        // The slope's surface is about 0.58 high at x 0 and about 0.87 under the left corner of an
        // upright one-unit box, which puts the resting centre near 1.37.
        Assert.InRange(free.transform.position.Y, 0.8f, 1.4f);   // it still fell onto the slope
    }

    [Fact]
    public void Bounciness_and_removing_the_body_change_how_it_moves()
    {
        new GameObject("floor").AddComponent<BoxCollider2D>(b => b.size = new Vector2(10, 1));
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 4, 0);
        // The centre falls 3 units, from 4 to 1, where the floor's top at 0.5 plus the radius
        // stops it. Keeping 0.9 of its speed returns it 0.81 of that height, to about 3.4, so the
        // limit of 2.5 leaves room for losses.
        ball.AddComponent<CircleCollider2D>(c => { c.radius = 0.5f; c.sharedMaterial = new PhysicsMaterial2D("rubber", 0.4f, 0.9f); });
        var rb = ball.AddComponent<Rigidbody2D>();

        float peakAfterBounce = 0;
        bool bounced = false;
        for (int f = 0; f < 120; f++)
        {
            _host.Step();
            if (rb.velocity.Y > 0) bounced = true;
            // Heights count only once the ball has moved upwards; otherwise the starting height of
            // 4 would pass as the peak.
            if (bounced) peakAfterBounce = MathF.Max(peakAfterBounce, ball.transform.position.Y);
        }
        Assert.True(peakAfterBounce > 2.5f, $"rubber ball came back up to {peakAfterBounce}");

        EngineObject.Destroy(rb);
        // One step runs before the reference position is taken, so any effect of the removal
        // itself is not mistaken for later movement.
        _host.Step();
        var at = ball.transform.position;
        _host.Advance(1);
        Assert.Equal(at, ball.transform.position);   // no body: it stays where it was and still blocks
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(at.X, at.Y)));
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_carries_nothing_of_gravity()
    {
        var plate = new GameObject("plate");
        plate.AddComponent<BoxCollider2D>();
        var rb = plate.AddComponent<Rigidbody2D>(r => r.bodyType = RigidbodyType2D.Kinematic);
        rb.velocity = new Vector2(-1.8f, 0);
        _host.Advance(1);
        // One second at -1.8 units per second gives -1.8. The unchanged Y below shows that gravity
        // added nothing.
        Assert.Equal(-1.8f, plate.transform.position.X, 2);
        Assert.Equal(0f, plate.transform.position.Y, 4);
        Assert.Equal(-1.8f, rb.velocity.X, 4);
    }
}
