using System.Numerics;
using System.Runtime.CompilerServices;

namespace Marrowlake.Engine.Liquids;

public sealed partial class LiquidSolver
{
    // Hardened particles are solid: nothing gets closer to them than this share of a diameter.
    private const float SolidSpacing = 0.9f;
    // Particles that fall this far out of the world are dropped.
    private const float WorldLimit = 5000f;

    private float _maxSpeed;
    private long _stepNo;
    private HashSet<long> _pairPrev = new(), _pairCur = new();

    // The substep in hand, for the jobs: its length, the whole step's length on its first substep (the pushes
    // given to particles are spent then), whether it is the one whose pairs are reported, and whether the
    // density round running is its last.
    private float _h, _forceDt;
    private bool _report, _lastRound;

    /// <summary>
    /// Steps the liquid by one fixed step; called by the physics world after the bodies have moved.
    /// <para>Each substep: every particle takes gravity, drag and its pushes and moves ahead (slices of the
    /// particles, side by side); the particles are sorted into cells and the rows of cells cut into bands; each
    /// band finds its pairs looking forward only, so each pair is found once; then damping and viscosity, and the
    /// density rounds, go pair by pair through the even bands side by side and then the odd ones, and particle by
    /// particle through every band at once. Nothing a job adds up depends on which core ran it or how many there
    /// are.</para>
    /// </summary>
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
        BindJobs();
        _jobThreads = _count >= ThreadedFrom ? _threads : 1;
        // Keep neighbours near each other in memory: the neighbour search then stays in the cache.
        if ((_stepNo & 3) == 1) ReorderByCell();
        GatherSolids(dt);

        int n = SubstepsFor(dt);
        LastSubsteps = n;
        float h = dt / n;
        for (int s = 0; s < n; s++)
        {
            PoseSolids(s / (float)n, (s + 1) / (float)n, h);
            _h = h;
            _forceDt = s == 0 ? dt : 0f;
            _report = s == n - 1;
            Advance();
            BuildGrid();
            PlanBands();
            RunBands(_findJob);
            while (AnyBandOverflowed())
            {
                _pairsPerParticle *= 2;
                PlanBands();
                RunBands(_findJob);
            }
            if (_report) ReportPairs();
            RunBandPairs(_viscosityJob);
            int rounds = RelaxIterations;
            for (int it = 0; it < rounds; it++)
            {
                _lastRound = it == rounds - 1;
                RunBandPairs(_densityJob);
                RunBandPairs(_pushJob);
                RunBands(_displaceJob);
            }
            if (rounds <= 0) RunBands(_velocityJob);
            CollideSolids(h);
        }
        SenseTriggers();
        ApplyBodyImpulses();
        AgeAndMeasure(dt);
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

    private int[] _sliceMinX = new int[16], _sliceMinY = new int[16], _sliceMaxX = new int[16], _sliceMaxY = new int[16];

