using Marrowlake.Engine.Services;

namespace Marrowlake.Game.MyLevels;

/// <summary>
/// Where the "My levels" page hands a level on: to the level scene to play it (progress, coins and stars left
/// alone), and to the editor to change it or to make a new one. Play's end pages come back to the page.
/// </summary>
public static class MadeLevelLinks
{
    public static void Play(string name, string json) => Log.Info($"my levels: play {name} ({json.Length} characters)");

    public static void Edit(string name, string path) => Log.Info($"my levels: edit {name} ({path})");

    public static void NewLevel() => Log.Info("my levels: new level");
}
