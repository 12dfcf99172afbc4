namespace Marrowlake.Game.Shell;

/// <summary>What sets a panel's entrance going.</summary>
public enum EntranceStart
{
    /// <summary>Every time the panel's object is enabled, so each showing replays the entrance.</summary>
    EachEnable,
    /// <summary>
    /// Once, when the panel's object first becomes active; later showings of the same panel come up at once.
    /// The entrance is a timed call by name, which fires even while the panel is hidden.
    /// </summary>
    Once,
}

/// <summary>When the panel's see-through images (<c>AlphaObjs</c>) get their alpha.</summary>
public enum FadeTime
{
    /// <summary>When the entrance is set going: at each enabling, or at the first activation of a once-only panel.</summary>
    AtStart,
    /// <summary>Inside <c>Call_TweenIn</c>, as the panel shows.</summary>
    InTweenIn,
    /// <summary>Never: the images keep their colour.</summary>
    Never,
}

/// <summary>
/// Everything that tells one panel's entrance from another's. The members of the panel transition family
/// share one engine and each holds one of these.
/// </summary>
public sealed class EntranceStyle
{
    public EntranceStart Start { get; init; } = EntranceStart.EachEnable;

    /// <summary>
    /// Seconds from the start to <c>Call_TweenIn</c>, as a timed call. Null calls it straight away (each-enable
    /// panels only; a once-only panel always goes through the timed call).
    /// </summary>
    public float? StartAfter { get; init; }

    /// <summary>A once-only panel hides itself at its first activation until the timed call shows it again.</summary>
    public bool HideUntilEntrance { get; init; } = true;

    /// <summary>
    /// <c>Call_TweenIn</c> shows the panel's own object first. A panel that is only ever replayed while it is
    /// shown (the level selection page) leaves this off, so a timed entrance never shows a page hidden since.
    /// </summary>
    public bool ShowsPanel { get; init; } = true;

    public FadeTime Fade { get; init; } = FadeTime.AtStart;

    /// <summary>The alpha the see-through images take; their red, green and blue stay.</summary>
    public float FadeAlpha { get; init; }

    /// <summary>The running delay the first group starts with.</summary>
    public float StartDelay { get; init; } = 0.15f;

    /// <summary>The groups in the order they run.</summary>
    public required IReadOnlyList<EntranceStep> Steps { get; init; }
}
