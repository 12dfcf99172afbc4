/*
 * Turns a PixelImage into PNG bytes or a file, and picture bytes back into a PixelImage. Both
 * directions describe pixels to Skia as 8-bit RGBA with unpremultiplied alpha, so the two must
 * stay in step.
 */
using SkiaSharp;

namespace Marrowlake.Engine.Rendering;

/// <summary>PNG encoding and decoding of RGBA pictures through Skia.</summary>
public static class PngCodec
{
    public static byte[] Encode(PixelImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var data = SKData.CreateCopy(image.Rgba);
        using var img = SKImage.FromPixels(info, data, info.RowBytes);
        using var png = img.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    public static void Save(PixelImage image, string path)
    {
        // The full path is resolved first so that a bare file name yields the current directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(image));
    }

    /// <summary>Decodes a PNG or JPEG into straight-alpha RGBA; null when the bytes are not a picture.</summary>
    public static PixelImage? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Checked before the buffer is allocated, from the header's size. The long product cannot
        // overflow; 8192×8192 is the largest square accepted, 256 MiB of pixels.
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > 64L * 1024 * 1024) return null;
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var r = codec.GetPixels(info, (IntPtr)p);
                // A truncated file is accepted, with whatever rows were decoded.
                if (r != SKCodecResult.Success && r != SKCodecResult.IncompleteInput) return null;
            }
        }
        return new PixelImage(info.Width, info.Height, pixels);
    }
}
