/*
 * Turns a text request into positioned lines and, on demand, into a tightly cropped RGBA picture.
 * Layout and Rasterize take the lock and meet in LayoutLocked, which splits the text into cached
 * em-based paragraphs, calls Probe to break them at trial sizes, then shapes the lines at the
 * chosen size. Probe leaves its lines in the shared _probe list, so the last call before that list
 * is read must use the final size. Rasterize first looks in the picture cache and on a miss lays
 * out, draws and stores the result.
 */
using SkiaSharp;

namespace Marrowlake.Engine.Text;

/// <summary>
/// Lays out and draws text: shaped with HarfBuzz, Latin, Greek and Cyrillic in the bundled face and every
/// other script in its own Noto font, bidirectional, wrapped, aligned, optionally shrunk to fit, coloured, bold and outlined. Shaped paragraphs are cached
/// (they hold at every size) and so are finished pictures, so a label that does not change costs nothing.
/// Calls are serialised; one engine may be shared by every app in the process.
/// </summary>
public sealed class TextEngine : IDisposable
{
    /// <summary>
    /// Built on first use; the mode lets one thread run the constructor while others wait, so a
    /// single engine is ever published here.
    /// </summary>
    private static readonly Lazy<TextEngine> SharedLazy = new(() => new TextEngine(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Guards the two caches, the scratch lists below and the shaper, whose one buffer is
    /// overwritten by each run it shapes.
    /// </summary>
    private readonly object _lock = new();
    private readonly FontLibrary _fonts;
    private readonly Shaper _shaper = new();
    private readonly LruCache<(string Text, bool Bold, TextDirection Dir, string? Lang), ShapedParagraph> _paragraphs;
    private readonly LruCache<TextRequest, RasterizedText> _pictures;
    private readonly List<(int Start, int End)> _ranges = new();
    /// <summary>
    /// Lines from the latest Probe call in reading order, with widths and metrics in ems; Index is
    /// the paragraph a line came from. Overwritten by the next Probe.
    /// </summary>
    private readonly List<(ShapedParagraph P, int Start, int End, float Width, float Ascent, float Descent, int Index)> _probe = new();

    /// <summary>
    /// The budgets use different units: pictures are charged by bytes, 48 &lt;&lt; 20 being
    /// 50,331,648, while paragraphs are added without a cost.
    /// </summary>
    public TextEngine(FontLibrary? fonts = null, long pictureBudgetBytes = 48L << 20, int paragraphBudget = 2048)
    {
        _fonts = fonts ?? FontLibrary.Shared;
        _paragraphs = new(paragraphBudget);
        _pictures = new(pictureBudgetBytes);
    }

    /// <summary>The process-wide engine over the system's fonts.</summary>
    public static TextEngine Shared => SharedLazy.Value;

    public FontLibrary Fonts => _fonts;
    /// <summary>Pictures kept and the bytes they hold (for the memory benchmark).</summary>
    public int CachedPictures { get { lock (_lock) return _pictures.Count; } }
    public long CachedPictureBytes { get { lock (_lock) return _pictures.Cost; } }
    /// <summary>How many pictures were drawn rather than found in the cache.</summary>
    public long PicturesDrawn { get; private set; }
    public long ParagraphsShaped { get; private set; }

    // ---- layout ---------------------------------------------------------------------------------

    public TextLayout Layout(in TextRequest request)
    {
        lock (_lock) return LayoutLocked(request);
    }

    /// <summary>Shapes one line of text with no box: for measuring and for checking what a string draws with.</summary>
    public TextLayout Shape(string text, float fontSize = 32, bool bold = false, TextDirection direction = TextDirection.Auto, string? language = null)
        => Layout(new TextRequest(text, fontSize, 0, 0) { Wrap = false, Bold = bold, Direction = direction, Language = language, HAlign = HorizontalAlign.Left, VAlign = VerticalAlign.Top });

    private ShapedParagraph Paragraph(string text, in TextRequest r)
    {
        // Font size is absent from the key because a shaped paragraph is measured in ems. Text,
        // weight, direction and language all affect shaping or font choice, so they must stay in
        // it.
        var key = (text, r.Bold, r.Direction, r.Language);
        if (_paragraphs.TryGet(key, out var p)) return p;
        p = new ShapedParagraph(text, r.Bold, r.Direction, r.Language, _fonts, _shaper);
        ParagraphsShaped++;
        _paragraphs.Add(key, p);
        return p;
    }

    /// <summary>
    /// NaN and infinities give the fallback, finite values are clamped: for the font size, NaN
    /// becomes 32 and 5000 becomes 2048.
    /// </summary>
    private static float Sane(float v, float fallback, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    private TextLayout LayoutLocked(in TextRequest r)
    {
        float maxSize = Sane(r.FontSize, 32, 1, 2048);
        // Capped at maxSize so the search below starts with lo <= hi; a font size of 8 with a
        // minimum of 10 gives 8.
        float minSize = Math.Min(maxSize, Sane(r.MinFontSize, 10, 1, 2048));
        // Zero means no limit on that side; negative and non-finite box sizes end up there too.
        float boxW = float.IsFinite(r.BoxWidth) ? Math.Max(0, r.BoxWidth) : 0;
        float boxH = float.IsFinite(r.BoxHeight) ? Math.Max(0, r.BoxHeight) : 0;
        float spacing = Sane(r.LineSpacing, 1, 0.1f, 10);

        var text = r.Text ?? "";
        var paragraphs = SplitParagraphs(text, r);

        float size = maxSize;
        bool fits = Probe(paragraphs, r, size, boxW, boxH, spacing, out _, out _);
        if (!fits && r.BestFit && (boxW > 0 || boxH > 0))
        {
            // Largest size that fits, to a quarter pixel; the smallest allowed when nothing fits.
            float lo = minSize, hi = maxSize;
            // The search needs lo to fit before it starts. If even the minimum overflows, it is
            // skipped and size becomes that minimum with fits false.
            if (Probe(paragraphs, r, lo, boxW, boxH, spacing, out _, out _))
            {
                // Throughout the loop lo fits and hi does not. From 10 to 32 the first trial is
                // 21, and seven halvings bring the gap of 22 down to about 0.17.
                while (hi - lo > 0.25f)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Probe(paragraphs, r, mid, boxW, boxH, spacing, out _, out _)) lo = mid; else hi = mid;
                }
            }
            // Takes lo rather than the midpoint, since lo is the end known to fit.
            size = lo;
            fits = Probe(paragraphs, r, size, boxW, boxH, spacing, out _, out _);
        }
        // Yields the content size and leaves _probe broken at the final size for the loop below;
        // the search's last trial may have been a rejected size.
        Probe(paragraphs, r, size, boxW, boxH, spacing, out float contentW, out float contentH);

        // Without a box the content is its own area, so shorter lines are aligned against the
        // widest one.
        float areaW = boxW > 0 ? boxW : contentW;
        float areaH = boxH > 0 ? boxH : contentH;
        // Content taller than the box gives a negative top unless aligned to the top: 140 in a box
        // of 100 starts at -40 for bottom and -20 for centre.
        float top = r.VAlign switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Bottom => areaH - contentH,
            _ => (areaH - contentH) * 0.5f,
        };

        var lines = new TextLine[_probe.Count];
        var faces = new List<FontFace>();
        int missing = 0;
        float baseline = top;
        for (int i = 0; i < _probe.Count; i++)
        {
            var (p, s, e, _, asc, desc, index) = _probe[i];
            // Must advance exactly as Probe adds up height, or the block drifts from its
            // alignment. With ascent 0.9, descent 0.3, size 20 and spacing 1.5, the first baseline
            // is top + 18 and the second lies 36 lower.
            baseline += i == 0 ? asc * size : (_probe[i - 1].Descent + asc) * size * spacing;
            var shaped = p.Line(s, e, _shaper);
            // Uses the width of the line as shaped on its own, which can differ from the measured
            // width in _probe because letters may change form at a cut.
            float w = shaped.Width * size;
            float x = r.HAlign switch
            {
                HorizontalAlign.Left => 0,
                HorizontalAlign.Right => areaW - w,
                _ => (areaW - w) * 0.5f,
            };
            lines[i] = new TextLine(shaped, x, baseline, w, s, e, index);
            missing += shaped.MissingGlyphs;
            foreach (var span in shaped.Spans) if (!faces.Contains(span.Face)) faces.Add(span.Face);
        }
        // The first paragraph's direction stands for the whole layout.
        bool rtl = paragraphs.Length > 0 && paragraphs[0].Bidi.IsRightToLeft;
        return new TextLayout(size, lines, areaW, areaH, contentW, contentH, top, fits, missing, faces.ToArray(), rtl);
    }

