using Marrowlake.Engine.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Complex = nkast.Aether.Physics2D.Common.Complex;
using NVec = System.Numerics.Vector2;

namespace Marrowlake.Engine.Liquids;

internal enum SolidKind : byte { Polygon, Circle, Edge }

/// <summary>One collider piece near the liquid in this step, with its motion over the step.</summary>
internal struct SolidRef
{
    public Fixture Fixture;
    public Collider2D Collider;
    public Body Body;
    public int ColliderId;
    public SolidKind Kind;
    public PolygonShape? Poly;
    /// <summary>
    /// Shape geometry is kept in the body's local space; particles are brought into it with
    /// ToLocal.
    /// </summary>
    public AVec Center;
    public float Radius;
    public AVec V1, V2, EdgeDir, EdgeNormal;
    /// <summary>
    /// Xf0 and Xf1 are the poses at the start and end of the whole step, XfA and XfB those of the
    /// current substep.
    /// </summary>
    public AXf Xf0, Xf1, XfA, XfB;
    public float Angle0, DeltaAngle, Extent;
    public bool Sensor, Dynamic, Moving;
    public bool ListensEnter, ListensExit;
    /// <summary>
    /// World box around the shape at both step poses, grown by one and a half particle diameters.
    /// </summary>
    public float MinX, MinY, MaxX, MaxY;
    public float Friction, Bounce;
    public float CenterX, CenterY;
    /// <summary>
    /// Recoil collected from particles, in world axes, with the angular part taken about CenterX
    /// and CenterY.
    /// </summary>
    public float ImpX, ImpY, ImpAng;
    public long Key;
    /// <summary>Thinner than a particle's diameter somewhere: a shallow overlap may have come through it.</summary>
    public bool Thin;
    /// <summary>Corners and face normals of a polygon, kept flat (x, y, nx, ny per corner) for speed.</summary>
    public float[] PolyData;
    /// <summary>
    /// PolyData is reused and may be longer than the present polygon needs, so this count says how
    /// many corners are valid.
    /// </summary>
    public int VertexCount;
}

public sealed partial class LiquidSolver
{
    /// <summary>
    /// Only the first _solidCount entries belong to the current step; work on them by ref, since a
    /// copy would lose the summed impulses.
    /// </summary>
    private SolidRef[] _solids = new SolidRef[64];
    private int _solidCount;
    private readonly List<FixtureProxy> _proxies = new();
    /// <summary>
    /// Result buffer of Candidates, overwritten by each call. Candidates doesn't grow it, so it
    /// needs room for _count entries.
    /// </summary>
    private int[] _cand = new int[1024];
    private bool[] _emitterListens = new bool[16];

    internal void ForgetCollider(Collider2D c)
    {
        // Contacts still listed for a collider that is gone must not be reported against it.
        for (int k = 0; k < _solidCount; k++)
            if (_solids[k].Collider == c) _solids[k].ListensEnter = _solids[k].ListensExit = false;
    }

