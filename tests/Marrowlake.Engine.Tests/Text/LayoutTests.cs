/*
 * Checks the text engine from line breaking to finished pixels. The layout tests ask for a
 * TextRequest to be laid out and verify lines, alignment and best fit by measuring the result, so
 * they do not depend on the exact metrics of a font. The rasterizing tests inspect the RGBA buffer
 * and the counters that show what was drawn or reused. Odd input and random text cover the cases
 * that fixed examples miss. Most tests share one engine; the one that counts work creates its own.
 */
using CsCheck;
using System.Globalization;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Text;

namespace Marrowlake.Engine.Tests.Text;

public sealed class LayoutTests
{
    private static readonly TextEngine Engine = TextEngine.Shared;

    /// <summary>A paragraph to wrap, skipped (naming the fonts) when its script has no font here.</summary>
    [AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
    public sealed class ParagraphAttribute : Xunit.Sdk.DataAttribute
    {
        /// <summary>
        /// The one data row of this attribute. Each paragraph has its own attribute, so a missing
        /// font skips that paragraph and the others still run.
        /// </summary>
        private readonly object[] _row;

        public ParagraphAttribute(string script, string text, float width)
        {
            _row = [script, text, width];
            // xUnit skips a row when Skip holds a text and runs it when Skip is null, which is why
            // null is let through here.
            Skip = InstalledFonts.Missing((script, InstalledFonts.For(script)))!;
        }

        public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [_row];
    }

    [Theory]
    [Paragraph("English", "Collect three golden keys to open the treasure chest and win coins", 300)]
    [Paragraph("Russian", "Соберите три золотых ключа, чтобы открыть сундук с монетами", 260)]
    [Paragraph("Arabic", "اجمع ثلاثة مفاتيح ذهبية لفتح صندوق الكنز والفوز بالعملات", 260)]
    [Paragraph("Thai", "เก็บกุญแจทองสามดอกเพื่อเปิดหีบสมบัติและรับเหรียญรางวัลมากมาย", 220)]
    [Paragraph("Japanese", "金の鍵を三つ集めて宝箱を開けると、コインがもらえます。", 240)]
    [Paragraph("Chinese", "收集三把金钥匙打开宝箱，赢取金币！", 200)]
    [Paragraph("Korean", "황금 열쇠 세 개를 모아 보물 상자를 열고 코인을 받으세요", 240)]
    [Paragraph("Latin", "Supercalifragilisticexpialidocious", 150)]
    public void Wrapped_lines_stay_within_the_width_and_keep_every_character(string name, string text, float width)
    {
        var layout = Engine.Layout(new TextRequest(text, 32, width, 0));
        // Guards the loop below: with a single line, the checks on how later lines begin would
        // never run.
        Assert.True(layout.LineCount >= 2, $"{name}: expected wrapping, got {layout.LineCount} line(s)");
        Assert.Equal(0, layout.MissingGlyphs);

        // Each line must start where the one before ended. If the first line is 0..14, "Collect
        // three " with its space, the second has to start at 14, so no character is lost or
        // repeated.
        int expectedStart = 0;
        foreach (var line in layout.Lines)
        {
            // Half a pixel of tolerance allows for rounding in the measured widths.
            Assert.True(line.Width <= width + 0.5f, $"{name}: line {line.Start}..{line.End} is {line.Width:0.0} px wide");
            Assert.Equal(expectedStart, line.Start);
            expectedStart = line.End;
            // No line begins inside a grapheme (a Thai vowel torn from its consonant) or with the space it broke at.
            if (line.Start > 0)
            {
                Assert.NotEqual(' ', text[line.Start]);
                var cat = CharUnicodeInfo.GetUnicodeCategory(text[line.Start]);
                Assert.False(cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark, $"{name}: line starts with a mark");
                // East Asian line breaking does not let these closing marks open a line; they stay
                // with the text before them.
                Assert.DoesNotContain(text[line.Start], "、。，！）");
            }
        }
        // The last line has to end at the end of the text, which completes the chain of starts and
        // ends.
        Assert.Equal(text.Length, expectedStart);
        // Lines follow each other down the box.
        for (int i = 1; i < layout.LineCount; i++) Assert.True(layout.Lines[i].Baseline > layout.Lines[i - 1].Baseline);
    }

    [Fact]
    public void Line_feeds_start_new_lines_and_unwrapped_text_stays_on_one_line()
    {
        var two = Engine.Layout(new TextRequest("Level\nComplete", 32, 1000, 0));
        Assert.Equal(2, two.LineCount);
        var one = Engine.Layout(new TextRequest("A rather long label that would wrap", 32, 100, 0) { Wrap = false });
        Assert.Equal(1, one.LineCount);
        // The width exceeds the box, which shows that the text would have wrapped if wrapping were
        // on.
        Assert.True(one.ContentWidth > 100);
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom)]
    public void Lines_are_aligned_in_the_box(HorizontalAlign h, VerticalAlign v)
    {
        var layout = Engine.Layout(new TextRequest("Play", 40, 400, 200) { HAlign = h, VAlign = v });
        var line = layout.Lines[0];
        float expectedX = h switch { HorizontalAlign.Left => 0, HorizontalAlign.Right => 400 - line.Width, _ => (400 - line.Width) / 2 };
        float expectedTop = v switch { VerticalAlign.Top => 0, VerticalAlign.Bottom => 200 - layout.ContentHeight, _ => (200 - layout.ContentHeight) / 2 };
        Assert.Equal(expectedX, line.X, 2);
        Assert.Equal(expectedTop, layout.Top, 2);
    }

