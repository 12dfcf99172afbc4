using System.Numerics;
using System.Text.Json.Nodes;
using Marrowlake.Engine.Rendering;

namespace Marrowlake.Game.Editor;

/// <summary>
/// Where a piece of the edited level lies and how it moves, turns and grows, read and written straight on its
/// fields: every coordinate a piece carries moves with it (a drag pin's limits, a free pin's rectangle, an
/// enemy's patrol ends, the fish's turning points), so a moved piece stays the same piece.
/// </summary>
public static class PieceShapes
{
    private static float F(JsonObject o, string path, float fallback = 0) => EditedLevel.Num(PieceFields.Get(o, path), fallback);
    private static void Put(JsonObject o, string path, float v) => PieceFields.Set(o, path, JsonValue.Create(Round(v)));
    public static float Round(float v) => MathF.Round(v * 100f) / 100f;

    /// <summary>The fields that hold an x, and those that hold a y, in a piece of <paramref name="list"/>.</summary>
    private static (string[] Xs, string[] Ys) Coordinates(string list, JsonObject o) => list switch
    {
        EditedLevel.FishList => (["x", "swimLeft", "swimRight"], ["y"]),
        "pins" => (string?)o["axis"] == "y"
            ? (["x", "minX", "maxX"], ["y", "min", "max", "minY", "maxY"])
            : (["x", "min", "max", "minX", "maxX"], ["y", "minY", "maxY"]),
        "liquids" => o["region"] is not null ? (["region.x"], ["region.y"]) : (["stream.x"], ["stream.y"]),
        "enemies" => (["x", "patrolLeft", "patrolRight"], ["y"]),
        "belts" => ([], ["y"]),
        "walls" => ([], []),
        _ => (["x"], ["y"]),
    };

    /// <summary>The point a piece stands on: what is dragged and snapped.</summary>
    public static Vector2 Anchor(string list, JsonObject o)
    {
        if (list == "walls") return Points(o).FirstOrDefault();
        if (list == "belts") return new Vector2(-10, F(o, "y"));
        var (xs, ys) = Coordinates(list, o);
        return new Vector2(F(o, xs[0]), F(o, ys[0]));
    }

    public static List<Vector2> Points(JsonObject wall)
        => wall["points"] is JsonArray a ? a.OfType<JsonArray>().Select(p => new Vector2(EditedLevel.Num(p[0]), EditedLevel.Num(p[1]))).ToList() : new();

    public static void SetPoints(JsonObject wall, IEnumerable<Vector2> points)
        => wall["points"] = new JsonArray(points.Select(p => (JsonNode)new JsonArray(Round(p.X), Round(p.Y))).ToArray());

    public static void Translate(string list, JsonObject o, Vector2 by)
    {
        if (list == "walls") { SetPoints(o, Points(o).Select(p => p + by)); return; }
        var (xs, ys) = Coordinates(list, o);
        foreach (var f in xs) if (PieceFields.Get(o, f) is not null) Put(o, f, F(o, f) + by.X);
        foreach (var f in ys) if (PieceFields.Get(o, f) is not null) Put(o, f, F(o, f) + by.Y);
    }

