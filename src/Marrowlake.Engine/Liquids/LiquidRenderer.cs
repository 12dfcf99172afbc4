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
/// Draws every liquid of the app as smooth bodies from one density grid: each frame the particles are laid on the
/// CPU into a grid fixed to the world, a look in a plane of its own with the colours beside them, spread by
/// Gaussians of each look's blob size (see <see cref="LiquidDensityGrid"/>), and sent to the backend as one small
/// texture; one surface pass samples it smoothly and draws each look where its density passes its level, with a
/// darker rim, a glossy highlight where it faces the light, and the look's own texture (ripples, cracks and
/// embers, rimmed bubbles, swirls, stone cracks; see <see cref="LiquidPatterns"/>). A moving particle is laid
/// along its path, so a falling body and a stream stay whole though their particles draw apart as they fall.
/// Water is clear blue and foams where it splashes, lava hot with drifting bright veins, bubbles and a halo (its
/// emitter's changing colour makes it shimmer), the toxic liquid sickly green and murky, gas pale wisps,
/// hardened particles dark rock. One renderer draws them all; put it where the liquid should sort among the art.
/// </summary>
public sealed class LiquidRenderer : Renderer
{
    private static readonly LiquidLook[] LookOrder = { LiquidLook.Gas, LiquidLook.Water, LiquidLook.Toxic, LiquidLook.Lava, LiquidLook.Rock };
    private readonly LiquidLookStyle[] _styles = new LiquidLookStyle[5];
    private readonly float[] _glowShare = new float[5];
    private readonly int[] _shown = new int[5];
    private readonly LiquidDensityGrid _grid = new();
    // The parts of the grid's texture the surface pass covers (in its texels), and the tiles they are found in.
    private readonly List<Rect> _areas = new();
    private bool[] _tiles = [];
    private Path[] _paths = [];
    private byte[] _pixels = [];

    private IRenderBackend? _gfx;
    private ShaderHandle _surface;
    private TextureHandle _texture;
    // The texture's room in cells for each of its three layers.
    private int _roomW, _roomH;
    private Rect _bounds;

    /// <summary>One particle's contribution: its look, weight, colour and the stretch of its path it is laid along.</summary>
    private struct Path
    {
        public int Look;
        public float Weight, R, G, B;
        public Vector2 Tail, Head;
    }

    public LiquidRenderer()
    {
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
        if (!_surface.IsValid) return;
        if (!Lay(solver, ctx)) return;
        if (!Upload(gfx)) return;
        DrawSurface(gfx, ctx, tint);
    }

    /// <summary>
    /// World units per grid cell: half a particle's radius, finer (to a third) where a cell would span more than a
    /// few pixels, and no finer than the pixels themselves can show, however fine the liquid.
    /// </summary>
    private static float CellSize(float radius, float pixelsPerUnit)
    {
        float cell = radius / 2f;
        if (cell * pixelsPerUnit > MaxCellPixels) cell = MathF.Max(radius / 3f, MaxCellPixels / pixelsPerUnit);
        return MathF.Max(cell, MinCellPixels / pixelsPerUnit);
    }

    /// <summary>Pixels a grid cell may span before the grid turns finer (up to a third of a particle's radius).</summary>
    private const float MaxCellPixels = 3.5f;
    /// <summary>Pixels a grid cell spans at the least.</summary>
    private const float MinCellPixels = 1.5f;

