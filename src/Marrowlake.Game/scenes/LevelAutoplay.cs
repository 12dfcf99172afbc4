using System.Globalization;
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Time;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// Plays a level's stored solution with the pointer, the way a player's finger would: every tap, drag and
/// hold goes through the same input path as the mouse. It waits for the water intro to end, runs the steps
/// with their waits, then reports on standard output "level N won in T s" or "level N lost".
/// </summary>
public sealed class LevelAutoplay : AppSystem, IScriptedPointer
{
    /// <summary>Frames a drag takes from the pin's handle to its target.</summary>
    public const int DragFrames = 20;
    /// <summary>A pause after each tap or drag, so two presses never merge.</summary>
    public const float SettleSeconds = 0.1f;
    /// <summary>How long after the level appears the solution starts when no wave says the intro ended.</summary>
    public const float IntroSeconds = 2.2f;

    private sealed record Launch(int Level, string? Scene);

    private readonly App _app;
    private readonly TextWriter _output;
    private readonly IReadOnlyList<SolutionStep>? _steps;
    private GameManager? _game;
    private LevelFile? _file;
    private long _levelSeenAt = -1;
    private bool _timerRanAtStart;
    private int _step = -1;
    private long _stepStart;
    private int _stepFrame;
    private Vector2 _pointer;
    private bool _held;
    private bool _done;

    /// <param name="steps">Steps to play in place of the level's stored solution (the level checker tries other
    /// pin orders this way); null plays the stored solution.</param>
    public LevelAutoplay(App app, TextWriter? output = null, IReadOnlyList<SolutionStep>? steps = null)
    {
        _app = app;
        _output = output ?? Console.Out;
        _steps = steps;
    }

    /// <summary>The outcome line once known, else null.</summary>
    public string? Outcome { get; private set; }
    /// <summary>True once every step of the solution has been played.</summary>
    public bool Finished => _done;
    /// <summary>True once the water intro is over and the first step has begun.</summary>
    public bool Started => _step >= 0;
    /// <summary>The index in <see cref="Steps"/> of the step playing now: -1 before the first, the number of steps once all are played.</summary>
    public int StepIndex => _step;
    public int PlayingLevel => _file?.Level ?? 0;
    /// <summary>Seconds of play after the outcome before the game quits; null plays on.</summary>
    public double? QuitAfterOutcome { get; set; }

    /// <summary>The steps being played: the given ones, else the level's stored solution (empty until the level shows).</summary>
    public IReadOnlyList<SolutionStep> Steps => _steps ?? (IReadOnlyList<SolutionStep>?)_file?.Solution ?? Array.Empty<SolutionStep>();

    // ---- start-up --------------------------------------------------------------------------------

    /// <summary>
    /// With --level N, chooses level N as the level selection would; with --autoplay, installs the player
    /// of its solution (alone, --autoplay plays the newest unlocked level).
    /// </summary>
    public static void Prepare(App app, LaunchOptions options)
    {
        int? level = options.Level ?? (options.Autoplay ? GameEnums.LevelsUnlocked : null);
        if (level is not { } n) return;
        app.SetService(new Launch(n, LevelLaunch.ChooseLevel(n)));
        if (options.Autoplay) Install(app).QuitAfterOutcome = options.QuitAfterOutcome;
        else Watch(app);
    }

    /// <summary>
    /// Reports the outcome of a level played by hand (mouse, keys or gamepad) on standard output, the same line
    /// the played solution prints, so scripted runs can read it whoever plays.
    /// </summary>
    public static LevelAutoplay Watch(App app, TextWriter? output = null)
    {
        var a = new LevelAutoplay(app, output, Array.Empty<SolutionStep>()) { PlaysSolution = false };
        app.AddSystem(a);
        return a;
    }

    /// <summary>False for a watcher that only reports the outcome; the player's own hands move the finger.</summary>
    public bool PlaysSolution { get; private init; } = true;

    public static LevelAutoplay Install(App app, TextWriter? output = null, IReadOnlyList<SolutionStep>? steps = null)
    {
        var a = new LevelAutoplay(app, output, steps);
        app.SetService<IScriptedPointer>(a);
        app.AddSystem(a);
        return a;
    }

