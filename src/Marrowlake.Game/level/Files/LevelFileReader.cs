using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace Marrowlake.Game.Level.Files;

/// <summary>What is wrong with a level file: which file, which field, what the problem is, and on which line.</summary>
public sealed record LevelFileProblem(string File, string Field, string Problem, int? Line = null)
{
    public override string ToString() => Line is { } line ? $"{File}: {Field}: {Problem} (line {line})" : $"{File}: {Field}: {Problem}";
}

/// <summary>A level file that cannot be played. The message names the file, the field and the problem, one per line.</summary>
public sealed class LevelFileException(IReadOnlyList<LevelFileProblem> problems)
    : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<LevelFileProblem> Problems { get; } = problems;
}

/// <summary>
/// Reads level files. The JSON reading is strict (unknown or repeated fields, missing required ones and
/// values of the wrong type are refused), and what parses is then checked for sense: names that must
/// match, references that must exist, numbers that must be in range, everything inside the play field.
/// </summary>
public static partial class LevelFileReader
{
    // The shape check (LevelFileShape) has refused every unknown, repeated, missing or ill-typed field before
    // these options read the file; they stay as strict so that nothing slips past if the two ever disagree.
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        AllowDuplicateProperties = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 16,
        Converters = { new LevelWordConverters() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>Level files above this size are refused before parsing.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>Parses and checks one file; throws <see cref="LevelFileException"/> when it is not a playable level.</summary>
    /// <param name="numberFromName">
    /// Whether a name like "level_07.json" ties the file's <c>level</c> to 7, as it does for the game's own files;
    /// a made level's <c>level</c> only says whose rules it plays under, whatever the player named it.
    /// </param>
    public static LevelFile Parse(string fileName, string json, bool numberFromName = true)
    {
        if (json.Length > MaxFileBytes) throw Fail(fileName, "(file)", $"is larger than {MaxFileBytes / 1024} KB");
        var shape = LevelFileShape.Check(fileName, json, Options);
        if (shape.Problems.Count > 0) throw new LevelFileException(shape.Problems);
        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize<LevelFile>(json, Options);
        }
        catch (JsonException ex)
        {
            // Not reached while the shape check knows every rule of the reader; told in our words all the same.
            string field = FieldOf(ex.Path);
            throw new LevelFileException([new LevelFileProblem(fileName, field, "cannot be read", LineOf(shape, field) ?? (int?)(ex.LineNumber + 1))]);
        }
        if (level is null) throw Fail(fileName, "(file)", "holds null instead of a level");
        var problems = LevelFileChecks.Check(fileName, level, numberFromName);
        if (problems.Count > 0) throw new LevelFileException(problems.Select(p => p with { Line = LineOf(shape, p.Field) }).ToList());
        return level;
    }

    /// <summary>The line of a field, or of the nearest field that holds it ("pins[1].min" without its own line: that of "pins[1]").</summary>
    private static int? LineOf(LevelFileShape shape, string field)
    {
        for (string f = field; f.Length > 0 && f != "(file)";)
        {
            if (shape.Lines.TryGetValue(f, out int line)) return line;
            int cut = Math.Max(f.LastIndexOf('.'), f.LastIndexOf('['));
            if (cut <= 0) break;
            f = f[..cut];
        }
        return null;
    }

    /// <summary>Like <see cref="Parse"/>, returning the problem instead of throwing.</summary>
    public static bool TryParse(string fileName, string json, out LevelFile? level, out LevelFileException? error, bool numberFromName = true)
    {
        try
        {
            level = Parse(fileName, json, numberFromName);
            error = null;
            return true;
        }
        catch (LevelFileException ex)
        {
            level = null;
            error = ex;
            return false;
        }
    }

    /// <summary>The level number a file name stands for ("level_07.json" → 7), or null for other names.</summary>
    public static int? LevelNumberOf(string fileName)
    {
        var m = FileNamePattern().Match(Path.GetFileName(fileName));
        return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    public static string FileNameOf(int level) => $"level_{level:00}.json";

    [GeneratedRegex(@"^level_(\d{2})\.json$")]
    private static partial Regex FileNamePattern();

    private static LevelFileException Fail(string file, string field, string problem) => new([new LevelFileProblem(file, field, problem)]);

    private static string FieldOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return "(file)";
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
    }
}
