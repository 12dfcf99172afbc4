using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Shell;

/// <summary>
/// The steps every panel entrance is made of: parts dropping, rising or sliding in from off screen, parts
/// popping in by scale, and images made see-through. Each part starts after a running delay that grows
/// from part to part, so the parts arrive one after another; an empty entry is skipped and adds nothing.
/// <see cref="Run"/> plays a whole entrance from its groups; the single steps are here for it and for any
/// screen that stages a part of its own the same way.
/// </summary>
public static class PanelEntrance
{
    /// <summary>How long each part takes to arrive.</summary>
    public const float PartSeconds = EntranceStep.PartSeconds;

    /// <summary>The lists of one panel, by group; a panel without see-through images gives null for <see cref="EntranceGroup.Alpha"/>.</summary>
    public interface IParts
    {
        IReadOnlyList<GameObject?>? PartsOf(EntranceGroup group);
    }

    /// <summary>
    /// Starts every part's tween, group after group, from running delay <paramref name="delay"/>; returns the
    /// running delay after the last group. Groups with their own delay (<see cref="EntranceDelay.Own"/>) read
    /// and grow <paramref name="ownDelay"/>.
    /// </summary>
    public static float Run(IParts panel, IReadOnlyList<EntranceStep> steps, float delay, ref float ownDelay)
    {
        foreach (var step in steps)
        {
            var parts = panel.PartsOf(step.Group);
            switch (step.Delay)
            {
                case EntranceDelay.Own:
                    ownDelay = RunGroup(parts, step, ownDelay);
                    break;
                case EntranceDelay.None:
                    // The parts go at once, but the ones after them still wait as if these had waited.
                    RunGroup(parts, step with { Step = 0f }, 0f);
                    delay += step.Step * Count(parts);
                    break;
                default:
                    delay = RunGroup(parts, step, delay);
                    break;
            }
        }
        return delay;
    }

    private static float RunGroup(IReadOnlyList<GameObject?>? parts, in EntranceStep step, float delay) => step.Group switch
    {
        EntranceGroup.Alpha => AfterAlpha(parts, delay, step.Step),
        EntranceGroup.Scale => ScaleIn(parts, delay, step.Step, step.Seconds, step.Ease),
        EntranceGroup.Drop or EntranceGroup.Rise => MoveFromY(parts, step.From, delay, step.Step, step.Seconds, step.Ease),
        _ => MoveFromX(parts, step.From, delay, step.Step, step.Seconds, step.Ease),
    };

    /// <summary>How many entries of the list are set.</summary>
    public static int Count(IEnumerable<GameObject?>? parts)
    {
        int n = 0;
        if (parts is not null) foreach (var go in parts) if (Live.Is(go)) n++;
        return n;
    }

    /// <summary>Gives every image in the list alpha <paramref name="alpha"/> (0 unless told), its colour otherwise kept.</summary>
    public static void MakeTransparent(IEnumerable<GameObject?>? images, float alpha = 0f)
    {
        if (images is null) return;
        foreach (var go in images)
        {
            if (!Live.Is(go)) continue;
            var g = go!.GetComponent<Graphic>();
            if (g is null) continue;
            var c = g.color;
            c.a = alpha;
            g.color = c;
        }
    }

    /// <summary>The running delay after the alpha group: <paramref name="step"/> per entry that is set.</summary>
    public static float AfterAlpha(IEnumerable<GameObject?>? images, float delay, float step) => delay + step * Count(images);

    /// <summary>Sets every part's local scale to 0, ready to pop in.</summary>
    public static void ShrinkAll(IEnumerable<GameObject?>? parts)
    {
        if (parts is null) return;
        foreach (var go in parts) if (Live.Is(go)) go!.transform.localScale = Vector3.Zero;
    }

    /// <summary>Each part starts at world y <paramref name="fromY"/> and returns to its place.</summary>
    public static float MoveFromY(IEnumerable<GameObject?>? parts, float fromY, float delay, float step,
        float seconds = PartSeconds, EaseType ease = EaseType.easeOutCirc)
    {
        if (parts is null) return delay;
        foreach (var go in parts)
        {
            if (!Live.Is(go)) continue;
            Tween.MoveFrom(go, TweenArgs.New.Y(fromY).Time(seconds).Delay(delay).Ease(ease));
            delay += step;
        }
        return delay;
    }

    /// <summary>Each part starts at world x <paramref name="fromX"/> and returns to its place.</summary>
    public static float MoveFromX(IEnumerable<GameObject?>? parts, float fromX, float delay, float step,
        float seconds = PartSeconds, EaseType ease = EaseType.easeOutCirc)
    {
        if (parts is null) return delay;
        foreach (var go in parts)
        {
            if (!Live.Is(go)) continue;
            Tween.MoveFrom(go, TweenArgs.New.X(fromX).Time(seconds).Delay(delay).Ease(ease));
            delay += step;
        }
        return delay;
    }

    /// <summary>Each part scales to 1, 1, 1 over <paramref name="seconds"/>.</summary>
    public static float ScaleIn(IEnumerable<GameObject?>? parts, float delay, float step, float seconds = PartSeconds, EaseType ease = EaseType.linear)
    {
        if (parts is null) return delay;
        foreach (var go in parts)
        {
            if (!Live.Is(go)) continue;
            Tween.ScaleTo(go, TweenArgs.New.Scale(Vector3.One).Time(seconds).Delay(delay).Ease(ease));
            delay += step;
        }
        return delay;
    }
}
