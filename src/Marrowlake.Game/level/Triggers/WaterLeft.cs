using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Level;

/// <summary>
/// How much water the fish can still get: the drops in play that its trigger has not counted, and what the
/// level's sources will still pour. A drop is out of play once it has steamed, hardened, drained into a sink or
/// left the field; a drop held in a closed container is still in play, however stuck it looks, because a pin may
/// yet let it out.
/// </summary>
public static class WaterLeft
{
    /// <summary>Liquid this far beyond the field's edges (or below its floor) has fallen out of the level for good.</summary>
    public const float FieldMargin = 1f;

    /// <summary>
    /// Whether at least <paramref name="needed"/> more drops can still reach the fish whose trigger is
    /// <paramref name="goal"/>. Stops counting as soon as it knows.
    /// </summary>
    public static bool CanStillBring(LcTrigger goal, int needed)
    {
        if (needed <= 0) return true;
        long coming = StillToPour();
        if (coming >= needed) return true;
        return coming + InPlay(goal, needed - (int)coming) >= needed;
    }

    /// <summary>
    /// Drops the level's sources will still pour: streams still running (or not yet started) with what is left
    /// of them, water generators with the particles they have not yet pushed out. A water hose pours again at
    /// every press, so while one is there the supply has no end.
    /// </summary>
    public static long StillToPour()
    {
        long coming = 0;
        foreach (var emitter in EngineObject.FindObjectsOfType<LiquidEmitter>())
        {
            if (!emitter.isActiveAndEnabled || !IsWater(emitter.particleTag)) continue;
            if (emitter.GetComponent<TransformToMouseDirection>() is { enabled: true }) return long.MaxValue;
            int left = emitter.particlesToCome;
            if (left == int.MaxValue) return long.MaxValue;
            coming += left;
        }
        foreach (var generator in EngineObject.FindObjectsOfType<ParticleGenerator>())
        {
            if (!generator.isActiveAndEnabled || generator.particlesState != DynamicParticleState.Water) continue;
            coming += Math.Max(0, generator.noOfParticles - generator.count);
        }
        return coming;
    }

    /// <summary>
    /// Water drops in play that the trigger has not counted, up to <paramref name="enough"/>. A drop inside the
    /// trigger now was counted when it came in; once it leaves it is in play again, since it may come back.
    /// </summary>
    public static int InPlay(LcTrigger goal, int enough = int.MaxValue)
    {
        var liquids = PhysicsWorld2D.Of(App.Current).Liquids;
        var box = goal.GetComponent<BoxCollider2D>();
        var counted = box is { enabled: true } ? box.bounds : default;
        bool hasBox = counted.size.X > 0 && counted.size.Y > 0;
        var field = ShownLevel.FieldInPlay();
        int n = 0;
        int count = liquids.ParticleCount;
        for (int i = 0; i < count; i++)
        {
            if (liquids.IsHardened(i) || !IsWater(liquids.GetTag(i))) continue;
            var p = liquids.GetPosition(i);
            if (!InField(p, field) || (hasBox && counted.Contains(p))) continue;
            if (++n >= enough) break;
        }
        return n;
    }

    private static bool IsWater(string tag) => string.Equals(tag, LiquidTags.Water, StringComparison.Ordinal);

    private static bool InField(Vector2 p, PlayField field)
        => p.X >= -field.HalfWidth - FieldMargin && p.X <= field.HalfWidth + FieldMargin
            && p.Y >= -field.HalfHeight - FieldMargin;
}
