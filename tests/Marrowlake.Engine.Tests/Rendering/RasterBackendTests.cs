/*
 * Draws small scenes on a 64 by 32 RasterBackend and compares the pixels read back with the
 * colours expected. Rows count downwards from the top left, and samples are taken well inside
 * shapes so that edge smoothing does not matter. Drawing starts after BeginFrame, and where a test
 * ends its frame it reads the pixels first. Exact colours are expected for plain fills and
 * point-sampled textures, ranges where blending or shader arithmetic rounds.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;

namespace Marrowlake.Engine.Tests.Rendering;

public sealed class RasterBackendTests : IDisposable
{
    private readonly RasterBackend _gfx = new(64, 32);

    public void Dispose() => _gfx.Dispose();

    [Fact]
    public void Quads_shapes_and_textures_land_on_the_pixels_asked()
    {
        _gfx.BeginFrame(64, 32);
        _gfx.Clear(Color.black);
        _gfx.FillRect(new Rect(0, 0, 16, 16), Matrix3x2.Identity, Color.red);
        _gfx.FillCircle(new Vector2(40, 16), 8, Matrix3x2.Identity, Color.green);
        var rgba = new byte[2 * 1 * 4] { 0, 0, 255, 255, 255, 255, 0, 255 }; // blue | yellow
        var tex = _gfx.CreateTexture(2, 1, rgba, TextureFilter.Point);
        // Mirrored: a negative source width puts the right texel on the left.
        _gfx.DrawQuad(tex, new Rect(2, 0, -2, 1), new Rect(54, 0, 10, 4), Matrix3x2.Identity, Color.white);
        var img = _gfx.ReadPixels();
        _gfx.EndFrame();

        Assert.Equal(new Color32(255, 0, 0, 255), img.GetPixel(8, 8));
        // The red square covers rows 0 to 15, so row 24 is still background; a picture turned
        // upside down would be red here.
        Assert.Equal(new Color32(0, 0, 0, 255), img.GetPixel(8, 24));
        Assert.Equal(new Color32(0, 255, 0, 255), img.GetPixel(40, 16));
        // The ten-pixel quad gives each texel five columns: mirrored, yellow takes 54 to 58 and
        // blue 59 to 63. Point filtering keeps the two from mixing.
        Assert.Equal(new Color32(255, 255, 0, 255), img.GetPixel(55, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), img.GetPixel(62, 1));
    }

    [Fact]
    public void A_region_of_a_texture_is_replaced_and_the_rest_kept_and_a_region_off_the_texture_refused()
    {
        var red = new byte[4 * 4 * 4];
        for (int i = 0; i < red.Length; i += 4) { red[i] = 255; red[i + 3] = 255; }
        var tex = _gfx.CreateTexture(4, 4, red, TextureFilter.Point);
        var green = new byte[2 * 3 * 4];
        for (int i = 0; i < green.Length; i += 4) { green[i + 1] = 255; green[i + 3] = 255; }
        _gfx.UpdateTextureRegion(tex, new PixelRect(1, 1, 2, 3), green);
        // One texel needs four bytes, hence the slice. It lies outside the first region, so both
        // updates must show in the final picture.
        _gfx.UpdateTextureRegion(tex, new PixelRect(3, 0, 1, 1), green.AsSpan(0, 4)); // a second one keeps the first

        _gfx.BeginFrame(64, 32);
        _gfx.Clear(Color.black);
        _gfx.DrawQuad(tex, new Rect(0, 0, 4, 4), new Rect(0, 0, 4, 4), Matrix3x2.Identity, Color.white);
        var img = _gfx.ReadPixels();
        _gfx.EndFrame();
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
        {
            // && binds tighter than ||, so this reads as columns 1 and 2 from row 1 down, or the
            // single texel at (3, 0).
            bool replaced = x is 1 or 2 && y >= 1 || x == 3 && y == 0;
            Assert.Equal(replaced ? new Color32(0, 255, 0, 255) : new Color32(255, 0, 0, 255), img.GetPixel(x, y));
        }
        // Columns 3 and 4 run past a texture four wide. The eight bytes are right for a 2 by 1
        // region, so only its place can be the reason for refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => _gfx.UpdateTextureRegion(tex, new PixelRect(3, 3, 2, 1), green.AsSpan(0, 8)));
        // Here the region fits but needs 16 bytes and is given 24: a length that does not match is
        // refused even when there is more than enough.
        Assert.Throws<ArgumentException>(() => _gfx.UpdateTextureRegion(tex, new PixelRect(0, 0, 2, 2), green));
    }

    [Fact]
    public void Render_targets_collect_draws_and_draw_back_as_textures_the_right_way_up()
    {
        _gfx.BeginFrame(64, 32);
        var rt = _gfx.CreateRenderTarget(32, 16);
        _gfx.SetRenderTarget(rt);
        Assert.Equal(32, _gfx.TargetWidth);
        _gfx.Clear(Color.clear);
        _gfx.FillRect(new Rect(0, 0, 32, 4), Matrix3x2.Identity, Color.white); // a band along the top
        _gfx.SetRenderTarget(RenderTargetHandle.Screen);
        _gfx.Clear(Color.black);
        // Drawn at twice its size, the four-row band covers rows 0 to 7 of the screen. Row 2 is
        // therefore white and row 28 black; a flipped target would swap them.
        _gfx.DrawQuad(_gfx.GetRenderTargetTexture(rt), new Rect(0, 0, 32, 16), new Rect(0, 0, 64, 32), Matrix3x2.Identity, Color.white);
        var img = _gfx.ReadPixels();
        Assert.True(img.GetPixel(32, 2).r > 200);
        Assert.True(img.GetPixel(32, 28).r < 30);
        _gfx.DestroyRenderTarget(rt);
    }

    [Fact]
    public void Adding_all_channels_accumulates_past_one_draw()
    {
        _gfx.BeginFrame(64, 32);
        var rt = _gfx.CreateRenderTarget(8, 8, RenderTargetFormat.Rgba16F);
        _gfx.SetRenderTarget(rt);
        _gfx.Clear(Color.clear);
        _gfx.SetBlendMode(BlendMode.AddAllChannels);
        var quarter = new Color(1, 1, 1, 0.25f);
        // Alpha must add up as 3 × 0.25 = 0.75, about 191 of 255. Ordinary alpha blending would
        // reach only about 0.58, or 147, and miss the range.
        for (int i = 0; i < 3; i++) _gfx.FillRect(new Rect(0, 0, 8, 8), Matrix3x2.Identity, quarter);
        var img = _gfx.ReadPixels();
        Assert.InRange(img.GetPixel(4, 4).a, 185, 195); // 0.75
    }

    [Fact]
    public void A_runtime_effect_shader_uses_its_uniforms_and_a_bad_one_is_refused()
    {
        var ok = _gfx.CreateShader(new ShaderSource("", """
            uniform shader texture0;
            uniform float level;
            half4 main(float2 p) { return half4(level, 0, 0, 1); }
            """, "level"));
        Assert.True(ok.IsValid);
        _gfx.BeginFrame(64, 32);
        _gfx.SetShader(ok);
        _gfx.SetUniform(ok, "level", 0.5f);
        _gfx.FillRect(new Rect(0, 0, 64, 32), Matrix3x2.Identity, Color.white);
        // A level of 0.5 comes out near 127 in red although the fill is white, so both the shader
        // and its uniform were used.
        Assert.InRange(_gfx.ReadPixels().GetPixel(10, 10).r, 120, 135);

        // Source that does not compile comes back as an invalid handle, not as an exception.
        Assert.False(_gfx.CreateShader(new ShaderSource("", "this is not a shader", "bad")).IsValid);
    }

    [Fact]
    public void The_picture_saves_as_a_png_that_decodes_to_the_same_pixels()
    {
        _gfx.BeginFrame(64, 32);
        _gfx.Clear(Color.Hex("#4FC3F7"));
        var img = _gfx.ReadPixels();
        var back = PngCodec.Decode(img.EncodePng());
        Assert.NotNull(back);
        // PNG is lossless, so every byte has to match, with no tolerance.
        Assert.Equal(img.Rgba, back!.Rgba);
        Assert.Null(PngCodec.Decode(new byte[] { 1, 2, 3 }));
    }
}
