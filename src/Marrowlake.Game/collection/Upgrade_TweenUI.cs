using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Shell;
using static Marrowlake.Game.Shell.EntranceStep;

namespace Marrowlake.Game.Collection;

/// <summary>
/// The fish page's entrance: once, as soon as the page is first created, without hiding it first; later
/// showings come up at once. Its see-through images are made so when it is created and stay so.
/// </summary>
public sealed class Upgrade_TweenUI : FadingPanelTransition<Upgrade_TweenUI>
{
    private static readonly EntranceStyle Entrance = new()
    {
        Start = EntranceStart.Once,
        StartAfter = 0f,
        HideUntilEntrance = false,
        Fade = FadeTime.AtStart,
        Steps = [Drop(), Scale(0.1f, ease: EaseType.linear), Rise(), FromLeft(2000f), FromRight(2000f, 0.05f)],
    };

    protected override EntranceStyle Style => Entrance;
}