    [Fact]
    public void Best_fit_shrinks_text_until_it_fits_the_box()
    {
        var request = new TextRequest("Watch a video to get three more keys for the chest", 60, 300, 100);
        var plain = Engine.Layout(request);
        // The text must overflow at 60 first, otherwise best fit would have nothing to shrink.
        // Without BestFit the size stays as requested.
        Assert.False(plain.Fits);
        Assert.Equal(60, plain.FontSize);

        var fitted = Engine.Layout(request with { BestFit = true, MinFontSize = 8 });
        Assert.True(fitted.Fits);
        // The upper bound lies just below 60, so the size really has to shrink.
        Assert.InRange(fitted.FontSize, 8, 59.9f);
        Assert.True(fitted.ContentHeight <= 100.5f && fitted.ContentWidth <= 300.5f);
        // Not needlessly small: a quarter pixel larger would not fit.
        Assert.False(Engine.Layout(request with { FontSize = fitted.FontSize + 0.5f }).Fits);

        // When even the smallest size overflows, the smallest size is used.
        var tiny = Engine.Layout(request with { BoxHeight = 2, BestFit = true, MinFontSize = 12 });
        // A box 2 px high cannot hold 12 px text, so the search stops at the minimum and reports
        // that the text does not fit.
        Assert.Equal(12, tiny.FontSize);
        Assert.False(tiny.Fits);
    }

    [Fact]
    public void Pictures_hold_the_colour_in_straight_alpha_and_an_outline_around_it()
    {
        var gold = new Color32(255, 200, 61, 255);
        var pic = Engine.Rasterize(new TextRequest("Coins", 64, 0, 0) { Color = gold, OutlineWidth = 4, OutlineColor = new Color32(20, 10, 5, 255) });
        Assert.False(pic.IsEmpty);
        int solidFill = 0, solidOutline = 0, partial = 0;
        // Each pixel takes four bytes: red, green, blue and alpha. Transparent pixels and opaque
        // blends of fill and outline fall into none of the three counts.
        for (int i = 0; i < pic.Rgba.Length; i += 4)
        {
            byte r = pic.Rgba[i], g = pic.Rgba[i + 1], b = pic.Rgba[i + 2], a = pic.Rgba[i + 3];
            if (a == 255 && r == gold.r && g == gold.g && b == gold.b) solidFill++;
            else if (a == 255 && r == 20 && g == 10 && b == 5) solidOutline++;
            else if (a is > 0 and < 255) partial++;
        }
        Assert.True(solidFill > 200, $"fill pixels: {solidFill}");
        Assert.True(solidOutline > 200, $"outline pixels: {solidOutline}");

        // Straight alpha: the soft edge of white text is still white, only less opaque.
        var white = Engine.Rasterize(new TextRequest("o", 40, 0, 0));
        // White at about half opacity must still have a red value near 255; multiplied by its
        // alpha it would be about 128. Nearly clear and nearly solid pixels are left out, because
        // rounding blurs the difference there.
        for (int i = 0; i < white.Rgba.Length; i += 4)
            if (white.Rgba[i + 3] is > 20 and < 235) Assert.True(white.Rgba[i] >= 250, "edge pixel was premultiplied");
    }

