using System.Collections;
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
        yield return LevelComplete.Wait(waitTime);
        for (int i = 0; i < coinsList.Count; i++)
        {
            LevelComplete.SetShown(coinsList[i], true);
            if (i < coinsList.Count - 1) yield return new WaitForSeconds(SpawnEvery);
        }
    }

    public IEnumerator MoveCoins(float waitTime)
    {
        yield return LevelComplete.Wait(waitTime);
        if (!Live.Is(coinsDestinationPos)) yield break;
        var to = coinsDestinationPos!.transform.position;
        for (int i = 0; i < coinsList.Count; i++)
        {
            var coin = coinsList[i];
            if (!Live.Is(coin)) continue;
            Tween.MoveTo(coin, TweenArgs.New.X(to.X).Y(to.Y).Time(FlightSeconds).Delay(i * SendEvery).Ease(EaseType.easeInBack));
        }
    }

    public void DestroyAllCoins()
    {
        foreach (var coin in coinsList) LevelComplete.SetShown(coin, false);
    }
}
