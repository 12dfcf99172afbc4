using System.Globalization;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.LevelCheck;

/// <summary>One thing a player can do to one piece of a level: tap a pin, drag one to a limit, aim a hose.</summary>
public sealed record Move(string Piece, string Label, SolutionStep Step);

/// <summary>A list of moves with the pause after each, played as one trial.</summary>
public sealed record MovePlan(IReadOnlyList<Move> Moves, IReadOnlyList<float> PausesAfter)
{
    public IReadOnlyList<SolutionStep> ToSteps()
    {
        var steps = new List<SolutionStep>();
        for (int i = 0; i < Moves.Count; i++)
        {
            steps.Add(Moves[i].Step);
            if (i < Moves.Count - 1) steps.Add(new SolutionStep { Wait = PausesAfter[i] });
        }
        return steps;
    }

    public override string ToString()
    {
        if (Moves.Count == 0) return "(no move)";
        var parts = new List<string>();
        for (int i = 0; i < Moves.Count; i++)
        {
            parts.Add(Moves[i].Label);
            if (i < Moves.Count - 1) parts.Add(string.Create(CultureInfo.InvariantCulture, $"wait {PausesAfter[i]:0.#}"));
        }
        return string.Join(", ", parts);
    }
}

/// <summary>
/// The other pin orders a level is tried with. Every pin, free pin and hose is a piece; each piece has a few
/// moves (a tap; a drag to either limit; a free drag to each corner of its box; a hose aimed at the fish, away
/// from it, or where the solution aims it). A plan uses each piece at most once, in some order, pausing briefly
/// (a quick player) or long (a careful one) between moves, up to every piece of the level. Doing nothing at all
/// is a plan too: some levels are lost by waiting.
/// </summary>
public static class MoveSearch
{
    /// <summary>A quick player's pause: just long enough for a tapped pin to have slid out.</summary>
    public const float ShortPause = 0.6f;
    /// <summary>A careful player's pause: the liquid has mostly settled.</summary>
    public const float LongPause = 4f;
    public const float HoseSeconds = 3f;
    /// <summary>Above this many pieces the deepest plans are not listed (they are sampled from the shallower ones' moves).</summary>
    public const int MaxDepth = 6;

    public static IReadOnlyList<IReadOnlyList<Move>> PiecesOf(LevelFile level)
    {
        var pieces = new List<IReadOnlyList<Move>>();
        foreach (var p in level.Pins)
        {
            var moves = new List<Move>();
            switch (p.Kind)
            {
                case "tap":
                case "swing":
                    moves.Add(new Move(p.Id, "tap " + p.Id, new SolutionStep { Tap = p.Id }));
                    break;
                case "drag":
                {
                    float start = p.Axis == "y" ? p.Y : p.X;
                    foreach (var limit in new[] { p.Min, p.Max })
                        if (limit is { } v && MathF.Abs(v - start) > 0.01f)
                            moves.Add(new Move(p.Id, $"{p.Id} {p.Axis} to {N(v)}", new SolutionStep { Drag = p.Id, To = v }));
                    break;
                }
                case "freeDrag":
                {
                    var corners = new[] { (p.MinX, p.MinY), (p.MinX, p.MaxY), (p.MaxX, p.MinY), (p.MaxX, p.MaxY) };
                    foreach (var (cx, cy) in corners)
                    {
                        float x = cx ?? p.X, y = cy ?? p.Y;
                        if (MathF.Abs(x - p.X) < 0.01f && MathF.Abs(y - p.Y) < 0.01f) continue;
                        if (moves.Any(m => m.Step.X == x && m.Step.Y == y)) continue;
                        moves.Add(new Move(p.Id, $"{p.Id} to ({N(x)}, {N(y)})", new SolutionStep { Drag = p.Id, X = x, Y = y }));
                    }
                    break;
                }
            }
            if (moves.Count > 0) pieces.Add(moves);
        }

        // Hoses: aimed where the solution aims, at the fish, and the other way.
        var holds = level.Solution.Where(s => s.Hold is { Length: 2 }).ToList();
        for (int i = 0; i < level.Hoses.Count; i++)
        {
            var h = level.Hoses[i];
            string piece = "hose" + (level.Hoses.Count > 1 ? (i + 1).ToString(CultureInfo.InvariantCulture) : "");
            var moves = new List<Move>();
            void Aim(float x, float y, float seconds, string why)
            {
                x = Math.Clamp(x, -16.5f, 16.5f);
                y = Math.Clamp(y, -9.8f, 9.8f);
                if (moves.Any(m => MathF.Abs(m.Step.Hold![0] - x) < 0.5f && MathF.Abs(m.Step.Hold[1] - y) < 0.5f)) return;
                moves.Add(new Move(piece, $"{piece} at {why} ({N(x)}, {N(y)})", new SolutionStep { Hold = [x, y], Seconds = seconds }));
            }
            foreach (var s in holds) Aim(s.Hold![0], s.Hold[1], s.Seconds ?? HoseSeconds, "solution");
            Aim(level.Fish.X, level.Fish.Y, HoseSeconds, "fish");
            Aim(2 * h.X - level.Fish.X, 2 * h.Y - level.Fish.Y, HoseSeconds, "away");
            pieces.Add(moves);
        }
        return pieces;
    }

