using System.Globalization;
using HarfBuzzSharp;

namespace Marrowlake.Engine.Text;

/// <summary>A stretch of a paragraph with one embedding level, one script and one font.</summary>
internal readonly record struct TextRun(int Start, int End, byte Level, Script Script, FontFace Face)
{
    public bool RightToLeft => (Level & 1) == 1;
}

/// <summary>
/// One paragraph (no line feeds) split into runs, shaped once for measuring, with its break points. Lines
/// cut from it are shaped again on their own (so joining forms and contextual shapes are right at a cut)
/// and laid out in visual order. Everything is in ems: the same paragraph serves every pixel size.
/// </summary>
internal sealed class ShapedParagraph
{
    private readonly Dictionary<(int, int), ShapedLine> _lines = new();
    private readonly string? _language;

    public ShapedParagraph(string text, bool bold, TextDirection direction, string? language, FontLibrary fonts, Shaper shaper)
    {
        Text = text;
        _language = language;
        Primary = fonts.Primary(bold);
        Cjk = CjkFlavours.Pick(language, text);
        Bidi = new BidiParagraph(text, direction);
        Breaks = new LineBreaks(text);
        Runs = Itemise(text, Bidi, fonts, bold, Cjk, Primary);
        Advance = new float[text.Length];
        foreach (var run in Runs)
            shaper.Measure(text, run, LanguageFor(run.Script), Advance, ref _missing);
    }

    private int _missing;

    public string Text { get; }
    public FontFace Primary { get; }
    public CjkFlavour Cjk { get; }
    public BidiParagraph Bidi { get; }
    public LineBreaks Breaks { get; }
    public TextRun[] Runs { get; }
    /// <summary>Advance of each grapheme in ems, held by its first unit (the rest hold 0).</summary>
    public float[] Advance { get; }
    /// <summary>Characters that no installed font could draw.</summary>
    public int MissingGlyphs => _missing;

    internal string LanguageFor(Script script)
    {
        if (script == Script.Arabic) return "ar";
        if (script == Script.Hebrew) return "he";
        if (script == Script.Thai) return "th";
        if (script == Script.Hangul) return "ko";
        if (script == Script.Hiragana || script == Script.Katakana) return "ja";
        if (script == Script.Han) return CjkFlavours.LanguageTag(Cjk);
        if (script == Script.Greek) return "el";
        if (script == Script.Cyrillic) return string.IsNullOrEmpty(_language) ? "ru" : _language!;
        return string.IsNullOrEmpty(_language) ? "en" : _language!;
    }

    private static TextRun[] Itemise(string text, BidiParagraph bidi, FontLibrary fonts, bool bold, CjkFlavour cjk, FontFace primary)
    {
        int n = text.Length;
        if (n == 0) return [];
        var uf = UnicodeFunctions.Default;
        var scripts = new Script[n];
        var cps = new int[n];
        for (int i = 0; i < n; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                cps[i] = cps[i + 1] = cp;
                scripts[i] = scripts[i + 1] = uf.GetScript(cp);
                i++;
                continue;
            }
            cps[i] = cp;
            scripts[i] = uf.GetScript(cp);
        }

        // Spaces, digits, punctuation and marks belong to the script around them.
        Script last = Script.Invalid;
        int firstReal = -1;
        for (int i = 0; i < n; i++)
        {
            if (IsRealScript(scripts[i])) { last = scripts[i]; if (firstReal < 0) firstReal = i; }
            else if (IsRealScript(last)) scripts[i] = last;
        }
        var lead = firstReal >= 0 ? scripts[firstReal] : Script.Latin;
        for (int i = 0; i < n && !IsRealScript(scripts[i]); i++) scripts[i] = lead;

