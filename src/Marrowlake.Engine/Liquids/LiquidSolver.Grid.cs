namespace Marrowlake.Engine.Liquids;

public sealed partial class LiquidSolver
{
    // Cells are a diameter square, counted from the world's origin (so a cell never depends on where the liquid is).
    // Cell coordinates are held to this, far beyond any level, so the sort's keys always fit.
    private const int CellLimit = 1 << 22;

    // Each particle's cell, worked out as it moves.
    private int[] _cellX = [], _cellY = [];

    // The particles by cell: row by row from the bottom, within a row left to right, within a cell by number.
    private int[] _sorted = [], _sortTmp = [];
    private int[] _sortCount = [];
    private ulong[] _sortKeys = [];

    // The occupied cells in that order (where each one's particles start in the sorted list, and its column), and
    // the occupied rows (their height and their first cell). Empty rows and cells take no room.
    private int[] _cellStart = [], _cellCx = [];
    private int[] _rowY = [], _rowCell = [];
    private int _cellCount, _rowCount;

    // The span of the particles' cells, gathered as they moved this substep.
    private int _gridMinX, _gridMinY, _gridMaxX, _gridMaxY;

    private void ReserveGrid(int capacity)
    {
        Array.Resize(ref _cellX, capacity); Array.Resize(ref _cellY, capacity);
        _sorted = new int[capacity];
        _sortTmp = new int[capacity];
        _sortKeys = new ulong[capacity];
        _sortCount = new int[4 * capacity + 4098];
        _cellStart = new int[capacity + 2];
        _cellCx = new int[capacity + 1];
        _rowY = new int[capacity + 1];
        _rowCell = new int[capacity + 2];
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int CellOf(float v, float inv)
    {
        float c = MathF.Floor(v * inv);
        // Not a number lands in cell 0; anything beyond the limit in the last cell.
        if (!(c > -CellLimit)) return float.IsNaN(c) ? 0 : -CellLimit;
        return c < CellLimit ? (int)c : CellLimit;
    }

    /// <summary>
    /// Sorts the particles by cell (two stable counting passes, columns then rows; a plain sort of unique keys when a
    /// stray particle spreads the liquid too thin for counting) and lists the occupied cells and rows. The order is the
    /// same every run, whatever the thread count.
    /// </summary>
    private void BuildGrid()
    {
        int n = _count;
        var cellX = _cellX; var cellY = _cellY; var sorted = _sorted;
        int x0 = _gridMinX, y0 = _gridMinY;
        long gw = (long)_gridMaxX - x0 + 1, gh = (long)_gridMaxY - y0 + 1;
        long room = 4L * n + 4096;
        int slices = (n + SliceParticles - 1) / SliceParticles;
        if (_jobThreads > 1 && slices > 1 && slices * Math.Max(gw, gh) <= room)
        {
            // The same two passes, each slice of particles counting its own and then placing them behind the
            // slices before it: the order comes out exactly as on one thread.
            _sortSlices = slices;
            _sortWidth = (int)gw;
            _sortHeight = (int)gh;
            _sortPass = 0;
            LiquidWorkers.Run(slices, _countJob!, _jobThreads);
            SliceOffsets(slices, (int)gw);
            LiquidWorkers.Run(slices, _placeJob!, _jobThreads);
            _sortPass = 1;
            LiquidWorkers.Run(slices, _countJob!, _jobThreads);
            SliceOffsets(slices, (int)gh);
            LiquidWorkers.Run(slices, _placeJob!, _jobThreads);
        }
        else if (gw <= room && gh <= room)
        {
            var count = _sortCount; var tmp = _sortTmp;
            int w = (int)gw, hgt = (int)gh;
            Array.Clear(count, 0, w + 1);
            for (int i = 0; i < n; i++) count[cellX[i] - x0 + 1]++;
            for (int k = 0; k < w; k++) count[k + 1] += count[k];
            for (int i = 0; i < n; i++) tmp[count[cellX[i] - x0]++] = i;
            Array.Clear(count, 0, hgt + 1);
            for (int i = 0; i < n; i++) count[cellY[i] - y0 + 1]++;
            for (int k = 0; k < hgt; k++) count[k + 1] += count[k];
            for (int k = 0; k < n; k++)
            {
                int i = tmp[k];
                sorted[count[cellY[i] - y0]++] = i;
            }
        }
        else
        {
            // Row in the top bits, column below, the particle's number last: every key differs, so any sort gives one order.
            var keys = _sortKeys;
            for (int i = 0; i < n; i++)
                keys[i] = ((ulong)(uint)(cellY[i] - y0) << 40) | ((ulong)(uint)(cellX[i] - x0) << 16) | (uint)i;
            keys.AsSpan(0, n).Sort();
            for (int k = 0; k < n; k++) sorted[k] = (int)(keys[k] & 0xFFFF);
        }

        var cellStart = _cellStart; var cellCx = _cellCx; var rowY = _rowY; var rowCell = _rowCell;
        int cells = 0, rows = 0;
        int lastX = 0, lastY = 0;
        for (int k = 0; k < n; k++)
        {
            int i = sorted[k];
            int x = cellX[i], y = cellY[i];
            if (rows == 0 || y != lastY)
            {
                rowY[rows] = y;
                rowCell[rows] = cells;
                rows++;
                lastY = y;
                cellCx[cells] = x;
                cellStart[cells++] = k;
                lastX = x;
            }
            else if (x != lastX)
            {
                cellCx[cells] = x;
                cellStart[cells++] = k;
                lastX = x;
            }
        }
        cellStart[cells] = n;
        cellStart[cells + 1] = n;
        rowCell[rows] = cells;
        rowCell[rows + 1] = cells;
        _cellCount = cells;
        _rowCount = rows;
    }

    private int _sortSlices, _sortWidth, _sortHeight, _sortPass;
    private Action<int>? _countJob, _placeJob;

    /// <summary>One slice's count of particles per column (first pass, in number order) or per row (second pass, in column order).</summary>
    private void CountSlice(int slice)
    {
        int lo = slice * SliceParticles, hi = Math.Min(_count, lo + SliceParticles);
        var count = _sortCount;
        if (_sortPass == 0)
        {
            int w = _sortWidth, o = slice * w, x0 = _gridMinX;
            Array.Clear(count, o, w);
            var cellX = _cellX;
            for (int i = lo; i < hi; i++) count[o + cellX[i] - x0]++;
        }
        else
        {
            int w = _sortHeight, o = slice * w, y0 = _gridMinY;
            Array.Clear(count, o, w);
            var cellY = _cellY; var tmp = _sortTmp;
            for (int k = lo; k < hi; k++) count[o + cellY[tmp[k]] - y0]++;
        }
    }

    /// <summary>Turns the slices' counts into where each slice's first particle of each column (or row) goes.</summary>
    private void SliceOffsets(int slices, int width)
    {
        var count = _sortCount;
        int at = 0;
        for (int c = 0; c < width; c++)
            for (int s = 0; s < slices; s++)
            {
                int o = s * width + c;
                int m = count[o];
                count[o] = at;
                at += m;
            }
    }

    private void PlaceSlice(int slice)
    {
        int lo = slice * SliceParticles, hi = Math.Min(_count, lo + SliceParticles);
        var count = _sortCount; var tmp = _sortTmp;
        if (_sortPass == 0)
        {
            int o = slice * _sortWidth - _gridMinX;
            var cellX = _cellX;
            for (int i = lo; i < hi; i++) tmp[count[o + cellX[i]]++] = i;
        }
        else
        {
            int o = slice * _sortHeight - _gridMinY;
            var cellY = _cellY; var sorted = _sorted;
            for (int k = lo; k < hi; k++)
            {
                int i = tmp[k];
                sorted[count[o + cellY[i]]++] = i;
            }
        }
    }

    /// <summary>First occupied row at or above height <paramref name="y"/>.</summary>
    private int RowAtOrAbove(int y)
    {
        int lo = 0, hi = _rowCount;
        var rowY = _rowY;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (rowY[mid] < y) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>First occupied cell of a row at or right of column <paramref name="x"/>.</summary>
    private int CellAtOrRight(int row, int x)
    {
        int lo = _rowCell[row], hi = _rowCell[row + 1];
        var cellCx = _cellCx;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (cellCx[mid] < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
