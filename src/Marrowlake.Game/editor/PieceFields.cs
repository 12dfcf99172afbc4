using System.Globalization;
using System.Text.Json.Nodes;
using Marrowlake.Engine.Liquids;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Editor;

public enum FieldKind
{
    /// <summary>A number, clamped to its range and stepped.</summary>
    Number,
    /// <summary>A whole number.</summary>
    Whole,
    Switch,
    /// <summary>One of the format's words for a kind.</summary>
    Word,
    /// <summary>The id of another piece (a pin, a wheel), or none.</summary>
    Link,
}

/// <summary>
/// One field of a piece as the property panel shows it: its name in the file (which is also its label, the
/// same in every language, as the file is), its range from the format's limits and its step.
/// </summary>
public sealed record PieceField(string Path, FieldKind Kind, float Min = 0, float Max = 0, float Step = 1)
{
    /// <summary>The words a <see cref="FieldKind.Word"/> field may take.</summary>
    public IReadOnlyList<string> Words { get; init; } = [];
    /// <summary>May be left out of the file (shown as "—"; stepping gives it a value).</summary>
    public bool Optional { get; init; }
    /// <summary>The names a <see cref="FieldKind.Link"/> field may take, from the level as it stands.</summary>
    public Func<EditedLevel, List<string>>? Links { get; init; }
    /// <summary>Whether the field belongs to this piece at all (a drag pin's axis, a boss's number).</summary>
    public Func<JsonObject, bool>? Applies { get; init; }
    /// <summary>The value when the field is absent from the file.</summary>
    public float Default { get; init; }
    /// <summary>The field is a coordinate the field's width (x) or height (y) bounds, not a fixed range.</summary>
    public char Axis { get; init; }

    /// <summary>The range as the panel shows it: "−16.75…16.75".</summary>
    public string RangeText(PlayField field)
    {
        var (lo, hi) = RangeIn(field);
        return Kind is FieldKind.Number or FieldKind.Whole ? $"{Show(lo)}…{Show(hi)}" : "";
    }

    public (float Lo, float Hi) RangeIn(PlayField field) => Axis switch
    {
        'x' => (-field.HalfWidth, field.HalfWidth),
        'y' => (-field.HalfHeight, field.HalfHeight),
        _ => (Min, Max),
    };

    public static string Show(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}

/// <summary>The fields of every kind of piece, and of the level itself, with the format's limits.</summary>
public static class PieceFields
{
    private const float MaxSize = 40f, MaxSpeed = 2000f, MaxForce = 10_000f, MaxSeconds = 120f;

    private static PieceField X(string path = "x") => new(path, FieldKind.Number, Step: 0.5f) { Axis = 'x' };
    private static PieceField Y(string path = "y") => new(path, FieldKind.Number, Step: 0.5f) { Axis = 'y' };
    private static PieceField Angle(string path = "angle") => new(path, FieldKind.Number, -180, 180, 15);
    private static PieceField Words<T>(string path) where T : struct, Enum => new(path, FieldKind.Word) { Words = LevelWords<T>.Names };

    private static bool KindIs(JsonObject o, PinKind kind) => (string?)o["kind"] == LevelWords<PinKind>.NameOf(kind);

    /// <summary>Pins that slide or swing when tapped: what a patrol end may ride.</summary>
    private static List<string> TrackPins(EditedLevel l) => l.IdsOf("pins", o => !KindIs(o, PinKind.FreeDrag));
    private static List<string> RidePins(EditedLevel l) => l.IdsOf("pins", o => KindIs(o, PinKind.Drag) || KindIs(o, PinKind.FreeDrag));

    public static readonly IReadOnlyList<PieceField> Level =
    [
        new("level", FieldKind.Whole, 1, 50, 1) { Default = EditedLevel.DefaultRulesLevel },
        Words<LevelTheme>("theme"),
        new("levelScore", FieldKind.Whole, 0, 10_000, 5),
        new("waterLevel", FieldKind.Whole, 1, 3000, 5) { Default = LevelFileDefaults.WaterLevel },
        new("lavaLevel", FieldKind.Whole, 0, 3000, 1) { Default = LevelFileDefaults.LavaLevel },
        new("isKillEnemyLevel", FieldKind.Switch),
        new("isDragPinLevel", FieldKind.Switch),
        new("feverMode", FieldKind.Switch),
        new("field.width", FieldKind.Number, PlayField.MinWidth, PlayField.MaxWidth, 0.5f) { Default = LevelFileDefaults.FieldWidth },
        new("field.height", FieldKind.Number, PlayField.MinHeight, PlayField.MaxHeight, 1) { Default = LevelFileDefaults.FieldHeight },
    ];

