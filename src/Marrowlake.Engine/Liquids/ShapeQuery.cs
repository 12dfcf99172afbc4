using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Marrowlake.Engine.Liquids;

/// <summary>
/// Distances and sweeps of a particle's disc against one collider shape, in the shape's own frame. Polygons
/// and edges are grown by the particle's radius; corners are taken square for the sweep (a particle stops a
/// hair early at a corner) and round for the distance.
/// </summary>
internal static class ShapeQuery
{
    /// <summary>Signed distance from <paramref name="p"/> to the shape's surface (negative inside) and the outward normal.</summary>
    public static float Distance(in SolidRef s, Vector2 p, float cutoff, out Vector2 n)
    {
        switch (s.Kind)
        {
            case SolidKind.Circle:
            {
                var d = p - s.Center;
                float len = d.Length();
                if (len < 1e-7f) { n = new Vector2(0, 1); return -s.Radius; }
                n = d / len;
                return len - s.Radius;
            }
            case SolidKind.Edge:
            {
                var q = ClosestOnSegment(s.V1, s.V2, p);
                var d = p - q;
                float len = d.Length();
                if (len < 1e-7f) { n = s.EdgeNormal; return 0; }
                n = d / len;
                return len;
            }
            default:
            {
                var d = s.PolyData;
                int count = s.VertexCount;
                float maxSep = float.MinValue;
                int best = 0;
                for (int k = 0; k < count; k++)
                {
                    int o = k * 4;
                    float sep = d[o + 2] * (p.X - d[o]) + d[o + 3] * (p.Y - d[o + 1]);
                    if (sep > maxSep) { maxSep = sep; best = k; }
                }
                if (maxSep <= 0)
                {
                    n = new Vector2(d[best * 4 + 2], d[best * 4 + 3]);
                    return maxSep - s.Radius;
                }
                if (maxSep - s.Radius > cutoff) { n = new Vector2(d[best * 4 + 2], d[best * 4 + 3]); return maxSep - s.Radius; }
                // Outside: the nearest point may be a corner, so measure to each side properly.
                float bestD2 = float.MaxValue;
                Vector2 bestQ = default;
                for (int k = 0; k < count; k++)
                {
                    int o = k * 4, o2 = (k + 1 == count ? 0 : k + 1) * 4;
                    var q = ClosestOnSegment(new Vector2(d[o], d[o + 1]), new Vector2(d[o2], d[o2 + 1]), p);
                    float d2 = (p - q).LengthSquared();
                    if (d2 < bestD2) { bestD2 = d2; bestQ = q; }
                }
                float dist = MathF.Sqrt(bestD2);
                n = dist > 1e-7f ? (p - bestQ) / dist : new Vector2(d[best * 4 + 2], d[best * 4 + 3]);
                return dist - s.Radius;
            }
        }
    }

    /// <summary>
    /// Where a disc of radius <paramref name="r"/> moving from <paramref name="a"/> to <paramref name="b"/> first
    /// touches the shape: <paramref name="t"/> in 0..1 and the face it meets. False when it starts inside or misses.
    /// </summary>
    public static bool Sweep(in SolidRef s, Vector2 a, Vector2 b, float r, out float t, out Vector2 n)
    {
        t = 0;
        n = default;
        var d = b - a;
        switch (s.Kind)
        {
            case SolidKind.Circle:
            {
                float rc = s.Radius + r;
                var m = a - s.Center;
                float c = m.LengthSquared() - rc * rc;
                if (c < 0) return false;
                float aa = d.LengthSquared();
                if (aa < 1e-12f) return false;
                float bb = 2 * (m.X * d.X + m.Y * d.Y);
                float disc = bb * bb - 4 * aa * c;
                if (disc < 0) return false;
                t = (-bb - MathF.Sqrt(disc)) / (2 * aa);
                if (t < 0 || t > 1) return false;
                n = (m + d * t) / rc;
                return true;
            }
            case SolidKind.Edge:
            {
                float tE = 0, tL = 1;
                int enter = -1;
                var e = s.EdgeDir;
                var nn = s.EdgeNormal;
                if (!Clip(nn, s.V1, r, a, d, ref tE, ref tL, ref enter, 0)) return false;
                if (!Clip(-nn, s.V1, r, a, d, ref tE, ref tL, ref enter, 1)) return false;
                if (!Clip(-e, s.V1, r, a, d, ref tE, ref tL, ref enter, 2)) return false;
                if (!Clip(e, s.V2, r, a, d, ref tE, ref tL, ref enter, 3)) return false;
                if (enter < 0) return false;
                t = tE;
                n = enter switch { 0 => nn, 1 => -nn, 2 => -e, _ => e };
                return true;
            }
            default:
            {
                var pd = s.PolyData;
                float grow = r + s.Radius;
                float tE = 0, tL = 1;
                int enter = -1;
                for (int k = 0; k < s.VertexCount; k++)
                {
                    int o = k * 4;
                    if (!Clip(new Vector2(pd[o + 2], pd[o + 3]), new Vector2(pd[o], pd[o + 1]), grow, a, d, ref tE, ref tL, ref enter, k)) return false;
                }
                if (enter < 0) return false;
                t = tE;
                n = new Vector2(pd[enter * 4 + 2], pd[enter * 4 + 3]);
                return true;
            }
        }
    }

    // One half-plane of the grown shape: points x with n·(x − v) ≤ grow are inside.
    private static bool Clip(Vector2 n, Vector2 v, float grow, Vector2 a, Vector2 d, ref float tE, ref float tL, ref int enter, int index)
    {
        float num = n.X * (v.X - a.X) + n.Y * (v.Y - a.Y) + grow;
        float den = n.X * d.X + n.Y * d.Y;
        if (MathF.Abs(den) < 1e-12f) return num >= 0;
        float t = num / den;
        if (den < 0)
        {
            if (t > tE) { tE = t; enter = index; }
        }
        else if (t < tL) tL = t;
        return tE <= tL;
    }

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = ((p.X - a.X) * ab.X + (p.Y - a.Y) * ab.Y) / len2;
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return new Vector2(a.X + ab.X * t, a.Y + ab.Y * t);
    }
}
