/*
 * Checks what image and label components send to the renderer, by stepping a headless app and
 * looking up the recorded draw commands by their source component. The tests build a canvas with
 * the inherited helpers, set properties, call `Host.Step` and only then query `Gfx`, because the
 * commands come from a frame. Boxes are given in reference pixels on a 1080 × 1920 canvas, while
 * draw bounds are window pixels running down from the top-left. The window starts at 540 × 960, so
 * sizes are halved and a centred 400 × 160 box covers x 170 to 370 and y 440 to 520.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Text;
using Marrowlake.Engine.UI;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Engine.Tests.UI;

public sealed class GraphicTests : UiFixture
{
    /// <summary>
    /// In a 400 × 160 box, one texel of the default size covers 4 reference pixels, or 2 window
    /// pixels, both ways.
    /// </summary>
    private static Sprite Picture(int w = 100, int h = 40) => Sprite.Create(new Texture2D(w, h), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// `origin` is a plain int because its meaning depends on `method`; callers cast the enum that
    /// belongs to the method. Nothing is drawn before the caller steps the host, so further
    /// properties can still be set.
    /// </summary>
    private Image FilledBar(FillMethod method, int origin, float amount)
    {
        var canvas = NewCanvas();
        var img = AddImage(canvas, "Bar", 0, 0, 400, 160);
        img.sprite = Picture();
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        return img;
    }

    /// <summary>
    /// In the first row, a quarter of 100 texels is 25 from the left, and a quarter of the
    /// 200-pixel-wide window box is 50 from x 170. Filling half from the bottom starts at texel row
    /// 20, since rows count downwards.
    /// </summary>
    [Theory]
    // method, origin, amount, expected source texels (x, y, w, h; y runs down from the top), expected window box (x, y, w, h)
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.25f, 0, 0, 25, 40, 170, 440, 50, 80)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, 0.25f, 75, 0, 25, 40, 320, 440, 50, 80)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Bottom, 0.5f, 0, 20, 100, 20, 170, 480, 200, 40)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, 0.5f, 0, 0, 100, 20, 170, 440, 200, 40)]
    [InlineData(FillMethod.Horizontal, 0, 1f, 0, 0, 100, 40, 170, 440, 200, 80)]
    public void A_filled_bar_draws_only_its_share_of_the_sprite(FillMethod method, int origin, float amount,
        float sx, float sy, float sw, float sh, float bx, float by, float bw, float bh)
    {
        var img = FilledBar(method, origin, amount);
        Host.Step();
        var draw = Assert.Single(Gfx.By(img));
        Assert.Equal(new Rect(sx, sy, sw, sh), draw.SourceRect);
        var b = draw.Bounds;
        // Rounding absorbs float noise from the canvas mapping; the source texels above must match
        // exactly.
        Assert.Equal(new Rect(bx, by, bw, bh), new Rect(MathF.Round(b.x), MathF.Round(b.y), MathF.Round(b.width), MathF.Round(b.height)));
    }

    /// <summary>
    /// The last four numbers are the left, right, top and bottom window edges. Radial180 from the
    /// bottom turns about the middle of the bottom edge, so half a clockwise sweep covers the left
    /// half, x 170 to 270.
    /// </summary>
    [Theory]
    // A quarter of a clockwise sweep from the top covers the top-right quarter; half covers the right half.
    [InlineData(FillMethod.Radial360, (int)Origin360.Top, 0.25f, true, 270, 370, 440, 480)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Top, 0.5f, true, 270, 370, 440, 520)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, 0.25f, false, 270, 370, 480, 520)]
    [InlineData(FillMethod.Radial180, (int)Origin180.Bottom, 0.5f, true, 170, 270, 440, 520)]
    [InlineData(FillMethod.Radial90, (int)Origin90.BottomLeft, 1f, true, 170, 370, 440, 520)]
    public void A_radial_fill_sweeps_from_its_origin(FillMethod method, int origin, float amount, bool clockwise,
        float x0, float x1, float y0, float y1)
    {
        var img = FilledBar(method, origin, amount);
        img.fillClockwise = clockwise;
        // Keeps the sweep partial: the missing 0.001 of 90 degrees is too thin to move the bounds,
        // which are compared to the whole pixel.
        if (amount >= 1) img.fillAmount = 0.999f;
        Host.Step();
        var draw = Assert.Single(Gfx.By(img));
        Assert.Equal(DrawKind.Mesh, draw.Kind);
        var b = draw.Bounds;
        Assert.Equal(x0, b.xMin, 0);
        Assert.Equal(x1, b.xMax, 0);
        Assert.Equal(y0, b.yMin, 0);
        Assert.Equal(y1, b.yMax, 0);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var canvas = NewCanvas();
        var img = AddImage(canvas, "Panel", 0, 0, 400, 160);
        img.sprite = Picture();
        img.type = ImageType.Sliced;
        // The order is left, top, right, bottom, which leaves a middle of 100 − 10 − 20 = 70 by 40
        // − 8 − 12 = 20 texels.
        img.slice = new SliceInsets(10, 8, 20, 12);
        Host.Step();
        var draws = Gfx.By(img).ToList();
        // Pieces come row by row from the top-left, so index 0 is a corner and index 4 the middle.
        Assert.Equal(9, draws.Count);

        // The top-left corner: its 10 × 8 texels at 10 × 8 reference pixels (5 × 4 window pixels) in the box's corner.
        var corner = draws[0];
        Assert.Equal(new Rect(0, 0, 10, 8), corner.SourceRect);
        Assert.Equal(new Vector2(170, 440), corner.Bounds.min);
        Assert.Equal(new Vector2(5, 4), corner.Bounds.size);
        // The middle stretches over what the corners leave.
        var middle = draws[4];
        Assert.Equal(new Rect(10, 8, 70, 20), middle.SourceRect);
        // 400 − 30 = 370 and 160 − 20 = 140 reference pixels, halved.
        Assert.Equal(new Vector2(185, 70), middle.Bounds.size);

        img.fillCenter = false;
        Host.Step();
        Assert.Equal(8, Gfx.By(img).Count());
    }

    [Fact]
    public void An_empty_fill_or_an_invisible_image_draws_nothing()
    {
        var img = FilledBar(FillMethod.Radial360, 0, 0);
        Host.Step();
        Assert.Empty(Gfx.By(img));
        img.fillAmount = float.NaN;
        Assert.Equal(0, img.fillAmount);
        img.fillAmount = 3;
        Assert.Equal(1, img.fillAmount);
        // The fill is 1 by now, so zero alpha alone must suppress the draw.
        img.color = Color.white.WithAlpha(0);
        Host.Step();
        Assert.Empty(Gfx.By(img));
    }

    [Fact]
    public void A_label_draws_its_shaped_picture_and_redraws_only_when_something_changes()
    {
        using var engine = new TextEngine();
        Host.App.SetService(engine);
        var canvas = NewCanvas();
        var label = Box("Coins", canvas, 0, 0, 600, 200).AddComponent<UIText>(t => { t.text = "Coins: 120"; t.fontSize = 60; });
        Host.Step(3);
        // Three frames passed, yet the picture was made once.
        Assert.Equal(1, engine.PicturesDrawn);
        var draw = Assert.Single(Gfx.By(label));
        // The picture is drawn at window resolution (half the reference size here), centred in the box.
        Assert.InRange(draw.Bounds.height, 20, 45);
        Assert.Equal(270, draw.Bounds.center.X, 0);

        // Colour and alpha are applied when drawing, with no new picture.
        label.color = new Color(1, 0, 0, 0.5f);
        Host.Step();
        Assert.Equal(1, engine.PicturesDrawn);
        Assert.Equal(new Color(1, 0, 0, 0.5f), Gfx.By(label).Single().Color);

        // A pop-in scale stretches the picture; new text or a bigger window redraws it.
        label.transform.localScale = new Vector3(0.3f, 0.3f, 1);
        Host.Step();
        Assert.Equal(1, engine.PicturesDrawn);
        label.text = "Coins: 130";
        Host.Step();
        Assert.Equal(2, engine.PicturesDrawn);
        Host.App.Screen.Resize(1080, 1920);
        label.transform.localScale = Vector3.One;
        Host.Step();
        // The resize and the scale reset land in the same frame and cost one picture. The canvas
        // scale is now 1 instead of 0.5, hence the doubled height range.
        Assert.Equal(3, engine.PicturesDrawn);
        Assert.InRange(Gfx.By(label).Single().Bounds.height, 40, 90);
    }

    [Fact]
    public void An_outlined_label_keeps_its_colours_in_the_picture_and_fades_by_alpha()
    {
        using var engine = new TextEngine();
        Host.App.SetService(engine);
        var canvas = NewCanvas();
        var label = Box("Title", canvas, 0, 0, 800, 200).AddComponent<UIText>(t =>
        {
            t.text = "Level Complete"; t.outlineWidth = 3; t.color = new Color(1, 0.8f, 0.2f, 0.4f); t.bold = true;
        });
        Host.Step();
        var draw = Gfx.By(label).Single();
        // Text and outline differ in colour, so both are baked into the picture; a tint other than
        // white would stain them.
        Assert.Equal(new Color(1, 1, 1, 0.4f), draw.Color);
        Assert.Equal(0, label.DrawnLayout!.MissingGlyphs);
        Assert.True(label.preferredSize.X > 100);
    }
}
