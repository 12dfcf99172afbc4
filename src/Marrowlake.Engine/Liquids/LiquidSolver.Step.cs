using System.Numerics;
using System.Runtime.CompilerServices;

namespace Marrowlake.Engine.Liquids;

public sealed partial class LiquidSolver
{
    // Hardened particles are solid: nothing gets closer to them than this share of a diameter.
    private const float SolidSpacing = 0.9f;
    // Particles that fall this far out of the world are dropped.
    private const float WorldLimit = 5000f;

    private int[] _cellX = [], _cellY = [], _bucketOf = [], _sorted = [];
    private int[] _bucketStart = new int[257], _bucketFill = new int[256];
    private int _tableMask = 255;

    // The pairs of this substep (the first search chunk's arrays, the other chunks' pairs joined behind).
    private int _contactCount;
    private int[] _ca = [], _cb = [];
    private float[] _cw = [], _cnx = [], _cny = [];

    private float _maxSpeed;
    private long _stepNo;
    private HashSet<long> _pairPrev = new(), _pairCur = new();

    /// <summary>Steps the liquid by one fixed step; called by the physics world after the bodies have moved.</summary>
    internal void Step(float dt)
    {
        _busy = true;
        _stepNo++;
        SyncDynamicsIn();
        PrepareStep();
        if (_count == 0)
        {
            LastSubsteps = 0;
            _pairPrev.Clear();
            _pairCur.Clear();
            return;
        }
        // Keep neighbours near each other in memory: the neighbour search then stays in the cache.
        if ((_stepNo & 3) == 1) ReorderByCell();
        GatherSolids(dt);

        int n = SubstepsFor(dt);
        LastSubsteps = n;
        float h = dt / n;
        for (int s = 0; s < n; s++)
        {
            PoseSolids(s / (float)n, (s + 1) / (float)n, h);
            ApplyForces(h, s == 0 ? dt : 0f);
            Predict(h);
            BuildGrid();
            FindContacts(s == n - 1);
            ApplyViscosity(h);
            for (int it = 0; it < RelaxIterations; it++) Relax();
            UpdateVelocities(h);
            CollideSolids(h);
        }
        SenseTriggers();
        ApplyBodyImpulses();
        Age(dt);
        MeasureSpeed();
        SyncDynamicsOut();
    }

    /// <summary>Rounds of density relaxation per substep: more make deep pools stiffer.</summary>
    public int RelaxIterations { get; set; } = 2;

    private void PrepareStep()
    {
        (_touchPrev, _touchCur) = (_touchCur, _touchPrev);
        (_sensPrev, _sensCur) = (_sensCur, _sensPrev);
        Array.Clear(_touchCur, 0, _count * Slots);
        Array.Clear(_sensCur, 0, _count * Slots);
        for (int e = 0; e < _emitters.Count; e++)
        {
            if (e >= _emitterListens.Length) Array.Resize(ref _emitterListens, Math.Max(16, _emitters.Count * 2));
            _emitterListens[e] = _emitters[e] is { } em && em.ListensForParticles();
        }
    }

    /// <summary>
    /// Substeps come from the colliders' motion: a pin sliding more than half a particle's diameter in a step
    /// splits it, so the liquid in front is pushed, not overrun. Particles themselves are held to three quarters
    /// of a diameter a substep and swept against walls, so their own speed never needs a split; that keeps the
    /// cost of a step steady while the liquid sloshes.
    /// </summary>
    private int SubstepsFor(float dt)
    {
        float maxDisp = 0;
        for (int k = 0; k < _solidCount; k++)
        {
            ref var s = ref _solids[k];
            if (!s.Moving || s.Sensor) continue;
            float dx = s.Xf1.p.X - s.Xf0.p.X, dy = s.Xf1.p.Y - s.Xf0.p.Y;
            float disp = MathF.Sqrt(dx * dx + dy * dy) + MathF.Abs(s.DeltaAngle) * s.Extent;
            // A rock falling into water is swept all the same; only pins and other driven pieces need the finer push.
            if (s.Dynamic) disp *= 0.5f;
            if (disp > maxDisp) maxDisp = disp;
        }
        int n = (int)MathF.Ceiling(maxDisp / (0.5f * _diameter));
        return Math.Clamp(n, 1, Math.Max(1, MaxSubsteps));
    }

