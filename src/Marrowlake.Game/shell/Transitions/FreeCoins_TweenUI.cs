namespace Marrowlake.Game.Shell;

/// <summary>The free coins popup's entrance: once, half a second after the popup first shows; later showings come up at once.</summary>
public sealed class FreeCoins_TweenUI : FadingPanelTransition<FreeCoins_TweenUI>
{
    protected override EntranceStyle Style => PanelStyles.FreeCoins;
}
