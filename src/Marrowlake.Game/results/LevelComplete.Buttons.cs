using System.Collections;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Results;

/// <summary>
/// The end of the sequence (buttons, the score counted into the coins, the advert and the prompts) and what
/// the screen's buttons do; <see cref="CompleteButtons"/>, <see cref="CompleteCoins"/> and
/// <see cref="CompletePrompts"/> do the work.
/// </summary>
public sealed partial class LevelComplete
{
    private CompleteButtons? _buttons;
    private CompleteCoins? _coins;
    private CompleteButtons Buttons => _buttons ??= new CompleteButtons(this);
    private CompleteCoins Coins => _coins ??= new CompleteCoins(this);

    /// <summary>The buttons (the chest first with three keys), then the coin flight and the score counted in.</summary>
    public void EnableButtons() { Buttons.Enable(); Coins.FlyAndCount(); }

    /// <summary>
    /// Next, Retry and Share spring in one after another. The chest box's and the fish page's Back buttons end
    /// with this too.
    /// </summary>
    public void RevealResultButtons() => Buttons.RevealResults();

    /// <summary>
    /// The fish page's Back: the page's figures, panel, background and confetti again, no chest button, and the
    /// results buttons.
    /// </summary>
    public void ReturnFromFishPage() => Buttons.ReturnFromFishPage();

    public IEnumerator SetScore(float waittime) => Coins.Count(waittime);

    /// <summary>The score of the level just won, as the count took it.</summary>
    public int score => Coins.Score;

    /// <summary>Shows the stored coin total at once, say after chests were opened on top of this page.</summary>
    public void ShowCoinTotal() => Coins.ShowTotal();

    public void ScoreUpdateCallBack(int newValue) => Coins.Show(newValue);

    public void ShowLcAd() => CompletePrompts.ShowAdvert();

    /// <summary>In place of the interstitial, the promotion of the maker's games, once the player is past the first levels.</summary>
    public void ShowPopupsinLevelComplete() => CompletePrompts.ShowMoreGames();

    /// <summary>The rate prompt and the share prompt open on the levels the configuration names; both may open together.</summary>
    public void ShowRateorSharePopup() => CompletePrompts.ShowRateOrShare(this);

    // ---- buttons ---------------------------------------------------------------------------------

    public void NextBtnClicked() => Buttons.Next();

    public void BossFightBtnCLicked() => Buttons.BossFight();

    public void OpenChestBtnClicked() => Buttons.OpenChest();

    public void RetryBtnClicked() => Buttons.Retry();

    /// <summary>Shares the game through the configuration controller, or straight through the share facility without one.</summary>
    public void ShareBtnClicked() => ShareApp.ShareOurGame();

    public void ThankyouBtnClicked() => Buttons.Thankyou();

    public void ExitGameBtnClicked() => Platform.Quit();

    public void PlaySoundNow() => PageBits.PlaySound(static m => m.Sound_InGameBG);

    /// <summary>Loads the scene of the newest open level; a value outside 1 to 50 loads nothing.</summary>
    public void LoadInGameScene()
    {
        var scene = SceneCatalogue.SceneOf(GameEnums.LevelsUnlocked);
        if (scene is not null) SceneManager.LoadScene(scene);
        else Log.Warn($"LevelComplete: {GameEnums.LevelsUnlocked} open levels has no scene; staying here");
    }
}
