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
    /// <summary>Seconds of its path a moving particle's blob is smeared along (0 keeps blobs round).</summary>
    public float stretch { get; set; }
    /// <summary>Longest smear, in particle radii.</summary>
    public float maxStretch { get; set; } = 6f;
    /// <summary>How many times further a particle with no neighbours (a stream's, a drop's) is smeared.</summary>
    public float loneStretch { get; set; } = 2.5f;
    /// <summary>Longest smear of a particle with no neighbours, in particle radii.</summary>
    public float loneMaxStretch { get; set; } = 16f;
    /// <summary>How white splashing particles (thrown up or sideways) turn.</summary>
    public float foam { get; set; }
    /// <summary>Strength of the glossy highlight where the surface faces the light.</summary>
    public float gloss { get; set; }
    /// <summary>Density over the surface's level across which the body rounds up to its full height (for the gloss).</summary>
    public float glossBand { get; set; } = 0.3f;
    /// <summary>Strength of the slow veins drifting through the body, and their colour (alpha: how far they take over).</summary>
    public float flow { get; set; }
    public Color flowColor { get; set; } = Color.white;
    /// <summary>Veins per world unit.</summary>
    public float flowScale { get; set; } = 0.9f;
    /// <summary>Strength of the bubbles that swell and pop in the thick of the body, and their colour.</summary>
    public float bubbles { get; set; }
    public Color bubbleColor { get; set; } = Color.white;
    /// <summary>Cells per world unit that may each hold a bubble (more cells, smaller bubbles).</summary>
    public float bubbleScale { get; set; } = 1f;
    /// <summary>How far a soft liquid breaks into drifting wisps (gas).</summary>
    public float wisp { get; set; }
    /// <summary>
    /// The least share of a particle's density its colour's alpha can take away: a liquid whose colour breathes
    /// down to nothing (gas) still shows as a thin cloud.
    /// </summary>
    public float alphaFloor { get; set; }
}

/// <summary>
/// Draws every liquid of the app as smooth bodies: the particles of every look are splatted as soft blobs into
/// one half-resolution field of two layers (every channel added: density and colour in the first, which look
/// in the second), the field is blurred once, and one surface pass draws each look where its density passes
/// its level, with a darker rim, a glossy highlight where it faces the light, and the look's own texture
/// (ripples, cracks and embers, rimmed bubbles, swirls, stone cracks; see <see cref="LiquidPatterns"/>). A moving particle's blob is smeared along its path, so a falling body and a stream stay whole
/// though their particles draw apart as they fall. Water is clear blue and foams where it splashes, lava
/// hot with drifting bright veins, bubbles and a halo (its emitter's changing colour makes it shimmer), the
/// toxic liquid sickly green and murky, gas pale wisps, hardened particles dark rock. One renderer draws them
/// all; put it where the liquid should sort among the art.
/// </summary>
public sealed class LiquidRenderer : Renderer
{
    private static readonly LiquidLook[] LookOrder = { LiquidLook.Gas, LiquidLook.Water, LiquidLook.Toxic, LiquidLook.Lava, LiquidLook.Rock };
    private readonly LiquidLookStyle[] _styles = new LiquidLookStyle[5];
    private readonly Vertex2D[][] _verts = new Vertex2D[5][];
    private readonly Vertex2D[][] _layerVerts = new Vertex2D[5][];
    private readonly int[] _quads = new int[5];
    private readonly float[] _glowShare = new float[5];
    // The areas of the half-size pictures one look's passes cover, and the bands they are found in.
    private readonly List<Rect> _areas = new();
    private bool[] _cells = [];
    private int[] _indices = [];

    private IRenderBackend? _gfx;
    private ShaderHandle _splat, _blur, _combined;
    private readonly ShaderHandle[] _surfaces = new ShaderHandle[5];
    private RenderTargetHandle _density, _blurred;
    private (int W, int H) _size;
    private Texture2D? _blob;
    private Rect _bounds;

