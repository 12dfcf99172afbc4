/*
 * Plays the first start of the game up to the menu and checks the agreement and welcome bonus
 * prompts together with what they store. A restart is played by disposing one ShellWorld and
 * opening another over the same folder, so the second finds the preferences the first one wrote.
 * Time is simulated, and the gaps are measured with the world's Now. Each world is closed by a
 * using before Dispose deletes the folder.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Shell;

public sealed class FirstRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with an
    /// empty folder, as a fresh install does.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ml-firstrun-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_fresh_install_asks_for_the_agreement_then_the_bonus_then_goes_on_to_the_menu_and_the_next_start_asks_nothing()
    {
        // The block form closes this world before the second one opens the same folder.
        using (var w = new ShellWorld(_folder))
        {
            w.Game.LoadScene(SplashScene.Name);
            w.Host.AdvanceUntil(() => w.Scene == LoadingScene.Name, 3, "the loading scene");
            double opened = w.Now;
            var agreement = w.Configs.UserAgreementPage!;
            var bonus = w.Configs.welcomeBonusPopup!;

            w.Host.AdvanceUntil(() => agreement.activeSelf, 2, "the agreement");
            // The agreement is due one second into the loading scene; the extra 0.05 leaves room
            // for a few steps of 1/60 s.
            Assert.InRange(w.Now - opened, 1.0, 1.05);
            Assert.False(w.LoadingPageUp);
            w.Host.Advance(5); // the loading sequence waits for the player, and the page's parts have come in
            Assert.Equal(LoadingScene.Name, w.Scene);

            w.Host.Press(FirstRunPages.AcceptButton);
            Assert.Equal("true", PlayerPrefs.GetString("useragreement"));
            Assert.False(Live.Is(agreement));
            Assert.True(bonus.activeSelf);
            Assert.False(w.LoadingPageUp);
            Assert.Equal(1, w.ClickSounds);

            // Read before the claim, so the check below measures what the claim adds and does not
            // depend on the starting balance.
            int coins = GameEnums.TotalCoins;
            w.Settle();
            w.Host.Press(FirstRunPages.ClaimButton);
            double claimed = w.Now;
            Assert.Equal(coins + w.Configs.WelcomeBonus, GameEnums.TotalCoins);
            Assert.Equal("true", PlayerPrefs.GetString("welcomeBonus"));
            Assert.Equal("500 Coins added Successfully.", Platform.Toasts.Current);
            Assert.True(w.LoadingPageUp);
            // The bonus popup is checked one step after the press, while the agreement was already
            // gone when its own press returned.
            w.Host.Step();
            Assert.False(Live.Is(bonus));

            w.Host.AdvanceUntil(() => w.Scene == MenuScene.Name, 2, "the menu");
            // The full 1.4 s of the loading sequence runs from the claim, not from when the scene
            // opened. At 1/60 s a step that is 84 steps, which is why six decimals can be asked
            // for.
            Assert.Equal(1.4, w.Now - claimed, 6);
        }

        using (var again = new ShellWorld(_folder))
        {
            again.Game.LoadScene(SplashScene.Name);
            bool asked = false;
            again.Host.AdvanceUntil(() =>
            {
                var c = ORLOConfigs.instance;
                // The flag is gathered on each poll and never cleared, so a prompt that shows only
                // for a moment is still caught. Live.Is comes first because the configs object may
                // not exist yet while the splash scene runs.
                asked |= Live.Is(c) && (ShellWorld.IsUp(c!.UserAgreementPage) || ShellWorld.IsUp(c.welcomeBonusPopup));
                return again.Scene == MenuScene.Name;
            }, 5, "the menu");
            Assert.False(asked);
            Assert.Equal(SplashScene.Duration + 1.4, again.Now, 1);
            // Still 500: the balance survived the restart and the bonus was not paid a second
            // time.
            Assert.Equal(500, GameEnums.TotalCoins);
        }
    }

    [Fact]
    public void Closing_the_agreement_quits_and_stores_nothing_so_the_next_start_asks_again()
    {
        using (var w = new ShellWorld(_folder))
        {
            w.StartAtLoading();
            w.Host.AdvanceUntil(() => w.Configs.UserAgreementPage!.activeSelf, 2, "the agreement");
            w.Settle();
            w.Host.Press(FirstRunPages.AgreementCloseButton);
            Assert.True(w.Game.App.Quitting);
            // Asks for the key itself, because a stored "false" would also count as an answer.
            Assert.False(PlayerPrefs.HasKey("useragreement"));
        }
        using (var again = new ShellWorld(_folder))
        {
            again.StartAtLoading();
            again.Host.AdvanceUntil(() => again.Configs.UserAgreementPage!.activeSelf, 2, "the agreement again");
        }
    }

    [Fact]
    public void The_agreement_links_open_the_terms_and_the_privacy_policy()
    {
        using var w = new ShellWorld(_folder);
        w.StartAtLoading();
        w.Host.AdvanceUntil(() => w.Configs.UserAgreementPage!.activeSelf, 2, "the agreement");
        w.Settle();
        w.Host.Press(FirstRunPages.TermsButton);
        w.Host.Press(FirstRunPages.PrivacyButton);
        var settings = RemoteSettings.Current;
        // The order matters: terms first, then privacy, as pressed. The expected addresses come
        // from the current remote settings, so a change there needs no change here.
        Assert.Equal(new[] { settings.LicenceAgreementAddress, settings.PrivacyPolicyAddress }, w.Launcher.OpenedAddresses);
        Assert.True(w.Configs.UserAgreementPage!.activeSelf);
    }

    [Theory]
    [InlineData(false)] // agreement accepted, bonus never taken: the start goes straight through
    [InlineData(true)]  // agreement not accepted, bonus taken: accepting leads on to the menu
    public void With_one_prompt_done_the_start_still_reaches_the_menu_and_the_bonus_is_not_offered(bool bonusTaken)
    {
        using var w = new ShellWorld(_folder);
        // Stored before the start, so the loading sequence finds it. The key left out belongs to
        // the prompt still open: with bonusTaken true, only the agreement is missing.
        PlayerPrefs.SetString(bonusTaken ? "welcomeBonus" : "useragreement", "true");
        w.StartAtLoading();
        var bonus = w.Configs.welcomeBonusPopup!;
        if (bonusTaken)
        {
            w.Host.AdvanceUntil(() => w.Configs.UserAgreementPage!.activeSelf, 2, "the agreement");
            w.Settle();
            w.Host.Press(FirstRunPages.AcceptButton);
        }
        // Taken after the accept press when the agreement was asked, otherwise right after the
        // start; the same 1.4 s follows in both cases.
        double from = w.Now;
        w.Host.AdvanceUntil(() => w.Scene == MenuScene.Name, 3, "the menu");
        Assert.Equal(1.4, w.Now - from, 1);
        Assert.False(ShellWorld.IsUp(bonus));
        // Marking the bonus as taken pays nothing, and in the other case it is never offered, so
        // both end with no coins.
        Assert.Equal(0, GameEnums.TotalCoins);
    }
}
