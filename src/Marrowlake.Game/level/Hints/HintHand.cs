using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level.Files;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Level.Hints;

/// <summary>What the ghost hand acts out.</summary>
public enum HintGestureKind { Tap, Swing, Drag, Hose, Wait }

/// <summary>A gesture in world units: where the hand starts, where it ends, and the dots it leaves.</summary>
public sealed record HintGesture(HintGestureKind Kind, Vector2 From, Vector2 To, IReadOnlyList<Vector2> Path, float WaitFirst, string? Pin);

/// <summary>
/// The ghost hand: a pale hand that acts out the next move a few times over (a tap, a drag along its dotted
/// track, a swing with its dotted arc, a hose aimed along a dotted line), after a clock that sweeps once over the
/// wait the solution keeps first. For keyboard and gamepad players a label by the hand names the key to press.
/// </summary>
public sealed class HintHand : Component
{
    /// <summary>How many times the gesture plays before the hand goes.</summary>
    public const int Repeats = 5;
    public const float GestureSeconds = 1.4f;
    public const int DotCount = 14;

    public GameObject? handObj;
    public GameObject? clockObj;
    public GameObject? clockHandObj;
    public List<GameObject> dots = new();

    private HintGesture? _gesture;
    private float _t;

    public HintGesture? Gesture => _gesture;
    /// <summary>Where the hand (or the clock) stands now, in the world.</summary>
    public Vector3 HandAt { get; private set; }
    public bool Showing => _gesture is not null;

    public void Show(HintAdvice advice, ShownLevel level, LevelFile file) => Play(GestureOf(advice, level, file));

    public void Play(HintGesture gesture)
    {
        _gesture = gesture;
        _t = 0;
        gameObject.SetActive(true);
        Place();
    }

    public void Hide()
    {
        _gesture = null;
        SetShown(handObj, false);
        SetShown(clockObj, false);
        foreach (var d in dots) SetShown(d, false);
    }

    /// <summary>Turns the advice into a gesture at the pins as they stand now.</summary>
    public static HintGesture GestureOf(HintAdvice advice, ShownLevel level, LevelFile file)
    {
        var step = advice.Move;
        if (step is null)
        {
            // Every move is made: the clock shows what the liquids still need, over the fish.
            var fish = new Vector2(file.Fish.X, file.Fish.Y + 3f);
            return new HintGesture(HintGestureKind.Wait, fish, fish, Array.Empty<Vector2>(), MathF.Max(1f, advice.WaitFirst), null);
        }
        Vector2 Handle(string pin) => level.HandleOf(pin) ?? Vector2.Zero;
        if (step.Tap is { } tap)
        {
            var pinFile = file.Pins.FirstOrDefault(p => p.Id == tap);
            var at = Handle(tap);
            if (pinFile?.Kind == PinKind.Swing)
            {
                // The far end of the shaft sweeps round the handle: the arc it draws.
                float start = (pinFile.Angle + 180f) * MathF.PI / 180f, sweep = pinFile.Speed * pinFile.StopTime * MathF.PI / 180f;
                float r = pinFile.Length * 0.8f;
                var arc = Enumerable.Range(0, DotCount).Select(i => at + r * Dir(start + sweep * i / (DotCount - 1f))).ToList();
                return new HintGesture(HintGestureKind.Swing, at, at, arc, advice.WaitFirst, tap);
            }
            return new HintGesture(HintGestureKind.Tap, at, at, Array.Empty<Vector2>(), advice.WaitFirst, tap);
        }
        if (step.Drag is { } drag)
        {
            var from = Handle(drag);
            var pinFile = file.Pins.FirstOrDefault(p => p.Id == drag);
            var to = step.X is { } x && step.Y is { } y ? new Vector2(x, y)
                : step.To is { } v ? (pinFile?.Axis == DragAxis.Y ? new Vector2(from.X, v) : new Vector2(v, from.Y)) : from;
            return new HintGesture(HintGestureKind.Drag, from, to, Line(from, to), advice.WaitFirst, drag);
        }
        var hold = step.Hold is { Length: 2 } h ? new Vector2(h[0], h[1]) : Vector2.Zero;
        var hose = file.Hoses.Count > 0 ? new Vector2(file.Hoses[0].X, file.Hoses[0].Y) : hold;
        return new HintGesture(HintGestureKind.Hose, hose, hold, Line(hose, hold), advice.WaitFirst, null);
    }

    private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    private static List<Vector2> Line(Vector2 a, Vector2 b)
        => Enumerable.Range(0, DotCount).Select(i => Vector2.Lerp(a, b, i / (DotCount - 1f))).ToList();

    protected override void Update()
    {
        if (_gesture is null) return;
        _t += App.Current.Time.deltaTime;
        float total = _gesture.WaitFirst + (_gesture.Kind == HintGestureKind.Wait ? 0 : Repeats * GestureSeconds);
        if (_t >= total) { Hide(); return; }
        Place();
    }

