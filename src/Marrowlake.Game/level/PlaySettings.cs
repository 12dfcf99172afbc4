using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level;

/// <summary>
/// The level scene's settings page, opened over play: opening it may show an interstitial (page switch 1),
/// and while it is open a closed interstitial is followed by a request for the next.
/// </summary>
internal static class PlaySettings
{
    public static void Open(GameManager level)
    {
        GameManager.PlaySound(GameManager.Sounds.Button);
        level.isinSettingsPage = true;
        if (AdvertSwitches.InterstitialAllowed(1) && MadeLevelSession.KeepsProgress) GameManager.PresentInterstitial();
        GameManager.SetShown(level.setingsPage, true);
    }

    public static void Close(GameManager level)
    {
        level.isinSettingsPage = false;
        GameManager.PlaySound(GameManager.Sounds.Button);
        GameManager.SetShown(level.setingsPage, false);
    }

    public static void MoreGames()
    {
        GameManager.PlaySound(GameManager.Sounds.Button);
        Answering<ISharedPages>.Each(static p => p.ShowMoreGames());
    }

    /// <summary>The page's home button only closes the page; it does not leave the level.</summary>
    public static void Home(GameManager level)
    {
        GameManager.PlaySound(GameManager.Sounds.Button);
        GameManager.SetShown(level.setingsPage, false);
    }
}
