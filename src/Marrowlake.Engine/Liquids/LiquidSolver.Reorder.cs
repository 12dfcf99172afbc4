namespace Marrowlake.Engine.Liquids;

public sealed partial class LiquidSolver
{
    // ---- keeping neighbours together in memory -----------------------------------------------------

    // A second set of the particle arrays: the reorder copies into it, then the two sets trade places.
    private readonly float[][] _backF = new float[13][];
    private readonly float[][] _frontF = new float[13][];
    private int[] _backSerial = [], _backHandle = [];
    private short[] _backEmitter = [], _backTag = [], _backMaterial = [];
    private readonly int[][] _backSlots = new int[4][];
    private readonly int[][] _frontSlots = new int[4][];
    private PF[] _backFlags = [];
    private LiquidKind[] _backKind = [];
    private uint[] _backColor = [];
    private LiquidParticle?[] _backProxy = [];
    private DynamicParticle?[] _backDyn = [];
    private int[] _perm = [];
    private int[] _keyCount = new int[1024];
    private int[] _keyOf = [];
    private Action<int>? _permuteJob;

    private void ReserveBack(int capacity)
    {
        for (int k = 0; k < _backF.Length; k++) _backF[k] = new float[capacity];
        for (int k = 0; k < _backSlots.Length; k++) _backSlots[k] = new int[capacity * Slots];
        _backSerial = new int[capacity]; _backHandle = new int[capacity];
        _backEmitter = new short[capacity]; _backTag = new short[capacity]; _backMaterial = new short[capacity];
        _backFlags = new PF[capacity]; _backKind = new LiquidKind[capacity]; _backColor = new uint[capacity];
        _backProxy = new LiquidParticle?[capacity]; _backDyn = new DynamicParticle?[capacity];
    }

    /// <summary>
    /// Sorts the particles by grid cell, row by row, the cells the neighbour search uses (a stable counting sort, so
    /// the order is the same every run). Particles next to each other in the liquid then sit next to each other in
    /// the arrays, and each band of rows owns nearly a run of numbers of its own. The copying is shared out in
    /// slices of the particles.
    /// </summary>
    private void ReorderByCell()
    {
        int n = _count;
        if (n < 64) return;
        float inv = 1f / _diameter;
        var cellX = _cellX; var cellY = _cellY;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            int cx = CellOf(_px[i], inv), cy = CellOf(_py[i], inv);
            cellX[i] = cx;
            cellY[i] = cy;
            if (cx < x0) x0 = cx;
            if (cx > x1) x1 = cx;
            if (cy < y0) y0 = cy;
            if (cy > y1) y1 = cy;
        }
        long gw = (long)x1 - x0 + 1, gh = (long)y1 - y0 + 1;
        // Spread too thin to be worth it.
        if (gw * gh > 16L * n + 4096) return;
        int keys = (int)(gw * gh);
        var count = _keyCount;
        Array.Clear(count, 0, keys + 1);
        var keyOf = _keyOf;
        bool sorted = true;
        int last = -1;
        for (int i = 0; i < n; i++)
        {
            int k = (cellY[i] - y0) * (int)gw + (cellX[i] - x0);
            keyOf[i] = k;
            count[k + 1]++;
            if (k < last) sorted = false;
            last = k;
        }
        if (sorted) return;
        for (int k = 0; k < keys; k++) count[k + 1] += count[k];
        var perm = _perm;
        for (int i = 0; i < n; i++) perm[count[keyOf[i]]++] = i;

        var f = _frontF;
        f[0] = _px; f[1] = _py; f[2] = _vx; f[3] = _vy; f[4] = _ox; f[5] = _oy; f[6] = _fx; f[7] = _fy;
        f[8] = _invMass; f[9] = _mass; f[10] = _life; f[11] = _lifeFull; f[12] = _neighbours;
        var fs = _frontSlots;
        fs[0] = _touchPrev; fs[1] = _touchCur; fs[2] = _sensPrev; fs[3] = _sensCur;
        _permuteJob ??= PermuteSlice;
        LiquidWorkers.Run((n + SliceParticles - 1) / SliceParticles, _permuteJob, _jobThreads);

