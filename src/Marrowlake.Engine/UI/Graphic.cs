using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.UI;

/// <summary>What a UI element needs to draw itself this frame.</summary>
public sealed class UIDrawContext
{
    internal UIDrawContext(IRenderBackend gfx) => Backend = gfx;

    public IRenderBackend Backend { get; }
    /// <summary>Window pixels per reference pixel of the canvas being drawn.</summary>
    public float CanvasScale { get; internal set; }
    /// <summary>UI world space (reference pixels from the window's centre, y up) to target pixels (top-left origin, y down).</summary>
    public Matrix3x2 WorldToTarget { get; internal set; }
}

/// <summary>
/// A UI element that draws: its colour, whether it catches the pointer, and its box. Presses go to the top-most
/// element under the pointer whose <see cref="raycastTarget"/> is on (a transparent one still catches them).
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;
    private Color _tint = Color.white;

    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;

    /// <summary>A multiplier a button applies over <see cref="color"/> for its pressed and disabled looks.</summary>
    internal Color StateTint { get => _tint; set => _tint = value; }

    /// <summary>The colour actually drawn: <see cref="color"/> with the button's state tint.</summary>
    public Color DrawColor => color * _tint;

    public RectTransform rectTransform => _rect is not null && !_rect.IsDestroyed ? _rect : _rect = RectTransform.Of(gameObject);

    /// <summary>The canvas this element draws on, or null outside any canvas.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>True when the UI world point should catch a press (inside the box by default).</summary>
    public virtual bool Raycast(Vector2 world) => rectTransform.ContainsWorldPoint(world);

    /// <summary>Draws the element; <paramref name="localToTarget"/> maps its own space to target pixels.</summary>
    protected internal abstract void Draw(UIDrawContext ctx, Matrix3x2 localToTarget);

    internal static Matrix3x2 ToMatrix3x2(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