    public LiquidRenderer()
    {
        for (int k = 0; k < 5; k++) { _verts[k] = new Vertex2D[256]; _layerVerts[k] = []; }
        _styles[(int)LiquidLook.Water] = new LiquidLookStyle
        {
            baseColor = Color.Hex("#4FC3F7"), core = Color.Hex("#1F6F8B").WithAlpha(0.35f), opacity = 0.88f, rimShade = 0.5f, shine = 0.45f,
            stretch = 0.09f, foam = 0.7f, gloss = 0.75f, blobScale = 2.4f, intensity = 0.34f,
        };
        _styles[(int)LiquidLook.Lava] = new LiquidLookStyle
        {
            baseColor = Color.Hex("#FF6A00"), core = Color.Hex("#FFB020").WithAlpha(0.55f), coreDepth = 0.9f, opacity = 1f, rimShade = 0.7f,
            glow = 0.6f, shine = 0.2f, stretch = 0.06f, gloss = 0.3f,
            flow = 1f, flowColor = Color.Hex("#FFE45C").WithAlpha(0.9f), flowScale = 0.7f,
            bubbles = 1f, bubbleColor = Color.Hex("#FFF0A0"), bubbleScale = 0.9f,
        };
        _styles[(int)LiquidLook.Toxic] = new LiquidLookStyle
        {
            baseColor = Color.Hex("#8BD63A"), core = Color.Hex("#5E9E1E").WithAlpha(0.4f), opacity = 0.92f, rimShade = 0.5f, glow = 0.2f, shine = 0.3f,
            stretch = 0.08f, gloss = 0.45f, flow = 0.6f, flowColor = Color.Hex("#3F6E12").WithAlpha(0.7f), flowScale = 1.3f,
            bubbles = 0.9f, bubbleColor = Color.Hex("#D4F57A"), bubbleScale = 1.8f,
        };
        _styles[(int)LiquidLook.Gas] = new LiquidLookStyle
        {
            baseColor = Color.Hex("#EEF4F7"), core = Color.Hex("#FFFFFF").WithAlpha(0.5f), opacity = 0.55f, softness = 0.16f, rimShade = 0.97f,
            edge = 0.05f, shine = 0f, blobScale = 3.2f, intensity = 0.2f, threshold = 0.2f, wisp = 1f,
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
        bool onePass = !SeparateLookPasses && _combined.IsValid;
        if (!_splat.IsValid || (!onePass && !_surfaces[(int)LiquidLook.Water].IsValid)) return;
        BuildMeshes(solver, onePass);

        int fw = gfx.TargetWidth, fh = gfx.TargetHeight;
        var half = (Math.Max(1, fw / 2), Math.Max(1, fh / 2));
        EnsureTargets(gfx, half, onePass);
        var output = gfx.CurrentRenderTarget;
        var toHalf = ctx.WorldToTarget * Matrix3x2.CreateScale(half.Item1 / (float)fw, half.Item2 / (float)fh);
        var blobTex = _blob!.GetHandle(gfx);
        var texel = new Vector2(1f / _size.W, 1f / _size.H);

        float toFullX = fw / (float)half.Item1, toFullY = fh / (float)half.Item2;
        // The surface pass works out where in the world each texel is, so lava's veins and bubbles stay put
        // in the world (and the same at every window size), and how many texels make a unit (for the gloss).
        var toWorld = Matrix3x2.Invert(toHalf, out var inverse) ? inverse : Matrix3x2.Identity;
        var world = new SurfaceFrame(
            new Vector3(toWorld.M11, toWorld.M21, toWorld.M31), new Vector3(toWorld.M12, toWorld.M22, toWorld.M32),
            new Vector2(toHalf.M11, toHalf.M12).Length(), (float)(gameObject.App.Time.time % 1000.0),
            LiquidPatterns.Of(gameObject.App).On ? 1f : 0f, texel);
        if (onePass)
        {
            DrawAllLooks(gfx, output, toHalf, half, blobTex, world, (toFullX, toFullY), tint);
            return;
        }
        foreach (var look in LookOrder)
        {
            int k = (int)look;
            int quads = _quads[k];
            if (quads == 0) continue;
            if (FindAreas(k, k, toHalf, half, layered: false) == 0) continue; // every blob of this look is off the target
            var st = _styles[k];

            gfx.SetRenderTarget(_density);
            gfx.Clear(Color.clear);
            gfx.SetBlendMode(BlendMode.AddAllChannels);
            gfx.SetShader(_splat);
            gfx.DrawMesh(blobTex, _verts[k].AsSpan(0, quads * 4), _indices.AsSpan(0, quads * 6), toHalf);

            Blur(gfx, texel);

            gfx.SetRenderTarget(output);
            gfx.SetBlendMode(BlendMode.Alpha);
            var surface = _surfaces[k].IsValid ? _surfaces[k] : _surfaces[(int)LiquidLook.Water];
            gfx.SetShader(surface);
            var core = st.core;
            gfx.SetUniform(surface, "baseColor", st.baseColor.ToVector4());
            gfx.SetUniform(surface, "core", core.ToVector4());
            gfx.SetUniform(surface, "colorMix", st.colorMix);
            gfx.SetUniform(surface, "threshold", st.threshold);
            gfx.SetUniform(surface, "edge", st.edge);
            gfx.SetUniform(surface, "coreDepth", st.coreDepth);
            gfx.SetUniform(surface, "rimShade", st.rimShade);
            gfx.SetUniform(surface, "opacity", st.opacity);
            gfx.SetUniform(surface, "softness", st.softness);
            gfx.SetUniform(surface, "glow", st.glow * _glowShare[k]);
            gfx.SetUniform(surface, "shineAmount", st.shine);
            gfx.SetUniform(surface, "gloss", st.gloss);
            gfx.SetUniform(surface, "glossBand", st.glossBand);
            gfx.SetUniform(surface, "flow", st.flow);
            gfx.SetUniform(surface, "flowScale", st.flowScale);
            gfx.SetUniform(surface, "flowColor", st.flowColor.ToVector4());
            gfx.SetUniform(surface, "bubbles", st.bubbles);
            gfx.SetUniform(surface, "bubbleColor", st.bubbleColor.ToVector4());
            gfx.SetUniform(surface, "bubbleScale", st.bubbleScale);
            gfx.SetUniform(surface, "wisp", st.wisp);
            world.Apply(gfx, surface);
            DrawSurface(gfx, (toFullX, toFullY), tint);
        }
        gfx.SetShader(ShaderHandle.None);
        gfx.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Where the surface pass is in the world and in time: the same for every look of a frame.</summary>
    private readonly record struct SurfaceFrame(Vector3 WorldX, Vector3 WorldY, float TexelsPerUnit, float Time, float Pattern, Vector2 Texel)
    {
        public void Apply(IRenderBackend gfx, ShaderHandle surface)
        {
            gfx.SetUniform(surface, "texelSize", Texel);
            gfx.SetUniform(surface, "time", Time);
            gfx.SetUniform(surface, "pattern", Pattern);
            gfx.SetUniform(surface, "worldX", WorldX);
            gfx.SetUniform(surface, "worldY", WorldY);
            gfx.SetUniform(surface, "texelsPerUnit", TexelsPerUnit);
        }
    }

    /// <summary>
    /// Every look at once: all blobs splatted into the two layers of one field (see <see cref="LiquidShaders"/>),
    /// one blur of both, and one surface pass that lays the looks over each other. Three target switches a frame
    /// however many looks the level has, where a pass per look took three each.
    /// </summary>
    private void DrawAllLooks(IRenderBackend gfx, RenderTargetHandle output, Matrix3x2 toHalf, (int W, int H) half,
        TextureHandle blobTex, SurfaceFrame world, (float X, float Y) toFull, Color tint)
    {
        if (FindAreas(0, LookOrder.Length - 1, toHalf, half, layered: true) == 0) return;
        var toLayer = toHalf * Matrix3x2.CreateTranslation(0, LayerOffset(half));
        gfx.SetRenderTarget(_density);
        gfx.Clear(Color.clear);
        gfx.SetBlendMode(BlendMode.AddAllChannels);
        gfx.SetShader(_splat);
        for (int k = 0; k < LookOrder.Length; k++)
        {
            int quads = _quads[k];
            if (quads == 0) continue;
            gfx.DrawMesh(blobTex, _verts[k].AsSpan(0, quads * 4), _indices.AsSpan(0, quads * 6), toHalf);
            if (k != (int)LiquidLook.Rock) gfx.DrawMesh(blobTex, _layerVerts[k].AsSpan(0, quads * 4), _indices.AsSpan(0, quads * 6), toLayer);
        }

        Blur(gfx, world.Texel);

        gfx.SetRenderTarget(output);
        gfx.SetBlendMode(BlendMode.Alpha);
        var surface = _combined;
        gfx.SetShader(surface);
        float emptyBelow = float.MaxValue;
        for (int k = 0; k < LookOrder.Length; k++)
        {
            if (_quads[k] == 0) continue;
            var st = _styles[k];
            // The least density at which the look draws anything: its halo, or a soft look's fringe.
            float from = st.softness > 0 ? MathF.Min(st.threshold * 0.15f, st.threshold - st.softness) : st.threshold * 0.15f;
            emptyBelow = MathF.Min(emptyBelow, from);
            string n = LiquidShaders.LookNames[k];
            gfx.SetUniform(surface, n + "From", MathF.Max(from, 1e-4f));
            gfx.SetUniform(surface, n + "Shape", new Vector4(st.threshold, st.edge, st.coreDepth, st.rimShade));
            gfx.SetUniform(surface, n + "Light", new Vector4(st.opacity, st.softness, st.glow * _glowShare[k], st.shine));
            gfx.SetUniform(surface, n + "Flow", new Vector4(st.gloss, st.glossBand, st.flow, st.flowScale));
            gfx.SetUniform(surface, n + "Bubbles", new Vector4(st.bubbles, st.bubbleScale, st.wisp, st.colorMix));
            gfx.SetUniform(surface, n + "Base", st.baseColor.ToVector4());
            gfx.SetUniform(surface, n + "Core", st.core.ToVector4());
            gfx.SetUniform(surface, n + "FlowColor", st.flowColor.ToVector4());
            gfx.SetUniform(surface, n + "BubbleColor", st.bubbleColor.ToVector4());
        }
        // A look with no particles this frame is not worked out at all.
        for (int k = 0; k < LookOrder.Length; k++)
            if (_quads[k] == 0) gfx.SetUniform(surface, LiquidShaders.LookNames[k] + "From", 1e9f);
        gfx.SetUniform(surface, "emptyBelow", MathF.Max(emptyBelow, 1e-4f));
        gfx.SetUniform(surface, "layerOffsetUv", new Vector2(0, LayerOffset(half) * world.Texel.Y));
        gfx.SetUniform(surface, "layerOffsetTexels", new Vector2(0, LayerOffset(half)));
        world.Apply(gfx, surface);
        // The areas' second half is the same areas in the second layer: the surface reads that layer itself.
        _areas.RemoveRange(_areas.Count / 2, _areas.Count / 2);
        DrawSurface(gfx, toFull, tint);
        gfx.SetShader(ShaderHandle.None);
        gfx.SetBlendMode(BlendMode.Alpha);
    }

    private void Blur(IRenderBackend gfx, Vector2 texel)
    {
        if (!_blur.IsValid) return;
        // Cleared first: the threshold's samples just outside the blurred area must read empty liquid.
        gfx.SetRenderTarget(_blurred);
        gfx.Clear(Color.clear);
        gfx.SetBlendMode(BlendMode.Replace);
        gfx.SetShader(_blur);
        gfx.SetUniform(_blur, "texelSize", texel);
        var density = gfx.GetRenderTargetTexture(_density);
        foreach (var area in _areas) gfx.DrawQuad(density, area, area, Matrix3x2.Identity, Color.white);
    }

    private void DrawSurface(IRenderBackend gfx, (float X, float Y) toFull, Color tint)
    {
        var field = _blur.IsValid ? _blurred : _density;
        var fieldTexture = gfx.GetRenderTargetTexture(field);
        foreach (var area in _areas)
            gfx.DrawQuad(fieldTexture, area, new Rect(area.x * toFull.X, area.y * toFull.Y, area.width * toFull.X, area.height * toFull.Y), Matrix3x2.Identity, tint);
    }

    /// <summary>Texels from the field's first layer down to its second: the layer's height and a gap the blur and the surface's samples cannot cross.</summary>
    private static int LayerOffset((int W, int H) half) => half.H + LayerGap;
    private const int LayerGap = 8;

    /// <summary>
    /// Draws each look with its own splat, blur and surface pass, as the liquids were drawn before they shared
    /// one: the tests hold the one pass to this picture, and the benchmarks time both side by side
    /// (MARROWLAKE_LIQUID_LOOK_PASSES=1 draws the game's liquids this way, to measure it in the window).
    /// </summary>
    internal bool SeparateLookPasses { get; set; } = Environment.GetEnvironmentVariable("MARROWLAKE_LIQUID_LOOK_PASSES") == "1";

    /// <summary>Texels of the half-size pictures around a look's blobs that its blur and surface passes cover:
    /// the blur spreads the density one texel, the surface samples it smoothly (one more), and one for rounding.</summary>
    private const int AreaMargin = 3;
    /// <summary>Rows of the half-size pictures in one band of <see cref="FindAreas"/>, and columns in one of its cells.</summary>
    private const int BandTexels = 16;
    private const int ColumnTexels = 8;

    /// <summary>
    /// Fills <see cref="_areas"/> with the parts of the half-size pictures the looks' passes must cover: in bands of
    /// rows, each run of cells that a blob, grown by the margin, touches there (so two pools side by side are two
    /// areas, not the span from one to the other), cut to the picture; a run the same as the band above's joins it. The density is zero away from the blobs, so the passes could only
    /// draw nothing there: on a software rasteriser, full-screen passes for a pool and a stream of liquid cost
    /// most of a frame. Returns how many areas there are; none when no blob is on the picture.
    /// </summary>
    private int FindAreas(int firstLook, int lastLook, Matrix3x2 toHalf, (int W, int H) half, bool layered)
    {
        _areas.Clear();
        if (WholeTargetPasses) { _areas.Add(new Rect(0, 0, half.W, half.H)); return Layered(layered, half); }
        int bands = (half.H + BandTexels - 1) / BandTexels, columns = (half.W + ColumnTexels - 1) / ColumnTexels;
        if (_cells.Length < bands * columns) _cells = new bool[bands * columns];
        Array.Clear(_cells, 0, bands * columns);
        for (int k = firstLook; k <= lastLook; k++)
        {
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
                    return Layered(layered, half);
                }
                int x0 = (int)Math.Clamp(MathF.Floor(minX) - AreaMargin, 0, half.W), x1 = (int)Math.Clamp(MathF.Ceiling(maxX) + AreaMargin, 0, half.W);
                int y0 = (int)Math.Clamp(MathF.Floor(minY) - AreaMargin, 0, half.H), y1 = (int)Math.Clamp(MathF.Ceiling(maxY) + AreaMargin, 0, half.H);
                if (x1 <= x0 || y1 <= y0) continue;
                for (int band = y0 / BandTexels, last = (y1 - 1) / BandTexels; band <= last; band++)
                for (int col = x0 / ColumnTexels, lastCol = (x1 - 1) / ColumnTexels; col <= lastCol; col++)
                    _cells[band * columns + col] = true;
            }
        }
        // Each band's runs of touched cells are its areas; a run the band above had too grows down instead.
        int aboveFrom = 0, aboveTo = 0;
        for (int band = 0; band < bands; band++)
        {
            int y0 = band * BandTexels, y1 = Math.Min(half.H, y0 + BandTexels), bandFrom = _areas.Count;
            for (int col = 0; col < columns;)
            {
                if (!_cells[band * columns + col]) { col++; continue; }
                int end = col;
                while (end < columns && _cells[band * columns + end]) end++;
                int x0 = col * ColumnTexels, x1 = Math.Min(half.W, end * ColumnTexels);
                col = end;
                int grown = -1;
                for (int i = aboveFrom; i < aboveTo; i++)
                {
                    var r = _areas[i];
                    if ((int)r.x == x0 && (int)(r.x + r.width) == x1 && (int)(r.y + r.height) == y0) { grown = i; break; }
                }
                if (grown >= 0)
                {
                    // Moved to the end, so it is among this band's areas for the band below.
                    var r = _areas[grown];
                    _areas.RemoveAt(grown);
                    aboveTo--;
                    bandFrom--;
                    _areas.Add(new Rect(r.x, r.y, r.width, y1 - r.y));
                }
                else _areas.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
            }
            aboveFrom = bandFrom;
            aboveTo = _areas.Count;
        }
        return Layered(layered, half);
    }

