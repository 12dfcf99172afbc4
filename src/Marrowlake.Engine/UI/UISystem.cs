/*
 * Keeps one sorted list of canvases and walks their object trees three ways: to lay out, to draw,
 * and to find what is under a point. Render lays out first, then draws from the bottom canvas up,
 * passing the clip down each tree. The pointer search walks the same trees backwards, so what is
 * drawn last is found first. Hit wraps the found object in a cached UIPointerTarget, which sends
 * its events back through Dispatch; PreUpdate dispatches the wheel directly. Pointer and locate
 * queries reuse the layout already made in the current frame.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.UI;

/// <summary>
/// The app's UI: keeps the canvases in drawing order, lays out anchored elements and strips, draws every
/// canvas after the world, finds the top-most element under the pointer for the pointer router (ahead of
/// world objects), and tells the headless host where a UI object shows so tests can press it by name.
/// Created by the first canvas that is enabled.
/// </summary>
public sealed class UISystem : AppSystem, IPointerCaster, IScreenLocator
{
    /// <summary>The pointer router asks the UI before the world's colliders.</summary>
    public const int CasterPriority = 1000;

    private readonly App _app;
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Set when a canvas is added or its order changes; the sort waits until the order is next
    /// needed, so several changes cost one sort.
    /// </summary>
    private bool _unsorted = true;
    private UIDrawContext? _ctx;
    /// <summary>
    /// One target per element, kept between presses because a target holds the state of its press
    /// and is compared by identity.
    /// </summary>
    private readonly Dictionary<GameObject, UIPointerTarget> _targets = new();
    /// <summary>
    /// The frame number of the last layout; -1 means there has been none yet.
    /// </summary>
    private int _layoutFrame = -1;
    /// <summary>
    /// Size of the render target in the current Render; Visible uses it as the outermost clip.
    /// </summary>
    private float _targetW, _targetH;

    private UISystem(App app) => _app = app;

    /// <summary>
    /// Gets the app's UI, creating it on first use. The constructor is private, so this is the way
    /// in, and an app's system is added and offered to the pointer router once, at creation.
    /// </summary>
    public static UISystem Of(App app)
    {
        var s = Find(app);
        if (s is not null) return s;
        s = new UISystem(app);
        app.AddSystem(s);
        app.GetSystem<PointerRouter>()?.AddCaster(s);
        return s;
    }

    public static UISystem? Find(App app) => app.GetSystem<UISystem>();

    /// <summary>After the world.</summary>
    public override int Order => 100;
    int IPointerCaster.Priority => CasterPriority;

    private GameObject? _selected;

    /// <summary>The button last pressed (the UI's current selection); null after a press on anything else, or once it is destroyed.</summary>
    public GameObject? currentSelectedGameObject
    {
        get => Live.Is(_selected) ? _selected : null;
        set => _selected = value;
    }

    /// <summary>Screen pixels a press must travel before it becomes a drag (and no longer clicks).</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>The canvases that draw on their own, in drawing order (bottom first).</summary>
    public IReadOnlyList<Canvas> Canvases { get { SortIfNeeded(); return _canvases; } }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        _unsorted = true;
    }

    /// <summary>
    /// Taking one canvas out leaves the others in order, so no new sort is needed.
    /// </summary>
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void MarkCanvasesUnsorted() => _unsorted = true;

    private void SortIfNeeded()
    {
        if (!_unsorted) return;
        // Stable by construction: sorting order, then the order the canvases were made in.
        _canvases.Sort(static (a, b) =>
        {
            // List.Sort may swap equal items, so canvases with the same sorting order need the
            // second key to keep a fixed order.
            int c = a.sortingOrder.CompareTo(b.sortingOrder);
            return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
        });
        _unsorted = false;
    }

    /// <summary>A canvas that draws on its own: a root, or a nested one that sorts itself.</summary>
    private static bool DrawsOnItsOwn(Canvas c) => c.isActiveAndEnabled && (c.overrideSorting || c.isRootCanvas);

    // ---- layout ---------------------------------------------------------------------------------

    /// <summary>Moves anchored elements with their parents' boxes and places the pages of strips.</summary>
    public void Layout()
    {
        SortIfNeeded();
        foreach (var c in _canvases)
            if (DrawsOnItsOwn(c)) LayoutVisit(c.transform);
        _layoutFrame = _app.Time.FrameCount;
    }

    /// <summary>
    /// Lays out at most once a frame for queries. Elements moved after that keep their earlier
    /// layout until Render or a direct call to Layout.
    /// </summary>
    private void EnsureLayout()
    {
        if (_layoutFrame != _app.Time.FrameCount) Layout();
    }

    private static void LayoutVisit(Transform t)
    {
        var go = t.gameObject;
        // Checking the object's own flag is enough: the walk starts at an active canvas and stops
        // at the first inactive object, so nothing below one is reached.
        if (!go.activeSelf) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform rt: rt.ApplyAnchors(); break;
                case HorizontalStrip strip when strip.enabled: strip.Arrange(); break;
            }
        }
        // Children come after their parent because their anchors are worked out from the parent's
        // box, which must be final by then.
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) LayoutVisit(children[i]);
    }

    // ---- drawing --------------------------------------------------------------------------------

    public override void Render()
    {
        // Without a render backend nothing is drawn or laid out here; pointer and locate queries
        // then do their own layout through EnsureLayout.
        var gfx = _app.GetService<IRenderBackend>();
        if (gfx is null) return;
        if (_ctx is null || !ReferenceEquals(_ctx.Backend, gfx)) _ctx = new UIDrawContext(gfx);
        Layout();

        // Whatever drew before may have left its own target, shader, blend mode or scissor, so the
        // UI starts from a known state.
        if (!gfx.CurrentRenderTarget.IsScreen) gfx.SetRenderTarget(RenderTargetHandle.Screen);
        if (gfx.CurrentShader.IsValid) gfx.SetShader(ShaderHandle.None);
        gfx.SetBlendMode(BlendMode.Alpha);
        gfx.SetScissor(null);
        _targetW = gfx.TargetWidth;
        _targetH = gfx.TargetHeight;
        var screen = _app.Screen;

        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!DrawsOnItsOwn(canvas)) continue;
            float s = canvas.ScaleFactor;
            // Canvas scale is in window pixels, so it is stretched by target size over window
            // size: scale 0.5 on a 1080-wide window with a 2160-wide target gives sx = 1.
            float sx = s * _targetW / screen.Width, sy = s * _targetH / screen.Height;
            _ctx.CanvasScale = MathF.Max(sx, sy);
            // World origin goes to the middle of the target and y is flipped, since target y runs
            // down. With sx = sy = 1 on an 800 by 600 target, world (100, 50) lands at (500, 250).
            _ctx.WorldToTarget = new Matrix3x2(sx, 0, 0, -sy, _targetW * 0.5f, _targetH * 0.5f);
            _currentScissor = null;
            DrawVisit(canvas.transform, root: true, clip: null);
        }
        gfx.SetScissor(null);
        gfx.DrawSource = null;
    }

    private PixelRect? _currentScissor;

    /// <summary>
    /// Draws an object's own graphics, then its children in order, so children cover their parent
    /// and later siblings cover earlier ones. A null clip means unclipped.
    /// </summary>
    private void DrawVisit(Transform t, bool root, PixelRect? clip)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.Components;
        RectMask? mask = null;
        // Looks through the whole component list before drawing, so a nested canvas or a mask
        // counts wherever it stands in the list. A nested canvas that sorts itself is left out, as
        // it has its own turn in the canvas list; the root flag keeps a canvas from skipping
        // itself.
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!root && comp is Canvas nested && nested.enabled && nested.overrideSorting) return;
            if (comp is RectMask m && m.enabled) mask = m;
        }
        var gfx = _ctx!.Backend;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled || g.IsDestroyed) continue;
            // An empty clip hides this object's graphics. Its children are still visited, but
            // intersecting can only shrink a clip, so they draw nothing either.
            if (clip is { Width: <= 0 } or { Height: <= 0 }) break;
            if (_currentScissor != clip) { gfx.SetScissor(clip); _currentScissor = clip; }
            gfx.DrawSource = g;
            // Vectors are rows here, so the left matrix applies first: local to world, then world
            // to target.
            var m = Graphic.ToMatrix3x2(t.localToWorldMatrix) * _ctx.WorldToTarget;
            // Images wholly outside the clip (pages of a strip out of view) or the window are not sent at all.
            if (g is Image && !Visible(g.rectTransform.rect, m, clip)) continue;
            try { g.Draw(_ctx, m); }
            catch (Exception ex) { _app.ReportException(ex, $"{g.GetType().Name}.Draw on '{go.name}'"); }
            finally
            {
                // Runs after a failed draw too, so one graphic's target, blend mode or shader does
                // not carry over to the next.
                if (!gfx.CurrentRenderTarget.IsScreen) gfx.SetRenderTarget(RenderTargetHandle.Screen);
                if (gfx.CurrentBlendMode != BlendMode.Alpha) gfx.SetBlendMode(BlendMode.Alpha);
                if (gfx.CurrentShader.IsValid) gfx.SetShader(ShaderHandle.None);
            }
        }
        // Applied after the object's own graphics, so a mask clips its children and not the object
        // it sits on.
        if (mask is not null) clip = Intersect(clip, TargetRectOf(mask.rectTransform));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawVisit(children[i], false, clip);
    }

    /// <summary>
    /// Tests the upright box around the four transformed corners. A rotated image may pass while
    /// just outside, but one whose rect shows is not dropped. Touching an edge counts as outside:
    /// an image from x 800 to 900 on an 800-wide target is skipped.
    /// </summary>
    private bool Visible(Rect r, Matrix3x2 m, PixelRect? clip)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        float cx0 = 0, cy0 = 0, cx1 = _targetW, cy1 = _targetH;
        if (clip is { } k) { cx0 = MathF.Max(cx0, k.X); cy0 = MathF.Max(cy0, k.Y); cx1 = MathF.Min(cx1, k.X + k.Width); cy1 = MathF.Min(cy1, k.Y + k.Height); }
        return x1 > cx0 && x0 < cx1 && y1 > cy0 && y0 < cy1;
    }

    /// <summary>
    /// The mask's box in target pixels, using the current canvas's WorldToTarget. A rotated mask
    /// clips to the upright box around it.
    /// </summary>
    private PixelRect TargetRectOf(RectTransform rt)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, _ctx!.WorldToTarget);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Rounds outwards so partly covered pixels stay inside: x from 10.4 to 20.2 becomes X 10
        // and width 11.
        int ix0 = (int)MathF.Floor(x0), iy0 = (int)MathF.Floor(y0);
        return new PixelRect(ix0, iy0, Math.Max(0, (int)MathF.Ceiling(x1) - ix0), Math.Max(0, (int)MathF.Ceiling(y1) - iy0));
    }

    private static PixelRect Intersect(PixelRect? a, PixelRect b)
    {
        if (a is not { } r) return b;
        int x0 = Math.Max(r.X, b.X), y0 = Math.Max(r.Y, b.Y);
        int x1 = Math.Min(r.X + r.Width, b.X + b.Width), y1 = Math.Min(r.Y + r.Height, b.Y + b.Height);
        // Boxes that do not meet give size zero, not a negative one: spans 0 to 50 and 80 to 100
        // give X 80 and width 0, which DrawVisit takes as nothing to draw.
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- pointer --------------------------------------------------------------------------------

    /// <summary>The top-most element under a window point (origin bottom-left) that catches presses, or null.</summary>
    public GameObject? RaycastTopmost(Vector2 screen)
    {
        EnsureLayout();
        SortIfNeeded();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!DrawsOnItsOwn(canvas)) continue;
            // Converted afresh for each canvas, since each has its own scale.
            var world = canvas.ScreenToWorld(screen);
            var hit = HitVisit(canvas.transform, world, root: true);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Mirrors DrawVisit in reverse: last child first, then the object's own graphics from last to
    /// first. Unlike in drawing, a mask here also shuts out its own object when the point is
    /// outside it.
    /// </summary>
    private static GameObject? HitVisit(Transform t, Vector2 world, bool root)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!root && comp is Canvas nested && nested.enabled && nested.overrideSorting) return null;
            // Nothing clipped away by a mask can be pressed.
            if (comp is RectMask m && m.enabled && !m.rectTransform.ContainsWorldPoint(world)) return null;
        }
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitVisit(children[i], world, false);
            if (hit is not null) return hit;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed && g.raycastTarget && g.Raycast(world)) return go;
        return null;
    }

    public IPointerTarget? Hit(Vector2 screen)
    {
        var hit = RaycastTopmost(screen);
        if (hit is null) return null;
        // A press on a label inside a button goes to the button. With no handler above, the
        // element itself becomes the target, so the press still counts as a hit on the UI.
        var target = HandlerOf(hit) ?? hit;
        if (!_targets.TryGetValue(target, out var t))
        {
            // Past 256 entries, each new element first clears out targets of destroyed objects;
            // live ones stay, whatever their number. The keys are copied to a list so the
            // dictionary is not changed while being read.
            if (_targets.Count > 256)
                foreach (var dead in _targets.Keys.Where(k => !Live.Is(k)).ToList()) _targets.Remove(dead);
            _targets[target] = t = new UIPointerTarget(this, target);
        }
        return t;
    }

    /// <summary>The nearest object, from <paramref name="go"/> upwards, with a pointer handler of any kind.</summary>
    internal static GameObject? HandlerOf(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.enabled) continue;
                if (c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IBeginDragHandler or IDragHandler or IScrollHandler)
                    return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// The search starts at the object itself, then goes up; disabled components do not count.
    /// Returns null when nothing matches.
    /// </summary>
    internal static GameObject? AncestorWith<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].enabled) return t.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Calls the matching handlers on this one object and does not pass the event upwards; callers
    /// pick the object first. A null or destroyed object is ignored, so a failed AncestorWith can
    /// be passed straight in.
    /// </summary>
    internal void Dispatch<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call, string what) where T : class
    {
        if (go is null || !Live.Is(go)) return;
        // Works on a copy because a handler may add or remove components; the checks inside the
        // loop skip those disabled or destroyed by an earlier handler.
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || !c.enabled || c.IsDestroyed) continue;
            _app.Guard(() => call(h, data), $"{c.GetType().Name}.{what} on '{go.name}'");
        }
    }

    public override void PreUpdate()
    {
        float wheel = _app.Input.ScrollDelta;
        if (wheel == 0) return;
        var pos = _app.Input.MousePosition;
        var hit = RaycastTopmost(pos);
        if (hit is null) return;
        // The wheel goes to the nearest scroll handler at or above the top-most element, so
        // scrolling works over a button in a list. Elements behind it are not tried.
        var target = AncestorWith<IScrollHandler>(hit);
        Dispatch<IScrollHandler>(target, new PointerEventData { position = pos, scrollDelta = wheel }, static (h, d) => h.OnScroll(d), "OnScroll");
    }

    // ---- locating -------------------------------------------------------------------------------

    /// <summary>Where a UI object shows on the window (origin bottom-left): the centre of its box.</summary>
    public Vector2? Locate(GameObject go)
    {
        if (!go.activeInHierarchy) return null;
        var canvas = go.GetComponentInParent<Canvas>();
        if (canvas is null) return null;
        EnsureLayout();
        var rt = go.GetComponent<RectTransform>();
        var p = go.transform.position;
        // An object without a RectTransform has no box, so its position stands in for the centre.
        var world = rt is not null ? rt.WorldCenter : new Vector2(p.X, p.Y);
        return canvas.WorldToScreen(world);
    }

    public override void Shutdown()
    {
        _canvases.Clear();
        _targets.Clear();
        currentSelectedGameObject = null;
    }
}

/// <summary>The UI's current selection, for game code that asks which button was just pressed.</summary>
public static class EventSystem
{
    /// <summary>
    /// Reading uses Find and so does not create the UI, while writing uses Of and does. With no
    /// current app, reading gives null and writing does nothing.
    /// </summary>
    public static GameObject? currentSelectedGameObject
    {
        get => App.CurrentOrNull is { } app ? UISystem.Find(app)?.currentSelectedGameObject : null;
        set { if (App.CurrentOrNull is { } app) UISystem.Of(app).currentSelectedGameObject = value; }
    }
}