    private void GatherSolids(float dt)
    {
        // Drops the references from the last step so that removed colliders and bodies aren't kept
        // alive. PolyData stays for reuse.
        for (int k = 0; k < _solidCount; k++) { _solids[k].Fixture = null!; _solids[k].Collider = null!; _solids[k].Body = null!; _solids[k].Poly = null; _solids[k].VertexCount = 0; }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < _count; i++)
        {
            float x = _px[i], y = _py[i];
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        // Two diameters plus the farthest a particle can go at _maxSpeed in dt, so shapes it could
        // reach within the step are found too.
        float margin = _diameter * 2 + _maxSpeed * dt;
        _proxies.Clear();
        _physics.QueryProxies(new NVec(minX - margin, minY - margin), new NVec(maxX + margin, maxY + margin), _proxies);

        int n = 0;
        for (int q = 0; q < _proxies.Count; q++)
        {
            var proxy = _proxies[q];
            var f = proxy.Fixture;
            if (f.Tag is not Collider2D c) continue;
            var body = f.Body;
            if (body is null || !body.Enabled) continue;
            if (n == _solids.Length) Array.Resize(ref _solids, n * 2);
            ref var s = ref _solids[n];
            s.Fixture = f;
            s.Collider = c;
            s.Body = body;
            s.ColliderId = c.Id;
            // Packs the piece's identity: child index in the low 8 bits, collider id from bit 8,
            // fixture index from bit 40. Id 5, child 2 and fixture 1 give 2 + 1280 + 2^40.
            s.Key = ((long)c.Id << 8) | (uint)(proxy.ChildIndex & 0xFF) | ((long)c.Fixtures.IndexOf(f) << 40);
            s.Sensor = f.IsSensor;
            s.Dynamic = body.BodyType == BodyType.Dynamic;
            s.Xf1 = body.GetTransform();
            // A body without a PhysicsBody tag has no recorded start pose, so it is treated as
            // standing still.
            s.Xf0 = body.Tag is PhysicsBody pb ? pb.Pose0 : s.Xf1;
            s.Angle0 = s.Xf0.q.Phase;
            // Phases jump at half a turn: going from 3.1 to -3.1 is a raw change of -6.2, but the
            // wrapped one is about 0.08. Without this the body would seem to spin backwards almost
            // a full turn.
            s.DeltaAngle = WrapAngle(s.Xf1.q.Phase - s.Angle0);
            s.Moving = s.Xf0.p != s.Xf1.p || MathF.Abs(s.DeltaAngle) > 1e-7f;
            var shape = f.Shape;
            switch (shape)
            {
                case CircleShape circle:
                    s.Kind = SolidKind.Circle;
                    s.Center = circle.Position;
                    s.Radius = circle.Radius;
                    s.Poly = null;
                    // Radius below 0.6 diameters is the same limit as the 1.2 diameters of
                    // thickness used for polygons.
                    s.Thin = circle.Radius < _diameter * 0.6f;
                    break;
                case EdgeShape edge:
                {
                    s.Kind = SolidKind.Edge;
                    s.V1 = edge.Vertex1;
                    s.V2 = edge.Vertex2;
                    var e = s.V2 - s.V1;
                    float len = e.Length();
                    // An edge of almost no length gets a fixed direction instead of a division by
                    // zero.
                    s.EdgeDir = len > 1e-7f ? e / len : new AVec(1, 0);
                    // The direction turned a quarter clockwise: (1, 0) gives (0, -1).
                    s.EdgeNormal = new AVec(s.EdgeDir.Y, -s.EdgeDir.X);
                    s.Radius = 0;
                    s.Poly = null;
                    s.Thin = true;
                    break;
                }
                case PolygonShape poly:
                {
                    s.Kind = SolidKind.Polygon;
                    s.Poly = poly;
                    s.Radius = poly.Radius;
                    var pv = poly.Vertices;
                    var pn = poly.Normals;
                    int vc = pv.Count;
                    // Four floats per corner, with room for at least eight corners so that a
                    // reused slot seldom needs a new array.
                    if (s.PolyData is null || s.PolyData.Length < vc * 4) s.PolyData = new float[Math.Max(32, vc * 4)];
                    s.VertexCount = vc;
                    float thinnest = float.MaxValue;
                    for (int k = 0; k < vc; k++)
                    {
                        s.PolyData[k * 4] = pv[k].X; s.PolyData[k * 4 + 1] = pv[k].Y;
                        s.PolyData[k * 4 + 2] = pn[k].X; s.PolyData[k * 4 + 3] = pn[k].Y;
                        // The polygon's depth behind this face: how far the farthest corner lies inside it.
                        float depth = 0;
                        for (int j = 0; j < vc; j++) depth = MathF.Max(depth, -(pn[k].X * (pv[j].X - pv[k].X) + pn[k].Y * (pv[j].Y - pv[k].Y)));
                        thinnest = MathF.Min(thinnest, depth);
                    }
                    // The smallest depth over the faces is the thickness, and the polygon's radius
                    // adds to both sides. A 2 by 0.1 box with no radius is thin for particles of
                    // diameter 0.2, as 0.1 is below 0.24.
                    s.Thin = thinnest + 2 * poly.Radius < _diameter * 1.2f;
                    break;
                }
                default:
                    // Leaves n as it is, so the next piece overwrites this half-filled slot.
                    continue;
            }
            // Boxes at both ends of the step are joined, so particles near either pose become
            // candidates.
            shape.ComputeAABB(out var a0, ref s.Xf0, proxy.ChildIndex);
            shape.ComputeAABB(out var a1, ref s.Xf1, proxy.ChildIndex);
            float grow = _diameter * 1.5f;
            s.MinX = MathF.Min(a0.LowerBound.X, a1.LowerBound.X) - grow;
            s.MinY = MathF.Min(a0.LowerBound.Y, a1.LowerBound.Y) - grow;
            s.MaxX = MathF.Max(a0.UpperBound.X, a1.UpperBound.X) + grow;
            s.MaxY = MathF.Max(a0.UpperBound.Y, a1.UpperBound.Y) + grow;
            float ex = a1.UpperBound.X - a1.LowerBound.X, ey = a1.UpperBound.Y - a1.LowerBound.Y;
            // Half the diagonal of the end-pose box plus the larger axis offset between its centre
            // and the body's origin. A 3 by 4 box centred on the origin gives 2.5.
            s.Extent = 0.5f * MathF.Sqrt(ex * ex + ey * ey) + MathF.Max(MathF.Abs(s.Xf1.p.X - (a1.LowerBound.X + a1.UpperBound.X) * 0.5f), MathF.Abs(s.Xf1.p.Y - (a1.LowerBound.Y + a1.UpperBound.Y) * 0.5f));
            s.Friction = f.Friction;
            s.Bounce = f.Restitution;
            var wc = body.WorldCenter;
            s.CenterX = wc.X;
            s.CenterY = wc.Y;
            s.ImpX = s.ImpY = s.ImpAng = 0;
            var listens = ContactListeners.OfCollider(c);
            // Sensors look for trigger callbacks and solid shapes for collision ones. Exits are
            // recorded for sensors alone.
            s.ListensEnter = (listens & (s.Sensor ? ContactCallbacks.TriggerEnter : ContactCallbacks.CollisionEnter)) != 0;
            s.ListensExit = s.Sensor && (listens & ContactCallbacks.TriggerExit) != 0;
            s.XfA = s.Xf0;
            s.XfB = s.Xf1;
            n++;
        }
        _solidCount = n;

    }

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    /// <summary>
    /// t0 and t1 are fractions of the whole step: the second of four equal substeps takes 0.25 and
    /// 0.5. Must run before CollideSolids, which measures surface motion between XfA and XfB.
    /// </summary>
    private void PoseSolids(float t0, float t1, float h)
    {
        for (int k = 0; k < _solidCount; k++)
        {
            ref var s = ref _solids[k];
            if (!s.Moving) { s.XfA = s.XfB = s.Xf1; continue; }
            s.XfA = Lerp(s, t0);
            s.XfB = Lerp(s, t1);
        }
    }