    private static readonly Dictionary<string, IReadOnlyList<PieceField>> ByList = new(StringComparer.Ordinal)
    {
        [EditedLevel.FishList] =
        [
            X(), Y(),
            new("ridesPin", FieldKind.Link) { Links = RidePins, Optional = true },
            X("swimLeft") with { Optional = true }, X("swimRight") with { Optional = true },
        ],
        ["walls"] = [new PieceField("material", FieldKind.Word) { Words = LevelWords<WallMaterial>.Names }],
        ["pins"] =
        [
            Words<PinKind>("kind"), X(), Y(), Angle(),
            new("length", FieldKind.Number, 0.5f, 2 * MaxSize, 0.5f),
            new("speed", FieldKind.Number, -MaxSpeed, MaxSpeed, 5) { Default = 20, Applies = o => KindIs(o, PinKind.Tap) || KindIs(o, PinKind.Swing) },
            new("stopTime", FieldKind.Number, 0.05f, MaxSeconds, 0.05f) { Default = 0.5f, Applies = o => KindIs(o, PinKind.Tap) || KindIs(o, PinKind.Swing) },
            Words<DragAxis>("axis") with { Applies = o => KindIs(o, PinKind.Drag) },
            new PieceField("min", FieldKind.Number, Step: 0.5f) { Axis = 'a', Applies = o => KindIs(o, PinKind.Drag) },
            new PieceField("max", FieldKind.Number, Step: 0.5f) { Axis = 'a', Applies = o => KindIs(o, PinKind.Drag) },
            X("minX") with { Applies = o => KindIs(o, PinKind.FreeDrag) },
            X("maxX") with { Applies = o => KindIs(o, PinKind.FreeDrag) },
            Y("minY") with { Applies = o => KindIs(o, PinKind.FreeDrag) },
            Y("maxY") with { Applies = o => KindIs(o, PinKind.FreeDrag) },
        ],
        ["liquids"] =
        [
            Words<LiquidKind>("kind"), new("count", FieldKind.Whole, 1, 3000, 10),
            X("region.x") with { Applies = o => o["region"] is not null }, Y("region.y") with { Applies = o => o["region"] is not null },
            new("region.width", FieldKind.Number, 0.5f, 2 * MaxSize, 0.5f) { Applies = o => o["region"] is not null },
            new("region.height", FieldKind.Number, 0.5f, 2 * MaxSize, 0.5f) { Applies = o => o["region"] is not null },
            X("stream.x") with { Applies = o => o["stream"] is not null }, Y("stream.y") with { Applies = o => o["stream"] is not null },
            Angle("stream.angle") with { Applies = o => o["stream"] is not null, Default = -90 },
            new("stream.speed", FieldKind.Number, 0.5f, MaxSpeed, 0.5f) { Default = 4, Applies = o => o["stream"] is not null },
            new("stream.width", FieldKind.Number, 0.5f, 6, 0.5f) { Default = 0.5f, Applies = o => o["stream"] is not null },
            new("hardened", FieldKind.Switch) { Applies = o => (string?)o["kind"] == "lava" },
        ],
        ["rocks"] = [X(), Y(), Words<RockSize>("size"), new("wheel", FieldKind.Link) { Links = l => l.IdsOf("wheels"), Optional = true }],
        ["woodboxes"] = [X(), Y(), new("size", FieldKind.Number, 0.5f, MaxSize, 0.5f) { Default = 3 }, Angle()],
        ["bombs"] = [X(), Y(), new("falls", FieldKind.Switch)],
        ["spikes"] = [X(), Y(), new("width", FieldKind.Number, 0.5f, MaxSize, 0.5f) { Default = 4 }, Angle()],
        ["buttons"] = [X(), Y(), new("pressDepth", FieldKind.Number, 0.1f, 5, 0.1f) { Default = LevelFileDefaults.PressDepth }],
        ["wheels"] = [X(), Y(), new("radius", FieldKind.Number, 0.5f, MaxSize, 0.25f) { Default = 2.5f }, new("blades", FieldKind.Whole, 1, 4, 1) { Default = 1 }, Angle()],
        ["enemies"] =
        [
            Words<EnemyKind>("kind"), new("boss", FieldKind.Whole, 1, 10, 1) { Default = 1, Applies = o => (string?)o["kind"] == "boss" },
            X(), Y(),
            new("speed", FieldKind.Number, 0, MaxSpeed, 0.5f) { Default = LevelFileDefaults.EnemySpeed },
            new("size", FieldKind.Number, 0.25f, 10, 0.25f) { Default = 1 },
            Words<WalkDirection>("direction"),
            X("patrolLeft") with { Optional = true }, X("patrolRight") with { Optional = true },
            new("patrolLeftPin", FieldKind.Link) { Links = TrackPins, Optional = true },
            new("patrolRightPin", FieldKind.Link) { Links = TrackPins, Optional = true },
        ],
        ["hoses"] = [X(), Y(), Words<LiquidKind>("kind"), new("count", FieldKind.Whole, 1, 3000, 10) { Default = 200 }],
        ["generators"] =
        [
            X(), Y(), Words<DynamicParticleState>("state"), new("count", FieldKind.Whole, 1, 3000, 10),
            new("forceX", FieldKind.Number, -MaxForce, MaxForce, 5), new("forceY", FieldKind.Number, -MaxForce, MaxForce, 5),
            new("lifetime", FieldKind.Number, 0.1f, MaxSeconds, 0.5f) { Default = LevelFileDefaults.GeneratorLifetime },
        ],
        ["belts"] = [Y(), new("plates", FieldKind.Whole, 1, 12, 1) { Default = 7 }, new("speed", FieldKind.Number, 0.1f, MaxSpeed, 0.1f) { Default = LevelFileDefaults.BeltSpeed }],
        ["sinks"] =
        [
            X(), Y(), new("width", FieldKind.Number, 0.5f, MaxSize, 0.5f), new("height", FieldKind.Number, 0.5f, MaxSize, 0.5f), Angle(),
        ],
    };

