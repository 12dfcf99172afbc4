using System.Numerics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Tweening;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Level.Hints;

/// <summary>
/// The hint button of a level and what it knows: it watches the player's moves, and when pressed shows the next
/// move of the level's stored solution with a ghost hand (after a clock for the wait the solution keeps before
/// it), or, when the moves so far lead elsewhere, says so and offers to start again with the first move shown.
/// Hints are free; a level won after one earns at most two stars, so three still mean the player found it.
/// On a level's first try the button stays faint for its first seconds; a long stretch without progress
/// pulses it once.
/// </summary>
public sealed class LevelHint : Component
{
    /// <summary>Seconds of a first try during which the button stays faint (it still answers when pressed).</summary>
    public const float QuietSeconds = 10f;
    /// <summary>Seconds without a move after which the button pulses, once.</summary>
    public const float PulseAfterSeconds = 45f;
    public const float FaintAlpha = 0.4f;
    /// <summary>A hose held this long is a move; a shorter press (a button's click) is not.</summary>
    public const float MinPourSeconds = 0.25f;

    private static readonly StaticSlot<int> PendingFirstMoveSlot = new(0);
    private static readonly StaticSlot<int> HintedLevelSlot = new(0);
    private static readonly StaticSlot<int> LastStartedLevelSlot = new(0);

    /// <summary>The level whose try has seen a hint (0: none); the complete screen caps its stars.</summary>
    public static int HintedLevel { get => HintedLevelSlot.Value; private set => HintedLevelSlot.Value = value; }

    /// <summary>The stars a win is worth: at most two after a hint on this try.</summary>
    public static int CapStars(int stars, int level) => HintedLevel == level && level > 0 ? Math.Min(stars, 2) : stars;

    public static bool WonWithHint(int level) => level > 0 && HintedLevel == level;

    public GameObject? hintButton;
    public GameObject? wrongStartPanel;
    public HintHand? hand;

    private readonly List<PlayerMove> _moves = new();
    private readonly Dictionary<OneAxisPin, int> _taps = new();
    private readonly Dictionary<Component, bool> _dragging = new();
    private readonly Dictionary<TransformToMouseDirection, bool> _pouring = new();
    private ShownLevel? _level;
    private float _sinceStart;
    private float _sinceMove;
    private bool _firstTry;
    private bool _pulsed;
    private bool _showFirstMove;
    private float _pourSeconds;

    public IReadOnlyList<PlayerMove> Moves => _moves;
    /// <summary>What the last press of the button showed.</summary>
    public HintAdvice? LastAdvice { get; private set; }

    protected override void Start()
    {
        int level = GameEnums.currentLevelNumber;
        _firstTry = LastStartedLevelSlot.Value != level;
        LastStartedLevelSlot.Value = level;
        _showFirstMove = PendingFirstMoveSlot.Value == level;
        PendingFirstMoveSlot.Value = 0;
        // A retry the hint offered carries the hint on; any other start is a fresh, unhelped try.
        HintedLevel = _showFirstMove ? level : 0;
        if (Live.Is(wrongStartPanel)) wrongStartPanel!.SetActive(false);
        // A made level still without a solution has no next move to show.
        if (MadeLevelSession.Current is { HasSolution: false } && Live.Is(hintButton)) hintButton!.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Engine.Hosting.App.Current.Time.deltaTime;
        _sinceStart += dt;
        _sinceMove += dt;
        if (_level is null || !Live.Is(_level))
        {
            var gm = GameManager.instance;
            _level = Live.Is(gm) && Live.Is(gm!.myLevelObj) ? gm.myLevelObj!.GetComponent<ShownLevel>() : null;
            if (_level is null) return;
        }
        Watch(dt);
        Fade();
        if (_sinceMove >= PulseAfterSeconds && !_pulsed)
        {
            _pulsed = true;
            Tween.ScaleFrom(hintButton, TweenArgs.New.X(1.35f).Y(1.35f).Time(0.6f).Ease(EaseType.spring));
        }
        if (_showFirstMove && Timer.isTimerStart)
        {
            _showFirstMove = false;
            Show();
        }
    }

    private void Fade()
    {
        var img = Live.Is(hintButton) ? hintButton!.GetComponent<Image>() : null;
        if (img is null) return;
        float a = _firstTry && _sinceStart < QuietSeconds ? FaintAlpha : 1f;
        if (MathF.Abs(img.color.a - a) > 0.001f) img.color = img.color with { a = a };
    }

