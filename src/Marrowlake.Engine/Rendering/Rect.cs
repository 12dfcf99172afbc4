/*
 * Describes rectangles in floats, for texels and local or target space, and in whole pixels. A
 * float rectangle may have a negative size, which mirrors it; xMin to yMax sort the edges, and
 * Contains, Overlaps and Union work from those. Equality compares the raw fields, so a mirrored
 * rectangle differs from its upright twin.
 */
using System.Globalization;
using System.Numerics;

namespace Marrowlake.Engine.Rendering;

/// <summary>An axis-aligned rectangle: a corner (<see cref="x"/>, <see cref="y"/>) and a size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// Does not sort its arguments: a maximum below the minimum gives a negative size.
    /// </summary>
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>The box around a path's points, grown by <paramref name="pad"/> on every side; empty for no points.</summary>
    public static Rect AroundPoints(IReadOnlyList<System.Numerics.Vector2> points, float pad)
    {
        if (points.Count == 0) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        // Points (0,0) and (10,4) with pad 2 give x -2, y -2, width 14, height 8.
        return MinMax(x0 - pad, y0 - pad, x1 + pad, y1 + pad);
    }

    /// <summary>
    /// With x 10 and width -4, xMin is 6 and xMax is 10.
    /// </summary>
    public float xMin => MathF.Min(x, x + width);
    public float yMin => MathF.Min(y, y + height);
    public float xMax => MathF.Max(x, x + width);
    public float yMax => MathF.Max(y, y + height);
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 min => new(xMin, yMin);
    public Vector2 max => new(xMax, yMax);

    /// <summary>
    /// Edges count as inside, so a point on a shared edge is in both neighbours.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;
    /// <summary>
    /// Strict comparisons: rectangles that only touch do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>The smallest rectangle holding both.</summary>
    public Rect Union(Rect o) => MinMax(MathF.Min(xMin, o.xMin), MathF.Min(yMin, o.yMin), MathF.Max(xMax, o.xMax), MathF.Max(yMax, o.yMax));

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect p, Rect q) => p.Equals(q);
    public static bool operator !=(Rect p, Rect q) => !p.Equals(q);
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{x:0.###}, y:{y:0.###}, w:{width:0.###}, h:{height:0.###})");
}

/// <summary>A rectangle of whole pixels in a render target, origin at the top left, y down.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
