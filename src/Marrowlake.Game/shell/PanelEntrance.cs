using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Shell;

/// <summary>
/// The steps every panel entrance is made of: parts dropping, rising or sliding in from off screen, parts
/// popping in by scale, and images made see-through. Each part starts after a running delay that grows
/// from part to part, so the parts arrive one after another; an empty entry is skipped and adds nothing.
/// </summary>
public static class PanelEntrance
{
    /// <summary>How long each part takes to arrive.</summary>
    public const float PartSeconds = 0.25f;

    /// <summary>Gives every image in the list alpha 0, its colour otherwise kept.</summary>
    public static void MakeTransparent(IEnumerable<GameObject?>? images)
    {
        if (images is null) return;
        foreach (var go in images)
        {
            if (!Live.Is(go)) continue;
            var g = go!.GetComponent<Graphic>();
            if (g is null) continue;
            var c = g.color;
            c.a = 0;
            g.color = c;
        }
    }

    /// <summary>The running delay after the alpha group: <paramref name="step"/> per entry that is set.</summary>
    public static float AfterAlpha(IEnumerable<GameObject?>? images, float delay, float step)
    {
        if (images is null) return delay;
        foreach (var go in images) if (Live.Is(go)) delay += step;
        return delay;
    }

    /// <summary>Sets every part's local scale to 0, ready to pop in.</summary>
    public static void ShrinkAll(IEnumerable<GameObject?>? parts)
    {
        if (parts is null) return;
        foreach (var go in parts) if (Live.Is(go)) go!.transform.localScale = Vector3.Zero;
    }

    /// <summary>Each part starts at world y <paramref name="fromY"/> and returns to its place.</summary>
    public static float MoveFromY(IEnumerable<GameObject?>? parts, float fromY, float delay, float step)
    {
        if (parts is null) return delay;
        foreach (var go in parts)
        {
            if (!Live.Is(go)) continue;
            Tween.MoveFrom(go, TweenArgs.New.Y(fromY).Time(PartSeconds).Delay(delay).Ease(EaseType.easeOutCirc));
            delay += step;
        }
        return delay;
    }

    /// <summary>Each part starts at world x <paramref name="fromX"/> and returns to its place.</summary>
    public static float MoveFromX(IEnumerable<GameObject?>? parts, float fromX, float delay, float step)
    {
        if (parts is null) return delay;
        foreach (var go in parts)
        {
            if (!Live.Is(go)) continue;
            Tween.MoveFrom(go, TweenArgs.New.X(fromX).Time(PartSeconds).Delay(delay).Ease(EaseType.easeOutCirc));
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
