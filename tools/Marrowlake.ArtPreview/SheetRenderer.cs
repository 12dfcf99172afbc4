/*
 * Lays the SVG files of a folder out in rows of cells and saves them as one PNG. Run places every
 * cell before it creates the bitmap, because the height is known only once the last row is filled;
 * a second pass then draws backdrop, art and caption into the placed rectangles. Backdrop paints
 * the ground of one cell, and Png writes the finished bitmap, for the layout command as well.
 */
using SkiaSharp;

namespace Marrowlake.ArtPreview;

/// <summary>A contact sheet: every file in a cell with its name and natural size underneath.</summary>
internal static class SheetRenderer
{
    /// <summary>
    /// Height kept under each cell for two lines of text, with baselines 13 and 26 pixels below the
    /// cell.
    /// </summary>
    const int Label = 30;
    const int Pad = 8;

    /// <summary>
    /// Returns 1 only when nothing was loaded. A file that fails to load is reported by LoadAll and
    /// left out, and the result is still 0 if others remain.
    /// </summary>
    public static int Run(Options o)
    {
        var arts = ArtFile.LoadAll(o.ArtDir, o.Filter, Console.Error);
        if (arts.Count == 0) { Console.Error.WriteLine("artpreview: no SVG files to draw"); return 1; }
        try
        {
            // Same order as arts: the placing loop pairs the two lists by index.
            var cells = arts.Select(a => CellSize(a, o)).ToList();
            // Rows are packed left to right; a row is as tall as its tallest cell.
            int maxRowWidth = Math.Max(o.Cols * (o.Cell + Pad) + Pad, (int)cells.Max(c => c.Width) + 2 * Pad);
            var placed = new List<(ArtFile Art, SKRect Rect)>();
            float x = Pad, y = Pad, rowH = 0;
            int inRow = 0;
            for (int k = 0; k < arts.Count; k++)
            {
                var c = cells[k];
                // An empty row takes its cell whatever the width. With the defaults the eighth
                // cell starts at 8 + 7 × 188 = 1324 and ends, padding included, at 1512, exactly
                // the row width, so it stays and the ninth wraps. With --natural only the width
                // counts, so narrow art can exceed --cols in a row.
                if (inRow > 0 && (x + c.Width + Pad > maxRowWidth || (o.Natural is null && inRow == o.Cols)))
                {
                    x = Pad; y += rowH + Label + Pad; rowH = 0; inRow = 0;
                }
                placed.Add((arts[k], SKRect.Create(x, y, c.Width, c.Height)));
                x += c.Width + Pad; rowH = Math.Max(rowH, c.Height); inRow++;
            }
            // The loop adds a row's height only when the next row starts, so the last row is added
            // here.
            int width = maxRowWidth, height = (int)(y + rowH + Label + Pad);

            using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(new SKColor(0x20, 0x24, 0x2c));
            using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans") ?? SKTypeface.Default, 12);
            using var text = new SKPaint { Color = new SKColor(0xF8, 0xF4, 0xE3), IsAntialias = true };
            using var dim = new SKPaint { Color = new SKColor(0x9a, 0xa4, 0xb0), IsAntialias = true };
            // Black keeping alpha: the tint the game gives locked fish and the coming boss.
            using var black = SKColorFilter.CreateColorMatrix(new float[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0 });
            using var layer = new SKPaint { ColorFilter = black };
            foreach (var (art, rect) in placed)
            {
                Backdrop.Fill(canvas, rect, o.Background);
                // The backdrop is already painted, so the black filter, applied when the layer is
                // restored, touches only the art.
                if (o.Silhouette) canvas.SaveLayer(rect, layer);
                if (o.Natural is float s) art.DrawAt(canvas, rect.MidX - art.ViewBox.Width * s / 2, rect.MidY - art.ViewBox.Height * s / 2, s, s, 0);
                else art.DrawInto(canvas, SKRect.Inflate(rect, -4, -4));
                if (o.Silhouette) canvas.Restore();
                canvas.DrawText(Clip(art.Name, rect.Width, font), rect.Left, rect.Bottom + 13, SKTextAlign.Left, font, text);
                canvas.DrawText($"{art.ViewBox.Width:0}×{art.ViewBox.Height:0}", rect.Left, rect.Bottom + 26, SKTextAlign.Left, font, dim);
            }
            Png.Save(bitmap, o.Out);
            Console.WriteLine($"{o.Out}: {arts.Count} files, {width}×{height}");
            return 0;
        }
        finally { foreach (var a in arts) a.Dispose(); }
    }

    /// <summary>
    /// The minimum width of 90 leaves room for the caption: art 40 wide at scale 0.5 draws 20 wide,
    /// centred in a 90-wide cell.
    /// </summary>
    static SKSize CellSize(ArtFile a, Options o) =>
        o.Natural is float s
            ? new SKSize(Math.Max(a.ViewBox.Width * s, 90), a.ViewBox.Height * s)
            : new SKSize(o.Cell, o.Cell);

    static string Clip(string name, float width, SKFont font)
    {
        // Trailing characters go one by one until the name fits with its ellipsis; the first
        // character stays even if that is still too wide.
        if (font.MeasureText(name) <= width) return name;
        while (name.Length > 1 && font.MeasureText(name + "…") > width) name = name[..^1];
        return name + "…";
    }
}

internal static class Backdrop
{
    public static void Fill(SKCanvas canvas, SKRect rect, string kind)
    {
        using var p = new SKPaint();
        switch (kind)
        {
            case "dark": p.Color = new SKColor(0x0B, 0x3D, 0x5C); canvas.DrawRect(rect, p); break;
            case "light": p.Color = new SKColor(0xE6, 0xEA, 0xEE); canvas.DrawRect(rect, p); break;
            default:
                canvas.Save();
                // Squares start at the cell's corner and may overhang its far edges: in a cell 95
                // wide the tenth square would reach 5 pixels too far without the clip.
                canvas.ClipRect(rect);
                const int sq = 10;
                for (float yy = rect.Top; yy < rect.Bottom; yy += sq)
                    for (float xx = rect.Left; xx < rect.Right; xx += sq)
                    {
                        // Column plus row decides the shade, so neighbouring squares differ.
                        bool odd = (((int)((xx - rect.Left) / sq) + (int)((yy - rect.Top) / sq)) & 1) == 1;
                        p.Color = odd ? new SKColor(0x5a, 0x62, 0x6e) : new SKColor(0x4a, 0x52, 0x5e);
                        canvas.DrawRect(xx, yy, sq, sq, p);
                    }
                canvas.Restore();
                break;
        }
    }
}

internal static class Png
{
    public static void Save(SKBitmap bitmap, string path)
    {
        // Resolving the full path first gives a bare file name a folder too, the current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // An existing file at this path is overwritten.
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
