using System.Numerics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Rendering;

/// <summary>What a renderer draws with: the backend and the camera's mapping from world to target pixels.</summary>
public sealed class RenderContext
{
    internal RenderContext(IRenderBackend backend) => Backend = backend;

    public IRenderBackend Backend { get; }
    public Camera Camera { get; internal set; } = null!;
    /// <summary>World units to pixels of the current target (origin top left, y down).</summary>
    public Matrix3x2 WorldToTarget { get; internal set; }
    /// <summary>Target pixels per world unit.</summary>
    public float PixelsPerUnit { get; internal set; }
    /// <summary>The world rectangle in view.</summary>
    public Rect ViewRect { get; internal set; }
}

/// <summary>A component that has a colour (tint) an animation may change.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>A component that shows a sprite an animation may swap.</summary>
public interface ISpriteTarget
{
    Sprite? sprite { get; set; }
}

/// <summary>
/// Something drawn in the world. Renderers draw lowest <see cref="sortingOrder"/> first; equal orders draw in the
/// order the renderers were created. Hidden objects and disabled renderers draw nothing.
/// </summary>
public abstract class Renderer : Component
{
    private int _sortingOrder;

    public int sortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; System?.MarkUnsorted(); }
    }

    /// <summary>Creation order: the tie-break after <see cref="sortingOrder"/>.</summary>
    public long CreationOrder => Order;

    /// <summary>Set while a figure draws this renderer as one of its parts.</summary>
    internal SpriteFigure? OwnerFigure;

    private WorldRenderSystem? System { get; set; }

    /// <summary>Whether it draws at all this frame (enabled, shown, and has something to draw).</summary>
    public bool isVisible => isActiveAndEnabled && HasContent;

    protected virtual bool HasContent => true;

    /// <summary>
    /// Something that holds still (a background, a wall): the world drawing keeps the leading run of such
    /// renderers in a picture of its own and redraws it only when one of them moves, changes its look, comes
    /// or goes, or the camera or window changes.
    /// </summary>
    public bool staticLayer { get; set; }

    /// <summary>What the picture depends on besides the transform; a still picture is redrawn when it changes.</summary>
    protected internal virtual int LookKey => 0;

    /// <summary>The drawn extent in the object's own units (before its transform), for culling and locating.</summary>
    public abstract Rect LocalBounds { get; }

    /// <summary>The drawn extent in world units (axis-aligned around the transformed local bounds).</summary>
    public Rect bounds => TransformBounds(LocalBounds, WorldMatrix);

    /// <summary>The object's transform as a 2D matrix (its local units to world units).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = transform.localToWorldMatrix;
            return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        }
    }

    /// <summary>Draws with the given local-to-world matrix (figures pass their own for parts).</summary>
    protected internal abstract void Draw(RenderContext ctx, Matrix3x2 localToWorld, Color tint);

    public static Rect TransformBounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    // Sealed so a derived renderer can never forget to join or leave the drawing list; it hooks in below.
    protected internal sealed override void OnEnable()
    {
        System = WorldRenderSystem.Of(gameObject.App);
        System.AddRenderer(this);
        if (this is not SpriteFigure)
        {
            // A part that shows up under a live figure draws as part of it.
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<SpriteFigure>() is { isActiveAndEnabled: true } fig) { fig.RefreshParts(); break; }
        }
        OnRendererEnable();
    }

    protected internal sealed override void OnDisable()
    {
        System?.RemoveRenderer(this);
        OnRendererDisable();
    }

    protected virtual void OnRendererEnable() { }
    protected virtual void OnRendererDisable() { }
}
