namespace Marrowlake.Game.Shell;

/// <summary>The welcome bonus popup's entrance, replayed every time it shows.</summary>
public sealed class WelcomeBonus_TweenUI : FadingPanelTransition<WelcomeBonus_TweenUI>
{
    protected override EntranceStyle Style => PanelStyles.WelcomeBonus;
}
