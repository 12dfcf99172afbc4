/*
 * Checks that the game's languages can be drawn with the fonts at hand. One test opens a real
 * panel through LanguageWorld, switches its language by pressing buttons and inspects the layout
 * each label was last drawn with; the other shapes the locale texts directly, with no scene. Both
 * carry the attribute defined here, whose constructor looks the fonts up and sets Skip when a
 * script has none, so a machine without them reports skips rather than failures.
 */
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.Text;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Tests.Shell;

/// <summary>A fact that skips itself, naming the fonts, unless a font for every script of the language panel is installed.</summary>
public sealed class PanelFontsFactAttribute : FactAttribute
{
    /// <summary>
    /// One installed family is enough for a row; a row with none counts as a missing script.
    /// </summary>
    private static readonly (string Script, string[] Families)[] Scripts =
    [
        ("Arabic", ["Noto Sans Arabic UI", "Noto Sans Arabic", "Noto Naskh Arabic UI", "Noto Naskh Arabic"]),
        ("Thai", ["Noto Sans Thai UI", "Noto Sans Thai", "Noto Looped Thai UI"]),
        ("Chinese, Japanese, Korean", ["Noto Sans CJK SC", "Noto Sans CJK JP", "Noto Sans CJK KR"]),
    ];

    public PanelFontsFactAttribute()
    {
        // Latin, Greek and Cyrillic draw with the game's own face; the rest need the system's Noto fonts.
        var missing = Scripts.Where(s => !s.Families.Any(f => FontLibrary.Shared.Face(f, false) is not null)).ToList();
        // Skip stays null when nothing is missing, and the test runs. With only Thai absent the
        // reason lists "Thai (Noto Sans Thai UI or Noto Sans Thai or Noto Looped Thai UI)".
        if (missing.Count > 0)
            Skip = "fonts not installed: " + string.Join(", ", missing.Select(s => $"{s.Script} ({string.Join(" or ", s.Families)})"))
                   + "; install them with: apt-get install fonts-noto-core fonts-noto-ui-core fonts-noto-cjk";
    }
}

/// <summary>The language panel drawn through the windowless raster backend (set MARROWLAKE_SHOTS to a folder to keep the pictures).</summary>
public sealed class LanguagePanelPictureTests
{
    [PanelFontsFact]
    public void The_panel_draws_every_label_whole_in_English_Arabic_Japanese_and_Russian()
    {
        using var w = new LanguageWorld();
        using var gfx = new RasterBackend(540, 960);
        RenderSetup.Install(w.Host.App, gfx);
        foreach (var (number, name) in new[] { (6, "en"), (1, "ar"), (14, "ja"), (21, "ru") })
        {
            w.Host.Press(ChangeLanguages.ButtonName(number));
            // A frame has to be drawn after the press, since the picture and the layouts below are
            // read from what was last drawn.
            w.Host.Step();
            var dir = Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS");
            if (!string.IsNullOrEmpty(dir)) gfx.ReadPixels().SavePng(Path.Combine(dir, $"language-panel-{name}.png"));

            foreach (var label in w.Panel.GetComponentsInChildren<Text>())
            {
                var layout = label.DrawnLayout;
                Assert.True(layout is not null, $"{name}: '{label.gameObject.name}' under '{label.transform.parent?.gameObject.name}' was not drawn");
                Assert.True(layout!.MissingGlyphs == 0, $"{name}: '{label.text}' draws {layout.MissingGlyphs} missing glyph(s)");
                Assert.True(layout.Fits, $"{name}: '{label.text}' does not fit its box");
                Assert.Equal(1, layout.LineCount);
            }
        }
    }

    [PanelFontsFact]
    public void Every_text_of_every_language_has_a_glyph_for_each_of_its_characters()
    {
        var source = new EmbeddedLocaleSource(typeof(ChangeLanguages).Assembly);
        var problems = new List<string>();
        foreach (var info in LanguageCatalog.Supported)
        {
            // Parse problems go to a list that is not read again: only missing glyphs count in
            // this test.
            var table = LocaleFile.Parse(info.FileName, source.Read(info.FileName), info.Language, new List<LocaleProblem>())!;
            foreach (var text in Enum.GetValues<WordIDs>().Select(id => table[id]!).Distinct())
            {
                var layout = TextEngine.Shared.Shape(text, 32, bold: true, language: info.Code);
                if (layout.MissingGlyphs > 0) problems.Add($"{info.FileName}: '{text}' has {layout.MissingGlyphs} character(s) no font draws");
            }
        }
        // Problems are gathered over all the languages before this can fail, and the message shows
        // the first five.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(5)));
    }
}
