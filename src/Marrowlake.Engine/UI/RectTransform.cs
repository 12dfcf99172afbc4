using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.UI;

/// <summary>
/// The box of a UI element, in reference pixels (the 1080 × 1920 canvas space, y up).
/// <para>The object's <c>transform.localPosition</c> is where its <see cref="pivot"/> sits, relative to the
/// parent's pivot, exactly like any other object; scaling and rotating the transform scales and rotates the
/// box. <see cref="sizeDelta"/> is the box's size; where the anchors are apart on an axis the box stretches
/// with the parent instead (size = parent size × (anchorMax − anchorMin) + sizeDelta).</para>
/// <para>Anchors also pin an element to an edge: positions are authored against the canvas at its reference
/// size, and when the window's shape makes the canvas wider or taller, an element anchored to the top (say)
/// moves with the top edge. Elements anchored at the centre (the default) never move on their own.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 _anchorMin = Half, _anchorMax = Half, _pivot = Half, _sizeDelta = new(100, 100);
    private Vector2 _appliedAnchorRef;
    private bool _anchorBaselineSet;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; _anchorBaselineSet = false; } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; _anchorBaselineSet = false; } }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Sets a fixed size (point anchors keep it as it is).</summary>
    public void SetSize(float width, float height) => _sizeDelta = new Vector2(width, height);

    /// <summary>The box in the object's own space, around its pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = ComputeSize(reference: false);
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 size => ComputeSize(reference: false);

    /// <summary>Where the pivot sits relative to the point between its anchors on the parent.</summary>
    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y) - AnchorReference(reference: false); }
        set
        {
            var r = AnchorReference(reference: false);
            var p = transform.localPosition;
            transform.localPosition = new Vector3(r + value, p.Z);
            _appliedAnchorRef = r;
            _anchorBaselineSet = true;
        }
    }

    /// <summary>The parent's box, or a zero-size box at the parent's origin for a parent without one.</summary>
    private static Rect ParentRect(Transform? parent, bool reference)
    {
        if (parent is null) return default;
        var prt = parent.gameObject.GetComponent<RectTransform>();
        if (prt is null) return default;
        var s = prt.ComputeSize(reference);
        return new Rect(-prt._pivot.X * s.X, -prt._pivot.Y * s.Y, s.X, s.Y);
    }

    internal Vector2 ComputeSize(bool reference)
    {
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.isRootCanvas) return reference ? canvas.referenceResolution : canvas.CanvasSize;
        bool stretchX = _anchorMin.X != _anchorMax.X, stretchY = _anchorMin.Y != _anchorMax.Y;
        if (!stretchX && !stretchY) return _sizeDelta;
        var pr = ParentRect(transform.parent, reference);
        return new Vector2(
            stretchX ? pr.width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X : _sizeDelta.X,
            stretchY ? pr.height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y : _sizeDelta.Y);
    }

    // The point between the anchors, weighted by the pivot, in the parent's space.
    private Vector2 AnchorReference(bool reference)
    {
        var pr = ParentRect(transform.parent, reference);
        float ax = _anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X;
        float ay = _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y;
        return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
    }

    /// <summary>Moves the element with its anchors when the parent's box changed size since the last pass.</summary>
    internal void ApplyAnchors()
    {
        if (_anchorMin == Half && _anchorMax == Half && !_anchorBaselineSet) return;
        if (!_anchorBaselineSet)
        {
            // Positions were authored against the reference layout.
            _appliedAnchorRef = AnchorReference(reference: true);
            _anchorBaselineSet = true;
        }
        var now = AnchorReference(reference: false);
        if (now == _appliedAnchorRef) return;
        var d = now - _appliedAnchorRef;
        _appliedAnchorRef = now;
        transform.localPosition += new Vector3(d, 0);
    }

    /// <summary>The box's four corners in UI world space (reference pixels from the screen's centre): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Xy(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m));
        corners[1] = Xy(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m));
        corners[2] = Xy(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m));
        corners[3] = Xy(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m));
    }

    /// <summary>The centre of the box in UI world space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var c = rect.center;
            return Xy(Vector3.Transform(new Vector3(c, 0), transform.localToWorldMatrix));
        }
    }

    /// <summary>True when a UI world point falls inside the box.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        // The UI is flat, so only the x and y of scale and rotation count: a depth scale of 0, which a pop-in
        // from nothing leaves behind when a later tween scales x and y alone, must not hide an element from
        // presses. An element scaled to nothing in x or y (a pop-in before it starts) covers no point at all.
        var m = transform.localToWorldMatrix;
        if (!Matrix3x2.Invert(new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42), out var inv)) return false;
        return rect.Contains(Vector2.Transform(world, inv));
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>The element's rect component, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
