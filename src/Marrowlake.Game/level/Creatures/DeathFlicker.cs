using System.Collections;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// How a creature leaves the level, so that no player misses it: a white flash bursts from it, its body hops
/// and turns over belly-up and pales, then it blinks ever faster, from 15 to 35 on a sine of the game
/// time, for the rest of about two seconds, and ends hidden.
/// </summary>
internal static class DeathFlicker
{
    /// <summary>Share of the routine (0 to 1) the flash lasts.</summary>
    public const float FlashEnd = 0.12f;
    /// <summary>Share of the routine the body takes to turn over; it is shown whole until then.</summary>
    public const float TurnEnd = 0.3f;
    /// <summary>How high the body hops as it turns over, in world units.</summary>
    public const float HopHeight = 0.6f;
    public static readonly Color Pale = new(0.78f, 0.8f, 0.82f, 1f);

    /// <summary>The blinking alone, for a creature whose end is told otherwise (the lost fish).</summary>
    public static IEnumerator Run(List<Renderer> renderers)
    {
        float t = 0;
        while (t < 1f)
        {
            var time = App.Current.Time;
            float f = 15f + 20f * (1f - MathF.Cos(t * MathF.PI / 2f));
            Show(renderers, MathF.Sin(f * time.time) > 0);
            t += time.deltaTime / 2f;
            yield return null;
        }
        Show(renderers, false);
    }

    public static IEnumerator Run(GameObject creature, List<Renderer> renderers)
    {
        var parts = new List<(Transform Part, float Turn, Vector3 At)>();
        foreach (var child in creature.transform.Children)
            parts.Add((child, child.localRotationZ, child.localPosition));
        // A creature facing left is mirrored, so it turns the other way to roll onto its back the same way round.
        float roll = creature.transform.localScale.X < 0 ? -180f : 180f;
        var sprites = renderers.OfType<SpriteRenderer>().Select(s => (s, s.color)).ToList();
        var flash = Flash(creature);

        float t = 0;
        while (t < 1f)
        {
            var time = App.Current.Time;
            float turn = Smooth(Math.Clamp(t / TurnEnd, 0f, 1f));
            foreach (var (part, start, at) in parts)
            {
                if (part.gameObject.IsDestroyed) continue;
                part.localRotationZ = start + roll * turn;
                part.localPosition = at + new Vector3(0, HopHeight * MathF.Sin(MathF.PI * turn), 0);
            }
            foreach (var (s, c) in sprites)
                if (!s.IsDestroyed) s.color = Color.Lerp(c, c * Pale, turn);
            Burst(flash, Math.Clamp(t / FlashEnd, 0f, 1f));

            float f = 15f + 20f * (1f - MathF.Cos(t * MathF.PI / 2f));
            bool show = t < TurnEnd || MathF.Sin(f * time.time) > 0;
            Show(renderers, show);
            t += time.deltaTime / 2f;
            yield return null;
        }
        Show(renderers, false);
        if (flash is not null && Live.Is(flash)) EngineObject.Destroy(flash.gameObject);
    }

    /// <summary>A white disc and ring at the creature, beside it in the level so it stays when the body goes.</summary>
    private static CircleRenderer? Flash(GameObject creature)
    {
        var parent = creature.transform.parent;
        if (parent is null) return null;
        var go = new GameObject("DeathFlash", parent);
        var p = creature.transform.position;
        go.transform.position = new Vector3(p.X, p.Y, 0);
        var disc = go.AddComponent<CircleRenderer>();
        disc.radius = 1.2f;
        disc.fillColor = Color.white.WithAlpha(0.85f);
        disc.outlineColor = Color.Hex("#FFF6CC");
        disc.outlineWidth = 0.25f;
        disc.sortingOrder = 20;
        return disc;
    }

    private static void Burst(CircleRenderer? flash, float k)
    {
        if (flash is null || !Live.Is(flash)) return;
        float grow = 1f + 1.8f * k;
        flash.transform.localScale = new Vector3(grow, grow, 1);
        flash.color = Color.white.WithAlpha(1f - k);
        flash.enabled = k < 1f;
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    private static void Show(List<Renderer> renderers, bool on)
    {
        foreach (var r in renderers)
            if (!r.IsDestroyed) r.enabled = on;
    }
}
