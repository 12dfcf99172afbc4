namespace Marrowlake.Game.Shell;

/// <summary>The user agreement page's entrance, replayed every time it shows.</summary>
public sealed class UserAgreement_TweenUI : FadingPanelTransition<UserAgreement_TweenUI>
{
    protected override EntranceStyle Style => PanelStyles.UserAgreement;
}
