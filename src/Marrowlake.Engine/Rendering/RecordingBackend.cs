/*
 * Turns each quad, mesh and clear into a DrawCommand in a list, and forwards the call when there
 * is an inner backend. Setters store the current target, shader, blend mode and scissor; quads and
 * meshes copy them into their command, so later state changes leave it untouched. Callers get ids
 * from the recorder's own counter, and dictionaries translate these to the inner backend's ids
 * when a call is forwarded. BeginFrame empties the list and resets the drawing state, while
 * textures, targets, shaders and uniform values outlive frames. Commands therefore stay readable
 * after EndFrame, until the next BeginFrame.
 */
using System.Numerics;

namespace Marrowlake.Engine.Rendering;

public enum DrawKind { Quad, Mesh, Clear }

/// <summary>One draw as a recorder saw it, with the state it was drawn in.</summary>
public sealed class DrawCommand
{
    public required DrawKind Kind { get; init; }
    /// <summary>
    /// Counts from 0 in each frame and matches the command's index in Commands, because both
    /// restart together in BeginFrame.
    /// </summary>
    public required int Sequence { get; init; }
    /// <summary>The renderer or element the draw belonged to (<see cref="IRenderBackend.DrawSource"/>).</summary>
    public object? Source { get; init; }
    /// <summary>
    /// The handle as the caller passed it, with the recorder's id rather than the inner backend's.
    /// Clears leave it at no texture.
    /// </summary>
    public TextureHandle Texture { get; init; }
    public RenderTargetHandle Target { get; init; }
    public BlendMode Blend { get; init; }
    public ShaderHandle Shader { get; init; }
    /// <summary>
    /// Null when draws were not limited. Clears leave it null even while a scissor is set, since
    /// clearing ignores it.
    /// </summary>
    public PixelRect? Scissor { get; init; }
    /// <summary>Quads: the texel rectangle drawn.</summary>
    public Rect SourceRect { get; init; }
    /// <summary>Quads: the tint; meshes: the first vertex's colour; clears: the clear colour.</summary>
    public Color Color { get; init; }
    /// <summary>Where the draw landed, in target pixels (top-left origin): the quad's four corners, or every mesh vertex.</summary>
    public required Vector2[] Points { get; init; }
    /// <summary>
    /// Two for a quad, a third of the index count for a mesh, and zero for a clear.
    /// </summary>
    public int TriangleCount { get; init; }

    /// <summary>The pixel rectangle the draw covers.</summary>
    public Rect Bounds
    {
        // Computed from Points on each read and not cut to the scissor or the target, so it can
        // reach outside both. Corners (10,5), (30,5), (30,25), (10,25) give x 10, y 5, width 20,
        // height 20.
        get
        {
            // A mesh without vertices would otherwise keep the extreme start values below and end
            // up with an infinite negative size.
            if (Points.Length == 0) return default;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in Points) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>
    /// The middle of the bounding box, not the average of the vertices: a triangle (0,0), (10,0),
    /// (0,10) gives (5,5).
    /// </summary>
    public Vector2 Center => Bounds.center;
}

/// <summary>
/// Remembers every draw of the last frame (what, with which texture, by whom, where, in which order) and
/// passes everything on to an optional inner backend, such as the raster one when a picture is wanted too.
/// Tests read <see cref="Commands"/>; without an inner backend nothing is rasterised and reading pixels gives
/// a blank picture.
/// </summary>
public sealed class RecordingBackend : IRenderBackend
{
    private readonly IRenderBackend? _inner;
    private readonly List<DrawCommand> _commands = new();
    /// <summary>
    /// Sizes by recorder id, render target pictures included. Being in this table is what makes a
    /// texture handle known to the update, destroy and size methods.
    /// </summary>
    private readonly Dictionary<int, (int W, int H)> _textures = new();
    /// <summary>
    /// Size of each target plus the id of its picture, which has its own entry in _textures.
    /// </summary>
    private readonly Dictionary<int, (int W, int H, int Texture)> _targets = new();
    private readonly Dictionary<int, ShaderSource> _shaders = new();
    /// <summary>
    /// Last value per shader and uniform name, boxed. BeginFrame leaves these alone; DestroyShader
    /// removes them.
    /// </summary>
    private readonly Dictionary<(int Shader, string Name), object> _uniforms = new();
    /// <summary>
    /// Shared by textures, targets and shaders, so one number never names two resources. It starts
    /// at 1 because id 0 means no texture, the screen or no shader.
    /// </summary>
    private int _nextId = 1;
    private int _sequence;
    private PixelRect? _scissor;
    /// <summary>
    /// Size of the screen target, kept at 1 or more because ReadPixels builds a PixelImage from it,
    /// and that throws on zero.
    /// </summary>
    private int _width = 1, _height = 1;

