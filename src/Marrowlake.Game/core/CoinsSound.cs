using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Core;

/// <summary>Plays the coin sound once, a set time after its object starts (coins landing on a counter).</summary>
public sealed class CoinsSound : Component
{
    /// <summary>Seconds, from the scene; the sound comes 0.2 s after this.</summary>
    public float soundDelay;

    protected override void Start() => Invoke(nameof(PlayCoinSound), soundDelay + 0.2f);

    public void PlayCoinSound()
    {
        var m = SoundManager.instance;
        if (Live.Is(m)) m!.PlaySound(m.Sound_CoinsCollect);
    }
}
