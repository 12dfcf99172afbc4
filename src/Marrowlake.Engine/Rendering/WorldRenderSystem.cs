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

    internal void RemoveCamera(Camera c)
    {
        _cameras.Remove(c);
        // A camera that goes away takes its window-sized still picture with it.
        if (_still.Remove(c, out var pic) && pic.Backend is not null && !pic.Target.IsScreen) pic.Backend.DestroyRenderTarget(pic.Target);
    }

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

            int first = 0;
            if (cam.clearFlags == CameraClearFlags.SolidColor && StillLayersEnabled)
                first = DrawStillLayers(gfx, ctx, cam, order);
            for (int i = first; i < order.Count; i++)
            {
                var r = order[i];
                if (!Draws(r, cam, view, out var m)) continue;
                DrawOne(gfx, ctx, r, m);
            }
        }
        gfx.DrawSource = null;
    }

    private static bool Draws(Renderer r, Camera cam, Rect view, out Matrix3x2 m)
    {
        m = default;
        if (r.OwnerFigure is not null || !r.isVisible) return false;
        if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) return false;
        m = r.WorldMatrix;
        return Renderer.TransformBounds(r.LocalBounds, m).Overlaps(view);
    }

    private void DrawOne(IRenderBackend gfx, RenderContext ctx, Renderer r, Matrix3x2 m)
    {
        gfx.DrawSource = r;
        try { r.Draw(ctx, m, Color.white); }
        catch (Exception ex) { _app.ReportException(ex, $"{r.GetType().Name}.Draw on '{r.gameObject.name}'"); }
        finally { RestoreState(gfx); }
    }

    /// <summary>Whether the still layers at the back are kept in a picture of their own (off only to compare).</summary>
    public bool StillLayersEnabled { get; set; } = Environment.GetEnvironmentVariable("MARROWLAKE_NO_STILL_CACHE") != "1";

    /// <summary>How often the still picture has been drawn anew (tests hold a level in play to one).</summary>
    public int StillLayerRedraws { get; private set; }

    // The camera's clear and the leading run of still renderers (backgrounds, walls), drawn once into a picture
    // of the window's size and laid down each frame in one quad: on a software rasteriser the walls' meshes and
    // the window-sized background cost more than the copy. It is drawn anew when anything it shows may differ.
    private sealed class StillPicture
    {
        public RenderTargetHandle Target;
        public IRenderBackend? Backend;
        public int Width, Height;
        public Matrix3x2 WorldToTarget;
        public Color Clear;
        public readonly List<(Renderer R, Matrix3x2 M, int Look)> Drawn = new();
    }

    private readonly Dictionary<Camera, StillPicture> _still = new();
    private readonly List<(Renderer R, Matrix3x2 M, int Look)> _stillNow = new();

    /// <summary>Lays down the camera's still picture (drawing it first if it is stale); returns the index in
    /// <paramref name="order"/> where the ordinary drawing goes on.</summary>
    private int DrawStillLayers(IRenderBackend gfx, RenderContext ctx, Camera cam, IReadOnlyList<Renderer> order)
    {
        _stillNow.Clear();
        var view = ctx.ViewRect;
        int end = 0;
        for (; end < order.Count; end++)
        {
            var r = order[end];
            if (!Draws(r, cam, view, out var m)) continue;
            if (!r.staticLayer) break;
            _stillNow.Add((r, m, r.LookKey));
        }
        if (_stillNow.Count == 0) return 0;

        int w = gfx.TargetWidth, h = gfx.TargetHeight;
        if (!_still.TryGetValue(cam, out var pic)) _still[cam] = pic = new StillPicture();
        bool stale = !ReferenceEquals(pic.Backend, gfx) || pic.Width != w || pic.Height != h
            || pic.WorldToTarget != ctx.WorldToTarget || pic.Clear != cam.backgroundColor || !SameStill(pic.Drawn, _stillNow);
        if (stale)
        {
            if (!ReferenceEquals(pic.Backend, gfx) || pic.Width != w || pic.Height != h)
            {
                if (pic.Backend is not null && !pic.Target.IsScreen) pic.Backend.DestroyRenderTarget(pic.Target);
                pic.Target = gfx.CreateRenderTarget(w, h, RenderTargetFormat.Rgba8, TextureFilter.Point);
                pic.Backend = gfx; pic.Width = w; pic.Height = h;
            }
            gfx.SetRenderTarget(pic.Target);
            gfx.DrawSource = cam;
            gfx.Clear(cam.backgroundColor);
            foreach (var (r, m, _) in _stillNow)
            {
                DrawOne(gfx, ctx, r, m);
                if (!gfx.CurrentRenderTarget.Equals(pic.Target)) gfx.SetRenderTarget(pic.Target);
            }
            gfx.SetRenderTarget(RenderTargetHandle.Screen);
            pic.WorldToTarget = ctx.WorldToTarget;
            pic.Clear = cam.backgroundColor;
            pic.Drawn.Clear();
            pic.Drawn.AddRange(_stillNow);
            StillLayerRedraws++;
        }
        gfx.DrawSource = cam;
        gfx.SetBlendMode(BlendMode.Replace);
        gfx.DrawQuad(gfx.GetRenderTargetTexture(pic.Target), new Rect(0, 0, w, h), new Rect(0, 0, w, h), Matrix3x2.Identity, Color.white);
        gfx.SetBlendMode(BlendMode.Alpha);
        return end;
    }

    private static bool SameStill(List<(Renderer R, Matrix3x2 M, int Look)> a, List<(Renderer R, Matrix3x2 M, int Look)> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i].R, b[i].R) || a[i].M != b[i].M || a[i].Look != b[i].Look) return false;
        return true;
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
        foreach (var pic in _still.Values)
            if (pic.Backend is not null && !pic.Target.IsScreen) pic.Backend.DestroyRenderTarget(pic.Target);
        _still.Clear();
        _stillNow.Clear();
    }

    internal static void Warn(string line) => Log.Warn(line);
}
