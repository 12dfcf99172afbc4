using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;

namespace Marrowlake.Game.Results;

/// <summary>What the level scene asks of the complete screen: the Retry mark that outlives the screen's scene,
/// and its figures hidden under the fish screen.</summary>
public sealed partial class LevelComplete : Component, ICompleteScreen
{
    /// <summary>Set by Retry; the level scene clears it on the next win (<see cref="WinRules.TakeLevelReset"/>) and then awards no key.</summary>
    public static bool isLevelReset { get => WinRules.isLevelReset; set => WinRules.isLevelReset = value; }

    bool ICompleteScreen.IsLiveCompleteScreen => instance == this;

    /// <summary>The fish screen opened from play covers this screen: its figures go.</summary>
    public void HideUnderFishScreen()
    {
        foreach (var part in new[] { levelcompleteSpriteObj, levelCompleteUI, levelcompleteBg, lc_confettiParticles })
            if (Live.Is(part)) part!.SetActive(false);
    }
}
