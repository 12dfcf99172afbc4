/*
 * Answers the drawing interface without a GPU: create calls hand out numbered handles, state
 * setters do nothing and queries return fixed values. Clear, DrawQuad and DrawMesh add to two
 * running totals, which a benchmark reads after its frames have run. The two draw methods also put
 * positions through the matrix and throw when a resulting X is NaN, so broken transforms stop the
 * run.
 */
using System.Diagnostics;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Bench;

/// <summary>A drawing backend that draws nothing but does the per-corner work a real one does, and counts.</summary>
internal sealed class CountingBackend : IRenderBackend
{
    /// <summary>
    /// Both totals run from construction and are not reset here, so DrawBench divides them by
    /// warm-up plus measured frames (120 + 1200).
    /// </summary>
    public long Vertices, Draws;
    /// <summary>
    /// One counter numbers textures, render targets and shaders alike, starting at 1, so an id is
    /// not shared between kinds.
    /// </summary>
    private int _next = 1;
    public string Name => "counting";
    public int TargetWidth => 540;
    public int TargetHeight => 960;
    public object? DrawSource { get; set; }
    public RenderTargetHandle CurrentRenderTarget => default;
    public ShaderHandle CurrentShader => default;
    public BlendMode CurrentBlendMode => BlendMode.Alpha;
    public void BeginFrame(int width, int height) { }
    public void EndFrame() { }
    public TextureHandle CreateTexture(int w, int h, ReadOnlySpan<byte> rgba, TextureFilter f = TextureFilter.Bilinear) => new(_next++);
    public void UpdateTexture(TextureHandle t, ReadOnlySpan<byte> rgba) { }
    public void UpdateTextureRegion(TextureHandle t, PixelRect region, ReadOnlySpan<byte> rgba) { }
    public void DestroyTexture(TextureHandle t) { }
    public (int Width, int Height) GetTextureSize(TextureHandle t) => (64, 64);
    public RenderTargetHandle CreateRenderTarget(int w, int h, RenderTargetFormat f = RenderTargetFormat.Rgba8, TextureFilter fl = TextureFilter.Bilinear) => new(_next++);
    /// <summary>
    /// Reuses the target's own id, which no created texture can hold because the ids come from the
    /// same counter.
    /// </summary>
    public TextureHandle GetRenderTargetTexture(RenderTargetHandle t) => new(t.Id);
    public void DestroyRenderTarget(RenderTargetHandle t) { }
    public void SetRenderTarget(RenderTargetHandle t) { }
    public ShaderHandle CreateShader(ShaderSource s) => new(_next++);
    public void DestroyShader(ShaderHandle s) { }
    public void SetShader(ShaderHandle s) { }
    public void SetUniform(ShaderHandle s, string n, float v) { }
    public void SetUniform(ShaderHandle s, string n, Vector2 v) { }
    public void SetUniform(ShaderHandle s, string n, Vector3 v) { }
    public void SetUniform(ShaderHandle s, string n, Vector4 v) { }
    public void SetUniform(ShaderHandle s, string n, int v) { }
    public void SetUniformTexture(ShaderHandle s, string n, TextureHandle t) { }
    public void SetBlendMode(BlendMode m) { }
    public void SetScissor(PixelRect? r) { }
    /// <summary>
    /// A clear counts as a draw, so it is part of the draws per frame that DrawBench prints.
    /// </summary>
    public void Clear(Color c) => Draws++;
    public void DrawQuad(TextureHandle t, Rect s, Rect d, Matrix3x2 m, Color c)
    {
        var p = Vector2.Transform(new Vector2(d.x, d.y), m); // the work a real backend does per corner
        Vertices += 4; Draws++;
        if (float.IsNaN(p.X)) throw new InvalidOperationException();
    }
    public void DrawMesh(TextureHandle t, ReadOnlySpan<Vertex2D> v, ReadOnlySpan<int> i, Matrix3x2 m)
    {
        foreach (var x in v) if (float.IsNaN(Vector2.Transform(x.Position, m).X)) throw new InvalidOperationException();
        // Adds indices, not distinct vertices: a mesh of 4 vertices and 6 indices adds 6, while
        // DrawQuad adds 4.
        Vertices += i.Length; Draws++;
    }
    public PixelImage ReadPixels() => new(1, 1);
    public void Dispose() { }
}
