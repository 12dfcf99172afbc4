using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.UI;

/// <summary>
/// Clips everything below this element to its box (as the window sees it, an upright rectangle), and keeps
/// presses outside the box from reaching what is clipped. The viewport of a strip or scroll view has one.
/// </summary>
public sealed class RectMask : Component
{
    public RectTransform rectTransform => RectTransform.Of(gameObject);

    protected internal override void Awake() => _ = rectTransform;
}