    private void Place()
    {
        var g = _gesture!;
        bool waiting = _t < g.WaitFirst;
        SetShown(clockObj, waiting);
        if (waiting)
        {
            clockObj!.transform.position = new Vector3(g.From + new Vector2(0, 2.2f), 0);
            if (Live.Is(clockHandObj)) clockHandObj!.transform.localRotationZ = -360f * _t / g.WaitFirst;
        }
        bool acting = !waiting && g.Kind != HintGestureKind.Wait;
        SetShown(handObj, acting);
        float u = acting ? ((_t - g.WaitFirst) % GestureSeconds) / GestureSeconds : 0;
        for (int i = 0; i < dots.Count; i++)
        {
            bool on = acting && i < g.Path.Count;
            SetShown(dots[i], on);
            if (on) dots[i].transform.position = new Vector3(g.Path[i], 0);
        }
        if (acting)
        {
            // A tap presses in and lifts; a drag presses, travels and lifts; a hose is held where it aims.
            Vector2 at = g.Kind switch
            {
                HintGestureKind.Drag => Vector2.Lerp(g.From, g.To, Smooth(Math.Clamp((u - 0.15f) / 0.65f, 0, 1))),
                HintGestureKind.Hose => g.To,
                _ => g.From,
            };
            float lift = g.Kind == HintGestureKind.Drag ? (u < 0.15f ? 1 - u / 0.15f : u > 0.85f ? (u - 0.85f) / 0.15f : 0)
                : MathF.Abs(MathF.Cos(u * MathF.PI));
            handObj!.transform.position = new Vector3(at + new Vector2(0.5f, -0.5f) * lift, 0);
        }
        HandAt = acting ? handObj!.transform.position : new Vector3(g.From, 0);
    }

    private static float Smooth(float x) => x * x * (3 - 2 * x);

    private static void SetShown(GameObject? go, bool on)
    {
        if (Live.Is(go) && go!.activeSelf != on) go.SetActive(on);
    }
}

/// <summary>
/// The key (or gamepad button) to press, on a plate under the hint's hand or the teaching hand, shown only while
/// the player uses the keyboard or a gamepad: "Tab → Enter" until the ring stands on the pin, then "Enter".
/// </summary>
public sealed class KeyPrompt : Component
{
    public HintHand? hint;
    public UIText? label;

    protected override void LateUpdate()
    {
        var app = App.Current;
        var device = app.Input.LastDevice;
        var (kind, pin, at, vertical) = Anchor();
        bool show = device != InputDevice.Pointer && kind is not null && label is not null;
        SetChildren(show);
        if (!show) return;
        bool focused = pin is not null && KeyFocus.Of(app)?.Focused == pin;
        label!.text = For(kind!.Value, focused, device == InputDevice.Gamepad, vertical);
        var cam = Camera.main;
        var canvas = GetComponentInParent<Canvas>();
        if (cam is null || canvas is null) return;
        // Under the hand, clear of its palm.
        var s = cam.WorldToScreenPoint(at + new Vector3(0, -4.8f, 0));
        transform.position = new Vector3(canvas.ScreenToWorld(new Vector2(s.X, s.Y)), 0);
    }

    private bool _shown = true;

    private void SetChildren(bool on)
    {
        if (_shown == on) return;
        _shown = on;
        foreach (var c in transform.Children) c.gameObject.SetActive(on);
    }

    /// <summary>What the prompt stands under: the hint's hand while it acts, else a teaching hand that shows.</summary>
    private (HintGestureKind? Kind, GameObject? Pin, Vector3 At, bool Vertical) Anchor()
    {
        var level = GameManager.instance?.myLevelObj?.GetComponent<ShownLevel>();
        if (Live.Is(hint) && hint!.Gesture is { Kind: not HintGestureKind.Wait } g && hint.handObj is { activeSelf: true })
            return (g.Kind, g.Pin is { } id && level?.Pins.TryGetValue(id, out var p) == true ? p : null, hint.HandAt,
                MathF.Abs(g.To.Y - g.From.Y) > MathF.Abs(g.To.X - g.From.X));
        var help = LevelHelp.instance;
        if (!Live.Is(help) || level?.Level is not { } file) return (null, null, default, false);
        foreach (var hand in help!.helpObjects)
        {
            if (!Live.Is(hand) || !hand!.activeInHierarchy) continue;
            var first = file.Solution.FirstOrDefault(s => s.Tap is not null || s.Drag is not null);
            var id = first?.Tap ?? first?.Drag;
            var pin = id is not null && level.Pins.TryGetValue(id, out var p) ? p : null;
            bool vertical = first?.Drag is { } d && file.Pins.FirstOrDefault(q => q.Id == d)?.Axis == DragAxis.Y;
            return (first?.Drag is not null ? HintGestureKind.Drag : HintGestureKind.Tap, pin, hand.transform.position, vertical);
        }
        return (null, null, default, false);
    }

    public static string For(HintGestureKind kind, bool focused, bool gamepad, bool vertical = false)
    {
        string arrows = vertical ? "▴ ▾" : "◂ ▸";
        string next = gamepad ? "D-pad" : "Tab";
        string press = gamepad ? "A" : "Enter";
        string act = kind switch
        {
            HintGestureKind.Drag => gamepad ? "R " + arrows : arrows,
            HintGestureKind.Hose => gamepad ? "A + R" : "Enter + ◂ ▸ ▴ ▾",
            _ => press,
        };
        return focused ? act : $"{next} → {act}";
    }
}
