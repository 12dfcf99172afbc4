namespace Marrowlake.Game.Level;

/// <summary>
/// The pages every scene shares, which the remote configuration controller keeps: the loading cover and the
/// more-games page. The level scene lifts the cover when its level is ready and opens the pages from its
/// settings; it asks through this, since the controller stands above the level folder.
/// </summary>
public interface ISharedPages
{
    void ShowloadingPage();
    void DisableLoadingPage();
    void ShowMoreGames();

    /// <summary>The first-run popups belong to the menu and must never cover a level: they go.</summary>
    void DropFirstRunPopups();
}
