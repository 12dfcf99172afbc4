namespace Marrowlake.Game.Rewards;

/// <summary>What a day of the daily bonus gives. Only coins are paid; the other kinds show their popup and grant nothing.</summary>
public enum DayRewardType
{
    Coins = 0,
    Diamonds = 1,
    Upgrades = 2,
}
