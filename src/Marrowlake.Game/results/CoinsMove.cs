using System.Collections;
using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Tweening;

namespace Marrowlake.Game.Results;

/// <summary>
/// The burst of coins a complete screen makes when it counts the level's score in: a copy of the template
/// joins the complete panel at its spawn point, pops its coins into view one after another and sends them
/// flying to the coin counter. It changes no stored value; the screen counts the total itself.
/// </summary>
public sealed class CoinsMove : Component
{
    public const string PanelName = "LevelCompletePanel";
    public const string DestinationName = "CoinsDestination";
    public const string SpawnName = "CoinsSpawnPos";
    /// <summary>Seconds between coins popping in, and between coins setting off.</summary>
    public const float SpawnEvery = 0.02f;
    public const float SendEvery = 0.11f;
    public const float FlightSeconds = 1f;
    /// <summary>All coins are hidden this long after the effect shows, whether they have arrived or not.</summary>
    public const float HideAfter = 2f;

    /// <summary>The coins, in order; hidden in the template.</summary>
    public List<GameObject?> coinsList = new();
    public GameObject? coinsDestinationPos;
    public GameObject? coinsSpawnPos;
    public GameObject? levelCompletePage;

    protected override void OnEnable()
    {
        AttachToCompletePanel();
        StartCoroutine(SpawnCoins(0f));
        StartCoroutine(MoveCoins(0.1f));
        Invoke(nameof(DestroyAllCoins), HideAfter);
    }

    private void AttachToCompletePanel()
    {
        var lc = LevelComplete.instance;
        bool onScreen = (Live.Is(lc) && Live.Is(lc!.levelCompleteUI) && lc.levelCompleteUI!.activeInHierarchy)
                        || Live.Is(LevelCompleteAfter50Levels.instance);
        if (!onScreen) return;
        var panel = GameObject.Find(PanelName);
        var destination = GameObject.Find(DestinationName);
        var spawn = GameObject.Find(SpawnName);
        if (panel is null || destination is null || spawn is null)
        {
            Log.Warn($"coin flight: the scene lacks '{PanelName}', '{DestinationName}' or '{SpawnName}'; the coins stay where they were made");
            return;
        }
        levelCompletePage = panel;
        coinsDestinationPos = destination;
        coinsSpawnPos = spawn;
        transform.SetParent(panel.transform, true);
        transform.position = spawn.transform.position;
    }

    public IEnumerator SpawnCoins(float waitTime)
    {
        yield return PageBits.Wait(waitTime);
        yield return CoinsMove.PopInTurn(coinsList);
    }

    public IEnumerator MoveCoins(float waitTime)
    {
        yield return PageBits.Wait(waitTime);
        if (!Live.Is(coinsDestinationPos)) yield break;
        yield return SendInTurn(coinsList, coinsDestinationPos!.transform.position, SendEvery, FlightSeconds, null);
    }

    /// <summary>
    /// Sends coin i to <paramref name="to"/> <paramref name="every"/> × i seconds from now, in <paramref name="seconds"/>
    /// on the easeInBack curve. A coin that has not popped in yet is sent as it shows, with what is left of its
    /// wait, so its flight still starts on time (a hidden coin's tween would not count its wait).
    /// </summary>
    internal static IEnumerator SendInTurn(List<GameObject?> coins, Vector3 to, float every, float seconds, Action? onSend)
    {
        var clock = Engine.Hosting.App.Current.Time;
        long start = clock.Ticks;
        var sent = new bool[coins.Count];
        int left = coins.Count;
        while (true)
        {
            for (int i = 0; i < coins.Count; i++)
            {
                if (sent[i]) continue;
                var coin = coins[i];
                if (Live.Is(coin) && !coin!.activeSelf) continue;
                sent[i] = true;
                left--;
                if (!Live.Is(coin)) continue;
                long wait = start + Engine.Time.GameTime.ToTicks(i * every) - clock.Ticks;
                float delay = Math.Max(0L, wait) / (float)Engine.Time.GameTime.TicksPerSecond;
                Tween.MoveTo(coin, TweenArgs.New.X(to.X).Y(to.Y).Time(seconds).Delay(delay).Ease(EaseType.easeInBack));
                onSend?.Invoke();
            }
            if (left == 0) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// Shows the coins one after another, <see cref="SpawnEvery"/> apart on the game clock. Several may come in
    /// the same frame: a frame lasts longer than the gap, and the last coin must still show on time.
    /// </summary>
    internal static IEnumerator PopInTurn(List<GameObject?> coins)
    {
        var clock = Engine.Hosting.App.Current.Time;
        long start = clock.Ticks;
        int shown = 0;
        while (true)
        {
            while (shown < coins.Count && clock.Ticks - start >= Engine.Time.GameTime.ToTicks(shown * SpawnEvery))
                PageBits.SetShown(coins[shown++], true);
            if (shown >= coins.Count) yield break;
            yield return null;
        }
    }

    public void DestroyAllCoins()
    {
        foreach (var coin in coinsList) PageBits.SetShown(coin, false);
    }
}
