using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Made;

/// <summary>
/// Writes down what the player does to a made level while a record play lasts: every pin tapped, every pin
/// dragged to a place, every hose held at a point for so long, each at the moment it happened. It watches the
/// pins and the finger, not the devices, so the mouse, the keys and a gamepad (which all move the same finger)
/// record the same moves. When the fish is saved, the moves become solution steps with the waits between them
/// (<see cref="RecordedSteps"/>), timed so that the game's own autoplay, which plays steps through that finger,
/// makes each move at the very frame the player made it.
/// </summary>
internal sealed class MoveRecorder : AppSystem
{
    /// <summary>A hose held this long is a pour; a shorter press (a button's click) is not a move.</summary>
    public const float MinPourSeconds = 0.25f;
    /// <summary>A hose's aim that wanders further than this from where a held step began starts a new step there.</summary>
    public const float AimTolerance = 1f;
    /// <summary>A drag that moves its pin less than this changed nothing.</summary>
    public const float MinDragDistance = 0.05f;

    private readonly App _app;
    private GameManager? _game;
    private ShownLevel? _level;
    private long _foundAt;
    private bool _timerRanAtFound;
    private long _zero = -1;
    private bool _closed;
    private readonly List<RecordedMove> _moves = new();
    private readonly Dictionary<OneAxisPin, int> _taps = new();
    private readonly Dictionary<Component, DragWatch> _drags = new();
    private PressWatch? _press;
    private long _lastTapAt = long.MinValue;
    // A pin was tapped, or was being dragged, this frame: the finger's press is that move, not a pour.
    private bool _pinMovedNow;

    private MoveRecorder(App app) => _app = app;

    public static MoveRecorder Install(App app) => app.GetSystem<MoveRecorder>() ?? app.AddSystem(new MoveRecorder(app));

    /// <summary>The moves of the try under way, in the order they were made.</summary>
    public IReadOnlyList<RecordedMove> Moves => _moves;

    private static long Frame => GameTime.FixedStepTicks;

    public override void LateUpdate()
    {
        if (!MadeLevelPlay.Recording) { Forget(); return; }
        var gm = GameManager.instance;
        if (!ReferenceEquals(gm, _game) || !Live.Is(gm)) { Forget(); _game = Live.Is(gm) ? gm : null; }
        if (_game is null || _closed) return;
        if (_level is null && !FindLevel()) return;
        long now = _app.Time.Ticks;
        if (_zero < 0)
        {
            // The moment the autoplay plays its first step: the level's clock starting in this scene, else the intro's length.
            if (Level.Timer.isTimerStart && !_timerRanAtFound) _zero = now + Frame;
            else if (now - _foundAt >= GameTime.ToTicks(AutoplayIntroSeconds)) _zero = now + Frame;
        }

        WatchPins(now);
        WatchFinger(now);

        if (_game.LevelWon)
        {
            _closed = true;
            // A hose still held when the fish was saved was part of the win.
            if (_press is { MovedPin: false } pouring && !_pinMovedNow) NoteHolds(pouring, now);
            MadeLevelPlay.LastRecording = RecordedSteps(_moves, Math.Max(0, _zero), _level!.Level?.Field);
            Engine.Services.Log.Info($"made level: recorded {_moves.Count} move(s) that save the fish");
        }
        else if (_game.LevelLost || (Live.Is(LcTrigger.instance) && LcTrigger.instance!.IsDying))
        {
            // A lost try leaves no recording; a retry records afresh.
            _closed = true;
        }
    }

    private void Forget()
    {
        _game = null;
        _level = null;
        _zero = -1;
        _closed = false;
        _moves.Clear();
        _taps.Clear();
        _drags.Clear();
        _press = null;
        _lastTapAt = long.MinValue;
    }

    private bool FindLevel()
    {
        if (!Live.Is(_game!.myLevelObj)) return false;
        var level = _game.myLevelObj!.GetComponent<ShownLevel>();
        if (level?.Level is null || level.Pins.Count == 0 && level.Level.Pins.Count > 0) return false;
        _level = level;
        _foundAt = _app.Time.Ticks;
        _timerRanAtFound = Level.Timer.isTimerStart;
        foreach (var (_, go) in level.Pins)
            if (go.GetComponent<OneAxisPin>() is { isDragPin: false } pin) _taps[pin] = pin.count;
        return true;
    }

