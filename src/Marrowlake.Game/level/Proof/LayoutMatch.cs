using System.Globalization;
using System.Numerics;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Level.Proof;

/// <summary>Two levels whose walls cover nearly the same ground: how much they share, and how one was laid over the other.</summary>
public sealed record LayoutCopy(int Level, int Other, double Overlap, bool Mirrored, float ShiftX, float ShiftY)
{
    /// <summary>What to call the level checked when it is not one of the game's (a made level's file name); null for "level N".</summary>
    public string? Name { get; init; }
    /// <summary>The index of the checked level's wall that does most of the copying; -1 when not known.</summary>
    public int CopiedWall { get; init; } = -1;

    public string Describe()
    {
        string pair = Name is null
            ? $"levels {Math.Min(Level, Other)} and {Math.Max(Level, Other)} share one wall layout"
            : $"{Name} and level {Other} share one wall layout";
        string mine = Name ?? $"level {Level}";
        if (!Mirrored && ShiftX == 0 && ShiftY == 0)
            return string.Create(CultureInfo.InvariantCulture, $"{pair}: {Overlap * 100:0} % of their walls overlap as they stand");
        var how = new List<string>();
        if (Mirrored) how.Add("mirrored");
        if (ShiftX != 0 || ShiftY != 0) how.Add(string.Create(CultureInfo.InvariantCulture, $"shifted by ({ShiftX:0.##}, {ShiftY:0.##})"));
        return string.Create(CultureInfo.InvariantCulture, $"{pair}: with {mine} {string.Join(" and ", how)}, {Overlap * 100:0} % of their walls overlap");
    }
}

/// <summary>
/// Finds levels that re-use another's walls. Each level's walls are drawn as a mask on a fine grid in world units;
/// two levels are copies when, with one of them mirrored left to right or not and shifted by up to
/// <see cref="MaxShift"/> units either way, their masks overlap (intersection over union) by
/// <see cref="CopyOverlap"/> or more. The masks hold the walls' outlines, a band one cell deep: a thick
/// slab weighs no more than a thin wall along the same line. The pieces are left out: a new pin in an old bowl is
/// still the old bowl.
/// </summary>
public sealed class LayoutMatch
{
    /// <summary>Grid cells a unit: walls are at least half a unit thick, so even the thinnest is two cells across.</summary>
    public const int CellsPerUnit = 4;
    public const float MaxShift = 2f;
    /// <summary>How deep into a wall its outline reaches, in cells.</summary>
    public const int RimCells = 1;
    /// <summary>
    /// Calibrated on the fifty levels as they stood before the rebuild: the copies (another level's walls with a post
    /// moved or a wall added, or none changed) outline-overlap by 0.79 and more, the first ten's own layouts, which
    /// share a floor and a frame, by 0.68 at most (5 and 10), the rebuilt tall levels by much less.
    /// </summary>
    public const double CopyOverlap = 0.75;

    // The grid spans the largest field a file may declare, so every level fits it in world units.
    private static readonly int Columns = (int)(PlayField.MaxWidth * CellsPerUnit) + 2 * ShiftCells;
    private static readonly int RowCount = (int)(PlayField.MaxHeight * CellsPerUnit) + 2 * ShiftCells;
    private static readonly int Words = (Columns + 63) / 64;
    private const int ShiftCells = (int)(MaxShift * CellsPerUnit);

    public int Level { get; }
    private readonly ulong[] _plain, _mirrored;
    private readonly int _area;

    private LayoutMatch(int level, ulong[] plain, ulong[] mirrored, int area)
    {
        Level = level;
        _plain = plain;
        _mirrored = mirrored;
        _area = area;
    }

    /// <summary>Cells the walls cover.</summary>
    public int Area => _area;

    public static LayoutMatch Of(LevelFile level)
    {
        var polygons = PolygonsOf(level);
        var solid = Solid(polygons);

        // The outline is the band of wall within RimCells of open water: a thick slab counts no more than a thin
        // wall of the same length, so a level is judged by where its walls run, not by how much stone it holds.
        var plain = new ulong[RowCount * Words];
        var mirrored = new ulong[RowCount * Words];
        int area = 0;
        for (int row = 0; row < RowCount; row++)
            for (int col = 0; col < Columns; col++)
            {
                if (!solid[row, col] || !NearOpen(solid, row, col)) continue;
                Set(plain, row, col);
                Set(mirrored, row, Columns - 1 - col);
                area++;
            }
        return new LayoutMatch(level.Level, plain, mirrored, area);
    }

    private static List<(int Wall, Vector2[] Points)> PolygonsOf(LevelFile level)
        => level.Walls.Select((w, i) => (Wall: i, Points: w.Points.Select(p => new Vector2(p[0], p[1])).ToArray()))
            .Where(w => w.Points.Length >= 3).ToList();

    private static bool[,] Solid(List<(int Wall, Vector2[] Points)> polygons)
    {
        var solid = new bool[RowCount, Columns];
        for (int row = 0; row < RowCount; row++)
            for (int col = 0; col < Columns; col++)
                solid[row, col] = WallAt(polygons, XOf(col), YOf(row)) >= 0;
        return solid;
    }

