using Marrowlake.Engine.Tweening;
using static Marrowlake.Game.Shell.EntranceStep;

namespace Marrowlake.Game.Shell;

/// <summary>
/// How each page and popup of the shell enters, side by side so they can be compared: what starts it, the
/// order of the groups, how far the running delay grows per part, where the side parts come from and the
/// scale curve. Everything starts from a running delay of 0.15 s unless it says otherwise; drops step 0.2,
/// rises and left slides 0.1, and every part takes 0.25 s.
/// </summary>
internal static class PanelStyles
{
    /// <summary>Full-screen pages and the first-run popups: quick, with far-off side parts.</summary>
    private static EntranceStyle Page() => new()
    {
        Start = EntranceStart.EachEnable,
        Steps = [Alpha(0.01f), Drop(), Scale(0.1f), Rise(), FromLeft(4000f), FromRight(4000f, 0.05f)],
    };

    public static readonly EntranceStyle Menu = Page();
    public static readonly EntranceStyle WelcomeBonus = Page();
    public static readonly EntranceStyle RatePopup = Page();
    public static readonly EntranceStyle UserAgreement = Page();

    /// <summary>The settings page runs from its own <c>_delay</c>, reset to this at every showing.</summary>
    public const float SettingsStartDelay = 0.25f;

    public static readonly EntranceStyle Settings = new()
    {
        Start = EntranceStart.EachEnable,
        StartDelay = SettingsStartDelay,
        Steps = [Drop(), Scale(0.1f), Alpha(0f), Rise(), FromLeft(2000f), FromRight(2000f)],
    };

    /// <summary>The pause page pops all its scale parts together, each in 0.1 s.</summary>
    public static readonly EntranceStyle Pause = new()
    {
        Start = EntranceStart.Once,
        StartAfter = 0f,
        Steps = [Alpha(0.1f), Drop(), Scale(0f, 0.1f), Rise(), FromLeft(2000f), FromRight(2000f)],
    };

    /// <summary>The daily bonus page: its day tiles spring in.</summary>
    public static readonly EntranceStyle ModeSelection = new()
    {
        Start = EntranceStart.EachEnable,
        Fade = FadeTime.Never,
        Steps = [Drop(), Scale(0.1f, ease: EaseType.spring), Rise(), FromLeft(2000f), FromRight(2000f)],
    };

    public static readonly EntranceStyle FreeCoins = new()
    {
        Start = EntranceStart.Once,
        StartAfter = 0.5f,
        Steps = [Drop(), Alpha(0.2f), Scale(0.1f), Rise(), FromLeft(2000f), FromRight(2000f)],
    };

    /// <summary>The mission popup makes its images see-through only as it shows.</summary>
    public static readonly EntranceStyle MissionPopup = new()
    {
        Start = EntranceStart.Once,
        StartAfter = 0f,
        Fade = FadeTime.InTweenIn,
        Steps = [Alpha(0.2f), Drop(), Scale(0.35f), Rise(), FromLeft(2000f), FromRight(2000f)],
    };

    /// <summary>The level's play controls, half a second after the level first shows them.</summary>
    public static readonly EntranceStyle InGame = new()
    {
        Start = EntranceStart.Once,
        StartAfter = 0.5f,
        Fade = FadeTime.Never,
        Steps = [Drop(), Scale(0.1f), Rise(), FromLeft(2000f), FromRight(2000f)],
    };
}
