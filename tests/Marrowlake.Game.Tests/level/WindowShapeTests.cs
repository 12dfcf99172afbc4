using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Level;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Level;

/// <summary>
/// Every window shape from a small phone to an ultra-wide monitor: the play controls hold to the window's
/// edges, the whole play field shows, and no control or advert covers any of it.
/// </summary>
public sealed class WindowShapeTests : IDisposable
{
    private readonly LevelSceneWorld _world = new();

    public void Dispose() => _world.Dispose();

    // The controls that stand over the level, each with the corner or edge it belongs to.
    private static readonly string[] Controls =
        ["SettingsBtn", "FishUpgradeBtn", "LevelTitle", "Key1Pos", "Key2Pos", "Key3Pos", GameManager.SkipButtonName, "ResetBtn"];

    /// <summary>Level 2 in a window of that size, one frame after the resize has been laid out.</summary>
    private void ShowLevel2At(int w, int h)
    {
        Marrowlake.Game.Core.GameEnums.LevelsUnlocked = 50;
        _world.Choose(2);
        _world.Game.App.Screen.Resize(w, h);
        _world.Host.Step();
        _world.Host.Step();
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1000, 1000)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_field_shows_whole_and_clear_of_every_control(int w, int h)
    {
        ShowLevel2At(w, h);

        var cam = Camera.main!;
        var fit = cam.GetComponent<CameraScaler>()!;
        var field = ScreenRect(cam, new Vector2(-fit.w_amount / 2, -fit.h_amount / 2), new Vector2(fit.w_amount / 2, fit.h_amount / 2));
        var window = new Rect(0, 0, w, h);
        Assert.True(Inside(field, window, 0.5f), $"field {field} in window {w}×{h}");

        var play = GameObject.Find(LevelScene.PlayAreaName)!;
        foreach (var name in Controls)
        {
            var control = play.transform.Find(name)!.gameObject;
            var box = ScreenRect(control);
            Assert.True(Inside(box, window, 0.5f), $"{name} {box} in window {w}×{h}");
            Assert.False(box.Overlaps(field), $"{name} {box} over the field {field} at {w}×{h}");
            if (control.transform.Find("Label") is { } label)
                Assert.True(Inside(ScreenRect(label.gameObject), window, 0.5f), $"{name}'s label in window {w}×{h}");
        }

        // The advert banner along the top, whether or not it is showing yet.
        var banner = ScreenRect(FindAny("AdBanner"));
        Assert.False(banner.Overlaps(field), $"banner {banner} over the field {field} at {w}×{h}");
        Assert.True(banner.yMax >= h - 0.5f && banner.width >= w - 0.5f, $"banner {banner} along the top of {w}×{h}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_level_background_covers_the_window(int w, int h)
    {
        ShowLevel2At(w, h);
        var cam = Camera.main!;
        var bg = _world.Game.App.AllObjects.First(g => g.name == "Background" && g.activeInHierarchy).GetComponent<SpriteRenderer>()!;
        var view = cam.ViewRect;
        var b = bg.bounds;
        Assert.True(b.xMin <= view.xMin + 1e-3f && b.xMax >= view.xMax - 1e-3f && b.yMin <= view.yMin + 1e-3f && b.yMax >= view.yMax - 1e-3f,
            $"background {b} covers the view {view}");
    }

    private GameObject FindAny(string name) => _world.Game.App.AllObjects.First(g => !g.IsDestroyed && g.name == name);

    private static Rect ScreenRect(Camera cam, Vector2 min, Vector2 max)
    {
        var a = cam.WorldToScreenPoint(new Vector3(min, 0));
        var b = cam.WorldToScreenPoint(new Vector3(max, 0));
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    private static Rect ScreenRect(GameObject ui)
    {
        var rt = ui.GetComponent<RectTransform>()!;
        var canvas = ui.GetComponentInParent<Canvas>()!;
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        var lo = canvas.WorldToScreen(c[0]);
        var hi = canvas.WorldToScreen(c[2]);
        return Rect.MinMax(lo.X, lo.Y, hi.X, hi.Y);
    }

    private static bool Inside(Rect inner, Rect outer, float slack)
        => inner.xMin >= outer.xMin - slack && inner.yMin >= outer.yMin - slack && inner.xMax <= outer.xMax + slack && inner.yMax <= outer.yMax + slack;
}
