using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Marrowlake.Game.Level.Files;

/// <summary>What is wrong with a level file: which file, which field, what the problem is.</summary>
public sealed record LevelFileProblem(string File, string Field, string Problem)
{
    public override string ToString() => $"{File}: {Field}: {Problem}";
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
    };

    /// <summary>Level files above this size are refused before parsing.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>Parses and checks one file; throws <see cref="LevelFileException"/> when it is not a playable level.</summary>
    public static LevelFile Parse(string fileName, string json)
    {
        if (json.Length > MaxFileBytes) throw Fail(fileName, "(file)", $"is larger than {MaxFileBytes / 1024} KB");
        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize<LevelFile>(json, Options);
        }
        catch (JsonException ex)
        {
            throw Fail(fileName, FieldOf(ex.Path), Describe(ex));
        }
        if (level is null) throw Fail(fileName, "(file)", "holds null instead of a level");
        var problems = LevelFileChecks.Check(fileName, level);
        if (problems.Count > 0) throw new LevelFileException(problems);
        return level;
    }

    /// <summary>Like <see cref="Parse"/>, returning the problem instead of throwing.</summary>
    public static bool TryParse(string fileName, string json, out LevelFile? level, out LevelFileException? error)
    {
        try
        {
            level = Parse(fileName, json);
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

    private static string Describe(JsonException ex)
    {
        string message = ex.Message;
        string where = ex.LineNumber is { } line ? $" (line {line + 1})" : "";
        if (message.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
        {
            var name = QuotedName(message);
            return $"unknown field '{name}'{where}";
        }
        if (message.StartsWith("Duplicate property", StringComparison.Ordinal))
            return $"given twice{where}";
        if (message.Contains("missing required properties", StringComparison.Ordinal))
        {
            int at = message.IndexOf("including:", StringComparison.Ordinal);
            var names = at >= 0 ? message[(at + "including:".Length)..].Trim().TrimEnd('.') : "?";
            return $"missing required field {names}{where}";
        }
        if (message.Contains("could not be converted to System.Int32", StringComparison.Ordinal))
            return $"expected a whole number{where}";
        if (message.Contains("could not be converted to System.Single", StringComparison.Ordinal)
            || message.Contains("could not be converted to System.Nullable`1[System.Single]", StringComparison.Ordinal))
            return $"expected a number{where}";
        if (message.Contains("could not be converted to System.Boolean", StringComparison.Ordinal))
            return $"expected true or false{where}";
        if (message.Contains("could not be converted to System.String", StringComparison.Ordinal))
            return $"expected a text in quotes{where}";
        if (message.Contains("null", StringComparison.OrdinalIgnoreCase) && message.Contains("non-nullable", StringComparison.OrdinalIgnoreCase))
            return $"may not be null{where}";
        if (message.Contains("could not be converted to", StringComparison.Ordinal))
            return $"has the wrong kind of value{where}";
        // A syntax error: keep the reader's own words, without its repeated path and position.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return $"is not valid JSON: {(cut > 0 ? message[..cut] : message)}{where}";
    }

    private static string QuotedName(string message)
    {
        int a = message.IndexOf('\'');
        int b = a >= 0 ? message.IndexOf('\'', a + 1) : -1;
        return a >= 0 && b > a ? message[(a + 1)..b] : "?";
    }
}
