/*
 * Implements the engine's render backend on the CPU: textures, render targets and shaders live in
 * dictionaries keyed by integer ids, and drawing goes to the Skia canvas of the current target.
 * BeginFrame sizes the screen surface and resets the state, then the Set methods choose target,
 * shader, blend mode and scissor for the draws that follow. DrawQuad builds two triangles and
 * hands them to DrawMesh, which asks MakeShader for the paint's source and draws the triangles. A
 * draw or clear changes the surface, so it must end with Touch, or a target used as a texture
 * would go on showing its older snapshot.
 */
using System.Numerics;
using Marrowlake.Engine.Services;
using SkiaSharp;

namespace Marrowlake.Engine.Rendering;

/// <summary>
/// Draws into memory with Skia, no window or GPU needed: tools and windowless hosts save pictures with it.
/// Shaders run when they carry a Skia runtime-effect form (<see cref="ShaderSource.Sksl"/>); edges of shapes are
/// not antialiased, as on the window backend. Premultiplied storage makes <see cref="BlendMode.AddAllChannels"/>
/// add colour weighted by alpha here, an approximation the window backend does not share.
/// </summary>
public sealed class RasterBackend : IRenderBackend
{
    /// <summary>
    /// A Skia surface with its size and the id of the texture that shows it. The screen has texture
    /// id 0, which is never handed out.
    /// </summary>
    private sealed class Target(SKSurface surface, int w, int h, int textureId)
    {
        public SKSurface Surface = surface;
        public int W = w, H = h, TextureId = textureId;
        public SKImage? Snapshot;
        /// <summary>
        /// Forgets the cached snapshot so that the next use of Image takes a new one. It has to run
        /// after each change to the surface, and before the surface is disposed.
        /// </summary>
        public void Touch() { Snapshot?.Dispose(); Snapshot = null; }
        /// <summary>
        /// Taken on first use and kept until Touch, so several draws that sample an unchanged
        /// target share one snapshot. The target owns it; callers must not dispose it.
        /// </summary>
        public SKImage Image => Snapshot ??= Surface.Snapshot();
    }

    /// <summary>
    /// For a render target's texture, Image and Pixels stay null: TargetId leads to the target,
    /// whose snapshot is the picture.
    /// </summary>
    private sealed class Tex
    {
        public SKImage? Image;
        public int W, H;
        public TextureFilter Filter;
        public int TargetId; // > 0 when the texture is a render target's picture
        public byte[]? Pixels; // the whole picture, kept once a region of it has been replaced
    }

    /// <summary>
    /// A null effect is a valid state: the source had no Sksl, and draws then show their input
    /// without the shader. Uniforms and texture ids are only stored here; MakeShader applies them
    /// at each draw.
    /// </summary>
    private sealed class Shader(SKRuntimeEffect? effect, ShaderSource source)
    {
        public SKRuntimeEffect? Effect = effect;
        public ShaderSource Source = source;
        public readonly Dictionary<string, object> Uniforms = new();
        public readonly Dictionary<string, int> Textures = new();
        public bool Warned;
    }

    private readonly Dictionary<int, Tex> _textures = new();
    private readonly Dictionary<int, Target> _targets = new();
    private readonly Dictionary<int, Shader> _shaders = new();
    /// <summary>
    /// One counter serves textures, render targets and shaders, so an id is never used twice across
    /// the three. It starts at 1, which leaves 0 free for the screen's texture id.
    /// </summary>
    private int _nextId = 1;
    private Target? _screen;
    /// <summary>
    /// Set by EnsureScreen in the constructor, so it is not null once the backend exists.
    /// </summary>
    private Target _current = null!;
    /// <summary>
    /// The scissor asked for, in target pixels; null means the whole target.
    /// </summary>
    private PixelRect? _scissor;
    /// <summary>
    /// True while the current canvas holds the Save made by Reclip. Unclip must therefore run
    /// before _current moves to another target, or Restore would go to the wrong canvas.
    /// </summary>
    private bool _clipped;
    /// <summary>
    /// Shared by the mesh draws, which set its shader, blend mode and colour each time.
    /// </summary>
    private readonly SKPaint _paint = new() { IsAntialias = false };