    /// <summary>With a layered field, the same areas again in its second layer (after those of the first).</summary>
    private int Layered(bool layered, (int W, int H) half)
    {
        if (!layered) return _areas.Count;
        int n = _areas.Count, offset = LayerOffset(half);
        for (int i = 0; i < n; i++) _areas.Add(new Rect(_areas[i].x, _areas[i].y + offset, _areas[i].width, _areas[i].height));
        return _areas.Count;
    }

    private void Prepare(IRenderBackend gfx)
    {
        if (ReferenceEquals(gfx, _gfx)) return;
        _gfx = gfx;
        _splat = gfx.CreateShader(LiquidShaders.Splat);
        _blur = gfx.CreateShader(LiquidShaders.Blur);
        // A look whose surface fails to build is drawn with water's.
        for (int k = 0; k < _surfaces.Length; k++) _surfaces[k] = gfx.CreateShader(LiquidShaders.SurfaceOf((LiquidLook)k));
        // Should the one pass not build, each look is drawn with a pass of its own.
        _combined = gfx.CreateShader(LiquidShaders.Combined);
        _density = _blurred = default;
        _size = default;
        _blob ??= MakeBlob(64);
    }

    /// <summary>The field and its blurred copy at half the picture's size; with <paramref name="layered"/>, two layers tall.</summary>
    private void EnsureTargets(IRenderBackend gfx, (int W, int H) half, bool layered)
    {
        (int W, int H) size = layered ? (half.W, LayerOffset(half) + half.H) : half;
        if (_size == size && !_density.IsScreen) return;
        if (!_density.IsScreen) gfx.DestroyRenderTarget(_density);
        if (!_blurred.IsScreen) gfx.DestroyRenderTarget(_blurred);
        _density = gfx.CreateRenderTarget(size.W, size.H, RenderTargetFormat.Rgba16F);
        _blurred = gfx.CreateRenderTarget(size.W, size.H, RenderTargetFormat.Rgba16F);
        _size = size;
    }

