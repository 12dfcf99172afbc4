using System.Numerics;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// A swinging pin never passes through a creature as if it were not there. Its colliders are off while it
/// swings (so it holds nothing back), and creatures move by their own steps rather than by the physics, so
/// the pin checks its own shaft against them on every frame of a swing: an enemy it strikes is knocked out
/// and dies; the fish, which must live, is nudged aside along the floor, never past its turning markers.
/// </summary>
public sealed class SwingStrike : Component
{
    /// <summary>Length of the shaft behind the handle, and half its thickness, in world units.</summary>
    public float length;
    public float halfThickness = 0.35f;
    /// <summary>The level's enemies and the fish's turning markers, set by the level builder.</summary>
    public List<GameObject> enemies = new();
    public Transform? fishLeftTurn;
    public Transform? fishRightTurn;

    private DragPin? _pin;
    private float _lastAngle;

    protected override void Start()
    {
        _pin = GetComponent<DragPin>();
        _lastAngle = transform.rotationZ;
    }

    protected override void LateUpdate()
    {
        float angle = transform.rotationZ;
        bool swinging = _pin is { isPinDragRotate: true } pin && (pin.isPinMoveOut || pin.isPinMoveIn) && angle != _lastAngle;
        float turned = angle - _lastAngle;
        _lastAngle = angle;
        if (!swinging) return;

        var (from, to) = Shaft();
        foreach (var e in enemies)
        {
            if (!Live.Is(e) || !e.activeInHierarchy) continue;
            var c = e.GetComponent<ChangeAnim>();
            if (c is null || c.IsDown) continue;
            if (Distance(from, to, Centre(e)) < halfThickness + Reach(e)) c.StruckBySwing();
        }

        var fish = ChangeAnim.instance;
        if (fish is not null && !fish.isEnemy && Live.Is(fish)) Nudge(fish.gameObject, from, to, turned);
    }

    /// <summary>The shaft's two ends in the world: it runs back from the handle along the pin's −x.</summary>
    public (Vector2 From, Vector2 To) Shaft()
    {
        var p = transform.position;
        float a = transform.rotationZ * MathF.PI / 180f;
        var from = new Vector2(p.X, p.Y);
        return (from, from - new Vector2(MathF.Cos(a), MathF.Sin(a)) * length);
    }

    private void Nudge(GameObject fish, Vector2 from, Vector2 to, float turned)
    {
        var centre = Centre(fish);
        float reach = Reach(fish);
        var closest = Closest(from, to, centre);
        float d = Vector2.Distance(closest, centre);
        float overlap = halfThickness + reach - d;
        if (overlap <= 0) return;
        // Pushed the way the struck point of the shaft moves across the floor.
        var arm = closest - from;
        float sweepX = -arm.Y * MathF.Sign(turned);
        float dir = sweepX != 0 ? MathF.Sign(sweepX) : MathF.Sign(centre.X - closest.X);
        var t = fish.transform;
        float x = t.position.X + dir * overlap;
        if (fishLeftTurn is not null && Live.Is(fishLeftTurn.gameObject)) x = MathF.Max(x, fishLeftTurn.position.X + reach);
        if (fishRightTurn is not null && Live.Is(fishRightTurn.gameObject)) x = MathF.Min(x, fishRightTurn.position.X - reach);
        t.position = new Vector3(x, t.position.Y, t.position.Z);
    }

    private static Vector2 Centre(GameObject go)
    {
        var p = go.transform.position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>How far from its centre a creature can be struck: half the smaller side of its box.</summary>
    private static float Reach(GameObject go)
    {
        var box = go.GetComponent<BoxCollider2D>();
        if (box is null) return 0.8f;
        var s = go.transform.lossyScale;
        return MathF.Min(MathF.Abs(box.size.X * s.X), MathF.Abs(box.size.Y * s.Y)) / 2f;
    }

    private static Vector2 Closest(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float k = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return a + ab * k;
    }

    public static float Distance(Vector2 a, Vector2 b, Vector2 p) => Vector2.Distance(Closest(a, b, p), p);
}
