/*
 * Checks PictureDecoder.TryDecode with PNG bytes that SkiaSharp encodes in memory, so no image
 * files are needed, and with text that is no picture at all.
 */
using Marrowlake.Engine.Net;
using SkiaSharp;

namespace Marrowlake.Engine.Tests.Net;

public sealed class PictureDecoderTests
{
    internal static byte[] Png(int w, int h, SKColor colour)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(colour);
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void A_png_decodes_to_straight_rgba()
    {
        var bytes = Png(3, 2, new SKColor(10, 20, 30, 255));
        Assert.True(PictureDecoder.TryDecode(bytes, new DownloadLimits(), out var pic, out var error), error);
        Assert.Equal((3, 2), (pic.Width, pic.Height));
        // Differing channel values expose a wrong byte order: BGRA would start with 30, 20, 10.
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, pic.Rgba[..4]);
    }

    [Fact]
    public void A_picture_over_the_size_cap_is_refused_before_decoding()
    {
        // Only the width exceeds 32, so one side over the cap must be enough for a refusal.
        var bytes = Png(40, 8, SKColors.Red);
        Assert.False(PictureDecoder.TryDecode(bytes, new DownloadLimits { MaxPictureSide = 32 }, out _, out var error));
        Assert.Contains("over the cap", error);
    }

    [Theory]
    [InlineData("<Orlowick/>")]
    [InlineData("\x89PNG\r\n\x1a\n garbage after a png signature")]
    [InlineData("")]
    public void Bytes_that_are_not_a_picture_decode_to_nothing(string text)
    {
        // Latin-1 turns \x89 into the single byte 0x89, keeping the PNG signature intact; UTF-8
        // would write two bytes there.
        Assert.False(PictureDecoder.TryDecode(System.Text.Encoding.Latin1.GetBytes(text), new DownloadLimits(), out _, out _));
    }
}