    /// <summary>
    /// The plans tried for a level, at most <paramref name="cap"/>: doing nothing, then every single move, then
    /// plans of two moves up to one per piece, the deepest ones first in the share of the cap. When there are
    /// more plans than the cap allows, each depth's share is drawn from a shuffle seeded by the level, so the
    /// same level always tries the same plans. <paramref name="total"/> is how many plans there are in all.
    /// </summary>
    public static IReadOnlyList<MovePlan> Plans(LevelFile level, int cap, out long total)
    {
        var pieces = PiecesOf(level);
        int depth = Math.Min(pieces.Count, MaxDepth);
        var byDepth = new List<List<MovePlan>>();
        total = 0;
        for (int d = 0; d <= depth; d++)
        {
            var plans = new List<MovePlan>();
            long count = CountPlans(pieces, d);
            total += count;
            // Listing every plan of a depth is cheap while it is small; beyond that, draw a fair sample.
            if (count <= 4096) Enumerate(pieces, d, plans);
            else Sample(pieces, d, 4096, new Random(Seed(level.Level, d)), plans);
            byDepth.Add(plans);
        }

        var chosen = new List<MovePlan>();
        if (cap <= 0) return chosen;
        // Doing nothing and every single move come first: they are the cheapest ways to find a loss.
        foreach (var p in byDepth[0].Concat(depth >= 1 ? byDepth[1] : Enumerable.Empty<MovePlan>()))
        {
            if (chosen.Count >= cap) return chosen;
            chosen.Add(p);
        }
        if (depth < 2) return chosen;

        var rng = new Random(Seed(level.Level, 99));
        var pools = new List<Queue<MovePlan>>();
        for (int d = depth; d >= 2; d--) pools.Add(new Queue<MovePlan>(byDepth[d].OrderBy(_ => rng.Next())));
        // Round robin, deepest first, two from the deepest pool for each from the others, until the cap.
        while (chosen.Count < cap && pools.Any(q => q.Count > 0))
        {
            for (int i = 0; i < pools.Count && chosen.Count < cap; i++)
            {
                int take = i == 0 ? 2 : 1;
                for (int k = 0; k < take && pools[i].Count > 0 && chosen.Count < cap; k++) chosen.Add(pools[i].Dequeue());
            }
        }
        return chosen;
    }

    private static int Seed(int level, int depth) => level * 7919 + depth * 104729;

    private static long CountPlans(IReadOnlyList<IReadOnlyList<Move>> pieces, int depth)
    {
        if (depth == 0) return 1;
        // Ordered choices of distinct pieces, times each piece's moves, times two pauses between moves.
        long sum = 0;
        void Walk(int left, int used, long product)
        {
            if (left == 0) { sum += product; return; }
            for (int i = 0; i < pieces.Count; i++)
                if ((used & (1 << i)) == 0) Walk(left - 1, used | (1 << i), product * pieces[i].Count);
        }
        Walk(depth, 0, 1);
        return sum * (1L << (depth - 1));
    }

    private static void Enumerate(IReadOnlyList<IReadOnlyList<Move>> pieces, int depth, List<MovePlan> into)
    {
        if (depth == 0) { into.Add(new MovePlan([], [])); return; }
        var moves = new Move[depth];
        void Walk(int at, int used)
        {
            if (at == depth)
            {
                for (int pauses = 0; pauses < 1 << (depth - 1); pauses++)
                {
                    var after = new float[depth];
                    for (int i = 0; i < depth - 1; i++) after[i] = (pauses & (1 << i)) != 0 ? LongPause : ShortPause;
                    into.Add(new MovePlan(moves.ToArray(), after));
                }
                return;
            }
            for (int i = 0; i < pieces.Count; i++)
            {
                if ((used & (1 << i)) != 0) continue;
                foreach (var m in pieces[i])
                {
                    moves[at] = m;
                    Walk(at + 1, used | (1 << i));
                }
            }
        }
        Walk(0, 0);
    }

    private static void Sample(IReadOnlyList<IReadOnlyList<Move>> pieces, int depth, int n, Random rng, List<MovePlan> into)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int tries = 0; into.Count < n && tries < n * 4; tries++)
        {
            var order = Enumerable.Range(0, pieces.Count).OrderBy(_ => rng.Next()).Take(depth).ToArray();
            var moves = order.Select(i => pieces[i][rng.Next(pieces[i].Count)]).ToArray();
            var after = Enumerable.Range(0, depth).Select(i => i < depth - 1 && rng.Next(2) == 1 ? LongPause : ShortPause).ToArray();
            var plan = new MovePlan(moves, after);
            if (seen.Add(plan.ToString())) into.Add(plan);
        }
    }

    private static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
