using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Collection;

/// <summary>Back on the fish page of its own scene, opened from the menu: leads to the menu again.</summary>
public sealed class FishSceneBack : Component
{
    public string menuSceneName = "MenuScene";

    public void BackToMenuClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        SceneManager.LoadScene(menuSceneName);
    }
}
