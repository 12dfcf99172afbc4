using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Marrowlake.Engine.Text;

/// <summary>
/// One installed font: the Skia typeface that draws it and the HarfBuzz font that shapes it. Shaping runs in
/// the font's own design units, so a shaped line holds at every pixel size and best-fit shrinking only
/// has to scale numbers. Metrics here are in ems (design units over units per em).
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly HarfBuzzSharp.Font _hbFont;
    private readonly Face _hbFace;
    private readonly Dictionary<int, ushort> _nominal = new();
    private readonly object _lock = new();

    internal FontFace(SKTypeface typeface, bool boldWanted)
    {
        Typeface = typeface;
        Family = typeface.FamilyName;
        IsBold = typeface.FontWeight >= (int)SKFontStyleWeight.SemiBold;
        SynthesiseBold = boldWanted && !IsBold;
        var asset = typeface.OpenStream(out int ttcIndex);
        // The blob owns the stream from here (the font file is mapped, not copied).
        var blob = asset.ToHarfBuzzBlob();
        _hbFace = new Face(blob, ttcIndex);
        _hbFace.MakeImmutable();
        blob.Dispose();
        UnitsPerEm = Math.Max(16, _hbFace.UnitsPerEm);
        _hbFont = new HarfBuzzSharp.Font(_hbFace);
        _hbFont.SetScale(UnitsPerEm, UnitsPerEm);
        _hbFont.SetFunctionsOpenType();
        if (_hbFont.TryGetHorizontalFontExtents(out var ext))
        {
            Ascent = ext.Ascender / (float)UnitsPerEm;
            Descent = -ext.Descender / (float)UnitsPerEm;
            LineGap = ext.LineGap / (float)UnitsPerEm;
        }
        if (Ascent <= 0) Ascent = 0.9f;
        if (Descent <= 0) Descent = 0.25f;
    }

    public string Family { get; }
    public bool IsBold { get; }
    /// <summary>Bold was asked for but the family has no bold face: strokes are thickened when drawn.</summary>
    public bool SynthesiseBold { get; }
    public int UnitsPerEm { get; }
    public float Ascent { get; }
    public float Descent { get; }
    public float LineGap { get; }

    internal SKTypeface Typeface { get; }
    internal HarfBuzzSharp.Font HbFont => _hbFont;

    /// <summary>True when the font has its own glyph for the code point.</summary>
    public bool HasGlyph(int codePoint)
    {
        lock (_lock)
        {
            if (_nominal.TryGetValue(codePoint, out var g)) return g != 0;
            g = _hbFont.TryGetNominalGlyph((uint)codePoint, out uint glyph) ? (ushort)Math.Min(glyph, ushort.MaxValue) : (ushort)0;
            _nominal[codePoint] = g;
            return g != 0;
        }
    }

    internal void Shape(HarfBuzzSharp.Buffer buffer)
    {
        // HarfBuzz fonts may be shaped with from several threads once set up; the lock keeps the glyph cache honest
        // and costs nothing on the game thread.
        lock (_lock) _hbFont.Shape(buffer);
    }

    public override string ToString() => SynthesiseBold ? Family + " (bold synthesised)" : IsBold ? Family + " Bold" : Family;

    public void Dispose()
    {
        _hbFont.Dispose();
        _hbFace.Dispose();
        Typeface.Dispose();
    }
}