    private ShapedParagraph[] SplitParagraphs(string text, in TextRequest r)
    {
        // Empty text takes this path too and yields one empty paragraph, hence one empty line with
        // the primary font's height.
        if (text.IndexOfAny(['\n', '\r', '\u2029']) < 0) return [Paragraph(text, r)];
        // Pairs of \r\n are merged first, otherwise each would add an empty paragraph. Empty parts
        // are kept, so "a\n\nb" gives three paragraphs and a trailing break adds a blank line.
        var parts = text.Replace("\r\n", "\n").Split(['\n', '\r', '\u2029']);
        var result = new ShapedParagraph[parts.Length];
        for (int i = 0; i < parts.Length; i++) result[i] = Paragraph(parts[i], r);
        return result;
    }

    // Breaks every paragraph at this size into _probe and tells whether the block fits the box.
    private bool Probe(ShapedParagraph[] paragraphs, in TextRequest r, float size, float boxW, float boxH, float spacing, out float width, out float height)
    {
        _probe.Clear();
        // Box width in ems: 200 pixels at size 20 allows 10. Infinity means lines end only where
        // paragraphs do.
        float maxEm = r.Wrap && boxW > 0 ? boxW / size : float.PositiveInfinity;
        for (int pi = 0; pi < paragraphs.Length; pi++)
        {
            var p = paragraphs[pi];
            // BreakLines appends, so ranges of the previous paragraph have to go first.
            _ranges.Clear();
            p.BreakLines(maxEm, _ranges);
            foreach (var (s, e) in _ranges)
            {
                var (a, d) = p.Metrics(s, e);
                _probe.Add((p, s, e, p.Width(s, e), a, d, pi));
            }
        }
        width = 0;
        height = 0;
        for (int i = 0; i < _probe.Count; i++)
        {
            width = MathF.Max(width, _probe[i].Width * size);
            // Spacing scales only the distance between baselines; the first ascent and the last
            // descent count in full.
            height += i == 0 ? _probe[i].Ascent * size : (_probe[i - 1].Descent + _probe[i].Ascent) * size * spacing;
        }
        if (_probe.Count > 0) height += _probe[^1].Descent * size;
        // Half a pixel of tolerance keeps rounding from rejecting a block: 200.4 passes in a box
        // of 200. A side of zero passes whatever the content.
        const float slack = 0.5f;
        return (boxW <= 0 || width <= boxW + slack) && (boxH <= 0 || height <= boxH + slack);
    }

