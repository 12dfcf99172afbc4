using System.Numerics;

namespace Marrowlake.Engine.Rendering;

/// <summary>
/// A vector shape in the world: filled with <see cref="fillColor"/>, outlined with <see cref="outlineColor"/>
/// (centred on the edge, <see cref="outlineWidth"/> world units; 0 for none), both tinted by <see cref="color"/>.
/// </summary>
public abstract class ShapeRenderer : Renderer, IColorTarget
{
    public Color fillColor { get; set; } = Color.white;
    public Color outlineColor { get; set; } = Color.Hex("#13294B");
    public float outlineWidth { get; set; }
    /// <summary>Multiplies fill and outline; what animations fade.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>
    /// A transparent fill still counts as content if there is a visible outline, but a color with
    /// zero alpha hides both.
    /// </summary>
    protected override bool HasContent => color.a > 0 && (fillColor.a > 0 || outlineWidth > 0 && outlineColor.a > 0);

    public override Rect LocalBounds
    {
        get
        {
            var r = ShapeBounds;
            // A width of 0.1 adds 0.2 on every side, so a circle of radius 0.5 reports a 1.4 by
            // 1.4 box. A negative width counts as 0 and never shrinks the box.
            float o = MathF.Max(0, outlineWidth) * 2f; // a mitred corner can stick out past half the width
            return new Rect(r.x - o, r.y - o, r.width + 2 * o, r.height + 2 * o);
        }
    }

    protected abstract Rect ShapeBounds { get; }

    protected internal override int LookKey => HashCode.Combine(fillColor, outlineColor, outlineWidth, color, ShapeBounds);

    protected internal sealed override void Draw(RenderContext ctx, Matrix3x2 localToWorld, Color tint)
    {
        // System.Numerics applies the left matrix first: local to world, then world to target
        // pixels.
        var m = localToWorld * ctx.WorldToTarget;
        var k = color * tint;
        if (fillColor.a > 0) Fill(ctx.Backend, m, fillColor * k);
        // Drawn after the fill because the inner half of the outline lies over the fill's edge.
        if (outlineWidth > 0 && outlineColor.a > 0) Outline(ctx.Backend, m, outlineColor * k);
    }

    /// <summary>
    /// Both receive the finished local-to-pixel matrix and an already tinted colour, so an
    /// implementation must not apply color again. Outline is called only when outlineWidth is above
    /// 0.
    /// </summary>
    protected abstract void Fill(IRenderBackend gfx, Matrix3x2 m, Color c);
    protected abstract void Outline(IRenderBackend gfx, Matrix3x2 m, Color c);
}

/// <summary>A polygon (concave allowed) through <see cref="points"/>, in the object's own units.</summary>
public sealed class PolygonRenderer : ShapeRenderer
{
    /// <summary>
    /// The list is read afresh at each draw, so points may be edited in place. Their order matters:
    /// neighbours are joined, and the last connects back to the first.
    /// </summary>
    public List<Vector2> points { get; set; } = new();

    protected override bool HasContent => points.Count >= 3 && base.HasContent;

    protected override Rect ShapeBounds => Rect.AroundPoints(points, 0);

    /// <summary>
    /// The span views the list's own storage without copying, so the list must not be resized
    /// during the call.
    /// </summary>
    protected override void Fill(IRenderBackend gfx, Matrix3x2 m, Color c)
        => gfx.FillPolygon(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), m, c);

    protected override void Outline(IRenderBackend gfx, Matrix3x2 m, Color c)
        => gfx.StrokePolyline(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), true, outlineWidth, m, c);
}

/// <summary>A circle around the object's origin.</summary>
public sealed class CircleRenderer : ShapeRenderer
{
    public float radius { get; set; } = 0.5f;
    public Vector2 center { get; set; }

    protected override Rect ShapeBounds => new(center.X - radius, center.Y - radius, radius * 2, radius * 2);
    protected override void Fill(IRenderBackend gfx, Matrix3x2 m, Color c) => gfx.FillCircle(center, radius, m, c);
    protected override void Outline(IRenderBackend gfx, Matrix3x2 m, Color c) => gfx.StrokeCircle(center, radius, outlineWidth, m, c);
}

/// <summary>A rectangle with rounded corners, <see cref="size"/> wide and high, centred on <see cref="center"/>.</summary>
public sealed class RoundedRectRenderer : ShapeRenderer
{
    public Vector2 size { get; set; } = Vector2.One;
    public Vector2 center { get; set; }
    public float cornerRadius { get; set; } = 0.1f;

    /// <summary>
    /// Turns centre and size into a corner-based rect: size (2, 1) around (0, 0) starts at (-1,
    /// -0.5). Fill, outline and bounds all use it, so they agree.
    /// </summary>
    private Rect Box => new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    protected override Rect ShapeBounds => Box;
    protected override void Fill(IRenderBackend gfx, Matrix3x2 m, Color c) => gfx.FillRoundedRect(Box, cornerRadius, m, c);
    protected override void Outline(IRenderBackend gfx, Matrix3x2 m, Color c) => gfx.StrokeRoundedRect(Box, cornerRadius, outlineWidth, m, c);
}

/// <summary>A thick line through <see cref="points"/> (closed when <see cref="loop"/>), in the object's own units.</summary>
public sealed class LineRenderer : Renderer, IColorTarget
{
    public List<Vector2> points { get; set; } = new();
    public float width { get; set; } = 0.1f;
    public bool loop { get; set; }
    public Color color { get; set; } = Color.white;

    /// <summary>
    /// Copies into the existing list, which is emptied first, so positions must not be a sequence
    /// that reads from points itself.
    /// </summary>
    public void SetPositions(IEnumerable<Vector2> positions) { points.Clear(); points.AddRange(positions); }

    protected override bool HasContent => points.Count >= 2 && width > 0 && color.a > 0;

    public override Rect LocalBounds => Rect.AroundPoints(points, width * 2f);

    protected internal override void Draw(RenderContext ctx, Matrix3x2 localToWorld, Color tint)
        => ctx.Backend.StrokePolyline(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), loop, width,
            localToWorld * ctx.WorldToTarget, color * tint);
}
