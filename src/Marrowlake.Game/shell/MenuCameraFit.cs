using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Shell;

/// <summary>
/// Fits the menu's camera to the window the way its canvas fits: the whole 1080 × 1920 reference area stays in
/// view at one world unit per 100 reference pixels, so the world's pin puzzle and the canvas's buttons line up
/// on every window shape. The background is scaled to cover whatever the window shows beyond that area, standing on its bottom edge.
/// </summary>
public sealed class MenuCameraFit : Component
{
    public const float ReferenceWidth = 10.8f, ReferenceHeight = 19.2f;

    /// <summary>The full-window background, drawn for the reference area.</summary>
    public GameObject? background;

    private int _w, _h;

    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var cam = GetComponent<Camera>();
        var screen = App.Current.Screen;
        if (cam is null || (screen.Width == _w && screen.Height == _h)) return;
        _w = screen.Width;
        _h = screen.Height;
        float aspect = _w / (float)_h;
        cam.orthographicSize = MathF.Max(ReferenceHeight / 2, ReferenceWidth / 2 / aspect);
        if (Live.Is(background))
        {
            float viewH = cam.orthographicSize * 2, viewW = viewH * aspect;
            float cover = MathF.Max(viewW / ReferenceWidth, viewH / ReferenceHeight);
            background!.transform.localScale = new Vector3(cover, cover, 1);
            // Stood on the window's bottom edge, so a wide window keeps the seabed and loses open water above.
            var p = background.transform.position;
            background.transform.position = new Vector3(p.X, -cam.orthographicSize + ReferenceHeight / 2 * cover, p.Z);
        }
    }
}
