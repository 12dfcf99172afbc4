namespace Marrowlake.Game.Level;

/// <summary>The tags the liquids' particles carry, which the fish, the enemies and the reactions match.</summary>
public static class LiquidTags
{
    public const string Water = "Metaball_liquid";
    public const string Lava = "Metaball_lava";
    /// <summary>Fatal to the fish when a creature touches it; water turns such particles to heavy rock.</summary>
    public const string Player = "Player";
}
