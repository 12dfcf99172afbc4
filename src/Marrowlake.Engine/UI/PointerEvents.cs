using System.Numerics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.UI;

/// <summary>What a UI pointer event knows: where the pointer is and was pressed (window pixels, origin bottom-left) and who was pressed.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Movement since the last event, in window pixels.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>The element the press went to.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The press turned into a drag, so it will not click.</summary>
    public bool dragging { get; internal set; }
    /// <summary>Wheel movement, for scroll events.</summary>
    public float scrollDelta { get; internal set; }
}

// Components on a UI element (or an ancestor of the element hit) receive these. The press goes to the
// nearest object, from the one hit upwards, that has any pointer handler; a drag goes to the nearest with a
// drag handler once the pointer has moved far enough, and then the press no longer clicks.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>Released over the element the press began on, without dragging.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }
