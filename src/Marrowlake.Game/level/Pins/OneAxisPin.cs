using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Ray = Marrowlake.Engine.Rendering.Ray;

namespace Marrowlake.Game.Level;

/// <summary>
/// What the level pin and the three menu pins share. A tap pin slides out along its own x axis (or swings about
/// its pivot) when tapped and back in on the next tap; its colliders are off while it moves, so it can neither
/// be tapped again nor hold anything back until it stops. A drag pin follows the finger along one axis between
/// two limits. The members differ only in the name their drag object carries, in whether a tap plays the pin
/// sound and dismisses the help hand, and in what happens after a stop.
/// </summary>
public abstract class OneAxisPin : Component
{
    public bool isPinMoveOut;
    public bool isPinMoveIn;
    /// <summary>World units per second along the pin's own x axis, or degrees per second when it swings.</summary>
    public float pinMoveSpeed;
    /// <summary>Seconds a slide lasts.</summary>
    public float timeToStopPin;
    public bool isDragPin;
    public bool isPinDragRotate;
    public bool isYAxis;
    /// <summary>Limits of the dragged coordinate, in the parent's space.</summary>
    public float minDragVal;
    public float maxDragVal;
    /// <summary>Taps handled so far: odd moves out, even moves back in.</summary>
    public int count;
    public bool dragging;
    /// <summary>The object a drag moves; the pin's own object once it starts.</summary>
    public GameObject? player;
    public Vector3 mouseStartPos;
    public Vector3 playerStartPos;
    public Ray ray;
    /// <summary>The pin the last press landed on, if any.</summary>
    public Collider2D? hit;

    private readonly List<Collider2D> _picked = new();

    /// <summary>The object name a press must land on for a drag to begin.</summary>
    protected abstract string DragObjectName { get; }

    /// <summary>Whether a tap plays the pin sound and dismisses the level's help.</summary>
    protected abstract bool TapDismissesHelp { get; }

    /// <summary>The level pin switches its colliders off again on every frame of a swing; the menu copies do not.</summary>
    protected virtual bool SwingKeepsCollidersOff => false;

    /// <summary>Runs at the end of every <see cref="StopPin"/>.</summary>
    protected virtual void AfterStop() { }

    protected override void Start() => player = gameObject;

    // A press that began on one of the pin's colliders has been released.
    protected override void OnMouseUp()
    {
        if (TapDismissesHelp)
        {
            LevelLinks.PlaySound(LevelSound.Sound_PinDrag);
            LevelLinks.HelpOnPinClick();
        }
        if (isDragPin) return;

        count++;
        if (count % 2 == 1) { isPinMoveOut = true; isPinMoveIn = false; }
        else { isPinMoveIn = true; isPinMoveOut = false; }
        SetColliders(false);
    }

    protected override void Update()
    {
        float dt = App.Current.Time.deltaTime;
        if (isPinMoveOut) Slide(dt * pinMoveSpeed);
        if (isPinMoveIn) Slide(-dt * pinMoveSpeed);
        if (isDragPin) Drag();
    }

    private void Slide(float d)
    {
        if (isPinDragRotate)
        {
            transform.localRotationZ += d;
            if (SwingKeepsCollidersOff) SetColliders(false);
        }
        else
        {
            transform.position += PinAxes.RightOf(transform) * d;
        }
        // Scheduled on every frame of movement, and every one of them runs: the first ends this slide, the
        // rest end whatever slide a quick second tap starts while they are still pending.
        Invoke(nameof(StopPin), timeToStopPin);
    }

    /// <summary>Ends a slide; the pin blocks again wherever it now stands.</summary>
    public void StopPin()
    {
        if (isPinMoveOut)
        {
            isPinMoveOut = false;
            SetColliders(true);
        }
        if (isPinMoveIn)
        {
            isPinMoveIn = false;
            SetColliders(true);
        }
        AfterStop();
    }

    private void Drag()
    {
        var cam = Camera.main;
        if (cam is null) return;
        var finger = Engine.Input.Input.mousePosition;
        ray = cam.ScreenPointToRay(finger);

        if (Engine.Input.Input.GetMouseButtonDown(0))
        {
            var pin = PinUnder(ray.origin);
            if (pin is not null)
            {
                // Every drag pin of the level runs this test, so the touched pin is flagged whichever pin's update
                // sees the press first. Only the touched pin takes its own start points: a pin that merely saw the
                // press must keep its own object to drag later.
                pin.dragging = true;
                if (pin == this && Live.Is(player))
                {
                    mouseStartPos = cam.ScreenToWorldPoint(AxisPoint(finger));
                    playerStartPos = player!.transform.localPosition;
                }
            }
        }

        if (Engine.Input.Input.GetMouseButtonUp(0) && dragging) dragging = false;

        if (dragging && Live.Is(player))
        {
            var now = cam.ScreenToWorldPoint(AxisPoint(finger));
            var t = player!.transform;
            var p = playerStartPos + (now - mouseStartPos);
            if (isYAxis)
            {
                if (p.Y > maxDragVal) p = new Vector3(p.X, maxDragVal, 0);
                if (p.Y < minDragVal) p = new Vector3(p.X, minDragVal, 0);
            }
            else
            {
                if (p.X > maxDragVal) p = new Vector3(maxDragVal, p.Y, 0);
                if (p.X < minDragVal) p = new Vector3(minDragVal, p.Y, 0);
            }
            t.localPosition = p;
        }
    }

    // The drag follows the finger along the pin's axis only: the other screen coordinate is held fixed.
    private Vector3 AxisPoint(Vector3 finger) => isYAxis ? new Vector3(-1.5f, finger.Y, 0) : new Vector3(finger.X, 0.66f, 0);

    /// <summary>The pin of this kind under a world point, if a press there lands on one.</summary>
    private OneAxisPin? PinUnder(Vector3 world)
    {
        hit = null;
        PhysicsWorld2D.Current.OverlapPointAll(new Vector2(world.X, world.Y), _picked);
        for (int i = _picked.Count - 1; i >= 0; i--)
        {
            var c = _picked[i];
            if (c.gameObject.name != DragObjectName) continue;
            foreach (var comp in c.gameObject.Components)
            {
                if (comp is OneAxisPin pin && pin.GetType() == GetType() && !pin.IsDestroyed)
                {
                    hit = c;
                    return pin;
                }
            }
        }
        return null;
    }

    private void SetColliders(bool on)
    {
        var box = GetComponent<BoxCollider2D>();
        if (box is not null) box.enabled = on;
        var circle = GetComponent<CircleCollider2D>();
        if (circle is not null) circle.enabled = on;
    }
}

internal static class PinAxes
{
    /// <summary>
    /// An object's own x axis in the world, from its rotation alone: a creature mirrored by a negative scale to
    /// face left still moves along the same line.
    /// </summary>
    public static Vector3 RightOf(Transform t)
    {
        float a = t.rotationZ * (MathF.PI / 180f);
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
    }
}
