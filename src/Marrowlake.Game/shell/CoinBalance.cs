using System.Globalization;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Shell;

/// <summary>
/// Shows the player's coin total and follows it: a reward paid while the page is open (a social page, a
/// video, the special chest) shows at once, whoever paid it.
/// </summary>
public sealed class CoinBalance : Component
{
    public UIText? coinsText;
    private int _shown = int.MinValue;

    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    private void Refresh()
    {
        int coins = GameEnums.TotalCoins;
        if (coins == _shown || !Live.Is(coinsText)) return;
        _shown = coins;
        coinsText!.text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
