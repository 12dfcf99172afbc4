using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;

namespace Marrowlake.Engine.Tests.UI;

public sealed class CanvasLayoutTests : UiFixture
{
    [Theory]
    // window, scale, canvas size in reference pixels
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1080, 0.5625f, 1920, 1920)]
    [InlineData(540, 1200, 0.5f, 1080, 2400)]
    public void The_reference_space_is_fitted_whole_into_the_window(int w, int h, float scale, float cw, float ch)
    {
        Host.App.Screen.Resize(w, h);
        var canvasGo = NewCanvas();
        var canvas = canvasGo.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(cw, canvas.CanvasSize.X, 2);
        Assert.Equal(ch, canvas.CanvasSize.Y, 2);

        // A button 500 reference pixels above the centre is 500 × scale window pixels above the window's centre.
        var button = AddButton(canvasGo, "Play", 0, 500, 400, 100);
        var at = Host.ScreenPointOf(button.gameObject)!.Value;
        Assert.Equal(w / 2f, at.X, 2);
        Assert.Equal(h / 2f + 500 * scale, at.Y, 2);

        // It draws there too (target pixels run down from the top-left), at its size times the scale.
        Host.Step();
        var draw = Assert.Single(Gfx.By(button.GetComponent<Image>()!));
        Assert.Equal(400 * scale, draw.Bounds.width, 2);
        Assert.Equal(100 * scale, draw.Bounds.height, 2);
        Assert.Equal(h / 2f - 500 * scale, draw.Bounds.center.Y, 2);

        // And a press there reaches it.
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Host.Click(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Other_scale_modes_cover_or_blend()
    {
        var mode = CanvasScaleMode.Shrink;
        Assert.Equal(1f, Canvas.ScaleFor(mode, new Vector2(1080, 1920), 0, 1, 1080, 1080), 4);
        Assert.Equal(1f, Canvas.ScaleFor(CanvasScaleMode.MatchWidthOrHeight, new Vector2(1080, 1920), 0, 1, 1080, 500), 4);
        Assert.Equal(0.5f, Canvas.ScaleFor(CanvasScaleMode.MatchWidthOrHeight, new Vector2(1080, 1920), 1, 1, 2000, 960), 4);
        Assert.Equal(2f, Canvas.ScaleFor(CanvasScaleMode.ConstantPixelSize, new Vector2(1080, 1920), 0, 2, 10, 10), 4);
        // A degenerate window gives a usable scale, never zero or NaN.
        Assert.True(Canvas.ScaleFor(CanvasScaleMode.Expand, new Vector2(0, float.NaN), 0, 1, 0, 0) > 0);
    }

    [Fact]
    public void Anchored_elements_follow_their_edge_when_the_window_changes_shape()
    {
        var canvas = NewCanvas();
        // Authored 60 reference pixels below the top of the 1920-high reference canvas.
        var top = Box("TopBar", canvas, 0, 900, 1080, 120).GetComponent<RectTransform>()!;
        top.anchorMin = top.anchorMax = new Vector2(0.5f, 1f);
        var stretch = Box("Background", canvas, 0, 0, 0, 0).GetComponent<RectTransform>()!;
        stretch.anchorMin = Vector2.Zero;
        stretch.anchorMax = Vector2.One;
        var centred = Box("Middle", canvas, 0, 300, 200, 200);

        Host.Step();
        Assert.Equal(900, top.transform.localPosition.Y, 2);
        Assert.Equal(new Vector2(1080, 1920), stretch.size);

        // A taller window makes the canvas 2400 high: the bar stays 60 below the top, the middle stays put.
        Host.App.Screen.Resize(540, 1200);
        Host.Step();
        Assert.Equal(1140, top.transform.localPosition.Y, 2);
        Assert.Equal(new Vector2(1080, 2400), stretch.size);
        Assert.Equal(300, centred.transform.localPosition.Y, 2);

        // Moving it in code is relative to where it is now; the anchors keep working afterwards.
        top.anchoredPosition = new Vector2(0, -100);
        Assert.Equal(1100, top.transform.localPosition.Y, 2);
        Host.App.Screen.Resize(540, 960);
        Host.Step();
        Assert.Equal(860, top.transform.localPosition.Y, 2);
    }

    [Fact]
    public void Later_siblings_and_higher_canvases_draw_on_top()
    {
        var front = NewCanvas("Front", sortingOrder: 2);
        var back = NewCanvas("Back", sortingOrder: 1);
        var b = AddImage(back, "b", 0, 0, 10, 10);
        var f1 = AddImage(front, "f1", 0, 0, 10, 10);
        var f2 = AddImage(front, "f2", 0, 0, 10, 10);
        var child = AddImage(f1.gameObject, "f1child", 0, 0, 10, 10);
        Host.Step();
        var order = Gfx.Commands.Where(c => c.Source is Graphic).Select(c => c.Source).ToList();
        Assert.Equal(new object[] { b, f1, child, f2 }, order);

        f1.transform.SetAsLastSibling();
        front.GetComponent<Canvas>()!.sortingOrder = 0;
        Host.Step();
        order = Gfx.Commands.Where(c => c.Source is Graphic).Select(c => c.Source).ToList();
        Assert.Equal(new object[] { f2, f1, child, b }, order);

        // Hidden objects and disabled images draw nothing.
        f2.enabled = false;
        f1.gameObject.SetActive(false);
        Host.Step();
        Assert.Equal(new object[] { b }, Gfx.Commands.Where(c => c.Source is Graphic).Select(c => c.Source));
    }

    [Fact]
    public void A_strip_of_pages_slides_in_local_space_behind_a_mask()
    {
        var canvas = NewCanvas();
        var viewport = Box("Viewport", canvas, 0, 0, 750, 900);
        viewport.AddComponent<RectMask>();
        var strip = Box("AllLevels", viewport, 0, 0, 750, 900).AddComponent<HorizontalStrip>();
        var buttons = new List<Button>();
        for (int p = 0; p < 7; p++)
        {
            var page = Box("Page" + p, strip.gameObject, 0, 0, 750, 900);
            buttons.Add(AddButton(page, "Icon" + p, 0, 0, 200, 200));
        }
        var clicked = new List<int>();
        for (int p = 0; p < 7; p++) { int n = p; buttons[p].onClick.AddListener(() => clicked.Add(n)); }

        Host.Step();
        Assert.Equal(7, strip.PageCount);
        Assert.Equal(new[] { 0f, 750, 1500, 2250, 3000, 3750, 4500 }, strip.transform.Children.Select(c => c.localPosition.X));

        // Page 2 in view: its icon is at the centre of the window; page 0's icon is clipped away.
        strip.transform.localPosition = new Vector3(strip.PositionOfPage(2), 0, 0);
        Assert.Equal(2, strip.CurrentPage);
        Host.Click(ScreenOf(canvas, 0, 0));
        Assert.Equal(new[] { 2 }, clicked);
        var page1Icon = Host.ScreenPointOf(buttons[1].gameObject)!.Value;
        Host.Click(page1Icon);
        Assert.Equal(new[] { 2 }, clicked);

        // Drawing is clipped to the viewport's box on the window.
        Host.Step();
        var draw = Gfx.By(buttons[2].GetComponent<Image>()!).Single();
        Assert.Equal(new PixelRect(270 - 188, 480 - 225, 376, 450), draw.Scissor);
    }

    [Fact]
    public void A_scroll_view_moves_with_a_drag_stays_in_bounds_and_a_drag_does_not_click()
    {
        var canvas = NewCanvas();
        var view = Box("View", canvas, 0, 0, 600, 800);
        view.AddComponent<RectMask>();
        view.AddComponent<Image>(i => i.color = Color.clear);
        var content = Box("Content", view, 0, -600, 600, 2000).GetComponent<RectTransform>()!;
        var scroll = view.AddComponent<ScrollRect>(s => { s.content = content; s.horizontal = false; });
        var item = AddButton(content.gameObject, "Item", 0, 800, 500, 150);
        int clicks = 0;
        item.onClick.AddListener(() => clicks++);

        // Small content offsets are pulled back so the content's top meets the viewport's top.
        scroll.Clamp();
        Assert.Equal(-600, content.transform.localPosition.Y, 2);

        // Dragging up from a button scrolls by the drag (in reference pixels) and does not click.
        var at = Host.ScreenPointOf(item.gameObject)!.Value;
        Host.Drag(at, at + new Vector2(0, 50), frames: 5);
        Assert.Equal(-500, content.transform.localPosition.Y, 1);
        Assert.Equal(0, clicks);

        // Dragging far past the end stops at the bottom of the content.
        Host.Drag(ScreenOf(canvas, 0, 0), ScreenOf(canvas, 0, 1500), frames: 5);
        Assert.Equal(600, content.transform.localPosition.Y, 1);
        Assert.Equal(new Vector2(0, 0), scroll.normalizedPosition);
        scroll.normalizedPosition = new Vector2(0, 1);
        Assert.Equal(-600, content.transform.localPosition.Y, 1);

        // A plain tap on the item still clicks.
        Host.Click(Host.ScreenPointOf(item.gameObject)!.Value);
        Assert.Equal(1, clicks);
    }
}
