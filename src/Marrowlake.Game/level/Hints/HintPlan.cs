using System.Numerics;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Level.Hints;

/// <summary>One thing the player did to the level: tapped a pin, let go of a dragged pin, or held a hose.</summary>
public sealed record PlayerMove(PlayerMoveKind Kind, string? Pin = null, Vector2 At = default)
{
    public static PlayerMove Tapped(string pin) => new(PlayerMoveKind.Tap, pin);
    public static PlayerMove Dragged(string pin, Vector2 to) => new(PlayerMoveKind.Drag, pin, to);
    public static PlayerMove Held(Vector2 at) => new(PlayerMoveKind.Hold, null, at);
}

public enum PlayerMoveKind
{
    Tap,
    Drag,
    Hold,
}

/// <summary>What a hint shows: the next move of the solution (after a wait of so many seconds), or that the moves so far lead elsewhere.</summary>
public sealed record HintAdvice(bool WrongStart, SolutionStep? Move, float WaitFirst)
{
    public static HintAdvice Wrong => new(true, null, 0);
}

/// <summary>
/// Reads the level's stored solution against the player's moves so far. The moves must be a start of the
/// solution's moves (waits aside); a drag counts where it was let go, near enough to the solution's place,
/// and a drag still short of its place is shown again. The wait the solution keeps before its next move is
/// shown as the time still left of it since the player's last move.
/// </summary>
public static class HintPlan
{
    /// <summary>How near a dragged pin must come to the solution's place, in world units.</summary>
    public const float DragTolerance = 1.2f;

    public static HintAdvice Advise(IReadOnlyList<SolutionStep> solution, IReadOnlyList<PlayerMove> moves, float secondsSinceLastMove,
        Func<string, bool>? isYAxis = null)
    {
        var planned = new List<(SolutionStep Step, float WaitBefore)>();
        float wait = 0;
        foreach (var s in solution)
        {
            if (s.Wait is { } w) { wait += w; continue; }
            planned.Add((s, wait));
            wait = 0;
        }
        var played = Merge(moves);
        for (int i = 0; i < played.Count; i++)
        {
            if (i >= planned.Count) return HintAdvice.Wrong;
            var step = planned[i].Step;
            if (Matches(step, played[i], isYAxis)) continue;
            // A drag let go short of its place: the same drag, finished.
            if (i == played.Count - 1 && step.Drag is { } pin && played[i] is { Kind: PlayerMoveKind.Drag } d && d.Pin == pin)
                return new HintAdvice(false, step, 0);
            return HintAdvice.Wrong;
        }
        if (played.Count == planned.Count) return new HintAdvice(false, null, played.Count == 0 ? 0 : MathF.Max(0, wait - secondsSinceLastMove));
        var next = planned[played.Count];
        float left = played.Count == 0 ? next.WaitBefore : MathF.Max(0, next.WaitBefore - secondsSinceLastMove);
        return new HintAdvice(false, next.Step, left);
    }

    /// <summary>A pin dragged in several goes is one drag, to where it was let go last.</summary>
    private static List<PlayerMove> Merge(IReadOnlyList<PlayerMove> moves)
    {
        var list = new List<PlayerMove>();
        foreach (var m in moves)
        {
            if (m.Kind == PlayerMoveKind.Drag && list.Count > 0 && list[^1] is { Kind: PlayerMoveKind.Drag } last && last.Pin == m.Pin) list[^1] = m;
            else list.Add(m);
        }
        return list;
    }

    private static bool Matches(SolutionStep step, PlayerMove move, Func<string, bool>? isYAxis)
    {
        if (step.Tap is { } tap) return move.Kind == PlayerMoveKind.Tap && move.Pin == tap;
        if (step.Hold is not null) return move.Kind == PlayerMoveKind.Hold;
        if (step.Drag is not { } pin || move.Kind != PlayerMoveKind.Drag || move.Pin != pin) return false;
        if (step.To is { } to) return MathF.Abs((isYAxis?.Invoke(pin) == true ? move.At.Y : move.At.X) - to) <= DragTolerance;
        return step.X is { } x && step.Y is { } y && Vector2.Distance(move.At, new Vector2(x, y)) <= DragTolerance;
    }
}
