using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Shell;

/// <summary>Shows the logo for a moment, then moves on to the next scene.</summary>
public sealed class SplashIntroScene : Component
{
    public string nextSceneName = "";
    public float timeToLoadNextScene;

    protected override void Start() => Invoke(nameof(LoadNextScene), timeToLoadNextScene);

    public void LoadNextScene() => SceneManager.LoadScene(nextSceneName);
}
