using System.Globalization;
using Marrowlake.Engine.Liquids;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Level.Proof;

/// <summary>What a probe proves: that the solution holds with less room, that its timing holds, or that plain play fails.</summary>
public enum ProbeKind { Margin, Timing, Plain }

/// <summary>One more play of a level besides its search: a name for the table and what it plays (null: the stored solution).</summary>
public sealed record Probe(ProbeKind Kind, string Name, IReadOnlyList<SolutionStep>? Steps, TrialVariant Variant);

/// <summary>
/// The plays that prove a stored solution is one a player can repeat: with a fifth more water needed, with its
/// moves a little early or late, started a second after the intro, and through the window's frame loop at 30
/// and 144 frames a second. And the plays that a fair level must not be won by: every pin at once, and the
/// plain orders a player tries before thinking.
/// </summary>
public static class SolutionVariants
{
    public const double WaterMargin = 1.2;
    /// <summary>On a lava level the solution lets at most this many fewer lava drops reach the fish than kill it.</summary>
    public const int LavaMargin = 2;
    public const float MaxShiftSeconds = 0.4f;
    public const int ShiftedPlays = 8;
    public const float LateSeconds = 1f;
    /// <summary>A level whose liquid is already on the move when the player can act must give them this long.</summary>
    public const float FlowingLateSeconds = 3f;
    public static readonly IReadOnlyList<double> FrameRates = [30, 144];
    /// <summary>The pace of the plain orders: one move a second.</summary>
    public const float PlainPause = 1f;

    public static Probe Margin() => new(ProbeKind.Margin, "margin", null, new TrialVariant { WaterScale = WaterMargin });

    /// <summary>The timing plays: every move shifted, started late (1 s; 3 s where liquid is already on the move
    /// when the player can act), and the window at other frame rates.</summary>
    public static IReadOnlyList<Probe> Timing(LevelFile level)
    {
        var probes = new List<Probe>();
        var rng = new Random(level.Level * 7727 + 17);
        for (int i = 0; i < ShiftedPlays; i++)
            probes.Add(new Probe(ProbeKind.Timing, $"shifted {i + 1}", Shifted(level.Solution, rng, MaxShiftSeconds), TrialVariant.Plain));
        probes.Add(Late(level, LateSeconds));
        probes.Add(Late(level, FlowingLateSeconds));
        foreach (var fps in FrameRates)
            probes.Add(new Probe(ProbeKind.Timing, $"{fps.ToString(CultureInfo.InvariantCulture)} fps", null, new TrialVariant { FramesPerSecond = fps }));
        return probes;
    }

    private static Probe Late(LevelFile level, float seconds) => new(ProbeKind.Timing, $"{seconds.ToString("0.#", CultureInfo.InvariantCulture)} s late",
        [new SolutionStep { Wait = seconds }, .. level.Solution], TrialVariant.Plain);

    /// <summary>The probe that only counts when the level flows before the player can act.</summary>
    public static bool OnlyWhenFlowing(Probe p) => p.Kind == ProbeKind.Timing && p.Name == $"{FlowingLateSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s late";

    /// <summary>
    /// The solution with every move moved by up to <paramref name="max"/> seconds either way, in its own order:
    /// a move never starts before the one before it has ended, nor before the intro does.
    /// </summary>
    public static IReadOnlyList<SolutionStep> Shifted(IReadOnlyList<SolutionStep> solution, Random rng, float max)
    {
        var result = new List<SolutionStep>();
        float gap = 0, applied = 0;
        foreach (var step in solution)
        {
            if (step.Wait is { } w) { gap += w; continue; }
            float shift = (float)((rng.NextDouble() * 2 - 1) * max);
            float wait = MathF.Max(0, gap + shift - applied);
            applied += wait - gap;
            if (wait > 0) result.Add(new SolutionStep { Wait = wait });
            result.Add(step);
            gap = 0;
        }
        if (gap > 0) result.Add(new SolutionStep { Wait = gap });
        return result;
    }