        var b = _backF;
        (_px, b[0]) = (b[0], _px); (_py, b[1]) = (b[1], _py); (_vx, b[2]) = (b[2], _vx); (_vy, b[3]) = (b[3], _vy);
        (_ox, b[4]) = (b[4], _ox); (_oy, b[5]) = (b[5], _oy); (_fx, b[6]) = (b[6], _fx); (_fy, b[7]) = (b[7], _fy);
        (_invMass, b[8]) = (b[8], _invMass); (_mass, b[9]) = (b[9], _mass);
        (_life, b[10]) = (b[10], _life); (_lifeFull, b[11]) = (b[11], _lifeFull); (_neighbours, b[12]) = (b[12], _neighbours);
        var bs = _backSlots;
        (_touchPrev, bs[0]) = (bs[0], _touchPrev); (_touchCur, bs[1]) = (bs[1], _touchCur);
        (_sensPrev, bs[2]) = (bs[2], _sensPrev); (_sensCur, bs[3]) = (bs[3], _sensCur);
        (_serial, _backSerial) = (_backSerial, _serial); (_handle, _backHandle) = (_backHandle, _handle);
        (_emitter, _backEmitter) = (_backEmitter, _emitter); (_tag, _backTag) = (_backTag, _tag);
        (_material, _backMaterial) = (_backMaterial, _material);
        (_flags, _backFlags) = (_backFlags, _flags); (_kind, _backKind) = (_backKind, _kind);
        (_color, _backColor) = (_backColor, _color);
        (_proxy, _backProxy) = (_backProxy, _proxy); (_dyn, _backDyn) = (_backDyn, _dyn);
        Array.Clear(f); Array.Clear(fs);

        for (int i = 0; i < n; i++) _indexOfHandle[_handle[i]] = i;
        Array.Clear(_proxy, n, _capacity - n);
        Array.Clear(_dyn, n, _capacity - n);
        // The set put aside holds no particle objects alive.
        Array.Clear(_backProxy, 0, n);
        Array.Clear(_backDyn, 0, n);
    }

    /// <summary>One slice of the new order: every array's entries copied from the particles' old places.</summary>
    private void PermuteSlice(int slice)
    {
        int lo = slice * SliceParticles, hi = Math.Min(_count, lo + SliceParticles);
        var perm = _perm;
        var f = _frontF; var b = _backF;
        for (int a = 0; a < f.Length; a++)
        {
            var src = f[a]; var dst = b[a];
            for (int i = lo; i < hi; i++) dst[i] = src[perm[i]];
        }
        for (int a = 0; a < _frontSlots.Length; a++)
        {
            var src = _frontSlots[a]; var dst = _backSlots[a];
            for (int i = lo; i < hi; i++)
            {
                int from = perm[i] * Slots, to = i * Slots;
                for (int k = 0; k < Slots; k++) dst[to + k] = src[from + k];
            }
        }
        Gather(_serial, _backSerial, perm, lo, hi);
        Gather(_handle, _backHandle, perm, lo, hi);
        Gather(_emitter, _backEmitter, perm, lo, hi);
        Gather(_tag, _backTag, perm, lo, hi);
        Gather(_material, _backMaterial, perm, lo, hi);
        Gather(_flags, _backFlags, perm, lo, hi);
        Gather(_kind, _backKind, perm, lo, hi);
        Gather(_color, _backColor, perm, lo, hi);
        Gather(_proxy, _backProxy, perm, lo, hi);
        Gather(_dyn, _backDyn, perm, lo, hi);
    }

    private static void Gather<T>(T[] src, T[] dst, int[] perm, int lo, int hi)
    {
        for (int i = lo; i < hi; i++) dst[i] = src[perm[i]];
    }
}
