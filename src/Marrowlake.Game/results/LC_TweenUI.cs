using Marrowlake.Game.Shell;
using static Marrowlake.Game.Shell.EntranceStep;

namespace Marrowlake.Game.Results;

/// <summary>
/// The complete page's entrance. When the page first shows it hides itself and comes straight back with its
/// parts arriving one by one. Its see-through images are made fully opaque instead, and each of them still
/// holds the later parts back a little; the parts from the left slide in at once, the ones from the right
/// wait their turn.
/// </summary>
public sealed class LC_TweenUI : FadingPanelTransition<LC_TweenUI>
{
    private static readonly EntranceStyle Entrance = new()
    {
        Start = EntranceStart.Once,
        StartAfter = 0f,
        FadeAlpha = 1f,
        Steps = [Alpha(0.1f), Drop(), Scale(0.13f), Rise(), FromLeft(2000f, delay: EntranceDelay.None), FromRight(2000f)],
    };

    protected override EntranceStyle Style => Entrance;
}
