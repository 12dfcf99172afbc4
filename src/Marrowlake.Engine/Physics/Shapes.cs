using System.Numerics;
using Marrowlake.Engine.Services;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Marrowlake.Engine.Physics;

/// <summary>A rectangle centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        // A negative side loses its sign, so (-2, 1) is stored as (2, 1) and the corners built
        // from it keep their order.
        set { _size = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y)); ShapeDirty = true; }
    }

    internal override void BuildShapes(in Matrix3x2 m, List<Shape> into)
    {
        var h = _size * 0.5f;
        var o = offset;
        ShapeBuilder.AddPolygon(m, into, density, name,
            o + new Vector2(-h.X, -h.Y), o + new Vector2(h.X, -h.Y), o + new Vector2(h.X, h.Y), o + new Vector2(-h.X, h.Y));
    }
}

/// <summary>A disc; under an uneven scale its radius follows the larger stretch.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        // NaN or infinity falls back to the default 0.5, and -2 is stored as 2.
        set { _radius = float.IsFinite(value) ? MathF.Abs(value) : 0.5f; ShapeDirty = true; }
    }

    internal override void BuildShapes(in Matrix3x2 m, List<Shape> into)
    {
        float r = _radius * MaxScale(m);
        if (r < 1e-4f) return;
        if (!(r <= ShapeBuilder.MaxCoordinate) || !ShapeBuilder.Usable(P(m, offset)))
        {
            Log.Error($"circle collider on '{name}' reaches beyond {ShapeBuilder.MaxCoordinate} units (or is not a number); it gets no shape");
            return;
        }
        into.Add(new CircleShape(r, density) { Position = P(m, offset) });
    }
}

/// <summary>Any simple polygon; concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>The outline in the object's local space.</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        // Null or fewer than three points keeps the old outline. The clone cuts the tie to the
        // caller's array, whose later edits would not raise ShapeDirty.
        set { _points = value is { Length: >= 3 } ? (Vector2[])value.Clone() : _points; ShapeDirty = true; }
    }

    public void SetPath(IReadOnlyList<Vector2> path)
    {
        if (path.Count < 3) { Log.Warn($"polygon collider on '{name}' needs three points, got {path.Count}"); return; }
        _points = path.ToArray();
        ShapeDirty = true;
    }

    internal override void BuildShapes(in Matrix3x2 m, List<Shape> into)
    {
        var o = offset;
        var pts = new Vector2[_points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = _points[i] + o;
        ShapeBuilder.AddPolygon(m, into, density, name, pts);
    }
}

/// <summary>An open line of segments: thin, two-sided walls and slopes.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0), new(0.5f, 0) };

    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set { _points = value is { Length: >= 2 } ? (Vector2[])value.Clone() : _points; ShapeDirty = true; }
    }

    internal override void BuildShapes(in Matrix3x2 m, List<Shape> into)
    {
        var o = offset;
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            var a = P(m, _points[i] + o);
            var b = P(m, _points[i + 1] + o);
            if ((a - b).LengthSquared() < 1e-8f || !ShapeBuilder.Usable(a) || !ShapeBuilder.Usable(b)) continue;
            into.Add(new EdgeShape(a, b));
        }
    }
}

internal static class ShapeBuilder
{
    /// <summary>How far from the origin a shape may reach, world units: beyond it the physics loses its precision.</summary>
    public const float MaxCoordinate = 1e5f;

    /// <summary>
    /// The most points an outline is split into convex pieces from. The split recurses once per cut, so a
    /// limit keeps its depth (and its time) small; a longer outline is refused with a log line.
    /// </summary>
    public const int MaxOutlinePoints = 1024;

    public static bool Usable(nkast.Aether.Physics2D.Common.Vector2 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate;

    public static void AddPolygon(in Matrix3x2 m, List<Shape> into, float density, string owner, params Vector2[] local)
    {
        if (local.Length > MaxOutlinePoints)
        {
            Log.Error($"polygon collider on '{owner}' has {local.Length} points, more than {MaxOutlinePoints}; it gets no shape");
            return;
        }
        var verts = new Vertices(local.Length);
        foreach (var p in local)
        {
            var w = Collider2D.P(m, p);
            if (!Usable(w))
            {
                Log.Error($"polygon collider on '{owner}' reaches beyond {MaxCoordinate} units (or is not a number); it gets no shape");
                return;
            }
            verts.Add(w);
        }
        if (Math.Abs(verts.GetSignedArea()) < 1e-6f) return;   // scaled flat: nothing to collide with
        verts.ForceCounterClockWise();
        if (verts.Count <= 8 && verts.IsConvex())
        {
            into.Add(new PolygonShape(verts, density));
            return;
        }
        if (!verts.IsSimple())
        {
            Log.Warn($"polygon collider on '{owner}' crosses itself; using its convex hull");
            into.Add(new PolygonShape(verts, density));
            return;
        }
        foreach (var piece in Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
            if (piece.Count >= 3 && Math.Abs(piece.GetSignedArea()) > 1e-6f) into.Add(new PolygonShape(piece, density));
    }
}
