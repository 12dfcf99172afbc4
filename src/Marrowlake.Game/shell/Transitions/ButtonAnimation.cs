using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Shell;

#pragma warning disable IDE1006 // the scene data names these as they stand

/// <summary>A direction a button could be said to move in; kept for the scene data, the press look ignores it.</summary>
public enum eMovementDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

#pragma warning restore IDE1006

/// <summary>
/// Press feedback: a button shrinks a little while the pointer holds it and springs back at once when let go.
/// Runs on the real clock, so buttons still answer while the game is paused (time scale 0).
/// </summary>
public sealed class ButtonAnimation : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float PressedScale = 0.9f;
    public const float PressSeconds = 0.1f;

    /// <summary>The curve of the shrink, by number.</summary>
    public EaseType effectType;
    public eMovementDirection Direction;

    private bool _pressed;
    private bool mb_btnDown;

    public void OnPointerDown(PointerEventData eventData) => _pressed = true;

    public void OnPointerUp(PointerEventData eventData) => _pressed = false;

    protected override void Update()
    {
        if (_pressed && !mb_btnDown)
        {
            mb_btnDown = true;
            Tween.ScaleTo(gameObject, TweenArgs.New.X(PressedScale).Y(PressedScale).Time(PressSeconds)
                .Ease(effectType).IgnoreTimeScale());
        }
        else if (!_pressed && mb_btnDown)
        {
            mb_btnDown = false;
            // Duration 0 replaces the shrink and snaps back in the same frame.
            Tween.ScaleTo(gameObject, TweenArgs.New.X(1f).Y(1f).Time(0f).IgnoreTimeScale());
        }
    }
}
