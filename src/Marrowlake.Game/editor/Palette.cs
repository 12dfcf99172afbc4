/*
 * Holds the table of pieces the editor can place and builds the JSON object each one starts as. A
 * caller finds an entry through Entries or Named, then calls its Make with the level and a
 * position. Make returns a fresh object and does not add it to the level; List names the list it
 * is meant for. The makers share small builders, all resting on Obj for the fields and N for
 * rounded numbers. Make takes a single point, so walls spanning two corners or a run of points
 * have public builders of their own.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Marrowlake.Game.Editor;

/// <summary>How a palette entry is laid down on the canvas.</summary>
public enum PlaceBy
{
    /// <summary>A click puts the piece there.</summary>
    Click,
    /// <summary>A drag spans a rectangle (a click alone makes a small default one).</summary>
    Rectangle,
    /// <summary>Clicks add points; Enter, or a click on the first point, closes the outline.</summary>
    Points,
}

/// <summary>One entry of the editor's palette: what it makes, in which list, and the shortcut key shown beside it.</summary>
public sealed record PaletteEntry(string Name, string List, WordIDs Word, PlaceBy Place, Func<EditedLevel, Vector2, JsonObject> Make)
{
    /// <summary>The button's object name in the scene.</summary>
    public string ButtonName => "Tool_" + Name;
}

/// <summary>Every piece the format has, as the palette offers them, with the fields a fresh one starts with.</summary>
public static class Palette
{
    /// <summary>
    /// Fields keep the order they are passed in. Each value has to be a new node, because a
    /// JsonNode can have only one parent and assigning one that already sits in another object
    /// throws.
    /// </summary>
    private static JsonObject Obj(params (string Key, JsonNode? Value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    /// <summary>
    /// Makes a new node on every call, so the same coordinate can be written to several fields
    /// without sharing a node.
    /// </summary>
    private static JsonNode N(float v) => JsonValue.Create(PieceShapes.Round(v));

    /// <summary>
    /// The kind word is stored as given and also picks the extra fields. PieceFields compares it
    /// with the PinKind words to decide which fields to show, so a word that differs would hide
    /// them.
    /// </summary>
    private static JsonObject Pin(EditedLevel l, Vector2 p, string kind)
    {
        var o = Obj(("id", l.FreeId("pins", "pin")), ("kind", kind), ("x", N(p.X)), ("y", N(p.Y)), ("angle", N(0)), ("length", N(6)));
        switch (kind)
        {
            case "drag":
                o["axis"] = "x";
                // The limits are positions in the level, not offsets from the pin: placed at x =
                // 10, it gets 6 to 14. They follow p.X because the axis starts as "x".
                o["min"] = N(p.X - 4);
                o["max"] = N(p.X + 4);
                break;
            case "freeDrag":
                // A box around the pin, again in level positions: placed at (10, 2), it gets x
                // from 6 to 14 and y from -1 to 5.
                o["minX"] = N(p.X - 4); o["maxX"] = N(p.X + 4); o["minY"] = N(p.Y - 3); o["maxY"] = N(p.Y + 3);
                break;
            case "swing":
                o["speed"] = N(-180); o["stopTime"] = N(0.5f);
                break;
            default:
                // Taken by "tap" and by any kind without a case above. The numbers equal the
                // defaults PieceFields shows for absent fields; a swing pin differs in speed, so
                // it must write its own.
                o["speed"] = N(20); o["stopTime"] = N(0.5f);
                break;
        }
        return o;
    }

    /// <summary>
    /// The nested "region" object is what makes PieceFields offer the region.* fields; Stream
    /// writes "stream" instead and gets the stream.* ones.
    /// </summary>
    private static JsonObject Region(string kind, Vector2 p)
        => Obj(("kind", kind), ("count", N(80)), ("region", Obj(("x", N(p.X)), ("y", N(p.Y)), ("width", N(6)), ("height", N(4)))));

    private static JsonObject Stream(string kind, Vector2 p)
        => Obj(("kind", kind), ("count", N(150)), ("stream", Obj(("x", N(p.X)), ("y", N(p.Y)), ("angle", N(-90)), ("speed", N(4)), ("width", N(1)))));

    private static JsonObject Enemy(string kind, Vector2 p)
    {
        var o = Obj(("kind", kind), ("x", N(p.X)), ("y", N(p.Y)), ("speed", N(3)), ("size", N(1)), ("direction", "right"),
            ("patrolLeft", N(p.X - 4)), ("patrolRight", N(p.X + 4)));
        // Only a boss carries this number, matching the condition under which PieceFields shows
        // the field.
        if (kind == "boss") o["boss"] = N(1);
        return o;
    }

    /// <summary>A wall spanning the rectangle between two corners.</summary>
    public static JsonObject WallRectangle(string material, Vector2 a, Vector2 b)
    {
        var o = Obj(("material", material));
        // Sorting the corners gives the same outline whichever way the drag went: (5, 1) and (2,
        // 4) become (2, 1), (5, 1), (5, 4), (2, 4).
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        PieceShapes.SetPoints(o, [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)]);
        return o;
    }

    /// <summary>
    /// Points are passed on in the order given and their number is not checked; the outline entries
    /// begin with just the clicked point.
    /// </summary>
    public static JsonObject WallOutline(string material, IEnumerable<Vector2> points)
    {
        var o = Obj(("material", material));
        PieceShapes.SetPoints(o, points);
        return o;
    }

    /// <summary>The default size of a rectangle laid down by a click alone: a short slab.</summary>
    public static readonly Vector2 ClickedRectangle = new(6, 1);

    /// <summary>
    /// The list names must match the keys in PieceFields, which compares them case-sensitively and
    /// yields no fields for an unknown one. For the rectangle entries the position is the centre:
    /// (10, 2) gives corners (7, 1.5) and (13, 2.5). Pins and wheels ask the level for an id, since
    /// other pieces link to them by it.
    /// </summary>
    public static readonly IReadOnlyList<PaletteEntry> Entries =
    [
        new("StoneRect", "walls", WordIDs.EditorStoneWallID, PlaceBy.Rectangle, (l, p) => WallRectangle("stone", p - ClickedRectangle / 2, p + ClickedRectangle / 2)),
        new("GlassRect", "walls", WordIDs.EditorGlassWallID, PlaceBy.Rectangle, (l, p) => WallRectangle("glass", p - ClickedRectangle / 2, p + ClickedRectangle / 2)),
        new("StoneOutline", "walls", WordIDs.EditorStoneOutlineID, PlaceBy.Points, (l, p) => WallOutline("stone", [p])),
        new("GlassOutline", "walls", WordIDs.EditorGlassOutlineID, PlaceBy.Points, (l, p) => WallOutline("glass", [p])),
        new("TapPin", "pins", WordIDs.EditorTapPinID, PlaceBy.Click, (l, p) => Pin(l, p, "tap")),
        new("SwingPin", "pins", WordIDs.EditorSwingPinID, PlaceBy.Click, (l, p) => Pin(l, p, "swing")),
        new("DragPin", "pins", WordIDs.EditorDragPinID, PlaceBy.Click, (l, p) => Pin(l, p, "drag")),
        new("FreePin", "pins", WordIDs.EditorFreePinID, PlaceBy.Click, (l, p) => Pin(l, p, "freeDrag")),
        new("Water", "liquids", WordIDs.EditorWaterID, PlaceBy.Click, (l, p) => Region("water", p)),
        new("Lava", "liquids", WordIDs.EditorLavaID, PlaceBy.Click, (l, p) => Region("lava", p)),
        new("Gas", "liquids", WordIDs.EditorGasID, PlaceBy.Click, (l, p) => Region("gas", p)),
        new("Toxic", "liquids", WordIDs.EditorToxicID, PlaceBy.Click, (l, p) => Region("toxic", p)),
        new("WaterStream", "liquids", WordIDs.EditorWaterStreamID, PlaceBy.Click, (l, p) => Stream("water", p)),
        new("LavaStream", "liquids", WordIDs.EditorLavaStreamID, PlaceBy.Click, (l, p) => Stream("lava", p)),
        new("Fish", EditedLevel.FishList, WordIDs.EditorFishID, PlaceBy.Click, (l, p) => Obj(("x", N(p.X)), ("y", N(p.Y)))),
        new("Crab", "enemies", WordIDs.EditorCrabID, PlaceBy.Click, (l, p) => Enemy("crab", p)),
        new("Piranha", "enemies", WordIDs.EditorPiranhaID, PlaceBy.Click, (l, p) => Enemy("piranha", p)),
        new("Boss", "enemies", WordIDs.EditorBossID, PlaceBy.Click, (l, p) => Enemy("boss", p)),
        new("Rock", "rocks", WordIDs.EditorRockID, PlaceBy.Click, (l, p) => Obj(("x", N(p.X)), ("y", N(p.Y)), ("size", "small"))),
        new("WoodBox", "woodboxes", WordIDs.EditorWoodBoxID, PlaceBy.Click, (l, p) => Obj(("x", N(p.X)), ("y", N(p.Y)), ("size", N(3)), ("angle", N(0)))),
        new("Bomb", "bombs", WordIDs.EditorBombID, PlaceBy.Click, (l, p) => Obj(("x", N(p.X)), ("y", N(p.Y)), ("falls", false))),
        new("Spikes", "spikes", WordIDs.EditorSpikesID, PlaceBy.Click, (l, p) => Obj(("x", N(p.X)), ("y", N(p.Y)), ("width", N(4)), ("angle", N(0)))),
        new("Button", "buttons", WordIDs.EditorButtonID, PlaceBy.Click, (l, p) => Obj(("x", N(p.X)), ("y", N(p.Y)), ("pressDepth", N(0.6f)))),
        new("Wheel", "wheels", WordIDs.EditorWheelID, PlaceBy.Click, (l, p) => Obj(("id", l.FreeId("wheels", "wheel")), ("x", N(p.X)), ("y", N(p.Y)), ("radius", N(2.5f)), ("blades", N(1)), ("angle", N(0)))),
        new("Belt", "belts", WordIDs.EditorBeltID, PlaceBy.Click, (l, p) => Obj(("y", N(p.Y)), ("plates", N(7)), ("speed", N(1.8f)))),
        new("Hose", "hoses", WordIDs.EditorHoseID, PlaceBy.Click, (l, p) => Obj(("x", N(p.X)), ("y", N(p.Y)), ("kind", "water"), ("count", N(200)))),
        new("Generator", "generators", WordIDs.EditorGeneratorID, PlaceBy.Click, (l, p) => Obj(("x", N(p.X)), ("y", N(p.Y)), ("state", "gas"), ("count", N(100)), ("forceX", N(0)), ("forceY", N(20)), ("lifetime", N(3)))),
        new("Sink", "sinks", WordIDs.EditorSinkID, PlaceBy.Click, (l, p) => Obj(("x", N(p.X)), ("y", N(p.Y)), ("width", N(3)), ("height", N(1)), ("angle", N(0)))),
    ];

    /// <summary>
    /// Matches the exact, case-sensitive name without the "Tool_" prefix of ButtonName. Returns
    /// null when nothing matches, and the first entry if two share a name, so names need to stay
    /// unique.
    /// </summary>
    public static PaletteEntry? Named(string name) => Entries.FirstOrDefault(e => e.Name == name);
}
