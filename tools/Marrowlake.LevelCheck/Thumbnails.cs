using Marrowlake.Engine.Rendering;
using Marrowlake.Game.Level.Proof;
using SkiaSharp;

namespace Marrowlake.LevelCheck;

/// <summary>
/// The pictures --thumbnails writes: those the check takes of each solution (the game's own frame, once when the
/// level is uncovered and at rest and once when its solution ends), and contact sheets of them.
/// </summary>
public static class Thumbnails
{
    public static string RestFile(string dir, int level) => Path.Combine(dir, $"level_{level:00}_rest.png");
    public static string EndFile(string dir, int level) => Path.Combine(dir, $"level_{level:00}_end.png");

    public static string SheetFile(string dir, int first, int last) => Path.Combine(dir, $"levels_{first:00}-{last:00}.png");

    /// <summary>Levels a contact sheet holds: two a row, the picture at rest beside the one at the end.</summary>
    public const int LevelsPerSheet = 10;
    private const float SheetScale = 0.5f;
    private const int Gap = 6, LabelHeight = 18;

    public static void Save(string dir, int level, TrialPictures pictures)
    {
        pictures.AtRest?.SavePng(RestFile(dir, level));
        pictures.AtEnd?.SavePng(EndFile(dir, level));
    }

    /// <summary>
    /// Contact sheets of the play fields, ten levels each (levels_01-10.png …): every level's picture at rest
    /// beside the one at the end of its solution, labelled, so fifty levels can be looked over in five pictures.
    /// </summary>
    public static IReadOnlyList<string> SaveSheets(string dir, IReadOnlyList<(int Level, TrialPictures Pictures, string Caption)> levels)
    {
        var written = new List<string>();
        foreach (var group in levels.OrderBy(l => l.Level).Chunk(LevelsPerSheet))
        {
            // Every cell is as wide as the widest field, and every field keeps its shape at that width; each row is
            // as tall as its taller field, so a tall level shows whole and at full width, and a row of short ones
            // leaves no empty band under them.
            var fields = group.Select(g => g.Pictures.Field).Where(f => f.Width > 0).DefaultIfEmpty(new SKRectI(0, 0, 540, 322)).ToList();
            int w = (int)(fields.Max(f => f.Width) * SheetScale);
            int HeightOf(SKRectI f) => f.Width > 0 ? (int)MathF.Ceiling(f.Height * (float)w / f.Width) : (int)(322 * SheetScale);
            var rowHeights = group.Chunk(2).Select(pair => pair.Max(g => HeightOf(g.Pictures.Field))).ToArray();
            var rowTops = new int[rowHeights.Length];
            for (int r = 1; r < rowTops.Length; r++) rowTops[r] = rowTops[r - 1] + rowHeights[r - 1] + LabelHeight + Gap;
            int width = Gap + 2 * (2 * w + Gap * 3), height = Gap + rowHeights.Sum() + rowHeights.Length * (LabelHeight + Gap);
            using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            var canvas = surface.Canvas;
            canvas.Clear(new SKColor(0x13, 0x29, 0x4B));
            using var text = new SKPaint { IsAntialias = true, Color = new SKColor(0xF8, 0xF4, 0xE3) };
            using var font = new SKFont(SKTypeface.Default, 13);
            for (int i = 0; i < group.Length; i++)
            {
                var (level, pics, caption) = group[i];
                int x = Gap + (i % 2) * (2 * w + Gap * 3), y = Gap + rowTops[i / 2];
                int h = rowHeights[i / 2];
                canvas.DrawText(caption, x, y + 13, SKTextAlign.Left, font, text);
                Draw(canvas, pics.AtRest, pics.Field, new SKRect(x, y + LabelHeight, x + w, y + LabelHeight + h));
                Draw(canvas, pics.AtEnd, pics.Field, new SKRect(x + w + Gap, y + LabelHeight, x + 2 * w + Gap, y + LabelHeight + h));
            }
            var file = SheetFile(dir, group[0].Level, group[^1].Level);
            using var snapshot = surface.Snapshot();
            using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
            using (var stream = File.Create(file)) png.SaveTo(stream);
            written.Add(file);
        }
        return written;
    }

    private static void Draw(SKCanvas canvas, PixelImage? image, SKRectI field, SKRect to)
    {
        if (image is null) return;
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var picture = SKImage.FromPixelCopy(info, image.Rgba);
        using var paint = new SKPaint { IsAntialias = true };
        // The field keeps its shape: scaled to the cell's width, from the cell's top.
        float scale = MathF.Min(to.Width / Math.Max(1, field.Width), to.Height / Math.Max(1, field.Height));
        to = new SKRect(to.Left, to.Top, to.Left + field.Width * scale, to.Top + field.Height * scale);
        canvas.DrawImage(picture, new SKRect(field.Left, field.Top, field.Right, field.Bottom), to, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }
}
