/*
 * Turns the engine's drawing calls into raylib and rlgl calls, and owns the GPU textures,
 * framebuffers and shaders behind the integer handles it gives out. A frame runs from BeginFrame,
 * which sets a known state, through the state setters and draws to EndFrame, which undoes that
 * state and swaps. Draws collect in rlgl's batch and reach OpenGL later, so a change to a resource
 * or state they depend on has to draw the batch first. The Current properties and _scissor mirror
 * what raylib was last told, and the setters skip repeats by them.
 */
using System.Numerics;
using System.Text;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Services;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Color = Marrowlake.Engine.Rendering.Color;
using BlendMode = Marrowlake.Engine.Rendering.BlendMode;
using TextureFilter = Marrowlake.Engine.Rendering.TextureFilter;

namespace Marrowlake.Desktop;

/// <summary>
/// The window's drawing through raylib's batched OpenGL 3.3 layer. Everything is drawn as triangles through
/// rlgl with the transform applied here, so the engine's coordinates (target pixels, origin top left) are the
/// only ones in play. Render targets are framebuffers whose pictures are stored bottom-up by OpenGL: their
/// textures are sampled with v flipped and read back with rows flipped, so callers never see it.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    // OpenGL blend factors and equations.
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlDstColor = 0x0306, GlFuncAdd = 0x8006;
    /// <summary>
    /// The most vertices DrawMesh puts in one chunk: 8000, which is 2000 triangles at four vertices
    /// each. A multiple of four keeps a triangle's quad from being split between chunks.
    /// </summary>
    private const int MaxBatchVertices = 4 * 2000;

    /// <summary>
    /// The entry behind a texture handle. Two kinds share the table: textures from CreateTexture,
    /// which own their OpenGL texture, and the pictures of render targets, whose OpenGL texture
    /// belongs to the Target and is freed with it.
    /// </summary>
    private sealed class Tex
    {
        public RlTexture Texture;
        /// <summary>
        /// Id of the render target this is the picture of, or 0 for an ordinary texture; ids start
        /// at 1, so 0 is no target's id.
        /// </summary>
        public int TargetId;
        /// <summary>
        /// Decides more than the v flip: UpdateTexture, UpdateTextureRegion and DestroyTexture also
        /// use it to keep callers off a render target's picture.
        /// </summary>
        public bool Flipped => TargetId > 0;
    }

    private sealed class Target
    {
        public RenderTexture2D Rt;
        /// <summary>
        /// Key of this target's picture in _textures; the two entries are added and removed
        /// together.
        /// </summary>
        public int TextureId;
        /// <summary>
        /// The format obtained, not the one asked for: Rgba8 when a half-float request fell back.
        /// ReadPixels decodes the pixels by it.
        /// </summary>
        public RenderTargetFormat Format;
        public bool Manual; // a float framebuffer made by hand rather than by LoadRenderTexture
    }

    private sealed class ShaderEntry
    {
        public Shader Shader;
        public required string Name;
        /// <summary>
        /// Uniform name to location, with negative results kept too, so a name the shader lacks is
        /// looked up only once.
        /// </summary>
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public readonly Dictionary<int, int> Samplers = new(); // location -> engine texture id
    }

    private readonly Dictionary<int, Tex> _textures = new();
    private readonly Dictionary<int, Target> _targets = new();
    private readonly Dictionary<int, ShaderEntry> _shaders = new();
    /// <summary>
    /// One counter numbers textures, targets and shaders alike and does not go back after a
    /// destroy, so a stale handle misses its table instead of hitting a newer resource.
    /// </summary>
    private int _nextId = 1;
    /// <summary>
    /// The rectangle in force, in pixels of the current target, or null while the scissor test is
    /// off.
    /// </summary>
    private PixelRect? _scissor;
    private bool _inFrame;

    public string Name => "raylib";
    /// <summary>GPU textures made by <see cref="CreateTexture"/> and alive (render targets' pictures not counted).</summary>
    public int LiveTextures => _textures.Values.Count(t => t.TargetId == 0);
    public int LiveRenderTargets => _targets.Count;
    public int LiveShaders => _shaders.Count;
    public object? DrawSource { get; set; }
    public RenderTargetHandle CurrentRenderTarget { get; private set; }
    public ShaderHandle CurrentShader { get; private set; }
    public BlendMode CurrentBlendMode { get; private set; } = BlendMode.Alpha;

    /// <summary>
    /// The lookup finds its entry because DestroyRenderTarget goes back to the screen before it
    /// removes the current target.
    /// </summary>
    public int TargetWidth => CurrentRenderTarget.IsScreen ? Raylib.GetScreenWidth() : _targets[CurrentRenderTarget.Id].Rt.Texture.Width;
    public int TargetHeight => CurrentRenderTarget.IsScreen ? Raylib.GetScreenHeight() : _targets[CurrentRenderTarget.Id].Rt.Texture.Height;

    /// <summary>
    /// Opens raylib's frame and brings the state to screen, no shader, alpha blending and no
    /// scissor, so nothing set in an earlier frame leaks into this one. Pair it with EndFrame.
    /// </summary>
    public void BeginFrame(int width, int height)
    {
        Raylib.BeginDrawing();
        // Mirrored sprites and y-up world meshes arrive in either winding; none may be culled.
        Rlgl.DisableBackfaceCulling();
        _inFrame = true;
        CurrentRenderTarget = RenderTargetHandle.Screen;
        DrawSource = null;
        SetShader(ShaderHandle.None);
        // Forced because CurrentBlendMode already says Alpha at the start, before this class has
        // given raylib its own alpha factors; an unforced call would return early.
        ApplyBlend(BlendMode.Alpha, force: true);
        SetScissor(null);
    }

    /// <summary>
    /// Closes whatever modes the frame left open before raylib ends its drawing: raylib's scissor,
    /// shader and texture modes are begin/end pairs, and the swap must come with the screen as
    /// target.
    /// </summary>
    public void EndFrame()
    {
        SetScissor(null);
        SetShader(ShaderHandle.None);
        if (!CurrentRenderTarget.IsScreen) SetRenderTarget(RenderTargetHandle.Screen);
        ApplyBlend(BlendMode.Alpha, force: false);
        Raylib.EndDrawing();
        _inFrame = false;
    }

    /// <summary>Hands the draws still batched to OpenGL, so the rest of <see cref="EndFrame"/> is the swap alone.</summary>
    public void Submit() => Rlgl.DrawRenderBatchActive();

    /// <summary>
    /// Waits until OpenGL has drawn everything submitted (glFinish through the loader raylib filled in), so a
    /// frame timing can tell the GPU's work from the swap. False when that entry point cannot be found.
    /// </summary>
    public bool FinishGpu()
    {
        // This waits only for what OpenGL has been given. Draws still in rlgl's batch are not part
        // of it, so call Submit first.
        var finish = GlEntry("glad_glFinish");
        if (finish == 0) return false;
        ((delegate* unmanaged<void>)finish)();
        return true;
    }

    /// <summary>The OpenGL renderer's name (say "llvmpipe" for Mesa's software rasteriser), or null.</summary>
    public string? RendererName()
    {
        // Null comes back only when the entry point is missing; a string OpenGL does not supply
        // shows as "?" instead. The text belongs to OpenGL and is copied into a managed string,
        // not freed.
        var getString = GlEntry("glad_glGetString");
        if (getString == 0) return null;
        const uint GlRenderer = 0x1F01, GlVersion = 0x1F02;
        var renderer = ((delegate* unmanaged<uint, byte*>)getString)(GlRenderer);
        var version = ((delegate* unmanaged<uint, byte*>)getString)(GlVersion);
        string? Text(byte* p) => p is null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)p);
        return $"{Text(renderer) ?? "?"}, OpenGL {Text(version) ?? "?"}";
    }

    private static readonly Dictionary<string, nint> GlEntries = new(StringComparer.Ordinal);

    // raylib loads OpenGL through glad, whose function pointers are variables exported by the raylib library.
    private static nint GlEntry(string name)
    {
        if (GlEntries.TryGetValue(name, out var fn)) return fn;
        // The export is the address of a variable, so it is read through once to get the
        // function's own address. Until raylib has loaded OpenGL that variable holds no function.
        fn = 0;
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, name, out var slot))
            fn = *(nint*)slot;
        // A miss is stored as 0 as well and not tried again, so the first request for a name
        // should come after the window is open.
        GlEntries[name] = fn;
        return fn;
    }

    // ---- textures ---------------------------------------------------------------------------------

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter = TextureFilter.Bilinear)
    {
        // Checked before pinning, because OpenGL reads width × height × 4 bytes from the bare
        // pointer whatever the span's length is.
        CheckSize(width, height, rgba.Length);
        uint glId;
        fixed (byte* p = rgba) glId = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (glId == 0) throw new InvalidOperationException($"the GPU refused a {width}×{height} texture");
        var tex = new RlTexture { Id = glId, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Configure(tex, filter);
        // The engine's id is separate from the OpenGL name, which stays inside the Tex entry.
        int id = _nextId++;
        _textures[id] = new Tex { Texture = tex };
        return new TextureHandle(id);
    }

    private static void Configure(RlTexture tex, TextureFilter filter)
    {
        Raylib.SetTextureFilter(tex, filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        // Clamped, so smooth sampling at a sprite's edge never pulls in the opposite edge.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    /// <summary>
    /// Accepts only a positive size with exactly four bytes per pixel: 16×8 needs 512 bytes, and
    /// 511 or 513 throw.
    /// </summary>
    private static void CheckSize(int w, int h, int bytes)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"texture of {w}×{h}");
        if (bytes != w * h * 4) throw new ArgumentException($"{bytes} bytes do not make a {w}×{h} RGBA texture");
    }

    /// <summary>
    /// Replaces the whole picture at its existing size. An unknown handle or a render target's
    /// picture throws, whereas DestroyTexture ignores both.
    /// </summary>
    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var t) || t.Flipped) throw new ArgumentException($"unknown texture {texture.Id}");
        CheckSize(t.Texture.Width, t.Texture.Height, rgba.Length);
        Rlgl.DrawRenderBatchActive(); // draws already batched must still see the old pixels
        fixed (byte* p = rgba) Raylib.UpdateTexture(t.Texture, p);
    }

    public void UpdateTextureRegion(TextureHandle texture, PixelRect region, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var t) || t.Flipped) throw new ArgumentException($"unknown texture {texture.Id}");
        var (w, h) = (t.Texture.Width, t.Texture.Height);
        // The region must be non-empty and lie wholly inside, with no clipping: X 60 with Width 8
        // ends at 68 and throws on a texture 64 wide.
        if (region.X < 0 || region.Y < 0 || region.Width <= 0 || region.Height <= 0 || region.X + region.Width > w || region.Y + region.Height > h)
            throw new ArgumentOutOfRangeException(nameof(region), $"region {region} is not inside a {w}×{h} texture");
        // Rows are packed at the region's width, not the texture's, so a 10×4 region takes 160
        // bytes.
        if (rgba.Length != region.Width * region.Height * 4) throw new ArgumentException($"{rgba.Length} bytes do not make a {region.Width}×{region.Height} RGBA region");
        Rlgl.DrawRenderBatchActive(); // draws already batched must still see the old pixels
        fixed (byte* p = rgba) Raylib.UpdateTextureRec(t.Texture, new Rectangle(region.X, region.Y, region.Width, region.Height), p);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        if (!_textures.TryGetValue(texture.Id, out var t) || t.Flipped) return;
        // Batched draws name the OpenGL texture by id, so they are drawn while it still exists. A
        // shader sampler that still refers to the handle gets rlgl's default texture from then on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(t.Texture.Id);
        _textures.Remove(texture.Id);
    }

    public (int Width, int Height) GetTextureSize(TextureHandle texture)
        => _textures.TryGetValue(texture.Id, out var t) ? (t.Texture.Width, t.Texture.Height) : (0, 0);

    // ---- render targets ---------------------------------------------------------------------------

    public RenderTargetHandle CreateRenderTarget(int width, int height, RenderTargetFormat format = RenderTargetFormat.Rgba8, TextureFilter filter = TextureFilter.Bilinear)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target of {width}×{height}");
        // Null means the driver could not give a complete half-float framebuffer; the code below
        // then makes an 8-bit one, and callers get a usable target either way.
        var target = format == RenderTargetFormat.Rgba16F ? MakeFloatTarget(width, height) : null;
        if (target is null)
        {
            if (format == RenderTargetFormat.Rgba16F) Log.Warn("half-float render targets are not available; using 8 bits per channel");
            var rt = Raylib.LoadRenderTexture(width, height);
            if (rt.Id == 0) throw new InvalidOperationException($"the GPU refused a {width}×{height} render target");
            target = new Target { Rt = rt, Format = RenderTargetFormat.Rgba8 };
        }
        Configure(target.Rt.Texture, filter);
        // A target takes two ids, its own and its picture's: if the next id is 7, the target is 7
        // and its texture 8.
        int id = _nextId++, texId = _nextId++;
        target.TextureId = texId;
        _targets[id] = target;
        _textures[texId] = new Tex { Texture = target.Rt.Texture, TargetId = id };

        // A new framebuffer's contents are undefined: start it clear.
        var was = CurrentRenderTarget;
        // Clear works on the current target, so the new one is made current for it and the earlier
        // one restored. Both switches go through SetRenderTarget, which drops any scissor in
        // force.
        SetRenderTarget(new RenderTargetHandle(id));
        Clear(Color.clear);
        SetRenderTarget(was);
        return new RenderTargetHandle(id);
    }

    /// <summary>
    /// Builds a framebuffer with one half-float colour texture and no depth buffer. Returns null on
    /// failure, after freeing what it had made; on success the Target owns both objects.
    /// </summary>
    private static Target? MakeFloatTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR16G16B16A16, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // Having a texture is not enough: a driver may create the format and still refuse to
        // render to it, which only the completeness check shows.
        bool ok = tex != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            if (tex != 0) Rlgl.UnloadTexture(tex);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        var rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
        };
        return new Target { Rt = rt, Format = RenderTargetFormat.Rgba16F, Manual = true };
    }

    /// <summary>
    /// The picture's handle can be drawn like any texture and lives as long as its target. An
    /// unknown target gives None.
    /// </summary>
    public TextureHandle GetRenderTargetTexture(RenderTargetHandle target)
        => _targets.TryGetValue(target.Id, out var t) ? new TextureHandle(t.TextureId) : TextureHandle.None;

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (!_targets.TryGetValue(target.Id, out var t)) return;
        // Drawing must not go on into a framebuffer that is about to be deleted, so the screen
        // takes over first.
        if (CurrentRenderTarget == target) SetRenderTarget(RenderTargetHandle.Screen);
        // Batched draws may still sample this target's picture, so they are drawn before it is
        // freed.
        Rlgl.DrawRenderBatchActive();
        // A hand-made target is freed in the two pieces MakeFloatTarget created; the other kind
        // goes back to the raylib function that matches LoadRenderTexture.
        if (t.Manual)
        {
            Rlgl.UnloadTexture(t.Rt.Texture.Id);
            Rlgl.UnloadFramebuffer(t.Rt.Id);
        }
        else Raylib.UnloadRenderTexture(t.Rt);
        _targets.Remove(target.Id);
        _textures.Remove(t.TextureId);
    }

    public void SetRenderTarget(RenderTargetHandle target)
    {
        // Thrown before any state changes, so a bad handle leaves the current target and scissor
        // as they were.
        if (!target.IsScreen && !_targets.ContainsKey(target.Id)) throw new ArgumentException($"unknown render target {target.Id}");
        if (target == CurrentRenderTarget || target.IsScreen && CurrentRenderTarget.IsScreen) return;
        // The scissor rectangle was given in the old target's pixels, so it ends with that target.
        // Set it again after a switch if it is still wanted.
        SetScissor(null);
        // Going from one target to another closes the first before opening the second; ending
        // texture mode also draws what was batched for the old target.
        if (!CurrentRenderTarget.IsScreen) Raylib.EndTextureMode();
        CurrentRenderTarget = target.IsScreen ? RenderTargetHandle.Screen : target;
        if (!target.IsScreen) Raylib.BeginTextureMode(_targets[target.Id].Rt);
    }

    // ---- shaders ----------------------------------------------------------------------------------

    public ShaderHandle CreateShader(ShaderSource source)
    {
        // The native side reads a C string, and GetBytes adds no terminator, so one is appended.
        var bytes = Encoding.UTF8.GetBytes(source.Glsl + "\0");
        Shader shader;
        fixed (byte* fs = bytes) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        // When compiling fails raylib may hand back its default shader instead of 0, so that id
        // counts as failure too. The None returned is a handle SetShader accepts, which lets
        // drawing go on without the effect.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
        {
            Log.Error($"shader '{source.Name}' does not compile (the GL log above says why); drawing without it");
            return ShaderHandle.None;
        }
        int id = _nextId++;
        _shaders[id] = new ShaderEntry { Shader = shader, Name = source.Name };
        return new ShaderHandle(id);
    }

    public void DestroyShader(ShaderHandle shader)
    {
        if (!_shaders.TryGetValue(shader.Id, out var s)) return;
        // The shader is left first, which has its batched draws drawn while the program still
        // exists.
        if (CurrentShader == shader) SetShader(ShaderHandle.None);
        Raylib.UnloadShader(s.Shader);
        _shaders.Remove(shader.Id);
    }

    public void SetShader(ShaderHandle shader)
    {
        // An unknown or destroyed handle counts as None, so drawing falls back to raylib's default
        // shader without an exception.
        var next = shader.IsValid && _shaders.ContainsKey(shader.Id) ? shader : ShaderHandle.None;
        if (next == CurrentShader) return;
        if (CurrentShader.IsValid) Raylib.EndShaderMode();
        CurrentShader = next;
        if (next.IsValid) Raylib.BeginShaderMode(_shaders[next.Id].Shader);
    }

    private int Location(ShaderEntry s, string name)
    {
        if (!s.Locations.TryGetValue(name, out int loc)) s.Locations[name] = loc = Raylib.GetShaderLocation(s.Shader, name);
        return loc;
    }

    private void SetValue<T>(ShaderHandle shader, string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (!_shaders.TryGetValue(shader.Id, out var s)) return;
        int loc = Location(s, name);
        // Negative means the linked shader has no such uniform, which also happens when the GLSL
        // compiler drops one that is declared but has no effect. The value is then ignored.
        if (loc < 0) return;
        // Batched draws must be drawn with the value they were made under.
        if (CurrentShader == shader) Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(s.Shader, loc, &value, type);
        if (CurrentShader == shader) Rlgl.EnableShader(s.Shader.Id);
    }

    /// <summary>
    /// Values are stored in the shader program itself, so they can be set before SetShader and hold
    /// until set again.
    /// </summary>
    public void SetUniform(ShaderHandle shader, string name, float value) => SetValue(shader, name, value, ShaderUniformDataType.Float);
    public void SetUniform(ShaderHandle shader, string name, Vector2 value) => SetValue(shader, name, value, ShaderUniformDataType.Vec2);
    public void SetUniform(ShaderHandle shader, string name, Vector3 value) => SetValue(shader, name, value, ShaderUniformDataType.Vec3);
    public void SetUniform(ShaderHandle shader, string name, Vector4 value) => SetValue(shader, name, value, ShaderUniformDataType.Vec4);
    public void SetUniform(ShaderHandle shader, string name, int value) => SetValue(shader, name, value, ShaderUniformDataType.Int);

    public void SetUniformTexture(ShaderHandle shader, string name, TextureHandle texture)
    {
        if (!_shaders.TryGetValue(shader.Id, out var s)) return;
        int loc = Location(s, name);
        if (loc < 0) return;
        // Only the engine's id is kept; BindSamplers looks it up at each draw, so the texture may
        // be updated or destroyed in the meantime.
        s.Samplers[loc] = texture.Id;
    }

    /// <summary>
    /// raylib forgets extra sampler bindings after every batch it draws, so a draw under a shader with extra
    /// textures is drawn in a batch of its own with the bindings made just before it.
    /// </summary>
    private bool BindSamplers()
    {
        // False means no extra textures, and the draw may share a batch with others. True obliges
        // the caller to draw the batch right after its own vertices.
        if (!CurrentShader.IsValid || !_shaders.TryGetValue(CurrentShader.Id, out var s) || s.Samplers.Count == 0) return false;
        // Earlier draws go out first, so that drawing them does not use up the bindings made
        // below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(s.Shader.Id);
        foreach (var (loc, texId) in s.Samplers)
        {
            uint gl = _textures.TryGetValue(texId, out var t) ? t.Texture.Id : Rlgl.GetTextureIdDefault();
            Rlgl.SetUniformSampler(loc, gl);
        }
        return true;
    }

    // ---- state ------------------------------------------------------------------------------------

    public void SetBlendMode(BlendMode mode) => ApplyBlend(mode, force: false);

    /// <summary>
    /// Skips a mode already in force unless forced. Batched draws are drawn before the change,
    /// since OpenGL applies one blend state to the whole batch.
    /// </summary>
    private void ApplyBlend(BlendMode mode, bool force)
    {
        if (mode == CurrentBlendMode && !force) return;
        Rlgl.DrawRenderBatchActive();
        // Order is source colour, destination colour, source alpha, destination alpha. Alpha has
        // its own pair so a target keeps its coverage: in the default mode, alpha 0.5 over an
        // opaque pixel gives 0.5 × 1 + 1 × 0.5 = 1, where the colour factors would give 0.75.
        // Additive and Multiply use zero and one there and leave the target's alpha alone.
        var (sc, dc, sa, da) = mode switch
        {
            BlendMode.Additive => (GlSrcAlpha, GlOne, GlZero, GlOne),
            BlendMode.AddAllChannels => (GlOne, GlOne, GlOne, GlOne),
            BlendMode.Multiply => (GlDstColor, GlOneMinusSrcAlpha, GlZero, GlOne),
            BlendMode.Premultiplied => (GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha),
            BlendMode.Replace => (GlOne, GlZero, GlOne, GlZero),
            _ => (GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha),
        };
        // The factors come first because SetBlendMode is the call that applies the stored ones.
        Rlgl.SetBlendFactorsSeparate(sc, dc, sa, da, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        CurrentBlendMode = mode;
    }

    public void SetScissor(PixelRect? rect)
    {
        if (rect == _scissor) return;
        // raylib draws the batch when scissor mode begins or ends, so earlier draws keep the
        // rectangle they were made under.
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = rect;
        // A negative size becomes 0, which clips everything away.
        if (rect is { } r) Raylib.BeginScissorMode(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
    }

    public void Clear(Color color)
    {
        // Draws made before the clear must land before it; left in the batch they would appear on
        // top of the cleared picture.
        Rlgl.DrawRenderBatchActive();
        // OpenGL's clear obeys the scissor test, so the test is off for the moment and the whole
        // target is cleared. _scissor stays unchanged, and the test comes back with the same
        // rectangle.
        if (_scissor is not null) Rlgl.DisableScissorTest();
        Raylib.ClearBackground(ToRl(color));
        if (_scissor is not null) Rlgl.EnableScissorTest();
    }

    private static RlColor ToRl(Color32 c) => new(c.r, c.g, c.b, c.a);

    // ---- drawing ----------------------------------------------------------------------------------

    public void DrawQuad(TextureHandle texture, Rect source, Rect dest, Matrix3x2 transform, Color tint)
    {
        Color32 c = tint;
        var (tw, th) = GetTextureSize(texture);
        // Source pixels become texture coordinates from 0 to 1: x 16 and width 16 on a texture 64
        // wide give u0 = 0.25 and u1 = 0.5. With no texture the size is 0, and the full range 0 to
        // 1 avoids the division.
        float u0 = tw > 0 ? source.x / tw : 0, v0 = th > 0 ? source.y / th : 0;
        float u1 = tw > 0 ? (source.x + source.width) / tw : 1, v1 = th > 0 ? (source.y + source.height) / th : 1;
        var (glTex, flip) = Resolve(texture);
        bool ownBatch = BindSamplers();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(glTex);
        Rlgl.Begin((int)DrawMode.Quads);
        // Corners run from top left to top right, bottom right and bottom left; source and dest
        // must keep the same order or the picture twists.
        Put(new Vector2(dest.x, dest.y), u0, v0, c, flip, transform);
        Put(new Vector2(dest.x + dest.width, dest.y), u1, v0, c, flip, transform);
        Put(new Vector2(dest.x + dest.width, dest.y + dest.height), u1, v1, c, flip, transform);
        Put(new Vector2(dest.x, dest.y + dest.height), u0, v1, c, flip, transform);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (ownBatch) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// An invalid or unknown texture becomes rlgl's default white one, so the shape is filled with
    /// its plain tint.
    /// </summary>
    private (uint GlTexture, bool Flip) Resolve(TextureHandle texture)
        => texture.IsValid && _textures.TryGetValue(texture.Id, out var t) ? (t.Texture.Id, t.Flipped) : (Rlgl.GetTextureIdDefault(), false);

    private static void Put(Vector2 local, float u, float v, Color32 c, bool flip, Matrix3x2 m)
    {
        // Transforming here, not in a matrix given to OpenGL, lets draws with different transforms
        // share a batch.
        var p = Vector2.Transform(local, m);
        // Colour and texture coordinate come before the vertex, because rlgl stores the current
        // ones with each vertex as it is added.
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        // The flip turns v 0.25 into 0.75, as a render target's first stored row is its bottom
        // one.
        Rlgl.TexCoord2f(u, flip ? 1f - v : v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Triangles go out as quads with the last corner repeated, the way raylib draws its own triangles: rlgl
    // resets a draw call's texture whenever the primitive mode changes, so staying in quad mode keeps it.
    public void DrawMesh(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices, Matrix3x2 transform)
    {
        if (indices.Length < 3 || vertices.Length == 0) return;
        var (glTex, flip) = Resolve(texture);
        bool ownBatch = BindSamplers();
        // Whole triangles only: 7 indices make 2 triangles and the last index is ignored.
        int tris = indices.Length / 3;
        const int trisPerChunk = MaxBatchVertices / 4;
        // 5000 triangles go out as chunks of 2000, 2000 and 1000.
        for (int t0 = 0; t0 < tris; t0 += trisPerChunk)
        {
            int n = Math.Min(trisPerChunk, tris - t0);
            // Makes room for the whole chunk before it starts, drawing the batch if the vertices
            // would not fit.
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(glTex);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int k = t0 * 3; k < (t0 + n) * 3; k += 3)
            {
                for (int corner = 0; corner < 4; corner++)
                {
                    // Corners 0, 1, 2, 3 read indices 0, 1, 2, 2 of the triangle, so the quad's
                    // second half has no area.
                    int vi = indices[k + Math.Min(corner, 2)];
                    // One unsigned comparison catches negative indices too, since -1 becomes a
                    // huge number. A bad index gives a default vertex instead of an exception.
                    var vx = (uint)vi < (uint)vertices.Length ? vertices[vi] : default;
                    Put(vx.Position, vx.Uv.X, vx.Uv.Y, vx.Color, flip, transform);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (ownBatch) Rlgl.DrawRenderBatchActive();
    }

    public PixelImage ReadPixels()
    {
        // Without this, draws still in the batch would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        if (CurrentRenderTarget.IsScreen)
        {
            var img = Raylib.LoadImageFromScreen();
            try
            {
                // The size comes from the image itself, and the screen's rows already run
                // top-down, so they are copied straight through.
                int w = img.Width, h = img.Height;
                var bytes = new byte[w * h * 4];
                new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
                return new PixelImage(w, h, bytes);
            }
            finally { Raylib.UnloadImage(img); }
        }
        var target = _targets[CurrentRenderTarget.Id];
        var tex = target.Rt.Texture;
        void* data = Rlgl.ReadTexturePixels(tex.Id, tex.Width, tex.Height, tex.Format);
        try
        {
            var pic = new PixelImage(tex.Width, tex.Height);
            int rowPixels = tex.Width;
            for (int y = 0; y < tex.Height; y++)
            {
                // In a target 4 high, output row 0 reads stored row 3 and row 3 reads row 0.
                int srcRow = tex.Height - 1 - y; // OpenGL rows run bottom-up
                for (int x = 0; x < rowPixels; x++)
                {
                    int o = (y * rowPixels + x) * 4;
                    if (target.Format == RenderTargetFormat.Rgba16F)
                    {
                        var half = (Half*)data + (srcRow * rowPixels + x) * 4;
                        // Half-float channels can lie outside 0 to 1 and are clamped: 1.5 becomes
                        // 255, -0.2 becomes 0, and 0.5 rounds from 127.5 to 128.
                        for (int ch = 0; ch < 4; ch++) pic.Rgba[o + ch] = (byte)Math.Clamp((int)MathF.Round((float)half[ch] * 255f), 0, 255);
                    }
                    else
                    {
                        var src = (byte*)data + (srcRow * rowPixels + x) * 4;
                        for (int ch = 0; ch < 4; ch++) pic.Rgba[o + ch] = src[ch];
                    }
                }
            }
            return pic;
        }
        finally { Raylib.MemFree(data); }
    }

    public void Dispose()
    {
        // Once the window is closed its OpenGL context is gone, and there is nothing left to free
        // these objects through. Dispose the backend before closing the window.
        if (!Raylib.IsWindowReady()) return;
        // Ending an open frame leaves the current shader and target before they are unloaded.
        if (_inFrame) EndFrame();
        foreach (var s in _shaders.Values) Raylib.UnloadShader(s.Shader);
        // Iterates over a copy, because DestroyRenderTarget removes entries from _targets. It
        // removes the pictures' entries as well, so the loop below does not free them again.
        foreach (var (id, t) in _targets.ToArray()) DestroyRenderTarget(new RenderTargetHandle(id));
        foreach (var t in _textures.Values) if (!t.Flipped) Rlgl.UnloadTexture(t.Texture.Id);
        _shaders.Clear(); _targets.Clear(); _textures.Clear();
    }
}
