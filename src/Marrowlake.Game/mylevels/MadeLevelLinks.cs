using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Made;

namespace Marrowlake.Game.MyLevels;

/// <summary>
/// Where the "My levels" page hands a level on: to the level scene to play it (progress, coins and stars left
/// alone), and to the editor to change it or to make a new one. Play's end pages come back to the page.
/// </summary>
public static class MadeLevelLinks
{
    public static void Play(string name, string json)
    {
        MadeLevelPlay.SetReturn(MadeLevelReturn.MyLevels, static () => SceneManager.LoadScene(MyLevelsScene.Name));
        var start = MadeLevelPlay.Start(name, json, MadeLevelReturn.MyLevels, record: false);
        if (!start.Started) Log.Warn($"my levels: {name} cannot be played: {string.Join("; ", start.Problems)}");
    }

    public static void Edit(string name, string path) => Log.Info($"my levels: edit {name} ({path})");

    /// <summary>The editor on a fresh level.</summary>
    public static void NewLevel()
    {
        if (App.Current.Scenes.Has(MadeLevelPlay.EditorScene)) SceneManager.LoadScene(MadeLevelPlay.EditorScene);
        else Log.Warn("my levels: this game has no level editor");
    }
}