    public RasterBackend(int width = 540, int height = 960) => EnsureScreen(width, height);

    public string Name => "raster";
    public int TargetWidth => _current.W;
    public int TargetHeight => _current.H;
    public RenderTargetHandle CurrentRenderTarget { get; private set; }
    public ShaderHandle CurrentShader { get; private set; }
    public BlendMode CurrentBlendMode { get; private set; }
    public object? DrawSource { get; set; }

    /// <summary>Skia pictures held for textures made by <see cref="CreateTexture"/> (render targets not counted).</summary>
    public int LiveTextures => _textures.Values.Count(t => t.TargetId == 0);
    /// <summary>Off-screen Skia surfaces held (the screen not counted).</summary>
    public int LiveRenderTargets => _targets.Count;
    public int LiveShaders => _shaders.Count;

    /// <summary>
    /// Keeps the surface, and the pixels on it, when the size is unchanged. Otherwise it makes a
    /// new one and selects it. Sizes below 1 become 1, so a window of 0×0 still gets a 1×1 picture.
    /// </summary>
    private void EnsureScreen(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (_screen is not null && _screen.W == w && _screen.H == h) return;
        _screen?.Touch();
        _screen?.Surface.Dispose();
        var s = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
                ?? throw new InvalidOperationException($"cannot make a {w}×{h} picture");
        _screen = new Target(s, w, h, 0);
        _current = _screen;
    }

    public void BeginFrame(int width, int height)
    {
        EnsureScreen(width, height);
        // Needed even after EnsureScreen, which leaves _current alone when the size has not
        // changed. This call also drops the scissor left from the last frame.
        SetRenderTarget(RenderTargetHandle.Screen);
        CurrentShader = ShaderHandle.None;
        CurrentBlendMode = BlendMode.Alpha;
        DrawSource = null;
    }

    public void EndFrame() => _current.Surface.Flush();

    // ---- textures ---------------------------------------------------------------------------------