    /// <summary>Turns a piece by <paramref name="degrees"/> (anticlockwise); pieces with no angle stay as they are.</summary>
    public static bool Rotate(string list, JsonObject o, float degrees)
    {
        string? path = list switch
        {
            "pins" or "woodboxes" or "spikes" or "sinks" or "wheels" => "angle",
            "liquids" when o["stream"] is not null => "stream.angle",
            _ => null,
        };
        if (path is not null)
        {
            float a = F(o, path, path == "stream.angle" ? -90 : 0) + degrees;
            a = ((a + 180) % 360 + 360) % 360 - 180;
            Put(o, path, a);
            return true;
        }
        if (list != "walls") return false;
        var pts = Points(o);
        var c = Bounds(list, o).center;
        float r = degrees * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        SetPoints(o, pts.Select(p => p - c).Select(p => c + new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos)));
        return true;
    }

    /// <summary>
    /// Grows or shrinks a piece so the top-right corner of its frame comes to <paramref name="corner"/>: a box's
    /// width and height, a wall's outline (its bottom-left corner stays put), a pin's length, a wheel's radius.
    /// </summary>
    public static bool ResizeTo(string list, JsonObject o, Vector2 corner)
    {
        const float least = 0.5f;
        switch (list)
        {
            case "walls":
            {
                var pts = Points(o);
                var b = Bounds(list, o);
                float sx = Math.Max(least, corner.X - b.xMin) / Math.Max(1e-3f, b.width), sy = Math.Max(least, corner.Y - b.yMin) / Math.Max(1e-3f, b.height);
                SetPoints(o, pts.Select(p => new Vector2(b.xMin + (p.X - b.xMin) * sx, b.yMin + (p.Y - b.yMin) * sy)));
                return true;
            }
            case "liquids" when o["region"] is not null:
                Put(o, "region.width", Math.Max(least, 2 * (corner.X - F(o, "region.x"))));
                Put(o, "region.height", Math.Max(least, 2 * (corner.Y - F(o, "region.y"))));
                return true;
            case "sinks":
                Put(o, "width", Math.Max(least, 2 * (corner.X - F(o, "x"))));
                Put(o, "height", Math.Max(least, 2 * (corner.Y - F(o, "y"))));
                return true;
            case "woodboxes":
                Put(o, "size", Math.Max(least, 2 * Math.Max(corner.X - F(o, "x"), corner.Y - F(o, "y"))));
                return true;
            case "spikes":
                Put(o, "width", Math.Max(least, 2 * MathF.Abs(corner.X - F(o, "x"))));
                return true;
            case "wheels":
                Put(o, "radius", Math.Max(least, Vector2.Distance(corner, Anchor(list, o))));
                return true;
            case "pins":
                Put(o, "length", Math.Clamp(Vector2.Distance(corner, Anchor(list, o)), least, 80));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Grows (or with a negative step shrinks) a piece by about <paramref name="step"/> units.</summary>
    public static bool Grow(string list, JsonObject o, float step)
    {
        var b = Bounds(list, o);
        if (list == "pins")
        {
            Put(o, "length", Math.Clamp(F(o, "length") + step, 0.5f, 80));
            return true;
        }
        return ResizeTo(list, o, list == "walls" ? b.max + new Vector2(step, step) : Corner(list, o) + new Vector2(step, step) / (list == "wheels" ? 1.4142f : 2));
    }

    /// <summary>The handle a selected piece is resized by, or null for pieces of a fixed size.</summary>
    public static Vector2? ResizeHandle(string list, JsonObject o) => list switch
    {
        "walls" or "sinks" or "woodboxes" or "spikes" or "wheels" or "pins" => Corner(list, o),
        "liquids" when o["region"] is not null => Corner(list, o),
        _ => null,
    };

    private static Vector2 Corner(string list, JsonObject o) => list switch
    {
        "pins" => ShaftEnd(o),
        "wheels" => Anchor(list, o) + new Vector2(F(o, "radius", 2.5f), F(o, "radius", 2.5f)) * 0.7071f,
        "spikes" => new Vector2(F(o, "x") + F(o, "width", 4) / 2, F(o, "y")),
        "woodboxes" => Anchor(list, o) + new Vector2(F(o, "size", 3), F(o, "size", 3)) / 2,
        "sinks" => Anchor(list, o) + new Vector2(F(o, "width"), F(o, "height")) / 2,
        "liquids" => Anchor(list, o) + new Vector2(F(o, "region.width"), F(o, "region.height")) / 2,
        _ => Bounds(list, o).max,
    };

    /// <summary>Where a pin's shaft ends, away from its handle.</summary>
    public static Vector2 ShaftEnd(JsonObject pin)
    {
        float a = F(pin, "angle") * MathF.PI / 180f, len = F(pin, "length");
        return new Vector2(F(pin, "x") - MathF.Cos(a) * len, F(pin, "y") - MathF.Sin(a) * len);
    }

    /// <summary>The frame a piece takes in the world, for picking it and drawing its selection.</summary>
    public static Rect Bounds(string list, JsonObject o)
    {
        var at = Anchor(list, o);
        Rect Around(float hw, float hh) => Rect.MinMax(at.X - hw, at.Y - hh, at.X + hw, at.Y + hh);
        switch (list)
        {
            case EditedLevel.FishList: return Around(2.25f, 1.75f);
            case "walls":
                var pts = Points(o);
                return pts.Count == 0 ? Around(0.5f, 0.5f) : Rect.MinMax(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
            case "pins":
                var end = ShaftEnd(o);
                const float r = 0.85f;
                return Rect.MinMax(MathF.Min(at.X, end.X) - r, MathF.Min(at.Y, end.Y) - r, MathF.Max(at.X, end.X) + r, MathF.Max(at.Y, end.Y) + r);
            case "liquids":
                return o["region"] is not null ? Around(F(o, "region.width") / 2, F(o, "region.height") / 2) : Around(MathF.Max(0.8f, F(o, "stream.width", 0.5f) / 2 + 0.4f), 0.8f);
            case "rocks": return (string?)o["size"] == "large" ? Around(1.5f, 1.5f) : Around(1, 1);
            case "woodboxes": return Around(F(o, "size", 3) / 2, F(o, "size", 3) / 2);
            case "spikes": return Rect.MinMax(at.X - F(o, "width", 4) / 2, at.Y, at.X + F(o, "width", 4) / 2, at.Y + 1.2f);
            case "buttons": return Rect.MinMax(at.X - 1.2f, at.Y, at.X + 1.2f, at.Y + 0.9f);
            case "wheels": return Around(F(o, "radius", 2.5f), F(o, "radius", 2.5f));
            case "enemies":
                float s = F(o, "size", 1) * ((string?)o["kind"] == "boss" ? 2.2f : 1.4f);
                return Around(s, s * 0.8f);
            case "belts": return Rect.MinMax(-11.5f, at.Y - 0.6f, 12.5f, at.Y + 0.6f);
            case "sinks": return Around(F(o, "width") / 2, F(o, "height") / 2);
            default: return Around(0.9f, 0.9f);
        }
    }

    /// <summary>Whether the world point <paramref name="p"/> picks this piece: inside a wall's outline, on a pin's shaft, inside any other's frame.</summary>
    public static bool Hit(string list, JsonObject o, Vector2 p)
    {
        if (list == "walls") return Inside(Points(o), p);
        if (list == "pins")
        {
            var a = Anchor(list, o);
            var b = ShaftEnd(o);
            if (Vector2.Distance(a, p) <= 1f) return true;
            var ab = b - a;
            float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(a + ab * t, p) <= 0.5f;
        }
        return Bounds(list, o).Contains(p);
    }

    public static bool Inside(List<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
