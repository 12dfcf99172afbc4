using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Level.Proof;

/// <summary>
/// What the checker found for one level file: one row of the LevelCheck tool's table, and what the editor's check
/// shows (<see cref="ProofVerdict"/> reads it).
/// </summary>
public sealed class LevelRow
{
    public required string FileName { get; init; }
    /// <summary>The level number its name stands for; null when the name is not a level file's.</summary>
    public int? Level { get; init; }
    /// <summary>The level as read; null when the file does not read.</summary>
    public LevelFile? File { get; init; }
    /// <summary>A level that carries the help hand: it may teach without a way to lose.</summary>
    public bool Teaching { get; init; }
    public IReadOnlyList<string> Mechanisms { get; init; } = [];
    /// <summary>Where the trials read the level from: its file by the name of its level number.</summary>
    public ILevelSource? Source { get; init; }

    public TrialResult? Solution { get; set; }
    /// <summary>Plans that could be tried in all, and how many were.</summary>
    public long PlansInAll { get; set; }
    public IReadOnlyList<MovePlan> Plans { get; set; } = [];
    public TrialResult?[] Trials { get; set; } = [];

    /// <summary>The plays besides the search (margin, timing, plain orders) and how each ended.</summary>
    public IReadOnlyList<Probe> Probes { get; set; } = [];
    public TrialResult?[] ProbeResults { get; set; } = [];

    public IEnumerable<(Probe Probe, TrialResult? Result)> ProbesOf(ProbeKind kind)
        => Probes.Select((p, i) => (p, ProbeResults[i])).Where(x => x.p.Kind == kind);

    /// <summary>The timing plays that count for this level: the 3 s late start only where liquid already flows when the player can act.</summary>
    public IEnumerable<(Probe Probe, TrialResult? Result)> TimingProbes
        => ProbesOf(ProbeKind.Timing).Where(x => !SolutionVariants.OnlyWhenFlowing(x.Probe) || Solution?.FlowsAtStart == true);

    /// <summary>Moves the stored solution makes, waits aside.</summary>
    public int SolutionMoves => File is null ? 0 : SolutionVariants.MovesIn(File);

    /// <summary>The share of the search's trials that ended neither won nor lost.</summary>
    public double UndecidedShare => Trials.Length == 0 ? 0 : Open / (double)Trials.Length;

    /// <summary>What the plain plays say of the level: "-" (levels 1 to 10 teach), "trivial" (one move solves it), the
    /// plain plays that win, or "ok". Anything but "ok" fails the level (<see cref="LevelRules"/>).</summary>
    public string Fairness
    {
        get
        {
            if (File is null || Level is not { } n || !LevelRules.Judged(n)) return "-";
            if (SolutionMoves <= 1) return "trivial";
            var wins = ProbesOf(ProbeKind.Plain).Where(x => x.Result?.End == TrialEnd.Won).Select(x => x.Probe.Name).ToList();
            return wins.Count == 0 ? "ok" : "won by " + string.Join(", ", wins);
        }
    }

    /// <summary>"ok", or what went short: the raised water goal missed, or lava too close to the fish's limit; "-" when not played.</summary>
    public string MarginText
    {
        get
        {
            var m = ProbesOf(ProbeKind.Margin).Select(x => x.Result).FirstOrDefault();
            if (m is null || Solution is not { } s) return "-";
            bool lava = File is not null && SolutionVariants.HasLava(File);
            string water = m.End == TrialEnd.Won ? "ok" : $"{m.Water}/{m.WaterLevel}";
            return lava ? $"{water} lava {s.Lava}/{s.LavaLevel}" : water;
        }
    }

    /// <summary>The timing plays won, out of those that count: "11/12"; "-" when none was played.</summary>
    public string TimingText
    {
        get
        {
            var all = TimingProbes.ToList();
            return all.Count == 0 ? "-" : $"{all.Count(x => x.Result?.End == TrialEnd.Won)}/{all.Count}";
        }
    }

    public int Wins => Trials.Count(t => t?.End == TrialEnd.Won);
    public int Losses => Trials.Count(t => t is not null && t.End.IsLoss());
    public int Open => Trials.Count(t => t is not null && !t.End.IsLoss() && t.End != TrialEnd.Won);

    /// <summary>How the losses came about, e.g. "lava 4, drained 2".</summary>
    public string LossKinds => string.Join(", ", Trials.Where(t => t is not null && t.End.IsLoss())
        .GroupBy(t => t!.End).OrderByDescending(g => g.Count()).ThenBy(g => g.Key).Select(g => $"{g.Key.Word()} {g.Count()}"));

    /// <summary>Other levels whose walls this level's copy, best match first.</summary>
    public IReadOnlyList<LayoutCopy> LayoutCopies { get; set; } = [];
    /// <summary>The other level whose walls come closest to this one's, copy or not.</summary>
    public LayoutCopy? NearestLayout { get; set; }

    /// <summary>Why the level fails the check; empty when it passes.</summary>
    public List<RuleFailure> Failures { get; } = new();
    /// <summary>The check was stopped before every trial was played: it proves nothing either way.</summary>
    public bool Cancelled { get; set; }
    public bool Passed => !Cancelled && Failures.Count == 0;

    public int Pins => File?.Pins.Count ?? 0;
}
