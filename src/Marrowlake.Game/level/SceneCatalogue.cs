using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level;

/// <summary>
/// Which scene holds which level. Every screen that starts a level asks here, so the game has one table:
/// the level table keyed by a level number, and the chest box's coarser table keyed by the newest unlocked
/// level. A number with no row gives null, and the caller stays on its screen.
/// </summary>
public static class SceneCatalogue
{
    /// <summary>The scene the main menu's decorative pins open.</summary>
    public const string OriginalScene = "Marrowlake_Original";

    public const int FirstLevel = 1;
    public const int LastLevel = GameLevels.Count;

    /// <summary>The scene of level <paramref name="level"/>, or null outside 1 to 50.</summary>
    public static string? SceneOf(int level) => level switch
    {
        1 => "Marrowlake_1",
        2 => "Marrowlake_1_2",
        3 => "Marrowlake_1_3",
        4 => "Marrowlake_1_4",
        5 => "Marrowlake_1_5",
        >= 6 and <= LastLevel => "Marrowlake_" + ((level - 1) / 5 + 1),
        _ => null,
    };

    /// <summary>
    /// The chest box's table: the scene it continues into for the newest unlocked level, in steps of five
    /// levels over five scene groups; null above 50.
    /// </summary>
    public static string? ChestBoxSceneOf(int levelsUnlocked)
    {
        if (levelsUnlocked > LastLevel) return null;
        int step = levelsUnlocked <= 5 ? 0 : (levelsUnlocked - 1) / 5;   // 0 to 9
        int group = step / 2 + 1;
        return step % 2 == 0 ? "Marrowlake_" + group : "Marrowlake_" + group + "_2";
    }

    /// <summary>Every level scene name of both tables, then the menu pins' scene; each is served by the level scene builder.</summary>
    public static IReadOnlyList<string> LevelSceneNames { get; } = BuildNames();

    private static string[] BuildNames()
    {
        var names = new List<string>();
        for (int level = FirstLevel; level <= LastLevel; level++)
            if (SceneOf(level) is { } s && !names.Contains(s)) names.Add(s);
        for (int unlocked = 1; unlocked <= LastLevel; unlocked++)
            if (ChestBoxSceneOf(unlocked) is { } s && !names.Contains(s)) names.Add(s);
        names.Add(OriginalScene);
        return names.ToArray();
    }
}
