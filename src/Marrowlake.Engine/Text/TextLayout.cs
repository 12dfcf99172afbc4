namespace Marrowlake.Engine.Text;

/// <summary>One laid-out line: its glyphs, where its left end starts in the box and where its baseline lies (pixels, y down).</summary>
public readonly record struct TextLine(ShapedLine Glyphs, float X, float Baseline, float Width, int Start, int End, int Paragraph);

/// <summary>
/// Text laid out in its box at a pixel size: lines in reading order from the top, each aligned. Positions
/// are pixels from the box's top-left corner.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(float fontSize, TextLine[] lines, float boxWidth, float boxHeight, float contentWidth, float contentHeight,
        float top, bool fits, int missing, FontFace[] faces, bool rightToLeft)
    {
        FontSize = fontSize; Lines = lines; BoxWidth = boxWidth; BoxHeight = boxHeight; ContentWidth = contentWidth;
        ContentHeight = contentHeight; Top = top; Fits = fits; MissingGlyphs = missing; Faces = faces; RightToLeft = rightToLeft;
    }

    /// <summary>The em size used (after best fit).</summary>
    public float FontSize { get; }
    public IReadOnlyList<TextLine> Lines { get; }
    public float BoxWidth { get; }
    public float BoxHeight { get; }
    /// <summary>Width of the widest line and height of the block of lines, in pixels.</summary>
    public float ContentWidth { get; }
    public float ContentHeight { get; }
    /// <summary>Where the block's top sits in the box (vertical alignment).</summary>
    public float Top { get; }
    /// <summary>The lines fit the box (always true for an unbounded box).</summary>
    public bool Fits { get; }
    /// <summary>Characters drawn as the missing-glyph box because no installed font has them.</summary>
    public int MissingGlyphs { get; }
    /// <summary>Every font the text is drawn with.</summary>
    public IReadOnlyList<FontFace> Faces { get; }
    /// <summary>The first paragraph reads right to left.</summary>
    public bool RightToLeft { get; }
    public int LineCount => Lines.Count;
}
