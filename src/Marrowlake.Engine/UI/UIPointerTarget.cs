using System.Numerics;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.UI;

/// <summary>
/// A UI element as the pointer router sees it. One per element, so the router can tell whether a release
/// happened over the element the press began on. Turns the router's press, hold and release into the UI's
/// pointer events, hands a press that starts moving to the nearest drag handler above (a scroll view), and
/// clicks only a release over the same element that did not become a drag.
/// </summary>
internal sealed class UIPointerTarget : IPointerTarget
{
    private readonly UISystem _ui;
    private PointerEventData? _data;
    private GameObject? _dragTarget;
    private bool _dragging, _pressReleased;
    private Vector2 _last;

    public UIPointerTarget(UISystem ui, GameObject go)
    {
        _ui = ui;
        gameObject = go;
    }

    public GameObject gameObject { get; }

    public void PointerDown(Vector2 screen)
    {
        _data = new PointerEventData { position = screen, pressPosition = screen, pointerPress = gameObject };
        _last = screen;
        _dragging = false;
        _pressReleased = false;
        _dragTarget = UISystem.AncestorWith<IDragHandler>(gameObject);
        _ui.currentSelectedGameObject = gameObject.GetComponent<Button>() is not null ? gameObject : null;
        _ui.Dispatch<IPointerDownHandler>(gameObject, _data, static (h, d) => h.OnPointerDown(d), "OnPointerDown");
    }

    public void PointerDrag(Vector2 screen)
    {
        if (_data is null) return;
        _data.delta = screen - _last;
        _data.position = screen;
        _last = screen;
        if (!_dragging && _dragTarget is not null && Vector2.Distance(screen, _data.pressPosition) >= _ui.DragThreshold)
        {
            _dragging = true;
            _data.dragging = true;
            // The press lets go of a button inside a scroll view once the view takes over the drag.
            if (_dragTarget != gameObject)
            {
                _pressReleased = true;
                _ui.Dispatch<IPointerUpHandler>(gameObject, _data, static (h, d) => h.OnPointerUp(d), "OnPointerUp");
            }
            _ui.Dispatch<IBeginDragHandler>(_dragTarget, _data, static (h, d) => h.OnBeginDrag(d), "OnBeginDrag");
        }
        if (_dragging && _data.delta != Vector2.Zero)
            _ui.Dispatch<IDragHandler>(_dragTarget, _data, static (h, d) => h.OnDrag(d), "OnDrag");
    }

    public void PointerUp(Vector2 screen, bool stillOver)
    {
        var data = _data ?? new PointerEventData { pressPosition = screen, pointerPress = gameObject };
        data.position = screen;
        data.delta = screen - _last;
        _data = null;
        if (!_pressReleased) _ui.Dispatch<IPointerUpHandler>(gameObject, data, static (h, d) => h.OnPointerUp(d), "OnPointerUp");
        if (stillOver && !_dragging) _ui.Dispatch<IPointerClickHandler>(gameObject, data, static (h, d) => h.OnPointerClick(d), "OnPointerClick");
        if (_dragging) _ui.Dispatch<IEndDragHandler>(_dragTarget, data, static (h, d) => h.OnEndDrag(d), "OnEndDrag");
        _dragging = false;
        _dragTarget = null;
    }
}
