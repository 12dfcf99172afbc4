using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// What tells one pin from another before it is touched: its handle (a pull ring to tap, a hinge that swings,
/// a grip to drag, a round grip that goes anywhere) and a faint mark of where it can go, drawn in the level
/// behind the pins and left in place while the pin moves: a drag pin's track between its limits, a swing
/// pin's arc from where it rests to where it stops, a free pin's dotted frame.
/// </summary>
public static class PinMarks
{
    public static readonly Color MarkColor = Color.Hex("#F8F4E3").WithAlpha(0.55f);
    public static readonly Color GrooveColor = Color.Hex("#0B3D5C").WithAlpha(0.45f);

    public static string HandleArtOf(PinKind kind) => kind switch
    {
        PinKind.Tap => "pin_ring",
        PinKind.Swing => "pin_hinge",
        PinKind.Drag => "pin_grip",
        PinKind.FreeDrag => "pin_grip_free",
    };

    /// <summary>Degrees a swing pin turns in one slide: its speed for as long as the slide lasts.</summary>
    public static float SwingDegrees(PinSpec p) => p.Speed * p.StopTime;

    /// <summary>The points of a swing pin's arc: where its tip passes, from rest to the end of its swing.</summary>
    public static List<Vector2> SwingArc(PinSpec p, int samples = 24)
    {
        float radius = MathF.Max(0.5f, p.Length - 0.3f);
        float from = p.Angle + 180f, sweep = SwingDegrees(p);
        var points = new List<Vector2>(samples + 1);
        for (int i = 0; i <= samples; i++)
        {
            float a = (from + sweep * i / samples) * MathF.PI / 180f;
            points.Add(new Vector2(p.X + MathF.Cos(a) * radius, p.Y + MathF.Sin(a) * radius));
        }
        return points;
    }

    /// <summary>The two ends of a drag pin's track: where its handle stands at each limit.</summary>
    public static (Vector2 From, Vector2 To) Track(PinSpec p)
    {
        float lo = p.Min ?? 0, hi = p.Max ?? 0;
        return p.Axis == DragAxis.Y ? (new Vector2(p.X, lo), new Vector2(p.X, hi)) : (new Vector2(lo, p.Y), new Vector2(hi, p.Y));
    }

    /// <summary>The frame a free pin's handle stays in, widened by the handle so the grip fits inside it.</summary>
    public static Rect FreeFrame(PinSpec p)
    {
        float r = LevelPieces.PinHandleRadius + 0.2f;
        float x0 = MathF.Min(p.MinX ?? p.X, p.MaxX ?? p.X), x1 = MathF.Max(p.MinX ?? p.X, p.MaxX ?? p.X);
        float y0 = MathF.Min(p.MinY ?? p.Y, p.MaxY ?? p.Y), y1 = MathF.Max(p.MinY ?? p.Y, p.MaxY ?? p.Y);
        return Rect.MinMax(x0 - r, y0 - r, x1 + r, y1 + r);
    }

    /// <summary>Adds the pin's range mark to the level, beside (not under) the pin so it stays put.</summary>
    public static GameObject? Add(Transform level, PinSpec p)
    {
        return p.Kind switch
        {
            PinKind.Tap => null,
            PinKind.Swing => Arc(level, p),
            PinKind.Drag => DragTrack(level, p),
            PinKind.FreeDrag => Frame(level, p),
        };
    }

    private static GameObject Arc(Transform level, PinSpec p)
    {
        var go = new GameObject("PinArc_" + p.Id, level);
        var pts = SwingArc(p);
        var line = go.AddComponent<DashedLineRenderer>();
        line.points = pts;
        line.dash = 0.6f;
        line.gap = 0.4f;
        line.width = 0.22f;
        line.color = MarkColor;
        line.sortingOrder = LevelLayers.PinMarks;
        // An arrowhead at the end of the swing says which way it turns.
        var tip = pts[^1];
        var along = Vector2.Normalize(pts[^1] - pts[^2]);
        var side = new Vector2(-along.Y, along.X);
        var head = new GameObject("Arrow", go.transform).AddComponent<LineRenderer>();
        head.points = [tip - along * 0.55f + side * 0.4f, tip, tip - along * 0.55f - side * 0.4f];
        head.width = 0.22f;
        head.color = MarkColor;
        head.sortingOrder = LevelLayers.PinMarks;
        return go;
    }

    private static GameObject DragTrack(Transform level, PinSpec p)
    {
        var go = new GameObject("PinTrack_" + p.Id, level);
        var (from, to) = Track(p);
        var groove = go.AddComponent<LineRenderer>();
        groove.points = [from, to];
        groove.width = 0.6f;
        groove.color = GrooveColor;
        groove.sortingOrder = LevelLayers.PinMarks;
        var centre = new GameObject("Dashes", go.transform).AddComponent<DashedLineRenderer>();
        centre.points = [from, to];
        centre.dash = 0.35f;
        centre.gap = 0.3f;
        centre.width = 0.12f;
        centre.color = MarkColor;
        centre.sortingOrder = LevelLayers.PinMarks;
        foreach (var (end, name) in new[] { (from, "Stop0"), (to, "Stop1") })
        {
            var stop = new GameObject(name, go.transform).AddComponent<CircleRenderer>();
            stop.center = end;
            stop.radius = 0.32f;
            stop.fillColor = MarkColor;
            stop.outlineWidth = 0;
            stop.sortingOrder = LevelLayers.PinMarks;
        }
        return go;
    }

    private static GameObject Frame(Transform level, PinSpec p)
    {
        var go = new GameObject("PinFrame_" + p.Id, level);
        var r = FreeFrame(p);
        var fill = go.AddComponent<RoundedRectRenderer>();
        fill.center = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        fill.size = new Vector2(r.width, r.height);
        fill.cornerRadius = LevelPieces.PinHandleRadius + 0.2f;
        fill.fillColor = GrooveColor.WithAlpha(0.25f);
        fill.outlineWidth = 0;
        fill.sortingOrder = LevelLayers.PinMarks;
        var dots = new GameObject("Dots", go.transform).AddComponent<DashedLineRenderer>();
        dots.points = RoundedOutline(r, fill.cornerRadius);
        dots.loop = true;
        dots.dash = 0;
        dots.gap = 0.38f;
        dots.width = 0.2f;
        dots.color = MarkColor;
        dots.sortingOrder = LevelLayers.PinMarks;
        return go;
    }

    private static List<Vector2> RoundedOutline(Rect r, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(r.width, r.height) / 2f);
        var pts = new List<Vector2>();
        var corners = new[]
        {
            (new Vector2(r.x + r.width - radius, r.y + radius), -90f),
            (new Vector2(r.x + r.width - radius, r.y + r.height - radius), 0f),
            (new Vector2(r.x + radius, r.y + r.height - radius), 90f),
            (new Vector2(r.x + radius, r.y + radius), 180f),
        };
        foreach (var (c, start) in corners)
            for (int i = 0; i <= 6; i++)
            {
                float a = (start + 90f * i / 6) * MathF.PI / 180f;
                pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        return pts;
    }
}
