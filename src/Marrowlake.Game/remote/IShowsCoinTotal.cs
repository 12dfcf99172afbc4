namespace Marrowlake.Game.Remote;

/// <summary>A page that shows the player's coin total and must show a new one when coins are added from a popup.</summary>
public interface IShowsCoinTotal
{
    void ShowCoinTotal(int total);
}
