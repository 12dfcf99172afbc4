using CsCheck;
using System.Reflection;
using Marrowlake.Engine.Text;
using Xunit.Sdk;

namespace Marrowlake.Engine.Tests.Text;

/// <summary>Which of the fonts a script draws with are here, and which Debian package brings them.</summary>
public static class InstalledFonts
{
    /// <summary>
    /// One resolving family is enough; an empty list gives false.
    /// </summary>
    public static bool Any(params string[] families) => families.Any(f => FontLibrary.Shared.Face(f, false) is not null);

    /// <summary>Null when every script has one of its fonts, else which fonts are missing and what to install.</summary>
    public static string? Missing(params (string Script, string[] Families)[] scripts)
    {
        var missing = scripts.Where(s => !Any(s.Families)).ToList();
        if (missing.Count == 0) return null;
        var packages = missing.Select(s => PackageFor(s.Families)).Distinct();
        return "fonts not installed: " + string.Join(", ", missing.Select(s => $"{s.Script} ({string.Join(" or ", s.Families)})"))
               + "; install them with: apt-get install " + string.Join(" ", packages);
    }

    /// <summary>The Debian package that carries those Noto families.</summary>
    public static string PackageFor(string[] families)
        => families.Any(f => f.Contains("CJK", StringComparison.Ordinal)) ? "fonts-noto-cjk"
            : families.Any(f => f.EndsWith(" UI", StringComparison.Ordinal)) ? "fonts-noto-ui-core" : "fonts-noto-core";

    // The game carries its own face for these three, so they never skip.
    public static readonly string[] Latin = [FontLibrary.BundledFamily];
    public static readonly string[] Arabic = ["Noto Sans Arabic UI", "Noto Sans Arabic", "Noto Naskh Arabic UI", "Noto Naskh Arabic"];
    public static readonly string[] Thai = ["Noto Sans Thai UI", "Noto Sans Thai", "Noto Looped Thai UI"];
    public static readonly string[] Chinese = ["Noto Sans CJK SC", "Noto Sans CJK TC"];
    public static readonly string[] Japanese = ["Noto Sans CJK JP"];
    public static readonly string[] Korean = ["Noto Sans CJK KR"];

    /// <summary>
    /// Any name without its own arm gets the Latin families, which is how Cyrillic and Greek are
    /// covered.
    /// </summary>
    public static string[] For(string script) => script switch
    {
        "Arabic" => Arabic, "Thai" => Thai, "Chinese" => Chinese, "Japanese" => Japanese, "Korean" => Korean, _ => Latin,
    };
}

