using Marrowlake.Game.Shell;
using static Marrowlake.Game.Shell.EntranceStep;

namespace Marrowlake.Game.Results;

/// <summary>
/// The entrance of the panel that comes before the fail page: hidden when it first shows, back half a
/// second later with its parts arriving one by one, side panels from ±2000. Its images turn see-through
/// as it shows.
/// </summary>
public sealed class PreLF_TweenUI : FadingPanelTransition<PreLF_TweenUI>
{
    private static readonly EntranceStyle Entrance = new()
    {
        Start = EntranceStart.Once,
        StartAfter = 0.5f,
        Fade = FadeTime.InTweenIn,
        Steps = [Alpha(0.1f), Drop(), Scale(0.1f), Rise(), FromLeft(2000f), FromRight(2000f)],
    };

    protected override EntranceStyle Style => Entrance;
}
