using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Rewards;

/// <summary>
/// The prompt that asks the player to rate the game. Its button opens this game's store page and closes the
/// prompt two seconds later; the close button closes it at once.
/// </summary>
public sealed class RatePopup : Component
{
    /// <summary>The prompt's description; the scene's to fill.</summary>
    public GameObject? RateDescriptionText;

    public const float CloseAfter = 2f;

    public void RateBtnClicked()
    {
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.RateOurGame();
        else Log.Warn("rate: no configuration controller to open the store page");
        Invoke(nameof(Rate_CloseBtnClicked), CloseAfter);
    }

    public void Rate_CloseBtnClicked() => gameObject.SetActive(false);
}
