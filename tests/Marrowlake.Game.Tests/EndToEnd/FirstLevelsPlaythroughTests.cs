using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Results;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Tests.EndToEnd;

/// <summary>
/// A fresh install played from the splash through the first six levels with nothing but the game's own buttons
/// and each level's stored solution played with the pointer, then the store read back.
/// </summary>
public sealed class FirstLevelsPlaythroughTests
{
    private const int Levels = 6;
    // A page's parts pop in from nothing and take no press before they are in.
    private const double Entrance = 1.5;

    [Fact]
    public void A_new_player_wins_levels_1_to_6_through_the_real_buttons_and_the_store_keeps_what_they_earned()
    {
        using var game = HeadlessGame.Start();
        var host = game.Host;
        string Scene() => game.App.Scenes.ActiveSceneName;
        string Recent() => string.Join("\n", game.Log.Lines.TakeLast(20));

        // First run: the agreement, then the welcome bonus, then the menu.
        game.LoadScene(SplashScene.Name);
        host.AdvanceUntil(() => ORLOConfigs.instance is { } c && Shown(c.UserAgreementPage), 6, "the agreement");
        host.Advance(Entrance);
        host.Press(FirstRunPages.AcceptButton);
        host.Advance(Entrance);
        int before = GameEnums.TotalCoins;
        host.Press(FirstRunPages.ClaimButton);
        int bonuses = GameEnums.TotalCoins - before;
        Assert.Equal(ORLOConfigs.instance!.WelcomeBonus, bonuses);
        host.AdvanceUntil(() => Scene() == MenuScene.Name && MenuManager.instance is { isActiveAndEnabled: true }, 4, "the menu");
        host.Advance(Entrance);
        host.Press(MenuScene.PlayButton);

        int scores = 0;
        for (int level = 1; level <= Levels; level++)
        {
            int n = level;
            host.AdvanceUntil(() => Scene() == SceneCatalogue.SceneOf(n) && Live.Is(GameManager.instance) && GameManager.instance!.isActiveAndEnabled,
                4, $"the scene of level {n}");
            Assert.Equal(n, GameEnums.currentLevelNumber);
            // A new finger for each level: it takes the pointer until its solution is played, so the buttons after it stay free.
            var player = LevelAutoplay.Install(game.App, TextWriter.Null);
            host.AdvanceUntil(() => player.Outcome is not null, 40, $"an outcome for level {n}");
            Assert.True(player.Outcome!.StartsWith($"level {n} won in ", StringComparison.Ordinal), player.Outcome);
            scores += ScoreOf(n);

            host.AdvanceUntil(() => Scene() == LevelCompleteScene.Name && Live.Is(LevelComplete.instance), 8, $"the complete scene after level {n}");
            var lc = LevelComplete.instance!;
            if (n == Levels) break;

            AwaitIn(host, lc.nextBtn, $"Next after level {n}");
            host.Press("NextBtn");
            if (n == 4)
            {
                // Four wins fill the bar: the boss of level 5 is unlocked first.
                Assert.True(Shown(lc.bossUnlockPageUI), Recent());
                Assert.Equal((1, 0f), (GameEnums.BossImg, GameEnums.LevelProgress));
                host.Advance(Entrance);
                host.Press("BossFightBtn");
            }
            else if (n == 5)
            {
                // The first boss won: the fish page, once; its Back returns to the results and Next goes on.
                Assert.True(Shown(lc.fishUpgradeObj), Recent());
                host.Advance(Entrance);
                host.Press(FishUpgradePage.BackButtonName);
                AwaitIn(host, lc.nextBtn, "Next after the fish page");
                host.Press("NextBtn");
                Assert.False(Shown(lc.fishUpgradeObj));
            }
            Assert.True(Shown(lc.levelSelectionObj), $"the level selection after level {n}\n{Recent()}");
            host.Advance(Entrance);
            bonuses += CollectDailyBonusIfShown(host);
            host.Press(LevelSelectionPage.IconName(n + 1));
        }

        // Level 6 gives the third key: the chest comes first, alone.
        var last = LevelComplete.instance!;
        AwaitIn(host, last.openChestBtn, "the chest button");
        host.Advance(2.5);   // past the coin count-up
        Assert.False(last.nextBtn!.activeSelf || last.retryBtn!.activeSelf || last.ShareBtn!.activeSelf);

        Assert.Equal(Levels + 1, GameEnums.LevelsUnlocked);
        Assert.DoesNotContain('0', GameEnums.LevelStars[..Levels]);
        Assert.Equal(new string('0', StarText.Length - Levels), GameEnums.LevelStars[Levels..]);
        Assert.Equal(scores + bonuses, GameEnums.TotalCoins);
        Assert.Equal(3, GameEnums.Keys);   // levels 2, 4 and 6
        Assert.Equal((1, 0.25f), (GameEnums.BossImg, GameEnums.LevelProgress));

        host.Press("OpenChestBtn");
        Assert.True(Shown(last.chestboxCanvas));
    }

    private static int ScoreOf(int level)
    {
        var name = LevelFileReader.FileNameOf(level);
        return LevelFileReader.Parse(name, EmbeddedLevelSource.Game.Read(name)!).LevelScore;
    }

    /// <summary>Collects today's daily bonus if the page is up over the level selection; returns the coins it gave.</summary>
    private static int CollectDailyBonusIfShown(Engine.Hosting.HeadlessHost host)
    {
        var page = GameObject.Find(DailyBonusPage.PageName);
        if (page is null) return 0;
        int before = GameEnums.TotalCoins;
        int day = Enumerable.Range(1, DailyBonusPage.Amounts.Length).First(d => GameObject.Find(DailyBonusPage.CollectButtonName(d)) is not null);
        host.Press(DailyBonusPage.CollectButtonName(day));
        host.Advance(Entrance);
        host.Press(DailyBonusPage.OkayButtonName);
        host.Step();
        Assert.Null(GameObject.Find(DailyBonusPage.PageName));
        return GameEnums.TotalCoins - before;
    }

    /// <summary>Steps until the button is up at its full size, as a player would wait to press it.</summary>
    private static void AwaitIn(Engine.Hosting.HeadlessHost host, GameObject? button, string what)
    {
        Assert.NotNull(button);
        host.AdvanceUntil(() => button!.activeInHierarchy && button.transform.localScale.X == 1f, 10, what);
    }

    private static bool Shown(GameObject? page) => Live.Is(page) && page!.activeInHierarchy;
}
