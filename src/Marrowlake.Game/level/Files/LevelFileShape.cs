using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Marrowlake.Game.Level.Files;

/// <summary>
/// The shape check of a level file, run over its text before anything is built from it: every field known,
/// none given twice, the required ones there, each value of the right kind (a whole number, a number, true or
/// false, a text, a list, an object, one of a kind's words). Each fault is one problem with its field's path
/// and its line, in our own words, and every fault of the file is told at once. The shapes come from the
/// reader's own description of the level classes, so a field added there is checked here without more code.
/// </summary>
internal sealed class LevelFileShape
{
    private readonly string _file;
    private readonly JsonSerializerOptions _options;
    private readonly int[] _lineStarts;
    private readonly List<LevelFileProblem> _problems = new();

    /// <summary>The line of every value the file holds, by its field's path ("pins[1].kind").</summary>
    public Dictionary<string, int> Lines { get; } = new(StringComparer.Ordinal);
    public IReadOnlyList<LevelFileProblem> Problems => _problems;

    private LevelFileShape(string file, JsonSerializerOptions options, byte[] utf8)
    {
        _file = file;
        _options = options;
        var starts = new List<int> { 0 };
        for (int i = 0; i < utf8.Length; i++)
            if (utf8[i] == (byte)'\n') starts.Add(i + 1);
        _lineStarts = starts.ToArray();
    }

    public static LevelFileShape Check(string file, string json, JsonSerializerOptions options)
    {
        var utf8 = Encoding.UTF8.GetBytes(json);
        var shape = new LevelFileShape(file, options, utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = false,
            MaxDepth = options.MaxDepth,
        });
        try
        {
            if (!reader.Read()) shape.Add("", "is empty", 1);
            else
            {
                shape.Value(ref reader, typeof(LevelFile), "", nullable: false);
                // Anything after the level's closing brace is a fault of its own; the reader throws on it.
                while (reader.Read()) { }
            }
        }
        catch (JsonException ex)
        {
            // The text itself is broken: say where, the rest of the file cannot be read past it.
            long line = (ex.LineNumber ?? 0) + 1, column = (ex.BytePositionInLine ?? 0) + 1;
            shape._problems.Add(new LevelFileProblem(file, "(file)", $"is not valid JSON at column {column}", (int)line));
        }
        return shape;
    }

    private int LineOf(long byteIndex)
    {
        int i = Array.BinarySearch(_lineStarts, (int)byteIndex);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    private void Add(string path, string problem, int line)
        => _problems.Add(new LevelFileProblem(_file, path.Length == 0 ? "(file)" : path, problem, line));

    private static string Child(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>Reads the value the reader stands on as a <paramref name="type"/>, and leaves the reader on its last token.</summary>
    private void Value(ref Utf8JsonReader reader, Type type, string path, bool nullable)
    {
        int line = LineOf(reader.TokenStartIndex);
        Lines.TryAdd(path, line);
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            type = inner;
            nullable = true;
        }
        var token = reader.TokenType;
        if (token == JsonTokenType.Null)
        {
            if (!nullable) Add(path, "may not be null", line);
            return;
        }
        if (type.IsEnum)
        {
            var names = LevelWords.NamesOf(type);
            string? word = token == JsonTokenType.String ? reader.GetString() : null;
            if (word is null) Add(path, $"expected one of {string.Join(", ", names)}, in quotes", line);
            else if (!names.Contains(word)) Add(path, LevelWords.NotOneOf(word, names), line);
            reader.Skip();
            return;
        }
        if (type == typeof(string)) Expect(ref reader, token == JsonTokenType.String, path, "expected a text in quotes", line);
        else if (type == typeof(int)) Expect(ref reader, token == JsonTokenType.Number && reader.TryGetInt32(out _), path, "expected a whole number", line);
        else if (type == typeof(float)) Expect(ref reader, token == JsonTokenType.Number && reader.TryGetSingle(out _), path, "expected a number", line);
        else if (type == typeof(bool)) Expect(ref reader, token is JsonTokenType.True or JsonTokenType.False, path, "expected true or false", line);
        else
        {
            var info = _options.GetTypeInfo(type);
            switch (info.Kind)
            {
                case JsonTypeInfoKind.Object: Object(ref reader, info, path, line); break;
                case JsonTypeInfoKind.Enumerable: List(ref reader, info.ElementType!, path, line); break;
                default: reader.Skip(); break;
            }
        }
    }

    private void Expect(ref Utf8JsonReader reader, bool ok, string path, string problem, int line)
    {
        if (!ok) Add(path, problem, line);
        reader.Skip();
    }

    private void List(ref Utf8JsonReader reader, Type element, string path, int line)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            Add(path, "expected a list in [ ]", line);
            reader.Skip();
            return;
        }
        bool elementNullable = !element.IsValueType || Nullable.GetUnderlyingType(element) is not null;
        int i = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            Value(ref reader, element, $"{path}[{i++}]", elementNullable);
    }

    private void Object(ref Utf8JsonReader reader, JsonTypeInfo info, string path, int line)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            Add(path, "expected an object in { }", line);
            reader.Skip();
            return;
        }
        var fields = info.Properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            string child = Child(path, name);
            int at = LineOf(reader.TokenStartIndex);
            reader.Read();
            if (!seen.Add(name)) { Add(child, "given twice", at); reader.Skip(); }
            else if (!fields.TryGetValue(name, out var field)) { Add(child, $"unknown field '{name}'", at); reader.Skip(); }
            else Value(ref reader, field.PropertyType, child, field.IsSetNullable);
        }
        foreach (var field in info.Properties)
            if (field.IsRequired && !seen.Contains(field.Name)) Add(path, $"missing required field '{field.Name}'", line);
    }
}