    /// <summary>The level scene chosen by <see cref="Prepare"/>, or null to start as usual.</summary>
    public static string? FirstScene(LaunchOptions options) => App.CurrentOrNull?.GetService<Launch>()?.Scene;

    // ---- the finger ------------------------------------------------------------------------------

    public bool TryGetPointer(out Vector2 position, out bool held)
    {
        // Once the level is decided the finger leaves the screen, whatever steps remain: the pages that follow
        // belong to whoever presses next, and a stale tap must never land on them.
        if (Outcome is not null)
        {
            position = _pointer;
            held = _held = false;
            return false;
        }
        Advance();
        position = _pointer;
        held = _held;
        return !_done || _held;
    }

    private void Advance()
    {
        var prev = App.CurrentOrNull;
        _app.MakeCurrent();
        try { AdvanceNow(); }
        finally { if (prev is not null && !ReferenceEquals(prev, _app)) prev.MakeCurrent(); }
    }

    private void AdvanceNow()
    {
        if (_done) { _held = false; return; }
        var time = _app.Time;
        // A level scene loaded again (or another one) starts the solution afresh on the new level.
        if (_file is not null && (!Live.Is(_game) || !ReferenceEquals(GameManager.instance, _game)) && Outcome is null) Restart();
        if (_file is null && !FindLevel(time)) return;
        if (_step < 0)
        {
            // The clock may still run from a level lost before this one; only its start in this scene tells.
            bool timerStartedHere = Level.Timer.isTimerStart && !_timerRanAtStart;
            bool introOver = timerStartedHere || time.Ticks - _levelSeenAt >= GameTime.ToTicks(IntroSeconds);
            if (!introOver) return;
            BeginStep(0, time);
        }
        if (_step >= Steps.Count) { _done = true; _held = false; return; }
        RunStep(Steps[_step], time);
    }

    /// <summary>
    /// Forgets the outcome and plays the next level scene that loads from its first step, so one player can
    /// play level after level in the same game (a soak run does).
    /// </summary>
    public void Rearm()
    {
        Outcome = null;
        _done = false;
        Restart();
    }

    private void Restart()
    {
        _lossReason = null;
        _game = null;
        _file = null;
        _step = -1;
        _held = false;
    }

    private bool FindLevel(GameTime time)
    {
        var gm = GameManager.instance;
        if (!Live.Is(gm) || !Live.Is(gm!.myLevelObj)) return false;
        var level = gm.myLevelObj!.GetComponent<LevelFromFile>();
        if (level?.Level is null || !level.Built) return false;
        _game = gm;
        _file = level.Level;
        _levelSeenAt = time.Ticks;
        _timerRanAtStart = Level.Timer.isTimerStart;
        return true;
    }

    private void BeginStep(int index, GameTime time)
    {
        _step = index;
        _stepStart = time.Ticks;
        _stepFrame = 0;
    }

    private void NextStep(GameTime time) => BeginStep(_step + 1, time);

    private double Elapsed(GameTime time) => (time.Ticks - _stepStart) / (double)GameTime.TicksPerSecond;

    private void RunStep(SolutionStep s, GameTime time)
    {
        int frame = _stepFrame++;
        if (s.Wait is { } wait)
        {
            _held = false;
            if (Elapsed(time) >= wait) { NextStep(time); RunNext(time); }
            return;
        }
        if (s.Tap is { } tap)
        {
            if (frame == 0) { _pointer = ScreenOf(HandleOf(tap)); _held = true; return; }
            _held = false;
            if (frame >= 1 && Elapsed(time) >= SettleSeconds) NextStep(time);
            return;
        }
        if (s.Drag is { } drag)
        {
            if (frame == 0)
            {
                _dragFrom = HandleOf(drag);
                _dragTo = DragTarget(drag, s, _dragFrom);
                _pointer = ScreenOf(_dragFrom);
                _held = true;
                return;
            }
            if (frame <= DragFrames)
            {
                _pointer = ScreenOf(Vector2.Lerp(_dragFrom, _dragTo, frame / (float)DragFrames));
                _held = true;
                return;
            }
            _held = false;
            if (Elapsed(time) >= SettleSeconds + DragFrames / 60.0) NextStep(time);
            return;
        }
        if (s.Hold is { Length: 2 } at)
        {
            _pointer = ScreenOf(new Vector2(at[0], at[1]));
            _held = Elapsed(time) < (s.Seconds ?? 0);
            if (!_held && frame > 0) NextStep(time);
        }
    }