    // ---- pictures -------------------------------------------------------------------------------

    /// <summary>The text drawn into a picture (from the cache when the same request was drawn before).</summary>
    public RasterizedText Rasterize(in TextRequest request)
    {
        // Held through lookup, layout and drawing, so two threads asking for the same picture do
        // not both draw it.
        lock (_lock)
        {
            if (_pictures.TryGet(request, out var cached)) return cached;
            var layout = LayoutLocked(request);
            var pic = Draw(layout, request);
            PicturesDrawn++;
            // Charged by pixel bytes, with a floor of 64 so that pictures without ink still use up
            // budget.
            _pictures.Add(request, pic, Math.Max(64, pic.Rgba.Length));
            return pic;
        }
    }

    private static RasterizedText Draw(TextLayout layout, in TextRequest r)
    {
        float size = layout.FontSize;
        // A non-finite width means no outline; otherwise it is limited to the font size.
        float outline = float.IsFinite(r.OutlineWidth) ? Math.Clamp(r.OutlineWidth, 0, size) : 0;

        // Ink bounds of every glyph, so the picture holds exactly what is drawn.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // One font per face at this size, shared by the measuring and drawing passes and disposed
        // in the finally block.
        var fonts = new Dictionary<FontFace, SKFont>();
        try
        {
            SKRect[] bounds = [];
            foreach (var line in layout.Lines)
            {
                var g = line.Glyphs;
                foreach (var span in g.Spans)
                {
                    var font = FontFor(fonts, span.Face, size);
                    // Scratch that at least doubles when too small and is reused across spans, so
                    // only the first span.Count entries belong to the current one.
                    if (bounds.Length < span.Count) bounds = new SKRect[Math.Max(span.Count, bounds.Length * 2)];
                    var b = bounds.AsSpan(0, span.Count);
                    font.GetGlyphWidths(g.Glyphs.AsSpan(span.Offset, span.Count), Span<float>.Empty, b);
                    for (int k = 0; k < span.Count; k++)
                    {
                        var gb = b[k];
                        // Glyphs without ink, such as spaces, must not stretch the picture.
                        if (gb.Width <= 0 && gb.Height <= 0) continue;
                        float px = line.X + g.X[span.Offset + k] * size;
                        float py = line.Baseline + g.Y[span.Offset + k] * size;
                        x0 = MathF.Min(x0, px + gb.Left); y0 = MathF.Min(y0, py + gb.Top);
                        x1 = MathF.Max(x1, px + gb.Right); y1 = MathF.Max(y1, py + gb.Bottom);
                    }
                }
            }
            // With no ink the bounds still hold their starting extremes, so return an empty
            // picture before computing with them.
            if (x0 > x1 || y0 > y1) return new RasterizedText(0, 0, [], 0, 0, layout);

            // The outline reaches its full width beyond the glyph edge; the extra 1.5 pixels leave
            // room for antialiased edges.
            float pad = outline + 1.5f;
            // Rounds outwards to whole pixels. Without an outline, ink from 2.3 to 50.2 gives left
            // 0 and width 52. Left and top may be negative and are returned so the caller can
            // place the picture.
            int left = (int)MathF.Floor(x0 - pad), top = (int)MathF.Floor(y0 - pad);
            int w = (int)MathF.Ceiling(x1 + pad) - left, h = (int)MathF.Ceiling(y1 + pad) - top;
            // A runaway label (huge text, no box) is clipped rather than allowed to ask for gigabytes.
            const int maxSide = 4096;
            // Clipping cuts from the right and bottom, as left and top stay put. It also bounds
            // the buffer below to 4096 * 4096 * 4 bytes, 64 MiB, which fits an int.
            w = Math.Clamp(w, 1, maxSide);
            h = Math.Clamp(h, 1, maxSide);

            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                // Shifts layout coordinates so that the point (left, top) lands on pixel (0, 0).
                canvas.Translate(-left, -top);
                using var fill = new SKPaint { IsAntialias = true, Color = ToSk(r.Color), Style = SKPaintStyle.Fill };
                // A stroke is centred on the glyph's contour, so twice the outline width puts the
                // wanted width outside.
                using var stroke = outline > 0
                    ? new SKPaint
                    {
                        IsAntialias = true, Color = ToSk(r.OutlineColor), Style = SKPaintStyle.Stroke,
                        StrokeWidth = outline * 2, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
                    }
                    : null;
                var points = new List<SKPoint>();
                foreach (var line in layout.Lines)
                {
                    var g = line.Glyphs;
                    if (g.Glyphs.Length == 0) continue;
                    using var builder = new SKTextBlobBuilder();
                    foreach (var span in g.Spans)
                    {
                        points.Clear();
                        // Same position arithmetic as in the bounds pass; if the two differ,
                        // glyphs get cut off at the picture's edge.
                        for (int k = 0; k < span.Count; k++)
                            points.Add(new SKPoint(line.X + g.X[span.Offset + k] * size, line.Baseline + g.Y[span.Offset + k] * size));
                        builder.AddPositionedRun(g.Glyphs.AsSpan(span.Offset, span.Count), FontFor(fonts, span.Face, size),
                            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));
                    }
                    using var blob = builder.Build();
                    if (blob is null) continue;
                    // Stroke first, so the fill covers its inner half and letters keep their
                    // weight.
                    if (stroke is not null) canvas.DrawText(blob, 0, 0, stroke);
                    canvas.DrawText(blob, 0, 0, fill);
                }
            }

