/*
 * Tests how locale files are parsed and checked, how missing texts fall back to English, and how
 * the chosen language is picked, saved and restored. Locale files are built in memory from the
 * word enum, then spoilt one detail at a time. Install reads the saved language from PlayerPrefs,
 * so each test runs on a temporary store that is in place before the first Install. Two numberings
 * run through the tests: the position in the language list, which SelectLanguage takes, and the
 * enum value, which is saved.
 */
using System.Text.Json;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.Storage;
using Localizer = Marrowlake.Engine.Services.Localization.Localizer<Marrowlake.Engine.Tests.Services.TestWords>;
using LocaleFile = Marrowlake.Engine.Services.Localization.LocaleFile<Marrowlake.Engine.Tests.Services.TestWords>;
using ILocalizedElement = Marrowlake.Engine.Services.Localization.ILocalizedElement<Marrowlake.Engine.Tests.Services.TestWords>;

namespace Marrowlake.Engine.Tests.Services;

/// <summary>A game's words as the facility sees them: an enum, numbered with gaps as a real game's list grows.</summary>
public enum TestWords { PlayID = 0, SettingsID = 1, KeysID = 7, LevelNumberID = 40 }

public sealed class LocalizationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LocalizationTests() => PlayerPrefs.UseTemporaryStore(_host.App);

    public void Dispose() => _host.Dispose();

    /// <summary>A complete locale file whose texts are a prefix and the identifier's name; slots kept as English has them.</summary>
    private static string File(string language, string prefix, string direction = "ltr", Action<Dictionary<string, string>>? edit = null)
    {
        // LevelNumberID is the only word with a slot, so the slot checks turn on it. With the
        // prefix "de:" it becomes "de:Level {0}", while PlayID becomes "de:PlayID".
        var texts = Enum.GetValues<TestWords>().ToDictionary(id => id.ToString(), id => id == TestWords.LevelNumberID ? prefix + "Level {0}" : prefix + id);
        // Runs on the finished words, so a caller can drop, add or overwrite a single entry and
        // leave the rest valid.
        edit?.Invoke(texts);
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["language"] = language, ["direction"] = direction, ["texts"] = texts });
    }

    /// <summary>
    /// Only three languages have a file; choosing another one exercises the missing-file path.
    /// </summary>
    private static MemoryLocaleSource Files() => new MemoryLocaleSource()
        .Add("en.json", File("English", ""))
        .Add("de.json", File("German", "de:"))
        .Add("ar.json", File("Arabic", "ع:", "rtl"));

    private Localizer Install(ILocaleSource? source = null) => Localizer.Install(_host.App, source ?? Files());

    /// <summary>
    /// Each row holds the file text, the identifier to be blamed and part of the reason; a null
    /// identifier means the file as a whole is at fault. The last row is written by hand because a
    /// dictionary cannot hold the same key twice.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenFiles => new()
    {
        { "{ \"language\": \"German\", ", null, "not valid JSON" },
        { "[]", null, "not a JSON object" },
        { File("French", "x"), null, "\"language\" is \"French\" but the file belongs to German" },
        { File("German", "x", "down"), null, "\"direction\" must be" },
        { File("German", "x", edit: t => t.Remove("KeysID")), "KeysID", "missing" },
        { File("German", "x", edit: t => t["PlayIDs"] = "Spielen"), "PlayIDs", "not a word identifier" },
        { File("German", "x", edit: t => t["PlayID"] = "  "), "PlayID", "empty" },
        { File("German", "x", edit: t => t["PlayID"] = "Spielen {"), "PlayID", "brace" },
        { File("German", "x", edit: t => t["PlayID"] = "Spie\u0007len"), "PlayID", "control character" },
        { "{\"language\":\"German\",\"direction\":\"ltr\",\"texts\":{\"PlayID\":\"a\",\"PlayID\":\"b\"}}", "PlayID", "appears twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_locale_file_is_reported_with_its_file_identifier_and_reason(string text, string? identifier, string reason)
    {
        var problems = new List<LocaleProblem>();
        LocaleFile.Parse("de.json", text, SupportedLanguages.German, problems);
        // Searches by identifier because one file can have several faults: the row with the
        // repeated PlayID also lacks the other words.
        var first = problems.FirstOrDefault(p => p.Identifier == identifier);
        Assert.NotNull(first);
        Assert.Equal("de.json", first.FileName);
        Assert.Contains(reason, first.Problem);
    }

    [Fact]
    public void A_translation_must_keep_the_slots_of_the_English_text()
    {
        var problems = new List<LocaleProblem>();
        var english = LocaleFile.Parse("en.json", File("English", ""), SupportedLanguages.English, problems)!;
        var german = LocaleFile.Parse("de.json", File("German", "", edit: t => t["LevelNumberID"] = "Level"), SupportedLanguages.German, problems)!;
        // A lost slot is no parsing fault; it shows only when the translation is compared with the
        // English file.
        Assert.Empty(problems);
        LocaleFile.CheckSlotsAgainst(german, english, problems);
        Assert.Equal("de.json: LevelNumberID: has the slots [] but the English text has [{0}]", Assert.Single(problems).ToString());
    }

    [Fact]
    public void A_missing_or_broken_file_shows_English_and_says_so_in_the_log()
    {
        // Both names are already in the source, so this relies on the later text taking the place
        // of the earlier one.
        var source = Files().Add("ar.json", "{ not json").Add("de.json", File("German", "de:", edit: t => t.Remove("PlayID")));
        var l = Install(source);

        Assert.Equal("Level 7", l.Format(TestWords.LevelNumberID, 7));
        // A single missing word falls back alone: PlayID appears in English while SettingsID stays
        // German.
        Assert.Equal("PlayID", l.GetText(TestWords.PlayID, SupportedLanguages.German));
        Assert.Equal("de:SettingsID", l.GetText(TestWords.SettingsID, SupportedLanguages.German));
        Assert.Contains(_host.Log.Lines, x => x.Contains("de.json") && x.Contains("PlayID"));

        // A file that cannot be parsed loses the whole language, its right-to-left direction
        // included, since the text now shown is English.
        Assert.Equal("SettingsID", l.GetText(TestWords.SettingsID, SupportedLanguages.Arabic));
        Assert.False(l.IsRightToLeftLanguage(SupportedLanguages.Arabic));
        Assert.Contains(_host.Log.Lines, x => x.Contains("ar.json") && x.Contains("not valid JSON"));

        Assert.Equal("SettingsID", l.GetText(TestWords.SettingsID, SupportedLanguages.Japanese));
        Assert.Contains(_host.Log.Lines, x => x.Contains("ja.json") && x.Contains("missing"));
    }

    private sealed class Recorder : ILocalizedElement
    {
        public List<SupportedLanguages> Seen { get; } = new();
        /// <summary>
        /// Reads the language back from the localizer, so the change must be in effect before the
        /// elements are refreshed.
        /// </summary>
        public void ApplyLanguage(Localizer localizer) => Seen.Add(localizer.CurrentLanguage);
    }

    [Fact]
    public void Selecting_only_picks_while_setting_stores_the_language_and_refreshes_the_texts()
    {
        var l = Install();
        // Getting -1 and not the fallback 99 shows that Install has already written the key.
        Assert.Equal(-1, PlayerPrefs.GetInt(Localizer.SaveKey, 99));
        var shown = new Recorder();
        l.Register(shown);

        // 8 is a position in the language list, not an enum value: the entry there is German,
        // whose value is 15. The pick changes the texts but neither the saved value nor the
        // registered elements.
        l.SelectLanguage(8);
        Assert.Equal(SupportedLanguages.German, l.CurrentLanguage);
        Assert.Equal("de:PlayID", l.GetText(TestWords.PlayID));
        Assert.Equal(-1, PlayerPrefs.GetInt(Localizer.SaveKey, 99));
        Assert.Empty(shown.Seen);

        // The list has 30 entries, 0 to 29, so both numbers fall just outside it and leave the
        // language alone.
        l.SelectLanguage(30);
        l.SelectLanguage(-1);
        Assert.Equal(SupportedLanguages.German, l.CurrentLanguage);

        // Assigning the language already in use is not skipped: the setter still saves 15 and
        // refreshes the element once.
        l.CurrentLanguage = l.CurrentLanguage;
        Assert.Equal(15, PlayerPrefs.GetInt(Localizer.SaveKey));
        Assert.Equal([SupportedLanguages.German], shown.Seen);

        // Started again over the same store, the facility comes back in German.
        Assert.Equal(SupportedLanguages.German, Install().CurrentLanguage);
    }

    [Theory]
    [InlineData(2)]     // Basque: a language, but none the game has texts for
    [InlineData(999)]
    public void A_saved_value_that_is_no_language_with_texts_starts_in_English(int saved)
    {
        // Must be stored before Install, which is when the saved value is read and judged.
        PlayerPrefs.SetInt(Localizer.SaveKey, saved);
        Assert.Equal(SupportedLanguages.English, Install().CurrentLanguage);
        Assert.Contains(_host.Log.Lines, x => x.Contains(Localizer.SaveKey) && x.Contains(saved.ToString()));
    }

    [Fact]
    public void The_language_list_numbers_match_the_facility_values()
    {
        var l = Install();
        // The enum values have gaps, so position and value drift apart. Adding or removing an
        // entry in the middle would shift the positions of all that follow it.
        int[] values = [0, 1, 4, 6, 8, 9, 10, 14, 15, 16, 18, 19, 20, 21, 22, 23, 24, 25, 26, 28, 29, 30, 32, 33, 34, 35, 36, 37, 38, 39];
        Assert.Equal(values, l.Languages.Select(x => (int)x));
        Assert.Equal(SupportedLanguages.English, l.Languages[LanguageCatalog.EnglishNumber]);
    }
}
