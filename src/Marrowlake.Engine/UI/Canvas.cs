using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.UI;

/// <summary>How a canvas's reference space is scaled to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// The default: the whole reference area (1080 × 1920) is always visible, as large as the window allows;
    /// the canvas grows past it on the axis where the window has room to spare (scale = min(w/1080, h/1920)).
    /// Nothing designed for the reference area is ever cut off, whatever the window's shape.
    /// </summary>
    Expand,
    /// <summary>The reference area covers the window; what does not fit is cut off (scale = max(w/1080, h/1920)).</summary>
    Shrink,
    /// <summary>Blends matching the width and the height by <see cref="Canvas.matchWidthOrHeight"/> (0 width, 1 height), geometrically.</summary>
    MatchWidthOrHeight,
    /// <summary>One reference pixel is <see cref="Canvas.scaleFactor"/> window pixels.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a UI tree. Everything under it lives in reference pixels: the canvas is centred on the
/// window, y points up, and a UI object's world position is its offset from the window's centre in
/// reference pixels (so "from y 1000" is 1000 reference pixels above the centre, just off the top of a
/// 1920-high canvas). Canvases draw after the world, in <see cref="sortingOrder"/> and then creation order;
/// within one, later siblings draw on top of earlier ones and children on top of their parent.
/// </summary>
public sealed class Canvas : Component
{
    private static long _creationCounter;
    private int _sortingOrder;

    public Canvas() => CreationOrder = Interlocked.Increment(ref _creationCounter);

    internal long CreationOrder { get; }

    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.Expand;
    public float matchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Window pixels per reference pixel in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1f;

    public int sortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; UISystem.Find(gameObject.App)?.MarkCanvasesUnsorted(); }
    }

    /// <summary>A canvas inside another canvas that sorts on its own instead of drawing in place.</summary>
    public bool overrideSorting { get; set; }

    public bool isRootCanvas => ParentCanvas is null;

    /// <summary>The canvas that owns this one's space (itself for a root canvas).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    internal Canvas? ParentCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    private ScreenInfo Screen => gameObject.App.Screen;

    /// <summary>Window pixels per reference pixel.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = rootCanvas;
            return ScaleFor(root.scaleMode, root.referenceResolution, root.matchWidthOrHeight, root.scaleFactor, Screen.Width, Screen.Height);
        }
    }

    public static float ScaleFor(CanvasScaleMode mode, Vector2 reference, float match, float constant, int screenWidth, int screenHeight)
    {
        float rw = reference.X > 0 ? reference.X : 1080, rh = reference.Y > 0 ? reference.Y : 1920;
        float sx = Math.Max(1, screenWidth) / rw, sy = Math.Max(1, screenHeight) / rh;
        float s = mode switch
        {
            CanvasScaleMode.Shrink => MathF.Max(sx, sy),
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(match, 0, 1))),
            CanvasScaleMode.ConstantPixelSize => constant,
            _ => MathF.Min(sx, sy),
        };
        return float.IsFinite(s) && s > 0 ? s : 1;
    }

    /// <summary>The canvas's size in reference pixels: the window divided by the scale.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>UI world point (reference pixels from the centre) to window pixels (origin bottom-left, y up).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        float s = ScaleFactor;
        return new Vector2(Screen.Width * 0.5f + world.X * s, Screen.Height * 0.5f + world.Y * s);
    }

    /// <summary>Window pixels (origin bottom-left, y up) to a UI world point.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float s = ScaleFactor;
        return new Vector2((screen.X - Screen.Width * 0.5f) / s, (screen.Y - Screen.Height * 0.5f) / s);
    }

    protected internal override void Awake()
    {
        // A canvas always has a box: the whole window.
        RectTransform.Of(gameObject);
    }

    protected internal override void OnEnable() => UISystem.Of(gameObject.App).AddCanvas(this);
    protected internal override void OnDisable() => UISystem.Find(gameObject.App)?.RemoveCanvas(this);
}
