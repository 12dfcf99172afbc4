using System.Numerics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.UI;

/// <summary>
/// A scroll view: dragging inside the viewport (or turning the wheel over it) moves the content, which is
/// kept from leaving gaps: content larger than the viewport stays over it, smaller content sits at the top
/// (vertical) or left (horizontal). A drag that starts on a button inside scrolls instead of clicking once
/// the pointer has moved a little.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content { get; set; }
    /// <summary>The visible area; this object's own box unless set.</summary>
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    /// <summary>Reference pixels moved per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 60;

    public bool isDragging { get; private set; }

    private RectTransform View => viewport ?? RectTransform.Of(gameObject);

    protected internal override void Awake() => RectTransform.Of(gameObject);

    public void OnBeginDrag(PointerEventData eventData) => isDragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        var canvas = gameObject.GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFactor ?? 1;
        MoveBy(eventData.delta / s);
    }

    public void OnEndDrag(PointerEventData eventData) => isDragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        var step = eventData.scrollDelta * scrollSensitivity;
        MoveBy(vertical ? new Vector2(0, -step) : new Vector2(step, 0));
    }

    /// <summary>Moves the content by a UI world offset along the allowed axes, then keeps it in bounds.</summary>
    public void MoveBy(Vector2 worldDelta)
    {
        if (content is null) return;
        var d = new Vector3(horizontal ? worldDelta.X : 0, vertical ? worldDelta.Y : 0, 0);
        content.transform.position += d;
        Clamp();
    }

    /// <summary>0 to 1 on each axis: (0, 0) shows the content's bottom-left end, (1, 1) its top-right.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content is null) return Vector2.Zero;
            var (cMin, cMax) = ContentBounds();
            var v = View.rect;
            float nx = cMax.X - cMin.X > v.width ? (v.xMin - cMin.X) / (cMax.X - cMin.X - v.width) : 0;
            float ny = cMax.Y - cMin.Y > v.height ? (v.yMin - cMin.Y) / (cMax.Y - cMin.Y - v.height) : 1;
            return new Vector2(Math.Clamp(nx, 0, 1), Math.Clamp(ny, 0, 1));
        }
        set
        {
            if (content is null) return;
            var (cMin, cMax) = ContentBounds();
            var v = View.rect;
            float tx = v.xMin - Math.Clamp(value.X, 0, 1) * MathF.Max(0, cMax.X - cMin.X - v.width);
            float ty = v.yMin - Math.Clamp(value.Y, 0, 1) * MathF.Max(0, cMax.Y - cMin.Y - v.height);
            ShiftInView(new Vector2(horizontal ? tx - cMin.X : 0, vertical ? ty - cMin.Y : 0));
            Clamp();
        }
    }

    /// <summary>Pulls the content back so it leaves no gap in the viewport.</summary>
    public void Clamp()
    {
        if (content is null) return;
        var (cMin, cMax) = ContentBounds();
        var v = View.rect;
        var off = Vector2.Zero;
        if (horizontal)
        {
            if (cMax.X - cMin.X > v.width)
            {
                if (cMin.X > v.xMin) off.X = v.xMin - cMin.X;
                else if (cMax.X < v.xMax) off.X = v.xMax - cMax.X;
            }
            else off.X = v.xMin - cMin.X;
        }
        if (vertical)
        {
            if (cMax.Y - cMin.Y > v.height)
            {
                if (cMin.Y > v.yMin) off.Y = v.yMin - cMin.Y;
                else if (cMax.Y < v.yMax) off.Y = v.yMax - cMax.Y;
            }
            else off.Y = v.yMax - cMax.Y;
        }
        if (off != Vector2.Zero) ShiftInView(off);
    }

    private void ShiftInView(Vector2 viewOffset)
    {
        var vt = View.transform;
        var w0 = vt.TransformPoint(Vector3.Zero);
        var w1 = vt.TransformPoint(new Vector3(viewOffset, 0));
        content!.transform.position += w1 - w0;
    }

    // The content's box in the viewport's space.
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        content!.GetWorldCorners(corners);
        var vt = View.transform;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            var l = vt.InverseTransformPoint(new Vector3(c, 0));
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        return (min, max);
    }
}
