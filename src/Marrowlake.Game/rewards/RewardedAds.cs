using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Collection;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Results;

namespace Marrowlake.Game.Rewards;

/// <summary>
/// A "watch a video for a reward" button. Pressing it makes it the live reward button and asks for a video;
/// when the advert service reports a video watched to the end, the live button pays the reward of its
/// placement. Nothing is stored: a video closed early, or never shown, pays nothing and says nothing.
/// </summary>
public sealed class RewardedAds : Component, IPaysRewardedVideo
{

    /// <summary>The reward button whose placement decides the next reward.</summary>
    public static RewardedAds? instance { get => ScreenSlot<RewardedAds>.Value; set => ScreenSlot<RewardedAds>.Value = value; }

    public const string Coins = "coins";
    public const string DoublesCoins = "doublesCoins";
    public const string ExtraChestBox = "extrachestbox";
    public const string SkipLevel = "skiplevel";
    public const string LfSkipLevel = "lf_skiplevel";

    /// <summary>Coins of the "coins" reward; "doublesCoins" pays twice this. From the scene.</summary>
    public int videoRewardCoins;

    /// <summary>Which reward this button gives; compared exactly, case included. From the scene.</summary>
    public string PlacementName = "";

    protected override void Awake() => instance = this;

    bool IPaysRewardedVideo.PaysRewardedVideo => instance == this;

    /// <summary>The button's handler.</summary>
    public void ShowRewardedAds()
    {
        SoundManager.PlayButtonSoundIfLive();
        instance = this;
        AdService.IfLive(a => a.PresentRewardedVideo());
    }

    /// <summary>A video was watched to the end: pays this placement's reward.</summary>
    public void OnVideoCompleteSuccessEvent()
    {
        switch (PlacementName)
        {
            case Coins:
                GiveCoins(videoRewardCoins);
                ScreenSlot<FishUpgrade>.IfLive(static f => f.ShowBuyBtn());
                break;
            case DoublesCoins:
                GiveCoins(unchecked(videoRewardCoins * 2));
                break;
            case ExtraChestBox:
                ScreenSlot<ChestBoxHandler>.IfLive(static c => c.WatchVideoSuccessEvent());
                break;
            case SkipLevel:
                var gm = GameManager.instance;
                if (Live.Is(gm)) gm!.SkipLevelSuccessEvent();
                break;
            case LfSkipLevel:
                var fail = LevelFail.instance;
                if (Live.Is(fail)) fail!.LF_SkipLevelSuccessEvent();
                break;
            default:
                Log.Info("nothing...Give the reward type to get reward");
                break;
        }
    }

    private static void GiveCoins(int coins)
    {
        ORLOConfigs.AddCoinsInPages(coins);
        var toast = coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Coins added Successfully.";
        var c = ORLOConfigs.instance;
        if (Live.Is(c)) c!.ShowToast(toast);
        else Platform.Toasts.Show(toast);
    }
}
