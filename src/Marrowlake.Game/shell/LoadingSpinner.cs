using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Shell;

/// <summary>Turns the loading ring a notch at a time while its page shows; in real time, so a pause cannot stop it.</summary>
public sealed class LoadingSpinner : Component
{
    public float stepDegrees = 45f;
    public float stepSeconds = 0.1f;

    private float _since;

    protected override void Update()
    {
        _since += App.Current.Time.unscaledDeltaTime;
        if (_since < stepSeconds) return;
        _since -= stepSeconds * MathF.Floor(_since / stepSeconds);
        transform.localRotationZ = (transform.localRotationZ - stepDegrees) % 360f;
    }
}
