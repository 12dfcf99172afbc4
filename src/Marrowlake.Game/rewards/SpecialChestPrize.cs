using System.Globalization;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Rewards;

/// <summary>What the free coins popup's special chest gives when it is ready and tapped: a few coins.</summary>
public sealed class SpecialChestPrize : Component
{
    public int coins = 25;

    public void CollectPrize()
    {
        ORLOConfigs.AddCoinsInPages(coins);
        var text = coins.ToString(CultureInfo.InvariantCulture) + " Coins added Successfully.";
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) configs!.ShowToast(text);
        else Platform.Toasts.Show(text);
    }
}
