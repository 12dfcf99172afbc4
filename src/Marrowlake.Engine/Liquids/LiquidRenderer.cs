using System.Numerics;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Liquids;

/// <summary>How one liquid look is drawn from its density field.</summary>
public sealed class LiquidLookStyle
{
    /// <summary>The look's own colour; particles' colours are mixed in by <see cref="colorMix"/>.</summary>
    public Color baseColor { get; set; } = Color.white;
    /// <summary>0 shows only <see cref="baseColor"/>; 1 only the particles' (their emitters') colours.</summary>
    public float colorMix { get; set; } = 1f;
    /// <summary>The colour of the thick of the liquid (rgb) and how far it takes over there (alpha).</summary>
    public Color core { get; set; } = Color.clear;
    /// <summary>Density where the liquid's surface is.</summary>
    public float threshold { get; set; } = 0.25f;
    /// <summary>Density band of the darker rim just inside the surface.</summary>
    public float edge { get; set; } = 0.08f;
    public float rimShade { get; set; } = 0.55f;
    public float coreDepth { get; set; } = 0.4f;
    public float opacity { get; set; } = 0.9f;
    /// <summary>0 gives a crisp surface; more fades the edge in over that much density (gas).</summary>
    public float softness { get; set; }
    /// <summary>Strength of the halo outside glowing liquids.</summary>
    public float glow { get; set; }
    /// <summary>The light line on upper surfaces.</summary>
    public float shine { get; set; } = 0.35f;
    /// <summary>Blob radius in particle radii.</summary>
    public float blobScale { get; set; } = 2.6f;
    /// <summary>Peak density one particle adds.</summary>
    public float intensity { get; set; } = 0.26f;
    /// <summary>
    /// The least share of a particle's density its colour's alpha can take away: a liquid whose colour breathes
    /// down to nothing (gas) still shows as a thin cloud.
    /// </summary>
    public float alphaFloor { get; set; }
}

/// <summary>
/// Draws every liquid of the app as smooth bodies: per look, the particles are splatted as soft blobs into a
/// half-resolution density picture (every channel added), the picture is blurred, and one threshold shader
/// draws the surface with a darker rim. Water is clear blue, lava hot with a yellow core and a halo (its
/// emitter's changing colour makes it shimmer), the toxic liquid sickly green, gas pale and soft, hardened
/// particles dark rock. One renderer draws them all; put it where the liquid should sort among the art.
/// </summary>
public sealed class LiquidRenderer : Renderer
{
    private static readonly LiquidLook[] LookOrder = { LiquidLook.Gas, LiquidLook.Water, LiquidLook.Toxic, LiquidLook.Lava, LiquidLook.Rock };
    private readonly LiquidLookStyle[] _styles = new LiquidLookStyle[5];
    private readonly Vertex2D[][] _verts = new Vertex2D[5][];
    private readonly int[] _quads = new int[5];
    private readonly float[] _glowShare = new float[5];
    // The areas of the half-size pictures one look's passes cover, and the bands they are found in.
    private readonly List<Rect> _areas = new();
    private int[] _bandX0 = [], _bandX1 = [];
    private int[] _indices = [];

    private IRenderBackend? _gfx;
    private ShaderHandle _splat, _blur, _threshold;
    private RenderTargetHandle _density, _blurred;
    private (int W, int H) _size;
    private Texture2D? _blob;
    private Rect _bounds;

    public LiquidRenderer()
    {
        for (int k = 0; k < 5; k++) _verts[k] = new Vertex2D[256];
        _styles[(int)LiquidLook.Water] = new LiquidLookStyle
        {
            baseColor = Color.Hex("#4FC3F7"), core = Color.Hex("#1F6F8B").WithAlpha(0.35f), opacity = 0.88f, rimShade = 0.5f, shine = 0.45f,
        };
        _styles[(int)LiquidLook.Lava] = new LiquidLookStyle
        {
            baseColor = Color.Hex("#FF6A00"), core = Color.Hex("#FFD23F").WithAlpha(0.85f), coreDepth = 0.3f, opacity = 1f, rimShade = 0.6f,
            glow = 0.55f, shine = 0.2f,
        };
        _styles[(int)LiquidLook.Toxic] = new LiquidLookStyle
        {
            baseColor = Color.Hex("#8BD63A"), core = Color.Hex("#5E9E1E").WithAlpha(0.4f), opacity = 0.92f, rimShade = 0.5f, glow = 0.2f, shine = 0.3f,
        };
        _styles[(int)LiquidLook.Gas] = new LiquidLookStyle
        {
            baseColor = Color.Hex("#EEF4F7"), core = Color.Hex("#FFFFFF").WithAlpha(0.5f), opacity = 0.62f, softness = 0.14f, rimShade = 0.97f,
            edge = 0.05f, shine = 0f, blobScale = 3.2f, intensity = 0.2f, threshold = 0.2f,
        };
        // Rock is frozen in a lattice, so its blobs never crowd together as a pool's do: they are drawn as
        // large as water's and denser, or a crust two or three particles thick breaks up into specks.
        _styles[(int)LiquidLook.Rock] = new LiquidLookStyle
        {
            baseColor = Color.Hex("#4E3D31"), colorMix = 0.3f, core = Color.Hex("#3B2A1E").WithAlpha(0.5f), opacity = 1f, rimShade = 0.55f,
            shine = 0.25f, blobScale = 2.6f, intensity = 0.38f,
        };
        sortingOrder = 5;
    }

