using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Rewards;

/// <summary>
/// The welcome bonus of the first run, offered once after the user agreement: taking it adds the coins, says so,
/// and lets the loading page lead on to the menu. The amount is the remote configuration controller's.
/// </summary>
public sealed class WelcomeBonus : Component
{
    /// <summary>Held for the scene; the bonus's logic does not read these.</summary>
    public UIText? description;
    public GameObject? ClaimedPopup;
    public GameObject? oldPopup;

    protected override void OnEnable()
    {
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.DisableLoadingPage();
    }

    public void TakeBounusBtn()
    {
        SoundManager.PlayButtonSoundIfLive();
        var configs = ORLOConfigs.instance;
        PlayerPrefs.SetString(ORLOConfigs.welcomeBonus, PrefKeys.True);
        int amount = Live.Is(configs) ? configs!.WelcomeBonus : 0;
        ORLOConfigs.AddCoinsInPages(amount);
        gameObject.SetActive(false);
        if (Live.Is(configs))
        {
            // Showing the loading page again runs the first-run loading sequence on to the menu.
            configs!.ShowloadingPage();
            configs.ShowToast(Localizer.Current.Format(WordIDs.CoinsAddedToastID, amount));
        }
        Destroy(gameObject);
    }

    public void OkayBtn() => SoundManager.PlayButtonSoundIfLive();
}
