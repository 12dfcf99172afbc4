/*
 * Checks polygon triangulation and stroke outlines by geometry instead of by fixed index lists, so
 * the tessellator may choose any valid split. A set of convex, concave, clockwise and collinear
 * outlines goes through one theory, which combines winding, total area and a centroid test. The
 * helpers here compute triangle area and point containment on their own, independent of the code
 * under test.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;

namespace Marrowlake.Engine.Tests.Rendering;

public sealed class TessellatorTests
{
    /// <summary>
    /// Half the cross product of two edges: positive for counter-clockwise corners with Y up. (0,
    /// 0), (2, 0), (2, 2) gives 4 × 0.5 = 2.
    /// </summary>
    private static float TriangleArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;

    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "square", new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(0, 2) } },
        // An L: the notch corner is reflex, so a fan from any vertex would cover the notch.
        { "L shape", new Vector2[] { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) } },
        { "L shape clockwise", new Vector2[] { new(0, 3), new(1, 3), new(1, 1), new(3, 1), new(3, 0), new(0, 0) } },
        { "star", Star() },
        { "U with collinear points", new Vector2[] { new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) } },
    };

    private static Vector2[] Star()
    {
        var p = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Even points lie on radius 2 and odd ones on 0.8, 36 degrees apart from the top,
            // which makes every second corner reflex.
            float r = i % 2 == 0 ? 2f : 0.8f, t = MathF.PI / 2 + i * MathF.PI / 5;
            p[i] = new Vector2(MathF.Cos(t), MathF.Sin(t)) * r;
        }
        return p;
    }

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Triangles_cover_the_polygon_exactly_once(string name, Vector2[] poly)
    {
        var idx = new List<int>();
        Assert.True(Tessellator.Triangulate(poly, idx), name);
        Assert.Equal(0, idx.Count % 3);

        float sum = 0;
        for (int i = 0; i < idx.Count; i += 3)
        {
            float a = TriangleArea(poly[idx[i]], poly[idx[i + 1]], poly[idx[i + 2]]);
            // Output must be counter-clockwise even for the clockwise outline. The small tolerance
            // lets through flat triangles from collinear points.
            Assert.True(a >= -1e-5f, $"{name}: triangle {i / 3} is wound backwards");
            sum += a;
        }
        // Every triangle lies inside and none overlap exactly when their areas add up to the outline's.
        Assert.Equal(MathF.Abs(Tessellator.SignedArea(poly)), sum, 3);
        // The area sum alone could hide a triangle outside the outline that makes up for a gap
        // inside, so each centroid is tested as well.
        for (int i = 0; i < idx.Count; i += 3)
        {
            var centroid = (poly[idx[i]] + poly[idx[i + 1]] + poly[idx[i + 2]]) / 3f;
            Assert.True(Inside(poly, centroid), $"{name}: triangle {i / 3} lies outside the outline");
        }
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray going right from the point. Comparing both
    /// ends with the same strict sign counts a shared vertex once and skips horizontal edges, so
    /// the division never meets a zero height.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    [Fact]
    public void A_self_crossing_outline_still_gives_triangles_and_degenerate_input_gives_none()
    {
        // The edges (0, 0)-(2, 2) and (2, 0)-(0, 2) cross at (1, 1). Only some output is required
        // here; the return value is left unchecked.
        var bow = new Vector2[] { new(0, 0), new(2, 2), new(2, 0), new(0, 2) };
        var idx = new List<int>();
        Tessellator.Triangulate(bow, idx);
        Assert.NotEmpty(idx);
        idx.Clear();
        // Two points enclose nothing: the result is false and the list stays as empty as it was
        // passed in.
        Assert.False(Tessellator.Triangulate(new Vector2[] { new(0, 0), new(1, 1) }, idx));
        Assert.Empty(idx);
    }

    [Fact]
    public void A_stroke_is_as_thick_as_asked_on_straight_runs_and_mitred_at_corners()
    {
        var v = new List<Vertex2D>();
        var i = new List<int>();
        var square = new Vector2[] { new(0, 0), new(10, 0), new(10, 10), new(0, 10) };
        // A closed stroke has two vertices per corner, 4 × 2 = 8, and two triangles per edge, 4 ×
        // 2 × 3 = 24 indexes. The first pair belongs to (0, 0), and its smaller X is the outer
        // side.
        Tessellator.Stroke(square, true, 2f, Color32.White, v, i);
        Assert.Equal(8, v.Count);
        Assert.Equal(8 * 3, i.Count);
        // At a right angle the mitre reaches sqrt(2) × half width diagonally: the outer corner sits at (-1, -1).
        var corner = v.Take(2).OrderBy(x => x.Position.X).First().Position;
        Assert.Equal(-1f, corner.X, 4);
        Assert.Equal(-1f, corner.Y, 4);
    }
}
