using System.Numerics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Rendering;

/// <summary>
/// A figure made of parts: the sprite and shape renderers on the objects below it. The figure draws all its
/// parts together at its own <see cref="Renderer.sortingOrder"/>, one after another in <see cref="drawOrder"/>
/// (part object names; parts not named come after, in hierarchy order), tinted by its <see cref="color"/>.
/// An <see cref="Animator"/> moves, turns, tints and swaps the parts; setting the figure's sorting order or colour
/// moves or tints the whole figure at once (a boss shown as a black shape above a page).
/// </summary>
public sealed class SpriteFigure : Renderer, IColorTarget
{
    private readonly List<Renderer> _parts = new();
    private readonly List<Renderer> _ordered = new();
    private bool _orderDirty = true;
    private List<string> _drawOrder = new();

    public Color color { get; set; } = Color.white;

    /// <summary>Part names from back to front.</summary>
    public List<string> drawOrder
    {
        get { _orderDirty = true; return _drawOrder; }
        set { _drawOrder = value ?? new List<string>(); _orderDirty = true; }
    }

    public IReadOnlyList<Renderer> Parts { get { if (_orderDirty) Reorder(); return _ordered; } }

    protected override void OnRendererEnable() => RefreshParts();

    protected override void OnRendererDisable()
    {
        foreach (var p in _parts) if (p.OwnerFigure == this) p.OwnerFigure = null;
        _parts.Clear();
        _ordered.Clear();
    }

    /// <summary>Takes in renderers added below the figure since it was enabled.</summary>
    public void RefreshParts()
    {
        foreach (var p in _parts) if (p.OwnerFigure == this) p.OwnerFigure = null;
        _parts.Clear();
        foreach (var r in gameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (r == this || r is SpriteFigure || r.OwnerFigure is not null && r.OwnerFigure != this) continue;
            r.OwnerFigure = this;
            _parts.Add(r);
        }
        _orderDirty = true;
    }

    private void Reorder()
    {
        _ordered.Clear();
        foreach (var name in _drawOrder)
            foreach (var p in _parts)
                if (p.gameObject.name == name && !_ordered.Contains(p)) _ordered.Add(p);
        foreach (var p in _parts) if (!_ordered.Contains(p)) _ordered.Add(p);
        _orderDirty = false;
    }

    /// <summary>Puts a part at a new place in the drawing order (0 is drawn first).</summary>
    public void SetPartOrder(string partName, int index)
    {
        _drawOrder.Remove(partName);
        _drawOrder.Insert(Math.Clamp(index, 0, _drawOrder.Count), partName);
        _orderDirty = true;
    }

    protected override bool HasContent => color.a > 0 && _parts.Count > 0;

    public override Rect LocalBounds
    {
        get
        {
            // Parts live below the figure: express their world bounds in the figure's own units.
            var toLocal = Matrix3x2.Invert(WorldMatrix, out var inv) ? inv : Matrix3x2.Identity;
            Rect? acc = null;
            foreach (var p in _parts)
            {
                if (!p.isVisible) continue;
                var b = TransformBounds(p.LocalBounds, p.WorldMatrix * toLocal);
                acc = acc is { } a ? a.Union(b) : b;
            }
            return acc ?? default;
        }
    }

    protected internal override void Draw(RenderContext ctx, Matrix3x2 localToWorld, Color tint)
    {
        var k = color * tint;
        var gfx = ctx.Backend;
        if (_orderDirty) Reorder();
        for (int i = 0; i < _ordered.Count; i++)
        {
            var p = _ordered[i];
            if (!p.isVisible || p.OwnerFigure != this) continue;
            gfx.DrawSource = p;
            p.Draw(ctx, p.WorldMatrix, k);
        }
        gfx.DrawSource = this;
    }
}
