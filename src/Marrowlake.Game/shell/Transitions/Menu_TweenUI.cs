namespace Marrowlake.Game.Shell;

/// <summary>The menu page's entrance, replayed every time the page shows.</summary>
public sealed class Menu_TweenUI : FadingPanelTransition<Menu_TweenUI>
{
    protected override EntranceStyle Style => PanelStyles.Menu;
}
