using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Core;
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

    /// <summary>The editor on the made level of that name.</summary>
    public static void Edit(string name) => OpenEditor(new EditorRequest(null, name));

    /// <summary>The editor on a fresh level.</summary>
    public static void NewLevel() => OpenEditor(new EditorRequest(null));

    // A request of its own each time, so the editor opens what was asked and not the work of an earlier visit.
    private static void OpenEditor(EditorRequest request)
    {
        var app = App.Current;
        if (!app.Scenes.Has(MadeLevelPlay.EditorScene))
        {
            Log.Warn("my levels: this game has no level editor");
            return;
        }
        app.SetService(request);
        SceneManager.LoadScene(MadeLevelPlay.EditorScene);
    }
}