    private void BuildMeshes(LiquidSolver s, bool layered)
    {
        Array.Clear(_quads);
        Span<int> glowing = stackalloc int[5], shown = stackalloc int[5];
        float r = s.ParticleRadius;
        for (int i = 0; i < s.Count; i++)
        {
            if (s.IsDead(i)) continue;
            int k = (int)s.LookOf(i);
            var st = _styles[k];
            uint c = s.ColorOf(i);
            float a = MathF.Max((c >> 24) / 255f, st.alphaFloor) * s.FadeOf(i) * st.intensity;
            if (a <= 0.002f) continue;
            shown[k]++;
            if (s.HasGlow(i)) glowing[k]++;
            float vx = s.VX(i), vy = s.VY(i);
            byte cr = (byte)c, cg = (byte)(c >> 8), cb = (byte)(c >> 16);
            if (st.foam > 0)
            {
                // Water thrown up or out sideways is where a fall lands: it shows white.
                float f = Math.Clamp((MathF.Max(vy, 0) + MathF.Abs(vx) * 0.35f - 2.5f) / 3f, 0f, 1f) * st.foam;
                if (f > 0)
                {
                    cr = (byte)(cr + (255 - cr) * f);
                    cg = (byte)(cg + (255 - cg) * f);
                    cb = (byte)(cb + (255 - cb) * f);
                }
            }
            // A particle on its own (a drop, a thin stream) only just passes the surface's level at its centre, so
            // it would show as a thread or not at all: it adds a little more, which a crowd never gets.
            float alone = Math.Clamp(1f - s.NeighboursOf(i) / 3f, 0f, 1f);
            a *= 1f + LoneBoost * alone;
            var col = new Color32(cr, cg, cb, (byte)Math.Clamp((int)(a * 255f + 0.5f), 0, 255));
            int q = _quads[k];
            var verts = _verts[k];
            if ((q + 3) * 4 > verts.Length) { Array.Resize(ref _verts[k], verts.Length * 2); verts = _verts[k]; }
            float br = r * st.blobScale;
            var p = new Vector2(s.X(i), s.Y(i));
            int o = q * 4;
            float speed = MathF.Sqrt(vx * vx + vy * vy);
            // A particle with few neighbours is a stream's or a spray's: it is smeared further, to the next one
            // along its path, while one inside a body keeps a short smear so the body is not drawn out.
            // Only on the way down: a drop thrown up or sideways out of a splash would turn into a needle.
            float lone = alone * Math.Clamp(-vy / MathF.Max(speed, 1e-3f) * 1.6f - 0.6f, 0f, 1f);
            float length = MathF.Min(speed * st.stretch * (1f + lone * st.loneStretch), r * (st.maxStretch + lone * (st.loneMaxStretch - st.maxStretch)));
            if (length < br * 0.15f || !float.IsFinite(length))
            {
                verts[o] = new Vertex2D(new Vector2(p.X - br, p.Y - br), new Vector2(0, 1), col);
                verts[o + 1] = new Vertex2D(new Vector2(p.X + br, p.Y - br), new Vector2(1, 1), col);
                verts[o + 2] = new Vertex2D(new Vector2(p.X + br, p.Y + br), new Vector2(1, 0), col);
                verts[o + 3] = new Vertex2D(new Vector2(p.X - br, p.Y + br), new Vector2(0, 0), col);
                _quads[k] = q + 1;
                continue;
            }
            // A moving particle is smeared along its path into a capsule: the blob's two halves at the ends and
            // its middle column drawn out between them. The smear trails behind (where the particle just was), so
            // a falling body and a stream close their gaps along the fall without reaching ahead of the liquid.
            var u = new Vector2(vx, vy) / speed;
            var n = new Vector2(-u.Y, u.X) * br;
            var head = p + u * (length * StretchLead);
            var tail = p - u * (length * (1f - StretchLead));
            if (length < br)
            {
                // A short smear: the blob drawn out into an ellipse over the same span, one quad instead of three.
                var mid = (head + tail) * 0.5f;
                var along = u * (br + length * 0.5f);
                verts[o] = new Vertex2D(mid - along - n, new Vector2(0, 0), col);
                verts[o + 1] = new Vertex2D(mid + along - n, new Vector2(1, 0), col);
                verts[o + 2] = new Vertex2D(mid + along + n, new Vector2(1, 1), col);
                verts[o + 3] = new Vertex2D(mid - along + n, new Vector2(0, 1), col);
                _quads[k] = q + 1;
                continue;
            }
            var ub = u * br;
            verts[o] = new Vertex2D(tail - ub - n, new Vector2(0, 0), col);
            verts[o + 1] = new Vertex2D(tail - n, new Vector2(0.5f, 0), col);
            verts[o + 2] = new Vertex2D(tail + n, new Vector2(0.5f, 1), col);
            verts[o + 3] = new Vertex2D(tail - ub + n, new Vector2(0, 1), col);
            verts[o + 4] = new Vertex2D(tail - n, new Vector2(0.5f, 0), col);
            verts[o + 5] = new Vertex2D(head - n, new Vector2(0.5f, 0), col);
            verts[o + 6] = new Vertex2D(head + n, new Vector2(0.5f, 1), col);
            verts[o + 7] = new Vertex2D(tail + n, new Vector2(0.5f, 1), col);
            verts[o + 8] = new Vertex2D(head - n, new Vector2(0.5f, 0), col);
            verts[o + 9] = new Vertex2D(head + ub - n, new Vector2(1, 0), col);
            verts[o + 10] = new Vertex2D(head + ub + n, new Vector2(1, 1), col);
            verts[o + 11] = new Vertex2D(head + n, new Vector2(0.5f, 1), col);
            _quads[k] = q + 3;
        }
        if (layered) BuildLayerMeshes();
        int most = 0;
        for (int k = 0; k < 5; k++)
        {
            most = Math.Max(most, _quads[k]);
            _glowShare[k] = shown[k] > 0 ? glowing[k] / (float)shown[k] : 0f;
        }
        if (_indices.Length < most * 6)
        {
            int n = Math.Max(most, 256);
            n = (int)Math.Min(3L * LiquidSolver.MaxParticles, (long)n * 2);
            _indices = new int[n * 6];
            for (int q = 0; q < n; q++)
            {
                int v = q * 4, o = q * 6;
                _indices[o] = v; _indices[o + 1] = v + 1; _indices[o + 2] = v + 2;
                _indices[o + 3] = v; _indices[o + 4] = v + 2; _indices[o + 5] = v + 3;
            }
        }
    }

