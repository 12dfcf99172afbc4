using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Rewards;

/// <summary>
/// The prompt that asks the player to share the game. Its button hands the recommendation to the share sheet
/// and closes the prompt two seconds later; the close button closes it at once.
/// </summary>
public sealed class SharePopup : Component
{
    /// <summary>The prompt's description; the scene's to fill.</summary>
    public GameObject? ShareDescriptionText;

    public const float CloseAfter = 2f;

    public void ShareBtnClicked()
    {
        ShareApp.ShareOurGame();
        Invoke(nameof(Close_ShareBtnClicked), CloseAfter);
    }

    public void Close_ShareBtnClicked() => gameObject.SetActive(false);
}
