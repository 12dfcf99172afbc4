using System.Numerics;
using Marrowlake.Engine.Rendering;
using SkiaSharp;

namespace Marrowlake.Engine.Net;

/// <summary>
/// Turns downloaded bytes into pixels. The picture's size is read from its header before anything is
/// decoded, so a small file that claims to be enormous is refused without allocating for it. Bytes
/// that are not a picture decode to nothing.
/// </summary>
public static class PictureDecoder
{
    public static bool TryDecode(byte[]? bytes, DownloadLimits limits, out PixelImage picture, out string error)
    {
        picture = null!;
        if (bytes is null || bytes.Length == 0) { error = "no bytes"; return false; }
        if (bytes.Length > limits.MaxPictureBytes) { error = $"{bytes.Length} bytes is over the cap"; return false; }
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec is null) { error = "not a picture"; return false; }
            var info = codec.Info;
            if (info.Width <= 0 || info.Height <= 0) { error = "picture has no size"; return false; }
            if (info.Width > limits.MaxPictureSide || info.Height > limits.MaxPictureSide
                || (long)info.Width * info.Height > limits.MaxPicturePixels)
            {
                error = $"picture is {info.Width}x{info.Height}, over the cap";
                return false;
            }
            var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[target.BytesSize];
            var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
            SKCodecResult result;
            try { result = codec.GetPixels(target, handle.AddrOfPinnedObject()); }
            finally { handle.Free(); }
            // A truncated file still gives its top rows; anything worse is no picture.
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                error = $"decoding failed: {result}";
                return false;
            }
            picture = new PixelImage(info.Width, info.Height, pixels);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>A sprite over the whole picture with its pivot at the lower-left corner, as promotion pictures are placed.</summary>
    public static Sprite ToSprite(PixelImage picture, string name)
        => Sprite.Create(new Texture2D(picture) { name = name }, Vector2.Zero);
}
