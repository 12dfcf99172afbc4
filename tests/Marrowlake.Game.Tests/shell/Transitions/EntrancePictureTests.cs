/*
 * Builds a welcome popup by hand, plays its entrance and compares single pixels half-way through
 * and at the end. Popup returns the panel hidden with its transition lists filled, and the test
 * shows it to start the motion. Draw renders one frame through a temporary raster backend, and
 * Near compares a pixel with a hex colour. The sampled points follow from the positions given in
 * Popup, so moving a part there means recomputing them.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;
using Marrowlake.Game.Tests.Core;

namespace Marrowlake.Game.Tests.Shell.Transitions;

/// <summary>
/// A popup drawn through the windowless raster backend in the middle of its entrance and after it. Set
/// MARROWLAKE_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class EntrancePictureTests : IDisposable
{
    private readonly CoreWorld _w = new();

    public void Dispose() => _w.Dispose();

    private PixelImage Draw(string name)
    {
        using var gfx = new RasterBackend(_w.Host.App.Screen.Width, _w.Host.App.Screen.Height);
        RenderSetup.Install(_w.Host.App, gfx);
        // Drawing costs one frame, so a picture asked for at 0.5 s shows the popup at about 0.517
        // s.
        _w.Host.Step();
        var picture = gfx.ReadPixels();
        if (Environment.GetEnvironmentVariable("MARROWLAKE_SHOTS") is { Length: > 0 } dir) picture.SavePng(Path.Combine(dir, name + ".png"));
        // Replaces the raster backend before it is disposed on return, so that later frames have a
        // live backend to draw to.
        _w.Host.App.SetService<IRenderBackend>(new RecordingBackend());
        return picture;
    }

    private static GameObject Popup()
    {
        using var building = App.Current.BeginConstruction();
        var root = new GameObject("WelcomePopup");
        root.AddComponent<Canvas>();
        // Kept hidden while the parts are built and listed, so the entrance begins only when the
        // test shows the popup.
        root.SetActive(false);
        // The same colour as the #0B3D5C sampled below. The shade is in none of the transition's
        // lists, so it stays put behind the moving parts.
        SceneUi.Stretch("Shade", root).AddComponent<Image>(i => i.color = new Color(0.043f, 0.239f, 0.361f, 0.9f));
        var glow = SceneUi.Box("Glow", root, 0, 0, 1000, 1000);
        glow.AddComponent<Image>(i => i.color = Color.Hex("#4FC3F7"));
        var board = SceneUi.Box("Board", root, 0, -60, 880, 980);
        SceneUi.Sliced(board, "panel", 64);
        var ribbon = SceneUi.Box("Title", root, 0, 520, 760, 150);
        SceneUi.Sliced(ribbon, "panel_title", 36);
        SceneUi.Label(SceneUi.Box("TitleText", ribbon, 0, 4, 680, 110), "Welcome Bonus", 72, SceneUi.PanelText);
        var coin = SceneUi.Box("Coin", root, 0, 120, 300, 300);
        SceneUi.Picture(coin, "coin");
        var amount = SceneUi.Box("Amount", root, 0, -120, 600, 120);
        SceneUi.Label(amount, "500", 96, SceneUi.Coin);
        var claim = SceneUi.WideButton("ClaimBtn", root, 0, -400, 620, 160, "btn_green", "icon_video", "Claim");
        var left = SceneUi.RoundButton("CloseBtn", root, -360, 440, 130, "btn_round_red", "icon_close", out _);
        var right = SceneUi.RoundButton("InfoBtn", root, 360, 440, 130, "btn_round_blue", "icon_home", out _);
        root.AddComponent<WelcomeBonus_TweenUI>(t =>
        {
            t.AlphaObjs.Add(glow);
            t.MoveObj.Add(ribbon);
            // The null entry is skipped without using up a delay: from the board at 0.36 s, three
            // parts at 0.1 s each put the claim button at 0.66 s.
            t.ScaleObj.AddRange(new GameObject?[] { board, coin, null, amount });
            t.MoveObj_FromDown.Add(claim.gameObject);
            t.MoveObj_FromLeft.Add(left.gameObject);
            t.MoveObj_FromRight.Add(right.gameObject);
        });
        return root;
    }

    private static bool Near(Color32 c, string hex, int tolerance = 40)
    {
        var want = Color.Hex(hex);
        // Colour channels run from 0 to 1 and pixel bytes from 0 to 255, hence the scaling. Each
        // channel must differ by less than the tolerance, and alpha is ignored.
        return Math.Abs(c.r - want.r * 255) < tolerance && Math.Abs(c.g - want.g * 255) < tolerance && Math.Abs(c.b - want.b * 255) < tolerance;
    }

    [Fact]
    public void Half_way_in_the_title_has_landed_the_board_is_growing_and_the_claim_button_is_still_below()
    {
        var popup = Popup();
        popup.SetActive(true);
        // The title lands at 0.41 s, the board grows from 0.36 s, the claim button rises from 0.66 s and the side
        // buttons follow.
        _w.Host.Advance(0.5);
        var mid = Draw("welcome_entrance_mid");

        // Window 540 × 960: half a reference pixel per pixel, the centre at (270, 480), y down.
        var board = popup.transform.Find("Board")!;
        Assert.InRange(board.localScale.X, 0.3f, 0.99f);
        // The claim button's y of -400 halves to 200 pixels below the centre. The full-size board
        // covers this point too, reaching it at a scale of about 0.69, near 0.53 s, so the picture
        // cannot be taken much later.
        Assert.True(Near(mid.GetPixel(270, 480 + 200), "#0B3D5C", 30), $"shade where the claim button will be {mid.GetPixel(270, 680)}");
        // The close button's home of (-360, 440) halves to 180 left and 220 up, giving (90, 260).
        // The glow's square also covers this point, so seeing the shade here requires the glow to
        // be see-through.
        Assert.True(Near(mid.GetPixel(90, 480 - 220), "#0B3D5C", 30), $"shade where the close button will be {mid.GetPixel(90, 260)}");
        // The landed ribbon spans x 80 to 460 and y 182 to 257, so this point lies near its left
        // end.
        Assert.True(Near(mid.GetPixel(110, 230), "#4FC3F7", 70), $"title ribbon landed {mid.GetPixel(110, 230)}");

        _w.Host.Advance(1.5);
        var end = Draw("welcome_entrance_end");
        Assert.False(Near(end.GetPixel(270, 480 + 200), "#0B3D5C", 30), $"claim button {end.GetPixel(270, 680)}");
        Assert.False(Near(end.GetPixel(90, 480 - 220), "#0B3D5C", 30), $"close button {end.GetPixel(90, 260)}");
        Assert.Equal(1f, board.localScale.X);
    }
}
