using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Results;

/// <summary>The complete screen's flag that outlives its scene: the level being played again came from its Retry.</summary>
public sealed partial class LevelComplete : Component
{
    private static readonly StaticSlot<bool> LevelResetSlot = new(false);

    /// <summary>Set by Retry; the level scene clears it on the next win and then awards no key.</summary>
    public static bool isLevelReset { get => LevelResetSlot.Value; set => LevelResetSlot.Value = value; }
}