    /// <summary>Gravity, drag and pushes, then the move ahead and the new cell, slice by slice; then the cells' span.</summary>
    private void Advance()
    {
        int slices = (_count + SliceParticles - 1) / SliceParticles;
        if (_sliceMinX.Length < slices)
        {
            int m = Math.Max(slices, _sliceMinX.Length * 2);
            _sliceMinX = new int[m]; _sliceMinY = new int[m]; _sliceMaxX = new int[m]; _sliceMaxY = new int[m];
        }
        LiquidWorkers.Run(slices, _advanceJob!, _jobThreads);
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int k = 0; k < slices; k++)
        {
            x0 = Math.Min(x0, _sliceMinX[k]); y0 = Math.Min(y0, _sliceMinY[k]);
            x1 = Math.Max(x1, _sliceMaxX[k]); y1 = Math.Max(y1, _sliceMaxY[k]);
        }
        _gridMinX = x0; _gridMinY = y0; _gridMaxX = x1; _gridMaxY = y1;
    }

    private void AdvanceSlice(int slice)
    {
        int lo = slice * SliceParticles, hi = Math.Min(_count, lo + SliceParticles);
        float h = _h, forceDt = _forceDt;
        var g = _physics.gravity;
        var px = _px; var py = _py; var vx = _vx; var vy = _vy; var ox = _ox; var oy = _oy; var flags = _flags; var kind = _kind;
        var fx = _fx; var fy = _fy; var mass = _mass; var kinds = _kinds;
        var cellX = _cellX; var cellY = _cellY; var nb = _neighbours;
        bool report = _report;
        float inv = 1f / _diameter;
        // Nothing moves more than three quarters of a diameter in a substep, so nothing skips a neighbour.
        float vmax = 0.75f * _diameter / h, vmax2 = vmax * vmax;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int i = lo; i < hi; i++)
        {
            ox[i] = px[i];
            oy[i] = py[i];
            var f = flags[i];
            if ((f & PF.Frozen) != 0) vx[i] = vy[i] = 0;
            else
            {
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
                float s2 = nvx * nvx + nvy * nvy;
                if (s2 > vmax2)
                {
                    float k = vmax / MathF.Sqrt(s2);
                    nvx *= k; nvy *= k;
                }
                vx[i] = nvx;
                vy[i] = nvy;
                px[i] += nvx * h;
                py[i] += nvy * h;
            }
            if (report) nb[i] = 0;
            int cx = CellOf(px[i], inv), cy = CellOf(py[i], inv);
            cellX[i] = cx;
            cellY[i] = cy;
            if (cx < x0) x0 = cx;
            if (cx > x1) x1 = cx;
            if (cy < y0) y0 = cy;
            if (cy > y1) y1 = cy;
        }
        _sliceMinX[slice] = x0; _sliceMinY[slice] = y0; _sliceMaxX[slice] = x1; _sliceMaxY[slice] = y1;
    }

    /// <summary>
    /// One band's pairs of particles closer than a diameter, each found once: every cell of the band's rows
    /// against itself, the cell to its right and the three cells above (the other four neighbours find it).
    /// The band also clears its own particles' density and push for the first round.
    /// </summary>
    private void FindBand(Band band)
    {
        float D = _diameter, D2 = D * D, invD = 1f / D;
        var px = _px; var py = _py; var sorted = _sorted;
        var cellStart = _cellStart; var cellCx = _cellCx; var rowY = _rowY; var rowCell = _rowCell;
        int rows = _rowCount;
        band.Overflow = false;
        int cc = band.Off;
        for (int r = band.RowLo; r < band.RowHi; r++)
        {
            int c0 = rowCell[r], c1 = rowCell[r + 1];
            bool up = r + 1 < rows && rowY[r + 1] == rowY[r] + 1;
            int u = up ? rowCell[r + 1] : 0, uEnd = up ? rowCell[r + 2] : 0;
            for (int c = c0; c < c1; c++)
            {
                int x = cellCx[c];
                int p0 = cellStart[c], p1 = cellStart[c + 1];
                cc = Collect(band, cc, p0, p1, p0, p1, true, px, py, sorted, D2, invD);
                if (c + 1 < c1 && cellCx[c + 1] == x + 1)
                    cc = Collect(band, cc, p0, p1, cellStart[c + 1], cellStart[c + 2], false, px, py, sorted, D2, invD);
                if (!up) continue;
                while (u < uEnd && cellCx[u] < x - 1) u++;
                for (int v = u; v < uEnd && cellCx[v] <= x + 1; v++)
                    cc = Collect(band, cc, p0, p1, cellStart[v], cellStart[v + 1], false, px, py, sorted, D2, invD);
            }
        }
        band.Count = cc - band.Off;

        var rho = _weight; var near = _press; var rx = _rx; var ry = _ry;
        for (int k = band.PLo; k < band.PHi; k++)
        {
            int i = sorted[k];
            rho[i] = 0;
            near[i] = 0;
            rx[i] = 0;
            ry[i] = 0;
        }
        if (!_report) return;
        // Pairs that may have to tell their emitters they met, for the reports that follow.
        var tag = _tag; var kind = _kind; var flags = _flags; var ca = _pa; var cb = _pb; var rep = _prep;
        int rc = band.Off;
        for (int c = band.Off; c < cc; c++)
        {
            int a = ca[c], b = cb[c];
            if (tag[a] != tag[b] || kind[a] != kind[b] || ((flags[a] | flags[b]) & PF.Hardened) != 0) rep[rc++] = c;
        }
        band.ReportCount = rc - band.Off;
    }

    /// <summary>The close pairs between two runs of the sorted particles (or within one, each pair once).</summary>
    private int Collect(Band band, int cc, int p0, int p1, int q0, int q1, bool same, float[] px, float[] py, int[] sorted, float D2, float invD)
    {
        var ca = _pa; var cb = _pb; var cw = _pw; var cnx = _pnx; var cny = _pny;
        int end = band.Off + band.Cap;
        for (int p = p0; p < p1; p++)
        {
            int a = sorted[p];
            float x = px[a], y = py[a];
            for (int q = same ? p + 1 : q0; q < q1; q++)
            {
                int b = sorted[q];
                float ddx = px[b] - x, ddy = py[b] - y;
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
                // A band out of room stops here; the search runs again with more room for every band.
                if (cc == end) { band.Overflow = true; return cc; }
                ca[cc] = a; cb[cc] = b; cw[cc] = 1f - d * invD; cnx[cc] = nx; cny[cc] = ny;
                cc++;
            }
        }
        return cc;
    }

    /// <summary>The meetings of different liquids (or with rock), band by band in order, for the emitters.</summary>
    private void ReportPairs()
    {
        (_pairPrev, _pairCur) = (_pairCur, _pairPrev);
        _pairCur.Clear();
        for (int k = 0; k < _bandCount; k++)
        {
            var band = _bands[k];
            var rep = _prep;
            for (int r = band.Off, end = band.Off + band.ReportCount; r < end; r++) ReportPair(_pa[rep[r]], _pb[rep[r]]);
        }
    }

    // The spacing liquid settles at, as a share of the diameter, and the density (Σ (1 − d/D)² over
    // neighbours) that six neighbours at that spacing give.
    private const float RestSpacing = 0.72f;
    private const float RestDensity = 6f * (1f - RestSpacing) * (1f - RestSpacing);

    /// <summary>
    /// Touching particles that close in lose some of that speed (linear and quadratic in it), and share velocity
    /// by their kinds' viscosity: water barely, lava a lot. The change also moves the predicted positions. Pair
    /// after pair within a band, each seeing the velocities the pairs before it left.
    /// </summary>
    private void ViscosityBand(Band band)
    {
        float h = _h;
        var vx = _vx; var vy = _vy; var px = _px; var py = _py; var inv = _invMass; var kind = _kind; var kinds = _kinds;
        var ca = _pa; var cb = _pb; var cw = _pw; var cnx = _pnx; var cny = _pny;
        int first = band.Off, end = band.Off + band.Count;
        if (_report)
        {
            var nb = _neighbours;
            for (int c = first; c < end; c++) { nb[ca[c]]++; nb[cb[c]]++; }
        }
        for (int c = first; c < end; c++)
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

    // Double density relaxation, a round at a time: each particle's crowding (density) and close crowding (near
    // density) push neighbours apart along the line between them, straight on the positions. A particle with too
    // few neighbours pulls them in a little (the cohesion that keeps a surface together); near density keeps
    // particles from clumping. Shares go by inverse mass, so hardened particles do not give. Every push of a round
    // is gathered before anything moves (Jacobi), so the order the pairs are visited in only rounds the sums.

    /// <summary>Each pair's weight and direction from the moved positions, added to both particles' density.</summary>
    private void DensityBand(Band band)
    {
        float D = _diameter, D2 = D * D, invD = 1f / D;
        var px = _px; var py = _py; var rho = _weight; var near = _press;
        var ca = _pa; var cb = _pb; var cw = _pw; var cnx = _pnx; var cny = _pny;
        int first = band.Off, end = band.Off + band.Count;
        for (int c = first; c < end; c++)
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
    }

    private void PushBand(Band band)
    {
        float D = _diameter, solid = D * SolidSpacing;
        var inv = _invMass; var rho = _weight; var near = _press; var rx = _rx; var ry = _ry; var kind = _kind; var kinds = _kinds;
        var ca = _pa; var cb = _pb; var cw = _pw; var cnx = _pnx; var cny = _pny;
        int first = band.Off, end = band.Off + band.Count;
        for (int c = first; c < end; c++)
        {
            float u = cw[c];
            if (u <= 0) continue;
            int a = ca[c], b = cb[c];
            float ia = inv[a], ib = inv[b];
            float sum = ia + ib;
            if (sum <= 0) continue;
            // Crowding to pressure at both ends (worked out per pair: cheaper than another pass over the particles).
            var ka = kinds[(int)kind[a]];
            var kb = kinds[(int)kind[b]];
            float pa = ka.Pressure * (rho[a] - RestDensity);
            if (pa < 0) pa *= ka.Cohesion;
            float pb = kb.Pressure * (rho[b] - RestDensity);
            if (pb < 0) pb *= kb.Cohesion;
            float push = D * 0.25f * ((pa + pb) * u + (near[a] * ka.NearPressure + near[b] * kb.NearPressure) * u * u);
            if (ia == 0 || ib == 0)
            {
                // Hardened rock does not give: the other particle is kept out of it.
                float d = (1f - u) * D;
                if (d < solid) push = MathF.Max(push, (solid - d) * 0.5f);
            }
            float nx = cnx[c], ny = cny[c];
            float sa = 2f * ia / sum, sb = 2f * ib / sum;
            rx[a] -= nx * push * sa; ry[a] -= ny * push * sa;
            rx[b] += nx * push * sb; ry[b] += ny * push * sb;
        }
    }

    /// <summary>
    /// A band's own particles move by their gathered push, at most a fifth of a diameter a round however squeezed
    /// they are (a velocity taken from the motion then stays bounded); after the last round the velocity is the
    /// substep's motion, else the density and push are cleared for the next round.
    /// </summary>
    private void DisplaceBand(Band band)
    {
        var px = _px; var py = _py; var rx = _rx; var ry = _ry; var rho = _weight; var near = _press; var sorted = _sorted;
        float most = _diameter * 0.2f, most2 = most * most;
        bool last = _lastRound;
        for (int k = band.PLo; k < band.PHi; k++)
        {
            int i = sorted[k];
            float x = rx[i], y = ry[i];
            float m2 = x * x + y * y;
            if (m2 > most2)
            {
                float s = most / MathF.Sqrt(m2);
                x *= s; y *= s;
            }
            px[i] += x;
            py[i] += y;
            if (!last) { rho[i] = 0; near[i] = 0; rx[i] = 0; ry[i] = 0; }
        }
        if (last) VelocityBand(band);
    }

    /// <summary>Velocity from the substep's motion; frozen particles go back where they were.</summary>
    private void VelocityBand(Band band)
    {
        float inv = 1f / _h;
        var px = _px; var py = _py; var vx = _vx; var vy = _vy; var ox = _ox; var oy = _oy; var flags = _flags; var sorted = _sorted;
        for (int k = band.PLo; k < band.PHi; k++)
        {
            int i = sorted[k];
            if ((flags[i] & PF.Frozen) != 0) { px[i] = ox[i]; py[i] = oy[i]; vx[i] = vy[i] = 0; continue; }
            vx[i] = (px[i] - ox[i]) * inv;
            vy[i] = (py[i] - oy[i]) * inv;
        }
    }

    private float[] _rx = [], _ry = [];

    private readonly int[] _speedBins = new int[64];
    private int[] _sliceBins = new int[64 * 16];
    private bool[] _sliceDies = new bool[16];
    private float _ageDt;

    /// <summary>
    /// Particles at the end of their lifetime, or fallen out of the world, go; and the speed that all but the
    /// fastest one in a hundred particles stay under is measured: how far ahead of the liquid the next step must
    /// look for colliders (a lone splash droplet does not widen the search for everyone). Slices of the particles
    /// do both side by side; the going itself (which tells the particle's objects) stays on the game's thread.
    /// </summary>
    private void AgeAndMeasure(float dt)
    {
        int slices = (_count + SliceParticles - 1) / SliceParticles;
        if (_sliceDies.Length < slices)
        {
            _sliceDies = new bool[Math.Max(slices, _sliceDies.Length * 2)];
            _sliceBins = new int[64 * _sliceDies.Length];
        }
        _ageDt = dt;
        LiquidWorkers.Run(slices, _ageJob!, _jobThreads);
        var bins = _speedBins;
        Array.Clear(bins);
        var life = _life; var px = _px; var py = _py;
        for (int sl = 0; sl < slices; sl++)
        {
            for (int b = 0; b < 64; b++) bins[b] += _sliceBins[sl * 64 + b];
            if (!_sliceDies[sl]) continue;
            for (int i = sl * SliceParticles, hi = Math.Min(_count, i + SliceParticles); i < hi; i++)
                if ((_flags[i] & PF.Dead) == 0 && (life[i] <= 0 || OutOfWorld(px[i], py[i]))) Kill(i);
        }
        int allow = _count / 100, seen = 0, top = 63;
        for (; top > 0; top--)
        {
            seen += bins[top];
            if (seen > allow) break;
        }
        _maxSpeed = (top + 1) / SpeedToBin;
    }

    // Speed bins of a quarter diameter per step each.
    private float SpeedToBin => 4f / (_diameter * 60f);

    private static bool OutOfWorld(float x, float y)
        => MathF.Abs(x) > WorldLimit || MathF.Abs(y) > WorldLimit || !float.IsFinite(x) || !float.IsFinite(y);

    private void AgeSlice(int slice)
    {
        int lo = slice * SliceParticles, hi = Math.Min(_count, lo + SliceParticles);
        var life = _life; var px = _px; var py = _py; var vx = _vx; var vy = _vy; var flags = _flags;
        float dt = _ageDt, toBin = SpeedToBin;
        var bins = _sliceBins;
        int o = slice * 64;
        Array.Clear(bins, o, 64);
        bool dies = false;
        for (int i = lo; i < hi; i++)
        {
            float sp = MathF.Sqrt(vx[i] * vx[i] + vy[i] * vy[i]);
            int b = (int)(sp * toBin);
            bins[o + (b < 63 ? b : 63)]++;
            if ((flags[i] & PF.Dead) != 0) continue;
            if (!float.IsPositiveInfinity(life[i]))
            {
                life[i] -= dt;
                if (life[i] <= 0) { life[i] = 0; dies = true; continue; }
            }
            if (OutOfWorld(px[i], py[i])) dies = true;
        }
        _sliceDies[slice] = dies;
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
