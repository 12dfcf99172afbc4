/*
 * Plays one visit to the fish page inside the level complete scene, on a CompleteWorld built anew
 * for each test and disposed after it: a boss level is won, Next opens the page, Back closes it,
 * and the results must return without their chest button.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Collection;
using Marrowlake.Game.Core;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Tests.Results;

namespace Marrowlake.Game.Tests.Collection;

/// <summary>The fish page where the level complete scene holds it: opened by Next after a boss level, left by Back.</summary>
public sealed class FishPageScenesTests : IDisposable
{
    private readonly CompleteWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Back_from_the_fish_page_after_a_boss_level_brings_the_complete_page_back_with_its_buttons()
    {
        // Level 5 is won as the newest open level, which leaves six open; (6 - 1) % 5 == 0 is the
        // case where Next leads to the fish page.
        _w.Progress(levels: 5, bar: 0.25f, boss: 1, coins: 10);
        var lc = _w.Win(5, 20);
        _w.RunTo(3);
        _w.Host.Press("NextBtn");
        Assert.True(CompleteWorld.Shown(lc.fishUpgradeObj));
        var page = FishUpgrade.instance!;
        Assert.True(page.isActiveAndEnabled);
        // The page must hold the parent of the LevelComplete object, not that object itself.
        Assert.Same(lc.transform.parent!.gameObject, page.lcObj);
        Assert.True(CompleteWorld.Shown(GameObject.Find(FishUpgradePage.StageName)));

        _w.Host.Advance(2.5);
        _w.Host.Press(FishUpgradePage.BackButtonName);
        Assert.False(CompleteWorld.Shown(lc.fishUpgradeObj));
        Assert.Null(GameObject.Find(FishUpgradePage.StageName));
        Assert.True(lc.isActiveAndEnabled);
        Assert.True(CompleteWorld.Shown(lc.levelcompleteSpriteObj) && CompleteWorld.Shown(lc.levelCompleteUI) && CompleteWorld.Shown(lc.levelcompleteBg));
        Assert.False(CompleteWorld.Shown(lc.openChestBtn));
        // The buttons are checked only after another second, since they scale in and Share must
        // have reached full size.
        _w.Host.Advance(1);
        Assert.True(lc.nextBtn!.activeSelf && lc.retryBtn!.activeSelf && lc.ShareBtn!.activeSelf);
        Assert.Equal(1f, lc.ShareBtn.transform.localScale.X, 3);
        // From 10 coins to 50 is a net gain of 40; nothing was bought during the visit.
        Assert.Equal(50, GameEnums.TotalCoins);
    }
}
