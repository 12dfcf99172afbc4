using Marrowlake.Engine.Services;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level;

/// <summary>Starting a level straight from the command line, as if its icon had been tapped in the level selection.</summary>
public static class LevelLaunch
{
    /// <summary>
    /// Records the choice the way the level selection does: the current level, "a level was chosen", whether
    /// its icon was open, and whether it is a replay (it has stars; with all fifty open, a repeat after the end).
    /// Returns the scene to load.
    /// </summary>
    public static string? ChooseLevel(int level)
    {
        var scene = SceneCatalogue.SceneOf(level);
        if (scene is null)
        {
            Log.Error($"there is no level {level}; levels run from {SceneCatalogue.FirstLevel} to {SceneCatalogue.LastLevel}");
            return null;
        }
        GameEnums.currentLevelNumber = level;
        LevelChoice.levelSelected = true;
        int unlocked = GameEnums.LevelsUnlocked;
        LevelChoice.isLevelUnlockedAlready = level <= unlocked;
        bool hasStars = GameEnums.LevelStars[level - 1] != '0';
        LevelChoice.isRetryLevel = hasStars;
        if (hasStars && unlocked == SceneCatalogue.LastLevel) LevelChoice.isRepeatingLevelAfter50Levels = true;
        return scene;
    }
}