    /// <summary>
    /// The blobs again for the field's second layer: the same shapes and weights, their colour saying which look
    /// they are (water red, lava green, the toxic liquid blue, gas none: only its weight). Rock is left out of it.
    /// </summary>
    private void BuildLayerMeshes()
    {
        for (int k = 0; k < 5; k++)
        {
            if (k == (int)LiquidLook.Rock) continue;
            int n = _quads[k] * 4;
            if (_layerVerts[k].Length < n) _layerVerts[k] = new Vertex2D[_verts[k].Length];
            var from = _verts[k];
            var into = _layerVerts[k];
            var mark = LayerMark[k];
            for (int v = 0; v < n; v++)
            {
                var x = from[v];
                into[v] = new Vertex2D(x.Position, x.Uv, new Color32(mark.r, mark.g, mark.b, x.Color.a));
            }
        }
    }

    private static readonly Color32[] LayerMark =
    [
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(0, 0, 0, 255), new(0, 0, 0, 0),
    ];

    /// <summary>How much more density a particle with no neighbours adds.</summary>
    private const float LoneBoost = 0.35f;

    /// <summary>Share of a moving blob's smear ahead of the particle; the rest trails behind it.</summary>
    private const float StretchLead = 0.2f;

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
        if (_splat.IsValid) _gfx.DestroyShader(_splat);
        if (_blur.IsValid) _gfx.DestroyShader(_blur);
        if (_combined.IsValid) _gfx.DestroyShader(_combined);
        foreach (var sh in _surfaces) if (sh.IsValid) _gfx.DestroyShader(sh);
        // The blob's backend copy goes with the renderer too: every level brings a renderer of its own, and a
        // copy left behind at each load would pile up for as long as the game runs.
        _blob?.Dispose();
        _blob = null;
        _density = _blurred = default;
        _splat = _blur = _combined = default;
        Array.Clear(_surfaces);
        _gfx = null;
    }
}
