using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Collection;

/// <summary>
/// The camera of the fish page's stage. It draws over whatever the scene's own camera drew (a level behind
/// the page) and keeps one world unit at 32 reference pixels of the page's canvas, so the figures line up
/// with the page drawn over them at any window size; the backdrop grows to cover the window.
/// </summary>
public sealed class FishStageCamera : Component
{
    public const float PixelsPerUnit = 32f;
    public static readonly Vector2 Reference = new(1080, 1920);

    public SpriteRenderer? backdrop;

    private int _w, _h;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate()
    {
        var screen = App.Current.Screen;
        if (screen.Width != _w || screen.Height != _h) Fit();
    }

    private void Fit()
    {
        var screen = App.Current.Screen;
        _w = screen.Width;
        _h = screen.Height;
        float s = Canvas.ScaleFor(CanvasScaleMode.Expand, Reference, 0.5f, 1f, _w, _h);
        var canvas = new Vector2(_w / s, _h / s);
        if (GetComponent<Camera>() is { } cam) cam.orthographicSize = canvas.Y / 2f / PixelsPerUnit;
        if (backdrop is not null && Live.Is(backdrop))
        {
            float cover = MathF.Max(canvas.X / Reference.X, canvas.Y / Reference.Y);
            backdrop.transform.localScale = new Vector3(cover, cover, 1);
        }
    }
}
