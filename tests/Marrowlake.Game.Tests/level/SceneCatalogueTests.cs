/*
 * Checks the two tables that turn a level number into a scene name, mostly at the edges of their
 * ranges, and then the combined list of names.
 */
using Marrowlake.Game.Level;

namespace Marrowlake.Game.Tests.Level;

public sealed class SceneCatalogueTests
{
    /// <summary>
    /// Levels 1 to 5 have a scene each; after that five levels share one, so 6 to 10 give 2 and 46
    /// to 50 give 10. Outside 1 to 50 the answer is null.
    /// </summary>
    [Theory]
    [InlineData(1, "Marrowlake_1")]
    [InlineData(2, "Marrowlake_1_2")]
    [InlineData(3, "Marrowlake_1_3")]
    [InlineData(4, "Marrowlake_1_4")]
    [InlineData(5, "Marrowlake_1_5")]
    [InlineData(6, "Marrowlake_2")]
    [InlineData(10, "Marrowlake_2")]
    [InlineData(11, "Marrowlake_3")]
    [InlineData(25, "Marrowlake_5")]
    [InlineData(26, "Marrowlake_6")]
    [InlineData(46, "Marrowlake_10")]
    [InlineData(50, "Marrowlake_10")]
    [InlineData(0, null)]
    [InlineData(51, null)]
    [InlineData(-3, null)]
    public void The_level_table_names_the_scene_of_each_level(int level, string? scene)
        => Assert.Equal(scene, SceneCatalogue.SceneOf(level));

    /// <summary>
    /// Here every block of five has its scene, and -1 still gives the first.
    /// </summary>
    [Theory]
    [InlineData(-1, "Marrowlake_1")]
    [InlineData(1, "Marrowlake_1")]
    [InlineData(5, "Marrowlake_1")]
    [InlineData(6, "Marrowlake_1_2")]
    [InlineData(10, "Marrowlake_1_2")]
    [InlineData(11, "Marrowlake_2")]
    [InlineData(17, "Marrowlake_2_2")]
    [InlineData(21, "Marrowlake_3")]
    [InlineData(26, "Marrowlake_3_2")]
    [InlineData(31, "Marrowlake_4")]
    [InlineData(40, "Marrowlake_4_2")]
    [InlineData(41, "Marrowlake_5")]
    [InlineData(50, "Marrowlake_5_2")]
    [InlineData(51, null)]
    public void The_chest_box_table_names_the_scene_of_the_newest_level(int levelsUnlocked, string? scene)
        => Assert.Equal(scene, SceneCatalogue.ChestBoxSceneOf(levelsUnlocked));

    [Fact]
    public void The_level_scenes_are_the_names_of_both_tables_and_the_menu_pins_scene()
    {
        // The level table has 14 names, the chest boxes add four (2_2 to 5_2) and the menu pins
        // one.
        Assert.Equal(19, SceneCatalogue.LevelSceneNames.Count);
        Assert.Equal(SceneCatalogue.LevelSceneNames.Count, SceneCatalogue.LevelSceneNames.Distinct().Count());
        Assert.Contains("Marrowlake_5_2", SceneCatalogue.LevelSceneNames);
        Assert.Contains("Marrowlake_Original", SceneCatalogue.LevelSceneNames);
    }
}
