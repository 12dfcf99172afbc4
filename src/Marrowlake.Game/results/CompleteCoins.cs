using System.Collections;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using static Marrowlake.Game.Results.LevelComplete;
using static Marrowlake.Game.Results.PageBits;

namespace Marrowlake.Game.Results;

/// <summary>
/// The complete screen's coins: the coin flight made from the scene's template and the level's score counted
/// into the total. One per screen; it keeps where the count stands and whether the level was paid already.
/// </summary>
internal sealed class CompleteCoins(LevelComplete page)
{
    private int fromval;
    // The level's score has been added to the coins. Showing the page again (the fish page's Back does) replays
    // the sequence and counts the coins up again, but must not pay the level twice.
    private bool _scorePaid;

    /// <summary>The coin flight made from the scene's template, then the score counted in.</summary>
    public void FlyAndCount()
    {
        var template = page.coinsObj;
        if (Live.Is(template))
        {
            // The copy sits where the template does, so it draws even when it cannot find the panel to join.
            page.coins = EngineObject.Instantiate(template!, template!.transform.parent);
            page.coins.SetActive(true);
        }
        page.StartCoroutine(page.SetScore(0f));
    }

    /// <summary>The score of the level just won, as the last count took it.</summary>
    public int Score { get; private set; }

    public IEnumerator Count(float waittime)
    {
        yield return Wait(waittime);
        Score = LevelScore();
        // The score went into the coins with the win; the first count runs up to that total, a later one
        // (the page shown again) to whatever the store holds by then.
        int total = _scorePaid ? GameEnums.TotalCoins : CurrentWin().CoinsAfter;
        _scorePaid = true;
        // The text keeps the old total for a second, then counts up from where it last stood.
        Tween.ValueTo(page.gameObject, TweenArgs.New.From(fromval).To(total).Time(0.8f).Delay(1f)
            .OnUpdate(nameof(LevelComplete.ScoreUpdateCallBack)));
        page.Invoke(nameof(LevelComplete.ShowLcAd), 2f);
    }

    /// <summary>Shows the stored coin total at once, say after chests were opened on top of the page.</summary>
    public void ShowTotal() => Show(GameEnums.TotalCoins);

    public void Show(int value)
    {
        fromval = value;
        SetText(page.totalCoinsText, Whole(value));
    }

    /// <summary>What the level just won is worth. Its controller is gone with its scene, but it keeps the value.</summary>
    public static int LevelScore() => GameManager.instance?.myLevelScore ?? 0;
}
