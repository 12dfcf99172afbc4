using Marrowlake.Engine.Services;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;
using static Marrowlake.Game.Results.PageBits;

namespace Marrowlake.Game.Results;

/// <summary>What may open over the complete screen once it has shown the win: an advert (or, on a low-memory
/// device, the promotion of the maker's games), and the rate and share prompts on the levels the configuration names.</summary>
internal static class CompletePrompts
{
    /// <summary>The index of the level complete page among the configuration's page switches.</summary>
    public const int AdvertPageSwitch = 2;
    /// <summary>How many entries of the rate and share level lists are looked at.</summary>
    public const int PromptLevels = 3;

    public static void ShowAdvert()
    {
        var record = StoreXmlValues.instance;
        if (!Live.Is(record) || record!.adsActive != 1 || !record.PageSwitchOn(AdvertPageSwitch)) return;
        Log.Error("111111111111");
        if (!record.isLowMemoryDevice)
        {
            AdService.IfLive(static a => a.PresentInterstitial());
            return;
        }
        Log.Error("2222222222222");
        ShowMoreGames();
    }

    /// <summary>The promotion of the maker's games, once the player is past the first levels.</summary>
    public static void ShowMoreGames()
    {
        if (GameEnums.LevelsUnlocked < 3) return;
        var mg = ORLOMoreGames.instance;
        if (Live.Is(mg)) mg!.EnableMGInLC();
    }

    /// <summary>Both prompts may open together.</summary>
    public static void ShowRateOrShare(LevelComplete page)
    {
        var record = StoreXmlValues.instance;
        if (!Live.Is(record)) return;
        int level = GameEnums.currentLevelNumber;
        if (Names(record!.rateInPages, level)) SetShown(page.ratePopup, true);
        if (Names(record.shareInPages, level)) SetShown(page.sharePopup, true);
    }

    private static bool Names(List<float> levels, int level)
    {
        for (int i = 0; i < PromptLevels && i < levels.Count; i++)
            if (levels[i] == level) return true;
        return false;
    }
}
