/*
 * Draws a list of circles as one merged body of liquid, in two passes. Draw first adds a soft
 * white texture for each blob into an offscreen target of half the size, so that alpha holds the
 * summed density, then stretches that picture over the screen through a shader that cuts it at a
 * threshold and colours it. The shader and target are made on the first Draw and kept in fields,
 * and the target is made anew when its size no longer fits.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;

namespace Marrowlake;

/// <summary>
/// The probe's check of the GPU paths a liquid look needs: soft blobs summed into a half-resolution half-float
/// target with every channel added, then one threshold shader with uniforms drawing fill and outline. If any of
/// render targets, the additive-all-channels blend, shader uniforms or target textures breaks, the pool in the
/// probe picture shows it.
/// </summary>
internal sealed class ProbeMetaballs : Renderer
{
    private const string ThresholdGlsl = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 fillColor;
        uniform vec4 edgeColor;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            if (d < threshold) discard;
            float inner = smoothstep(threshold + 0.08, threshold + 0.2, d);
            finalColor = mix(edgeColor, fillColor, inner) * fragColor;
        }
        """;

    /// <summary>
    /// Mirrors the GLSL cut, but returns colour already multiplied by alpha, while the GLSL leaves
    /// that to the blend mode.
    /// </summary>
    private const string ThresholdSksl = """
        uniform shader texture0;
        uniform float4 fillColor;
        uniform float4 edgeColor;
        uniform float threshold;
        half4 main(float2 p)
        {
            float d = texture0.eval(p).a;
            if (d < threshold) return half4(0);
            float inner = smoothstep(threshold + 0.08, threshold + 0.2, d);
            float4 c = mix(edgeColor, fillColor, inner);
            return half4(c.rgb * c.a, c.a);
        }
        """;

    public List<Vector2> blobs { get; set; } = new();
    public float blobRadius { get; set; } = 1.1f;

    private IRenderBackend? _gfx;
    private RenderTargetHandle _density;
    private (int W, int H) _densitySize;
    private ShaderHandle _threshold;
    private Texture2D? _blob;

    public override Rect LocalBounds
    {
        get
        {
            if (blobs.Count == 0) return default;
            var r = new Rect(blobs[0].X - blobRadius, blobs[0].Y - blobRadius, blobRadius * 2, blobRadius * 2);
            foreach (var b in blobs) r = r.Union(new Rect(b.X - blobRadius, b.Y - blobRadius, blobRadius * 2, blobRadius * 2));
            return r;
        }
    }

    protected override bool HasContent => blobs.Count > 0;

    /// <summary>
    /// Alpha falls off as (1 - d²)², with d running from 0 at the centre to 1 at the edge: d = 0.5
    /// gives 0.5625, stored as 143. Alone, a blob passes the 0.45 threshold out to d ≈ 0.57; where
    /// two overlap at 0.3 each, the sum of 0.6 passes and they join.
    /// </summary>
    private static Texture2D MakeBlob(int size)
    {
        var t = new Texture2D(size, size) { name = "blob" };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            float f = d >= 1 ? 0 : (1 - d * d) * (1 - d * d);
            t.SetPixel(x, y, new Color32(255, 255, 255, (byte)MathF.Round(f * 255)));
        }
        return t;
    }

    protected override void Draw(RenderContext ctx, Matrix3x2 localToWorld, Color tint)
    {
        var gfx = ctx.Backend;
        // Handles mean something only to the backend that made them. The default handle reads as
        // the screen, which here stands for "no target yet".
        if (!ReferenceEquals(gfx, _gfx))
        {
            _gfx = gfx;
            _threshold = gfx.CreateShader(new ShaderSource(ThresholdGlsl, ThresholdSksl, "probe threshold"));
            _density = default;
        }
        _blob ??= MakeBlob(64);
        // Read before the target changes, since the backend reports the size of whichever target
        // is current.
        int fw = gfx.TargetWidth, fh = gfx.TargetHeight;
        var half = (Math.Max(1, fw / 2), Math.Max(1, fh / 2));
        if (!_density.IsScreen && _densitySize != half) { gfx.DestroyRenderTarget(_density); _density = default; }
        if (_density.IsScreen)
        {
            _density = gfx.CreateRenderTarget(half.Item1, half.Item2, RenderTargetFormat.Rgba16F);
            _densitySize = half;
        }

        gfx.SetRenderTarget(_density);
        gfx.Clear(Color.clear);
        gfx.SetBlendMode(BlendMode.AddAllChannels);
        // Applied left to right: local, world, full-size pixels, half-size pixels. A width of 1281
        // gives 640 / 1281, so the full width still lands on the target's edge.
        var toHalf = localToWorld * ctx.WorldToTarget * Matrix3x2.CreateScale(half.Item1 / (float)fw, half.Item2 / (float)fh);
        var blobTex = _blob.GetHandle(gfx);
        float r = blobRadius;
        foreach (var b in blobs)
            gfx.DrawQuad(blobTex, new Rect(0, 0, 64, 64), new Rect(b.X - r, b.Y - r, 2 * r, 2 * r), toHalf, Color.white);

        gfx.SetRenderTarget(RenderTargetHandle.Screen);
        gfx.SetBlendMode(BlendMode.Alpha);
        gfx.SetShader(_threshold);
        gfx.SetUniform(_threshold, "fillColor", Color.Hex("#4FC3F7").WithAlpha(0.9f).ToVector4());
        gfx.SetUniform(_threshold, "edgeColor", Color.Hex("#F8F4E3").ToVector4());
        gfx.SetUniform(_threshold, "threshold", 0.45f);
        // Tint goes in here and not in the first pass, where it would change the density.
        gfx.DrawQuad(gfx.GetRenderTargetTexture(_density), new Rect(0, 0, half.Item1, half.Item2), new Rect(0, 0, fw, fh), Matrix3x2.Identity, tint);
        gfx.SetShader(ShaderHandle.None);
    }

    protected override void OnRendererDisable()
    {
        if (_gfx is not null && !_density.IsScreen) _gfx.DestroyRenderTarget(_density);
        _density = default;
    }
}
