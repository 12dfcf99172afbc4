using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Editor;

/// <summary>A piece of the edited level: the name of its list in the file ("pins", "walls", "fish" …) and its place in it.</summary>
public readonly record struct PieceAt(string List, int Index)
{
    public static readonly PieceAt Fish = new(EditedLevel.FishList, 0);
    public override string ToString() => List == EditedLevel.FishList ? List : $"{List}[{Index}]";
}

/// <summary>
/// The level being edited, held as the file's own JSON tree so every field the format has can be shown and
/// changed by its name, with the format's words and limits. The canvas and the saved file are both made from
/// it through <see cref="ToLevel"/>: the game's level builder draws the one, the level writer writes the other.
/// </summary>
public sealed class EditedLevel
{
    public const string FishList = "fish";

    /// <summary>The lists of pieces, in the file's order.</summary>
    public static readonly string[] Lists =
        ["walls", "pins", "liquids", "rocks", "woodboxes", "bombs", "spikes", "buttons", "wheels", "enemies", "hoses", "generators", "belts", "sinks"];

    // The edited tree reads like the level files, but leniently: a level being built may not yet be playable
    // (no solution, a drag pin whose limits are being set), and the canvas still shows it.
    internal static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new LevelWordConverters() },
    };

    public JsonObject Root { get; private set; }

    /// <summary>The comment the file opens with (what the level is about), kept through every save.</summary>
    public string? Note { get; set; }

    private EditedLevel(JsonObject root) => Root = root;

    public static EditedLevel Of(LevelFile level) => new(JsonSerializer.SerializeToNode(level, Options)!.AsObject());

    /// <summary>A fresh level: the standard field, a floor, the fish on it; it plays under level 11's rules.</summary>
    public static EditedLevel Blank()
    {
        var level = new LevelFile
        {
            Level = DefaultRulesLevel,
            Theme = LevelTheme.Reef,
            LevelScore = 30,
            Fish = new FishSpec { X = 8, Y = -7 },
            Walls = { new WallSpec { Points = [[-15, -9.5f], [15, -9.5f], [15, -8.5f], [-15, -8.5f]] } },
            Solution = new(),
        };
        return Of(level);
    }

    /// <summary>The number whose rules a made level plays under unless its maker picks another.</summary>
    public const int DefaultRulesLevel = 11;

    /// <summary>The level as the game reads it; null only when the tree no longer makes a level (never after the editor's own edits).</summary>
    public LevelFile? ToLevel()
    {
        try { return Root.Deserialize<LevelFile>(Options); }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>The whole tree as text: what the undo history keeps of each state.</summary>
    public string Snapshot() => Root.ToJsonString();

    public void Restore(string snapshot) => Root = JsonNode.Parse(snapshot)!.AsObject();

    /// <summary>A list of pieces, made when the level has none yet.</summary>
    public JsonArray List(string name)
    {
        if (Root[name] is JsonArray a) return a;
        a = new JsonArray();
        Root[name] = a;
        return a;
    }

    public int CountOf(string list) => list == FishList ? 1 : Root[list] is JsonArray a ? a.Count : 0;

    public JsonObject? Piece(PieceAt at)
    {
        if (at.List == FishList) return Root[FishList] as JsonObject;
        return Root[at.List] is JsonArray a && at.Index >= 0 && at.Index < a.Count ? a[at.Index] as JsonObject : null;
    }

    /// <summary>Every piece of the level, the fish first, then the lists in the file's order.</summary>
    public IEnumerable<PieceAt> Pieces()
    {
        yield return PieceAt.Fish;
        foreach (var list in Lists)
            for (int i = 0; i < CountOf(list); i++) yield return new PieceAt(list, i);
    }

    /// <summary>The ids the level's pins (or wheels) carry, in file order.</summary>
    public List<string> IdsOf(string list, Func<JsonObject, bool>? which = null)
        => Root[list] is JsonArray a
            ? a.OfType<JsonObject>().Where(o => which is null || which(o)).Select(o => (string?)o["id"]).OfType<string>().ToList()
            : new List<string>();

    /// <summary>An id not yet used in <paramref name="list"/>: "pin1", "pin2" …</summary>
    public string FreeId(string list, string stem)
    {
        var used = IdsOf(list).ToHashSet(StringComparer.Ordinal);
        for (int n = 1; ; n++)
            if (!used.Contains(stem + n)) return stem + n;
    }

    /// <summary>A number of the tree, whatever it was made from; <paramref name="fallback"/> when it is absent or no number.</summary>
    public static float Num(JsonNode? n, float fallback = 0)
        => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number
            && double.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d)
            ? (float)d : fallback;
}
