using System.Numerics;
using System.Runtime.InteropServices;

namespace Marrowlake.Engine.Liquids;

/// <summary>
/// The liquids' density on the CPU, in a grid fixed to the world (cells a fraction of a particle's radius), over
/// only the band of cells the liquids reach. Each particle lays its weight into the four cells around each
/// point of its path (its smear), and each plane is then spread by a Gaussian of its look's blob size in two
/// passes of a fixed kernel, rows then columns: the work is the points laid (a few per particle) and the band's
/// cells, so the drawing's cost follows the area the liquids cover, not how many particles make it up.
/// Planes: one density per look (water, lava, toxic, gas, rock, as <see cref="LiquidLook"/> numbers them), the
/// colour weighted by density (red, green, blue) and that weight.
/// </summary>
internal sealed class LiquidDensityGrid
{
    public const int Looks = 5;
    public const int Red = 5, Green = 6, Blue = 7, Weight = 8, Planes = 9;
    /// <summary>Cells of zeros around the band, so a kernel's taps read past its edge without checks.</summary>
    public const int Pad = 12;

    private float[][] _planes = new float[Planes][];
    private float[] _tmp = [];
    private readonly float[][] _kernels = new float[Planes][];
    private readonly int[] _radius = new int[Planes];
    // Each plane's laid cells (band coordinates): its spread only covers them and a kernel's reach around.
    private readonly int[] _x0 = new int[Planes], _x1 = new int[Planes], _y0 = new int[Planes], _y1 = new int[Planes];

    /// <summary>World units per cell.</summary>
    public float Cell { get; private set; } = 0.125f;
    /// <summary>The band's first cell in the world grid (cell i spans [i, i + 1) × Cell).</summary>
    public int X0 { get; private set; }
    public int Y0 { get; private set; }
    /// <summary>The band's size in cells (zero: nothing to draw).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Stride => Width + 2 * Pad;

    /// <summary>Whether any weight went into a plane this frame.</summary>
    public bool Has(int plane) => _x1[plane] >= _x0[plane];

    /// <summary>
    /// Sizes the band to cover cells [x0, x1] × [y0, y1] of the world grid and the kernels' reach around them,
    /// and clears it. The kernels: a Gaussian per plane of <paramref name="sigma"/> cells (the laying's own
    /// spread taken off).
    /// </summary>
    public void Begin(float cell, int x0, int y0, int x1, int y1, ReadOnlySpan<float> sigma)
    {
        Cell = cell;
        int reach = 0;
        for (int p = 0; p < Planes; p++)
        {
            // Laying a point into its four cells spreads it by about a sixth of a cell squared, and reading the
            // grid back between cells by as much again.
            float s = MathF.Sqrt(MathF.Max(sigma[p] * sigma[p] - 1f / 3f, 0.09f));
            int r = Math.Min(Pad, (int)MathF.Ceiling(s * 3f));
            if (_kernels[p] is null || _kernels[p].Length != 2 * r + 1 || _radius[p] != r || _sigmas[p] != s) MakeKernel(p, s, r);
            reach = Math.Max(reach, r);
            _x0[p] = _y0[p] = int.MaxValue;
            _x1[p] = _y1[p] = int.MinValue;
        }
        X0 = x0 - reach - 1;
        Y0 = y0 - reach - 1;
        Width = x1 - x0 + 1 + 2 * (reach + 1);
        Height = y1 - y0 + 1 + 2 * (reach + 1);
        int size = Stride * (Height + 2 * Pad);
        for (int p = 0; p < Planes; p++)
        {
            if (_planes[p] is null || _planes[p].Length < size) _planes[p] = new float[Grow(size)];
            Array.Clear(_planes[p], 0, size);
        }
        if (_tmp.Length < size) _tmp = new float[Grow(size)];
    }

    private static int Grow(int size) => (int)Math.Min(int.MaxValue / 2, size + size / 2 + 1024);

    private readonly float[] _sigmas = new float[Planes];

    private void MakeKernel(int p, float s, int r)
    {
        var k = new float[2 * r + 1];
        float sum = 0;
        for (int i = -r; i <= r; i++) sum += k[i + r] = MathF.Exp(-i * i / (2 * s * s));
        for (int i = 0; i < k.Length; i++) k[i] /= sum;
        _kernels[p] = k;
        _radius[p] = r;
        _sigmas[p] = s;
    }

    /// <summary>No band at all this frame.</summary>
    public void Empty() => Width = Height = 0;

