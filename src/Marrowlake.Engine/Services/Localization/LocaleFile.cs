using System.Text.Json;
using System.Text.RegularExpressions;

namespace Marrowlake.Engine.Services.Localization;

/// <summary>
/// Reads and checks a locale file: a JSON object naming its language and direction, with one text per word
/// identifier.
/// <code>
/// { "language": "German", "direction": "ltr",
///   "texts": { "StartID": "Los", "ScoreID": "Punkte: {0}", … } }
/// </code>
/// Texts may carry numbered slots ("{0}") where the game puts a number; a translation has exactly the slots of
/// the English text. Every problem is reported with the file and identifier, so a broken file is found by the
/// content test rather than by a player. The identifiers are the members of the game's word enum
/// <typeparamref name="TWord"/>, by name.
/// </summary>
public static class LocaleFile<TWord> where TWord : struct, Enum
{
    /// <summary>Locale files are a few kilobytes; anything far larger is not one.</summary>
    public const int MaxBytes = LocaleText.MaxBytes;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false, MaxDepth = 8 };
    private static readonly Dictionary<string, TWord> IdsByName = Enum.GetValues<TWord>().ToDictionary(v => v.ToString(), StringComparer.Ordinal);

    /// <summary>
    /// Parses <paramref name="text"/> (null when the file is missing) as the locale file of <paramref name="expected"/>.
    /// The table is null only when nothing usable could be read; otherwise it holds every text that was valid,
    /// and <paramref name="problems"/> lists the rest.
    /// </summary>
    public static LocaleTable<TWord>? Parse(string fileName, string? text, SupportedLanguages expected, List<LocaleProblem> problems)
    {
        if (text is null) { problems.Add(new(fileName, null, "the file is missing")); return null; }
        if (text.Length > MaxBytes) { problems.Add(new(fileName, null, $"the file is larger than {MaxBytes} bytes")); return null; }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException ex)
        {
            problems.Add(new(fileName, null, $"not valid JSON at line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}"));
            return null;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problems.Add(new(fileName, null, "the file is not a JSON object")); return null; }

            string? language = null, direction = null;
            JsonElement? texts = null;
            var seenTop = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (!seenTop.Add(p.Name)) { problems.Add(new(fileName, null, $"\"{p.Name}\" appears twice")); continue; }
                switch (p.Name)
                {
                    case "language": language = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                    case "direction": direction = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                    case "texts": texts = p.Value; break;
                    default: problems.Add(new(fileName, null, $"unknown field \"{p.Name}\"")); break;
                }
            }

            if (language != expected.ToString())
            {
                problems.Add(new(fileName, null, language is null
                    ? $"\"language\" is missing or not a text (expected \"{expected}\")"
                    : $"\"language\" is \"{language}\" but the file belongs to {expected}"));
                return null;
            }
            bool rtl = false;
            if (direction == "rtl") rtl = true;
            else if (direction != "ltr") problems.Add(new(fileName, null, "\"direction\" must be \"ltr\" or \"rtl\""));

            if (texts is not { ValueKind: JsonValueKind.Object } textObject)
            {
                problems.Add(new(fileName, null, "\"texts\" is missing or not an object"));
                return null;
            }

            var values = new Dictionary<TWord, string>();
            var reported = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in textObject.EnumerateObject())
            {
                string? why = null, s = null;
                if (!IdsByName.TryGetValue(p.Name, out var id)) why = "not a word identifier";
                else if (values.ContainsKey(id) || reported.Contains(p.Name)) why = "appears twice";
                else if (p.Value.ValueKind != JsonValueKind.String) why = "the text is not a JSON string";
                else why = LocaleText.Check(s = p.Value.GetString()!);
                if (why is not null)
                {
                    problems.Add(new(fileName, p.Name, why));
                    reported.Add(p.Name);
                    continue;
                }
                values[id] = s!;
            }
            foreach (var id in Enum.GetValues<TWord>())
                if (!values.ContainsKey(id) && !reported.Contains(id.ToString()))
                    problems.Add(new(fileName, id.ToString(), "missing"));

            return new LocaleTable<TWord>(expected, rtl, values, fileName);
        }
    }

    /// <summary>Each translation must have the same slots as the English text, or a number would go missing.</summary>
    public static void CheckSlotsAgainst(LocaleTable<TWord> table, LocaleTable<TWord> english, List<LocaleProblem> problems)
    {
        foreach (var id in Enum.GetValues<TWord>())
        {
            string? t = table[id], e = english[id];
            if (t is null || e is null) continue;
            var want = LocaleText.SlotsOf(e);
            var got = LocaleText.SlotsOf(t);
            if (!want.SequenceEqual(got))
                problems.Add(new(table.FileName, id.ToString(),
                    $"has the slots [{string.Join(", ", got.Select(n => "{" + n + "}"))}] but the English text has [{string.Join(", ", want.Select(n => "{" + n + "}"))}]"));
        }
    }
}

/// <summary>The checks of a single text, whatever word it belongs to.</summary>
public static partial class LocaleText
{
    /// <summary>Locale files are a few kilobytes; anything far larger is not one.</summary>
    public const int MaxBytes = 512 * 1024;

    [GeneratedRegex(@"\{(\d+)\}")]
    private static partial Regex Slot();

    /// <summary>Why a text cannot be shown as it is, or null when it is fine.</summary>
    public static string? Check(string s)
    {
        if (string.IsNullOrWhiteSpace(s)) return "the text is empty";
        if (s.Trim() != s) return "the text starts or ends with blank space";
        foreach (char c in s)
            if (char.IsControl(c) && c != '\n') return $"the text holds the control character U+{(int)c:X4}";
        // Braces are only allowed as numbered slots, so formatting the text never fails.
        var stripped = Slot().Replace(s, "");
        if (stripped.Contains('{') || stripped.Contains('}')) return "a brace that is not a slot such as {0}";
        return null;
    }

    /// <summary>The numbered slots of a text, in order of number ("{0}", "{1}").</summary>
    public static IReadOnlyList<int> SlotsOf(string text) =>
        Slot().Matches(text).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).Distinct().Order().ToArray();
}
