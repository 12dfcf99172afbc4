using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level;

/// <summary>
/// The complete screen as the level scene and the shared pages see it: whether it is up, and its figures
/// hidden when the fish screen opened from play covers it. They stand below the screen's folder, so they ask
/// through this.
/// </summary>
public interface ICompleteScreen
{
    /// <summary>This is the live complete screen.</summary>
    bool IsLiveCompleteScreen { get; }

    /// <summary>The fish screen covers this screen: its figures go, so they do not show through.</summary>
    void HideUnderFishScreen();
}

/// <summary>The live complete screen, asked from below its folder.</summary>
public static class CompleteScreen
{
    public static bool IsLive => Answering<ICompleteScreen>.All().Any(static s => s.IsLiveCompleteScreen);

    public static void HideUnderFishScreen()
    {
        foreach (var s in Answering<ICompleteScreen>.All().Where(static s => s.IsLiveCompleteScreen).ToList()) s.HideUnderFishScreen();
    }
}
