using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;

namespace Marrowlake.Game.Shell;

/// <summary>
/// The way from the shell into play: the scene that holds the newest unlocked level. The current level number
/// is left alone, so the level controller picks the level by its own rule.
/// </summary>
internal static class NewestLevel
{
    /// <summary>Loads the newest unlocked level's scene; a number outside 1 to 50 loads nothing.</summary>
    public static void LoadScene()
    {
        int level = GameEnums.LevelsUnlocked;
        var scene = SceneCatalogue.SceneOf(level);
        if (scene is null)
        {
            Log.Warn($"unlocked levels read {level}; there is no such level, so no level scene loads");
            return;
        }
        SceneManager.LoadScene(scene);
    }
}
