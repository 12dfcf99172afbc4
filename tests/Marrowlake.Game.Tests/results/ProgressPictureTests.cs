/*
 * Draws the progress pages into real pictures and samples single pixels at places worked out from
 * the game objects' own positions. A test sets the progress, shows a page and lets it settle; Draw
 * then renders one frame, At picks a pixel, and loose colour tests judge it, so small changes in
 * the art do not break the tests.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Results;

/// <summary>
/// The level selection on its first and last pages and the chest box after three chests, drawn through the
/// windowless raster backend, with a few pixels checked where the pages must show their parts. Set
/// MARROWLAKE_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class ProgressPictureTests : IDisposable
{
    private readonly ProgressWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Swaps the raster backend in, steps one frame so that something is drawn into it, and copies
    /// the pixels out. The step must come after the install and before the read, or the picture
    /// would lack the current frame.
    /// </summary>
    private PixelImage Draw(string name)
    {
        var app = _w.Host.App;
        using var gfx = new RasterBackend(app.Screen.Width, app.Screen.Height);
        RenderSetup.Install(app, gfx);
        _w.Host.Step();
        var picture = gfx.ReadPixels();
        // An empty variable counts as unset, so pictures are written only when a folder is named.
        if (Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS") is { Length: > 0 } dir) picture.SavePng(Path.Combine(dir, name + ".png"));
        // The raster backend is disposed when this method returns, so a recording one takes its
        // place first; later frames would otherwise draw into a disposed backend.
        app.SetService<IRenderBackend>(new RecordingBackend());
        return picture;
    }

    // The 540 × 960 window shows the 1080 × 1920 reference space at half size, centred.
    private static Color32 At(PixelImage picture, GameObject go, float dx = 0, float dy = 0)
    {
        // Offsets are in reference units, and Y is flipped because pixel rows count downwards. An
        // object at (100, 200) with offset (70, 30) gives pixel (270 + 85, 480 - 115) = (355,
        // 365).
        var p = go.transform.position;
        return picture.GetPixel((int)(270 + (p.X + dx) / 2), (int)(480 - (p.Y + dy) / 2));
    }

    /// <summary>
    /// The colour must lead by a margin: (90, 160, 70) passes, while (140, 160, 70) fails because
    /// green leads red by only 20.
    /// </summary>
    private static bool Greenish(Color32 c) => c.g > c.r + 30 && c.g > c.b + 30;
    private static bool Reddish(Color32 c) => c.r > c.g + 60 && c.r > c.b + 60;
    private static bool Blueish(Color32 c) => c.b > c.r + 60;
    /// <summary>
    /// Red and blue must lie close together, with bounds that shut out near-black and bright
    /// pixels. Green is not looked at.
    /// </summary>
    private static bool Greyish(Color32 c) => Math.Abs(c.r - c.b) < 60 && c.b < 150 && c.r > 40;

    [Fact]
    public void The_level_selection_draws_won_open_boss_and_locked_icons_on_its_first_and_last_pages()
    {
        GameEnums.TotalCoins = 1250;
        GameEnums.LevelsUnlocked = 7;
        GameEnums.LevelStars = ProgressWorld.Stars("3210230");
        var first = LevelSelectionPage.Build();
        first.Root.SetActive(true);
        _w.Host.Advance(2);
        var page0 = Draw("level_selection_page0");
        Assert.True(Greenish(At(page0, first.Icons[0].gameObject, 70, 30)), $"won level 1 {At(page0, first.Icons[0].gameObject, 70, 30)}");
        Assert.True(Reddish(At(page0, first.Icons[4].gameObject, 70, -10)), $"boss level 5 {At(page0, first.Icons[4].gameObject, 70, -10)}");
        Assert.True(Blueish(At(page0, first.Icons[6].gameObject, 70, 30)), $"open level 7 {At(page0, first.Icons[6].gameObject, 70, 30)}");
        Assert.True(Greyish(At(page0, first.Icons[7].gameObject, 70, 30)), $"locked level 8 {At(page0, first.Icons[7].gameObject, 70, 30)}");
        // Both pages live in the same world, so the first is hidden to keep it out of the second
        // picture.
        first.Root.SetActive(false);

        GameEnums.LevelsUnlocked = 50;
        // Levels 1 to 49 get 1, 2, 3, 1, 2, 3 and so on, so none is without a star. The cast
        // matters: '1' + i % 3 is an int, and without it the text would hold numbers such as 49
        // instead of digits.
        GameEnums.LevelStars = ProgressWorld.Stars(string.Concat(Enumerable.Range(0, 49).Select(i => (char)('1' + i % 3))));
        var last = LevelSelectionPage.Build();
        last.Root.SetActive(true);
        _w.Host.Advance(2);
        var page6 = Draw("level_selection_page6");
        Assert.True(Greenish(At(page6, last.Icons[48].gameObject, 70, 30)), $"won level 49 {At(page6, last.Icons[48].gameObject, 70, 30)}");
        Assert.True(Reddish(At(page6, last.Icons[49].gameObject, 70, -10)), $"boss level 50 {At(page6, last.Icons[49].gameObject, 70, -10)}");
        // Levels 47 and 48 lie on the page before, outside the window onto the strip.
        Assert.False(Greenish(At(page6, last.Icons[47].gameObject, 70, 30)));
    }

    [Fact]
    public void The_chest_box_after_three_chests_shows_them_open_and_offers_the_video()
    {
        GameEnums.Keys = 3;
        GameEnums.TotalCoins = 400;
        var box = ChestBoxPage.Build();
        box.Root.SetActive(true);
        _w.Host.Step();
        int[] opened = [1, 5, 9];
        // Known amounts replace the texts before the presses: 150 for chest 1, 500 for chest 5 and
        // 100 for chest 9. Chest numbers start at 1 and the array at 0, hence the - 1.
        for (int i = 0; i < 3; i++) box.Handler.chestAmountText[opened[i] - 1]!.text = new[] { 150, 500, 100 }[i].ToString();
        foreach (int n in opened) _w.Host.Press(ChestBoxPage.ChestName(n));
        _w.Host.Advance(2.5);
        Assert.True(box.Handler.watchVideoBtn!.activeSelf);
        Assert.Equal("500", box.Handler.topPrizeText!.text);

        var shot = Draw("chest_box_after_three");
        var video = box.Handler.watchVideoBtn!;
        var c = At(shot, video, 120, 0);
        // Strong red, some green and little blue, sampled 60 pixels to the right of the button's
        // centre.
        Assert.True(c.r > 200 && c.g > 80 && c.b < 120, $"video button {c}");
        // An open chest shows its amount above its coins; a closed one keeps it hidden.
        Assert.True(At(shot, box.Chests[0].gameObject, 0, ChestBoxPage.AmountY).r > 200, $"amount of chest 1 {At(shot, box.Chests[0].gameObject, 0, ChestBoxPage.AmountY)}");
        for (int n = 1; n <= 9; n++)
            Assert.Equal(opened.Contains(n), box.Handler.chestAmountText[n - 1]!.gameObject.activeSelf);
    }
}
