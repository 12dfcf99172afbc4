using System.Globalization;
using Marrowlake.Game.Level;

namespace Marrowlake.Game.Level.Proof;

/// <summary>
/// What a level past the teaching ones must be: won only by thinking (no plain play wins it), by more than one
/// move (three from level 31), and on the hardest ten by a solution that needs its time, so that three stars there
/// mean mastery. Each failure names its rule and, for a plain play, the order that won.
/// </summary>
public static class LevelRules
{
    /// <summary>Levels 1 to 10 teach: the obvious move may win them.</summary>
    public const int FirstJudgedLevel = 11;
    public const int FirstThreeMoveLevel = 31;
    /// <summary>The hardest ten, where a three-star solve must be mastery.</summary>
    public const int FirstMasteryLevel = 41;

    /// <summary>The least time a stored solution of the hardest ten may win in: half the complete screen's three-star time.</summary>
    public static double MasterySeconds => WinRules.ThreeStarSeconds / 2.0;

    public static bool Judged(int level) => level >= FirstJudgedLevel;

    public static int LeastMoves(int level) => level >= FirstThreeMoveLevel ? 3 : level >= FirstJudgedLevel ? 2 : 1;

    /// <summary>The plain plays, by their names in the table, as a player would say them.</summary>
    public static string Spoken(string plainName) => plainName switch
    {
        "at once" => "pulling every pin at once",
        "file" => "pulling each pin once in file order",
        "reverse" => "pulling each pin once in reverse file order",
        "top" => "pulling each pin once from top to bottom",
        "bottom" => "pulling each pin once from bottom to top",
        _ => plainName,
    };

    /// <summary>
    /// The pin a plain play's win is pinned on: one of its pins whose pull alone won in the search, else the pin it
    /// pulled last before the win (the pull that completed it).
    /// </summary>
    private static PieceRef? WinningPin(LevelRow row, Probe probe, TrialResult result)
    {
        var file = row.File!;
        var steps = probe.Steps ?? file.Solution;
        var pulled = steps.Select(s => PieceRefs.PinOf(file, s)).OfType<PieceRef>().ToHashSet();
        for (int i = 0; i < row.Plans.Count; i++)
            if (row.Plans[i].Moves is [var alone] && row.Trials[i]?.End == TrialEnd.Won && PieceRefs.PinOf(file, alone.Step) is { } pin && pulled.Contains(pin))
                return pin;
        int last = PieceRefs.LastMoveBegun(steps, result.StepAtEnd);
        return last < 0 ? null : PieceRefs.PinOf(file, steps[last]);
    }

    /// <summary>Why the level breaks these rules; empty when it keeps them or is not judged by them.</summary>
    public static IEnumerable<RuleFailure> Failures(LevelRow row)
    {
        if (row.File is null || row.Level is not { } level || !Judged(level)) yield break;

        int least = LeastMoves(level);
        if (row.SolutionMoves < least)
            yield return row.SolutionMoves <= 1
                ? new RuleFailure("moves", $"moves: the solution is a single move; from level {FirstJudgedLevel} on a level takes at least two",
                    PieceRefs.SolutionIndexOfMove(row.File, 1) is var only and >= 0 ? new PieceRef("solution", only) : null)
                : new RuleFailure("moves", $"moves: the solution takes {row.SolutionMoves} moves; from level {FirstThreeMoveLevel} on a level takes at least three");

        foreach (var (probe, result) in row.ProbesOf(ProbeKind.Plain))
        {
            if (result?.End != TrialEnd.Won) continue;
            // Orders that come out as the same moves were played once, under one name: "file = bottom".
            var names = probe.Name.Split(" = ");
            string orders = Spoken(names[0]) + (names.Length == 1 ? ""
                : " (the same moves as " + string.Join(", ", names.Skip(1).Select(n => Spoken(n).Replace("pulling each pin once ", "", StringComparison.Ordinal))) + ")");
            yield return new RuleFailure("fair", string.Create(CultureInfo.InvariantCulture, $"fair: {orders} wins it, in {result.LevelSeconds:0.0} s; the order must matter"),
                WinningPin(row, probe, result));
        }

        var s = row.Solution;
        if (level >= FirstMasteryLevel && s?.End == TrialEnd.Won && s.LevelSeconds < MasterySeconds)
            yield return new RuleFailure("mastery", string.Create(CultureInfo.InvariantCulture,
                $"mastery: the solution wins in {s.LevelSeconds:0.0} s, under half the three-star time ({MasterySeconds:0.#} of {WinRules.ThreeStarSeconds} s); from level {FirstMasteryLevel} on it must need its time"));
    }
}
