using System.Numerics;

namespace Marrowlake.Engine.Rendering;

/// <summary>A texture living in a drawing backend. The default value is "no texture": draws use plain white.</summary>
public readonly record struct TextureHandle(int Id)
{
    public static TextureHandle None => default;
    public bool IsValid => Id > 0;
}

/// <summary>An off-screen picture that draws can go into. The default value is the window itself.</summary>
public readonly record struct RenderTargetHandle(int Id)
{
    public static RenderTargetHandle Screen => default;
    public bool IsScreen => Id <= 0;
}

/// <summary>A compiled fragment shader. The default value is the plain textured-and-tinted drawing.</summary>
public readonly record struct ShaderHandle(int Id)
{
    public static ShaderHandle None => default;
    public bool IsValid => Id > 0;
}

public enum TextureFilter
{
    /// <summary>Smooth sampling: the look of baked vector art.</summary>
    Bilinear,
    /// <summary>Hard texels, for masks and lookup pictures.</summary>
    Point,
}

public enum RenderTargetFormat
{
    /// <summary>Eight bits per channel.</summary>
    Rgba8,
    /// <summary>Half floats per channel: densities that add up above 1 do not saturate.</summary>
    Rgba16F,
}

/// <summary>How a draw combines with what is already in the target.</summary>
public enum BlendMode
{
    /// <summary>Usual transparency: colour = src·a + dst·(1−a); alpha = a + dst·(1−a).</summary>
    Alpha,
    /// <summary>Glow: colour = src·a + dst; alpha kept.</summary>
    Additive,
    /// <summary>Every channel, alpha included, is summed: src·1 + dst·1 (factors one, one, equation add).
    /// Density passes need this; plain additive multiplies by alpha and thresholds to nothing.</summary>
    AddAllChannels,
    /// <summary>Darkening: colour = src·dst.</summary>
    Multiply,
    /// <summary>Source already multiplied by its alpha: colour = src + dst·(1−a).</summary>
    Premultiplied,
    /// <summary>No blending: the source replaces the target's pixels.</summary>
    Replace,
}

/// <summary>One corner of a drawn triangle.</summary>
/// <param name="Position">In the local space of the draw; the draw's transform maps it to target pixels.</param>
/// <param name="Uv">Texture coordinate, 0..1; v = 0 is the top row of the picture (render targets too).</param>
/// <param name="Color">Multiplies the texture's colour (straight alpha).</param>
public readonly record struct Vertex2D(Vector2 Position, Vector2 Uv, Color32 Color);

/// <summary>
/// A fragment shader. <see cref="Glsl"/> is GLSL 330 core, written against this contract:
/// <code>
/// #version 330
/// in vec2 fragTexCoord;      // 0..1, v = 0 at the top row of the picture
/// in vec4 fragColor;         // the vertex colour (the draw's tint)
/// uniform sampler2D texture0; // the draw's texture (plain white when none)
/// uniform vec4 colDiffuse;   // always white; kept for shaders written against the usual names
/// out vec4 finalColor;
/// </code>
/// Extra uniforms are set by name with <see cref="IRenderBackend.SetUniform(ShaderHandle,string,float)"/> and its
/// overloads; extra textures with <see cref="IRenderBackend.SetUniformTexture"/>.
/// <para><see cref="Sksl"/> is the optional same effect for the windowless raster backend, as a Skia runtime
/// effect: <c>uniform shader texture0; uniform float2 texture0Size; half4 main(float2 texel)</c>, where
/// <c>texel</c> is in the texture's pixels and the result is multiplied by the vertex colour afterwards. Without
/// it the raster backend draws the texture plainly and says so once in the log.</para>
/// </summary>
public sealed record ShaderSource(string Glsl, string? Sksl = null, string Name = "shader");

/// <summary>Pixels read back from a target: RGBA bytes, straight alpha, rows from the top.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture of {width}×{height}");
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException($"{Rgba.Length} bytes do not make {width}×{height} RGBA");
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = c.r; Rgba[i + 1] = c.g; Rgba[i + 2] = c.b; Rgba[i + 3] = c.a;
    }

    /// <summary>Writes the picture as a PNG file (folders are created).</summary>
    public void SavePng(string path) => PngCodec.Save(this, path);

    public byte[] EncodePng() => PngCodec.Encode(this);
}

