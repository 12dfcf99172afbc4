using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Key = Marrowlake.Engine.Input.Key;
using Rect = Marrowlake.Engine.Rendering.Rect;

namespace Marrowlake.Game.Level;

/// <summary>What a focused thing does with Enter and the arrows.</summary>
public enum FocusKind { Button, TapPin, DragPin, FreePin, Hose }

/// <summary>Something the focus ring can stand on, where it shows this frame (window pixels, origin bottom left).</summary>
public readonly record struct FocusTarget(GameObject Object, FocusKind Kind, Vector2 Centre, Rect Box, bool YAxis);

/// <summary>
/// The whole game without the mouse. Tab and Shift+Tab (or the arrows, the D-pad, the left stick) move a focus
/// ring through what can be pressed on screen in reading order: the top-most page's buttons, and in a level its
/// pins and hoses. Enter (or A) presses. On a drag pin the arrows (or the right stick) slide it along its track,
/// faster the longer they are held; a hose pours and aims with the arrows while Enter is held. Every press goes
/// through the same finger the mouse moves, so a key does exactly what a click there would.
/// </summary>
public sealed class KeyFocus : AppSystem, IKeyFinger
{
    /// <summary>World units a second a held arrow slides a pin at first, and at most once held a while.</summary>
    public const float SlowSlide = 3f, FastSlide = 12f;
    /// <summary>Seconds of holding that take a slide from slow to fast.</summary>
    public const float SlideRampSeconds = 1.2f;
    /// <summary>A held focus key repeats after this long, then every <see cref="RepeatEvery"/> s.</summary>
    public const float RepeatAfter = 0.45f, RepeatEvery = 0.15f;
    /// <summary>How far below a hose its aim starts, in world units.</summary>
    public const float HoseAimStart = 5f;

    private readonly App _app;
    private GameObject? _focused;

    // The finger: a tap is a press frame then a release frame; a slide or a hose holds it while keys are down.
    private enum FingerPhase { Idle, TapDown, TapUp, Holding, Releasing }
    private FingerPhase _phase;
    private Vector2 _finger;
    private Vector2 _slideDir;
    private float _slideSeconds;
    private readonly Dictionary<GameObject, Vector2> _hoseAims = new();
    private Key _repeatKey;
    private long _repeatNext;

    private KeyFocus(App app) => _app = app;

    public static KeyFocus Install(App app)
    {
        if (app.GetSystem<KeyFocus>() is { } existing) return existing;
        var k = new KeyFocus(app);
        app.AddSystem(k);
        app.SetService<IKeyFinger>(k);
        return k;
    }

    public static KeyFocus? Of(App app) => app.GetSystem<KeyFocus>();

    /// <summary>After the pointer router and the UI (keys are read after them, and the ring draws over every page).</summary>
    public override int Order => 1000;

    /// <summary>The focused object, while it can still be pressed.</summary>
    public GameObject? Focused => Live.Is(_focused) && _focused!.activeInHierarchy ? _focused : null;

    /// <summary>The ring shows only for keyboard and gamepad players.</summary>
    public bool RingShown => _app.Input.LastDevice != InputDevice.Pointer && Focused is not null;

    public FocusKind? FocusedKind => Focused is { } f ? KindOf(f) : null;

    /// <summary>Where the keys' finger is (window pixels): the aim of a hose while Enter is held.</summary>
    public Vector2 FingerPosition => _finger;

    // ---- the finger --------------------------------------------------------------------------------

    public bool TryGetPointer(out Vector2 position, out bool held)
    {
        position = _finger;
        switch (_phase)
        {
            case FingerPhase.TapDown: held = true; _phase = FingerPhase.TapUp; return true;
            case FingerPhase.TapUp: held = false; _phase = FingerPhase.Idle; return true;
            case FingerPhase.Holding: held = true; return true;
            case FingerPhase.Releasing: held = false; _phase = FingerPhase.Idle; return true;
            default: held = false; return false;
        }
    }

    private void Tap(Vector2 at)
    {
        _finger = at;
        _phase = FingerPhase.TapDown;
    }

    private void Hold(Vector2 at)
    {
        _finger = at;
        _phase = FingerPhase.Holding;
    }

    private void Release()
    {
        if (_phase == FingerPhase.Holding) _phase = FingerPhase.Releasing;
        _slideDir = Vector2.Zero;
        _slideSeconds = 0;
    }

    // ---- keys --------------------------------------------------------------------------------------

    /// <summary>
    /// Set by a scene that reads the keys itself (the level editor: arrows nudge, Tab walks its pieces); the ring
    /// then neither moves nor presses until the scene lets go.
    /// </summary>
    public bool Suspended { get; set; }

