using System.Numerics;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// A belt of plates that travel left at <see cref="speed_Amount"/> and, past x = −10, reappear at x = 11 with
/// their "trigger" child switched on.
/// </summary>
public sealed class Mover : Component
{
    public const float WrapAt = -10f;
    public const float ReappearAt = 11f;

    public List<GameObject> Plates = new();
    public Vector3 vel;
    public Vector3 pos;
    public float speed_Amount = 1.8f;

    protected override void FixedUpdate()
    {
        foreach (var plate in Plates)
        {
            if (!Live.Is(plate)) continue;
            var body = plate.GetComponent<Rigidbody2D>();
            if (body is null) continue;
            var v = body.velocity;
            var p = body.position;
            vel = new Vector3(v, 0);
            pos = new Vector3(p, 0);
            if (pos.X <= WrapAt)
            {
                pos.X = ReappearAt;
                var trigger = plate.transform.Find("trigger")?.gameObject.GetComponent<Collider2D>();
                if (trigger is not null) trigger.enabled = true;
                body.position = new Vector2(pos.X, pos.Y);
            }
            else
            {
                vel.X = -speed_Amount;
            }
            // Only a wrap moves the plate by hand: putting a body back where it already is would read as a
            // move to stand still, and the plate would never travel.
            body.velocity = new Vector2(vel.X, vel.Y);
        }
    }
}
