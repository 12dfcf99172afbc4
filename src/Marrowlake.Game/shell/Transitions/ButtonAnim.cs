using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;

namespace Marrowlake.Game.Shell;

#pragma warning disable IDE1006 // the scene data names these as they stand

/// <summary>
/// Makes a button pulse while it is shown: it grows to (<see cref="xVal"/>, <see cref="yVal"/>) and back,
/// over and over. Each showing starts after a small random delay, so a row of pulsing buttons does not beat
/// in step.
/// </summary>
public sealed class ButtonAnim : Component
{
    public const float MaxDelay = 0.05f;

    public float xVal = 1.1f;
    public float yVal = 1.1f;
    /// <summary>Seconds of one half-pulse.</summary>
    public float time = 0.5f;
    /// <summary>Drawn afresh, from 0 to <see cref="MaxDelay"/>, at every showing.</summary>
    public float delay;

    private readonly Random _random = Engine.Hosting.App.Current.Random;

    protected override void OnEnable()
    {
        delay = (float)(_random.NextDouble() * MaxDelay);
        Tween.ScaleTo(gameObject, TweenArgs.New.X(xVal).Y(yVal).Time(time).Delay(delay).Loop(LoopType.pingPong));
    }

    /// <summary>Stops every running tween of the whole scene, not only this button's.</summary>
    public void StopTweening() => Tween.Stop();
}
