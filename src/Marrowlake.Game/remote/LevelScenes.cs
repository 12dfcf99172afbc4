namespace Marrowlake.Game.Remote;

/// <summary>This controller's copy of the level-to-scene table.</summary>
internal static class LevelScenes
{
    public static string? SceneOf(int level) => level switch
    {
        1 => "Marrowlake_1",
        2 => "Marrowlake_1_2",
        3 => "Marrowlake_1_3",
        4 => "Marrowlake_1_4",
        5 => "Marrowlake_1_5",
        >= 6 and <= 50 => "Marrowlake_" + ((level - 1) / 5 + 1),
        _ => null,
    };
}
