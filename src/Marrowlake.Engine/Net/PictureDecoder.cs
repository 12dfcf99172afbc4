using SkiaSharp;

namespace Marrowlake.Engine.Net;

/// <summary>A downloaded picture, decoded: straight RGBA, 4 bytes a pixel, rows top to bottom.</summary>
public sealed class DecodedPicture
{
    public DecodedPicture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException("picture size and pixel count disagree");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

/// <summary>
/// Turns downloaded bytes into pixels. The picture's size is read from its header before anything is
/// decoded, so a small file that claims to be enormous is refused without allocating for it. Bytes
/// that are not a picture decode to nothing.
/// </summary>
public static class PictureDecoder
{
    public static bool TryDecode(byte[]? bytes, DownloadLimits limits, out DecodedPicture picture, out string error)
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
            picture = new DecodedPicture(info.Width, info.Height, pixels);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            error = ex.Message;
            return false;
        }
    }
}
