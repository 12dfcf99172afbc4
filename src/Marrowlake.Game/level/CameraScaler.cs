using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>
/// Fits the level camera so the play field (<see cref="w_amount"/> × <see cref="h_amount"/> world units) is
/// never cut off: on a tall window the width decides, on a wide one the height. Refits in any frame in which
/// the window's size changed.
/// </summary>
public sealed class CameraScaler : Component
{
    public int current_w;
    public int current_h;
    public float w_amount = 33.5f;
    public float h_amount = 20f;
    public Camera? cam;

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
        float w = current_w, h = current_h;
        float a = w_amount * h / w * 0.5f;
        float b = h_amount * w / h * 0.5f * (h / w);
        if (cam is not null && !cam.IsDestroyed) cam.orthographicSize = MathF.Max(a, b);
    }

    /// <summary>The orthographic size the fit gives for a window of this many pixels.</summary>
    public static float SizeFor(int width, int height, float wAmount = 33.5f, float hAmount = 20f)
    {
        float w = width, h = height;
        return MathF.Max(wAmount * h / w * 0.5f, hAmount * w / h * 0.5f * (h / w));
    }
}