    private Vector2 _dragFrom, _dragTo;

    // A wait that ends this frame lets the next step start in the same frame, so waits add up exactly.
    private void RunNext(GameTime time)
    {
        if (_step < Steps.Count) RunStep(Steps[_step], time);
        else { _done = true; _held = false; }
    }

    private Vector2 HandleOf(string pinId)
    {
        var level = _game?.myLevelObj?.GetComponent<LevelFromFile>();
        if (level?.HandleOf(pinId) is { } p) return p;
        Log.Warn($"autoplay: the level has no pin '{pinId}'");
        return Vector2.Zero;
    }

    private static Vector2 DragTarget(string pinId, SolutionStep s, Vector2 from)
    {
        if (s.X is { } x && s.Y is { } y) return new Vector2(x, y);
        return s.To is { } to ? (AxisOf(pinId) == DragAxis.Y ? new Vector2(from.X, to) : new Vector2(to, from.Y)) : from;
    }

    private static DragAxis? AxisOf(string pinId)
    {
        var level = GameManager.instance?.myLevelObj?.GetComponent<LevelFromFile>();
        return level?.Level?.Pins.FirstOrDefault(p => p.Id == pinId)?.Axis;
    }

    private Vector2 ScreenOf(Vector2 world)
    {
        var cam = Camera.main;
        if (cam is null) return _pointer;
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    // ---- the outcome -----------------------------------------------------------------------------

    public override void LateUpdate()
    {
        if (Outcome is not null)
        {
            // Unscaled: a paused or slowed win screen still ends the run on time.
            if (QuitAfterOutcome is { } after && !_app.Quitting
                && _app.Time.UnscaledTicks - _outcomeAt >= GameTime.ToTicks(after)) _app.Quit();
            return;
        }
        if (!PlaysSolution && (_file is null || !Live.Is(_game))) { Restart(); FindLevel(_app.Time); }
        if (_game is null) return;
        NoteLossReason();
        if (_game.LevelWon) Report($"level {_file!.Level} won in {Level.Timer.timer.ToString("0.00", CultureInfo.InvariantCulture)} s");
        else if (_game.LevelLost) Report(_lossReason is { } why ? $"level {_file!.Level} lost ({why})" : $"level {_file!.Level} lost");
    }

    private string? _lossReason;

    // The fish and the missed-enemy picture are gone by the time the fail page shows: the cause is read while they last.
    private void NoteLossReason()
    {
        if (_lossReason is not null) return;
        if (_game!.failReason == Game.Words.WordIDs.NotEnoughWaterID) _lossReason = "not enough water left";
        else if (Live.Is(_game.oopsMissedBossObj) && _game.oopsMissedBossObj!.activeSelf) _lossReason = "the water came before the enemy died";
        else if (LcTrigger.instance is { IsDying: true } fish && Live.Is(fish))
            _lossReason = fish.lavaCount > fish.lavaLevel ? "lava reached the fish" : "the fish was killed";
    }

    public override void Shutdown()
    {
        if (Outcome is not null) return;
        var seconds = (_app.Time.Ticks / (double)GameTime.TicksPerSecond).ToString("0.00", CultureInfo.InvariantCulture);
        _output.WriteLine(_file is null ? $"autoplay: no level started in {seconds} s" : $"level {_file.Level} undecided after {seconds} s");
        _output.Flush();
    }

    private long _outcomeAt;

    private void Report(string line)
    {
        Outcome = line;
        _outcomeAt = _app.Time.UnscaledTicks;
        _output.WriteLine(line);
        _output.Flush();
        Log.Info((PlaysSolution ? "autoplay: " : "outcome: ") + line);
    }
}
