using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Shell;

/// <summary>
/// The user agreement of the first run: accepted once, it never shows again; accepting it leads to the welcome
/// bonus. It links to the terms of service and the privacy policy, and its close button quits the game.
/// </summary>
public sealed class UserAgreement : Component
{
    /// <summary>The accept button.</summary>
    public void GuestBtnClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        PlayerPrefs.SetString(ORLOConfigs.useragreement, PrefKeys.True);
        gameObject.SetActive(false);
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs))
        {
            configs!.ShowWelcomeBonusPopup();
            // The agreement took the loading page down. When there is no bonus to offer (it was taken in an
            // earlier run), the page comes back so the start goes on to the menu instead of stopping here.
            if (!Live.Is(configs.welcomeBonusPopup) || !configs.welcomeBonusPopup!.activeSelf) configs.ShowloadingPage();
        }
        Destroy(gameObject);
    }

    /// <summary>Quits the game; nothing is stored, so the next start asks again.</summary>
    public void CloseBtnClicked()
    {
        Log.Info("user agreement declined: quitting");
        Platform.Quit();
    }

    public void TermsAndCondition()
    {
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.TermsOfService();
    }

    public void PrivacyPolicy()
    {
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.PrivacyPolicy();
    }
}
