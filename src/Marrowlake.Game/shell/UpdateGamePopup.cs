using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Level;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Shell;

/// <summary>Tells the player a newer version is out; its button opens the game's store page.</summary>
public sealed class UpdateGamePopup : Component
{
    public void OkayBtnClicked()
    {
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.RateOurGame();
        else Platform.Opener.Open(StorePage.DetailsAddress(RemoteSettings.Current.StoreDetailsAddress, Platform.Device.PackageIdentifier));
        gameObject.SetActive(false);
    }

    public void CloseBtnClicked() => gameObject.SetActive(false);

    /// <summary>The newest unlocked level's scene, as the menu's Play chooses it.</summary>
    public void LoadInGameScene() => NewestLevel.LoadScene();
}