    public RecordingBackend(IRenderBackend? inner = null) => _inner = inner;

    public string Name => _inner is null ? "recorder" : $"recorder+{_inner.Name}";
    public IRenderBackend? Inner => _inner;

    /// <summary>The draws since the current frame began, in order.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Textures whose pixels were replaced (<see cref="UpdateTexture"/>) since the frame began.</summary>
    public int TextureUploads { get; private set; }
    /// <summary>
    /// Goes up in BeginFrame, so it includes a frame that has not ended yet.
    /// </summary>
    public int FrameCount { get; private set; }
    /// <summary>Textures alive, render targets' pictures included.</summary>
    public int LiveTextures => _textures.Count;
    public int LiveRenderTargets => _targets.Count;
    public int LiveShaders => _shaders.Count;
    public object? DrawSource { get; set; }

    /// <summary>The value last given to a shader uniform, for tests of effect code.</summary>
    public object? GetUniform(ShaderHandle shader, string name) => _uniforms.GetValueOrDefault((shader.Id, name));
    public ShaderSource? GetShaderSource(ShaderHandle shader) => _shaders.GetValueOrDefault(shader.Id);

    /// <summary>Draws made by one source (a renderer component), in order.</summary>
    public IEnumerable<DrawCommand> By(object source) => _commands.Where(c => ReferenceEquals(c.Source, source));

    /// <summary>
    /// The screen uses the frame size and an off-screen target its own; an id missing from the
    /// table falls back to the frame size.
    /// </summary>
    public int TargetWidth => CurrentRenderTarget.IsScreen ? _width : _targets.TryGetValue(CurrentRenderTarget.Id, out var t) ? t.W : _width;
    public int TargetHeight => CurrentRenderTarget.IsScreen ? _height : _targets.TryGetValue(CurrentRenderTarget.Id, out var t) ? t.H : _height;
    public RenderTargetHandle CurrentRenderTarget { get; private set; }
    public ShaderHandle CurrentShader { get; private set; }
    public BlendMode CurrentBlendMode { get; private set; }

    /// <summary>
    /// Only the recorder's own copy of the size is raised to 1; the inner backend receives the
    /// arguments unchanged.
    /// </summary>
    public void BeginFrame(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        // The list is emptied in place, so a reference to Commands kept from the last frame
        // empties too. Copy it first to compare two frames.
        _commands.Clear();
        _sequence = 0;
        TextureUploads = 0;
        CurrentRenderTarget = RenderTargetHandle.Screen;
        CurrentShader = ShaderHandle.None;
        CurrentBlendMode = BlendMode.Alpha;
        _scissor = null;
        DrawSource = null;
        FrameCount++;
        _inner?.BeginFrame(width, height);
    }

    public void EndFrame() => _inner?.EndFrame();

    // The recorder hands out its own ids and keeps the inner backend's ids beside them, so a recorder with or
    // without an inner backend behaves the same to callers.
    private readonly Dictionary<int, int> _innerTex = new(), _innerTarget = new(), _innerShader = new();

