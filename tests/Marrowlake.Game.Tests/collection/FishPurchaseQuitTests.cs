/*
 * Checks that a fish purchase survives when its roulette is cut short, either by closing the whole
 * game or by switching the page off. The first test buys in one FishWorld, disposes it in
 * mid-roulette, reads the preference file directly, then starts a second world on the same folder
 * to see the page show the result. The second test stays in one world and buys again after
 * reopening the page.
 */
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Collection;

/// <summary>The game closed while the roulette turns: the coins paid and the fish bought are both kept.</summary>
public sealed class FishPurchaseQuitTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test case, shared by the worlds within it, so the second one
    /// finds what the first has saved.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marrowlake-fish-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still locked must not fail a test that has otherwise passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Just after the start, halfway, and just before the roulette's four seconds are over.
    /// </summary>
    [Theory]
    [InlineData(0.05)]
    [InlineData(2.0)]
    [InlineData(3.95)]
    public void A_game_closed_during_the_roulette_keeps_both_the_coins_paid_and_the_fish_bought(double closedAfter)
    {
        int fish;
        using (var w = new FishWorld(_dir))
        {
            GameEnums.TotalCoins = 1000;
            var page = w.Open();
            w.Host.Press(FishUpgradePage.BuyButtonName);
            w.Host.Advance(closedAfter);
            // Makes sure the close really falls within the roulette. Otherwise the case would test
            // a finished purchase.
            Assert.True(page.isTimerStart);
            fish = PlayerPrefs.GetInt(PrefKeys.LatestSelectedFish);
        }

        // What the file holds once the game has gone.
        using (var store = PreferenceStore.Open(Path.Combine(_dir, PreferenceStore.FileName)))
        {
            // Read from the store itself, before any page opens on it, so nothing the page does on
            // opening can affect these values.
            Assert.Equal(1000 - FishUpgradePage.Prices[1], store.GetInt(PrefKeys.Coins));
            Assert.Equal(FishText.WithUnlocked(FishText.Initial, fish), store.GetString(PrefKeys.FishesUnlocked));
            Assert.Equal(1, store.GetInt(PrefKeys.FishUnlockCount));
            Assert.Equal(fish, store.GetInt(PrefKeys.LatestSelectedFish));
        }

        using (var w = new FishWorld(_dir))
        {
            var page = w.Open();
            Assert.Equal(Color.white, FishWorld.Icon(fish).color);
            Assert.True(FishWorld.IsChosen(fish));
            Assert.True(page.fishGameobject[fish]!.activeSelf);
            Assert.Equal(FishUpgradePage.Prices[2].ToString(), page.fishPurchasePriceText!.text);
            Assert.Equal(7, page.lockedFishList.Count);
        }
    }

    [Fact]
    public void Leaving_the_page_during_the_roulette_keeps_the_purchase_and_lets_the_next_opening_buy_again()
    {
        using var w = new FishWorld(_dir);
        GameEnums.TotalCoins = 1000;
        var page = w.Open();
        w.Host.Press(FishUpgradePage.BuyButtonName);
        w.Host.Advance(1);
        var pageObject = FishWorld.Named(FishUpgradePage.PageObjectName);
        pageObject.SetActive(false);
        // Longer than a whole roulette, spent with the page switched off.
        w.Host.Advance(5);
        pageObject.SetActive(true);
        w.Host.Step();

        // The flag must be down after reopening, because a purchase is refused while it is set.
        Assert.False(page.isTimerStart);
        Assert.Equal(7, page.lockedFishList.Count);
        page.BuyFishBtnClicked();
        Assert.Equal((1000 - FishUpgradePage.Prices[1] - FishUpgradePage.Prices[2], 2),
            (GameEnums.TotalCoins, PlayerPrefs.GetInt(PrefKeys.FishUnlockCount)));
        // Three digits set: the free fish and the two bought.
        Assert.Equal(3, PlayerPrefs.GetString(PrefKeys.FishesUnlocked).Count(c => c == '1'));
    }
}