        var faces = new FontFace[n];
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            if (i > 0 && cps[i - 1] == cp && char.IsLowSurrogate(text[i])) { faces[i] = faces[i - 1]; continue; }
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            bool clings = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
                or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.Format or UnicodeCategory.Control
                || (cp >= 0xFE00 && cp <= 0xFE0F) || (cp >= 0xE0100 && cp <= 0xE01EF);
            if (i > 0 && clings) { faces[i] = faces[i - 1]; continue; }
            if (i > 0 && (LineBreaks.IsSpace(text[i]) || cat is UnicodeCategory.OtherPunctuation or UnicodeCategory.DecimalDigitNumber)
                && scripts[i] == scripts[i - 1] && faces[i - 1].HasGlyph(cp))
            {
                faces[i] = faces[i - 1];
                continue;
            }
            faces[i] = fonts.ForCharacter(cp, scripts[i], cjk, bold) ?? (i > 0 ? faces[i - 1] : primary);
        }

        var levels = bidi.Levels;
        var runs = new List<TextRun>();
        int start = 0;
        for (int i = 1; i <= n; i++)
        {
            if (i < n && levels[i] == levels[start] && scripts[i] == scripts[start] && ReferenceEquals(faces[i], faces[start]))
                continue;
            runs.Add(new TextRun(start, i, levels[start], scripts[start], faces[start]));
            start = i;
        }
        return runs.ToArray();
    }

    private static bool IsRealScript(Script s) => s != Script.Common && s != Script.Inherited && s != Script.Unknown && s != Script.Invalid;

    /// <summary>
    /// The lines of this paragraph within <paramref name="maxWidth"/> ems (infinite: one line). Each line is
    /// a range of the text; trailing spaces hang past the edge and are not counted.
    /// </summary>
    public void BreakLines(float maxWidth, List<(int Start, int End)> into)
    {
        int n = Text.Length;
        if (n == 0) { into.Add((0, 0)); return; }
        var adv = Advance;
        var br = Breaks;
        int pos = 0;
        while (pos < n)
        {
            float width = 0;
            int lastBreak = -1;
            int end = n;
            for (int i = pos; i < n; i++)
            {
                if (i > pos && br.Ordinary[i]) lastBreak = i;
                width += adv[i];
                if (width > maxWidth + 1e-4f && !br.Space[i])
                {
                    end = lastBreak > pos ? lastBreak : EmergencyBreak(pos, i, maxWidth);
                    break;
                }
            }
            into.Add((pos, end));
            pos = end;
        }
    }

    // The word starting at pos does not fit: cut it at the last soft point that fits, else the last grapheme
    // boundary that fits, else after one grapheme (a line always holds something).
    private int EmergencyBreak(int pos, int overflowAt, float maxWidth)
    {
        var br = Breaks;
        float w = 0;
        int lastSoft = -1, lastGrapheme = -1;
        for (int i = pos; i <= overflowAt; i++)
        {
            if (i > pos)
            {
                if (w > maxWidth + 1e-4f) break;
                if (br.Soft[i]) lastSoft = i;
                if (br.Grapheme[i]) lastGrapheme = i;
            }
            w += Advance[i];
        }
        if (lastSoft > pos) return lastSoft;
        if (lastGrapheme > pos) return lastGrapheme;
        int next = pos + 1;
        while (next < Text.Length && !br.Grapheme[next]) next++;
        return next;
    }

    /// <summary>The range without its trailing white space.</summary>
    public int TrimEnd(int start, int end)
    {
        while (end > start && Breaks.Space[end - 1]) end--;
        return end;
    }

    /// <summary>Measured width of a range in ems, trailing white space excluded.</summary>
    public float Width(int start, int end)
    {
        end = TrimEnd(start, end);
        float w = 0;
        for (int i = start; i < end; i++) w += Advance[i];
        return w;
    }

    /// <summary>Tallest ascent and deepest descent of the fonts used in a range (the primary font's when empty).</summary>
    public (float Ascent, float Descent) Metrics(int start, int end)
    {
        float a = 0, d = 0;
        bool any = false;
        foreach (var r in Runs)
        {
            if (r.End <= start || r.Start >= end) continue;
            a = MathF.Max(a, r.Face.Ascent);
            d = MathF.Max(d, r.Face.Descent);
            any = true;
        }
        return any ? (a, d) : (Primary.Ascent, Primary.Descent);
    }

    /// <summary>A line shaped on its own and ordered for display, left to right.</summary>
    public ShapedLine Line(int start, int end, Shaper shaper)
    {
        end = TrimEnd(start, end);
        if (_lines.TryGetValue((start, end), out var line)) return line;
        line = shaper.ShapeLine(this, start, end);
        // Best fit tries many widths; keep only a handful of cut lines per paragraph.
        if (_lines.Count >= 64) _lines.Clear();
        _lines[(start, end)] = line;
        return line;
    }
}
