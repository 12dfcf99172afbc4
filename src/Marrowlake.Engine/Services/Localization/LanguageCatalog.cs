namespace Marrowlake.Engine.Services.Localization;

/// <summary>One language the game ships texts for: its facility value, its file and how it is written.</summary>
/// <param name="Language">The facility's member, stored under "LanguageSaveFile".</param>
/// <param name="Code">The language tag: the texts live in <c>{Code}.json</c>, and the shaper picks regional glyphs by it.</param>
/// <param name="NativeName">The language's name in itself, for the language panel.</param>
public sealed record LanguageInfo(SupportedLanguages Language, string Code, string NativeName)
{
    public string FileName => Code + ".json";
}

/// <summary>
/// The thirty languages with texts, in the order of the language panel: position n in <see cref="Supported"/>
/// is language number n, the number the game stores under "languagenumber".
/// </summary>
public static class LanguageCatalog
{
    public static readonly IReadOnlyList<LanguageInfo> Supported =
    [
        new(SupportedLanguages.Afrikaans, "af", "Afrikaans"),
        new(SupportedLanguages.Arabic, "ar", "العربية"),
        new(SupportedLanguages.Bulgarian, "bg", "Български"),
        new(SupportedLanguages.Chinese, "zh", "中文"),
        new(SupportedLanguages.Danish, "da", "Dansk"),
        new(SupportedLanguages.Dutch, "nl", "Nederlands"),
        new(SupportedLanguages.English, "en", "English"),
        new(SupportedLanguages.French, "fr", "Français"),
        new(SupportedLanguages.German, "de", "Deutsch"),
        new(SupportedLanguages.Greek, "el", "Ελληνικά"),
        new(SupportedLanguages.Hungarian, "hu", "Magyar"),
        new(SupportedLanguages.Icelandic, "is", "Íslenska"),
        new(SupportedLanguages.Indonesian, "id", "Bahasa Indonesia"),
        new(SupportedLanguages.Italian, "it", "Italiano"),
        new(SupportedLanguages.Japanese, "ja", "日本語"),
        new(SupportedLanguages.Korean, "ko", "한국어"),
        new(SupportedLanguages.Latvian, "lv", "Latviešu"),
        new(SupportedLanguages.Lithuanian, "lt", "Lietuvių"),
        new(SupportedLanguages.Norwegian, "nb", "Norsk"),
        new(SupportedLanguages.Portuguese, "pt", "Português"),
        new(SupportedLanguages.Romanian, "ro", "Română"),
        new(SupportedLanguages.Russian, "ru", "Русский"),
        new(SupportedLanguages.Slovak, "sk", "Slovenčina"),
        new(SupportedLanguages.Slovenian, "sl", "Slovenščina"),
        new(SupportedLanguages.Spanish, "es", "Español"),
        new(SupportedLanguages.Swedish, "sv", "Svenska"),
        new(SupportedLanguages.Thai, "th", "ไทย"),
        new(SupportedLanguages.Turkish, "tr", "Türkçe"),
        new(SupportedLanguages.Ukrainian, "uk", "Українська"),
        new(SupportedLanguages.Vietnamese, "vi", "Tiếng Việt"),
    ];

    /// <summary>The language every other one falls back to.</summary>
    public const SupportedLanguages Fallback = SupportedLanguages.English;

    /// <summary>Language number of English, the choice of a fresh install.</summary>
    public const int EnglishNumber = 6;

    public static LanguageInfo? Find(SupportedLanguages language)
    {
        foreach (var info in Supported)
            if (info.Language == language) return info;
        return null;
    }

    public static bool HasTexts(SupportedLanguages language) => Find(language) is not null;

    /// <summary>The language number of a language, or -1 when the game has no texts for it.</summary>
    public static int NumberOf(SupportedLanguages language)
    {
        for (int i = 0; i < Supported.Count; i++)
            if (Supported[i].Language == language) return i;
        return -1;
    }
}
