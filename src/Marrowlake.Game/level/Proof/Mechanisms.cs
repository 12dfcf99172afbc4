using Marrowlake.Engine.Liquids;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Level.Proof;

/// <summary>The mechanisms a level uses, by the pieces its file holds, in one fixed order for the table.</summary>
public static class Mechanisms
{
    public static readonly IReadOnlyList<string> All =
    [
        "tap pin", "swing pin", "drag pin", "free pin", "rides pin",
        "water", "stream", "lava", "hard lava", "gas", "toxic",
        "rock", "woodbox", "bomb", "spikes", "spikes that kill", "button", "wheel",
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
            used.Add(q.Kind == LiquidKind.Lava && q.Hardened ? "hard lava" : Word(q.Kind));
            if (q.Stream is not null) used.Add("stream");
        }
        if (l.Rocks.Count > 0) used.Add("rock");
        if (l.Woodboxes.Count > 0) used.Add("woodbox");
        if (l.Bombs.Count > 0) used.Add("bomb");
        if (l.Spikes.Count > 0) used.Add("spikes");
        if (l.Enemies.Any(e => l.Spikes.Any(s => CanReach(e, s, l.FieldSize.X / 2)))) used.Add("spikes that kill");
        if (l.Buttons.Count > 0) used.Add("button");
        if (l.Wheels.Count > 0) used.Add("wheel");
        foreach (var e in l.Enemies) used.Add(LevelWords<EnemyKind>.NameOf(e.Kind));
        if (l.IsKillEnemyLevel) used.Add("kill enemy");
        if (l.Hoses.Count > 0) used.Add("hose");
        foreach (var h in l.Hoses) used.Add(Word(h.Kind));
        foreach (var g in l.Generators)
        {
            used.Add("generator");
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
        return All.Where(used.Contains).ToList();
    }

    private static string Word(LiquidKind kind) => LevelWords<LiquidKind>.NameOf(kind);

    // About half the walking body of each kind of creature (art size times its collider's share).
    private const float CrabHalfWidth = 1.5f, CrabHalfHeight = 1.2f, BossHalfWidth = 2.05f, BossHalfHeight = 2.2f;
    /// <summary>How far the spikes' killing edge stands above their base.</summary>
    private const float SpikesReach = 1.4f;

    /// <summary>
    /// Whether an enemy's walk can take its body onto a row of spikes: its body's band meets theirs, and along
    /// its line it walks from where it starts to the end ahead and, turned there, to the other end. An end that
    /// rides a pin counts as open (the pin may be pulled), and a missing end lets it walk to the field's edge.
    /// </summary>
    public static bool CanReach(EnemySpec e, SpikesSpec s, float halfWidth)
    {
        bool boss = e.Kind == EnemyKind.Boss;
        float hw = (boss ? BossHalfWidth : CrabHalfWidth) * e.Size, hh = (boss ? BossHalfHeight : CrabHalfHeight) * e.Size;
        float a = s.Angle * MathF.PI / 180f;
        float sx = MathF.Abs(MathF.Cos(a)) * s.Width / 2, sy = MathF.Abs(MathF.Sin(a)) * s.Width / 2;
        if (e.Y - hh > s.Y + sy + SpikesReach || e.Y + hh < s.Y - sy) return false;

        float left = e.PatrolLeft is { } pl && e.PatrolLeftPin is null ? pl : -halfWidth;
        float right = e.PatrolRight is { } pr && e.PatrolRightPin is null ? pr : halfWidth;
        // An end there at all may turn it back, pinned or not.
        bool leftTurns = e.PatrolLeft is not null, rightTurns = e.PatrolRight is not null;
        float from = e.X, to = e.X;
        if (e.Speed > 0 && e.Direction == WalkDirection.Right) { to = right; if (rightTurns) from = left; }
        else if (e.Speed > 0 && e.Direction == WalkDirection.Left) { from = left; if (leftTurns) to = right; }
        return from - hw < s.X + sx && to + hw > s.X - sx;
    }
}
