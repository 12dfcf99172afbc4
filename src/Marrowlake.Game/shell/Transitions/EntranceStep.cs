using Marrowlake.Engine.Tweening;

namespace Marrowlake.Game.Shell;

/// <summary>The lists of a panel's parts, one per way of arriving.</summary>
public enum EntranceGroup
{
    /// <summary><c>AlphaObjs</c>: images made see-through; not animated, they only push the later parts back.</summary>
    Alpha,
    /// <summary><c>MoveObj</c>: parts dropping in from above.</summary>
    Drop,
    /// <summary><c>ScaleObj</c>: parts popping in from nothing to full size.</summary>
    Scale,
    /// <summary><c>MoveObj_FromDown</c>: parts rising from below.</summary>
    Rise,
    /// <summary><c>MoveObj_FromLeft</c>: parts sliding in from the left.</summary>
    FromLeft,
    /// <summary><c>MoveObj_FromRight</c>: parts sliding in from the right.</summary>
    FromRight,
}

/// <summary>Which delay a group's parts wait before they move.</summary>
public enum EntranceDelay
{
    /// <summary>The running delay, which then grows by the group's step after each part.</summary>
    Running,
    /// <summary>No wait at all; the running delay still grows by the step after each part.</summary>
    None,
    /// <summary>
    /// The panel's own delay for this group, which grows by the step after each part and carries over from
    /// one entrance to the next; the running delay is left as it was.
    /// </summary>
    Own,
}

/// <summary>
/// One group of an entrance: which list, how far the running delay grows after each part, where the parts
/// come from (world y for drops and rises, world x for slides; unused for scale and alpha), how long each
/// part takes and on which curve.
/// </summary>
public readonly record struct EntranceStep(
    EntranceGroup Group,
    float Step,
    float From = 0f,
    float Seconds = EntranceStep.PartSeconds,
    EaseType Ease = EaseType.easeOutCirc,
    EntranceDelay Delay = EntranceDelay.Running)
{
    /// <summary>How long a part takes to arrive, unless its group says otherwise.</summary>
    public const float PartSeconds = 0.25f;
    /// <summary>Drops start just above the top of the 1920-high reference screen, rises just below it.</summary>
    public const float AboveY = 1000f;
    public const float BelowY = -1000f;

    /// <summary>Every set image pushes the later parts back by <paramref name="step"/>.</summary>
    public static EntranceStep Alpha(float step) => new(EntranceGroup.Alpha, step);

    public static EntranceStep Drop(float step = 0.2f) => new(EntranceGroup.Drop, step, AboveY);

    public static EntranceStep Scale(float step, float seconds = PartSeconds, EaseType ease = EaseType.linear, EntranceDelay delay = EntranceDelay.Running)
        => new(EntranceGroup.Scale, step, 0f, seconds, ease, delay);

    public static EntranceStep Rise(float step = 0.1f) => new(EntranceGroup.Rise, step, BelowY);

    /// <summary>Slides from world x −<paramref name="distance"/>.</summary>
    public static EntranceStep FromLeft(float distance, float step = 0.1f, EntranceDelay delay = EntranceDelay.Running)
        => new(EntranceGroup.FromLeft, step, -distance, Delay: delay);

    /// <summary>Slides from world x +<paramref name="distance"/>.</summary>
    public static EntranceStep FromRight(float distance, float step = 0.1f) => new(EntranceGroup.FromRight, step, distance);
}