    /// <summary>The fields the panel shows for a piece, as it now is (a drag pin shows its limits, a tap pin its speed).</summary>
    public static IEnumerable<PieceField> Of(string list, JsonObject piece)
        => ByList.TryGetValue(list, out var all) ? all.Where(f => f.Applies is null || f.Applies(piece)) : [];

    // ---- reading and writing a field by its path ----------------------------------------------------

    public static JsonNode? Get(JsonObject piece, string path)
    {
        JsonNode? at = piece;
        foreach (var part in path.Split('.')) at = at is JsonObject o ? o[part] : null;
        return at;
    }

    public static void Set(JsonObject piece, string path, JsonNode? value)
    {
        var parts = path.Split('.');
        var at = piece;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (at[parts[i]] is not JsonObject next) { next = new JsonObject(); at[parts[i]] = next; }
            at = next;
        }
        if (value is null) at.Remove(parts[^1]);
        else at[parts[^1]] = value;
    }

    /// <summary>The range a field's value is held to in this level: the play field for coordinates, a drag pin's axis for its limits.</summary>
    public static (float Lo, float Hi) RangeOf(PieceField f, JsonObject piece, PlayField field)
    {
        if (f.Axis == 'a')
            return (string?)piece["axis"] == "y" ? (-field.HalfHeight, field.HalfHeight) : (-field.HalfWidth, field.HalfWidth);
        return f.RangeIn(field);
    }

    /// <summary>A number clamped to the field's range and rounded to a hundredth, as the file keeps it.</summary>
    public static float Clamp(PieceField f, JsonObject piece, PlayField field, float v)
    {
        var (lo, hi) = RangeOf(f, piece, field);
        v = Math.Clamp(v, lo, hi);
        return f.Kind == FieldKind.Whole ? MathF.Round(v) : MathF.Round(v * 100f) / 100f;
    }

    /// <summary>What the panel shows for the field's current value.</summary>
    public static string Shown(PieceField f, JsonObject piece)
    {
        var node = Get(piece, f.Path);
        return f.Kind switch
        {
            FieldKind.Switch => node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.True ? "✓" : "✗",
            FieldKind.Word or FieldKind.Link => node is JsonValue w && w.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string)w! : "—",
            _ => node is null ? (f.Optional ? "—" : PieceField.Show(f.Default)) : PieceField.Show(EditedLevel.Num(node)),
        };
    }
}
