using System.Collections;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Shell;

/// <summary>
/// The daily bonus page's entrance, replayed every time the page shows: its day tiles spring in, and a click
/// sounds for each of the seven days as they come.
/// </summary>
public sealed class ModeSelection_TweenUI : PanelTransition<ModeSelection_TweenUI>
{
    public const int DayClicks = 7;
    public const float FirstClickAfter = 0.1f;
    public const float ClickEvery = 0.15f;

    protected override EntranceStyle Style => PanelStyles.ModeSelection;

    protected override void OnEntranceStarting() => StartCoroutine(DayClicksRoutine());

    // A routine, so the clicks stop when the page is hidden before the tiles are all in.
    private IEnumerator DayClicksRoutine()
    {
        yield return new WaitForSeconds(FirstClickAfter);
        for (int i = 0; i < DayClicks; i++)
        {
            var sound = SoundManager.instance;
            if (Live.Is(sound))
            {
                // Each click starts the sound over, so every one is heard even while the last still rings.
                if (i > 0) sound!.StopSound(sound.Sound_Button);
                sound!.PlaySound(sound.Sound_Button);
            }
            if (i < DayClicks - 1) yield return new WaitForSeconds(ClickEvery);
        }
    }
}
