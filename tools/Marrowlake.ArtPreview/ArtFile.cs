using SkiaSharp;
using Svg.Skia;

namespace Marrowlake.ArtPreview;

/// <summary>One SVG of the art folder, parsed once, with its own (viewBox) size.</summary>
internal sealed class ArtFile : IDisposable
{
    readonly SKSvg _svg;
    public string Name { get; }
    public SKPicture Picture { get; }
    public SKRect ViewBox { get; }

    ArtFile(string name, SKSvg svg, SKPicture picture, SKRect viewBox)
    {
        Name = name; _svg = svg; Picture = picture; ViewBox = viewBox;
    }

    public static ArtFile? Load(string path, TextWriter errors)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        try
        {
            var svg = SKSvg.CreateFromFile(path);
            var picture = svg.Picture;
            var doc = svg.SourceDocument;
            if (picture is null || doc is null) { errors.WriteLine($"{name}: not readable as SVG"); svg.Dispose(); return null; }
            var vb = doc.ViewBox;
            if (vb.Width <= 0 || vb.Height <= 0) { errors.WriteLine($"{name}: no viewBox"); svg.Dispose(); return null; }
            return new ArtFile(name, svg, picture, new SKRect(vb.MinX, vb.MinY, vb.MinX + vb.Width, vb.MinY + vb.Height));
        }
        catch (Exception e)
        {
            errors.WriteLine($"{name}: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    public static List<ArtFile> LoadAll(string dir, string? filter, TextWriter errors)
    {
        var list = new List<ArtFile>();
        foreach (var path in Directory.GetFiles(dir, "*.svg").Order(StringComparer.Ordinal))
        {
            if (!Matches(Path.GetFileName(path), filter)) continue;
            var art = Load(path, errors);
            if (art is not null) list.Add(art);
        }
        return list;
    }

    // A filter is a comma-separated list of name parts; a file matches when its name contains any of them.
    static bool Matches(string fileName, string? filter) =>
        string.IsNullOrEmpty(filter) ||
        filter.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Any(part => fileName.Contains(part, StringComparison.OrdinalIgnoreCase));

    /// <summary>Draws the art so its viewBox fills <paramref name="dest"/> (aspect kept, centred).</summary>
    public void DrawInto(SKCanvas canvas, SKRect dest)
    {
        float s = Math.Min(dest.Width / ViewBox.Width, dest.Height / ViewBox.Height);
        DrawAt(canvas, dest.MidX - ViewBox.Width * s / 2, dest.MidY - ViewBox.Height * s / 2, s, s, 0);
    }

    /// <summary>
    /// Draws the art with its top-left at (x, y), scaled (a negative scale mirrors in place),
    /// rotated about its centre by degrees.
    /// </summary>
    public void DrawAt(SKCanvas canvas, float x, float y, float sx, float sy, float degrees)
    {
        canvas.Save();
        canvas.Translate(x + Math.Abs(ViewBox.Width * sx) / 2, y + Math.Abs(ViewBox.Height * sy) / 2);
        if (degrees != 0) canvas.RotateDegrees(degrees);
        canvas.Scale(sx, sy);
        canvas.Translate(-ViewBox.Left - ViewBox.Width / 2, -ViewBox.Top - ViewBox.Height / 2);
        canvas.ClipRect(ViewBox);
        canvas.DrawPicture(Picture);
        canvas.Restore();
    }

    /// <summary>
    /// Draws the art stretched into <paramref name="dest"/> as a 9-slice: insets (left, top, right, bottom) in
    /// viewBox pixels keep their size, the middle stretches. The art is rasterised at its natural size first.
    /// </summary>
    public void DrawNineSlice(SKCanvas canvas, SKRect dest, int[] insets)
    {
        int w = (int)Math.Ceiling(ViewBox.Width), h = (int)Math.Ceiling(ViewBox.Height);
        using var bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            c.Translate(-ViewBox.Left, -ViewBox.Top);
            c.DrawPicture(Picture);
        }
        using var image = SKImage.FromBitmap(bitmap);
        var centre = new SKRectI(insets[0], insets[1], Math.Max(insets[0] + 1, w - insets[2]), Math.Max(insets[1] + 1, h - insets[3]));
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawImageNinePatch(image, centre, dest, SKFilterMode.Linear, paint);
    }

    public void Dispose() => _svg.Dispose();
}
