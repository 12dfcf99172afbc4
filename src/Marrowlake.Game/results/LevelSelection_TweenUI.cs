using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Shell;
using static Marrowlake.Game.Shell.EntranceStep;

namespace Marrowlake.Game.Results;

/// <summary>
/// The level selection page's entrance, replayed at every showing one frame after the page shows: the top
/// parts drop in, the buttons spring up, the board rises and the side parts slide in. It never shows the page
/// itself, so a page hidden again before the entrance starts stays hidden.
/// </summary>
public sealed class LevelSelection_TweenUI : PanelTransition<LevelSelection_TweenUI>
{
    private static readonly EntranceStyle Entrance = new()
    {
        Start = EntranceStart.EachEnable,
        StartAfter = 0f,
        ShowsPanel = false,
        Fade = FadeTime.Never,
        Steps = [Drop(0.2f), Scale(0.1f, ease: EaseType.spring), Rise(0.1f), FromLeft(2000f, 0.1f), FromRight(2000f, 0.1f)],
    };

    protected override EntranceStyle Style => Entrance;
}
