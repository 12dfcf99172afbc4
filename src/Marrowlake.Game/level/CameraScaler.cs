using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Level;

/// <summary>
/// Fits the level camera so the play field (<see cref="w_amount"/> × <see cref="h_amount"/> world units around
/// the origin) is never cut off: on a tall window the width decides, on a wide one the height. The play
/// controls along the window's top and bottom edges take bands of <see cref="topInset"/> and
/// <see cref="bottomInset"/> reference pixels; where the plain fit would put the field under one of them (a
/// wide window) the field is fitted into the space between them and centred there instead, so no control
/// ever covers it. Refits in any frame in which the window's size changed.
/// </summary>
public sealed class CameraScaler : Component
{
    public int current_w;
    public int current_h;
    public float w_amount = 33.5f;
    public float h_amount = 20f;
    public Camera? cam;

    /// <summary>The band the top bars (level number, keys, advert banner) take, in UI reference pixels.</summary>
    public float topInset;
    /// <summary>The band the bottom controls (Skip, Retry) take, in UI reference pixels.</summary>
    public float bottomInset;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        SetRes();
    }

    protected override void Update()
    {
        var screen = App.Current.Screen;
        if (screen.Width != current_w || screen.Height != current_h) SetRes();
    }

    /// <summary>The level's own play field; refits at once.</summary>
    public void SetField(Vector2 field)
    {
        if (!(field.X > 0 && field.Y > 0 && float.IsFinite(field.X) && float.IsFinite(field.Y))) return;
        w_amount = field.X;
        h_amount = field.Y;
        if (cam is not null) SetRes();
    }

    public void SetRes()
    {
        var screen = App.Current.Screen;
        current_w = screen.Width;
        current_h = screen.Height;
        var (size, centreY) = Fit(current_w, current_h, w_amount, h_amount, topInset, bottomInset);
        if (cam is null || cam.IsDestroyed) return;
        cam.orthographicSize = size;
        var p = cam.transform.position;
        cam.transform.position = new Vector3(0, centreY, p.Z);
    }

    /// <summary>
    /// The orthographic size and the camera's height that show the field whole between bands of
    /// <paramref name="topInset"/> and <paramref name="bottomInset"/> UI reference pixels. With no bands this is
    /// the bare fit: the larger of the sizes the width and the height need.
    /// </summary>
    public static (float Size, float CentreY) Fit(int width, int height, float wAmount, float hAmount, float topInset, float bottomInset)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        float ui = Canvas.ScaleFor(CanvasScaleMode.Expand, new Vector2(1080, 1920), 0.5f, 1f, width, height);
        float top = Math.Max(0, topInset) * ui, bottom = Math.Max(0, bottomInset) * ui;
        // Where the bare fit already leaves the field clear of both bands (a tall window, whose width decides),
        // it stands as it is: the camera only moves and widens when a band would cover the field.
        float bare = SizeFor(width, height, wAmount, hAmount);
        float fieldHalf = hAmount * 0.5f * h / (2f * bare);
        if (h * 0.5f + fieldHalf <= h - top && h * 0.5f - fieldHalf >= bottom) return (bare, 0f);
        // A window too short for its bars still shows the field whole, under them.
        float free = h - top - bottom;
        if (free < h * 0.25f) { top = bottom = 0; free = h; }
        float pixelsPerUnit = MathF.Min(w / wAmount, free / hAmount);
        float size = h / (2f * pixelsPerUnit);
        // The field's centre sits in the middle of the free band.
        float centreY = (top - bottom) / (2f * pixelsPerUnit);
        return (size, centreY);
    }

    /// <summary>The orthographic size the bare fit gives for a window of this many pixels.</summary>
    public static float SizeFor(int width, int height, float wAmount = 33.5f, float hAmount = 20f)
    {
        float w = width, h = height;
        return MathF.Max(wAmount * h / w * 0.5f, hAmount * w / h * 0.5f * (h / w));
    }
}
