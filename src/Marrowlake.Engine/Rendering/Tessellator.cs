using System.Numerics;

namespace Marrowlake.Engine.Rendering;

/// <summary>
/// Turns outlines into triangles: concave polygons by ear clipping, thick lines with mitred joins, circles and
/// rounded rectangles as point rings. Everything is written into caller-owned lists so a frame allocates nothing.
/// </summary>
public static class Tessellator
{
    [ThreadStatic] private static List<int>? _ring;

    /// <summary>
    /// Triangulates a simple polygon (either winding, concave allowed) into index triples referring to
    /// <paramref name="points"/>. Returns false when there is no area to fill, or when a badly self-crossing outline leaves no ear to clip
    /// (what could be clipped is kept and the rest fanned, so something still shows).
    /// </summary>
    public static bool Triangulate(ReadOnlySpan<Vector2> points, List<int> indices)
    {
        int n = points.Length;
        if (n < 3) return false;
        var ring = _ring ??= new List<int>(64);
        ring.Clear();
        // Work counter-clockwise so "convex" means a left turn.
        bool ccw = SignedArea(points) >= 0;
        for (int i = 0; i < n; i++) ring.Add(ccw ? i : n - 1 - i);
        RemoveDegenerate(points, ring);

        int guard = 0;
        while (ring.Count > 3)
        {
            bool clipped = false;
            int m = ring.Count;
            for (int k = 0; k < m; k++)
            {
                int ip = ring[(k + m - 1) % m], ic = ring[k], inx = ring[(k + 1) % m];
                Vector2 a = points[ip], b = points[ic], c = points[inx];
                if (Cross(b - a, c - b) <= 1e-12f) continue; // reflex or flat: not an ear
                if (AnyInside(points, ring, ip, ic, inx, a, b, c)) continue;
                indices.Add(ip); indices.Add(ic); indices.Add(inx);
                ring.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // A self-crossing outline has no ear left; fan out the rest so something still shows.
                for (int k = 1; k + 1 < ring.Count; k++) { indices.Add(ring[0]); indices.Add(ring[k]); indices.Add(ring[k + 1]); }
                return false;
            }
            if (++guard > n * n) return false;
        }
        if (ring.Count == 3) { indices.Add(ring[0]); indices.Add(ring[1]); indices.Add(ring[2]); }
        return true;
    }

    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float s = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) s += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return s * 0.5f;
    }

    private static void RemoveDegenerate(ReadOnlySpan<Vector2> p, List<int> ring)
    {
        for (int k = 0; k < ring.Count && ring.Count > 3;)
        {
            int m = ring.Count;
            Vector2 a = p[ring[(k + m - 1) % m]], b = p[ring[k]], c = p[ring[(k + 1) % m]];
            if (Vector2.DistanceSquared(a, b) < 1e-14f || MathF.Abs(Cross(b - a, c - b)) < 1e-12f && Vector2.Dot(b - a, c - b) >= 0)
                ring.RemoveAt(k);
            else k++;
        }
    }

    private static bool AnyInside(ReadOnlySpan<Vector2> p, List<int> ring, int ia, int ib, int ic, Vector2 a, Vector2 b, Vector2 c)
    {
        foreach (int i in ring)
        {
            if (i == ia || i == ib || i == ic) continue;
            var q = p[i];
            if (q == a || q == b || q == c) continue;
            if (Cross(b - a, q - a) >= 0 && Cross(c - b, q - b) >= 0 && Cross(a - c, q - c) >= 0) return true;
        }
        return false;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// A band of <paramref name="thickness"/> centred on the line through the points, mitred at the joins
    /// (a sharp corner's mitre is capped at four times the half width). Appends vertices and indices.
    /// </summary>
    public static void Stroke(ReadOnlySpan<Vector2> points, bool closed, float thickness, Color32 color,
        List<Vertex2D> vertices, List<int> indices)
    {
        int n = points.Length;
        if (n < 2 || thickness <= 0) return;
        float hw = thickness * 0.5f;
        int baseIndex = vertices.Count;
        int count = closed ? n : n;
        for (int i = 0; i < count; i++)
        {
            Vector2 p = points[i];
            Vector2? prev = i > 0 ? points[i - 1] : closed ? points[n - 1] : null;
            Vector2? next = i < n - 1 ? points[i + 1] : closed ? points[0] : null;
            Vector2 n0 = prev is { } pv ? Normal(pv, p) : Normal(p, next!.Value);
            Vector2 n1 = next is { } nx ? Normal(p, nx) : n0;
            Vector2 miter = n0 + n1;
            float len = miter.Length();
            Vector2 offset;
            if (len < 1e-6f) offset = n0 * hw; // the line folds back on itself
            else
            {
                miter /= len;
                float d = Vector2.Dot(miter, n1);
                float scale = d > 1e-3f ? MathF.Min(hw / d, hw * 4f) : hw * 4f;
                offset = miter * scale;
            }
            vertices.Add(new Vertex2D(p + offset, Vector2.Zero, color));
            vertices.Add(new Vertex2D(p - offset, Vector2.Zero, color));
        }
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            int a = baseIndex + i * 2, b = baseIndex + ((i + 1) % n) * 2;
            indices.Add(a); indices.Add(a + 1); indices.Add(b);
            indices.Add(b); indices.Add(a + 1); indices.Add(b + 1);
        }
    }

    private static Vector2 Normal(Vector2 from, Vector2 to)
    {
        var d = to - from;
        float l = d.Length();
        return l < 1e-9f ? new Vector2(0, 1) : new Vector2(-d.Y / l, d.X / l);
    }

    /// <summary>How many segments a circle of this many pixels across needs to look round.</summary>
    public static int CircleSegments(float radiusPixels)
        => Math.Clamp((int)MathF.Ceiling(MathF.Tau * MathF.Abs(radiusPixels) / 4f), 12, 160);

    /// <summary>Appends points around a circle, counter-clockwise from angle 0.</summary>
    public static void CirclePoints(Vector2 center, float radius, int segments, List<Vector2> into)
    {
        for (int i = 0; i < segments; i++)
        {
            float t = MathF.Tau * i / segments;
            into.Add(center + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius);
        }
    }

    /// <summary>Appends the outline of a rounded rectangle, counter-clockwise (in a y-up space).</summary>
    public static void RoundedRectPoints(Rect r, float radius, int segmentsPerCorner, List<Vector2> into)
    {
        float xmin = r.xMin, ymin = r.yMin, xmax = r.xMax, ymax = r.yMax;
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(xmax - xmin, ymax - ymin) * 0.5f));
        if (radius <= 0 || segmentsPerCorner < 1)
        {
            into.Add(new(xmin, ymin)); into.Add(new(xmax, ymin)); into.Add(new(xmax, ymax)); into.Add(new(xmin, ymax));
            return;
        }
        Span<Vector2> centers = stackalloc Vector2[]
        {
            new(xmax - radius, ymin + radius), new(xmax - radius, ymax - radius),
            new(xmin + radius, ymax - radius), new(xmin + radius, ymin + radius),
        };
        for (int c = 0; c < 4; c++)
        {
            float start = -MathF.PI / 2 + c * MathF.PI / 2;
            for (int i = 0; i <= segmentsPerCorner; i++)
            {
                float t = start + MathF.PI / 2 * i / segmentsPerCorner;
                into.Add(centers[c] + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius);
            }
        }
    }

    /// <summary>Appends a filled convex outline as a fan.</summary>
    public static void FanFill(ReadOnlySpan<Vector2> points, Color32 color, List<Vertex2D> vertices, List<int> indices)
    {
        if (points.Length < 3) return;
        int b = vertices.Count;
        foreach (var p in points) vertices.Add(new Vertex2D(p, Vector2.Zero, color));
        for (int i = 1; i + 1 < points.Length; i++) { indices.Add(b); indices.Add(b + i); indices.Add(b + i + 1); }
    }
}
