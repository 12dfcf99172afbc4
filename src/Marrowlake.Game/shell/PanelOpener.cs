using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Shell;

/// <summary>A button that shows a panel of its scene (the settings page's language button).</summary>
public sealed class PanelOpener : Component
{
    public GameObject? panel;

    public void OpenClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        if (Live.Is(panel)) panel!.SetActive(true);
    }
}