    public override void PreUpdate()
    {
        if (Suspended) return;
        var input = _app.Input;
        var prev = App.CurrentOrNull;
        _app.MakeCurrent();
        try { Handle(input); }
        finally { if (prev is not null && !ReferenceEquals(prev, _app)) prev.MakeCurrent(); }
    }

    private void Handle(InputState input)
    {
        if (_focused is not null && Focused is null) { _focused = null; Release(); }
        var kind = FocusedKind;
        bool enterHeld = input.GetKey(Key.Enter) || input.GetKey(Key.PadA);

        // A hose pours while Enter is held and aims with the arrows.
        if (kind == FocusKind.Hose && _phase == FingerPhase.Holding)
        {
            if (!enterHeld) { Release(); return; }
            var dir = Arrows(input, includeStick: true);
            if (dir != Vector2.Zero) Aim(dir);
            return;
        }

        // A drag pin slides with the arrows (or the right stick); the arrows across a one-axis track still move the focus.
        if (kind is FocusKind.DragPin or FocusKind.FreePin)
        {
            var dir = Arrows(input, includeStick: true);
            var target = TargetOf(Focused!);
            if (kind == FocusKind.DragPin && target is { } t) dir = t.YAxis ? new Vector2(0, dir.Y) : new Vector2(dir.X, 0);
            if (dir != Vector2.Zero && target is { } on)
            {
                Slide(on, dir);
                return;
            }
            if (_phase == FingerPhase.Holding) Release();
        }

        int step = FocusStep(input, kind);
        if (step != 0) { Move(step); return; }

        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.PadA)) && Focused is { } f && TargetOf(f) is { } pressed)
        {
            if (pressed.Kind == FocusKind.Hose)
            {
                if (!_hoseAims.TryGetValue(f, out var aim)) aim = pressed.Centre - new Vector2(0, HoseAimStart * PixelsPerUnit());
                Hold(aim);
            }
            else Tap(pressed.Centre);
        }
    }

    // The keys that always move the ring, and the arrows, which do unless they slide the focused pin.
    private static readonly (Key Key, int Step)[] RingKeys = [(Key.PadDown, 1), (Key.PadRight, 1), (Key.PadUp, -1), (Key.PadLeft, -1)];
    private static readonly (Key Key, int Step)[] UpDownArrows = [(Key.Down, 1), (Key.Up, -1)];
    private static readonly (Key Key, int Step)[] SideArrows = [(Key.Right, 1), (Key.Left, -1)];

    /// <summary>+1, −1 or 0: where the focus keys of this frame move the ring (held keys repeat).</summary>
    private int FocusStep(InputState input, FocusKind? kind)
    {
        int tab = input.GetKey(Key.Shift) ? -1 : 1;
        var track = kind == FocusKind.DragPin && Focused is { } f ? TargetOf(f) : null;
        bool upDown = kind != FocusKind.FreePin && track is not { YAxis: true };
        bool sides = kind != FocusKind.FreePin && track is not { YAxis: false };
        var now = _app.Time.UnscaledTicks;

        int Pressed((Key Key, int Step)[] keys)
        {
            foreach (var (key, s) in keys)
            {
                if (!input.GetKeyDown(key)) continue;
                _repeatKey = key;
                _repeatNext = now + GameTime.ToTicks(RepeatAfter);
                return s;
            }
            return 0;
        }

        int Repeated((Key Key, int Step)[] keys)
        {
            foreach (var (key, s) in keys)
            {
                if (key != _repeatKey || !input.GetKey(key)) continue;
                if (now < _repeatNext) return 0;
                _repeatNext = now + GameTime.ToTicks(RepeatEvery);
                return s;
            }
            return 0;
        }

        if (input.GetKeyDown(Key.Tab))
        {
            _repeatKey = Key.Tab;
            _repeatNext = now + GameTime.ToTicks(RepeatAfter);
            return tab;
        }
        int step = Pressed(RingKeys);
        if (step == 0 && upDown) step = Pressed(UpDownArrows);
        if (step == 0 && sides) step = Pressed(SideArrows);
        if (step != 0) return step;
        if (_repeatKey == Key.Tab && input.GetKey(Key.Tab))
        {
            if (now < _repeatNext) return 0;
            _repeatNext = now + GameTime.ToTicks(RepeatEvery);
            return tab;
        }
        step = Repeated(RingKeys);
        if (step == 0 && upDown) step = Repeated(UpDownArrows);
        if (step == 0 && sides) step = Repeated(SideArrows);
        return step;
    }

    /// <summary>The direction the arrows (and, for sliding, the right stick) point this frame, screen up positive.</summary>
    private static Vector2 Arrows(InputState input, bool includeStick)
    {
        var d = Vector2.Zero;
        if (input.GetKey(Key.Left)) d.X -= 1;
        if (input.GetKey(Key.Right)) d.X += 1;
        if (input.GetKey(Key.Up)) d.Y += 1;
        if (input.GetKey(Key.Down)) d.Y -= 1;
        if (includeStick)
        {
            if (input.GetKey(Key.PadRightStickLeft)) d.X -= 1;
            if (input.GetKey(Key.PadRightStickRight)) d.X += 1;
            if (input.GetKey(Key.PadRightStickUp)) d.Y += 1;
            if (input.GetKey(Key.PadRightStickDown)) d.Y -= 1;
        }
        return new Vector2(Math.Sign(d.X), Math.Sign(d.Y));
    }

    private void Slide(FocusTarget pin, Vector2 dir)
    {
        float dt = _app.Time.unscaledDeltaTime;
        // A new direction starts a new drag from where the handle now stands, so a pin held at its limit
        // answers the opposite arrow at once.
        if (_phase != FingerPhase.Holding || dir != _slideDir)
        {
            if (_phase == FingerPhase.Holding) { _phase = FingerPhase.Releasing; _slideDir = Vector2.Zero; return; }
            if (_phase != FingerPhase.Idle) return;
            Hold(pin.Centre);
            _slideDir = dir;
            _slideSeconds = 0;
            return;
        }
        _slideSeconds += dt;
        float speed = float.Lerp(SlowSlide, FastSlide, Math.Clamp(_slideSeconds / SlideRampSeconds, 0, 1));
        var step = Vector2.Normalize(dir) * speed * dt * PixelsPerUnit();
        _finger = Clamp(_finger + step);
    }

    private void Aim(Vector2 dir)
    {
        float dt = _app.Time.unscaledDeltaTime;
        _finger = Clamp(_finger + Vector2.Normalize(dir) * 8f * dt * PixelsPerUnit());
        if (Focused is { } hose) _hoseAims[hose] = _finger;
    }

    private Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, new Vector2(_app.Screen.Width, _app.Screen.Height));

    private float PixelsPerUnit() => Camera.main is { } cam ? cam.PixelsPerUnit : _app.Screen.Height / 40f;

    private void Move(int step)
    {
        Release();
        // Aims are kept per hose of the level in play; hoses of levels left behind are forgotten.
        foreach (var gone in _hoseAims.Keys.Where(k => !Live.Is(k)).ToList()) _hoseAims.Remove(gone);
        var targets = Targets();
        if (targets.Count == 0) { _focused = null; return; }
        int at = Focused is { } f ? targets.FindIndex(t => t.Object == f) : -1;
        int next = at < 0 ? (step > 0 ? 0 : targets.Count - 1) : ((at + step) % targets.Count + targets.Count) % targets.Count;
        _focused = targets[next].Object;
    }

    /// <summary>Puts the ring on an object (a page may offer its main button first).</summary>
    public void FocusOn(GameObject? go)
    {
        Release();
        _focused = go;
    }

    // ---- what can be focused -----------------------------------------------------------------------

    /// <summary>Everything the ring can stand on now, in reading order: top row first, left to right.</summary>
    public List<FocusTarget> Targets()
    {
        var prev = App.CurrentOrNull;
        _app.MakeCurrent();
        try { return ReadingOrder(Collect()); }
        finally { if (prev is not null && !ReferenceEquals(prev, _app)) prev.MakeCurrent(); }
    }

    private List<FocusTarget> Collect()
    {
        var list = new List<FocusTarget>();
        var ui = UISystem.Find(_app);
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
            if (TargetOf(b.gameObject) is { } t) list.Add(t);
        foreach (var p in EngineObject.FindObjectsOfType<OneAxisPin>())
            if (TargetOf(p.gameObject) is { } t) list.Add(t);
        foreach (var p in EngineObject.FindObjectsOfType<DragPinNew>())
            if (TargetOf(p.gameObject) is { } t) list.Add(t);
        foreach (var h in EngineObject.FindObjectsOfType<TransformToMouseDirection>())
            if (TargetOf(h.gameObject) is { } t) list.Add(t);
        _ = ui;
        return list;
    }

    private static FocusKind? KindOf(GameObject go)
    {
        if (go.GetComponent<Button>() is not null) return FocusKind.Button;
        if (go.GetComponent<OneAxisPin>() is { } p) return p.isDragPin ? FocusKind.DragPin : FocusKind.TapPin;
        if (go.GetComponent<DragPinNew>() is not null) return FocusKind.FreePin;
        if (go.GetComponent<TransformToMouseDirection>() is not null) return FocusKind.Hose;
        return null;
    }

    /// <summary>Where an object shows and whether a press there would reach it (nothing covers it), else null.</summary>
    public FocusTarget? TargetOf(GameObject go)
    {
        if (!Live.Is(go) || !go.activeInHierarchy) return null;
        var ui = UISystem.Find(_app);
        int w = _app.Screen.Width, h = _app.Screen.Height;
        if (go.GetComponent<Button>() is { } button)
        {
            if (!button.enabled || !button.interactable || ui is null || go.GetComponent<OutOfFocusRing>() is not null) return null;
            var rt = go.GetComponent<RectTransform>();
            var canvas = go.GetComponentInParent<Canvas>();
            if (rt is null || canvas is null) return null;
            Span<Vector2> corners = stackalloc Vector2[4];
            rt.GetWorldCorners(corners);
            var a = canvas.WorldToScreen(corners[0]);
            var c = canvas.WorldToScreen(corners[2]);
            var box = new Rect(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Abs(c.X - a.X), MathF.Abs(c.Y - a.Y));
            var centre = box.center;
            if (centre.X < 0 || centre.Y < 0 || centre.X > w || centre.Y > h) return null;
            // Only what a click at its centre would press: a page over it hides it from the ring too.
            if (ui.Hit(centre)?.gameObject != go) return null;
            return new FocusTarget(go, FocusKind.Button, centre, box, false);
        }
        var kind = KindOf(go);
        var cam = Camera.main;
        if (kind is null || cam is null) return null;
        var s = cam.WorldToScreenPoint(go.transform.position);
        var at = new Vector2(s.X, s.Y);
        if (at.X < 0 || at.Y < 0 || at.X > w || at.Y > h) return null;
        if (ui?.RaycastTopmost(at) is not null) return null;
        float r = 1.3f * cam.PixelsPerUnit;
        bool yAxis = go.GetComponent<OneAxisPin>() is { isYAxis: true };
        return new FocusTarget(go, kind.Value, at, new Rect(at.X - r, at.Y - r, 2 * r, 2 * r), yAxis);
    }

    /// <summary>Rows from the top, each left to right; things within a row's height of its first share the row.</summary>
    public static List<FocusTarget> ReadingOrder(List<FocusTarget> items)
    {
        var byY = items.OrderByDescending(t => t.Centre.Y).ThenBy(t => t.Centre.X).ToList();
        var rows = new List<List<FocusTarget>>();
        foreach (var t in byY)
        {
            var row = rows.Count > 0 ? rows[^1] : null;
            float tolerance = row is null ? 0 : MathF.Max(8f, MathF.Min(row[0].Box.height, t.Box.height) * 0.5f);
            if (row is not null && row[0].Centre.Y - t.Centre.Y <= tolerance) row.Add(t);
            else rows.Add(new List<FocusTarget> { t });
        }
        return rows.SelectMany(r => r.OrderBy(t => t.Centre.X)).ToList();
    }

    // ---- the ring ----------------------------------------------------------------------------------

    /// <summary>Drawn after every canvas, so it shows over the page it marks.</summary>
    public override void Render()
    {
        if (!RingShown || Suspended) return;
        var gfx = _app.GetService<IRenderBackend>();
        if (gfx is null) return;
        var prev = App.CurrentOrNull;
        _app.MakeCurrent();
        try
        {
            if (TargetOf(Focused!) is not { } t) return;
            if (!gfx.CurrentRenderTarget.IsScreen) gfx.SetRenderTarget(RenderTargetHandle.Screen);
            if (gfx.CurrentShader.IsValid) gfx.SetShader(ShaderHandle.None);
            gfx.SetBlendMode(BlendMode.Alpha);
            gfx.SetScissor(null);
            float sx = gfx.TargetWidth / (float)_app.Screen.Width, sy = gfx.TargetHeight / (float)_app.Screen.Height;
            var toTarget = new Matrix3x2(sx, 0, 0, -sy, 0, gfx.TargetHeight);
            float px = MathF.Max(2f, _app.Screen.Height / 320f);
            float pulse = 0.5f + 0.5f * MathF.Sin((float)(_app.Time.UnscaledTicks / (double)GameTime.TicksPerSecond) * 6f);
            var box = new Rect(t.Box.x - 3 * px, t.Box.y - 3 * px, t.Box.width + 6 * px, t.Box.height + 6 * px);
            float radius = MathF.Min(box.width, box.height) * (t.Kind == FocusKind.Button ? 0.25f : 0.5f);
            gfx.StrokeRoundedRect(box, radius, 3 * px, toTarget, new Color(0.04f, 0.1f, 0.18f, 0.9f));
            gfx.StrokeRoundedRect(box, radius, 1.8f * px, toTarget, Color.Lerp(Color.Hex("#F2B705"), Color.Hex("#FFF6C9"), pulse));
        }
        finally { if (prev is not null && !ReferenceEquals(prev, _app)) prev.MakeCurrent(); }
    }
}