    /// <summary>
    /// Works out every particle's path and weight, sizes the grid's band to the part of them near the view, lays
    /// them into it and spreads it. False when nothing is left to draw.
    /// </summary>
    private bool Lay(LiquidSolver s, RenderContext ctx)
    {
        float r = s.ParticleRadius;
        float ppu = ctx.PixelsPerUnit > 0 ? ctx.PixelsPerUnit : new Vector2(ctx.WorldToTarget.M11, ctx.WorldToTarget.M12).Length();
        if (!float.IsFinite(ppu) || ppu <= 0) return false;
        float cell = CellSize(r, ppu);
        if (_paths.Length < s.Count) _paths = new Path[Math.Max(256, s.Count + s.Count / 2)];
        Array.Clear(_shown);
        Span<int> glowing = stackalloc int[5];
        // Particles further off the view than a blob reaches cannot show: they are left out of the band.
        float reach = r * 3.2f * 1.5f + cell * 2;
        var view = ctx.ViewRect;
        float vx0 = view.xMin - reach, vy0 = view.yMin - reach, vx1 = view.xMax + reach, vy1 = view.yMax + reach;
        float bx0 = float.MaxValue, by0 = float.MaxValue, bx1 = float.MinValue, by1 = float.MinValue;
        int n = 0;
        for (int i = 0; i < s.Count; i++)
        {
            if (s.IsDead(i)) continue;
            int k = (int)s.LookOf(i);
            var st = _styles[k];
            uint c = s.ColorOf(i);
            float a = MathF.Max((c >> 24) / 255f, st.alphaFloor) * s.FadeOf(i) * st.intensity;
            if (a <= 0.002f) continue;
            float px = s.X(i), py = s.Y(i);
            if (!(px >= vx0 && px <= vx1 && py >= vy0 && py <= vy1)) continue;
            _shown[k]++;
            if (s.HasGlow(i)) glowing[k]++;
            float vx = s.VX(i), vy = s.VY(i);
            float cr = (byte)c / 255f, cg = (byte)(c >> 8) / 255f, cb = (byte)(c >> 16) / 255f;
            if (st.foam > 0)
            {
                // Water thrown up or out sideways is where a fall lands: it shows white.
                float f = Math.Clamp((MathF.Max(vy, 0) + MathF.Abs(vx) * 0.35f - 2.5f) / 3f, 0f, 1f) * st.foam;
                cr += (1 - cr) * f;
                cg += (1 - cg) * f;
                cb += (1 - cb) * f;
            }
            // A particle on its own (a drop, a thin stream) only just passes the surface's level at its centre, so
            // it would show as a thread or not at all: it adds a little more, which a crowd never gets.
            float alone = Math.Clamp(1f - s.NeighboursOf(i) / 3f, 0f, 1f);
            a *= 1f + LoneBoost * alone;
            float br = r * st.blobScale;
            var p = new Vector2(px, py);
            float speed = MathF.Sqrt(vx * vx + vy * vy);
            // A particle with few neighbours is a stream's or a spray's: it is smeared further, to the next one
            // along its path, while one inside a body keeps a short smear so the body is not drawn out.
            // Only on the way down: a drop thrown up or sideways out of a splash would turn into a needle.
            float lone = alone * Math.Clamp(-vy / MathF.Max(speed, 1e-3f) * 1.6f - 0.6f, 0f, 1f);
            float length = MathF.Min(speed * st.stretch * (1f + lone * st.loneStretch), r * (st.maxStretch + lone * (st.loneMaxStretch - st.maxStretch)));
            if (!float.IsFinite(length) || length < br * 0.15f) length = 0;
            var u = length > 0 ? new Vector2(vx, vy) / speed : Vector2.Zero;
            // The smear trails behind (where the particle just was), so a falling body and a stream close their
            // gaps along the fall without reaching ahead of the liquid.
            var head = p + u * (length * StretchLead);
            var tail = p - u * (length * (1f - StretchLead));
            // As much liquid as a blob of peak density a and radius br drawn out into a capsule of that length.
            float mass = a * (MathF.PI * br * br / 3f + 16f / 15f * br * length);
            _paths[n++] = new Path { Look = k, Weight = mass, R = cr, G = cg, B = cb, Tail = tail, Head = head };
            bx0 = MathF.Min(bx0, MathF.Min(head.X, tail.X));
            bx1 = MathF.Max(bx1, MathF.Max(head.X, tail.X));
            by0 = MathF.Min(by0, MathF.Min(head.Y, tail.Y));
            by1 = MathF.Max(by1, MathF.Max(head.Y, tail.Y));
        }
        for (int k = 0; k < 5; k++) _glowShare[k] = _shown[k] > 0 ? glowing[k] / (float)_shown[k] : 0f;
        if (n == 0 || !float.IsFinite(bx0 + bx1 + by0 + by1)) { _grid.Empty(); return false; }
        bx0 = MathF.Max(bx0, vx0); by0 = MathF.Max(by0, vy0); bx1 = MathF.Min(bx1, vx1); by1 = MathF.Min(by1, vy1);

        Span<float> sigma = stackalloc float[LiquidDensityGrid.Planes];
        float widest = 0;
        for (int k = 0; k < 5; k++)
        {
            // A Gaussian as wide as the blob it stands for: four tenths of its radius, in cells.
            sigma[k] = BlobSigma * r * _styles[k].blobScale / cell;
            if (_shown[k] > 0) widest = MathF.Max(widest, sigma[k]);
        }
        // The colours are spread as wide as the widest look present, so every look's edge has its colour.
        for (int p = LiquidDensityGrid.Red; p < LiquidDensityGrid.Planes; p++) sigma[p] = widest;
        _grid.Begin(cell, (int)MathF.Floor(bx0 / cell), (int)MathF.Floor(by0 / cell), (int)MathF.Floor(bx1 / cell), (int)MathF.Floor(by1 / cell), sigma);
        float perArea = 1f / (cell * cell);
        for (int i = 0; i < n; i++)
        {
            ref var q = ref _paths[i];
            float length = Vector2.Distance(q.Head, q.Tail);
            // Points along the path no further apart than a cell, so the spread grid shows a smooth capsule.
            int points = length > 0 ? 1 + (int)MathF.Ceiling(length / cell) : 1;
            float w = q.Weight * perArea / points;
            if (points == 1) { _grid.Lay(q.Look, q.Head.X, q.Head.Y, w, q.R, q.G, q.B); continue; }
            var step = (q.Head - q.Tail) / (points - 1);
            for (int j = 0; j < points; j++)
            {
                var at = q.Tail + step * j;
                _grid.Lay(q.Look, at.X, at.Y, w, q.R, q.G, q.B);
            }
        }
        _grid.Spread();
        return true;
    }

