namespace Marrowlake.Game.Shell;

/// <summary>
/// The settings page's entrance, replayed every time the page shows. Its running delay lives in
/// <see cref="_delay"/>: reset at each showing, it ends each entrance at the delay the last part got.
/// </summary>
public sealed class Settings_TweenUI : FadingPanelTransition<Settings_TweenUI>
{
    /// <summary>The running delay; keeps its last value between entrances.</summary>
    public float _delay = 0.15f;

    protected override EntranceStyle Style => PanelStyles.Settings;

    protected override float RunningDelay
    {
        get => _delay;
        set => _delay = value;
    }

    protected override void OnEntranceStarting() => _delay = PanelStyles.SettingsStartDelay;
}