/// <summary>
/// The drawing layer every host supplies: the window (GPU) backend, the raster backend for windowless
/// pictures, the recorder tests read. Coordinates given to draws pass through the draw's transform and
/// land in pixels of the current target, origin at the top left, y down. The engine draws only through
/// this interface, between <see cref="BeginFrame"/> and <see cref="EndFrame"/> (the host calls those).
/// Shapes (polygons, rounded rectangles, circles, thick lines) are built on <see cref="DrawMesh"/> by
/// <see cref="ShapeDrawing"/>.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>A short name for logs ("raylib", "raster", "recorder").</summary>
    string Name { get; }

    /// <summary>Size in pixels of the current target (the window between frames).</summary>
    int TargetWidth { get; }
    int TargetHeight { get; }

    /// <summary>Starts a frame on the window-sized screen target; resets target, blend, shader and scissor.</summary>
    void BeginFrame(int width, int height);
    /// <summary>Finishes the frame (the window backend shows it).</summary>
    void EndFrame();

    // ---- textures -------------------------------------------------------------------------------

    /// <summary>A texture from RGBA bytes, straight alpha, rows from the top (width × height × 4 bytes).</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter = TextureFilter.Bilinear);
    /// <summary>Replaces all pixels of a texture made by <see cref="CreateTexture"/> (same size).</summary>
    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba);
    /// <summary>
    /// Replaces the pixels of one rectangle of a texture made by <see cref="CreateTexture"/>: <paramref name="rgba"/>
    /// holds just that rectangle's rows (region.Width × region.Height × 4 bytes); the rest of the texture is kept.
    /// </summary>
    void UpdateTextureRegion(TextureHandle texture, PixelRect region, ReadOnlySpan<byte> rgba);
    void DestroyTexture(TextureHandle texture);
    /// <summary>Size in pixels; (0, 0) for an unknown handle.</summary>
    (int Width, int Height) GetTextureSize(TextureHandle texture);

    // ---- render targets -------------------------------------------------------------------------

    RenderTargetHandle CreateRenderTarget(int width, int height, RenderTargetFormat format = RenderTargetFormat.Rgba8,
        TextureFilter filter = TextureFilter.Bilinear);
    /// <summary>The target's picture, to draw with like any texture (v = 0 is its top row).</summary>
    TextureHandle GetRenderTargetTexture(RenderTargetHandle target);
    void DestroyRenderTarget(RenderTargetHandle target);
    /// <summary>Sends the following draws into <paramref name="target"/> (<see cref="RenderTargetHandle.Screen"/> for the window).</summary>
    void SetRenderTarget(RenderTargetHandle target);
    RenderTargetHandle CurrentRenderTarget { get; }

    // ---- shaders --------------------------------------------------------------------------------

    /// <summary>Compiles a fragment shader; a shader that does not compile is logged and gives <see cref="ShaderHandle.None"/>.</summary>
    ShaderHandle CreateShader(ShaderSource source);
    void DestroyShader(ShaderHandle shader);
    /// <summary>Draws from here on go through <paramref name="shader"/> (<see cref="ShaderHandle.None"/> for plain drawing).</summary>
    void SetShader(ShaderHandle shader);
    ShaderHandle CurrentShader { get; }
    // Uniform values stay with the shader until changed; an unknown name is ignored.
    void SetUniform(ShaderHandle shader, string name, float value);
    void SetUniform(ShaderHandle shader, string name, Vector2 value);
    void SetUniform(ShaderHandle shader, string name, Vector3 value);
    void SetUniform(ShaderHandle shader, string name, Vector4 value);
    void SetUniform(ShaderHandle shader, string name, int value);
    /// <summary>Binds an extra texture (sampler2D uniform) for the shader; texture0 is always the draw's own.</summary>
    void SetUniformTexture(ShaderHandle shader, string name, TextureHandle texture);

    // ---- state ----------------------------------------------------------------------------------

    void SetBlendMode(BlendMode mode);
    BlendMode CurrentBlendMode { get; }
    /// <summary>Limits draws to a rectangle of the current target's pixels; null draws everywhere.</summary>
    void SetScissor(PixelRect? rect);
    /// <summary>Fills the whole current target with a colour (ignores blend and scissor).</summary>
    void Clear(Color color);

    /// <summary>
    /// Who the following draws belong to (a renderer component, a UI element). Recorders note it so tests can
    /// ask what was drawn by whom; other backends ignore it.
    /// </summary>
    object? DrawSource { get; set; }

    // ---- drawing --------------------------------------------------------------------------------

    /// <summary>
    /// Draws the <paramref name="source"/> rectangle of a texture (in texels, origin at its top left; a negative
    /// width or height mirrors it) onto the <paramref name="dest"/> rectangle of local space: texel
    /// (source.x, source.y) lands on (dest.x, dest.y) and the far corner on the far corner. The transform maps
    /// local space to target pixels. <see cref="TextureHandle.None"/> draws a plain rectangle in the tint.
    /// </summary>
    void DrawQuad(TextureHandle texture, Rect source, Rect dest, Matrix3x2 transform, Color tint);

    /// <summary>Draws indexed triangles (three indices each) with a texture, or plain vertex colours with none.</summary>
    void DrawMesh(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices, Matrix3x2 transform);

    /// <summary>Reads the current target's pixels as they stand after every draw so far.</summary>
    PixelImage ReadPixels();
}