/// <summary>A row of a script sample that skips itself, naming the fonts, when none of the script's fonts is installed.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ScriptSampleAttribute : DataAttribute
{
    private readonly object[] _row;

    public ScriptSampleAttribute(string script, string text)
    {
        _row = [script, text];
        // Set per attribute, so one script's row can be skipped while the method's other rows run.
        Skip = InstalledFonts.Missing((script, InstalledFonts.For(script)))!;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [_row];
}

/// <summary>A fact that skips itself, naming the fonts, unless every listed script has a font installed.</summary>
public sealed class FontsFactAttribute : FactAttribute
{
    /// <summary>
    /// One script without a font skips the whole fact.
    /// </summary>
    public FontsFactAttribute(params string[] scripts) => Skip = InstalledFonts.Missing(scripts.Select(s => (s, InstalledFonts.For(s))).ToArray())!;
}

public sealed class ShapingTests
{
    private static readonly TextEngine Engine = TextEngine.Shared;

    [Theory]
    [ScriptSample("Latin", "Level complete! Tap to play")]
    [ScriptSample("Cyrillic", "Уровень пройден! Играть")]
    [ScriptSample("Greek", "Επόμενο επίπεδο")]
    [ScriptSample("Arabic", "اكتمل المستوى")]
    [ScriptSample("Thai", "ด่านต่อไปเล่นเลย")]
    [ScriptSample("Chinese", "关卡完成")]
    [ScriptSample("Japanese", "レベルクリア！次へ")]
    [ScriptSample("Korean", "레벨 완료")]
    public void Every_script_draws_real_glyphs_from_its_own_font(string script, string text)
    {
        // The script's first installed font is the one it must be drawn with.
        var family = InstalledFonts.For(script).First(f => FontLibrary.Shared.Face(f, false) is not null);
        foreach (bool bold in new[] { false, true })
        {
            // Both weights must come from the same family, without falling back to another for
            // bold.
            var layout = Engine.Shape(text, 40, bold);
            Assert.Equal(0, layout.MissingGlyphs);
            var line = Assert.Single(layout.Lines).Glyphs;
            Assert.NotEmpty(line.Glyphs);
            // Clusters[g] is the index in the text of the character glyph g came from. Glyph 0 is
            // the missing-glyph box, and spaces are exempt from the check.
            for (int g = 0; g < line.Glyphs.Length; g++)
                if (text[line.Clusters[g]] != ' ') Assert.True(line.Glyphs[g] != 0, $"{script}: glyph {g} is the missing-glyph box");
            Assert.Contains(layout.Faces, f => f.Family == family);
            Assert.True(line.Width > 0.5f, $"{script}: the line has no width");
        }
    }

    [FontsFact("Arabic")]
    public void Arabic_is_shaped_into_joined_forms_and_runs_right_to_left()
    {
        const string word = "سمكة";
        var line = Engine.Shape(word).Lines[0].Glyphs;
        Assert.True(Engine.Shape(word).RightToLeft);

        // The first letter sits at the right end, the last at the left.
        int first = Array.IndexOf(line.Clusters, 0);
        // Glyphs are found by source index because their array order need not follow the text. The
        // word has four letters, so this looks for 3; if no glyph carried it, IndexOf would give
        // -1 and the next line would throw.
        int last = Array.IndexOf(line.Clusters, word.Length - 1);
        Assert.True(line.X[first] > line.X[last], "first letter should be right of the last");

        // A joined letter uses a different glyph from the letter standing alone.
        var alone = Engine.Shape("س").Lines[0].Glyphs.Glyphs[0];
        Assert.NotEqual(alone, line.Glyphs[first]);
    }

    // Visual order of the characters (left to right), before glyph mirroring.
    private static string Visual(string logical)
    {
        // Treats the whole string as one line. order[v] is the logical index shown at visual
        // position v: "50% خصم" is a right-to-left paragraph, so its order is 6, 5, 4, 3, 0, 1, 2
        // and the number lands on the right, unreversed.
        var bidi = new BidiParagraph(logical, TextDirection.Auto);
        var levels = new byte[logical.Length];
        bidi.LineLevels(0, logical.Length, levels);
        var order = new int[logical.Length];
        BidiParagraph.VisualOrder(levels, order);
        return new string(order.Select(i => logical[i]).ToArray());
    }

    /// <summary>
    /// Both Level 5 rows with only one Arabic word look the same to the reader, though their
    /// paragraph directions differ. Isolate controls keep a place in the order, so they appear in
    /// the expected string too.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("عدد 123 سمكة", "ةكمس 123 ددع")]
    [InlineData("Level 5 مستوى", "Level 5 ىوتسم")]
    [InlineData("مستوى Level 5", "Level 5 ىوتسم")]
    [InlineData("50% خصم", "مصخ 50%")]
    [InlineData("١٢٣ عملة", "ةلمع ١٢٣")]
    [InlineData("(رائع!)", ")!عئار(")]
    [InlineData("Get 2 مفاتيح now", "Get 2 حيتافم now")]
    [InlineData("\u2067abc\u2069 عربي", "يبرع \u2069abc\u2067")]
    public void Mixed_direction_text_is_ordered_for_the_reader(string logical, string visual)
        => Assert.Equal(visual, Visual(logical));

    [Fact]
    public void The_paragraph_direction_follows_the_first_strong_letter_or_the_request()
    {
        // Digits are not strong letters, so the letter after them decides. An explicit request
        // outranks the letters.
        Assert.True(new BidiParagraph("123 سمكة", TextDirection.Auto).IsRightToLeft);
        Assert.False(new BidiParagraph("123 fish", TextDirection.Auto).IsRightToLeft);
        Assert.True(new BidiParagraph("fish", TextDirection.RightToLeft).IsRightToLeft);
    }

    [Fact]
    public void Bidi_reordering_is_a_permutation_for_any_text()
    {
        var chars = Gen.OneOfConst('a', 'Z', ' ', '1', '5', '%', '-', '(', ')', '!', 'س', 'م', 'ك', '١', '\u064E', '\u200F', '\u202B', '\u202C', '\u2067', '\u2069', 'ก', '中');
        chars.Array[0, 40].Select(a => new string(a)).Sample(text =>
        {
            var bidi = new BidiParagraph(text, TextDirection.Auto);
            var levels = new byte[text.Length];
            bidi.LineLevels(0, text.Length, levels);
            var order = new int[text.Length];
            BidiParagraph.VisualOrder(levels, order);
            Assert.Equal(Enumerable.Range(0, text.Length), order.OrderBy(i => i));
            Assert.All(levels, l => Assert.InRange(l, 0, 126));
        }, iter: 2000);

        // Nesting deeper than the limit is ignored rather than overflowing.
        var deep = new string('\u202B', 200) + "abc" + new string('\u202C', 200) + "د";
        var d = new BidiParagraph(deep, TextDirection.Auto);
        Assert.All(d.Levels, l => Assert.InRange(l, 0, 126));
        // Only the Arabic letter needs a system font; without one it alone is the missing glyph.
        Assert.Equal(InstalledFonts.Any(InstalledFonts.Arabic) ? 0 : 1, Engine.Shape(deep).MissingGlyphs);
    }
}
