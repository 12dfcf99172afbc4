using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;

namespace Marrowlake.Game.Scenes;

/// <summary>What a level's liquid of one kind carries into the solver: the tag its particles bear and its colour.</summary>
public sealed record LevelLiquid(LiquidKind Kind, string ParticleTag, Color Fill)
{
    /// <summary>The name its objects take ("WaterLiquid0", "LavaEmitter").</summary>
    public string Name => Kind.ToString();
}

/// <summary>One row per liquid kind: the one place its tag and colour are decided.</summary>
public static class LevelLiquids
{
    // The fish's goal counts "Metaball_liquid", its hazard trigger "Metaball_lava"; toxic particles carry
    // "Player", so whatever kills on touching a creature kills on touching the fish's poison too.
    public static readonly LevelLiquid Water = new(LiquidKind.Water, "Metaball_liquid", Color.Hex("#4FC3F7"));
    public static readonly LevelLiquid Lava = new(LiquidKind.Lava, "Metaball_lava", Color.Hex("#FF6A00"));
    public static readonly LevelLiquid Gas = new(LiquidKind.Gas, "Metaball_gas", Color.Hex("#E6EEF2B0"));
    public static readonly LevelLiquid Toxic = new(LiquidKind.Toxic, "Player", Color.Hex("#8BD63A"));

    public static LevelLiquid Of(LiquidKind kind) => kind switch
    {
        LiquidKind.Water => Water,
        LiquidKind.Lava => Lava,
        LiquidKind.Gas => Gas,
        LiquidKind.Toxic => Toxic,
    };
}
