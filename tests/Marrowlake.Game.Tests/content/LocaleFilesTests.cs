/*
 * Checks the translation tables embedded in the game's assembly against the language catalogue,
 * the English table and the bundled font. Each test reads files through an EmbeddedLocaleSource
 * and hands LocaleFile.Parse a problem list, so findings from several languages can be gathered
 * before an assertion fails. The tests share nothing that changes and can run in any order.
 */
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Tests.Content;

public sealed class LocaleFilesTests
{
    private static readonly EmbeddedLocaleSource Source = new(typeof(ChangeLanguages).Assembly);

    [Fact]
    public void Every_locale_file_is_complete_and_valid()
    {
        var problems = new List<LocaleProblem>();
        // English comes first because it is the yardstick for the slot check below; without it
        // there is nothing to compare, so the test stops here.
        var english = LocaleFile.Parse("en.json", Source.Read("en.json"), SupportedLanguages.English, problems);
        Assert.NotNull(english);
        foreach (var info in LanguageCatalog.Supported)
        {
            var table = LocaleFile.Parse(info.FileName, Source.Read(info.FileName), info.Language, problems);
            // Without a table there is nothing to compare, but the loop goes on so that the
            // remaining languages are still checked.
            if (table is null) continue;
            LocaleFile.CheckSlotsAgainst(table, english!, problems);
            // Chinese and Japanese are written without spaces between words.
            if (info.Code is "zh" or "ja")
                foreach (var id in Enum.GetValues<WordIDs>())
                    if (table[id] is { } t && t.Contains(' ') && id is not (WordIDs.YoutubeID or WordIDs.InstagramID or WordIDs.TwitterID))
                        problems.Add(new(info.FileName, id.ToString(), "has a space, which these scripts do not use"));
        }

        // Every shipped file belongs to a language the panel offers.
        var known = LanguageCatalog.Supported.Select(l => EmbeddedLocaleSource.DefaultPrefix + l.FileName).ToHashSet();
        // The reverse of the loop above: a resource under the locale prefix that no catalogue
        // entry names is reported. Resource names carry the prefix, which is why known is built
        // with it.
        foreach (var name in typeof(ChangeLanguages).Assembly.GetManifestResourceNames().Where(n => n.StartsWith(EmbeddedLocaleSource.DefaultPrefix, StringComparison.Ordinal)))
            if (!known.Contains(name)) problems.Add(new(name, null, "belongs to no language of the panel"));

        // The message is built even when the test passes, so problems[0] must be guarded by the
        // count or an empty list would throw.
        Assert.True(problems.Count == 0, problems.Count == 0 ? "" : $"{problems.Count} problem(s), the first: {problems[0]}");
    }

    [Fact]
    public void Arabic_alone_is_marked_right_to_left_and_its_shown_texts_are_written_in_Arabic()
    {
        var problems = new List<LocaleProblem>();
        foreach (var info in LanguageCatalog.Supported)
        {
            var table = LocaleFile.Parse(info.FileName, Source.Read(info.FileName), info.Language, problems)!;
            // Comparing the two booleans checks both directions: Arabic must have the flag and the
            // others must not.
            Assert.Equal(info.Language == SupportedLanguages.Arabic, table.RightToLeft);
        }
        var arabic = LocaleFile.Parse("ar.json", Source.Read("ar.json"), SupportedLanguages.Arabic, problems)!;
        foreach (var id in new[] { WordIDs.PlayID, WordIDs.SelectLanguageID, WordIDs.LevelNumberID, WordIDs.CoinsAddedToastID, WordIDs.ExitDescID })
            Assert.True(Localizer.HasRightToLeftLetters(arabic[id]!), $"{id} is not written in Arabic: {arabic[id]}");
    }
}

/// <summary>The languages in Latin, Greek and Cyrillic letters draw with the face the game carries, whatever the machine has installed.</summary>
public sealed class BundledFaceCoverageTests
{
    private static readonly EmbeddedLocaleSource Source = new(typeof(ChangeLanguages).Assembly);

    [Fact]
    public void Every_letter_of_the_alphabetic_languages_is_in_the_bundled_face_in_both_weights()
    {
        var faces = new[] { false, true }.Select(bold => Engine.Text.FontLibrary.Shared.Face(Engine.Text.FontLibrary.BundledFamily, bold)).ToArray();
        Assert.All(faces, f => Assert.True(f is not null && f.Family == Engine.Text.FontLibrary.BundledFamily, "the bundled face did not load"));
        // A set, because one letter can be missing from both weights and from many texts. With
        // code fr, a missing é is listed once, as "fr U+00E9 'é'".
        var missing = new SortedSet<string>();
        var problems = new List<LocaleProblem>();
        // A new language in a script the bundled face does not carry must be added to this
        // exclusion, or its letters are reported as missing.
        foreach (var info in LanguageCatalog.Supported.Where(l => l.Code is not ("ar" or "th" or "zh" or "ja" or "ko")))
        {
            var table = LocaleFile.Parse(info.FileName, Source.Read(info.FileName), info.Language, problems)!;
            foreach (var id in Enum.GetValues<WordIDs>())
            {
                var text = table[id];
                if (text is null) continue;
                // Runes, not chars: a character stored as a surrogate pair must be looked up as
                // one code point.
                foreach (var rune in text.EnumerateRunes())
                    if (!System.Text.Rune.IsControl(rune) && !System.Text.Rune.IsWhiteSpace(rune))
                        foreach (var face in faces)
                            if (!face!.HasGlyph(rune.Value)) missing.Add($"{info.Code} U+{rune.Value:X4} '{rune}'");
            }
        }
        Assert.Empty(problems);
        Assert.True(missing.Count == 0, "not in the bundled face: " + string.Join(", ", missing.Take(20)));
    }
}
