/*
 * Draws the editor's overlay in one pass over the level held by the controller, reading state and
 * changing none of it. Draw goes from back to front: grid and field edge, then marks for liquids,
 * tap pins, enemies and the fish, then failure frames, selection, span box and unfinished outline,
 * so later marks cover earlier ones. Positions come from PieceShapes and the piece's JSON in world
 * units, while line widths are multiples of one target pixel and so look the same at each zoom.
 * Frame, Grow and Dashed are the small shapes the pass is built from.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Marrowlake.Engine.Rendering;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Editor;

/// <summary>
/// What the editor draws over the built level: the field's edge, the grid, where each liquid lies (the canvas
/// does not pour, so a pool is shown as its box), how far a tap pin slides, an enemy's patrol ends, the
/// selection with its resize dot, the box being spanned and the outline being drawn.
/// </summary>
public sealed class EditorMarks : Renderer
{
    /// <summary>
    /// While this is null, or its Editing is null, Draw returns at once and nothing is drawn.
    /// </summary>
    public EditorController? editor;

    public static readonly Color GridColor = Color.Hex("#F8F4E3").WithAlpha(0.13f);
    public static readonly Color FieldEdge = Color.Hex("#F8F4E3").WithAlpha(0.7f);
    public static readonly Color SelectColor = Color.Hex("#F2B705");
    public static readonly Color TravelColor = Color.Hex("#F2B705").WithAlpha(0.6f);
    public static readonly Color PatrolColor = Color.Hex("#E53935").WithAlpha(0.8f);
    public static readonly Color FailedColor = Color.Hex("#E53935");

    /// <summary>
    /// A fixed box of 200 by 200 units around the origin; it does not follow the field's size.
    /// </summary>
    public override Rect LocalBounds => Rect.MinMax(-100, -100, 100, 100);

    /// <summary>
    /// A null or unlisted kind falls to the last case, blue, so each liquid gets a colour.
    /// </summary>
    private static Color LiquidColor(string? kind) => kind switch
    {
        "lava" => Color.Hex("#FF6A00"),
        "toxic" => Color.Hex("#8BD63A"),
        "gas" => Color.Hex("#D8D8E8"),
        _ => Color.Hex("#4FC3F7"),
    };

    protected override void Draw(RenderContext ctx, Matrix3x2 localToWorld, Color tint)
    {
        if (editor?.Editing is not { } e) return;
        var gfx = ctx.Backend;
        var m = ctx.WorldToTarget;
        // One target pixel in world units: at 50 pixels per unit it is 0.02. The floor of 0.001
        // keeps a zero scale from dividing by zero.
        float px = 1f / MathF.Max(1e-3f, ctx.PixelsPerUnit);
        var field = e.Field;

        if (editor.GridShown)
        {
            // The step must be above zero, since doubling is what ends the loop below. A step of
            // 0.5 at 4 pixels per unit covers 2 pixels, so it doubles to 1 and then 2, where lines
            // stand 8 pixels apart.
            float step = editor.GridStep;
            // A grid finer than a few pixels is noise: the drawn lines thin out to every n-th.
            while (step * ctx.PixelsPerUnit < 8) step *= 2;
            // Starts at the first multiple of the step inside the field, so the lines run through
            // zero whatever the field's width. A half width of 5.4 with step 2 gives lines at -4,
            // -2, 0, 2 and 4.
            for (float x = MathF.Ceiling(-field.HalfWidth / step) * step; x <= field.HalfWidth; x += step)
                gfx.DrawLine(new Vector2(x, -field.HalfHeight), new Vector2(x, field.HalfHeight), px, m, GridColor);
            for (float y = MathF.Ceiling(-field.HalfHeight / step) * step; y <= field.HalfHeight; y += step)
                gfx.DrawLine(new Vector2(-field.HalfWidth, y), new Vector2(field.HalfWidth, y), px, m, GridColor);
        }
        var edge = Rect.MinMax(-field.HalfWidth, -field.HalfHeight, field.HalfWidth, field.HalfHeight);
        gfx.StrokePolyline([edge.min, new(edge.xMax, edge.yMin), edge.max, new(edge.xMin, edge.yMax)], true, 2 * px, m, FieldEdge);

        var level = e.Level;
        for (int i = 0; i < level.CountOf("liquids"); i++)
        {
            // The index stays below CountOf, which is why the lookup is taken as not null here,
            // unlike the lookups for failed and selected pieces further down.
            var q = level.Piece(new PieceAt("liquids", i))!;
            var c = LiquidColor((string?)q["kind"]);
            var b = PieceShapes.Bounds("liquids", q);
            // A liquid with a region is a pool and is drawn as its box; one without is a stream,
            // drawn as a dot with an arrow along its flow.
            if (q["region"] is not null)
            {
                gfx.FillRect(b, m, c.WithAlpha(0.28f));
                Frame(gfx, b, 2 * px, m, c);
            }
            else
            {
                var at = PieceShapes.Anchor("liquids", q);
                // Degrees become radians for the cosine and sine. The fallback of -90 gives the
                // direction (0, -1), towards negative y.
                float a = EditedLevel.Num(PieceFields.Get(q, "stream.angle"), -90) * MathF.PI / 180f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                gfx.FillCircle(at, 0.5f, m, c);
                gfx.DrawLine(at, at + dir * 3, 4 * px, m, c);
                // The direction turned by a quarter. The arrow's barbs start 2.2 units along the
                // flow and 0.6 to either side, and meet at the tip, 3 units along.
                var side = new Vector2(-dir.Y, dir.X);
                gfx.StrokePolyline([at + dir * 2.2f + side * 0.6f, at + dir * 3, at + dir * 2.2f - side * 0.6f], false, 4 * px, m, c);
            }
        }
        for (int i = 0; i < level.CountOf("pins"); i++)
        {
            var p = level.Piece(new PieceAt("pins", i))!;
            if ((string?)p["kind"] != "tap") continue;
            // A tap slides the pin out along its angle for its speed times its stop time.
            float a = EditedLevel.Num(p["angle"]) * MathF.PI / 180f;
            // With the fallback speed of 20 and stop time of 0.5 the pin travels 10 units.
            float travel = EditedLevel.Num(p["speed"], 20) * EditedLevel.Num(p["stopTime"], 0.5f);
            var at = PieceShapes.Anchor("pins", p);
            var to = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * travel;
            Dashed(gfx, at, to, 3 * px, m, TravelColor);
            gfx.StrokeCircle(to, LevelPieces.PinHandleRadius, 3 * px, m, TravelColor);
        }
        for (int i = 0; i < level.CountOf("enemies"); i++)
        {
            var en = level.Piece(new PieceAt("enemies", i))!;
            float y = EditedLevel.Num(en["y"]);
            // Each end that is present gets an upright tick 3 units tall, centred on the enemy's
            // y.
            foreach (var end in new[] { "patrolLeft", "patrolRight" })
                if (en[end] is { } x)
                    gfx.DrawLine(new Vector2(EditedLevel.Num(x), y - 1.5f), new Vector2(EditedLevel.Num(x), y + 1.5f), 4 * px, m, PatrolColor);
            // The dashed line needs both ends; with only one set, its tick stands alone.
            if (en["patrolLeft"] is { } l && en["patrolRight"] is { } r)
                Dashed(gfx, new Vector2(EditedLevel.Num(l), y), new Vector2(EditedLevel.Num(r), y), 2 * px, m, PatrolColor);
        }
        if (level.Piece(PieceAt.Fish) is { } fish)
        {
            float y = EditedLevel.Num(fish["y"]), x = EditedLevel.Num(fish["x"]);
            // An end that is not set falls back to the default reach on that side of the fish's
            // own x.
            float left = EditedLevel.Num(fish["swimLeft"], x - LevelFileDefaults.FishSwimReach), right = EditedLevel.Num(fish["swimRight"], x + LevelFileDefaults.FishSwimReach);
            Dashed(gfx, new Vector2(left, y - 2), new Vector2(right, y - 2), 2 * px, m, TravelColor);
        }

        // A listed piece that can no longer be found in the level is skipped. These frames stand
        // 0.4 units off the piece and the selection's 0.2, so a piece that is both failed and
        // selected shows both.
        foreach (var failed in editor.FailedPieces)
            if (level.Piece(failed) is { } o) Frame(gfx, Grow(PieceShapes.Bounds(failed.List, o), 0.4f), 3 * px, m, FailedColor);
        foreach (var s in e.Selection)
        {
            if (level.Piece(s) is not { } o) continue;
            // The span looks straight into the list's storage, so the list must not grow or shrink
            // while the outline is drawn.
            if (s.List == "walls") gfx.StrokePolyline(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(PieceShapes.Points(o)), true, 4 * px, m, SelectColor);
            Frame(gfx, Grow(PieceShapes.Bounds(s.List, o), 0.2f), 2 * px, m, SelectColor);
        }
        // Needs one selected piece whose shape offers a handle. The dot's radius is 10 pixels at
        // each zoom, so it does not shrink with the piece.
        if (e.Selected is { } one && e.Level.Piece(one) is { } sel && PieceShapes.ResizeHandle(one.List, sel) is { } handle)
        {
            gfx.FillCircle(handle, 10 * px, m, SelectColor);
            gfx.StrokeCircle(handle, 10 * px, 2 * px, m, Color.Hex("#13294B"));
        }
        if (editor.SpanBox is { } box)
        {
            gfx.FillRect(box, m, SelectColor.WithAlpha(0.12f));
            Frame(gfx, box, 2 * px, m, SelectColor);
        }
        if (editor.OutlineDrawn is { Count: > 0 } outline)
        {
            // The pointer is added as a last point, so the open line follows it even after a
            // single click; the dots mark only the points already placed.
            var pts = outline.Append(editor.PointerWorld).ToArray();
            gfx.StrokePolyline(pts, false, 3 * px, m, SelectColor);
            foreach (var p in outline) gfx.FillCircle(p, 6 * px, m, SelectColor);
        }
    }

    private static Rect Grow(Rect r, float by) => Rect.MinMax(r.xMin - by, r.yMin - by, r.xMax + by, r.yMax + by);

    private static void Frame(Engine.Rendering.IRenderBackend gfx, Rect r, float width, Matrix3x2 m, Color c)
        => gfx.StrokePolyline([r.min, new(r.xMax, r.yMin), r.max, new(r.xMin, r.yMax)], true, width, m, c);

    /// <summary>
    /// Dashes are 0.45 units long and start every 0.8, so their length scales with the zoom
    /// although the width does not. A line of length 2 gets dashes at 0 to 0.45, 0.8 to 1.25 and
    /// 1.6 to 2, the last one cut at the end.
    /// </summary>
    private static void Dashed(Engine.Rendering.IRenderBackend gfx, Vector2 a, Vector2 b, float width, Matrix3x2 m, Color c)
    {
        float len = Vector2.Distance(a, b);
        // Ends that coincide would make the division below one by zero.
        if (len < 1e-3f) return;
        var d = (b - a) / len;
        for (float t = 0; t < len; t += 0.8f) gfx.DrawLine(a + d * t, a + d * MathF.Min(len, t + 0.45f), width, m, c);
    }
}
