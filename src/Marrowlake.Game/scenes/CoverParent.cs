using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// Keeps a page's backdrop picture covering its parent's whole box at the picture's own shape: a wide window
/// crops the open water above instead of stretching the sea sideways, and the seabed stays on the bottom edge.
/// </summary>
public sealed class CoverParent : Component
{
    /// <summary>The picture's own size at the reference layout.</summary>
    public Vector2 natural = new(1080, 1920);

    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var parent = transform.parent?.gameObject.GetComponent<RectTransform>();
        var self = gameObject.GetComponent<RectTransform>();
        if (parent is null || self is null || natural.X <= 0 || natural.Y <= 0) return;
        var box = parent.rect;
        float k = MathF.Max(box.width / natural.X, box.height / natural.Y);
        var size = natural * k;
        if (self.sizeDelta != size) self.sizeDelta = size;
        var at = new Vector3(box.center.X, box.yMin + size.Y / 2, transform.localPosition.Z);
        if (transform.localPosition != at) transform.localPosition = at;
    }
}
