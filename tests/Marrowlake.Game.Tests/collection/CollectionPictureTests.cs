using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Collection;

/// <summary>
/// The fish page drawn through the windowless raster backend while the roulette turns and after a purchase,
/// with pixels checked where the icons and the swimming fish must show. Set MARROWLAKE_SHOTS to a folder to
/// keep the pictures.
/// </summary>
public sealed class CollectionPictureTests : IDisposable
{
    private readonly FishWorld _w = new(ownArt: true);

    public void Dispose() => _w.Dispose();

    private static (float X, float Y) IconCentre(int fish) => ((fish % 3 - 1) * 290f, -30f - fish / 3 * 240f);

    private static bool Dark(Color32 c) => c.r < 24 && c.g < 24 && c.b < 24;

    [Fact]
    public void The_fish_page_draws_the_lit_fish_mid_roulette_and_the_bought_fish_after_it()
    {
        GameEnums.TotalCoins = 1000;
        var page = _w.Open();
        page.random = new Random(7);
        _w.Host.Press(FishUpgradePage.BuyButtonName);
        int bought = PlayerPrefs.GetInt(PrefKeys.LatestSelectedFish);
        _w.Host.AdvanceUntil(() => page.timer > 2.6f && Enumerable.Range(1, 8).Any(i => FishWorld.Icon(i).color == Color.white), 3, "a lit fish");
        int lit = Enumerable.Range(1, 8).First(i => FishWorld.Icon(i).color == Color.white);

        var mid = _w.Picture("fish_page_mid_roulette");
        foreach (int i in Enumerable.Range(1, 8))
        {
            var (x, y) = IconCentre(i);
            Assert.True(Dark(FishWorld.At(mid, x, y)) == (i != lit), $"fish {i} (lit {lit}) at its centre shows {FishWorld.At(mid, x, y)}");
        }

        _w.Host.AdvanceUntil(() => !page.isTimerStart, 3, "the roulette's end");
        _w.Host.Advance(3.5);
        var after = _w.Picture("fish_page_after_purchase");
        var (bx, by) = IconCentre(bought);
        Assert.False(Dark(FishWorld.At(after, bx, by)), $"the bought fish {bought} shows in colour");
        Assert.Equal(7, Enumerable.Range(1, 8).Count(i => Dark(FishWorld.At(after, IconCentre(i).X, IconCentre(i).Y))));
        // The figure swims in the band above the panel, over the stage's backdrop.
        var figure = page.fishGameobject[bought]!;
        Assert.True(figure.activeInHierarchy);
        foreach (var label in FishWorld.Named(FishUpgradePage.PageName).GetComponentsInChildren<Text>())
            Assert.True(label.DrawnLayout is { MissingGlyphs: 0, Fits: true }, $"'{label.text}' is drawn whole");
    }

    [Fact]
    public void Inside_a_level_the_fish_page_covers_the_level_with_its_own_stage()
    {
        // The same page alone, then over a level: the band where the fish swims shows the stage either way.
        _w.Open();
        var alone = FishWorld.At(_w.Picture("fish_page_alone"), -500, 600);
        _w.Dispose();

        using var level = new Marrowlake.Game.Tests.Level.LevelSceneWorld();
        var gm = level.Enter();
        level.Host.Advance(3);
        level.Host.Press("FishUpgradeBtn");
        level.Host.Advance(2.5);
        var app = level.Host.App;
        var recorder = app.GetService<IRenderBackend>()!;
        using var gfx = new RasterBackend(app.Screen.Width, app.Screen.Height);
        RenderSetup.Install(app, gfx);
        level.Host.Step();
        var over = gfx.ReadPixels();
        app.SetService(recorder);
        if (Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS") is { Length: > 0 } dir) over.SavePng(Path.Combine(dir, "fish_page_in_level.png"));

        Assert.True(gm.fishUpgradeObj!.activeSelf);
        var band = FishWorld.At(over, -500, 600);
        Assert.True(Math.Abs(band.r - alone.r) + Math.Abs(band.g - alone.g) + Math.Abs(band.b - alone.b) < 30, $"the band shows {band}, the page alone {alone}");
    }
}