    // ---- the pins ----------------------------------------------------------------------------------

    private void WatchPins(long now)
    {
        _pinMovedNow = false;
        foreach (var (id, go) in _level!.Pins)
        {
            if (!Live.Is(go)) continue;
            if (go.GetComponent<OneAxisPin>() is { } pin)
            {
                if (pin.isDragPin) WatchDrag(pin, pin.dragging, id, go, now);
                else
                {
                    _taps.TryGetValue(pin, out int seen);
                    // A tap counts when the finger lets go; the finger went down the frame before.
                    for (int i = seen; i < pin.count; i++) Note(RecordedMove.Tap(id, now - Frame));
                    if (pin.count > seen) { _lastTapAt = now; _pinMovedNow = true; }
                    _taps[pin] = pin.count;
                }
            }
            else if (go.GetComponent<DragPinNew>() is { } free) WatchDrag(free, free.dragging, id, go, now);
        }
    }

    private sealed class DragWatch
    {
        public bool Dragging;
        public long Since;
        public Vector2 From;
    }

    private void WatchDrag(Component pin, bool dragging, string id, GameObject go, long now)
    {
        if (!_drags.TryGetValue(pin, out var watch)) _drags[pin] = watch = new DragWatch();
        var at = new Vector2(go.transform.position.X, go.transform.position.Y);
        if (dragging || watch.Dragging) _pinMovedNow = true;
        if (dragging && !watch.Dragging)
        {
            watch.Since = now;
            watch.From = at;
        }
        else if (!dragging && watch.Dragging && Vector2.Distance(at, watch.From) >= MinDragDistance)
        {
            // The autoplay drags at one pace, in a fixed number of frames: a slower drag is played so that it is half
            // way at the moment the player's was.
            long start = Math.Max(watch.Since, (watch.Since + now) / 2 / Frame * Frame - AutoplayDragFrames / 2 * Frame);
            var pinInFile = _level!.Level!.Pins.FirstOrDefault(p => p.Id == id);
            Note(RecordedMove.Drag(id, start, pinInFile?.Kind == PinKind.FreeDrag ? null : pinInFile?.Axis, at));
        }
        watch.Dragging = dragging;
    }

    // ---- the finger on a hose ----------------------------------------------------------------------

    private sealed class PressWatch
    {
        public long Since;
        public bool MovedPin;
        public readonly List<(long At, Vector2 Aim)> Aims = new();
    }

    private void WatchFinger(long now)
    {
        if (_level!.Level!.Hoses.Count == 0) return;
        bool held = _app.Input.MouseHeld;
        if (held)
        {
            _press ??= new PressWatch { Since = now };
            if (_pinMovedNow) _press.MovedPin = true;
            var cam = Camera.main;
            if (cam is not null)
            {
                var p = cam.ScreenToWorldPoint(new System.Numerics.Vector3(_app.Input.MousePosition, 0));
                _press.Aims.Add((now, new Vector2(p.X, p.Y)));
            }
            return;
        }
        if (_press is null) return;
        var press = _press;
        _press = null;
        // A press that tapped or dragged a pin was that move; the hose poured along with it, as it will again.
        if (press.MovedPin || _pinMovedNow || _lastTapAt >= now - Frame) return;
        if (now - press.Since < GameTime.ToTicks(MinPourSeconds)) return;
        NoteHolds(press, now);
    }

    /// <summary>A pour as held steps: one for each stretch where the aim stayed near where it began.</summary>
    private void NoteHolds(PressWatch press, long now)
    {
        if (press.Aims.Count == 0) return;
        int first = 0;
        for (int i = 1; i <= press.Aims.Count; i++)
        {
            bool last = i == press.Aims.Count;
            if (!last && Vector2.Distance(press.Aims[i].Aim, press.Aims[first].Aim) <= AimTolerance) continue;
            long start = press.Aims[first].At;
            long end = last ? now : press.Aims[i].At;
            var mean = Vector2.Zero;
            for (int k = first; k < i; k++) mean += press.Aims[k].Aim;
            mean /= i - first;
            Note(RecordedMove.Hold(mean, start, end - start));
            first = i;
        }
    }

    private void Note(RecordedMove move) => _moves.Add(move);

    // ---- moves into steps --------------------------------------------------------------------------

