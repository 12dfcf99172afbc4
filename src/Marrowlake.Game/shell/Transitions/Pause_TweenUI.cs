namespace Marrowlake.Game.Shell;

/// <summary>The pause page's entrance: once, as the page first shows; later showings come up at once.</summary>
public sealed class Pause_TweenUI : FadingPanelTransition<Pause_TweenUI>
{
    protected override EntranceStyle Style => PanelStyles.Pause;
}