    /// <summary>Every probe of a level: the margin, the timing plays and the plain plays.</summary>
    public static IReadOnlyList<Probe> All(LevelFile level) => [Margin(), .. Timing(level), .. Plain(level)];

    /// <summary>Whether lava can reach the fish in this level at all.</summary>
    public static bool HasLava(LevelFile level)
        => level.Liquids.Any(q => q.Kind == LiquidKind.Lava) || level.Generators.Any(g => g.State == DynamicParticleState.Lava) || level.Hoses.Any(h => h.Kind == LiquidKind.Lava);

    /// <summary>How many moves the solution makes (its waits aside).</summary>
    public static int MovesIn(LevelFile level) => level.Solution.Count(s => s.Wait is null);

    /// <summary>
    /// The plain plays: every pin in file order with no pause, then the pins one a second in file order, its
    /// reverse, top to bottom and bottom to top. Each pin makes the move the solution first makes with it, or
    /// else its plain pull (a tap, a drag to its farther limit). Orders that come out the same are played once.
    /// </summary>
    public static IReadOnlyList<Probe> Plain(LevelFile level)
    {
        // The first ten levels teach: they are meant to be won by the obvious move.
        if (!LevelRules.Judged(level.Level)) return [];
        var pins = level.Pins.Select((p, i) => (Pin: p, Index: i)).ToList();
        if (pins.Count == 0) return [];
        var orders = new (string Name, IEnumerable<(PinSpec Pin, int Index)> Pins, float Pause)[]
        {
            ("at once", pins, 0),
            ("file", pins, PlainPause),
            ("reverse", Enumerable.Reverse(pins), PlainPause),
            ("top", pins.OrderByDescending(p => p.Pin.Y).ThenBy(p => p.Index), PlainPause),
            ("bottom", pins.OrderBy(p => p.Pin.Y).ThenBy(p => p.Index), PlainPause),
        };
        var probes = new List<Probe>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, order, pause) in orders)
        {
            var steps = new List<SolutionStep>();
            foreach (var (pin, _) in order)
            {
                if (steps.Count > 0 && pause > 0) steps.Add(new SolutionStep { Wait = pause });
                steps.Add(PlainMove(level, pin));
            }
            string key = string.Join(";", steps.Select(Describe));
            if (seen.TryGetValue(key, out int at)) { probes[at] = probes[at] with { Name = probes[at].Name + " = " + name }; continue; }
            seen[key] = probes.Count;
            probes.Add(new Probe(ProbeKind.Plain, name, steps, TrialVariant.Plain));
        }
        return probes;
    }

    private static SolutionStep PlainMove(LevelFile level, PinSpec pin)
    {
        var used = level.Solution.FirstOrDefault(s => s.Tap == pin.Id || s.Drag == pin.Id);
        if (used is not null) return used;
        float start = pin.Axis == DragAxis.Y ? pin.Y : pin.X;
        return pin.Kind switch
        {
            PinKind.Drag => new SolutionStep { Drag = pin.Id, To = Farther(start, pin.Min, pin.Max) },
            PinKind.FreeDrag => new SolutionStep { Drag = pin.Id, X = Farther(pin.X, pin.MinX, pin.MaxX), Y = Farther(pin.Y, pin.MinY, pin.MaxY) },
            PinKind.Tap or PinKind.Swing => new SolutionStep { Tap = pin.Id },
        };

        static float Farther(float at, float? lo, float? hi)
        {
            float a = lo ?? at, b = hi ?? at;
            return MathF.Abs(b - at) >= MathF.Abs(a - at) ? b : a;
        }
    }

    private static string Describe(SolutionStep s) => string.Create(CultureInfo.InvariantCulture,
        $"{s.Wait}|{s.Tap}|{s.Drag}|{s.To}|{s.X}|{s.Y}|{(s.Hold is null ? "" : string.Join(",", s.Hold))}|{s.Seconds}");
}
