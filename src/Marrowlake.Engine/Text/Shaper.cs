using System.Globalization;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Marrowlake.Engine.Text;

/// <summary>
/// A line of glyphs ready to draw, left to right: glyph ids with pen positions in ems from the line's
/// left end and baseline (y grows downwards), grouped into stretches that share a font.
/// </summary>
public sealed class ShapedLine
{
    internal ShapedLine(ushort[] glyphs, float[] x, float[] y, int[] clusters, GlyphSpan[] spans, float width, int missing)
    {
        Glyphs = glyphs; X = x; Y = y; Clusters = clusters; Spans = spans; Width = width; MissingGlyphs = missing;
    }

    public ushort[] Glyphs { get; }
    public float[] X { get; }
    public float[] Y { get; }
    /// <summary>For each glyph, the index in the paragraph's text of the character it draws.</summary>
    public int[] Clusters { get; }
    public GlyphSpan[] Spans { get; }
    /// <summary>Width in ems.</summary>
    public float Width { get; }
    public int MissingGlyphs { get; }
}

/// <summary>Glyphs [Offset, Offset + Count) of a line drawn with one font; RightToLeft tells how they were shaped.</summary>
public readonly record struct GlyphSpan(FontFace Face, int Offset, int Count, bool RightToLeft);

/// <summary>Runs HarfBuzz over runs of text. Not thread-safe: each text engine has its own.</summary>
internal sealed class Shaper : IDisposable
{
    private readonly Buffer _buffer = new();
    private readonly Dictionary<string, Language> _languages = new();
    private readonly List<ushort> _glyphs = new();
    private readonly List<float> _x = new(), _y = new();
    private readonly List<int> _clusters = new();
    private readonly List<GlyphSpan> _spans = new();

    private Language LanguageOf(string tag)
    {
        if (!_languages.TryGetValue(tag, out var l)) _languages[tag] = l = new Language(tag);
        return l;
    }

    private void Run(ReadOnlySpan<char> context, int offset, int length, bool rtl, Script script, string language, FontFace face, bool startsText, bool endsText)
    {
        _buffer.ClearContents();
        _buffer.AddUtf16(context, offset, length);
        _buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        _buffer.Script = script;
        _buffer.Language = LanguageOf(language);
        _buffer.ClusterLevel = ClusterLevel.MonotoneGraphemes;
        var flags = BufferFlags.Default;
        if (startsText) flags |= BufferFlags.BeginningOfText;
        if (endsText) flags |= BufferFlags.EndOfText;
        _buffer.Flags = flags;
        face.Shape(_buffer);
    }

    /// <summary>Shapes a run in the paragraph's context and adds each grapheme's advance (ems) to its first unit.</summary>
    public void Measure(string text, TextRun run, string language, float[] advance, ref int missing)
    {
        Run(text, run.Start, run.End - run.Start, run.RightToLeft, run.Script, language, run.Face, run.Start == 0, run.End == text.Length);
        float scale = 1f / run.Face.UnitsPerEm;
        var infos = _buffer.GetGlyphInfoSpan();
        var pos = _buffer.GetGlyphPositionSpan();
        for (int g = 0; g < infos.Length; g++)
        {
            int c = (int)infos[g].Cluster;
            if ((uint)c < (uint)advance.Length) advance[c] += pos[g].XAdvance * scale;
            if (infos[g].Codepoint == 0 && IsVisible(text, c)) missing++;
        }
    }

    /// <summary>Shapes one line of a paragraph and lays its runs out in visual order.</summary>
    public ShapedLine ShapeLine(ShapedParagraph p, int start, int end)
    {
        _glyphs.Clear(); _x.Clear(); _y.Clear(); _clusters.Clear(); _spans.Clear();
        int missing = 0;
        if (end <= start) return new ShapedLine([], [], [], [], [], 0, 0);

        var text = p.Text;
        var context = text.AsSpan(start, end - start);

        // Runs of the line, cut where the line's own levels change (trailing spaces and tabs return to the
        // paragraph's direction).
        Span<byte> lineLevels = end - start <= 512 ? stackalloc byte[end - start] : new byte[end - start];
        if (p.Bidi.AllLeftToRight && !p.Bidi.IsRightToLeft) lineLevels.Clear();
        else p.Bidi.LineLevels(start, end, lineLevels);

        var segs = new List<(int S, int E, byte Level, TextRun Run)>();
        foreach (var run in p.Runs)
        {
            int s = Math.Max(run.Start, start), e = Math.Min(run.End, end);
            if (s >= e) continue;
            int a = s;
            for (int i = s + 1; i <= e; i++)
            {
                if (i < e && lineLevels[i - start] == lineLevels[a - start]) continue;
                segs.Add((a, i, lineLevels[a - start], run));
                a = i;
            }
        }

        Span<byte> segLevels = segs.Count <= 256 ? stackalloc byte[segs.Count] : new byte[segs.Count];
        Span<int> order = segs.Count <= 256 ? stackalloc int[segs.Count] : new int[segs.Count];
        for (int i = 0; i < segs.Count; i++) segLevels[i] = segs[i].Level;
        BidiParagraph.VisualOrder(segLevels, order);

        float pen = 0;
        foreach (int si in order)
        {
            var (s, e, level, run) = segs[si];
            bool rtl = (level & 1) == 1;
            Run(context, s - start, e - s, rtl, run.Script, p.LanguageFor(run.Script), run.Face, s == start, e == end);
            float scale = 1f / run.Face.UnitsPerEm;
            var infos = _buffer.GetGlyphInfoSpan();
            var pos = _buffer.GetGlyphPositionSpan();
            int offset = _glyphs.Count;
            for (int g = 0; g < infos.Length; g++)
            {
                int cluster = (int)infos[g].Cluster + start;
                uint gid = infos[g].Codepoint;
                if (gid == 0 && IsVisible(text, cluster)) missing++;
                _glyphs.Add((ushort)Math.Min(gid, ushort.MaxValue));
                _x.Add(pen + pos[g].XOffset * scale);
                _y.Add(-pos[g].YOffset * scale);
                _clusters.Add(cluster);
                pen += pos[g].XAdvance * scale;
            }
            if (_glyphs.Count > offset) _spans.Add(new GlyphSpan(run.Face, offset, _glyphs.Count - offset, rtl));
        }

        return new ShapedLine(_glyphs.ToArray(), _x.ToArray(), _y.ToArray(), _clusters.ToArray(), _spans.ToArray(), pen, missing);
    }

    private static bool IsVisible(string text, int index)
    {
        if ((uint)index >= (uint)text.Length) return false;
        var cat = char.IsSurrogate(text[index]) ? CharUnicodeInfo.GetUnicodeCategory(text, index) : CharUnicodeInfo.GetUnicodeCategory(text[index]);
        return cat is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
    }

    public void Dispose()
    {
        _buffer.Dispose();
        foreach (var l in _languages.Values) (l as IDisposable)?.Dispose();
    }
}
