using System.Numerics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.UI;

/// <summary>
/// Lays its children out side by side, <see cref="spacing"/> reference pixels apart (child i at local
/// x = i × spacing, in sibling order), so the object itself can be slid sideways in local space to show one
/// page after another: page p is in view when the strip sits at local x = −p × spacing. Put it inside an
/// element with a <see cref="RectMask"/> so only the page in view shows. Children keep their own y.
/// </summary>
public sealed class HorizontalStrip : Component
{
    public float spacing { get; set; } = 750;
    /// <summary>Lay out hidden children too, so pages keep their places when one is hidden.</summary>
    public bool includeInactive { get; set; } = true;

    public int PageCount
    {
        get
        {
            int n = 0;
            foreach (var c in transform.Children) if (includeInactive || c.gameObject.activeSelf) n++;
            return n;
        }
    }

    /// <summary>The page nearest to the view at the strip's current position.</summary>
    public int CurrentPage
    {
        get
        {
            if (spacing == 0) return 0;
            int p = (int)MathF.Round(-transform.localPosition.X / spacing);
            return Math.Clamp(p, 0, Math.Max(0, PageCount - 1));
        }
    }

    /// <summary>The strip's local x that shows page <paramref name="page"/>.</summary>
    public float PositionOfPage(int page) => -page * spacing;

    /// <summary>Places the children now (the UI does it before every draw and press anyway).</summary>
    public void Arrange()
    {
        int i = 0;
        var children = transform.Children;
        for (int k = 0; k < children.Count; k++)
        {
            var c = children[k];
            if (!includeInactive && !c.gameObject.activeSelf) continue;
            float x = i * spacing;
            var p = c.localPosition;
            if (p.X != x) c.localPosition = new Vector3(x, p.Y, p.Z);
            i++;
        }
    }
}