    /// <summary>
    /// Gives 0, meaning no texture, for an invalid, unknown or destroyed handle. The inner backend
    /// then draws plain white, while the command still shows the handle the caller used.
    /// </summary>
    private int InnerTex(TextureHandle t) => t.IsValid && _innerTex.TryGetValue(t.Id, out var i) ? i : 0;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter = TextureFilter.Bilinear)
    {
        // Checked before an id is taken, so a wrong size registers nothing.
        CheckSize(width, height, rgba.Length);
        int id = _nextId++;
        _textures[id] = (width, height);
        if (_inner is not null) _innerTex[id] = _inner.CreateTexture(width, height, rgba, filter).Id;
        return new TextureHandle(id);
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var s)) throw new ArgumentException($"unknown texture {texture.Id}");
        // The new pixels must fit the size given at creation; an update cannot resize a texture.
        CheckSize(s.W, s.H, rgba.Length);
        TextureUploads++;
        _inner?.UpdateTexture(new TextureHandle(InnerTex(texture)), rgba);
    }

    public void UpdateTextureRegion(TextureHandle texture, PixelRect region, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var s)) throw new ArgumentException($"unknown texture {texture.Id}");
        CheckRegion(s.W, s.H, region, rgba.Length);
        // A region counts as one upload whatever its size, just like a full replacement.
        TextureUploads++;
        _inner?.UpdateTextureRegion(new TextureHandle(InnerTex(texture)), region, rgba);
    }

    internal static void CheckRegion(int w, int h, PixelRect r, int bytes)
    {
        // The region must be non-empty and lie wholly inside. In a 64 pixel wide texture, X 60
        // with Width 4 passes because it ends at 64, and Width 5 throws.
        if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > w || r.Y + r.Height > h)
            throw new ArgumentOutOfRangeException(nameof(r), $"region {r} is not inside a {w}×{h} texture");
        // Rows are packed without padding: a 4×2 region needs exactly 32 bytes.
        if (bytes != r.Width * r.Height * 4) throw new ArgumentException($"{bytes} bytes do not make a {r.Width}×{r.Height} RGBA region");
    }

    internal static void CheckSize(int w, int h, int bytes)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"texture of {w}×{h}");
        if (bytes != w * h * 4) throw new ArgumentException($"{bytes} bytes do not make a {w}×{h} RGBA texture");
    }

    public void DestroyTexture(TextureHandle texture)
    {
        // Destroying an unknown texture, or the same one twice, does nothing.
        if (!_textures.Remove(texture.Id)) return;
        if (_inner is not null && _innerTex.Remove(texture.Id, out var i)) _inner.DestroyTexture(new TextureHandle(i));
    }

    public (int Width, int Height) GetTextureSize(TextureHandle texture)
        => _textures.TryGetValue(texture.Id, out var s) ? (s.W, s.H) : (0, 0);

    public RenderTargetHandle CreateRenderTarget(int width, int height, RenderTargetFormat format = RenderTargetFormat.Rgba8, TextureFilter filter = TextureFilter.Bilinear)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target of {width}×{height}");
        int id = _nextId++;
        // A target uses two ids, its own and its picture's. On a new recorder the first target
        // gets 1 and its picture 2, and LiveTextures rises by one.
        int tex = _nextId++;
        _targets[id] = (width, height, tex);
        _textures[tex] = (width, height);
        if (_inner is not null)
        {
            var it = _inner.CreateRenderTarget(width, height, format, filter);
            _innerTarget[id] = it.Id;
            // The picture's inner id is stored now, so that later draws using the picture can be
            // translated like those of any other texture.
            _innerTex[tex] = _inner.GetRenderTargetTexture(it).Id;
        }
        return new RenderTargetHandle(id);
    }

    public TextureHandle GetRenderTargetTexture(RenderTargetHandle target)
        => _targets.TryGetValue(target.Id, out var t) ? new TextureHandle(t.Texture) : TextureHandle.None;

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (!_targets.Remove(target.Id, out var t)) return;
        _textures.Remove(t.Texture);
        // Only the mapping is dropped here; the inner picture gets no destroy call of its own,
        // just the DestroyRenderTarget call on its target below.
        _innerTex.Remove(t.Texture);
        // Later draws and size queries must not refer to a removed target, so drawing returns to
        // the screen.
        if (CurrentRenderTarget == target) CurrentRenderTarget = RenderTargetHandle.Screen;
        if (_inner is not null && _innerTarget.Remove(target.Id, out var i)) _inner.DestroyRenderTarget(new RenderTargetHandle(i));
    }

    public void SetRenderTarget(RenderTargetHandle target)
    {
        // Unlike SetShader, an unknown handle throws here, before any state changes.
        if (!target.IsScreen && !_targets.ContainsKey(target.Id)) throw new ArgumentException($"unknown render target {target.Id}");
        CurrentRenderTarget = target;
        // A scissor is measured in the pixels of one target, so it does not carry over. Call
        // SetScissor after this method, not before.
        _scissor = null;
        _inner?.SetRenderTarget(target.IsScreen ? RenderTargetHandle.Screen : new RenderTargetHandle(_innerTarget.GetValueOrDefault(target.Id)));
    }

    public ShaderHandle CreateShader(ShaderSource source)
    {
        int id = _nextId++;
        if (_inner is not null)
        {
            var s = _inner.CreateShader(source);
            // When the inner backend cannot compile the source, nothing is registered and the
            // caller gets None; the id is skipped. Without an inner backend any source is
            // accepted.
            if (!s.IsValid) return ShaderHandle.None;
            _innerShader[id] = s.Id;
        }
        _shaders[id] = source;
        return new ShaderHandle(id);
    }

    /// <summary>
    /// None and unknown shaders become id 0, which selects plain drawing in the inner backend.
    /// </summary>
    private ShaderHandle InnerShader(ShaderHandle s) => new(s.IsValid ? _innerShader.GetValueOrDefault(s.Id) : 0);

    public void DestroyShader(ShaderHandle shader)
    {
        if (!_shaders.Remove(shader.Id)) return;
        // Its uniform values go with it: ids are never reused, and every level makes shaders of its own.
        foreach (var key in _uniforms.Keys.Where(k => k.Shader == shader.Id).ToArray()) _uniforms.Remove(key);
        // Keeps later commands from naming a shader that is gone.
        if (CurrentShader == shader) CurrentShader = ShaderHandle.None;
        if (_inner is not null && _innerShader.Remove(shader.Id, out var i)) _inner.DestroyShader(new ShaderHandle(i));
    }

    public void SetShader(ShaderHandle shader)
    {
        // An unknown or destroyed shader selects plain drawing instead of throwing, and the inner
        // backend is told the same.
        CurrentShader = shader.IsValid && _shaders.ContainsKey(shader.Id) ? shader : ShaderHandle.None;
        _inner?.SetShader(InnerShader(CurrentShader));
    }

    /// <summary>
    /// Values for unknown shaders are dropped. The name is not checked against the source, so a
    /// misspelt uniform is still remembered.
    /// </summary>
    private void Remember(ShaderHandle s, string name, object value) { if (_shaders.ContainsKey(s.Id)) _uniforms[(s.Id, name)] = value; }

    /// <summary>
    /// The overload decides the boxed type GetUniform returns: passing 1 stores an int and 1f a
    /// float, and the two do not compare equal as objects.
    /// </summary>
    public void SetUniform(ShaderHandle shader, string name, float value) { Remember(shader, name, value); _inner?.SetUniform(InnerShader(shader), name, value); }
    public void SetUniform(ShaderHandle shader, string name, Vector2 value) { Remember(shader, name, value); _inner?.SetUniform(InnerShader(shader), name, value); }
    public void SetUniform(ShaderHandle shader, string name, Vector3 value) { Remember(shader, name, value); _inner?.SetUniform(InnerShader(shader), name, value); }
    public void SetUniform(ShaderHandle shader, string name, Vector4 value) { Remember(shader, name, value); _inner?.SetUniform(InnerShader(shader), name, value); }
    public void SetUniform(ShaderHandle shader, string name, int value) { Remember(shader, name, value); _inner?.SetUniform(InnerShader(shader), name, value); }

    public void SetUniformTexture(ShaderHandle shader, string name, TextureHandle texture)
    {
        // Remembers the caller's handle, so tests can compare it with the one they created; the
        // inner backend gets the translated one.
        Remember(shader, name, texture);
        _inner?.SetUniformTexture(InnerShader(shader), name, new TextureHandle(InnerTex(texture)));
    }

    public void SetBlendMode(BlendMode mode) { CurrentBlendMode = mode; _inner?.SetBlendMode(mode); }

    public void SetScissor(PixelRect? rect) { _scissor = rect; _inner?.SetScissor(rect); }

    /// <summary>
    /// Records two opposite corners, enough for Bounds to span the whole target: at 320×180, Center
    /// is (160,90). Blend, shader and scissor keep their defaults.
    /// </summary>
    public void Clear(Color color)
    {
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Clear, Sequence = _sequence++, Source = DrawSource, Target = CurrentRenderTarget, Color = color,
            Points = new[] { Vector2.Zero, new Vector2(TargetWidth, TargetHeight) },
        });
        _inner?.Clear(color);
    }

    public void DrawQuad(TextureHandle texture, Rect source, Rect dest, Matrix3x2 transform, Color tint)
    {
        // Corners start at (dest.x, dest.y), go along the width, then the height, and back. A dest
        // of (0,0,10,20) moved by (5,5) gives (5,5), (15,5), (15,25), (5,25). The inner backend
        // still gets dest and transform separately.
        var pts = new[]
        {
            Vector2.Transform(new Vector2(dest.x, dest.y), transform),
            Vector2.Transform(new Vector2(dest.x + dest.width, dest.y), transform),
            Vector2.Transform(new Vector2(dest.x + dest.width, dest.y + dest.height), transform),
            Vector2.Transform(new Vector2(dest.x, dest.y + dest.height), transform),
        };
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Quad, Sequence = _sequence++, Source = DrawSource, Texture = texture, Target = CurrentRenderTarget,
            Blend = CurrentBlendMode, Shader = CurrentShader, Scissor = _scissor, SourceRect = source, Color = tint,
            Points = pts, TriangleCount = 2,
        });
        _inner?.DrawQuad(new TextureHandle(InnerTex(texture)), source, dest, transform, tint);
    }

    public void DrawMesh(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices, Matrix3x2 transform)
    {
        // Points follow vertex order, not index order, and a vertex that no index uses still
        // widens Bounds. A span cannot be stored in the command, hence the array. The indices are
        // kept only as a triangle count.
        var pts = new Vector2[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) pts[i] = Vector2.Transform(vertices[i].Position, transform);
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Mesh, Sequence = _sequence++, Source = DrawSource, Texture = texture, Target = CurrentRenderTarget,
            Blend = CurrentBlendMode, Shader = CurrentShader, Scissor = _scissor,
            Color = vertices.Length > 0 ? vertices[0].Color : Color.clear, Points = pts, TriangleCount = indices.Length / 3,
        });
        _inner?.DrawMesh(new TextureHandle(InnerTex(texture)), vertices, indices, transform);
    }

    /// <summary>
    /// The blank picture has the current target's size and all bytes zero.
    /// </summary>
    public PixelImage ReadPixels() => _inner?.ReadPixels() ?? new PixelImage(TargetWidth, TargetHeight);

    /// <summary>
    /// Disposes the inner backend too, so whoever passed it in should not go on using it.
    /// </summary>
    public void Dispose() => _inner?.Dispose();
}