    public LiquidLookStyle Style(LiquidLook look) => _styles[(int)look];

    /// <summary>Runs every pass over the whole picture instead of the area around the blobs (the tests show both draw the same).</summary>
    internal bool WholeTargetPasses { get; set; }

    // The renderer of the running game's current scene.
    private static readonly StaticSlot<LiquidRenderer?> Active = new((LiquidRenderer?)null);

    /// <summary>
    /// Makes sure the scene draws its liquid: a scene that has an emitter but no liquid renderer of its own gets
    /// one (an object "Liquids", at the default sorting order), which goes with the scene like the rest.
    /// </summary>
    public static LiquidRenderer EnsureInScene()
    {
        var current = Active.Value;
        if (Live.Is(current)) return current!;
        current = FindObjectOfType<LiquidRenderer>(includeInactive: true);
        if (current is null)
        {
            var go = new GameObject("Liquids");
            current = go.AddComponent<LiquidRenderer>();
        }
        Active.Value = current;
        return current;
    }

    protected override void OnRendererEnable() => Active.Value ??= this;

    private LiquidSolver? Solver => gameObject.App.GetService<PhysicsWorld2D>()?.Liquids;

    protected override bool HasContent => Solver is { Count: > 0 };

    /// <summary>The liquids' extent in world units (the renderer sits at the origin, unrotated).</summary>
    public override Rect LocalBounds
    {
        get
        {
            var s = Solver;
            if (s is null || s.Count == 0) return default;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < s.Count; i++)
            {
                float x = s.X(i), y = s.Y(i);
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                if (y > y1) y1 = y;
            }
            float g = s.ParticleRadius * 4;
            _bounds = Rect.MinMax(x0 - g, y0 - g, x1 + g, y1 + g);
            // The renderer's own transform maps these back to the world; the liquids are in world units.
            var inv = Matrix3x2.Invert(WorldMatrix, out var m) ? m : Matrix3x2.Identity;
            return TransformBounds(_bounds, inv);
        }
    }

    protected internal override void Draw(RenderContext ctx, Matrix3x2 localToWorld, Color tint)
    {
        var solver = Solver;
        if (solver is null || solver.Count == 0) return;
        var gfx = ctx.Backend;
        Prepare(gfx);
        if (!_splat.IsValid || !_threshold.IsValid) return;
        BuildMeshes(solver);

        int fw = gfx.TargetWidth, fh = gfx.TargetHeight;
        var half = (Math.Max(1, fw / 2), Math.Max(1, fh / 2));
        EnsureTargets(gfx, half);
        var output = gfx.CurrentRenderTarget;
        var toHalf = ctx.WorldToTarget * Matrix3x2.CreateScale(half.Item1 / (float)fw, half.Item2 / (float)fh);
        var blobTex = _blob!.GetHandle(gfx);
        var texel = new Vector2(1f / half.Item1, 1f / half.Item2);

        float toFullX = fw / (float)half.Item1, toFullY = fh / (float)half.Item2;
        foreach (var look in LookOrder)
        {
            int k = (int)look;
            int quads = _quads[k];
            if (quads == 0) continue;
            if (FindAreas(k, toHalf, half) == 0) continue; // every blob of this look is off the target
            var st = _styles[k];

            gfx.SetRenderTarget(_density);
            gfx.Clear(Color.clear);
            gfx.SetBlendMode(BlendMode.AddAllChannels);
            gfx.SetShader(_splat);
            gfx.DrawMesh(blobTex, _verts[k].AsSpan(0, quads * 4), _indices.AsSpan(0, quads * 6), toHalf);

            if (_blur.IsValid)
            {
                // Cleared first: the threshold's samples just outside the blurred area must read empty liquid.
                gfx.SetRenderTarget(_blurred);
                gfx.Clear(Color.clear);
                gfx.SetBlendMode(BlendMode.Replace);
                gfx.SetShader(_blur);
                gfx.SetUniform(_blur, "texelSize", texel);
                var density = gfx.GetRenderTargetTexture(_density);
                foreach (var area in _areas) gfx.DrawQuad(density, area, area, Matrix3x2.Identity, Color.white);
            }

            gfx.SetRenderTarget(output);
            gfx.SetBlendMode(BlendMode.Alpha);
            gfx.SetShader(_threshold);
            var core = st.core;
            gfx.SetUniform(_threshold, "baseColor", st.baseColor.ToVector4());
            gfx.SetUniform(_threshold, "core", core.ToVector4());
            gfx.SetUniform(_threshold, "colorMix", st.colorMix);
            gfx.SetUniform(_threshold, "threshold", st.threshold);
            gfx.SetUniform(_threshold, "edge", st.edge);
            gfx.SetUniform(_threshold, "coreDepth", st.coreDepth);
            gfx.SetUniform(_threshold, "rimShade", st.rimShade);
            gfx.SetUniform(_threshold, "opacity", st.opacity);
            gfx.SetUniform(_threshold, "softness", st.softness);
            gfx.SetUniform(_threshold, "glow", st.glow * _glowShare[k]);
            gfx.SetUniform(_threshold, "shineAmount", st.shine);
            gfx.SetUniform(_threshold, "texelSize", texel);
            var field = _blur.IsValid ? _blurred : _density;
            var fieldTexture = gfx.GetRenderTargetTexture(field);
            foreach (var area in _areas)
                gfx.DrawQuad(fieldTexture, area, new Rect(area.x * toFullX, area.y * toFullY, area.width * toFullX, area.height * toFullY), Matrix3x2.Identity, tint);
        }
        gfx.SetShader(ShaderHandle.None);
        gfx.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Texels of the half-size pictures around a look's blobs that its blur and surface passes cover:
    /// the blur spreads the density one texel, the surface samples it smoothly (one more), and one for rounding.</summary>
    private const int AreaMargin = 3;
    /// <summary>Rows of the half-size pictures in one band of <see cref="FindAreas"/>.</summary>
    private const int BandTexels = 16;

    /// <summary>
    /// Fills <see cref="_areas"/> with the parts of the half-size pictures a look's passes must cover: in bands of
    /// rows, the span from its leftmost to its rightmost blob there, grown by the margin and cut to the picture
    /// (bands with the same span are joined). The density is zero away from the blobs, so the passes could only
    /// draw nothing there: on a software rasteriser, full-screen passes for a pool and a stream of liquid cost
    /// most of a frame. Returns how many areas there are; none when no blob is on the picture.
    /// </summary>
    private int FindAreas(int k, Matrix3x2 toHalf, (int W, int H) half)
    {
        _areas.Clear();
        if (WholeTargetPasses) { _areas.Add(new Rect(0, 0, half.W, half.H)); return 1; }
        int bands = (half.H + BandTexels - 1) / BandTexels;
        if (_bandX0.Length < bands) { _bandX0 = new int[bands]; _bandX1 = new int[bands]; }
        Array.Fill(_bandX0, int.MaxValue, 0, bands);
        Array.Fill(_bandX1, int.MinValue, 0, bands);
        var verts = _verts[k];
        for (int q = 0, n = _quads[k]; q < n; q++)
        {
            int o = q * 4;
            var a = Vector2.Transform(verts[o].Position, toHalf);
            var b = Vector2.Transform(verts[o + 1].Position, toHalf);
            var c = Vector2.Transform(verts[o + 2].Position, toHalf);
            var d = Vector2.Transform(verts[o + 3].Position, toHalf);
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            if (!float.IsFinite(minX + maxX + minY + maxY))
            {
                _areas.Clear();
                _areas.Add(new Rect(0, 0, half.W, half.H));
                return 1;
            }
            int x0 = (int)Math.Clamp(MathF.Floor(minX) - AreaMargin, 0, half.W), x1 = (int)Math.Clamp(MathF.Ceiling(maxX) + AreaMargin, 0, half.W);
            int y0 = (int)Math.Clamp(MathF.Floor(minY) - AreaMargin, 0, half.H), y1 = (int)Math.Clamp(MathF.Ceiling(maxY) + AreaMargin, 0, half.H);
            if (x1 <= x0 || y1 <= y0) continue;
            for (int band = y0 / BandTexels, last = (y1 - 1) / BandTexels; band <= last; band++)
            {
                if (x0 < _bandX0[band]) _bandX0[band] = x0;
                if (x1 > _bandX1[band]) _bandX1[band] = x1;
            }
        }
        for (int band = 0; band < bands; band++)
        {
            int x0 = _bandX0[band], x1 = _bandX1[band];
            if (x1 <= x0) continue;
            int y0 = band * BandTexels, y1 = Math.Min(half.H, y0 + BandTexels);
            if (_areas.Count > 0 && _areas[^1] is var prev && (int)prev.x == x0 && (int)(prev.x + prev.width) == x1 && (int)(prev.y + prev.height) == y0)
                _areas[^1] = new Rect(prev.x, prev.y, prev.width, y1 - prev.y);
            else _areas.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
        }
        return _areas.Count;
    }

    private void Prepare(IRenderBackend gfx)
    {
        if (ReferenceEquals(gfx, _gfx)) return;
        _gfx = gfx;
        _splat = gfx.CreateShader(LiquidShaders.Splat);
        _blur = gfx.CreateShader(LiquidShaders.Blur);
        _threshold = gfx.CreateShader(LiquidShaders.Threshold);
        _density = _blurred = default;
        _size = default;
        _blob ??= MakeBlob(64);
    }

    private void EnsureTargets(IRenderBackend gfx, (int W, int H) half)
    {
        if (_size == half && !_density.IsScreen) return;
        if (!_density.IsScreen) gfx.DestroyRenderTarget(_density);
        if (!_blurred.IsScreen) gfx.DestroyRenderTarget(_blurred);
        _density = gfx.CreateRenderTarget(half.W, half.H, RenderTargetFormat.Rgba16F);
        _blurred = gfx.CreateRenderTarget(half.W, half.H, RenderTargetFormat.Rgba16F);
        _size = half;
    }

    private void BuildMeshes(LiquidSolver s)
    {
        Array.Clear(_quads);
        Span<int> glowing = stackalloc int[5];
        float r = s.ParticleRadius;
        for (int i = 0; i < s.Count; i++)
        {
            if (s.IsDead(i)) continue;
            int k = (int)s.LookOf(i);
            var st = _styles[k];
            uint c = s.ColorOf(i);
            float a = MathF.Max((c >> 24) / 255f, st.alphaFloor) * s.FadeOf(i) * st.intensity;
            if (a <= 0.002f) continue;
            if (s.HasGlow(i)) glowing[k]++;
            var col = new Color32((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)Math.Clamp((int)(a * 255f + 0.5f), 0, 255));
            int q = _quads[k];
            var verts = _verts[k];
            if ((q + 1) * 4 > verts.Length) { Array.Resize(ref _verts[k], verts.Length * 2); verts = _verts[k]; }
            float br = r * st.blobScale;
            float x = s.X(i), y = s.Y(i);
            int o = q * 4;
            verts[o] = new Vertex2D(new Vector2(x - br, y - br), new Vector2(0, 1), col);
            verts[o + 1] = new Vertex2D(new Vector2(x + br, y - br), new Vector2(1, 1), col);
            verts[o + 2] = new Vertex2D(new Vector2(x + br, y + br), new Vector2(1, 0), col);
            verts[o + 3] = new Vertex2D(new Vector2(x - br, y + br), new Vector2(0, 0), col);
            _quads[k] = q + 1;
        }
        int most = 0;
        for (int k = 0; k < 5; k++)
        {
            most = Math.Max(most, _quads[k]);
            _glowShare[k] = _quads[k] > 0 ? glowing[k] / (float)_quads[k] : 0f;
        }
        if (_indices.Length < most * 6)
        {
            int n = Math.Max(most, 256);
            n = (int)Math.Min(LiquidSolver.MaxParticles, (long)n * 2);
            _indices = new int[n * 6];
            for (int q = 0; q < n; q++)
            {
                int v = q * 4, o = q * 6;
                _indices[o] = v; _indices[o + 1] = v + 1; _indices[o + 2] = v + 2;
                _indices[o + 3] = v; _indices[o + 4] = v + 2; _indices[o + 5] = v + 3;
            }
        }
    }

    private static Texture2D MakeBlob(int size)
    {
        var t = new Texture2D(size, size) { name = "liquid blob" };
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

    protected override void OnRendererDisable()
    {
        if (_gfx is null) return;
        if (!_density.IsScreen) _gfx.DestroyRenderTarget(_density);
        if (!_blurred.IsScreen) _gfx.DestroyRenderTarget(_blurred);
        foreach (var sh in new[] { _splat, _blur, _threshold }) if (sh.IsValid) _gfx.DestroyShader(sh);
        // The blob's backend copy goes with the renderer too: every level brings a renderer of its own, and a
        // copy left behind at each load would pile up for as long as the game runs.
        _blob?.Dispose();
        _blob = null;
        _density = _blurred = default;
        _splat = _blur = _threshold = default;
        _gfx = null;
    }
}
