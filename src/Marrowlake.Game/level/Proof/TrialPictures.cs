using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using SkiaSharp;

namespace Marrowlake.Game.Level.Proof;

/// <summary>
/// Pictures a trial takes: the level at rest when the intro ends, and the moment the trial ends. The game's own
/// frame, drawn by Skia through the raster backend with no window.
/// </summary>
public sealed class TrialPictures
{
    /// <summary>Mark every liquid particle with a dot over the game's own picture.</summary>
    public bool ParticleDots;
    public PixelImage? AtRest;
    public PixelImage? AtEnd;
    /// <summary>Where the level's play field (33.5 × 20 units about the middle unless it has its own) lies in the pictures, in pixels from the top left.</summary>
    public SKRectI Field;

    /// <summary>The play field's rectangle in a picture of the running level, from its main camera.</summary>
    public static SKRectI FieldOf(PixelImage image)
    {
        var cam = Camera.main;
        if (cam is null) return new SKRectI(0, 0, image.Width, image.Height);
        var field = ShownLevel.FieldInPlay();
        var lo = cam.WorldToScreenPoint(new System.Numerics.Vector3(-field.HalfWidth, -field.HalfHeight, 0));
        var hi = cam.WorldToScreenPoint(new System.Numerics.Vector3(field.HalfWidth, field.HalfHeight, 0));
        var r = new SKRectI((int)MathF.Floor(lo.X), image.Height - (int)MathF.Ceiling(hi.Y), (int)MathF.Ceiling(hi.X), image.Height - (int)MathF.Floor(lo.Y));
        r.Intersect(new SKRectI(0, 0, image.Width, image.Height));
        return r;
    }

    /// <summary>The pictures cut down to their play field, so they can be kept for a whole run of levels.</summary>
    public void KeepFieldOnly()
    {
        var f = Field;
        if (f.Width <= 0 || f.Height <= 0) return;
        AtRest = Crop(AtRest, f);
        AtEnd = Crop(AtEnd, f);
        Field = new SKRectI(0, 0, f.Width, f.Height);
    }

    private static PixelImage? Crop(PixelImage? image, SKRectI f)
    {
        if (image is null) return null;
        var cut = new PixelImage(f.Width, f.Height);
        for (int y = 0; y < f.Height; y++)
            Array.Copy(image.Rgba, ((f.Top + y) * image.Width + f.Left) * 4, cut.Rgba, y * f.Width * 4, f.Width * 4);
        return cut;
    }

    /// <summary>
    /// Marks every liquid particle of the running level with a small dot in its liquid's colour, over the
    /// picture: where the liquids sit can then be checked whatever the liquid drawing shows.
    /// </summary>
    public static void MarkParticles(PixelImage image)
    {
        var cam = Camera.main;
        if (cam is null) return;
        var liquids = PhysicsWorld2D.Current.Liquids;
        float ppu = cam.WorldToScreenPoint(new System.Numerics.Vector3(1, 0, 0)).X - cam.WorldToScreenPoint(System.Numerics.Vector3.Zero).X;
        float r = MathF.Max(1.5f, liquids.ParticleRadius * ppu * 0.8f);

        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap();
        unsafe
        {
            fixed (byte* p = image.Rgba)
            {
                bitmap.InstallPixels(info, (IntPtr)p, info.RowBytes);
                using var canvas = new SKCanvas(bitmap);
                using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
                using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1, Color = new SKColor(0x0B, 0x3D, 0x5C, 0xC0) };
                for (int i = 0; i < liquids.ParticleCount; i++)
                {
                    var w = liquids.GetPosition(i);
                    var s = cam.WorldToScreenPoint(new System.Numerics.Vector3(w, 0));
                    float x = s.X, y = image.Height - s.Y;
                    fill.Color = ColourOf(liquids.GetKind(i), liquids.IsHardened(i));
                    canvas.DrawCircle(x, y, r, fill);
                    canvas.DrawCircle(x, y, r, rim);
                }
                canvas.Flush();
            }
        }
    }

    private static SKColor ColourOf(LiquidKind kind, bool hardened) => hardened ? new SKColor(0x3B, 0x2A, 0x1E) : kind switch
    {
        LiquidKind.Lava => new SKColor(0xFF, 0x6A, 0x00),
        LiquidKind.Gas => new SKColor(0xE6, 0xEE, 0xF2, 0xC0),
        LiquidKind.Toxic => new SKColor(0x8B, 0xD6, 0x3A),
        _ => new SKColor(0x4F, 0xC3, 0xF7),
    };
}
