namespace Marrowlake.Game.Shell;

/// <summary>The rate popup's entrance, replayed every time it shows.</summary>
public sealed class RatePopup_TweenUI : FadingPanelTransition<RatePopup_TweenUI>
{
    protected override EntranceStyle Style => PanelStyles.RatePopup;
}
