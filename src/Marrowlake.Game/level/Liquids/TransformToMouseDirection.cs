using System.Numerics;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// Turns an emitter into a hose: it points at the finger, sprays harder the further away the finger is (3 units
/// of speed per unit of distance, 7 to 25), and runs only while the finger is down.
/// </summary>
public sealed class TransformToMouseDirection : Component
{
    public const float MinSpeed = 7f;
    public const float MaxSpeed = 25f;

    public LiquidEmitter? w2;
    /// <summary>From the finger to the emitter.</summary>
    public Vector3 dir;

    protected override void Start()
    {
        w2 = GetComponent<LiquidEmitter>();
        if (w2 is null) return;
        // The hose waits for the finger, whichever of the two starts first.
        w2.releaseOnStart = false;
        w2.StopReleasing();
    }

    protected override void Update()
    {
        var cam = Camera.main;
        if (w2 is null || !Live.Is(w2) || cam is null) return;
        var finger = cam.ScreenToWorldPoint(Engine.Input.Input.mousePosition);
        dir = transform.position - finger;
        dir.Z = 0;
        if (dir.LengthSquared() > 1e-12f)
        {
            // Up runs towards the finger, along −dir.
            float angle = MathF.Atan2(-dir.Y, -dir.X) * (180f / MathF.PI) - 90f;
            transform.rotationZ = angle;
        }
        w2.speed = Math.Clamp(dir.Length() * 3f, MinSpeed, MaxSpeed);

        bool held = Engine.Input.Input.GetMouseButton(0);
        if (held && !w2.isReleasing) w2.StartReleasing();
        else if (!held && w2.isReleasing) w2.StopReleasing();
    }
}