            var rgba = new byte[w * h * 4];
            unsafe
            {
                fixed (byte* dst = rgba)
                {
                    using var pixmap = bitmap.PeekPixels();
                    // Drawing uses premultiplied alpha, the result straight alpha: a stored (128,
                    // 0, 0, 128) reads back as (255, 0, 0, 128).
                    pixmap.ReadPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)dst, w * 4, 0, 0);
                }
            }
            return new RasterizedText(w, h, rgba, left, top, layout);
        }
        finally
        {
            foreach (var f in fonts.Values) f.Dispose();
        }
    }

    private static SKFont FontFor(Dictionary<FontFace, SKFont> fonts, FontFace face, float size)
    {
        // The face alone is enough as key because size is constant within one Draw call.
        if (fonts.TryGetValue(face, out var f)) return f;
        // No hinting and linear metrics keep glyph shapes proportional to size, in step with
        // positions scaled from ems.
        f = new SKFont(face.Typeface, size)
        {
            Subpixel = true,
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            LinearMetrics = true,
            Embolden = face.SynthesiseBold,
        };
        fonts[face] = f;
        return f;
    }

    private static SKColor ToSk(Rendering.Color32 c) => new(c.r, c.g, c.b, c.a);

    public void Dispose()
    {
        // Waits for a running layout or drawing before releasing the shaper. The font library is
        // left alone, as it may be the shared one.
        lock (_lock)
        {
            _pictures.Clear();
            _paragraphs.Clear();
            _shaper.Dispose();
        }
    }
}
