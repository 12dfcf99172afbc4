using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// Keeps one half of the level's water wave across the whole view: as wide as the camera shows, and at a
/// height between "crest just below the view" (0) and "the view under water" (1).
/// </summary>
public sealed class WaveOverView : Component
{
    /// <summary>How long the wave takes to sink away at the start, and to rise at the end.</summary>
    public const float DownSeconds = 2f;
    public const float UpSeconds = 1.6f;

    public bool startsCovering;

    protected override void Start() => Place(gameObject, startsCovering ? 1f : 0f);

    /// <summary>Puts the wave's crest (its top edge) at <paramref name="cover"/> of the way up the camera's view, eased.</summary>
    public static void Place(GameObject go, float cover)
    {
        var cam = Camera.main;
        var r = go.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (cam is null || r?.sprite is null) return;
        var view = cam.ViewRect;
        var size = r.sprite.size;
        float k = MathF.Max(1f, view.width / size.X * 1.02f);
        k = MathF.Max(k, (view.height + 2f) / size.Y);
        go.transform.localScale = new Vector3(k, k, 1);
        float c = Math.Clamp(cover, 0f, 1f);
        c = c * c * (3 - 2 * c);
        float crest = float.Lerp(view.yMin - 0.5f, view.yMax + 1.5f, c);
        go.transform.position = new Vector3(cam.transform.position.X, crest, 0);
    }
}
