using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Results;

/// <summary>
/// Keeps a page's world camera in step with its UI: one world unit is <see cref="referencePixelsPerUnit"/>
/// reference pixels whatever the window's shape, so a figure placed in the world at (x, y) shows behind the
/// UI window drawn at (100x, 100y). The page's background picture is scaled to cover whatever the camera sees.
/// </summary>
public sealed class UiFitCamera : Component
{
    public float referencePixelsPerUnit = 100f;
    /// <summary>The background to keep covering the view, and its size in world units at scale 1.</summary>
    public GameObject? cover;
    public Vector2 coverSize;

    private int _w, _h;

    protected override void Awake() => Fit();

    protected override void Update()
    {
        var screen = App.Current.Screen;
        if (screen.Width != _w || screen.Height != _h) Fit();
    }

    public void Fit()
    {
        var screen = App.Current.Screen;
        _w = screen.Width;
        _h = screen.Height;
        var cam = GetComponent<Camera>();
        if (cam is null) return;
        float scale = Canvas.ScaleFor(CanvasScaleMode.Expand, new Vector2(1080, 1920), 0.5f, 1f, _w, _h);
        cam.orthographicSize = _h / (2f * referencePixelsPerUnit * scale);
        if (!Live.Is(cover) || coverSize.X <= 0 || coverSize.Y <= 0) return;
        float viewH = 2f * cam.orthographicSize, viewW = viewH * _w / Math.Max(1, _h);
        float s = MathF.Max(viewW / coverSize.X, viewH / coverSize.Y);
        cover!.transform.localScale = new Vector3(s, s, 1);
    }
}
