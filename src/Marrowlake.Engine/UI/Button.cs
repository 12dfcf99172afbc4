using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.UI;

public enum ButtonTransition
{
    None,
    /// <summary>The target graphic's colour is multiplied by the state's colour.</summary>
    ColorTint,
}

/// <summary>The state colours of a tinted button.</summary>
public readonly record struct ColorBlock(Color normalColor, Color pressedColor, Color disabledColor)
{
    public static ColorBlock Default => new(Color.white, new Color(0.78f, 0.78f, 0.78f, 1f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// A pressable UI element. A press that is released over the same button clicks it: <see cref="onClick"/>
/// runs its bound handlers (by method name on a target component, as scenes bind them) and then the
/// delegates added in code. Dragging away and releasing elsewhere does not click; a button that is not
/// <see cref="interactable"/> (or is hidden or disabled) never clicks. Pointer down and up are reported too.
/// The button catches presses through a graphic on its object or below it (usually its own image).
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ICloneFixup
{
    private bool _interactable = true;
    private Graphic? _target;

    public ButtonClickedEvent onClick { get; private set; } = new();
    public UIEvent onPointerDown { get; private set; } = new();
    public UIEvent onPointerUp { get; private set; } = new();

    void ICloneFixup.AfterClone(Component original, Func<object, object> map)
    {
        var b = (Button)original;
        onClick = b.onClick.CloneFor<ButtonClickedEvent>(map);
        onPointerDown = b.onPointerDown.CloneFor<UIEvent>(map);
        onPointerUp = b.onPointerUp.CloneFor<UIEvent>(map);
        isPressed = false;
    }

    public ButtonTransition transition { get; set; } = ButtonTransition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by the button's state: the graphic on the button's own object unless set.</summary>
    public Graphic? targetGraphic
    {
        get => _target is not null && !_target.IsDestroyed ? _target : _target = gameObject.GetComponent<Graphic>();
        set { ClearTint(); _target = value; ApplyTint(); }
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) isPressed = false;
            ApplyTint();
        }
    }

    /// <summary>Held down by the pointer right now.</summary>
    public bool isPressed { get; private set; }

    /// <summary>Clicks the button as the player would, if it can be clicked.</summary>
    public void Click()
    {
        if (!isActiveAndEnabled || !_interactable) return;
        onClick.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !_interactable) return;
        isPressed = true;
        ApplyTint();
        onPointerDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        bool was = isPressed;
        isPressed = false;
        ApplyTint();
        if (was && isActiveAndEnabled) onPointerUp.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        isPressed = false;
        ClearTint();
    }

    private void ApplyTint()
    {
        var g = targetGraphic;
        if (g is null) return;
        if (transition != ButtonTransition.ColorTint) { g.StateTint = Color.white; return; }
        var c = colors;
        g.StateTint = !_interactable ? c.disabledColor : isPressed ? c.pressedColor : c.normalColor;
    }

    private void ClearTint()
    {
        if (_target is not null && !_target.IsDestroyed) _target.StateTint = Color.white;
    }
}