    /// <summary>
    /// Interpolates the angle and builds the rotation from it, so the rotation keeps unit length.
    /// The ends return the stored poses exactly, without rounding.
    /// </summary>
    private static AXf Lerp(in SolidRef s, float t)
    {
        if (t >= 1f) return s.Xf1;
        if (t <= 0f) return s.Xf0;
        var p = s.Xf0.p + (s.Xf1.p - s.Xf0.p) * t;
        return new AXf(p, Complex.FromAngle(s.Angle0 + s.DeltaAngle * t));
    }

    /// <summary>
    /// Subtracts the position, then applies the inverse rotation, which relies on q having unit
    /// length. For a body at (2, 0) turned a quarter counterclockwise, the world point (2, 1)
    /// becomes (1, 0).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static AVec ToLocal(in AXf xf, float x, float y)
    {
        float dx = x - xf.p.X, dy = y - xf.p.Y;
        return new AVec(xf.q.R * dx + xf.q.i * dy, -xf.q.i * dx + xf.q.R * dy);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static AVec ToWorld(in AXf xf, AVec v) => new(xf.q.R * v.X - xf.q.i * v.Y + xf.p.X, xf.q.i * v.X + xf.q.R * v.Y + xf.p.Y);

    /// <summary>
    /// For directions such as normals, which must not be shifted by the body's position.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static AVec Rotate(in AXf xf, AVec v) => new(xf.q.R * v.X - xf.q.i * v.Y, xf.q.i * v.X + xf.q.R * v.Y);

    /// <summary>Particles whose grid cell lies in a box (each once, in index order within each cell).</summary>
    private int Candidates(float minX, float minY, float maxX, float maxY)
    {
        float inv = 1f / _diameter;
        int n = 0;
        var cand = _cand;
        // The cell range in doubles: a box of huge (or not finite) size must neither overflow the count nor
        // run a loop past int.MaxValue; any box with more cells than particles is scanned particle by particle.
        double fx0 = Math.Floor(minX * (double)inv), fx1 = Math.Floor(maxX * (double)inv);
        double fy0 = Math.Floor(minY * (double)inv), fy1 = Math.Floor(maxY * (double)inv);
        double cells = (fx1 - fx0 + 1) * (fy1 - fy0 + 1);
        if (!(cells <= _count) || !(Math.Abs(fx0) < 1e9 && Math.Abs(fx1) < 1e9 && Math.Abs(fy0) < 1e9 && Math.Abs(fy1) < 1e9))
        {
            var px = _px; var py = _py;
            for (int i = 0; i < _count; i++)
                if (px[i] >= minX && px[i] <= maxX && py[i] >= minY && py[i] <= maxY) cand[n++] = i;
            return n;
        }
        int cx0 = (int)fx0, cx1 = (int)fx1, cy0 = (int)fy0, cy1 = (int)fy1;
        var cellStart = _cellStart; var cellCx = _cellCx; var rowY = _rowY; var sorted = _sorted;
        for (int r = RowAtOrAbove(cy0); r < _rowCount && rowY[r] <= cy1; r++)
        {
            int end = _rowCell[r + 1];
            for (int c = CellAtOrRight(r, cx0); c < end && cellCx[c] <= cx1; c++)
                for (int k = cellStart[c], stop = cellStart[c + 1]; k < stop; k++) cand[n++] = sorted[k];
        }
        return n;
    }

    /// <summary>One run of a solid's candidate particles: the push they gave the solid and the touches that are new.</summary>
    private sealed class CollideRun
    {
        public float ImpX, ImpY, ImpAng;
        public int TouchCount;
        // A particle's touch is new once per solid, so a run never has more than its candidates.
        public int[] Touched = new int[CollideRunParticles];
    }

    // Candidates to a run: a solid with more is met by several cores at once. Fixed, so the pushes a dynamic solid
    // takes are added up the same way however many cores there are.
    private const int CollideRunParticles = 256;
    private CollideRun[] _collideRuns = [];
    private int _collideSolid, _collideCandidates;
    private float _collideH;
    private Action<int>? _collideJob;

    /// <summary>
    /// Every solid in turn keeps the particles out of it and takes their push; within a solid the candidate
    /// particles go in runs side by side (each particle belongs to one run), the runs' pushes are added in order
    /// and their new touches reported in order.
    /// </summary>
    private void CollideSolids(float h)
    {
        _collideJob ??= CollideRunOf;
        _collideH = h;
        // Enough runs for a solid that every particle is a candidate of, made once for a liquid of this size.
        int most = (_count + CollideRunParticles - 1) / CollideRunParticles;
        if (_collideRuns.Length < most)
        {
            int had = _collideRuns.Length;
            Array.Resize(ref _collideRuns, Math.Max(most, had * 2));
            for (int r = had; r < _collideRuns.Length; r++) _collideRuns[r] = new CollideRun();
        }
        for (int k = 0; k < _solidCount; k++)
        {
            ref var s = ref _solids[k];
            if (s.Sensor) continue;
            int nc = Candidates(s.MinX, s.MinY, s.MaxX, s.MaxY);
            if (nc == 0) continue;
            int runs = (nc + CollideRunParticles - 1) / CollideRunParticles;
            _collideSolid = k;
            _collideCandidates = nc;
            LiquidWorkers.Run(runs, _collideJob, _jobThreads);
            for (int r = 0; r < runs; r++)
            {
                var run = _collideRuns[r];
                if (s.Dynamic)
                {
                    s.ImpX += run.ImpX;
                    s.ImpY += run.ImpY;
                    s.ImpAng += run.ImpAng;
                }
                for (int t = 0; t < run.TouchCount; t++) QueueTouch(run.Touched[t], ref s);
            }
        }
    }

    private void CollideRunOf(int runIndex)
    {
        var run = _collideRuns[runIndex];
        run.ImpX = run.ImpY = run.ImpAng = 0;
        run.TouchCount = 0;
        ref var s = ref _solids[_collideSolid];
        float h = _collideH;
        float R = _radius, D = _diameter;
        var px = _px; var py = _py; var ox = _ox; var oy = _oy; var vx = _vx; var vy = _vy;
        var flags = _flags; var mass = _mass; var kind = _kind; var material = _material;
        float invH = 1f / h;
        var cand = _cand;
        int lo = runIndex * CollideRunParticles, hi = Math.Min(_collideCandidates, lo + CollideRunParticles);
        {
            for (int ci = lo; ci < hi; ci++)
            {
                int i = cand[ci];
                var f = flags[i];
                if ((f & (PF.Frozen | PF.Dead)) != 0) continue;
                float x = px[i], y = py[i];
                if ((x < s.MinX || x > s.MaxX || y < s.MinY || y > s.MaxY) && (ox[i] < s.MinX || ox[i] > s.MaxX || oy[i] < s.MinY || oy[i] > s.MaxY)) continue;

                var a = ToLocal(s.XfA, ox[i], oy[i]);
                var b = ToLocal(s.XfB, x, y);
                float dB = ShapeQuery.Distance(s, b, D, out var nB);
                bool hit = false;
                AVec nL = nB;
                if (dB >= R)
                {
                    // Clear at the end, but a long move may have passed right through a thin piece.
                    var m = b - a;
                    if (m.LengthSquared() > R * R * 0.25f && ShapeQuery.Sweep(s, a, b, R, out float t, out var nS))
                    {
                        b = Slide(a, m, t, nS);
                        nL = nS;
                        hit = true;
                    }
                }
                else
                {
                    // Overlapping at the end: push out the short way, unless the particle came in through
                    // another face (it crossed more than half the piece), then stop it at the face it met.
                    hit = true;
                    // A shallow overlap of a thick piece can only have come in through the near face.
                    bool mayHaveCrossed = s.Thin || R - dB > R * 0.5f;
                    if (mayHaveCrossed && ShapeQuery.Distance(s, a, D, out _) >= R * 0.5f
                        && ShapeQuery.Sweep(s, a, b, R, out float t, out var nS) && nS.X * nB.X + nS.Y * nB.Y < 0.7f)
                    {
                        b = Slide(a, b - a, t, nS);
                        nL = nS;
                    }
                    else
                    {
                        b += nB * (R - dB + 1e-4f);
                        nL = nB;
                    }
                }

                if (hit)
                {
                    var pw = ToWorld(s.XfB, b);
                    var nw = Rotate(s.XfB, nL);
                    // Velocity of the surface where the particle meets it, from the collider's motion this substep.
                    var q = b - nL * R;
                    var qB = ToWorld(s.XfB, q);
                    var qA = ToWorld(s.XfA, q);
                    float svx = (qB.X - qA.X) * invH, svy = (qB.Y - qA.Y) * invH;
                    float ovx = vx[i], ovy = vy[i];
                    float rvx = ovx - svx, rvy = ovy - svy;
                    float vn = rvx * nw.X + rvy * nw.Y;
                    if (vn < 0)
                    {
                        var pm = material[i] >= 0 ? _materials[material[i]] : null;
                        float bounce = MathF.Max(s.Bounce, pm?.bounciness ?? 0f);
                        float grip = MathF.Sqrt(s.Friction * (pm?.friction ?? _kinds[(int)kind[i]].Friction));
                        float dvn = -(1f + bounce) * vn;
                        rvx += dvn * nw.X;
                        rvy += dvn * nw.Y;
                        float tvx = rvx - (rvx * nw.X + rvy * nw.Y) * nw.X;
                        float tvy = rvy - (rvx * nw.X + rvy * nw.Y) * nw.Y;
                        float tl = MathF.Sqrt(tvx * tvx + tvy * tvy);
                        if (tl > 1e-6f)
                        {
                            float cut = MathF.Min(1f, grip * dvn / tl);
                            rvx -= tvx * cut;
                            rvy -= tvy * cut;
                        }
                    }
                    float nvx = svx + rvx, nvy = svy + rvy;
                    vx[i] = nvx;
                    vy[i] = nvy;
                    px[i] = pw.X;
                    py[i] = pw.Y;
                    if (s.Dynamic)
                    {
                        float jx = (ovx - nvx) * mass[i], jy = (ovy - nvy) * mass[i];
                        run.ImpX += jx;
                        run.ImpY += jy;
                        run.ImpAng += (pw.X - s.CenterX) * jy - (pw.Y - s.CenterY) * jx;
                    }
                    Touch(i, ref s, run);
                }
                else if (dB < R * 1.6f && Has(_touchPrev, i, s.ColliderId))
                {
                    // A particle resting just off a wall still counts as touching it (no flicker of reports).
                    Touch(i, ref s, run);
                }
            }
        }
    }

    /// <summary>Stops a move at the face it meets and lets the rest of it run along the face.</summary>
    private static AVec Slide(AVec a, AVec move, float t, AVec n)
    {
        // Only the part of the remaining move that points into the face is removed. From (0, 1)
        // with move (1, -1), t 0.5 and normal (0, 1), the particle ends at (1, 0.5) plus the tiny
        // gap.
        var rest = move * (1f - t);
        float into = rest.X * n.X + rest.Y * n.Y;
        if (into < 0) rest -= n * into;
        return a + move * t + rest + n * 1e-4f;
    }

    /// <summary>
    /// Each particle owns a row of Slots entries starting at i * Slots. Zero marks an empty entry,
    /// so collider ids must not be zero.
    /// </summary>
    private static bool Has(int[] slots, int i, int id)
    {
        int o = i * Slots;
        for (int k = 0; k < Slots; k++) if (slots[o + k] == id) return true;
        return false;
    }

    /// <summary>Adds a collider to what the particle touches this step; reports it if the touch is new.</summary>
    /// <summary>Adds a collider to what the particle touches this step; keeps it for reporting if the touch is new.</summary>
    private void Touch(int i, ref SolidRef s, CollideRun run)
    {
        int o = i * Slots;
        var cur = _touchCur;
        for (int k = 0; k < Slots; k++)
        {
            if (cur[o + k] == s.ColliderId) return;
            if (cur[o + k] == 0)
            {
                cur[o + k] = s.ColliderId;
                if (!Has(_touchPrev, i, s.ColliderId))
                {
                    run.Touched[run.TouchCount++] = i;
                }
                return;
            }
        }
    }

    private void SenseTriggers()
    {
        float R = _radius;
        bool anyExit = false;
        for (int k = 0; k < _solidCount; k++)
        {
            ref var s = ref _solids[k];
            if (!s.Sensor) continue;
            if (s.ListensExit) anyExit = true;
            // The box is grown by another diameter so that particles which were inside and have
            // moved off a little are still checked against the leave distance.
            int nc = Candidates(s.MinX - _diameter, s.MinY - _diameter, s.MaxX + _diameter, s.MaxY + _diameter);
            var cand = _cand;
            for (int ci = 0; ci < nc; ci++)
            {
                int i = cand[ci];
                if ((_flags[i] & PF.Dead) != 0) continue;
                var b = ToLocal(s.Xf1, _px[i], _py[i]);
                float d = ShapeQuery.Distance(s, b, 2 * R, out _);
                bool was = Has(_sensPrev, i, s.ColliderId);
                // A particle must reach half its radius in to enter, and get well clear to leave,
                // so one jiggling on the edge is counted once.
                if (d >= (was ? R * 1.5f : -R * 0.5f + R)) continue;
                int o = i * Slots;
                for (int slot = 0; slot < Slots; slot++)
                {
                    if (_sensCur[o + slot] == s.ColliderId) break;
                    if (_sensCur[o + slot] == 0)
                    {
                        // Recorded even if nobody listens for enters, because the exit search
                        // compares these rows.
                        _sensCur[o + slot] = s.ColliderId;
                        if (!was && s.ListensEnter) QueueSensor(i, s.Collider, exit: false);
                        break;
                    }
                }
            }
        }
        if (!anyExit) return;
        // An id in the previous row but missing from the current one means the particle left. Dead
        // particles get no current entry, so an exit may be queued for one, but Dispatch drops it.
        for (int i = 0; i < _count; i++)
        {
            int o = i * Slots;
            for (int slot = 0; slot < Slots; slot++)
            {
                int id = _sensPrev[o + slot];
                if (id == 0 || Has(_sensCur, i, id)) continue;
                for (int k = 0; k < _solidCount; k++)
                    if (_solids[k].ColliderId == id && _solids[k].Sensor)
                    {
                        if (_solids[k].ListensExit) QueueSensor(i, _solids[k].Collider, exit: true);
                        // One matching piece is enough; going on would report the same exit once
                        // per piece of the sensor.
                        break;
                    }
            }
        }
    }

    private void ApplyBodyImpulses()
    {
        for (int k = 0; k < _solidCount; k++)
        {
            ref var s = ref _solids[k];
            // Pieces nothing pushed on are skipped, since applying even a zero impulse would wake
            // a sleeping body.
            if (!s.Dynamic || (s.ImpX == 0 && s.ImpY == 0 && s.ImpAng == 0)) continue;
            var j = new AVec(s.ImpX, s.ImpY);
            // Acts at the centre of mass, so the turning effect is passed separately. The sums
            // aren't reset here but in GatherSolids, so a second call within a step would push the
            // body twice.
            s.Body.ApplyLinearImpulse(ref j);
            s.Body.ApplyAngularImpulse(s.ImpAng);
        }
    }
}
