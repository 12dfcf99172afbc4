using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.Rendering;

/// <summary>
/// Draws the world: for every enabled camera by depth, clears (if it clears) and draws the renderers of its
/// layers in sorting order, then creation order. Draws through the app's <see cref="IRenderBackend"/> service;
/// with none set it draws nothing (logic-only tests). Also tells tests where world objects show on screen.
/// </summary>
public sealed class WorldRenderSystem : AppSystem, IScreenLocator
{
    private readonly App _app;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _sorted = new();
    private readonly List<Camera> _cameraSnapshot = new();
    private bool _unsorted = true;
    private RenderContext? _ctx;
    private IRenderBackend? _ctxBackend;

    private WorldRenderSystem(App app) => _app = app;

    /// <summary>The app's world drawing, created the first time something asks for it.</summary>
    public static WorldRenderSystem Of(App app) => app.GetSystem<WorldRenderSystem>() ?? app.AddSystem(new WorldRenderSystem(app));

    /// <summary>World before the UI (which draws at a higher order).</summary>
    public override int Order => 0;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The one background colour shown when no camera draws (never garbage from the last frame).</summary>
    public Color EmptyColor { get; set; } = Color.black;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c.CompareTag(Camera.MainCameraTag)) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void AddCamera(Camera c)
    {
        if (_cameras.Contains(c)) return;
        _cameras.Add(c);
        SortCameras();
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    private void SortCameras()
    {
        // Stable: equal depths keep the order they were enabled in.
        var ordered = _cameras.OrderBy(c => c.depth).ToList();
        _cameras.Clear();
        _cameras.AddRange(ordered);
    }

    internal void AddRenderer(Renderer r)
    {
        _renderers.Add(r);
        _unsorted = true;
    }

    internal void RemoveRenderer(Renderer r)
    {
        _renderers.Remove(r);
        _unsorted = true;
    }

    internal void MarkUnsorted() => _unsorted = true;

    /// <summary>The renderers in the order they draw (for one camera's layers, the same order filtered).</summary>
    public IReadOnlyList<Renderer> DrawOrder
    {
        get
        {
            if (_unsorted)
            {
                _sorted.Clear();
                _sorted.AddRange(_renderers);
                _sorted.Sort(static (a, b) =>
                {
                    int c = a.sortingOrder.CompareTo(b.sortingOrder);
                    return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
                });
                _unsorted = false;
            }
            return _sorted;
        }
    }

    public override void Render()
    {
        var gfx = _app.GetService<IRenderBackend>();
        if (gfx is null) return;
        if (!ReferenceEquals(gfx, _ctxBackend)) { _ctx = new RenderContext(gfx); _ctxBackend = gfx; }
        var ctx = _ctx!;

        // Depths may have changed since the cameras were enabled; keep them in order without allocating.
        for (int i = 1; i < _cameras.Count; i++)
            if (_cameras[i].depth < _cameras[i - 1].depth) { SortCameras(); break; }
        gfx.SetRenderTarget(RenderTargetHandle.Screen);
        if (_cameras.Count == 0 || _cameras[0].clearFlags != CameraClearFlags.SolidColor) gfx.Clear(EmptyColor);

        var order = DrawOrder;
        _cameraSnapshot.Clear();
        _cameraSnapshot.AddRange(_cameras); // a renderer may enable or disable a camera while drawing
        foreach (var cam in _cameraSnapshot)
        {
            if (!cam.isActiveAndEnabled) continue;
            if (cam.clearFlags == CameraClearFlags.SolidColor)
            {
                gfx.DrawSource = cam;
                gfx.Clear(cam.backgroundColor);
            }
            int w = gfx.TargetWidth, h = gfx.TargetHeight;
            ctx.Camera = cam;
            ctx.WorldToTarget = cam.WorldToTargetMatrix(w, h);
            ctx.PixelsPerUnit = h / (2f * cam.orthographicSize);
            var view = cam.ViewRect;
            ctx.ViewRect = view;

            for (int i = 0; i < order.Count; i++)
            {
                var r = order[i];
                if (r.OwnerFigure is not null || !r.isVisible) continue;
                if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
                var m = r.WorldMatrix;
                if (!Renderer.TransformBounds(r.LocalBounds, m).Overlaps(view)) continue;
                gfx.DrawSource = r;
                try { r.Draw(ctx, m, Color.white); }
                catch (Exception ex) { _app.ReportException(ex, $"{r.GetType().Name}.Draw on '{r.gameObject.name}'"); }
                finally { RestoreState(gfx); }
            }
        }
        gfx.DrawSource = null;
    }

    // A renderer that switches targets, shaders or blending for its own passes must not leak them into the next.
    private static void RestoreState(IRenderBackend gfx)
    {
        if (!gfx.CurrentRenderTarget.IsScreen) gfx.SetRenderTarget(RenderTargetHandle.Screen);
        if (gfx.CurrentShader.IsValid) gfx.SetShader(ShaderHandle.None);
        if (gfx.CurrentBlendMode != BlendMode.Alpha) gfx.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Where a world object shows: the centre of its drawn bounds (or its position, for an object with
    /// only a collider) through the main camera. UI objects are left to the UI's own locator.</summary>
    public Vector2? Locate(GameObject go)
    {
        var cam = MainCamera;
        if (cam is null || !go.activeInHierarchy) return null;
        Vector3 world;
        var rs = go.GetComponentsInChildren<Renderer>().Where(r => r.isVisible).ToList();
        if (go.GetComponent<Collider2D>() is not null) world = go.transform.position;
        else if (rs.Count > 0)
        {
            var b = rs[0].bounds;
            foreach (var r in rs.Skip(1)) b = b.Union(r.bounds);
            world = new Vector3(b.center, 0);
        }
        else return null;
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public override void Shutdown()
    {
        _renderers.Clear();
        _cameras.Clear();
        _sorted.Clear();
    }

    internal static void Warn(string line) => Log.Warn(line);
}