    /// <summary>Notes every tap, every drag let go and every pour of a hose, in order.</summary>
    private void Watch(float dt)
    {
        foreach (var (id, go) in _level!.Pins)
        {
            if (!Live.Is(go)) continue;
            if (go.GetComponent<OneAxisPin>() is { } pin)
            {
                if (pin.isDragPin) WatchDrag(pin, pin.dragging, id, go);
                else
                {
                    _taps.TryGetValue(pin, out int seen);
                    if (pin.count > seen) Note(PlayerMove.Tapped(id));
                    _taps[pin] = pin.count;
                }
            }
            else if (go.GetComponent<DragPinNew>() is { } free) WatchDrag(free, free.dragging, id, go);
        }
        foreach (var poured in _level.Liquids)
        {
            if (!Live.Is(poured) || poured.GetComponent<TransformToMouseDirection>() is not { } hose || hose.w2 is null) continue;
            bool now = hose.w2.isReleasing;
            _pouring.TryGetValue(hose, out bool was);
            if (now) _pourSeconds += dt;
            // A hose runs while the finger is down anywhere, a press of a button too: only a real pour counts.
            if (was && !now && _pourSeconds >= MinPourSeconds)
            {
                var cam = Engine.Rendering.Camera.main;
                var at = cam is null ? Vector3.Zero : cam.ScreenToWorldPoint(Engine.Input.Input.mousePosition);
                Note(PlayerMove.Held(new Vector2(at.X, at.Y)));
            }
            _pouring[hose] = now;
            if (!now) _pourSeconds = 0;
        }
    }

    private void WatchDrag(Component pin, bool dragging, string id, GameObject go)
    {
        _dragging.TryGetValue(pin, out bool was);
        if (was && !dragging)
        {
            var p = go.transform.localPosition;
            Note(PlayerMove.Dragged(id, new Vector2(p.X, p.Y)));
        }
        _dragging[pin] = dragging;
    }

    private void Note(PlayerMove move)
    {
        _moves.Add(move);
        // The player acted: the hand has said its piece.
        if (Live.Is(hand) && hand!.Showing) hand.Hide();
        _sinceMove = 0;
        _pulsed = false;
    }

    // ---- the button and the retry --------------------------------------------------------------------

    public void HintBtnClicked()
    {
        LevelLinks.PlaySound(LevelSound.Sound_PinDrag);
        Show();
    }

    private void Show()
    {
        if (_level?.Level is not { } file) return;
        HintedLevel = GameEnums.currentLevelNumber;
        var advice = HintPlan.Advise(file.Solution, _moves, _sinceMove, IsYAxis);
        LastAdvice = advice;
        Engine.Services.Log.Info(advice.WrongStart ? "hint: the moves so far lead elsewhere"
            : $"hint: next {(advice.Move?.Tap is { } t ? "tap " + t : advice.Move?.Drag is { } d ? "drag " + d : advice.Move is null ? "nothing: wait" : "hose")}{(advice.WaitFirst > 0 ? $" after {advice.WaitFirst:0.0} s" : "")}");
        if (advice.WrongStart)
        {
            if (Live.Is(hand)) hand!.Hide();
            if (Live.Is(wrongStartPanel)) wrongStartPanel!.SetActive(true);
            return;
        }
        QuietTeachingHand();
        if (Live.Is(hand)) hand!.Show(advice, _level, file);
    }

    // One hand at a time: the teaching hand steps aside for the hint (it is not dismissed, so it returns next time).
    private static void QuietTeachingHand()
    {
        var help = LevelHelp.instance;
        if (!Live.Is(help)) return;
        foreach (var h in help!.helpObjects)
            if (Live.Is(h) && h!.activeSelf) h.SetActive(false);
        if (Live.Is(help.tintImgObj)) help.tintImgObj!.SetActive(false);
    }

    private bool IsYAxis(string pin) => _level?.Pins.TryGetValue(pin, out var go) == true && go.GetComponent<OneAxisPin>() is { isYAxis: true };

    /// <summary>Starts the level again; its first move shows as soon as the level can be played.</summary>
    public void HintRetryBtnClicked()
    {
        PendingFirstMoveSlot.Value = GameEnums.currentLevelNumber;
        if (Live.Is(wrongStartPanel)) wrongStartPanel!.SetActive(false);
        var gm = GameManager.instance;
        if (Live.Is(gm)) gm!.ResetBtnCLicked();
    }

    public void HintCloseBtnClicked()
    {
        if (Live.Is(wrongStartPanel)) wrongStartPanel!.SetActive(false);
    }
}

/// <summary>Shows its object's text ("Solved with a hint") only when the level just won had a hint on its try.</summary>
public sealed class ShownWhenHinted : Component
{
    public Engine.UI.Text? label;

    protected override void Update()
    {
        if (label is null) return;
        bool on = LevelHint.WonWithHint(GameEnums.currentLevelNumber);
        if (label.enabled != on) label.enabled = on;
    }
}
