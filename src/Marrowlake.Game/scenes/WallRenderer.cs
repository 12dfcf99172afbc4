/*
 * Turns a wall's polygon into one coloured triangle mesh and draws it with a single call. Setting
 * the points runs Prepare, which works out the winding, a bevel strip per edge, the glass sheen or
 * the stone pebbles, and then has BuildMesh flatten these into vertex and index arrays. Draw only
 * transforms and, if needed, tints those arrays. The look settings are read while the mesh is
 * being built, so they must be set before the points.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// A container wall with depth. Stone: a bevel inside every edge, lit where the edge faces up or left and
/// shaded where it faces down or right (light comes from above), a scatter of pebbles inside (the same for
/// the same wall every time), and the stone outline. Glass: a thin tint you see the level through, a bright
/// inner rim on the lit edges, a blue one on the others, and a sheen along its longest lit edge.
/// </summary>
public sealed class WallRenderer : Renderer
{
    public static readonly Color StoneLight = Color.Hex("#A99380");
    public static readonly Color StoneShade = Color.Hex("#4A3B30");
    public static readonly Color PebbleDark = Color.Hex("#54443A").WithAlpha(0.85f);
    public static readonly Color PebbleLight = Color.Hex("#8E7865").WithAlpha(0.75f);
    public static readonly Color GlassRim = Color.white.WithAlpha(0.55f);
    public static readonly Color GlassShade = Color.Hex("#1F6F8B").WithAlpha(0.45f);

    /// <summary>
    /// Set glass, seed and bevel before points: changing one later alters LookKey but leaves the
    /// mesh as it was until points is set again.
    /// </summary>
    public bool glass;
    public int seed;
    public float bevel = 0.24f;

    private List<Vector2> _points = new();
    private readonly List<(Vector2 At, float Radius)> _pebbles = new();
    private readonly List<(Vector2[] Strip, Color Color)> _bevels = new();
    /// <summary>
    /// Stays null for stone, and for glass without a lit edge longer than 1.5 units.
    /// </summary>
    private (Vector2 From, Vector2 To)? _sheen;

    public List<Vector2> points
    {
        get => _points;
        // Keeps the caller's list itself, not a copy. Editing that list afterwards moves the
        // bounds but does not rebuild the mesh; assign it again for that.
        set { _points = value; Prepare(); }
    }

    protected override bool HasContent => _points.Count >= 3;

    // The mesh is rebuilt whenever the shape is set, so its array stands for the whole shape.
    protected override int LookKey => HashCode.Combine(_mesh, glass, seed, bevel);

    public override Rect LocalBounds => Rect.AroundPoints(_points, LevelPieces.Outline * 2f);

    // The wall never changes shape, so its picture is one mesh built once: a single draw a frame.
    private Vertex2D[] _mesh = [];
    /// <summary>
    /// Triples of positions in _mesh; empty means there is nothing to draw.
    /// </summary>
    private int[] _meshIndices = [];
    private Vertex2D[] _tinted = [];

    protected override void Draw(RenderContext ctx, Matrix3x2 localToWorld, Color tint)
    {
        if (_meshIndices.Length == 0) return;
        // Row-vector order: a point goes through localToWorld first, then on to the target.
        var m = localToWorld * ctx.WorldToTarget;
        var verts = _mesh;
        if (tint != Color.white)
        {
            // The buffer is kept between draws and replaced only when the vertex count changes, so
            // a tinted wall does not allocate each frame.
            if (_tinted.Length != _mesh.Length) _tinted = new Vertex2D[_mesh.Length];
            for (int i = 0; i < _mesh.Length; i++)
            {
                var v = _mesh[i];
                var c = v.Color;
                // Multiplies channel by channel, so 200 under a tint of 0.5 becomes 100. The
                // result goes to the copy because _mesh must keep its untinted colours for later
                // draws.
                _tinted[i] = v with { Color = new Color32((byte)(c.r * tint.r), (byte)(c.g * tint.g), (byte)(c.b * tint.b), (byte)(c.a * tint.a)) };
            }
            verts = _tinted;
        }
        ctx.Backend.DrawMesh(TextureHandle.None, verts, _meshIndices, m);
    }

    private void BuildMesh()
    {
        // Triangles are appended from back to front: fill, pebbles, bevels, sheen, outline. Moving
        // a step changes what covers what.
        var v = new List<Vertex2D>();
        var idx = new List<int>();
        var pts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);
        Color32 fill = glass ? LevelPieces.GlassFill : LevelPieces.StoneFill;
        var fan = new List<int>();
        // If the polygon can't be triangulated, only the fill is left out; the bevels and outline
        // are still added.
        if (Tessellator.Triangulate(pts, fan))
        {
            int b0 = v.Count;
            foreach (var p in _points) v.Add(new Vertex2D(p, Vector2.Zero, fill));
            foreach (int i in fan) idx.Add(b0 + i);
        }
        var circle = new List<Vector2>();
        foreach (var (at, r) in _pebbles)
        {
            circle.Clear();
            Tessellator.CirclePoints(at, r, 14, circle);
            Tessellator.FanFill(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(circle), PebbleDark, v, idx);
            circle.Clear();
            // The highlight sits up and to the left, and its farthest point is about 0.34r + 0.55r
            // = 0.89r from the pebble's centre, so it stays within the dark disc.
            Tessellator.CirclePoints(at + new Vector2(-r * 0.15f, r * 0.3f), r * 0.55f, 12, circle);
            Tessellator.FanFill(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(circle), PebbleLight, v, idx);
        }
        foreach (var (strip, c) in _bevels) Tessellator.FanFill(strip, c, v, idx);
        if (_sheen is { } s) Tessellator.Stroke([s.From, s.To], false, bevel * 0.8f, Color.white.WithAlpha(0.7f), v, idx);
        Tessellator.Stroke(pts, true, LevelPieces.Outline, glass ? LevelPieces.GlassOutline : LevelPieces.StoneOutline, v, idx);
        _mesh = v.ToArray();
        _meshIndices = idx.ToArray();
    }

    private void Prepare()
    {
        // Everything derived is cleared first, so a shape with fewer than three points ends with
        // an empty mesh instead of the previous wall.
        _pebbles.Clear();
        _bevels.Clear();
        _sheen = null;
        _mesh = [];
        _meshIndices = [];
        int n = _points.Count;
        if (n < 3) return;
        float area = 0;
        // Shoelace sum, twice the signed area: the square (0,0), (1,0), (1,1), (0,1) gives 2. Its
        // first edge then gets the outward normal (0,-1); listed the other way round, the sum is
        // negative and turn flips the normals.
        for (int i = 0; i < n; i++) { var a = _points[i]; var b = _points[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        float turn = area >= 0 ? 1f : -1f; // outward normals are to the right of a counter-clockwise path

        float longest = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _points[i];
            var b = _points[(i + 1) % n];
            var d = b - a;
            float len = d.Length();
            // Repeated points give an edge with no usable direction, and dividing by its length
            // would spoil the normal.
            if (len < 1e-4f) continue;
            var outward = new Vector2(d.Y, -d.X) / len * turn;
            var inward = -outward * bevel;
            // Lit from above and a little from the left.
            float light = outward.Y * 0.8f - outward.X * 0.4f;
            Color c = glass
                ? (light > 0.1f ? GlassRim : GlassShade)
                : (light > 0.1f ? StoneLight.WithAlpha(0.85f) : light < -0.1f ? StoneShade.WithAlpha(0.8f) : StoneLight.WithAlpha(0.35f));
            // The strips are not mitred, so neighbours overlap at convex corners.
            _bevels.Add(([a, b, b + inward, a + inward], c));
            // The strict comparison keeps the first of equally long edges.
            if (glass && light > 0.1f && len > longest && len > 1.5f)
            {
                longest = len;
                var along = d / len;
                var inset = -outward * (bevel * 2.6f);
                // Runs from 15% to 60% of the edge, so 0.3 to 1.2 on an edge 2 long, set 2.6
                // bevels inside it.
                _sheen = (a + along * len * 0.15f + inset, a + along * len * 0.6f + inset);
            }
        }
        if (!glass) ScatterPebbles();
        BuildMesh();
    }

    private void ScatterPebbles()
    {
        // A fixed seed gives the same sequence on each rebuild, so the pebbles don't jump.
        var rng = new Random(seed * 7919 + 17);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in _points) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        const float cell = 0.95f;
        // Starts half a cell in, so a wall no more than 0.475 high or wide gets no pebbles.
        for (float y = y0 + cell / 2; y < y1; y += cell)
            for (float x = x0 + cell / 2; x < x1; x += cell)
            {
                // Each cell uses exactly four random numbers, even when its pebble is dropped.
                // Adding or reordering draws would rearrange the pebbles of existing walls.
                var at = new Vector2(x + (float)(rng.NextDouble() - 0.5) * cell * 0.7f, y + (float)(rng.NextDouble() - 0.5) * cell * 0.7f);
                float r = 0.16f + (float)rng.NextDouble() * 0.16f;
                if (rng.NextDouble() < 0.35) continue;
                // The margin grows with the radius: the largest pebble, about 0.32, needs 0.40 to
                // the nearest edge.
                if (Inside(at) && EdgeDistance(at) > r + 0.08f) _pebbles.Add((at, r));
            }
    }

    private bool Inside(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = _points.Count - 1; i < _points.Count; j = i++)
        {
            var a = _points[i];
            var b = _points[j];
            // Even-odd test: counts the edges crossed to the right of p. A horizontal edge fails
            // the first condition, so the division never meets a zero height.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private float EdgeDistance(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < _points.Count; i++)
        {
            var a = _points[i];
            var b = _points[(i + 1) % _points.Count];
            var ab = b - a;
            // Clamping keeps the nearest point on the segment: for (0,0) to (4,0) and p at (6,0),
            // k drops from 1.5 to 1 and the distance is 2. A zero-length edge is measured from its
            // single point.
            float k = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(a + ab * k, p));
        }
        return best;
    }
}
