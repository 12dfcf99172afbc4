using System.Collections;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;

namespace Marrowlake.Game.Level;

/// <summary>
/// How a creature leaves the level: it blinks ever faster, from 15 to 35 on a sine of the game time, for
/// about two seconds, and ends hidden.
/// </summary>
internal static class DeathFlicker
{
    public static IEnumerator Run(List<Renderer> renderers)
    {
        float t = 0;
        while (t < 1f)
        {
            var time = App.Current.Time;
            float f = 15f + 20f * (1f - MathF.Cos(t * MathF.PI / 2f));
            bool show = MathF.Sin(f * time.time) > 0;
            Show(renderers, show);
            t += time.deltaTime / 2f;
            yield return null;
        }
        Show(renderers, false);
    }

    private static void Show(List<Renderer> renderers, bool on)
    {
        foreach (var r in renderers)
            if (!r.IsDestroyed) r.enabled = on;
    }
}
