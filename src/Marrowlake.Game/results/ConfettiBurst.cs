using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Results;

/// <summary>
/// Paper confetti raining over a page for a few seconds each time it is shown. The pieces are UI parts laid
/// out in the scene; each falls, sways and turns at its own pace, and pieces that leave the bottom come back
/// at the top until the shower is over.
/// </summary>
public sealed class ConfettiBurst : Component
{
    public List<GameObject?> pieces = new();
    /// <summary>Seconds during which fallen pieces start again from the top.</summary>
    public float showerSeconds = 3f;
    public float top = 1050f;
    public float bottom = -1050f;
    public float halfWidth = 560f;

    private float[] _fall = [], _sway = [], _spin = [], _phase = [];
    private float _age;

    protected override void OnEnable()
    {
        int n = pieces.Count;
        _fall = new float[n]; _sway = new float[n]; _spin = new float[n]; _phase = new float[n];
        // The same shower every time: the pieces are spread by their index, not by chance.
        var rng = new Random(9173);
        for (int i = 0; i < n; i++)
        {
            _fall[i] = 380f + (float)rng.NextDouble() * 320f;
            _sway[i] = 30f + (float)rng.NextDouble() * 60f;
            _spin[i] = ((float)rng.NextDouble() - 0.5f) * 540f;
            _phase[i] = (float)rng.NextDouble() * MathF.Tau;
            var p = pieces[i];
            if (!Live.Is(p)) continue;
            p!.transform.localPosition = new Vector3(((float)rng.NextDouble() * 2f - 1f) * halfWidth, top + (float)rng.NextDouble() * 700f, 0);
        }
        _age = 0f;
    }

    protected override void Update()
    {
        float dt = App.Current.Time.deltaTime;
        _age += dt;
        for (int i = 0; i < pieces.Count && i < _fall.Length; i++)
        {
            var p = pieces[i];
            if (!Live.Is(p)) continue;
            var t = p!.transform;
            var pos = t.localPosition;
            pos.Y -= _fall[i] * dt;
            pos.X += MathF.Sin(_age * 2.2f + _phase[i]) * _sway[i] * dt;
            if (pos.Y < bottom && _age < showerSeconds) pos.Y += top - bottom;
            t.localPosition = pos;
            t.localRotationZ += _spin[i] * dt;
        }
    }
}
