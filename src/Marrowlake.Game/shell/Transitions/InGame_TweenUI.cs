namespace Marrowlake.Game.Shell;

/// <summary>The level's play controls: they arrive once, half a second after the level first shows them.</summary>
public sealed class InGame_TweenUI : PanelTransition<InGame_TweenUI>
{
    protected override EntranceStyle Style => PanelStyles.InGame;
}