    private static SKImage MakeImage(int w, int h, ReadOnlySpan<byte> rgba)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The bytes are copied, so the caller may reuse its buffer, and UpdateTextureRegion may go
        // on editing its kept pixels without altering a finished picture.
        using var data = SKData.CreateCopy(rgba);
        return SKImage.FromPixels(info, data, info.RowBytes) ?? throw new InvalidOperationException("texture upload failed");
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter = TextureFilter.Bilinear)
    {
        RecordingBackend.CheckSize(width, height, rgba.Length);
        int id = _nextId++;
        _textures[id] = new Tex { Image = MakeImage(width, height, rgba), W = width, H = height, Filter = filter };
        return new TextureHandle(id);
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        // A render target's texture is refused as well, since its picture comes from the target's
        // surface.
        if (!_textures.TryGetValue(texture.Id, out var t) || t.TargetId > 0) throw new ArgumentException($"unknown texture {texture.Id}");
        RecordingBackend.CheckSize(t.W, t.H, rgba.Length);
        t.Image?.Dispose();
        t.Image = MakeImage(t.W, t.H, rgba);
        // The kept copy no longer matches the new picture; a later region update reads the pixels
        // back afresh.
        t.Pixels = null;
    }

    public void UpdateTextureRegion(TextureHandle texture, PixelRect region, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var t) || t.TargetId > 0) throw new ArgumentException($"unknown texture {texture.Id}");
        RecordingBackend.CheckRegion(t.W, t.H, region, rgba.Length);
        // A Skia picture cannot change: the texture's pixels are kept beside it and the picture made anew.
        if (t.Pixels is null)
        {
            // The first region update reads the present picture back as straight-alpha bytes, and
            // later ones reuse that array. If the read fails, the rest of the texture becomes
            // transparent black.
            t.Pixels = new byte[t.W * t.H * 4];
            var info = new SKImageInfo(t.W, t.H, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            unsafe
            {
                fixed (byte* p = t.Pixels)
                    if (t.Image is null || !t.Image.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0)) Array.Clear(t.Pixels);
            }
        }
        // Copies row by row, because the region's rows are packed while the texture's rows are t.W
        // pixels apart. In a texture 4 pixels wide, a 2×2 region at (1, 2) writes 8 bytes at
        // offset (2 * 4 + 1) * 4 = 36, then 8 more at 52.
        int row = region.Width * 4;
        for (int y = 0; y < region.Height; y++)
            rgba.Slice(y * row, row).CopyTo(t.Pixels.AsSpan(((region.Y + y) * t.W + region.X) * 4, row));
        t.Image?.Dispose();
        t.Image = MakeImage(t.W, t.H, t.Pixels);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        // Unknown ids are ignored, and so are render target textures, which go away with
        // DestroyRenderTarget.
        if (!_textures.TryGetValue(texture.Id, out var t) || t.TargetId > 0) return;
        t.Image?.Dispose();
        _textures.Remove(texture.Id);
    }

    public (int Width, int Height) GetTextureSize(TextureHandle texture)
        => _textures.TryGetValue(texture.Id, out var t) ? (t.W, t.H) : (0, 0);

    /// <summary>
    /// Finds the picture to sample: the texture's own, or the present snapshot of the render target
    /// behind it. Null when the id is unknown. The picture stays owned by the backend.
    /// </summary>
    private SKImage? ImageOf(TextureHandle texture, out TextureFilter filter)
    {
        filter = TextureFilter.Bilinear;
        if (!_textures.TryGetValue(texture.Id, out var t)) return null;
        filter = t.Filter;
        if (t.TargetId > 0) return _targets.TryGetValue(t.TargetId, out var rt) ? rt.Image : null;
        return t.Image;
    }

    // ---- render targets ---------------------------------------------------------------------------

    public RenderTargetHandle CreateRenderTarget(int width, int height, RenderTargetFormat format = RenderTargetFormat.Rgba8, TextureFilter filter = TextureFilter.Bilinear)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target of {width}×{height}");
        var type = format == RenderTargetFormat.Rgba16F ? SKColorType.RgbaF16 : SKColorType.Rgba8888;
        var s = SKSurface.Create(new SKImageInfo(width, height, type, SKAlphaType.Premul))
                ?? throw new InvalidOperationException($"cannot make a {width}×{height} render target");
        s.Canvas.Clear(SKColors.Transparent);
        // Takes two ids, one for the target and one for the texture that shows it: on a fresh
        // backend, 1 and 2. The two entries point at each other and are removed together.
        int id = _nextId++, tex = _nextId++;
        _targets[id] = new Target(s, width, height, tex);
        _textures[tex] = new Tex { W = width, H = height, Filter = filter, TargetId = id };
        return new RenderTargetHandle(id);
    }

    public TextureHandle GetRenderTargetTexture(RenderTargetHandle target)
        => _targets.TryGetValue(target.Id, out var t) ? new TextureHandle(t.TextureId) : TextureHandle.None;

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (!_targets.Remove(target.Id, out var t)) return;
        // Switches to the screen while the surface still exists, because SetRenderTarget may have
        // to restore the clip on its canvas.
        if (CurrentRenderTarget == target) SetRenderTarget(RenderTargetHandle.Screen);
        t.Touch();
        t.Surface.Dispose();
        _textures.Remove(t.TextureId);
    }

    /// <summary>
    /// Throws on an unknown target before any state changes. A switch drops the scissor, so callers
    /// set it again for the new target.
    /// </summary>
    public void SetRenderTarget(RenderTargetHandle target)
    {
        Target next;
        if (target.IsScreen) next = _screen!;
        else if (!_targets.TryGetValue(target.Id, out next!)) throw new ArgumentException($"unknown render target {target.Id}");
        Unclip();
        _current = next;
        CurrentRenderTarget = target.IsScreen ? RenderTargetHandle.Screen : target;
        _scissor = null;
    }

    // ---- shaders ----------------------------------------------------------------------------------

    public ShaderHandle CreateShader(ShaderSource source)
    {
        SKRuntimeEffect? effect = null;
        if (source.Sksl is { } sksl)
        {
            effect = SKRuntimeEffect.CreateShader(sksl, out var errors);
            if (effect is null)
            {
                // A compile error gives None, whereas a source without Sksl still gets a real
                // handle with no effect. Drawing with either shows the plain input.
                Log.Error($"shader '{source.Name}' does not compile for the raster backend: {errors}");
                return ShaderHandle.None;
            }
        }
        int id = _nextId++;
        _shaders[id] = new Shader(effect, source);
        return new ShaderHandle(id);
    }

    public void DestroyShader(ShaderHandle shader)
    {
        if (!_shaders.Remove(shader.Id, out var s)) return;
        s.Effect?.Dispose();
        if (CurrentShader == shader) CurrentShader = ShaderHandle.None;
    }

    /// <summary>
    /// An unknown handle selects no shader instead of throwing.
    /// </summary>
    public void SetShader(ShaderHandle shader) => CurrentShader = _shaders.ContainsKey(shader.Id) ? shader : ShaderHandle.None;

    /// <summary>
    /// Stores the value under its name until it is overwritten; an unknown shader is ignored. Names
    /// the effect does not declare are skipped later, in MakeShader.
    /// </summary>
    private void Put(ShaderHandle s, string name, object v) { if (_shaders.TryGetValue(s.Id, out var sh)) sh.Uniforms[name] = v; }
    public void SetUniform(ShaderHandle shader, string name, float value) => Put(shader, name, value);
    public void SetUniform(ShaderHandle shader, string name, Vector2 value) => Put(shader, name, value);
    public void SetUniform(ShaderHandle shader, string name, Vector3 value) => Put(shader, name, value);
    public void SetUniform(ShaderHandle shader, string name, Vector4 value) => Put(shader, name, value);
    public void SetUniform(ShaderHandle shader, string name, int value) => Put(shader, name, value);
    public void SetUniformTexture(ShaderHandle shader, string name, TextureHandle texture)
    {
        // Keeps the id, not the picture, so a draw samples what the texture or render target holds
        // at that moment.
        if (_shaders.TryGetValue(shader.Id, out var sh)) sh.Textures[name] = texture.Id;
    }

    // ---- state ------------------------------------------------------------------------------------

    public void SetBlendMode(BlendMode mode) => CurrentBlendMode = mode;

    public void SetScissor(PixelRect? rect)
    {
        // A Skia clip can only be narrowed, so the old one is undone before the new one is set.
        // Otherwise moving the scissor would leave just the overlap of the two.
        Unclip();
        _scissor = rect;
        Reclip();
    }

    private void Unclip()
    {
        if (!_clipped) return;
        _current.Surface.Canvas.Restore();
        _clipped = false;
    }

    private void Reclip()
    {
        if (_scissor is not { } r) return;
        var c = _current.Surface.Canvas;
        c.Save();
        // The rectangle is in target pixels, so no drawing transform may apply to it. Skia keeps
        // the clip in device space, and the matrices set by later draws do not move it.
        c.ResetMatrix();
        c.ClipRect(SKRect.Create(r.X, r.Y, r.Width, r.Height));
        _clipped = true;
    }

    public void Clear(Color color)
    {
        // Lifts the clip so that the whole target is cleared whatever the scissor, then puts it
        // back.
        Unclip();
        var c = _current.Surface.Canvas;
        c.ResetMatrix();
        c.Clear(ToSk(color));
        _current.Touch();
        Reclip();
    }

    private static SKColor ToSk(Color32 c) => new(c.r, c.g, c.b, c.a);

    /// <summary>
    /// Multiply uses Modulate, which multiplies alpha along with colour. Replace overwrites the
    /// target's alpha too.
    /// </summary>
    private static SKBlendMode ToSk(BlendMode m) => m switch
    {
        BlendMode.Additive => SKBlendMode.Plus,
        BlendMode.AddAllChannels => SKBlendMode.Plus,
        BlendMode.Multiply => SKBlendMode.Modulate,
        BlendMode.Replace => SKBlendMode.Src,
        _ => SKBlendMode.SrcOver,
    };

    // ---- drawing ----------------------------------------------------------------------------------

    public void DrawQuad(TextureHandle texture, Rect source, Rect dest, Matrix3x2 transform, Color tint)
    {
        Color32 c = tint;
        // Turns the source rectangle from pixels into 0..1 texture coordinates: in a 64×32
        // texture, x 16 with width 32 gives u from 0.25 to 0.75. An unknown texture has size (0,
        // 0) and gets the full 0..1 range, which avoids dividing by zero.
        var (tw, th) = GetTextureSize(texture);
        float u0 = tw > 0 ? source.x / tw : 0, v0 = th > 0 ? source.y / th : 0;
        float u1 = tw > 0 ? (source.x + source.width) / tw : 1, v1 = th > 0 ? (source.y + source.height) / th : 1;
        Span<Vertex2D> v = stackalloc Vertex2D[]
        {
            new(new Vector2(dest.x, dest.y), new Vector2(u0, v0), c),
            new(new Vector2(dest.x + dest.width, dest.y), new Vector2(u1, v0), c),
            new(new Vector2(dest.x + dest.width, dest.y + dest.height), new Vector2(u1, v1), c),
            new(new Vector2(dest.x, dest.y + dest.height), new Vector2(u0, v1), c),
        };
        Span<int> idx = stackalloc int[] { 0, 1, 2, 0, 2, 3 };
        DrawMesh(texture, v, idx, transform);
    }

    public void DrawMesh(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices, Matrix3x2 transform)
    {
        if (indices.Length < 3 || vertices.Length == 0) return;
        var image = texture.IsValid ? ImageOf(texture, out var filter) : null;
        filter = TextureFilter.Bilinear;
        if (image is not null && _textures.TryGetValue(texture.Id, out var tx)) filter = tx.Filter;
        // Skia wants texture coordinates in image pixels, so the 0..1 values are multiplied by
        // these below; 1 stands in when there is no image.
        float iw = image?.Width ?? 1, ih = image?.Height ?? 1;

        // Skia indexes with 16 bits; longer meshes are drawn unindexed in chunks.
        int triCount = indices.Length / 3;
        // 21845 triangles, or 65535 corners, per chunk: a mesh of 30000 triangles is drawn as
        // 21845 and then 8155. Indices left over after the last whole triangle are ignored.
        const int maxTris = 65535 / 3;
        var canvas = _current.Surface.Canvas;
        // Matrix3x2 multiplies row vectors while SKMatrix takes its values row by row for column
        // vectors, so M21 and M12 change places and the translation moves to the third column.
        canvas.SetMatrix(new SKMatrix(transform.M11, transform.M21, transform.M31, transform.M12, transform.M22, transform.M32, 0, 0, 1));
        using var shader = MakeShader(image, filter, iw, ih);
        _paint.Shader = shader;
        _paint.BlendMode = ToSk(CurrentBlendMode);
        _paint.Color = SKColors.White;
        for (int t0 = 0; t0 < triCount; t0 += maxTris)
        {
            int n = Math.Min(maxTris, triCount - t0) * 3;
            var pos = new SKPoint[n];
            var tex = new SKPoint[n];
            var col = new SKColor[n];
            for (int k = 0; k < n; k++)
            {
                int vi = indices[t0 * 3 + k];
                // A corner with a bad index keeps the array defaults, position (0, 0) and a
                // transparent colour, so the draw goes on without an exception.
                if ((uint)vi >= (uint)vertices.Length) continue;
                var vx = vertices[vi];
                pos[k] = new SKPoint(vx.Position.X, vx.Position.Y);
                tex[k] = new SKPoint(vx.Uv.X * iw, vx.Uv.Y * ih);
                col[k] = ToSk(vx.Color);
            }
            using var verts = SKVertices.CreateCopy(SKVertexMode.Triangles, pos, tex, col);
            // Modulate here multiplies the vertex colour with the shader's colour; blending with
            // the target follows the paint's own BlendMode.
            canvas.DrawVertices(verts, SKBlendMode.Modulate, _paint);
        }
        // The shader is disposed when the method returns, so the shared paint must let go of it
        // first.
        _paint.Shader = null;
        canvas.ResetMatrix();
        _current.Touch();
    }

    /// <summary>
    /// Builds the source colour for one draw, and the caller disposes the result. Without a usable
    /// effect it is the image itself, or plain white when there is no image, so that vertex colours
    /// show unchanged.
    /// </summary>
    private SKShader? MakeShader(SKImage? image, TextureFilter filter, float iw, float ih)
    {
        var sampling = filter == TextureFilter.Point ? new SKSamplingOptions(SKFilterMode.Nearest) : new SKSamplingOptions(SKFilterMode.Linear);
        var imageShader = image?.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, sampling);
        if (!CurrentShader.IsValid || !_shaders.TryGetValue(CurrentShader.Id, out var sh)) return imageShader ?? SKShader.CreateColor(SKColors.White);
        if (sh.Effect is null)
        {
            if (!sh.Warned) { sh.Warned = true; Log.Info($"shader '{sh.Source.Name}' has no raster form; the raster picture shows its input plainly"); }
            return imageShader ?? SKShader.CreateColor(SKColors.White);
        }
        using var uniforms = new SKRuntimeEffectUniforms(sh.Effect);
        using var children = new SKRuntimeEffectChildren(sh.Effect);
        foreach (var (name, value) in sh.Uniforms)
        {
            // Skips names the effect does not declare, so one set of uniforms can serve shader
            // forms that differ. Integers are passed as floats.
            if (!uniforms.Contains(name)) continue;
            uniforms[name] = value switch
            {
                float f => f,
                int i => (float)i,
                Vector2 v => new[] { v.X, v.Y },
                Vector3 v => new[] { v.X, v.Y, v.Z },
                Vector4 v => new[] { v.X, v.Y, v.Z, v.W },
                _ => 0f,
            };
        }
        // Set after the stored uniforms, so the drawn texture's real size wins over a value stored
        // under this name.
        if (uniforms.Contains("texture0Size")) uniforms["texture0Size"] = new[] { iw, ih };
        if (children.Contains("texture0")) children["texture0"] = imageShader ?? SKShader.CreateColor(SKColors.White);
        // Runs after texture0 is bound, so a texture stored under that name replaces the drawn
        // one.
        foreach (var (name, texId) in sh.Textures)
        {
            if (!children.Contains(name)) continue;
            var img = ImageOf(new TextureHandle(texId), out var f2);
            children[name] = img?.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp,
                f2 == TextureFilter.Point ? new SKSamplingOptions(SKFilterMode.Nearest) : new SKSamplingOptions(SKFilterMode.Linear));
        }
        var result = sh.Effect.ToShader(uniforms, children);
        imageShader?.Dispose();
        return result;
    }

    /// <summary>
    /// Reads the current target, which need not be the screen, and converts from premultiplied to
    /// straight alpha. A failed read logs a warning and still returns an image of the right size.
    /// </summary>
    public PixelImage ReadPixels()
    {
        var info = new SKImageInfo(_current.W, _current.H, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var img = new PixelImage(_current.W, _current.H);
        unsafe
        {
            fixed (byte* p = img.Rgba)
                if (!_current.Surface.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0))
                    Log.Warn("reading the raster picture back failed");
        }
        return img;
    }

    public void Dispose()
    {
        // Render target textures have no Image of their own; their snapshots are released by Touch
        // in the next loop.
        foreach (var t in _textures.Values) t.Image?.Dispose();
        foreach (var t in _targets.Values) { t.Touch(); t.Surface.Dispose(); }
        foreach (var s in _shaders.Values) s.Effect?.Dispose();
        _textures.Clear(); _targets.Clear(); _shaders.Clear();
        if (_screen is not null) { _screen.Touch(); _screen.Surface.Dispose(); }
        _paint.Dispose();
    }
}
