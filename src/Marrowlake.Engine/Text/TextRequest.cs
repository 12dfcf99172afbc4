using Marrowlake.Engine.Rendering;

namespace Marrowlake.Engine.Text;

public enum HorizontalAlign : byte { Left, Center, Right }

public enum VerticalAlign : byte { Top, Middle, Bottom }

/// <summary>
/// Everything that decides how a piece of text looks, in pixels of the picture to make. Two equal requests
/// give the same picture, which is what the caches key on.
/// </summary>
public readonly record struct TextRequest
{
    public TextRequest() { }

    public TextRequest(string text, float fontSize, float boxWidth, float boxHeight)
    {
        Text = text ?? "";
        FontSize = fontSize;
        BoxWidth = boxWidth;
        BoxHeight = boxHeight;
    }

    public string Text { get; init; } = "";
    /// <summary>Em size in pixels (the largest size when <see cref="BestFit"/> is on).</summary>
    public float FontSize { get; init; } = 32;
    /// <summary>The box the text is laid out in; 0 or less means unbounded in that direction.</summary>
    public float BoxWidth { get; init; }
    public float BoxHeight { get; init; }
    public HorizontalAlign HAlign { get; init; } = HorizontalAlign.Center;
    public VerticalAlign VAlign { get; init; } = VerticalAlign.Middle;
    /// <summary>Wrap lines to the box's width; otherwise each paragraph is one line that may overflow.</summary>
    public bool Wrap { get; init; } = true;
    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the box.</summary>
    public bool BestFit { get; init; }
    public float MinFontSize { get; init; } = 10;
    public bool Bold { get; init; }
    public Color32 Color { get; init; } = Color32.White;
    public Color32 OutlineColor { get; init; } = new(0, 0, 0, 255);
    /// <summary>Outline thickness in pixels outside the glyphs; 0 for none.</summary>
    public float OutlineWidth { get; init; }
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1;
    public TextDirection Direction { get; init; } = TextDirection.Auto;
    /// <summary>Language tag (such as "ja" or "zh-Hant") that picks regional glyph forms; null guesses from the text.</summary>
    public string? Language { get; init; }
}

/// <summary>
/// Text drawn into a picture. <see cref="Rgba"/> holds width × height × 4 bytes, rows from the top, with
/// straight (not premultiplied) alpha — the form textures take. The picture covers the ink only; it sits at
/// (<see cref="OffsetX"/>, <see cref="OffsetY"/>) pixels from the box's top-left corner (y down), which may be
/// negative where glyphs or the outline reach outside the box.
/// </summary>
public sealed class RasterizedText
{
    internal RasterizedText(int width, int height, byte[] rgba, float offsetX, float offsetY, TextLayout layout)
    {
        Width = width; Height = height; Rgba = rgba; OffsetX = offsetX; OffsetY = offsetY; Layout = layout;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }
    public TextLayout Layout { get; }
    public bool IsEmpty => Width == 0 || Height == 0;
}