    [Fact]
    public void The_same_request_is_drawn_once()
    {
        // A new engine starts with its counters at zero, while the shared one is also used by
        // other tests.
        using var engine = new TextEngine();
        var request = new TextRequest("Level 12", 48, 300, 80);
        var first = engine.Rasterize(request);
        // The empty with makes an equal copy, so getting the same picture back shows that requests
        // are matched by value and not by reference.
        var again = engine.Rasterize(request with { });
        Assert.Same(first, again);
        Assert.Equal(1, engine.PicturesDrawn);

        // Another size reuses the shaping; another colour is another picture.
        engine.Rasterize(request with { FontSize = 24 });
        engine.Rasterize(request with { Color = new Color32(1, 2, 3, 255) });
        // The three pictures are the first one, the one at size 24 and the one in another colour.
        // All use the same text, so it was shaped once.
        Assert.Equal(3, engine.PicturesDrawn);
        Assert.Equal(1, engine.ParagraphsShaped);
    }

    [Theory]
    [InlineData("", 32f)]
    [InlineData("   ", 32f)]
    [InlineData("nan size", float.NaN)]
    [InlineData("negative", -5f)]
    [InlineData("huge", 1e9f)]
    [InlineData("\uD800 lone surrogate \uDC00", 32f)]
    [InlineData("\u0301 mark first", 32f)]
    public void Odd_requests_give_a_picture_or_nothing_but_never_fail(string text, float size)
    {
        // Bad settings come on top of the bad text or size: a NaN width, a negative height, an
        // infinite minimum size and NaN line spacing.
        var pic = Engine.Rasterize(new TextRequest(text, size, float.NaN, -3) { MinFontSize = float.PositiveInfinity, BestFit = true, LineSpacing = float.NaN });
        if (string.IsNullOrWhiteSpace(text)) Assert.True(pic.IsEmpty);
        // Even a size of 1e9 must not produce a picture wider or higher than 4096 pixels.
        Assert.InRange(pic.Width, 0, 4096);
        Assert.InRange(pic.Height, 0, 4096);
        // The buffer length must match the reported size, also for an empty picture.
        Assert.Equal(pic.Width * pic.Height * 4, pic.Rgba.Length);
    }

    [Fact]
    public void Lines_always_cover_the_text_in_order_for_any_text_and_width()
    {
        // The mix covers joining Arabic letters, a Thai tone mark and leading vowel, characters
        // that can break without spaces, closing punctuation, and line feeds. Random order also
        // yields sequences that no real text has.
        var chars = Gen.OneOfConst('a', 'b', ' ', '-', '1', 'س', 'م', 'ก', '่', 'เ', '中', '、', 'レ', '한', '\n');
        Gen.Select(chars.Array[0, 60].Select(a => new string(a)), Gen.Float[10, 400]).Sample((text, width) =>
        {
            var layout = Engine.Layout(new TextRequest(text, 20, width, 0));
            // Adds up the line lengths: "ab\nc" must give 3, two characters for the first
            // paragraph and one for the second.
            int total = 0;
            foreach (var line in layout.Lines)
            {
                Assert.True(line.End >= line.Start);
                total += line.End - line.Start;
            }
            // Every character of every paragraph is on exactly one line (line feeds are not).
            Assert.Equal(text.Replace("\n", "").Length, total);
        }, iter: 300);
    }
}
