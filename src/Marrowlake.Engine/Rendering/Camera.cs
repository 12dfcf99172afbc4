using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Fills the window with <see cref="Camera.backgroundColor"/> before drawing.</summary>
    SolidColor,
    /// <summary>Draws over what earlier cameras left (overlay cameras for effects or a background).</summary>
    Nothing,
}

/// <summary>A ray from the camera through a screen point; for an orthographic camera it runs straight down +z.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// An orthographic camera looking down +z from its transform's position (rotation and scale are ignored).
/// <see cref="orthographicSize"/> is half the visible height in world units; the width follows the window's
/// aspect. Screen points are window pixels with the origin at the bottom left, y up, as input reports them.
/// Cameras draw in order of <see cref="depth"/>, each drawing the renderers whose object layer is in its
/// <see cref="cullingMask"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f;

    public float orthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = float.IsFinite(value) && value > 1e-6f ? value : _orthographicSize;
    }

    /// <summary>Always orthographic; kept so code that asks reads the truth.</summary>
    public bool orthographic => true;
    public Color backgroundColor { get; set; } = Color.Hex("#0B3D5C");
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public float depth { get; set; }
    /// <summary>Bit per object layer; all layers by default.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>The enabled camera tagged "MainCamera" (else the first enabled camera by depth), or null.</summary>
    public static Camera? main => WorldRenderSystem.Of(App.Current).MainCamera;

    /// <summary>Every enabled camera in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras => WorldRenderSystem.Of(App.Current).Cameras;

    private ScreenInfo Screen => gameObject.App.Screen;
    public int pixelWidth => Screen.Width;
    public int pixelHeight => Screen.Height;
    public float aspect => Screen.Width / (float)Screen.Height;

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * _orthographicSize);

    /// <summary>The world rectangle the camera shows.</summary>
    public Rect ViewRect
    {
        get
        {
            var c = transform.position;
            float h = _orthographicSize, w = h * aspect;
            return Rect.MinMax(c.X - w, c.Y - h, c.X + w, c.Y + h);
        }
    }

    /// <summary>A window point (origin bottom left) to the world; the result's z is the camera's z plus the point's z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - Screen.Width * 0.5f) / ppu, c.Y + (screen.Y - Screen.Height * 0.5f) / ppu, c.Z + screen.Z);
    }

    /// <summary>A world point to window pixels (origin bottom left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - c.X) * ppu + Screen.Width * 0.5f, (world.Y - c.Y) * ppu + Screen.Height * 0.5f, world.Z - c.Z);
    }

    /// <summary>A window point to the 0..1 viewport (0, 0 bottom left) and back.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z);

    /// <summary>The ray through a window point, starting on the camera's plane and pointing into the scene.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var p = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        return new Ray(p, Vector3.UnitZ);
    }

    /// <summary>World to pixels of a target of the given size (origin top left, y down): what renderers draw with.</summary>
    public Matrix3x2 WorldToTargetMatrix(int targetWidth, int targetHeight)
    {
        var c = transform.position;
        float ppu = targetHeight / (2f * _orthographicSize);
        return Matrix3x2.CreateTranslation(-c.X, -c.Y) * Matrix3x2.CreateScale(ppu, -ppu)
               * Matrix3x2.CreateTranslation(targetWidth * 0.5f, targetHeight * 0.5f);
    }

    protected internal override void OnEnable() => WorldRenderSystem.Of(gameObject.App).AddCamera(this);
    protected internal override void OnDisable() => WorldRenderSystem.Of(gameObject.App).RemoveCamera(this);
}