    private void ApplyForces(float h, float forceDt)
    {
        var g = _physics.gravity;
        var px = _px; var py = _py; var vx = _vx; var vy = _vy; var flags = _flags; var kind = _kind;
        var fx = _fx; var fy = _fy; var mass = _mass;
        var kinds = _kinds;
        for (int i = 0; i < _count; i++)
        {
            var f = flags[i];
            if ((f & PF.Frozen) != 0) { vx[i] = vy[i] = 0; continue; }
            var ks = kinds[(int)kind[i]];
            float gs = ks.GravityScale;
            float nvx = vx[i] + g.X * gs * h;
            float nvy = vy[i] + g.Y * gs * h;
            if (forceDt > 0 && (fx[i] != 0 || fy[i] != 0))
            {
                float k = forceDt / mass[i];
                nvx += fx[i] * k;
                nvy += fy[i] * k;
                fx[i] = fy[i] = 0;
            }
            float drag = ks.Drag + ((f & PF.Heavy) != 0 ? HeavyDrag : 0f);
            if (drag > 0)
            {
                float damp = 1f / (1f + drag * h);
                nvx *= damp;
                nvy *= damp;
            }
            vx[i] = nvx;
            vy[i] = nvy;
            _ = px; _ = py;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(int cx, int cy) => (cx * 73856093) ^ (cy * 19349663);

    private void BuildGrid()
    {
        int n = _count;
        int size = 256;
        while (size < n * 2) size <<= 1;
        if (_bucketFill.Length < size)
        {
            _bucketFill = new int[size];
            _bucketStart = new int[size + 1];
        }
        _tableMask = size - 1;
        int mask = _tableMask;
        var start = _bucketStart;
        Array.Clear(start, 0, size + 1);
        float inv = 1f / _diameter;
        var px = _px; var py = _py; var cellX = _cellX; var cellY = _cellY; var bucketOf = _bucketOf;
        for (int i = 0; i < n; i++)
        {
            int cx = (int)MathF.Floor(px[i] * inv);
            int cy = (int)MathF.Floor(py[i] * inv);
            cellX[i] = cx;
            cellY[i] = cy;
            int b = Hash(cx, cy) & mask;
            bucketOf[i] = b;
            start[b + 1]++;
        }
        for (int b = 0; b < size; b++) start[b + 1] += start[b];
        var fill = _bucketFill;
        Array.Copy(start, fill, size);
        var sorted = _sorted;
        for (int i = 0; i < n; i++) sorted[fill[bucketOf[i]]++] = i;
    }

    /// <summary>
    /// Every pair of particles closer than a diameter, once, as (lower index, higher index): the list in the order
    /// the particles are numbered, and for each particle the cells around it row by row and each cell's particles
    /// in number order. The viscosity pass walks it in that order, and each particle's sums below add its pairs in
    /// it, so the liquid moves the same to the bit however many cores share the search.
    /// </summary>
    private void FindContacts(bool report)
    {
        int n = _count;
        if (report)
        {
            (_pairPrev, _pairCur) = (_pairCur, _pairPrev);
            _pairCur.Clear();
        }
        PlanChunks(n);
        if (_chunkCount == 1)
        {
            FindContactsInOrder();
            var only = _chunks[0];
            _ca = only.A; _cb = only.B; _cw = only.W; _cnx = only.Nx; _cny = only.Ny;
            _contactCount = only.Count;
            if (report)
            {
                var nb = _neighbours;
                Array.Clear(nb, 0, n);
                for (int c = 0; c < _contactCount; c++) { ReportPair(_ca[c], _cb[c]); nb[_ca[c]]++; nb[_cb[c]]++; }
            }
            return;
        }
        RunChunks(_findChunk);

        // Join the chunks' pairs in chunk order, which is the particles' order, behind the first chunk's own.
        var first = _chunks[0];
        int cc = 0, ic = 0;
        for (int k = 0; k < _chunkCount; k++)
        {
            cc += _chunks[k].Count;
            ic += _chunks[k].InCount;
        }
        while (first.A.Length < cc) first.Grow();
        if (first.In.Length < ic) Array.Resize(ref first.In, Math.Max(ic, first.In.Length * 2));
        cc = first.Count; ic = first.InCount;
        for (int k = 1; k < _chunkCount; k++)
        {
            var ch = _chunks[k];
            int m = ch.Count;
            Array.Copy(ch.A, 0, first.A, cc, m); Array.Copy(ch.B, 0, first.B, cc, m); Array.Copy(ch.W, 0, first.W, cc, m);
            Array.Copy(ch.Nx, 0, first.Nx, cc, m); Array.Copy(ch.Ny, 0, first.Ny, cc, m);
            Array.Copy(ch.In, 0, first.In, ic, ch.InCount);
            cc += m;
            ic += ch.InCount;
        }
        _ca = first.A; _cb = first.B; _cw = first.W; _cnx = first.Nx; _cny = first.Ny;
        _inPair = first.In;
        _contactCount = cc;
        var outStart = _outStart; var inStart = _inStart; var outCount = _outCount; var inCount = _inCount;
        int o = 0, q = 0;
        for (int i = 0; i < n; i++)
        {
            outStart[i] = o; o += outCount[i];
            inStart[i] = q; q += inCount[i];
        }
        outStart[n] = o; inStart[n] = q;
        RunChunks(_resolveChunk);

        if (report)
        {
            var ca = _ca; var cb = _cb;
            for (int c = 0; c < cc; c++) ReportPair(ca[c], cb[c]);
            var nb = _neighbours;
            for (int i = 0; i < n; i++) nb[i] = outCount[i] + inCount[i];
        }
    }

    /// <summary>The same search on one thread, straight into the list: the pairs each particle shares with higher-numbered ones.</summary>
    private void FindContactsInOrder()
    {
        int n = _count;
        float D = _diameter, D2 = D * D, invD = 1f / D;
        var px = _px; var py = _py; var cellX = _cellX; var cellY = _cellY;
        var start = _bucketStart; var sorted = _sorted; int mask = _tableMask;
        var first = _chunks[0];
        var ca = first.A; var cb = first.B; var cw = first.W; var cnx = first.Nx; var cny = first.Ny;
        int cc = 0;
        for (int i = 0; i < n; i++)
        {
            int cx = cellX[i], cy = cellY[i];
            float x = px[i], y = py[i];
            for (int dy = -1; dy <= 1; dy++)
            {
                int ncy = cy + dy;
                for (int dx = -1; dx <= 1; dx++)
                {
                    int ncx = cx + dx;
                    int b = Hash(ncx, ncy) & mask;
                    int end = start[b + 1];
                    for (int k = start[b]; k < end; k++)
                    {
                        int j = sorted[k];
                        if (j <= i || cellX[j] != ncx || cellY[j] != ncy) continue;
                        float ddx = px[j] - x, ddy = py[j] - y;
                        float d2 = ddx * ddx + ddy * ddy;
                        if (d2 >= D2) continue;
                        float d, nx, ny;
                        if (d2 < 1e-12f)
                        {
                            // Two particles on one spot: part them along a fixed direction.
                            d = 0; nx = 1; ny = 0;
                        }
                        else
                        {
                            d = MathF.Sqrt(d2);
                            nx = ddx / d;
                            ny = ddy / d;
                        }
                        if (cc == ca.Length) { first.Grow(); ca = first.A; cb = first.B; cw = first.W; cnx = first.Nx; cny = first.Ny; }
                        float w = 1f - d * invD;
                        ca[cc] = i; cb[cc] = j; cw[cc] = w; cnx[cc] = nx; cny[cc] = ny;
                        cc++;
                    }
                }
            }
        }
        first.Count = cc;
        first.InCount = 0;
    }

    /// <summary>
    /// The search for one chunk of particles: each particle's pairs with higher-numbered particles (kept with
    /// their weight and direction) and the lower-numbered particles it touches (kept in number order, which is
    /// the order their pairs sit in the list).
    /// </summary>
    private void FindChunk(int chunk)
    {
        var ch = _chunks[chunk];
        float D = _diameter, D2 = D * D, invD = 1f / D;
        var px = _px; var py = _py; var cellX = _cellX; var cellY = _cellY;
        var start = _bucketStart; var sorted = _sorted; int mask = _tableMask;
        var outCount = _outCount; var inCount = _inCount;
        int cc = 0, ic = 0;
        for (int i = ch.Lo; i < ch.Hi; i++)
        {
            int cx = cellX[i], cy = cellY[i];
            float x = px[i], y = py[i];
            int outBefore = cc, inBefore = ic;
            for (int dy = -1; dy <= 1; dy++)
            {
                int ncy = cy + dy;
                for (int dx = -1; dx <= 1; dx++)
                {
                    int ncx = cx + dx;
                    int b = Hash(ncx, ncy) & mask;
                    int end = start[b + 1];
                    for (int k = start[b]; k < end; k++)
                    {
                        int j = sorted[k];
                        if (j == i || cellX[j] != ncx || cellY[j] != ncy) continue;
                        float ddx = px[j] - x, ddy = py[j] - y;
                        float d2 = ddx * ddx + ddy * ddy;
                        if (d2 >= D2) continue;
                        if (j < i)
                        {
                            // The same distance to the bit as from the other side: the pair is in j's share.
                            if (ic == ch.In.Length) Array.Resize(ref ch.In, ic * 2);
                            ch.In[ic++] = j;
                            continue;
                        }
                        float d, nx, ny;
                        if (d2 < 1e-12f)
                        {
                            // Two particles on one spot: part them along a fixed direction.
                            d = 0; nx = 1; ny = 0;
                        }
                        else
                        {
                            d = MathF.Sqrt(d2);
                            nx = ddx / d;
                            ny = ddy / d;
                        }
                        if (cc == ch.A.Length) ch.Grow();
                        ch.A[cc] = i; ch.B[cc] = j; ch.W[cc] = 1f - d * invD; ch.Nx[cc] = nx; ch.Ny[cc] = ny;
                        cc++;
                    }
                }
            }
            // The lower neighbours came cell by cell; their pairs sit in the list by number.
            var inList = ch.In;
            for (int p = inBefore + 1; p < ic; p++)
            {
                int v = inList[p], q = p - 1;
                while (q >= inBefore && inList[q] > v) { inList[q + 1] = inList[q]; q--; }
                inList[q + 1] = v;
            }
            outCount[i] = cc - outBefore;
            inCount[i] = ic - inBefore;
        }
        ch.Count = cc;
        ch.InCount = ic;
    }

    /// <summary>Turns each particle's lower neighbours into the places of their pairs in the list.</summary>
    private void ResolveChunk(int chunk)
    {
        var ch = _chunks[chunk];
        var inStart = _inStart; var outStart = _outStart; var inPair = _inPair; var cb = _cb;
        for (int p = ch.Lo; p < ch.Hi; p++)
        {
            for (int k = inStart[p], end = inStart[p + 1]; k < end; k++)
            {
                int j = inPair[k];
                int c = outStart[j], last = outStart[j + 1];
                while (c < last && cb[c] != p) c++;
                inPair[k] = c;
            }
        }
    }

    // The spacing liquid settles at, as a share of the diameter, and the density (Σ (1 − d/D)² over
    // neighbours) that six neighbours at that spacing give.
    private const float RestSpacing = 0.72f;
    private const float RestDensity = 6f * (1f - RestSpacing) * (1f - RestSpacing);

    private void Predict(float h)
    {
        var px = _px; var py = _py; var vx = _vx; var vy = _vy; var ox = _ox; var oy = _oy; var flags = _flags;
        // Nothing moves more than three quarters of a diameter in a substep, so nothing skips a neighbour.
        float vmax = 0.75f * _diameter / h, vmax2 = vmax * vmax;
        for (int i = 0; i < _count; i++)
        {
            ox[i] = px[i];
            oy[i] = py[i];
            if ((flags[i] & PF.Frozen) != 0) continue;
            float x = vx[i], y = vy[i];
            float s2 = x * x + y * y;
            if (s2 > vmax2)
            {
                float k = vmax / MathF.Sqrt(s2);
                x *= k; y *= k;
                vx[i] = x; vy[i] = y;
            }
            px[i] += x * h;
            py[i] += y * h;
        }
    }

    /// <summary>
    /// Touching particles that close in lose some of that speed (linear and quadratic in it), and share velocity
    /// by their kinds' viscosity: water barely, lava a lot. The change also moves the predicted positions.
    /// </summary>
    private void ApplyViscosity(float h)
    {
        var vx = _vx; var vy = _vy; var px = _px; var py = _py; var inv = _invMass; var kind = _kind; var kinds = _kinds;
        var ca = _ca; var cb = _cb; var cw = _cw; var cnx = _cnx; var cny = _cny;
        for (int c = 0; c < _contactCount; c++)
        {
            int a = ca[c], b = cb[c];
            float ia = inv[a], ib = inv[b];
            float sum = ia + ib;
            if (sum <= 0) continue;
            float sa = ia / sum, sb = ib / sum;
            float w = cw[c], nx = cnx[c], ny = cny[c];
            var ka = kinds[(int)kind[a]];
            var kb = kinds[(int)kind[b]];
            float rvx = vx[a] - vx[b], rvy = vy[a] - vy[b];
            float u = rvx * nx + rvy * ny;   // closing speed
            float ix = 0, iy = 0;
            if (u > 0)
            {
                float damp = 0.5f * (ka.Damping + kb.Damping);
                float imp = w * (damp * u + QuadraticDamping * u * u * h);
                if (imp > u) imp = u;
                ix = imp * nx;
                iy = imp * ny;
            }
            float visc = 0.5f * (ka.Viscosity + kb.Viscosity) * w;
            ix += visc * rvx;
            iy += visc * rvy;
            if (ix == 0 && iy == 0) continue;
            vx[a] -= ix * sa; vy[a] -= iy * sa;
            vx[b] += ix * sb; vy[b] += iy * sb;
            px[a] -= ix * sa * h; py[a] -= iy * sa * h;
            px[b] += ix * sb * h; py[b] += iy * sb * h;
        }
    }

    private const float QuadraticDamping = 0.5f;

    /// <summary>
    /// One round of double density relaxation: each particle's crowding (density) and close crowding (near
    /// density) push neighbours apart along the line between them, straight on the positions. A particle with
    /// too few neighbours pulls them in a little (the cohesion that keeps a surface together); near density
    /// keeps particles from clumping. Shares go by inverse mass, so hardened particles do not give.
    /// </summary>
    private void Relax()
    {
        if (_chunkCount == 1)
        {
            RelaxInOrder();
            return;
        }
        RunChunks(_densityChunk);
        RunChunks(_pushChunk);
    }

    /// <summary>The same round on one thread, pair by pair in list order.</summary>
    private void RelaxInOrder()
    {
        float D = _diameter, D2 = D * D, invD = 1f / D;
        float solid = D * SolidSpacing;
        var px = _px; var py = _py; var inv = _invMass; var kind = _kind; var kinds = _kinds;
        var rho = _weight; var near = _press;
        var ca = _ca; var cb = _cb; var cw = _cw; var cnx = _cnx; var cny = _cny;
        int n = _count, cc = _contactCount;
        Array.Clear(rho, 0, n);
        Array.Clear(near, 0, n);
        for (int c = 0; c < cc; c++)
        {
            int a = ca[c], b = cb[c];
            float dx = px[b] - px[a], dy = py[b] - py[a];
            float d2 = dx * dx + dy * dy;
            if (d2 >= D2) { cw[c] = 0; continue; }
            float d = MathF.Sqrt(d2);
            if (d > 1e-6f) { cnx[c] = dx / d; cny[c] = dy / d; }
            float u = 1f - d * invD;
            cw[c] = u;
            float u2 = u * u, u3 = u2 * u;
            rho[a] += u2; rho[b] += u2;
            near[a] += u3; near[b] += u3;
        }
        for (int i = 0; i < n; i++)
        {
            var ks = kinds[(int)kind[i]];
            float p = ks.Pressure * (rho[i] - RestDensity);
            if (p < 0) p *= ks.Cohesion;
            rho[i] = p;
            near[i] *= ks.NearPressure;
        }
        // Jacobi: gather every pair's push first, then move each particle by at most a fifth of a diameter a
        // round, however squeezed it is; a velocity taken from the motion then stays bounded.
        var rx = _rx; var ry = _ry;
        Array.Clear(rx, 0, n);
        Array.Clear(ry, 0, n);
        for (int c = 0; c < cc; c++)
        {
            float u = cw[c];
            if (u <= 0) continue;
            int a = ca[c], b = cb[c];
            float ia = inv[a], ib = inv[b];
            float sum = ia + ib;
            if (sum <= 0) continue;
            float push = D * 0.25f * ((rho[a] + rho[b]) * u + (near[a] + near[b]) * u * u);
            float nx = cnx[c], ny = cny[c];
            if (ia == 0 || ib == 0)
            {
                // Hardened rock does not give: the other particle is kept out of it.
                float d = (1f - u) * D;
                if (d < solid) push = MathF.Max(push, (solid - d) * 0.5f);
            }
            float sa = 2f * ia / sum, sb = 2f * ib / sum;
            rx[a] -= nx * push * sa; ry[a] -= ny * push * sa;
            rx[b] += nx * push * sb; ry[b] += ny * push * sb;
        }
        float most = D * 0.2f, most2 = most * most;
        for (int i = 0; i < n; i++)
        {
            float x = rx[i], y = ry[i];
            float m2 = x * x + y * y;
            if (m2 > most2)
            {
                float k = most / MathF.Sqrt(m2);
                x *= k; y *= k;
            }
            px[i] += x;
            py[i] += y;
        }
    }

    private float[] _rx = [], _ry = [];

    /// <summary>
    /// Density and near density of one chunk of particles, each summed over its pairs in list order (the pairs
    /// it shares with lower-numbered particles first); each particle also refreshes its own pairs' weight and
    /// direction from the moved positions.
    /// </summary>
    private void DensityChunk(int chunk)
    {
        var ch = _chunks[chunk];
        float D = _diameter, D2 = D * D, invD = 1f / D;
        var px = _px; var py = _py; var kind = _kind; var kinds = _kinds;
        var rho = _weight; var near = _press;
        var ca = _ca; var cb = _cb; var cw = _cw; var cnx = _cnx; var cny = _cny;
        var inStart = _inStart; var inPair = _inPair; var outStart = _outStart;
        for (int i = ch.Lo; i < ch.Hi; i++)
        {
            float r = 0, nr = 0;
            for (int k = inStart[i], end = inStart[i + 1]; k < end; k++)
            {
                int a = ca[inPair[k]];
                float dx = px[i] - px[a], dy = py[i] - py[a];
                float d2 = dx * dx + dy * dy;
                if (d2 >= D2) continue;
                float d = MathF.Sqrt(d2);
                float u = 1f - d * invD;
                float u2 = u * u, u3 = u2 * u;
                r += u2;
                nr += u3;
            }
            for (int c = outStart[i], end = outStart[i + 1]; c < end; c++)
            {
                int b = cb[c];
                float dx = px[b] - px[i], dy = py[b] - py[i];
                float d2 = dx * dx + dy * dy;
                if (d2 >= D2) { cw[c] = 0; continue; }
                float d = MathF.Sqrt(d2);
                if (d > 1e-6f) { cnx[c] = dx / d; cny[c] = dy / d; }
                float u = 1f - d * invD;
                cw[c] = u;
                float u2 = u * u, u3 = u2 * u;
                r += u2;
                nr += u3;
            }
            var ks = kinds[(int)kind[i]];
            float p = ks.Pressure * (r - RestDensity);
            if (p < 0) p *= ks.Cohesion;
            rho[i] = p;
            near[i] = nr * ks.NearPressure;
        }
    }

    /// <summary>
    /// Jacobi: each particle of one chunk gathers its pairs' pushes in list order, then moves by at most a fifth
    /// of a diameter a round, however squeezed it is; a velocity taken from the motion then stays bounded.
    /// </summary>
    private void PushChunk(int chunk)
    {
        var ch = _chunks[chunk];
        float D = _diameter;
        var px = _px; var py = _py;
        var ca = _ca; var cb = _cb; var cw = _cw; var cnx = _cnx; var cny = _cny;
        var inStart = _inStart; var inPair = _inPair; var outStart = _outStart;
        float most = D * 0.2f, most2 = most * most;
        for (int i = ch.Lo; i < ch.Hi; i++)
        {
            float x = 0, y = 0;
            for (int k = inStart[i], end = inStart[i + 1]; k < end; k++)
            {
                int c = inPair[k];
                float u = cw[c];
                if (u <= 0) continue;
                if (!TryPush(ca[c], i, u, out float push, out _, out float sb)) continue;
                x += cnx[c] * push * sb; y += cny[c] * push * sb;
            }
            for (int c = outStart[i], end = outStart[i + 1]; c < end; c++)
            {
                float u = cw[c];
                if (u <= 0) continue;
                if (!TryPush(i, cb[c], u, out float push, out float sa, out _)) continue;
                x -= cnx[c] * push * sa; y -= cny[c] * push * sa;
            }
            float m2 = x * x + y * y;
            if (m2 > most2)
            {
                float k = most / MathF.Sqrt(m2);
                x *= k; y *= k;
            }
            px[i] += x;
            py[i] += y;
        }
    }

    /// <summary>
    /// How hard the pair of <paramref name="a"/> and <paramref name="b"/> pushes them apart, and each one's share
    /// of it (by inverse mass, so hardened rock does not give); none when neither can move. Both particles of a
    /// pair work it out alike, to the bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryPush(int a, int b, float u, out float push, out float sa, out float sb)
    {
        var inv = _invMass;
        float ia = inv[a], ib = inv[b];
        float sum = ia + ib;
        if (sum <= 0) { push = sa = sb = 0; return false; }
        float D = _diameter;
        var rho = _weight; var near = _press;
        push = D * 0.25f * ((rho[a] + rho[b]) * u + (near[a] + near[b]) * u * u);
        if (ia == 0 || ib == 0)
        {
            // Hardened rock does not give: the other particle is kept out of it.
            float solid = D * SolidSpacing;
            float d = (1f - u) * D;
            if (d < solid) push = MathF.Max(push, (solid - d) * 0.5f);
        }
        sa = 2f * ia / sum;
        sb = 2f * ib / sum;
        return true;
    }


    private void UpdateVelocities(float h)
    {
        float inv = 1f / h;
        var px = _px; var py = _py; var vx = _vx; var vy = _vy; var ox = _ox; var oy = _oy; var flags = _flags;
        for (int i = 0; i < _count; i++)
        {
            if ((flags[i] & PF.Frozen) != 0) { px[i] = ox[i]; py[i] = oy[i]; vx[i] = vy[i] = 0; continue; }
            vx[i] = (px[i] - ox[i]) * inv;
            vy[i] = (py[i] - oy[i]) * inv;
        }
    }

    private void Age(float dt)
    {
        var life = _life; var px = _px; var py = _py;
        for (int i = 0; i < _count; i++)
        {
            if ((_flags[i] & PF.Dead) != 0) continue;
            if (!float.IsPositiveInfinity(life[i]))
            {
                life[i] -= dt;
                if (life[i] <= 0) { life[i] = 0; Kill(i); continue; }
            }
            if (MathF.Abs(px[i]) > WorldLimit || MathF.Abs(py[i]) > WorldLimit || !float.IsFinite(px[i]) || !float.IsFinite(py[i])) Kill(i);
        }
    }

    private readonly int[] _speedBins = new int[64];

    /// <summary>
    /// The speed that all but the fastest one in a hundred particles stay under: how far ahead of the liquid the
    /// next step must look for colliders (a lone splash droplet does not widen the search for everyone).
    /// </summary>
    private void MeasureSpeed()
    {
        var vx = _vx; var vy = _vy;
        var bins = _speedBins;
        Array.Clear(bins);
        // Bins of a quarter diameter per step each.
        float toBin = 4f / (_diameter * 60f);
        for (int i = 0; i < _count; i++)
        {
            float sp = MathF.Sqrt(vx[i] * vx[i] + vy[i] * vy[i]);
            int b = (int)(sp * toBin);
            bins[b < 63 ? b : 63]++;
        }
        int allow = _count / 100, seen = 0, top = 63;
        for (; top > 0; top--)
        {
            seen += bins[top];
            if (seen > allow) break;
        }
        _maxSpeed = (top + 1) / toBin;
    }

    private void SyncDynamicsIn()
    {
        for (int k = 0; k < _dynamics.Count; k++) _dynamics[k].PullTransform();
    }

    private void SyncDynamicsOut()
    {
        for (int k = 0; k < _dynamics.Count; k++) _dynamics[k].PushTransform();
    }

    /// <summary>Called once the step's contact reports have run: removes what died.</summary>
    internal void AfterDispatch()
    {
        _busy = false;
        Compact();
    }
}
