using Marrowlake.Game.Level;

namespace Marrowlake.Game.Remote;

/// <summary>The level-to-scene table, as the level scenes keep it.</summary>
internal static class LevelScenes
{
    public static string? SceneOf(int level) => SceneCatalogue.SceneOf(level);
}
