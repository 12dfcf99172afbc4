/*
 * Draws the daily bonus page and the free coins popup into real pixels and checks button colours,
 * tile tints and that labels are drawn whole. Picture swaps the raster backend in for one frame,
 * and At and Near then sample that frame at canvas positions. Both tests advance the game first,
 * so that the entrances are over before the picture is taken.
 */
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Rewards;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Rewards;

/// <summary>
/// The daily bonus page drawn through the windowless raster backend, with pixels checked on its tiles. Set
/// MARROWLAKE_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class RewardsPictureTests : IDisposable
{
    private readonly HeadlessGame _game = HeadlessGame.Start();

    public void Dispose() => _game.Dispose();

    private PixelImage Picture(string name)
    {
        var app = _game.App;
        // The backend the game started with is kept and put back after the frame, before the
        // raster one is disposed at the end of the method; later steps then draw to a live
        // backend.
        var recorder = app.GetService<IRenderBackend>()!;
        using var gfx = new RasterBackend(app.Screen.Width, app.Screen.Height);
        RenderSetup.Install(app, gfx);
        _game.Host.Step();
        var picture = gfx.ReadPixels();
        app.SetService(recorder);
        if (Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS") is { Length: > 0 } dir) picture.SavePng(Path.Combine(dir, name + ".png"));
        return picture;
    }

    /// <summary>
    /// Turns canvas units, with the origin in the middle and y upwards, into pixels of a picture
    /// half that size with y downwards. The point (180, 8) becomes pixel (360, 476).
    /// </summary>
    private static Color32 At(PixelImage p, float x, float y) => p.GetPixel((int)(270 + x / 2), (int)(480 - y / 2));

    /// <summary>
    /// Compares channel by channel on a scale of 0 to 255. Within 120 of #4CB83C (76, 184, 60), red
    /// must stay under 196 and green above 64, so shading passes but white does not.
    /// </summary>
    private static bool Near(Color32 c, string hex, int tolerance)
    {
        var want = Color.Hex(hex);
        return Math.Abs(c.r - want.r * 255) < tolerance && Math.Abs(c.g - want.g * 255) < tolerance && Math.Abs(c.b - want.b * 255) < tolerance;
    }

    [Fact]
    public void The_daily_bonus_page_draws_its_days_with_the_current_one_to_collect()
    {
        _game.App.SetService<IDeviceFacts>(new FixedDeviceFacts { Now = new DateTime(2026, 3, 1, 9, 0, 0) });
        Engine.Storage.PlayerPrefs.SetInt(PrefKeys.DBDay, 2);
        // The stored time is a day before the clock's 1 March, so the showing is due and moves the
        // stored day 2 on to day 3. Both keys must be in place before the page shows.
        Engine.Storage.PlayerPrefs.SetString(PrefKeys.DBNextRewardTime, DailyBonusController.FormatTime(new DateTime(2026, 2, 28, 9, 0, 0)));
        var selection = LevelSelectionPage.Build();
        selection.Root.SetActive(true);
        _game.Host.Advance(2);

        var page = Picture("daily_bonus_page");
        var bonus = selection.Controller.dailyBonusPopup!.GetComponent<DailyBonusController>()!;
        Assert.Equal(3, DailyBonusController.DBDay);
        // Day 3's collect button (green) hangs under its tile (sampled under its label, clear of the letters);
        // day 1 is tinted as collected, day 5 dimmed as to come.
        Assert.True(Near(At(page, 180, 8), "#4CB83C", 120), $"collect button {At(page, 180, 8)}");
        var collected = At(page, -345, 270);
        var locked = At(page, -115, -60);
        // Compares the two tiles with each other instead of with fixed colours: the collected one
        // must be more than 20 levels greener than the one still to come.
        Assert.True(collected.g > locked.g + 20, $"collected {collected} against to come {locked}");
        // No step has run since the picture, so DrawnLayout is the layout that picture was drawn
        // with.
        foreach (var label in bonus.mPageDailyBonus!.GetComponentsInChildren<Text>())
            Assert.True(label.DrawnLayout is { MissingGlyphs: 0, Fits: true }, $"'{label.text}' is drawn whole");
    }

    [Fact]
    public void The_free_coins_popup_draws_over_the_menu_with_every_label_whole()
    {
        _game.LoadScene(MenuScene.Name);
        _game.Host.Advance(2);
        var menu = Picture("menu_with_free_coins_button");
        // The coin button at the menu's top left, an orange round face.
        Assert.True(Near(At(menu, -400, 640 - 50), "#F28C28", 140), $"coin button {At(menu, -400, 590)}");

        _game.Host.Press(MenuScene.FreeCoinsButton);
        // The popup appears half a second after it is opened; the rest of the time lets its
        // entrance finish before the sampling.
        _game.Host.Advance(2.5);
        var popup = Picture("free_coins_popup");
        Assert.True(Near(At(popup, -250, -330), "#4CB83C", 120), $"video button {At(popup, -250, -330)}");
        foreach (var label in Engine.Scenes.GameObject.Find(FreeCoinsPopup.Name)!.GetComponentsInChildren<Text>())
            Assert.True(label.DrawnLayout is { MissingGlyphs: 0, Fits: true }, $"'{label.text}' is drawn whole");
    }
}
