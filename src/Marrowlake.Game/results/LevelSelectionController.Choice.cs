using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;

namespace Marrowlake.Game.Results;

/// <summary>
/// How the player chose the level that is about to start, under the level selection's own names; the values
/// themselves are kept in <see cref="LevelChoice"/>, where the level scene reads them.
/// </summary>
public sealed partial class LevelSelectionController : Component
{
    /// <summary>A level was chosen on this page during this run; never cleared.</summary>
    public static bool levelSelected { get => LevelChoice.levelSelected; set => LevelChoice.levelSelected = value; }

    /// <summary>The chosen level's icon was open.</summary>
    public static bool isLevelUnlockedAlready { get => LevelChoice.isLevelUnlockedAlready; set => LevelChoice.isLevelUnlockedAlready = value; }

    /// <summary>A level with stars was chosen while all fifty are open; cleared after that level is won.</summary>
    public static bool isRepeatingLevelAfter50Levels { get => LevelChoice.isRepeatingLevelAfter50Levels; set => LevelChoice.isRepeatingLevelAfter50Levels = value; }

    /// <summary>The chosen level already has stars.</summary>
    public static bool isRetryLevel { get => LevelChoice.isRetryLevel; set => LevelChoice.isRetryLevel = value; }
}
