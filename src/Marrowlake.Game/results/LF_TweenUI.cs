using Marrowlake.Game.Shell;
using static Marrowlake.Game.Shell.EntranceStep;

namespace Marrowlake.Game.Results;

/// <summary>
/// The fail page's entrance. When the page first shows it hides itself and comes straight back with its
/// parts arriving one by one; its side panels slide in from far off (±4000), and its scale-ins keep a
/// delay of their own that grows from part to part and is never reset.
/// </summary>
public sealed class LF_TweenUI : FadingPanelTransition<LF_TweenUI>
{
    private static readonly EntranceStyle Entrance = new()
    {
        Start = EntranceStart.Once,
        StartAfter = 0f,
        Steps = [Alpha(0.1f), Drop(), Scale(0.13f, delay: EntranceDelay.Own), Rise(), FromLeft(4000f), FromRight(4000f)],
    };

    /// <summary>Delay of the next scale-in; starts at the scene's value (0 when none).</summary>
    public float _scaledelay;

    protected override EntranceStyle Style => Entrance;

    protected override float OwnDelay
    {
        get => _scaledelay;
        set => _scaledelay = value;
    }
}
