using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Remote;

/// <summary>
/// Starts the version check the first time the menu opens in a run: by then the configuration has had
/// the loading sequence's time to arrive, and a current game goes on to the menu's page action (the
/// menu advert and the first interstitial). Later returns to the menu do not run it again.
/// </summary>
public sealed class VersionCheckOnMenu : Component
{
    public string menuSceneName = "MenuScene";
    private App? _app;
    private bool _done;

    protected override void Awake()
    {
        _app = App.Current;
        _app.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_app is not null) _app.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(string scene)
    {
        if (_done || scene != menuSceneName) return;
        var configs = ORLOConfigs.instance;
        if (!Live.Is(configs)) return;
        _done = true;
        configs!.ShowGameUpdatePopup();
    }
}
