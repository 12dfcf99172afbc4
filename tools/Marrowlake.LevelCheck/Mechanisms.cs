/*
 * Boils a level file down to the list of mechanism words that the checker's table prints and its
 * closing summary counts. Of gathers words into a set from the level's pieces and flags, then
 * filters All by that set. All therefore decides both the order and which words can come out at
 * all.
 */
using Marrowlake.Engine.Liquids;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.LevelCheck;

/// <summary>The mechanisms a level uses, by the pieces its file holds, in one fixed order for the table.</summary>
public static class Mechanisms
{
    /// <summary>
    /// A word that Of adds but this list lacks is dropped silently, so a new mechanism needs an
    /// entry here spelled exactly as Of spells it, case included.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        "tap pin", "swing pin", "drag pin", "free pin", "rides pin",
        "water", "stream", "lava", "hard lava", "gas", "toxic",
        "rock", "woodbox", "bomb", "spikes", "button", "wheel",
        "crab", "piranha", "boss", "kill enemy",
        "hose", "generator", "belt", "sink",
    ];

    public static IReadOnlyList<string> Of(LevelFile l)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in l.Pins)
            used.Add(p.Kind switch { PinKind.Tap => "tap pin", PinKind.Swing => "swing pin", PinKind.Drag => "drag pin", PinKind.FreeDrag => "free pin" });
        if (l.IsDragPinLevel) used.Add("rides pin");
        foreach (var q in l.Liquids)
        {
            // Hardened lava counts as "hard lava" instead of "lava"; a level lists both only when
            // something else in it, such as a hose or another liquid, adds plain lava.
            used.Add(q.Kind == LiquidKind.Lava && q.Hardened ? "hard lava" : Word(q.Kind));
            if (q.Stream is not null) used.Add("stream");
        }
        if (l.Rocks.Count > 0) used.Add("rock");
        if (l.Woodboxes.Count > 0) used.Add("woodbox");
        if (l.Bombs.Count > 0) used.Add("bomb");
        if (l.Spikes.Count > 0) used.Add("spikes");
        if (l.Buttons.Count > 0) used.Add("button");
        if (l.Wheels.Count > 0) used.Add("wheel");
        foreach (var e in l.Enemies) used.Add(LevelWords<EnemyKind>.NameOf(e.Kind));
        if (l.IsKillEnemyLevel) used.Add("kill enemy");
        if (l.Hoses.Count > 0) used.Add("hose");
        foreach (var h in l.Hoses) used.Add(Word(h.Kind));
        foreach (var g in l.Generators)
        {
            used.Add("generator");
            // None gives null, so such a generator adds "generator" but no liquid word.
            var liquid = g.State switch
            {
                DynamicParticleState.Water => LiquidKind.Water,
                DynamicParticleState.Lava => LiquidKind.Lava,
                DynamicParticleState.Gas => LiquidKind.Gas,
                DynamicParticleState.None => (LiquidKind?)null,
            };
            if (liquid is { } kind) used.Add(Word(kind));
        }
        if (l.Belts.Count > 0) used.Add("belt");
        if (l.Sinks.Count > 0) used.Add("sink");
        // Filtering All rather than sorting the set gives table order, with each word once however
        // many pieces added it.
        return All.Where(used.Contains).ToList();
    }

    private static string Word(LiquidKind kind) => LevelWords<LiquidKind>.NameOf(kind);
}
