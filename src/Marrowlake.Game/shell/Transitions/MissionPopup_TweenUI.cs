namespace Marrowlake.Game.Shell;

/// <summary>The mission popup's entrance: once, as the popup first shows; later showings come up at once.</summary>
public sealed class MissionPopup_TweenUI : FadingPanelTransition<MissionPopup_TweenUI>
{
    protected override EntranceStyle Style => PanelStyles.MissionPopup;
}
