using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.UI;

namespace Marrowlake.Engine.Rendering;

/// <summary>
/// Saves what the screen shows as a PNG, optionally at a multiple of the window's size. The picture is drawn
/// again for the file, offscreen and at the larger size, so text and art come out sharp rather than blown up.
/// A request is taken at the end of the frame's drawing.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The largest picture side a capture draws; bigger requests are scaled down to fit.</summary>
    public const int MaxSide = 8192;

    /// <summary>Asks for the current frame to be saved to <paramref name="path"/>, <paramref name="superSize"/> times the window's size.</summary>
    public static void CaptureScreenshot(string path, int superSize = 1)
        => ScreenCaptureSystem.Of(App.Current).Request(path, superSize);
}

/// <summary>Takes the capture requests of one app and draws each once the frame's own drawing is done.</summary>
public sealed class ScreenCaptureSystem : AppSystem
{
    private readonly App _app;
    private readonly List<(string Path, int Scale)> _pending = new();

    private ScreenCaptureSystem(App app) => _app = app;

    public static ScreenCaptureSystem Of(App app) => app.GetSystem<ScreenCaptureSystem>() ?? app.AddSystem(new ScreenCaptureSystem(app));

    /// <summary>After the world and the UI have drawn, before a windowless frame is closed.</summary>
    public override int Order => int.MaxValue - 1;

    /// <summary>The files saved in this run, oldest first.</summary>
    public List<string> Saved { get; } = new();

    public int Pending => _pending.Count;

    public void Request(string path, int superSize)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warn("screenshot: no file name given; nothing saved");
            return;
        }
        _pending.Add((path, Math.Clamp(superSize, 1, 8)));
    }

    public override void Render()
    {
        if (_pending.Count == 0) return;
        var requests = _pending.ToArray();
        _pending.Clear();
        foreach (var (path, scale) in requests) Capture(path, scale);
    }

    private void Capture(string path, int scale)
    {
        int w = _app.Screen.Width * scale, h = _app.Screen.Height * scale;
        float fit = MathF.Min(1f, ScreenCapture.MaxSide / (float)Math.Max(w, h));
        w = Math.Max(1, (int)(w * fit));
        h = Math.Max(1, (int)(h * fit));

        var main = _app.GetService<IRenderBackend>();
        PixelImage picture;
        using (var offscreen = new RasterBackend(w, h))
        {
            _app.SetService<IRenderBackend>(offscreen);
            try
            {
                offscreen.BeginFrame(w, h);
                _app.GetSystem<WorldRenderSystem>()?.Render();
                UISystem.Find(_app)?.Render();
                offscreen.EndFrame();
                picture = offscreen.ReadPixels();
            }
            finally
            {
                if (main is not null) _app.SetService(main);
            }
        }
        try
        {
            picture.SavePng(path);
            Saved.Add(path);
            Log.Info($"screenshot saved to {path} ({w}×{h})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"screenshot could not be saved to '{path}': {ex.Message}");
        }
    }
}
