using System.Collections;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// The wave that uncovers the level when it starts (and starts the level timer when it has sunk away) and
/// covers it again after a win.
/// </summary>
public sealed class WaterWave : Component
{

    /// <summary>The live wave; the level controller raises it through this slot.</summary>
    public static WaterWave? instance { get => ScreenSlot<WaterWave>.Value; set => ScreenSlot<WaterWave>.Value = value; }

    /// <summary>The wave that rises over the level at the end.</summary>
    public GameObject? waveObjComingUp;
    /// <summary>The wave that sinks away at the start.</summary>
    public GameObject? waterWaveGoingDown;

    protected override void OnEnable()
    {
        instance = this;
        if (Live.Is(waterWaveGoingDown)) waterWaveGoingDown!.SetActive(true);
        StartCoroutine(WaveGoingDown(0.2f));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private IEnumerator WaveGoingDown(float delay)
    {
        yield return new WaitForSeconds(delay);
        EnableAnimator(waterWaveGoingDown);
        LevelLinks.PlaySound(LevelSound.Sound_FishSwim);
        yield return new WaitForSeconds(2f);
        LevelLinks.StartLevelTimer();
        if (Live.Is(waterWaveGoingDown)) waterWaveGoingDown!.SetActive(false);
    }

    /// <summary>Covers the level after a win.</summary>
    public void WaterWaveMoveUp() => StartCoroutine(WaveComingUp(0.1f));

    private IEnumerator WaveComingUp(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (Live.Is(waveObjComingUp)) waveObjComingUp!.SetActive(true);
        EnableAnimator(waveObjComingUp);
        if (LevelLinks.IsSoundLive)
        {
            LevelLinks.StopSound(LevelSound.Sound_FishSwim);
            yield return new WaitForSeconds(0.1f);
            LevelLinks.PlaySound(LevelSound.Sound_FishSwim);
        }
    }

    private static void EnableAnimator(GameObject? wave)
    {
        if (!Live.Is(wave)) return;
        var animator = wave!.GetComponent<Animator>();
        if (animator is not null) animator.enabled = true;
    }
}
