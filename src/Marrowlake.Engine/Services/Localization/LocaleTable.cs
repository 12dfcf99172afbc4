namespace Marrowlake.Engine.Services.Localization;

/// <summary>The texts of one language, read from its locale file. Identifiers the file lacks are null here.</summary>
public sealed class LocaleTable<TWord> where TWord : struct, Enum
{
    private readonly Dictionary<TWord, string> _texts;

    internal LocaleTable(SupportedLanguages language, bool rightToLeft, Dictionary<TWord, string> texts, string fileName)
    {
        Language = language;
        RightToLeft = rightToLeft;
        _texts = texts;
        FileName = fileName;
    }

    public SupportedLanguages Language { get; }
    /// <summary>The file says its language is written right to left (Arabic).</summary>
    public bool RightToLeft { get; }
    public string FileName { get; }

    /// <summary>The text of an identifier, or null when the file does not have it.</summary>
    public string? this[TWord id] => _texts.GetValueOrDefault(id);

    public int Count => _texts.Count;
}

/// <summary>What is wrong with a locale file: the file, the identifier when one is concerned, and why.</summary>
public sealed record LocaleProblem(string FileName, string? Identifier, string Problem)
{
    public override string ToString() => Identifier is null ? $"{FileName}: {Problem}" : $"{FileName}: {Identifier}: {Problem}";
}