    /// <summary>
    /// The wall of <paramref name="level"/> that does most of the copying: the one whose outline shares the most cells
    /// with <paramref name="other"/>'s, laid over it as <paramref name="copy"/> found. -1 when none shares any.
    /// </summary>
    public static int MostCopiedWall(LevelFile level, LayoutCopy copy, LayoutMatch other)
    {
        var polygons = PolygonsOf(level);
        var solid = Solid(polygons);
        int dx = (int)MathF.Round(copy.ShiftX * CellsPerUnit), dy = (int)MathF.Round(copy.ShiftY * CellsPerUnit);
        var shared = new Dictionary<int, int>();
        for (int row = 0; row < RowCount; row++)
            for (int col = 0; col < Columns; col++)
            {
                if (!solid[row, col] || !NearOpen(solid, row, col)) continue;
                int r = row + dy, c = (copy.Mirrored ? Columns - 1 - col : col) + dx;
                if (r < 0 || c < 0 || r >= RowCount || c >= Columns || (other._plain[r * Words + (c >> 6)] & (1UL << (c & 63))) == 0) continue;
                int wall = WallAt(polygons, XOf(col), YOf(row));
                shared[wall] = shared.GetValueOrDefault(wall) + 1;
            }
        return shared.Count == 0 ? -1 : shared.MaxBy(kv => (kv.Value, -kv.Key)).Key;
    }

    private static bool NearOpen(bool[,] solid, int row, int col)
    {
        for (int dy = -RimCells; dy <= RimCells; dy++)
            for (int dx = -RimCells; dx <= RimCells; dx++)
            {
                int r = row + dy, c = col + dx;
                if (r < 0 || c < 0 || r >= RowCount || c >= Columns || !solid[r, c]) return true;
            }
        return false;
    }

    /// <summary>How this layout best matches <paramref name="other"/>'s, over mirroring and the small shifts.</summary>
    public LayoutCopy BestMatch(LayoutMatch other)
    {
        var best = new LayoutCopy(Level, other.Level, 0, false, 0, 0);
        if (_area == 0 || other._area == 0) return best;
        // The overlap can never beat the smaller area over the larger: most pairs are told apart by that alone.
        if (Math.Min(_area, other._area) / (double)Math.Max(_area, other._area) < CopyOverlap * 0.5) return best;
        foreach (bool mirror in new[] { false, true })
        {
            var mine = mirror ? _mirrored : _plain;
            for (int dy = -ShiftCells; dy <= ShiftCells; dy++)
                for (int dx = -ShiftCells; dx <= ShiftCells; dx++)
                {
                    int common = Common(mine, other._plain, dx, dy);
                    double iou = common / (double)(_area + other._area - common);
                    if (iou > best.Overlap + 1e-9)
                        best = new LayoutCopy(Level, other.Level, iou, mirror, dx / (float)CellsPerUnit, dy / (float)CellsPerUnit);
                }
        }
        return best;
    }

    /// <summary>
    /// The levels of <paramref name="others"/> whose walls copy <paramref name="level"/>'s, best match first; a
    /// level is never its own copy. The editor asks this of a level being written against the game's fifty.
    /// </summary>
    public static IReadOnlyList<LayoutCopy> CopiesOf(LevelFile level, IEnumerable<LevelFile> others)
        => CopiesOf(Of(level), others.Where(o => o.Level != level.Level).Select(Of));

    /// <summary>The same, with the masks already drawn.</summary>
    public static IReadOnlyList<LayoutCopy> CopiesOf(LayoutMatch level, IEnumerable<LayoutMatch> others)
        => others.Where(o => o.Level != level.Level).Select(level.BestMatch)
            .Where(m => m.Overlap >= CopyOverlap).OrderByDescending(m => m.Overlap).ToList();

    /// <summary>The level of <paramref name="others"/> whose walls come closest to <paramref name="level"/>'s, copy or not.</summary>
    public static LayoutCopy? Nearest(LayoutMatch level, IEnumerable<LayoutMatch> others)
        => others.Where(o => o.Level != level.Level).Select(level.BestMatch).MaxBy(m => m.Overlap);

    // Cells of `a` moved by (dx, dy) that are also cells of `b`.
    private static int Common(ulong[] a, ulong[] b, int dx, int dy)
    {
        int count = 0;
        for (int row = Math.Max(0, -dy); row < RowCount && row + dy < RowCount; row++)
        {
            int from = row * Words, to = (row + dy) * Words;
            for (int w = 0; w < Words; w++) count += BitOperations.PopCount(Shifted(a, from, w, dx) & b[to + w]);
        }
        return count;
    }

    // Word w of a row moved right by dx cells (left when negative), bits running from column 0 upwards.
    private static ulong Shifted(ulong[] bits, int rowStart, int w, int dx)
    {
        int wordShift = dx >> 6, bitShift = dx & 63;
        int src = w - wordShift;
        ulong lo = src >= 0 && src < Words ? bits[rowStart + src] : 0;
        if (bitShift == 0) return lo;
        ulong below = src - 1 >= 0 && src - 1 < Words ? bits[rowStart + src - 1] : 0;
        return (lo << bitShift) | (below >> (64 - bitShift));
    }

    private static float XOf(int col) => (col - Columns / 2 + 0.5f) / CellsPerUnit;
    private static float YOf(int row) => (row - RowCount / 2 + 0.5f) / CellsPerUnit;

    private static void Set(ulong[] bits, int row, int col) => bits[row * Words + (col >> 6)] |= 1UL << (col & 63);

    // Even-odd over each wall by itself, so two walls that touch or overlap still cover their ground once: the
    // index of the first wall the point is inside, or -1.
    private static int WallAt(List<(int Wall, Vector2[] Points)> polygons, float x, float y)
    {
        foreach (var (wall, poly) in polygons)
        {
            bool inside = false;
            for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            {
                var a = poly[i];
                var b = poly[j];
                if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            if (inside) return wall;
        }
        return -1;
    }
}