    /// <summary>
    /// The steps that make <paramref name="moves"/> at their frames when the autoplay plays them from
    /// <paramref name="zero"/> (the frame it plays its first step). The autoplay gives each step a set number of
    /// frames (a tap 7, a drag 27, a hold its own), and a wait of n frames written as n − ½ frames ends on the
    /// n-th frame whatever the rounding; a move that comes sooner than the step before it allows follows it at once.
    /// </summary>
    public static List<SolutionStep> RecordedSteps(IReadOnlyList<RecordedMove> moves, long zero, FieldSpec? field)
    {
        var steps = new List<SolutionStep>();
        long cursor = zero;   // where the next step may start
        long soonest = 0;     // frames after the cursor that a step following another needs
        float halfWidth = (field?.Width ?? LevelFileDefaults.FieldWidth) / 2, halfHeight = (field?.Height ?? LevelFileDefaults.FieldHeight) / 2;
        foreach (var move in moves.OrderBy(static m => m.At))
        {
            long gap = (move.At - cursor) / Frame;
            long start;
            if (gap <= soonest) start = cursor + soonest * Frame;
            else
            {
                AddWait(steps, gap);
                start = cursor + gap * Frame;
            }
            switch (move.Kind)
            {
                case RecordedMoveKind.Tap:
                    steps.Add(new SolutionStep { Tap = move.Pin });
                    cursor = start + TapFrames * Frame;
                    break;
                case RecordedMoveKind.Drag:
                    steps.Add(move.Axis is { } axis
                        ? new SolutionStep { Drag = move.Pin, To = Round(axis == DragAxis.Y ? move.Point.Y : move.Point.X) }
                        : new SolutionStep { Drag = move.Pin, X = Round(move.Point.X), Y = Round(move.Point.Y) });
                    cursor = start + DragStepFrames * Frame;
                    break;
                default:
                    var at = new[] { Round(Math.Clamp(move.Point.X, -halfWidth, halfWidth)), Round(Math.Clamp(move.Point.Y, -halfHeight, halfHeight)) };
                    long frames = Math.Max(1, move.Ticks / Frame);
                    for (long left = frames; left > 0;)
                    {
                        long part = Math.Min(left, MaxHoldFrames);
                        steps.Add(new SolutionStep { Hold = at, Seconds = HalfFrameShort(part) });
                        left -= part;
                        cursor = start + part * Frame;
                        start = cursor + Frame;
                    }
                    break;
            }
            soonest = 1;
        }
        return steps;
    }

    /// <summary>Frames the autoplay gives a tap step (a press, a release, a settle of 0.1 s that ends on the seventh frame).</summary>
    public const int TapFrames = 7;
    /// <summary>Frames the autoplay gives a drag step (a press, the drag's frames, the release and its settle).</summary>
    public const int DragStepFrames = 27;
    private const long MaxWaitFrames = 120 * 60, MaxHoldFrames = 60 * 60;

    private static void AddWait(List<SolutionStep> steps, long frames)
    {
        for (long left = frames; left > 0;)
        {
            long part = Math.Min(left, MaxWaitFrames);
            steps.Add(new SolutionStep { Wait = HalfFrameShort(part) });
            left -= part;
        }
    }

    // n frames less half a frame: the step ends on its n-th frame, with room for rounding either way.
    private static float HalfFrameShort(long frames) => Round((frames - 0.5f) / 60f);

    private static float Round(float v) => MathF.Round(v, 3, MidpointRounding.AwayFromZero);

    // The autoplay's own timings (it lives with the scene builders, above this folder); a test holds them together.
    internal const float AutoplayIntroSeconds = 2.2f;
    internal const int AutoplayDragFrames = 20;
}

public enum RecordedMoveKind { Tap, Drag, Hold }

/// <summary>One move of the player: what, where, and at which tick of the game's clock it began (a hold: for how many ticks).</summary>
public sealed record RecordedMove(RecordedMoveKind Kind, string? Pin, long At, DragAxis? Axis, Vector2 Point, long Ticks)
{
    public static RecordedMove Tap(string pin, long at) => new(RecordedMoveKind.Tap, pin, at, null, default, 0);
    public static RecordedMove Drag(string pin, long at, DragAxis? axis, Vector2 to) => new(RecordedMoveKind.Drag, pin, at, axis, to, 0);
    public static RecordedMove Hold(Vector2 at, long since, long ticks) => new(RecordedMoveKind.Hold, null, since, null, at, ticks);
}
