using System.Numerics;
using System.Runtime.CompilerServices;

namespace Marrowlake.Engine.Liquids;

public sealed partial class LiquidSolver
{
    // Weights below this make no pressure: a particle must be more crowded than one full neighbour.
    private const float MinWeight = 1f;
    // Crowding beyond this adds no more pressure (keeps a squeezed pile from exploding).
    private const float MaxWeight = 5f;
    // Hardened particles are solid: nothing gets closer to them than this share of a diameter.
    private const float SolidSpacing = 0.9f;
    // Particles that fall this far out of the world are dropped.
    private const float WorldLimit = 5000f;

    private int[] _cellX = [], _cellY = [], _bucketOf = [], _sorted = [];
    private int[] _bucketStart = new int[257], _bucketFill = new int[256];
    private int _tableMask = 255;

    private int _contactCount;
    private int[] _ca = new int[4096], _cb = new int[4096];
    private float[] _cw = new float[4096], _cnx = new float[4096], _cny = new float[4096];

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
        GatherSolids(dt);

        int n = SubstepsFor(dt);
        LastSubsteps = n;
        float h = dt / n;
        for (int s = 0; s < n; s++)
        {
            PoseSolids(s / (float)n, (s + 1) / (float)n, h);
            ApplyForces(h, s == 0 ? dt : 0f);
            BuildGrid();
            FindContacts(s == n - 1);
            ComputePressure();
            ApplyPairImpulses(h);
            ApplyWallPressure(h);
            Integrate(h);
            CollideSolids(h);
        }
        SenseTriggers();
        ApplyBodyImpulses();
        Age(dt);
        MeasureSpeed();
        SyncDynamicsOut();
    }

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

    private int SubstepsFor(float dt)
    {
        float maxDisp = _maxSpeed * dt;
        for (int k = 0; k < _solidCount; k++)
        {
            ref var s = ref _solids[k];
            if (!s.Moving || s.Sensor) continue;
            float dx = s.Xf1.p.X - s.Xf0.p.X, dy = s.Xf1.p.Y - s.Xf0.p.Y;
            float disp = MathF.Sqrt(dx * dx + dy * dy) + MathF.Abs(s.DeltaAngle) * s.Extent;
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

    private void FindContacts(bool report)
    {
        int n = _count;
        float D = _diameter, D2 = D * D, invD = 1f / D;
        var px = _px; var py = _py; var cellX = _cellX; var cellY = _cellY;
        var start = _bucketStart; var sorted = _sorted; int mask = _tableMask;
        var weight = _weight; var wallW = _wallW;
        for (int i = 0; i < n; i++) weight[i] = wallW[i];
        if (report)
        {
            (_pairPrev, _pairCur) = (_pairCur, _pairPrev);
            _pairCur.Clear();
        }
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
                        if (cc == _ca.Length) GrowContacts();
                        float w = 1f - d * invD;
                        _ca[cc] = i; _cb[cc] = j; _cw[cc] = w; _cnx[cc] = nx; _cny[cc] = ny;
                        cc++;
                        weight[i] += w;
                        weight[j] += w;
                        if (report) ReportPair(i, j);
                    }
                }
            }
        }
        _contactCount = cc;
    }

    private void GrowContacts()
    {
        int n = _ca.Length * 2;
        Array.Resize(ref _ca, n); Array.Resize(ref _cb, n); Array.Resize(ref _cw, n);
        Array.Resize(ref _cnx, n); Array.Resize(ref _cny, n);
    }

    private void ComputePressure()
    {
        var weight = _weight; var press = _press; var kind = _kind; var kinds = _kinds;
        for (int i = 0; i < _count; i++)
        {
            float w = weight[i];
            if (w > MaxWeight) w = MaxWeight;
            float crowd = w - MinWeight;
            press[i] = crowd > 0 ? crowd * kinds[(int)kind[i]].Pressure : 0f;
        }
    }

    private void ApplyPairImpulses(float h)
    {
        float cv = _diameter / h;
        float solid = _diameter * SolidSpacing;
        var vx = _vx; var vy = _vy; var px = _px; var py = _py; var inv = _invMass; var press = _press;
        var kind = _kind; var kinds = _kinds;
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

            // Crowded particles push apart; the push is shared by inverse mass.
            float push = cv * w * (press[a] + press[b]) * 2f;

            float rvx = vx[b] - vx[a], rvy = vy[b] - vy[a];
            float vn = rvx * nx + rvy * ny;
            if (vn < 0) push += -vn * w * 0.5f * (ka.Damping + kb.Damping);

            float visc = 0.5f * (ka.Viscosity + kb.Viscosity) * w;
            float dvx = push * nx - visc * rvx;
            float dvy = push * ny - visc * rvy;
            vx[a] -= dvx * sa; vy[a] -= dvy * sa;
            vx[b] += dvx * sb; vy[b] += dvy * sb;

            if (ia == 0 || ib == 0)
            {
                // Hardened rock does not give: move the other particle out of it and stop it closing in.
                float d = (1f - w) * _diameter;
                if (d < solid)
                {
                    float corr = solid - d;
                    int m = ia == 0 ? b : a;
                    float sgn = ia == 0 ? 1f : -1f;
                    px[m] += nx * corr * sgn;
                    py[m] += ny * corr * sgn;
                    float mvn = (vx[m] * nx + vy[m] * ny) * sgn;
                    if (mvn < 0) { vx[m] -= nx * mvn * sgn; vy[m] -= ny * mvn * sgn; }
                }
            }
        }
    }

    private void ApplyWallPressure(float h)
    {
        float cv = _diameter / h;
        var vx = _vx; var vy = _vy; var inv = _invMass; var press = _press; var mass = _mass;
        var wref = _wallRef; var ww = _wallW; var wnx = _wallNx; var wny = _wallNy;
        for (int i = 0; i < _count; i++)
        {
            int k = wref[i];
            if (k < 0 || inv[i] == 0) continue;
            float p = press[i];
            if (p <= 0) continue;
            // The wall pushes back like a row of particles that never moves.
            float dv = cv * ww[i] * p * 2f;
            vx[i] += wnx[i] * dv;
            vy[i] += wny[i] * dv;
            ref var s = ref _solids[k];
            if (s.Dynamic)
            {
                float jx = -wnx[i] * dv * mass[i], jy = -wny[i] * dv * mass[i];
                s.ImpX += jx;
                s.ImpY += jy;
                s.ImpAng += (_px[i] - s.CenterX) * jy - (_py[i] - s.CenterY) * jx;
            }
        }
    }

    private void Integrate(float h)
    {
        // Nothing moves more than three quarters of a diameter in a substep, so nothing skips a neighbour.
        float vmax = 0.75f * _diameter / h;
        float vmax2 = vmax * vmax;
        var px = _px; var py = _py; var vx = _vx; var vy = _vy; var ox = _ox; var oy = _oy; var flags = _flags;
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

    private void MeasureSpeed()
    {
        float m2 = 0;
        var vx = _vx; var vy = _vy;
        for (int i = 0; i < _count; i++)
        {
            float s2 = vx[i] * vx[i] + vy[i] * vy[i];
            if (s2 > m2) m2 = s2;
        }
        _maxSpeed = MathF.Sqrt(m2);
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