    /// <summary>A blob of radius R drawn as a Gaussian of this many R: the same liquid, and a lone drop's peak within a few hundredths.</summary>
    private const float BlobSigma = 0.4f;

    /// <summary>Density a texture channel's full value stands for; more is drawn as the same deep body.</summary>
    private const float DensityScale = 1.6f;
    /// <summary>
    /// Texels of the texture from one layer's left edge to the next's this frame: the band's width and a gap of
    /// zeros the samples cannot cross. The layers lie side by side, so this frame's band is one rectangle of rows.
    /// </summary>
    private int LayerOffset => _grid.Width + LayerGap;
    private const int LayerGap = 4;
    /// <summary>The texture's first column of the noise lattice (right of the room for three layers), its side, and the texture's size.</summary>
    private int NoiseColumn => 3 * (_roomW + LayerGap);
    private const int NoiseSide = LiquidShaders.NoiseSize + 1;
    private int TextureWidth => NoiseColumn + NoiseSide;
    private int TextureHeight => Math.Max(_roomH + 1, NoiseSide);
    /// <summary>Texels on a side of the tiles the surface pass's areas are made of.</summary>
    private const int TileTexels = 8;

    /// <summary>
    /// Writes the grid into the texture's three layers side by side (water, lava and the toxic liquid; gas and
    /// rock; the colour; the noise lattice of the liquids' textures lies right of them, written once), texel rows
    /// from the top of the band down, finds the tiles where anything shows, and uploads the band's rectangle (and
    /// a row of zeros under it) in one go. False when nothing shows.
    /// </summary>
    private bool Upload(IRenderBackend gfx)
    {
        int w = _grid.Width, h = _grid.Height;
        if (w <= 0 || h <= 0) return false;
        if (w > _roomW || h > _roomH || !_texture.IsValid)
        {
            // Room for more than asked, so a spreading liquid does not make a texture a frame.
            _roomW = Math.Max(_roomW, RoundUp(w + w / 4));
            _roomH = Math.Max(_roomH, RoundUp(h + h / 4));
            if (_texture.IsValid) gfx.DestroyTexture(_texture);
            // The whole texture once, with the noise lattice right of the layers' room; each frame then sends only
            // its band's rectangle, from a buffer as large as the room's.
            var whole = new byte[TextureWidth * TextureHeight * 4];
            var noise = NoiseTexture();
            for (int y = 0; y < NoiseSide; y++)
                noise.AsSpan(y * NoiseSide * 4, NoiseSide * 4).CopyTo(whole.AsSpan((y * TextureWidth + NoiseColumn) * 4));
            _texture = gfx.CreateTexture(TextureWidth, TextureHeight, whole);
            _pixels = new byte[3 * (_roomW + LayerGap) * (_roomH + 1) * 4];
        }
        int rowBytes = 3 * LayerOffset * 4, layer = LayerOffset * 4;
        // Everything but what the band writes reads empty: the gaps, and the row under the band.
        _pixels.AsSpan(0, rowBytes * (h + 1)).Clear();

        int tilesX = (w + TileTexels - 1) / TileTexels, tilesY = (h + TileTexels - 1) / TileTexels;
        if (_tiles.Length < tilesX * tilesY) _tiles = new bool[tilesX * tilesY * 2];
        Array.Clear(_tiles, 0, tilesX * tilesY);
        float emptyBelow = EmptyBelow();
        float toByte = 255f / DensityScale;
        bool any = false;
        bool gas = _grid.Has((int)LiquidLook.Gas), rock = _grid.Has((int)LiquidLook.Rock);
        for (int y = 0; y < h; y++)
        {
            int v = h - 1 - y;
            var water = _grid.Row((int)LiquidLook.Water, y);
            var lava = _grid.Row((int)LiquidLook.Lava, y);
            var toxic = _grid.Row((int)LiquidLook.Toxic, y);
            var gasRow = _grid.Row((int)LiquidLook.Gas, y);
            var rockRow = _grid.Row((int)LiquidLook.Rock, y);
            var red = _grid.Row(LiquidDensityGrid.Red, y);
            var green = _grid.Row(LiquidDensityGrid.Green, y);
            var blue = _grid.Row(LiquidDensityGrid.Blue, y);
            var weight = _grid.Row(LiquidDensityGrid.Weight, y);
            var first = _pixels.AsSpan(v * rowBytes, w * 4);
            var second = _pixels.AsSpan(v * rowBytes + layer, w * 4);
            var colour = _pixels.AsSpan(v * rowBytes + 2 * layer, w * 4);
            for (int x = 0; x < w; x++)
            {
                float sum = water[x] + lava[x] + toxic[x] + gasRow[x] + rockRow[x];
                if (sum < 1e-4f) continue;
                int o = x * 4;
                first[o] = ToByte(water[x] * toByte);
                first[o + 1] = ToByte(lava[x] * toByte);
                first[o + 2] = ToByte(toxic[x] * toByte);
                first[o + 3] = 255;
                if (gas || rock)
                {
                    second[o] = ToByte(gasRow[x] * toByte);
                    second[o + 1] = ToByte(rockRow[x] * toByte);
                }
                second[o + 3] = 255;
                float inv = weight[x] > 1e-6f ? 255f / weight[x] : 0f;
                colour[o] = ToByte(red[x] * inv);
                colour[o + 1] = ToByte(green[x] * inv);
                colour[o + 2] = ToByte(blue[x] * inv);
                colour[o + 3] = 255;
                if (sum < emptyBelow) continue;
                any = true;
                // The pixels that read this texel lie within one texel of it: their tiles are drawn.
                int tx0 = Math.Max(x - 1, 0) / TileTexels, tx1 = Math.Min(x + 1, w - 1) / TileTexels;
                int ty0 = Math.Max(v - 1, 0) / TileTexels, ty1 = Math.Min(v + 1, h - 1) / TileTexels;
                _tiles[ty0 * tilesX + tx0] = true;
                _tiles[ty0 * tilesX + tx1] = true;
                _tiles[ty1 * tilesX + tx0] = true;
                _tiles[ty1 * tilesX + tx1] = true;
            }
        }
        if (!any) return false;
        gfx.UpdateTextureRegion(_texture, new PixelRect(0, 0, 3 * LayerOffset, h + 1), _pixels.AsSpan(0, rowBytes * (h + 1)));
        FindAreas(tilesX, tilesY, w, h);
        return true;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
    private static int RoundUp(int n) => (n + 31) & ~31;

    /// <summary>The least density at which any look present draws anything: its halo, or a soft look's fringe.</summary>
    private float EmptyBelow()
    {
        float emptyBelow = float.MaxValue;
        for (int k = 0; k < 5; k++)
            if (_shown[k] > 0) emptyBelow = MathF.Min(emptyBelow, DrawsFrom(_styles[k]));
        return MathF.Max(emptyBelow, 1e-3f);
    }

    private static float DrawsFrom(LiquidLookStyle st)
        => st.softness > 0 ? MathF.Min(st.threshold * 0.15f, st.threshold - st.softness) : st.threshold * 0.15f;

    /// <summary>Draws the whole band in one quad instead of the areas where liquid shows (the tests show both draw the same).</summary>
    internal bool WholeBandPass { get; set; }

    /// <summary>
    /// Fills <see cref="_areas"/> with the parts of the band the surface pass must cover, in texels of its first
    /// layer: in each band of tile rows, each run of tiles where liquid shows (so two pools side by side are two
    /// areas, not the span from one to the other); a run the same as the band above's joins it. Everywhere else
    /// the pass could only draw nothing, and on a software rasteriser that costs.
    /// </summary>
    private void FindAreas(int tilesX, int tilesY, int w, int h)
    {
        _areas.Clear();
        if (WholeBandPass) { _areas.Add(new Rect(0, 0, w, h)); return; }
        int aboveFrom = 0, aboveTo = 0;
        for (int ty = 0; ty < tilesY; ty++)
        {
            int y0 = ty * TileTexels, y1 = Math.Min(h, y0 + TileTexels), bandFrom = _areas.Count;
            for (int tx = 0; tx < tilesX;)
            {
                if (!_tiles[ty * tilesX + tx]) { tx++; continue; }
                int end = tx;
                while (end < tilesX && _tiles[ty * tilesX + end]) end++;
                int x0 = tx * TileTexels, x1 = Math.Min(w, end * TileTexels);
                tx = end;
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
    }

    /// <summary>The one surface pass: every look laid over the others in their old order (gas, water, toxic, lava, rock).</summary>
    private void DrawSurface(IRenderBackend gfx, RenderContext ctx, Color tint)
    {
        float cell = _grid.Cell;
        float left = _grid.X0 * cell, top = (_grid.Y0 + _grid.Height) * cell;
        // Texel (u, v) of the band is the world's (left + u·cell, top − v·cell).
        var toWorld = new Matrix3x2(cell, 0, 0, -cell, left, top);
        var toTarget = toWorld * ctx.WorldToTarget;
        int texW = TextureWidth, texH = TextureHeight;
        var surface = _surface;
        gfx.SetBlendMode(BlendMode.Alpha);
        gfx.SetShader(surface);
        for (int k = 0; k < LookOrder.Length; k++)
        {
            var st = _styles[k];
            string n = LiquidShaders.LookNames[k];
            // A look with no particles this frame is not worked out at all.
            gfx.SetUniform(surface, n + "From", _shown[k] > 0 ? MathF.Max(DrawsFrom(st), 1e-4f) : 1e9f);
            if (_shown[k] == 0) continue;
            gfx.SetUniform(surface, n + "Shape", new Vector4(st.threshold, st.edge, st.coreDepth, st.rimShade));
            gfx.SetUniform(surface, n + "Light", new Vector4(st.opacity, st.softness, st.glow * _glowShare[k], st.shine));
            gfx.SetUniform(surface, n + "Flow", new Vector4(st.gloss, st.glossBand, st.flow, st.flowScale));
            gfx.SetUniform(surface, n + "Bubbles", new Vector4(st.bubbles, st.bubbleScale, st.wisp, st.colorMix));
            gfx.SetUniform(surface, n + "Base", st.baseColor.ToVector4());
            gfx.SetUniform(surface, n + "Core", st.core.ToVector4());
            gfx.SetUniform(surface, n + "FlowColor", st.flowColor.ToVector4());
            gfx.SetUniform(surface, n + "BubbleColor", st.bubbleColor.ToVector4());
        }
        gfx.SetUniform(surface, "emptyBelow", EmptyBelow());
        gfx.SetUniform(surface, "densityScale", DensityScale);
        gfx.SetUniform(surface, "texelSize", new Vector2(1f / texW, 1f / texH));
        gfx.SetUniform(surface, "layerUv", new Vector2(LayerOffset / (float)texW, 0));
        gfx.SetUniform(surface, "layerTexels", new Vector2(LayerOffset, 0));
        // The surface works out where in the world each texel is, so the textures stay put in the world (and
        // the same at every window size), and how many texels make a unit (for the gloss).
        gfx.SetUniform(surface, "worldX", new Vector3(cell, 0, left));
        gfx.SetUniform(surface, "worldY", new Vector3(0, -cell, top));
        gfx.SetUniform(surface, "texelsPerUnit", 1f / cell);
        gfx.SetUniform(surface, "time", (float)(gameObject.App.Time.time % 1000.0));
        gfx.SetUniform(surface, "pattern", LiquidPatterns.Of(gameObject.App).On ? 1f : 0f);
        gfx.SetUniform(surface, "noiseOrigin", new Vector2(NoiseColumn, 0));
        foreach (var area in _areas) gfx.DrawQuad(_texture, area, area, toTarget, tint);
        gfx.SetShader(ShaderHandle.None);
    }

    /// <summary>
    /// The noise lattice of the liquids' textures: a fixed hash of each cell's place (the same picture at every
    /// run), its last row and column the first again, so smooth samples tile without a seam.
    /// </summary>
    internal static byte[] NoiseTexture()
    {
        int n = LiquidShaders.NoiseSize, side = n + 1;
        var rgba = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        for (int x = 0; x < side; x++)
        {
            uint h = (uint)(x % n) * 0x8DA6B343u ^ (uint)(y % n) * 0xD8163841u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            int o = (y * side + x) * 4;
            rgba[o] = (byte)(h >> 24);
            rgba[o + 1] = (byte)(h >> 16);
            rgba[o + 2] = (byte)(h >> 8);
            rgba[o + 3] = 255;
        }
        return rgba;
    }

    /// <summary>How much more density a particle with no neighbours adds.</summary>
    private const float LoneBoost = 0.35f;

    /// <summary>Share of a moving blob's smear ahead of the particle; the rest trails behind it.</summary>
    private const float StretchLead = 0.2f;

    private void Prepare(IRenderBackend gfx)
    {
        if (ReferenceEquals(gfx, _gfx)) return;
        _gfx = gfx;
        _surface = gfx.CreateShader(LiquidShaders.Surface);
        _texture = default;
        _roomW = _roomH = 0;
    }

    protected override void OnRendererDisable()
    {
        if (_gfx is null) return;
        if (_surface.IsValid) _gfx.DestroyShader(_surface);
        // The texture goes with the renderer too: every level brings a renderer of its own, and a texture left
        // behind at each load would pile up for as long as the game runs.
        if (_texture.IsValid) _gfx.DestroyTexture(_texture);
        _surface = default;
        _texture = default;
        _roomW = _roomH = 0;
        _gfx = null;
    }
}
