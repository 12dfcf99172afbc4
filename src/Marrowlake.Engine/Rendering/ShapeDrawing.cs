/*
 * Turns shapes into triangles and hands them to the backend. The mesh methods borrow three
 * per-thread lists from Scratch, let Tessellator fill them with vertices and indices, and end in
 * Flush, which issues one untextured DrawMesh. Because the lists are shared, a shape must be
 * flushed before the next one on that thread begins. Curves take their segment count from their
 * size in target pixels, so they stay smooth when zoomed in.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Marrowlake.Engine.Rendering;

/// <summary>
/// Filled and outlined shapes on any backend, built as triangle meshes. Sizes (radius, thickness) are in the
/// local space of the transform, like the points.
/// </summary>
public static class ShapeDrawing
{
    /// <summary>
    /// Starts out null on every thread, since a ThreadStatic initializer would run for one thread
    /// only; Scratch creates the lists on first use.
    /// </summary>
    [ThreadStatic] private static List<Vertex2D>? _verts;
    [ThreadStatic] private static List<int>? _indices;
    [ThreadStatic] private static List<Vector2>? _points;

    /// <summary>
    /// Clearing keeps each list's capacity, so repeated drawing reuses the same memory. The next
    /// call empties the same lists, so a caller must be done with them by then.
    /// </summary>
    private static (List<Vertex2D> V, List<int> I, List<Vector2> P) Scratch()
    {
        _verts ??= new List<Vertex2D>(256);
        _indices ??= new List<int>(768);
        _points ??= new List<Vector2>(256);
        _verts.Clear(); _indices.Clear(); _points.Clear();
        return (_verts, _indices, _points);
    }

    private static void Flush(IRenderBackend gfx, List<Vertex2D> v, List<int> i, Matrix3x2 transform)
    {
        // FillPolygon adds its vertices before triangulating, so the index count, not the vertex
        // count, tells whether there is anything to draw.
        if (i.Count == 0) return;
        // The spans look straight into the scratch lists, so their contents hold only until the
        // next shape is built.
        gfx.DrawMesh(TextureHandle.None, CollectionsMarshal.AsSpan(v), CollectionsMarshal.AsSpan(i), transform);
    }

    /// <summary>How many target pixels one local unit spans under the transform (for curve smoothness).</summary>
    public static float PixelScale(Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));

    public static void FillRect(this IRenderBackend gfx, Rect rect, Matrix3x2 transform, Color color)
        => gfx.DrawQuad(TextureHandle.None, new Rect(0, 0, 1, 1), rect, transform, color);

    /// <summary>Fills any simple polygon, concave ones included.</summary>
    public static void FillPolygon(this IRenderBackend gfx, ReadOnlySpan<Vector2> points, Matrix3x2 transform, Color color)
    {
        var (v, i, _) = Scratch();
        Color32 c = color;
        // Vertices are added in the order of the points, so an index the triangulator writes for
        // point n also names vertex n.
        foreach (var p in points) v.Add(new Vertex2D(p, Vector2.Zero, c));
        Tessellator.Triangulate(points, i);
        Flush(gfx, v, i, transform);
    }

    /// <summary>A thick line through the points; <paramref name="closed"/> joins the last point to the first.</summary>
    public static void StrokePolyline(this IRenderBackend gfx, ReadOnlySpan<Vector2> points, bool closed, float thickness,
        Matrix3x2 transform, Color color)
    {
        var (v, i, _) = Scratch();
        Tessellator.Stroke(points, closed, thickness, color, v, i);
        Flush(gfx, v, i, transform);
    }

    public static void DrawLine(this IRenderBackend gfx, Vector2 from, Vector2 to, float thickness, Matrix3x2 transform, Color color)
    {
        Span<Vector2> pts = stackalloc Vector2[] { from, to };
        gfx.StrokePolyline(pts, false, thickness, transform, color);
    }

    public static void FillCircle(this IRenderBackend gfx, Vector2 center, float radius, Matrix3x2 transform, Color color)
    {
        var (v, i, p) = Scratch();
        // The radius is converted to pixels first: 0.5 units under a uniform scale of 100 gives a
        // determinant of 10000, a PixelScale of 100 and thus 50 pixels.
        Tessellator.CirclePoints(center, radius, Tessellator.CircleSegments(radius * PixelScale(transform)), p);
        // A circle is convex, so a simple fan covers it without the general triangulation
        // FillPolygon needs.
        Tessellator.FanFill(CollectionsMarshal.AsSpan(p), color, v, i);
        Flush(gfx, v, i, transform);
    }

    public static void StrokeCircle(this IRenderBackend gfx, Vector2 center, float radius, float thickness, Matrix3x2 transform, Color color)
    {
        var (v, i, p) = Scratch();
        Tessellator.CirclePoints(center, radius, Tessellator.CircleSegments(radius * PixelScale(transform)), p);
        Tessellator.Stroke(CollectionsMarshal.AsSpan(p), true, thickness, color, v, i);
        Flush(gfx, v, i, transform);
    }

    public static void FillRoundedRect(this IRenderBackend gfx, Rect rect, float radius, Matrix3x2 transform, Color color)
    {
        var (v, i, p) = Scratch();
        Tessellator.RoundedRectPoints(rect, radius, CornerSegments(radius, transform), p);
        Tessellator.FanFill(CollectionsMarshal.AsSpan(p), color, v, i);
        Flush(gfx, v, i, transform);
    }

    public static void StrokeRoundedRect(this IRenderBackend gfx, Rect rect, float radius, float thickness, Matrix3x2 transform, Color color)
    {
        var (v, i, p) = Scratch();
        Tessellator.RoundedRectPoints(rect, radius, CornerSegments(radius, transform), p);
        Tessellator.Stroke(CollectionsMarshal.AsSpan(p), true, thickness, color, v, i);
        Flush(gfx, v, i, transform);
    }

    /// <summary>
    /// Each corner is a quarter circle and gets a quarter of the full count, but at least 2: 24
    /// segments give 6, while 6 would give 1 and are raised to 2.
    /// </summary>
    private static int CornerSegments(float radius, Matrix3x2 transform)
        => Math.Max(2, Tessellator.CircleSegments(radius * PixelScale(transform)) / 4);
}
