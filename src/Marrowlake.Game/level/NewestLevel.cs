using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level;

/// <summary>
/// The way from the shell into play: the scene that holds the newest unlocked level, with that level made the
/// current one.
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
        MakeCurrent();
        SceneManager.LoadScene(scene);
    }

    /// <summary>
    /// Makes the newest unlocked level the one the next level scene plays. Once a level has been picked from
    /// the level grid the level scene plays the picked level whatever scene was loaded, so a button that
    /// promises "the newest level" (the menu's Play, the fish page's Play, the chest box's Play) must say so
    /// here, or it would replay the level picked last, and must drop that pick's replay marks with it.
    /// </summary>
    public static void MakeCurrent()
    {
        int level = GameEnums.LevelsUnlocked;
        if (SceneCatalogue.SceneOf(level) is null) return;
        GameEnums.currentLevelNumber = level;
        LevelChoice.ForgetReplay();
    }
}
