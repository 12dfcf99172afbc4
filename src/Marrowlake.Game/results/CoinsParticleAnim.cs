using System.Collections;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Results;

/// <summary>
/// A slower coin burst placed straight in a scene: a second after it first shows it pops its coins, sends
/// them one by one to the coin counter with the coin sound, and hides them all a little later.
/// </summary>
public sealed class CoinsParticleAnim : Component
{

    public const float SpawnAfter = 1f;
    public const float MoveAfter = 1.2f;
    public const float HideAfter = 4.5f;
    public const float SendEvery = 0.15f;

    // Kept for the scene's sake; the burst itself does not read them.
    public GameObject? coinsPrefab;
    public GameObject? levelCompleteObj;
    public GameObject? coinsSpawnPos;
    public float miniXVal;
    public float maxXVal;
    public float minYVal;
    public float maxYVal;

    public GameObject? coinsDestinationPos;
    public List<GameObject?> coinsList = new();

    public static CoinsParticleAnim? instance { get => ScreenSlot<CoinsParticleAnim>.Value; set => ScreenSlot<CoinsParticleAnim>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        StartCoroutine(SpawnCoins(SpawnAfter));
        Invoke(nameof(CoinsMoveAnimation), MoveAfter);
        Invoke(nameof(DestroyAllCoins), HideAfter);
    }

    public IEnumerator SpawnCoins(float waitTime)
    {
        yield return PageBits.Wait(waitTime);
        yield return CoinsMove.PopInTurn(coinsList);
    }

    public void CoinsMoveAnimation() => StartCoroutine(MoveCoins(0f));

    public IEnumerator MoveCoins(float waitTime)
    {
        yield return PageBits.Wait(waitTime);
        if (!Live.Is(coinsDestinationPos)) yield break;
        // One sound call per coin sent; the sound manager does not restart a sound that is still playing.
        yield return CoinsMove.SendInTurn(coinsList, coinsDestinationPos!.transform.position, SendEvery, 1f, SetCoinSound);
    }

    public void SetCoinSound()
    {
        Log.Info("Set coin SOund");
        PageBits.PlaySound(static m => m.Sound_CoinsCollect);
    }

    public void DestroyAllCoins()
    {
        foreach (var coin in coinsList) PageBits.SetShown(coin, false);
    }
}
