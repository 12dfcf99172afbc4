using System.Globalization;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Level.Proof;

/// <summary>
/// One thing a player can do to one piece of a level: tap a pin, drag one to a point of its range, aim a hose.
/// A move <see cref="Back"/> puts a piece back where it started (a second tap, a drag home); it only comes
/// after a move of the same piece aside.
/// </summary>
public sealed record Move(string Piece, string Label, SolutionStep Step, bool Back = false);

/// <summary>A list of moves with the pause after each, played as one trial.</summary>
public sealed record MovePlan(IReadOnlyList<Move> Moves, IReadOnlyList<float> PausesAfter)
{
    public IReadOnlyList<SolutionStep> ToSteps()
    {
        var steps = new List<SolutionStep>();
        for (int i = 0; i < Moves.Count; i++)
        {
            steps.Add(Moves[i].Step);
            if (i < Moves.Count - 1 && PausesAfter[i] > 0) steps.Add(new SolutionStep { Wait = PausesAfter[i] });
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

/// <summary>A piece of a level and what can be done with it: moves aside, and the move that puts it back (none for a hose).</summary>
public sealed record Piece(string Name, IReadOnlyList<Move> Aside, Move? Back);

/// <summary>
/// The other pin orders a level is tried with. Every pin, free pin and hose is a piece; each piece has a few
/// moves aside (a tap; a drag to either limit or a quarter, half or three quarters of its range; a free drag to
/// each corner of its box or along its diagonal; a hose aimed at the fish, away from it, or where the solution
/// aims it) and, but for a hose, one move back where it started (a second tap, a drag home). A plan moves each
/// piece aside at most once and back at most once after that, in some order, with a pause of 0, 1 or 4 s
/// between moves (all at once, a quick player, a careful one), up to <see cref="MaxDepth"/> moves. Doing
/// nothing at all is a plan too: some levels are lost by waiting.
/// </summary>
public static class MoveSearch
{
    /// <summary>The pauses a player leaves between two moves: none, a quick look, a careful wait.</summary>
    public static readonly IReadOnlyList<float> Pauses = [0f, 1f, 4f];
    public const float HoseSeconds = 3f;
    /// <summary>The most moves in one plan; deeper plans are sampled, never listed whole.</summary>
    public const int MaxDepth = 6;
    /// <summary>The points of a drag range tried besides its ends.</summary>
    public static readonly IReadOnlyList<float> RangePoints = [0.25f, 0.5f, 0.75f];

    private static (List<Move> Moves, Move? Back) TapMoves(PinSpec p)
        => ([new Move(p.Id, "tap " + p.Id, new SolutionStep { Tap = p.Id })],
            new Move(p.Id, "tap " + p.Id + " back", new SolutionStep { Tap = p.Id }, Back: true));

    private static (List<Move> Moves, Move? Back) DragMoves(PinSpec p)
    {
        var moves = new List<Move>();
        float start = p.Axis == DragAxis.Y ? p.Y : p.X;
        if (p.Min is not { } lo || p.Max is not { } hi) return (moves, null);
        string axis = p.Axis is { } a ? LevelWords<DragAxis>.NameOf(a) : "";
        var targets = new List<float> { lo, hi };
        targets.AddRange(RangePoints.Select(f => lo + (hi - lo) * f));
        foreach (var v in targets)
            if (MathF.Abs(v - start) > 0.01f && !moves.Any(m => MathF.Abs(m.Step.To!.Value - v) < 0.01f))
                moves.Add(new Move(p.Id, $"{p.Id} {axis} to {N(v)}", new SolutionStep { Drag = p.Id, To = v }));
        return (moves, new Move(p.Id, $"{p.Id} {axis} back to {N(start)}", new SolutionStep { Drag = p.Id, To = start }, Back: true));
    }

    private static (List<Move> Moves, Move? Back) FreeDragMoves(PinSpec p)
    {
        var moves = new List<Move>();
        float x0 = p.MinX ?? p.X, x1 = p.MaxX ?? p.X, y0 = p.MinY ?? p.Y, y1 = p.MaxY ?? p.Y;
        var points = new List<(float, float)> { (x0, y0), (x0, y1), (x1, y0), (x1, y1) };
        points.AddRange(RangePoints.Select(f => (x0 + (x1 - x0) * f, y0 + (y1 - y0) * f)));
        foreach (var (x, y) in points)
        {
            if (MathF.Abs(x - p.X) < 0.01f && MathF.Abs(y - p.Y) < 0.01f) continue;
            if (moves.Any(m => MathF.Abs(m.Step.X!.Value - x) < 0.01f && MathF.Abs(m.Step.Y!.Value - y) < 0.01f)) continue;
            moves.Add(new Move(p.Id, $"{p.Id} to ({N(x)}, {N(y)})", new SolutionStep { Drag = p.Id, X = x, Y = y }));
        }
        return (moves, new Move(p.Id, $"{p.Id} back to ({N(p.X)}, {N(p.Y)})", new SolutionStep { Drag = p.Id, X = p.X, Y = p.Y }, Back: true));
    }

    public static IReadOnlyList<Piece> PiecesOf(LevelFile level)
    {
        var pieces = new List<Piece>();
        foreach (var p in level.Pins)
        {
            var (moves, back) = p.Kind switch
            {
                PinKind.Tap or PinKind.Swing => TapMoves(p),
                PinKind.Drag => DragMoves(p),
                PinKind.FreeDrag => FreeDragMoves(p),
            };
            if (moves.Count > 0) pieces.Add(new Piece(p.Id, moves, back));
        }

        // Hoses: aimed where the solution aims, at the fish, and the other way.
        var holds = level.Solution.Where(s => s.Hold is { Length: 2 }).ToList();
        var field = PlayField.Of(level);
        for (int i = 0; i < level.Hoses.Count; i++)
        {
            var h = level.Hoses[i];
            string piece = "hose" + (level.Hoses.Count > 1 ? (i + 1).ToString(CultureInfo.InvariantCulture) : "");
            var moves = new List<Move>();
            void Aim(float x, float y, float seconds, string why)
            {
                // Aims stay a little inside the level's own field, however tall it is.
                x = Math.Clamp(x, -field.HalfWidth + 0.25f, field.HalfWidth - 0.25f);
                y = Math.Clamp(y, -field.HalfHeight + 0.2f, field.HalfHeight - 0.2f);
                if (moves.Any(m => MathF.Abs(m.Step.Hold![0] - x) < 0.5f && MathF.Abs(m.Step.Hold[1] - y) < 0.5f)) return;
                moves.Add(new Move(piece, $"{piece} at {why} ({N(x)}, {N(y)})", new SolutionStep { Hold = [x, y], Seconds = seconds }));
            }
            foreach (var s in holds) Aim(s.Hold![0], s.Hold[1], s.Seconds ?? HoseSeconds, "solution");
            Aim(level.Fish.X, level.Fish.Y, HoseSeconds, "fish");
            Aim(2 * h.X - level.Fish.X, 2 * h.Y - level.Fish.Y, HoseSeconds, "away");
            pieces.Add(new Piece(piece, moves, null));
        }
        return pieces;
    }

    /// <summary>
    /// The plans tried for a level, at most <paramref name="cap"/>: doing nothing, then every single move, then
    /// plans of two moves and more, the deepest ones first in the share of the cap. When there are more plans than
    /// the cap allows, each depth's share is drawn from a shuffle seeded by the level, so the same level always
    /// tries the same plans. <paramref name="total"/> is how many plans there are in all.
    /// </summary>
    public static IReadOnlyList<MovePlan> Plans(LevelFile level, int cap, out long total)
    {
        var pieces = PiecesOf(level);
        int depth = Math.Min(pieces.Sum(p => p.Back is null ? 1 : 2), MaxDepth);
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

    // A piece is fresh, aside (moved once, may come back) or done. Counting walks those states, not the plans.
    private static long CountPlans(IReadOnlyList<Piece> pieces, int depth)
    {
        if (depth == 0) return 1;
        var memo = new Dictionary<(int, int, int), long>();
        long Walk(int left, int aside, int done)
        {
            if (left == 0) return 1;
            if (memo.TryGetValue((left, aside, done), out long known)) return known;
            long sum = 0;
            for (int i = 0; i < pieces.Count; i++)
            {
                int bit = 1 << i;
                if ((aside & bit) == 0 && (done & bit) == 0)
                    sum += pieces[i].Aside.Count * (pieces[i].Back is null ? Walk(left - 1, aside, done | bit) : Walk(left - 1, aside | bit, done));
                else if ((aside & bit) != 0) sum += Walk(left - 1, aside & ~bit, done | bit);
            }
            return memo[(left, aside, done)] = sum;
        }
        long pauses = 1;
        for (int i = 1; i < depth; i++) pauses *= Pauses.Count;
        return Walk(depth, 0, 0) * pauses;
    }

    /// <summary>The moves open to a player in a state: any fresh piece aside, any piece aside back.</summary>
    private static IEnumerable<(Move Move, int Piece)> Open(IReadOnlyList<Piece> pieces, int aside, int done)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            int bit = 1 << i;
            if ((aside & bit) == 0 && (done & bit) == 0)
                foreach (var m in pieces[i].Aside) yield return (m, i);
            else if ((aside & bit) != 0) yield return (pieces[i].Back!, i);
        }
    }

    private static (int Aside, int Done) After(IReadOnlyList<Piece> pieces, int piece, Move m, int aside, int done)
    {
        int bit = 1 << piece;
        if (m.Back) return (aside & ~bit, done | bit);
        return pieces[piece].Back is null ? (aside, done | bit) : (aside | bit, done);
    }

    private static void Enumerate(IReadOnlyList<Piece> pieces, int depth, List<MovePlan> into)
    {
        if (depth == 0) { into.Add(new MovePlan([], [])); return; }
        var moves = new Move[depth];
        void Walk(int at, int aside, int done)
        {
            if (at == depth)
            {
                int pauseCount = (int)Math.Pow(Pauses.Count, depth - 1);
                for (int code = 0; code < pauseCount; code++)
                {
                    var after = new float[depth];
                    for (int i = 0, c = code; i < depth - 1; i++, c /= Pauses.Count) after[i] = Pauses[c % Pauses.Count];
                    into.Add(new MovePlan(moves.ToArray(), after));
                }
                return;
            }
            foreach (var (m, i) in Open(pieces, aside, done).ToList())
            {
                moves[at] = m;
                var (a, d) = After(pieces, i, m, aside, done);
                Walk(at + 1, a, d);
            }
        }
        Walk(0, 0, 0);
    }

    private static void Sample(IReadOnlyList<Piece> pieces, int depth, int n, Random rng, List<MovePlan> into)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int tries = 0; into.Count < n && tries < n * 4; tries++)
        {
            var moves = new List<Move>();
            int aside = 0, done = 0;
            while (moves.Count < depth)
            {
                var open = Open(pieces, aside, done).ToList();
                if (open.Count == 0) break;
                var (m, i) = open[rng.Next(open.Count)];
                moves.Add(m);
                (aside, done) = After(pieces, i, m, aside, done);
            }
            if (moves.Count < depth) continue;
            var after = Enumerable.Range(0, depth).Select(i => i < depth - 1 ? Pauses[rng.Next(Pauses.Count)] : 0f).ToArray();
            var plan = new MovePlan(moves, after);
            if (seen.Add(plan.ToString())) into.Add(plan);
        }
    }

    private static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
