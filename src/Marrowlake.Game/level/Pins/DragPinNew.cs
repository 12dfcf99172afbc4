using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Ray = Marrowlake.Engine.Rendering.Ray;

namespace Marrowlake.Game.Level;

/// <summary>
/// A drag-only pin that follows the finger in both axes within a rectangle, when <see cref="isMoveinBothAxis"/>
/// is set. It takes no taps and never slides; letting go of it plays the pin sound and dismisses a teaching
/// level's help, as a tap on the other pins does. Its object is named "DragPin_New".
/// </summary>
public sealed class DragPinNew : Component
{
    public const string ObjectName = "DragPin_New";

    public bool isPinMoveOut;
    public bool isPinMoveIn;
    public float pinMoveSpeed;
    public float timeToStopPin;
    public bool isDragPin;
    public bool isPinDragRotate;
    public bool isMoveinBothAxis;
    public float minYDragVal;
    public float maxYDragVal;
    public float minXDragVal;
    public float maxXDragVal;
    public Ray ray;
    public Collider2D? hit;
    public bool dragging;
    public GameObject? player;
    public Vector3 mouseStartPos;
    public Vector3 playerStartPos;

    private readonly List<Collider2D> _picked = new();

    protected override void Start() => player = gameObject;

    protected override void Update()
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
                pin.dragging = true;
                // As with the one-axis pins, only the touched pin records where its drag began.
                if (pin == this && isMoveinBothAxis && Live.Is(player))
                {
                    mouseStartPos = cam.ScreenToWorldPoint(finger);
                    playerStartPos = player!.transform.localPosition;
                }
            }
        }

        if (Engine.Input.Input.GetMouseButtonUp(0) && dragging)
        {
            dragging = false;
            // Letting go of a free pin counts as the pin move a teaching level waits for: its help hand may
            // point at this pin, and must not stay up over the empty spot the pin was dragged away from.
            LevelLinks.PlaySound(LevelSound.Sound_PinDrag);
            LevelLinks.HelpOnPinClick();
        }

        if (dragging && isMoveinBothAxis && Live.Is(player))
        {
            var now = cam.ScreenToWorldPoint(finger);
            var p = playerStartPos + (now - mouseStartPos);
            if (p.Y > maxYDragVal) p = new Vector3(p.X, maxYDragVal, 0);
            if (p.Y < minYDragVal) p = new Vector3(p.X, minYDragVal, 0);
            if (p.X > maxXDragVal) p = new Vector3(maxXDragVal, p.Y, 0);
            if (p.X < minXDragVal) p = new Vector3(minXDragVal, p.Y, 0);
            player!.transform.localPosition = p;
        }
    }

    private DragPinNew? PinUnder(Vector3 world)
    {
        hit = null;
        PhysicsWorld2D.Current.OverlapPointAll(new Vector2(world.X, world.Y), _picked);
        for (int i = _picked.Count - 1; i >= 0; i--)
        {
            var c = _picked[i];
            if (c.gameObject.name != ObjectName) continue;
            var pin = c.gameObject.GetComponent<DragPinNew>();
            if (pin is null) continue;
            hit = c;
            return pin;
        }
        return null;
    }
}
