using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Rewards;

namespace Marrowlake.Game.Scenes;

/// <summary>The developer's screenshot key, one object for the whole run, whatever scene the run starts in.</summary>
public static class ScreenshotKeyObject
{
    public const string Name = "Screenshot";

    /// <summary>Makes the object unless the run has one already.</summary>
    public static void Ensure()
    {
        if (Live.Is(screenshot.instance)) return;
        var go = new GameObject(Name);
        go.AddComponent<screenshot>();
        EngineObject.DontDestroyOnLoad(go);
    }

    /// <summary>Makes sure of the object after every scene load of <paramref name="app"/>.</summary>
    public static void Install(App app) => app.Scenes.SceneLoaded += static _ => Ensure();
}