    /// <summary>
    /// Lays <paramref name="weight"/> of a look at the world point (x, y) into the four cells around it, and its
    /// colour weighted by it into the colour planes. Points off the band are left out.
    /// </summary>
    public void Lay(int look, float x, float y, float weight, float r, float g, float b)
    {
        float gx = x / Cell - 0.5f - X0, gy = y / Cell - 0.5f - Y0;
        if (!(gx >= 0 && gy >= 0 && gx < Width - 1 && gy < Height - 1)) return;
        int ix = (int)gx, iy = (int)gy;
        float fx = gx - ix, fy = gy - iy;
        int o = (iy + Pad) * Stride + ix + Pad;
        float w00 = (1 - fx) * (1 - fy) * weight, w10 = fx * (1 - fy) * weight, w01 = (1 - fx) * fy * weight, w11 = fx * fy * weight;
        Add(_planes[look], o, w00, w10, w01, w11, Stride);
        Add(_planes[Red], o, w00 * r, w10 * r, w01 * r, w11 * r, Stride);
        Add(_planes[Green], o, w00 * g, w10 * g, w01 * g, w11 * g, Stride);
        Add(_planes[Blue], o, w00 * b, w10 * b, w01 * b, w11 * b, Stride);
        Add(_planes[Weight], o, w00, w10, w01, w11, Stride);
        Mark(look, ix, iy);
        Mark(Red, ix, iy);
    }

    private static void Add(float[] plane, int o, float a, float b, float c, float d, int stride)
    {
        plane[o] += a;
        plane[o + 1] += b;
        plane[o + stride] += c;
        plane[o + stride + 1] += d;
    }

    private void Mark(int p, int ix, int iy)
    {
        if (ix < _x0[p]) _x0[p] = ix;
        if (ix + 1 > _x1[p]) _x1[p] = ix + 1;
        if (iy < _y0[p]) _y0[p] = iy;
        if (iy + 1 > _y1[p]) _y1[p] = iy + 1;
    }

    /// <summary>Spreads every plane that holds weight by its kernel: rows, then columns.</summary>
    public void Spread()
    {
        // Every point laid colour into all four colour planes: they share the red plane's cells.
        for (int p = Green; p < Planes; p++)
        {
            _x0[p] = _x0[Red]; _x1[p] = _x1[Red]; _y0[p] = _y0[Red]; _y1[p] = _y1[Red];
        }
        for (int p = 0; p < Planes; p++)
            if (Has(p)) SpreadPlane(p);
    }

    private void SpreadPlane(int p)
    {
        var plane = _planes[p];
        var k = _kernels[p];
        int r = _radius[p], stride = Stride;
        // The reach of the kernel around the laid cells stays on the band (it was sized for the widest kernel).
        int cx0 = Math.Max(_x0[p] - r, 0), cx1 = Math.Min(_x1[p] + r, Width - 1);
        int cy0 = Math.Max(_y0[p] - r, 0), cy1 = Math.Min(_y1[p] + r, Height - 1);
        int n = cx1 - cx0 + 1;
        // Rows: only the laid rows hold anything.
        for (int y = _y0[p]; y <= _y1[p]; y++)
        {
            int row = (y + Pad) * stride + Pad;
            var dst = _tmp.AsSpan(row + cx0, n);
            dst.Clear();
            for (int t = -r; t <= r; t++) Fma(dst, plane.AsSpan(row + cx0 + t, n), k[t + r]);
        }
        // The rows of the kernel's reach above and below the laid ones read as zero.
        for (int y = cy0 - r; y < _y0[p]; y++) _tmp.AsSpan((y + Pad) * stride + Pad + cx0, n).Clear();
        for (int y = _y1[p] + 1; y <= cy1 + r; y++) _tmp.AsSpan((y + Pad) * stride + Pad + cx0, n).Clear();
        // Columns.
        for (int y = cy0; y <= cy1; y++)
        {
            var dst = plane.AsSpan((y + Pad) * stride + Pad + cx0, n);
            dst.Clear();
            for (int t = -r; t <= r; t++) Fma(dst, _tmp.AsSpan((y + t + Pad) * stride + Pad + cx0, n), k[t + r]);
        }
        _x0[p] = cx0; _x1[p] = cx1; _y0[p] = cy0; _y1[p] = cy1;
    }

    // dst += src · w, a vector at a time.
    private static void Fma(Span<float> dst, ReadOnlySpan<float> src, float w)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && dst.Length >= Vector<float>.Count)
        {
            var vd = MemoryMarshal.Cast<float, Vector<float>>(dst);
            var wv = new Vector<float>(w);
            int lanes = Vector<float>.Count;
            for (int v = 0; v < vd.Length; v++)
                vd[v] += new Vector<float>(src.Slice(v * lanes, lanes)) * wv;
            i = vd.Length * lanes;
        }
        for (; i < dst.Length; i++) dst[i] += src[i] * w;
    }

    /// <summary>A plane's row of band cells, left to right.</summary>
    public ReadOnlySpan<float> Row(int plane, int y) => _planes[plane].AsSpan((y + Pad) * Stride + Pad, Width);
}
