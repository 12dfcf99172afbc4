using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.Rendering;

public enum AnimatorUpdateMode
{
    /// <summary>Follows game time: stops when the time scale is 0.</summary>
    Normal,
    /// <summary>Follows real time: keeps moving on a paused game (pause pages, popups).</summary>
    UnscaledTime,
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test on a parameter: a trigger or true bool (If), a false bool (IfNot), or a number compared.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>A way from one state (or from any state, when <see cref="From"/> is null) to another.</summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }
    public required string To { get; init; }
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Waits until the current state has played to <see cref="ExitTime"/> (a fraction of its length).</summary>
    public bool HasExitTime { get; init; }
    public float ExitTime { get; init; } = 1f;

    public AnimatorTransition When(string trigger) { Conditions.Add(new(trigger, ConditionMode.If)); return this; }
    public AnimatorTransition WhenBool(string name, bool value) { Conditions.Add(new(name, value ? ConditionMode.If : ConditionMode.IfNot)); return this; }
}

/// <summary>What the animator is playing.</summary>
public readonly record struct AnimatorStateInfo(string name, float time, float length, float normalizedTime, bool loop)
{
}

/// <summary>
/// Plays named states, each a code-defined <see cref="AnimationClip"/>, on the object and its children. A state
/// plays when asked (<see cref="Play"/>) or when a transition's conditions hold (triggers, bools, numbers).
/// Enabling the animator starts its default state from the beginning. Advanced once per frame after the
/// components' updates, by game time (or real time in <see cref="AnimatorUpdateMode.UnscaledTime"/>).
/// </summary>
public sealed class Animator : Component
{
    private sealed class State(string name, AnimationClip clip, float speed)
    {
        public string Name = name;
        public AnimationClip Clip = clip;
        public float Speed = speed;
    }

    /// <summary>
    /// Everything an animator owns by reference. Copying an object copies its components field by field, so the
    /// copy would share these tables with the original (a trigger on a spawned fish firing on its template, the
    /// copy moving the template's children); the first use by a copy gives it tables of its own.
    /// </summary>
    private sealed class Tables
    {
        public required Animator Owner;
        public Dictionary<string, State> States = new(StringComparer.Ordinal);
        public List<AnimatorTransition> Transitions = new();
        public Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        public Dictionary<string, bool> Bools = new(StringComparer.Ordinal);
        public HashSet<string> Triggers = new(StringComparer.Ordinal);
        public Dictionary<string, GameObject?> Targets = new(StringComparer.Ordinal);
        public HashSet<string> WarnedPaths = new(StringComparer.Ordinal);

        public Tables CopyFor(Animator owner) => new()
        {
            Owner = owner,
            States = new(States, StringComparer.Ordinal),
            Transitions = new(Transitions),
            Floats = new(Floats, StringComparer.Ordinal),
            Bools = new(Bools, StringComparer.Ordinal),
            Triggers = new(Triggers, StringComparer.Ordinal),
        };
    }

    private Tables? _tables;
    private Tables T => _tables is { } t && ReferenceEquals(t.Owner, this) ? t : _tables = _tables?.CopyFor(this) ?? new Tables { Owner = this };
    private Dictionary<string, State> _states => T.States;
    private List<AnimatorTransition> _transitions => T.Transitions;
    private Dictionary<string, float> _floats => T.Floats;
    private Dictionary<string, bool> _bools => T.Bools;
    private HashSet<string> _triggers => T.Triggers;
    private Dictionary<string, GameObject?> _targets => T.Targets;
    private HashSet<string> _warnedPaths => T.WarnedPaths;
    private State? _current;
    private double _time; // seconds into the state; double so long loops do not drift
    private bool _enteredThisFrame;
    private bool _hasPlayed;

    public string? defaultState { get; set; }
    public float speed { get; set; } = 1f;
    public AnimatorUpdateMode updateMode { get; set; }
    /// <summary>Keeps the state and time across a disable instead of restarting the default state.</summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    public IEnumerable<string> StateNames => _states.Keys;
    public string? currentStateName => _current?.Name;
    public float currentTime => (float)_time;

    /// <summary>Adds (or replaces) a state; the first state added becomes the default.</summary>
    public Animator AddState(string name, AnimationClip clip, float stateSpeed = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states[name] = new State(name, clip, stateSpeed);
        defaultState ??= name;
        return this;
    }

    public AnimatorTransition AddTransition(string? from, string to, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition { From = from, To = to, HasExitTime = hasExitTime, ExitTime = exitTime };
        _transitions.Add(t);
        return t;
    }

    // ---- parameters ---------------------------------------------------------------------------------

    public void SetTrigger(string name) => _triggers.Add(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    // ---- playing ------------------------------------------------------------------------------------

    /// <summary>Plays a state from a point of its length (0 the start). An unknown state is logged and ignored.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(stateName, out var s))
        {
            if (gameObject.App.Options.Strict) throw new ArgumentException($"animator on '{gameObject.name}' has no state '{stateName}'");
            Log.Warn($"animator on '{gameObject.name}' has no state '{stateName}'");
            return;
        }
        Enter(s, s.Clip.length * Math.Clamp(normalizedTime, 0f, 1f));
        Sample(firePassedEventsFrom: null);
    }

    public bool IsInState(string name) => _current?.Name == name;

    private void Enter(State s, float time)
    {
        _current = s;
        _time = time;
        _enteredThisFrame = true;
        _hasPlayed = true;
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(gameObject.App).Add(this);
        if (keepAnimatorStateOnDisable && _hasPlayed) return;
        if (defaultState is not null && _states.TryGetValue(defaultState, out var s))
        {
            Enter(s, 0);
            Sample(firePassedEventsFrom: null);
        }
    }

    protected internal override void OnDisable() => AnimationSystem.Of(gameObject.App).Remove(this);

    /// <summary>
    /// One frame of animation: follow any transition that holds, move time on by the frame and apply, then follow
    /// a transition the new time allows. Time counts from the moment a state was entered, so a state played during
    /// a frame's updates has run for exactly that frame at the end of it.
    /// </summary>
    internal void Advance(float dt)
    {
        if (!isActiveAndEnabled) return;
        _enteredThisFrame = false;
        TryTransition();
        if (_current is null) return;

        double before = _time;
        _time += dt * (double)speed * _current.Speed;
        var clip = _current.Clip;
        if (clip.loop && clip.length > 0 && _time >= clip.length - 1e-7)
        {
            FireEvents(before, clip.length + 1e-6);
            _time = Math.Max(0, _time - clip.length * Math.Floor((_time + 1e-7) / clip.length));
            Sample(firePassedEventsFrom: -1e-6);
        }
        else
        {
            if (!clip.loop) _time = Math.Min(_time, clip.length);
            Sample(firePassedEventsFrom: before);
        }
        _enteredThisFrame = false;
        TryTransition();
    }

    private void TryTransition()
    {
        foreach (var t in _transitions)
        {
            if (t.From is not null && t.From != _current?.Name) continue;
            // From any state back into the current one only on a fresh trigger, or it would restart every frame.
            if (t.From is null && t.To == _current?.Name && !t.Conditions.Any(c => c.Mode == ConditionMode.If && _triggers.Contains(c.Parameter))) continue;
            if (t.HasExitTime)
            {
                if (_current is null) continue;
                float len = _current.Clip.length;
                double nt = len > 0 ? _time / len : 1.0;
                if (nt + 1e-5 < t.ExitTime || _enteredThisFrame) continue;
            }
            if (!t.Conditions.All(Holds)) continue;
            foreach (var c in t.Conditions) _triggers.Remove(c.Parameter);
            if (!_states.TryGetValue(t.To, out var s))
            {
                Log.Warn($"animator on '{gameObject.name}': transition to missing state '{t.To}'");
                continue;
            }
            Enter(s, 0);
            Sample(null);
            return;
        }
    }

    private bool Holds(AnimatorCondition c) => c.Mode switch
    {
        ConditionMode.If => _triggers.Contains(c.Parameter) || _bools.GetValueOrDefault(c.Parameter),
        ConditionMode.IfNot => !_bools.GetValueOrDefault(c.Parameter),
        ConditionMode.Greater => _floats.GetValueOrDefault(c.Parameter) > c.Threshold,
        ConditionMode.Less => _floats.GetValueOrDefault(c.Parameter) < c.Threshold,
        ConditionMode.Equals => _floats.GetValueOrDefault(c.Parameter) == c.Threshold,
        ConditionMode.NotEqual => _floats.GetValueOrDefault(c.Parameter) != c.Threshold,
        _ => false,
    };

    private void Sample(double? firePassedEventsFrom)
    {
        if (_current is null) return;
        foreach (var track in _current.Clip.Tracks)
        {
            var target = Resolve(track.Path);
            if (target is null) continue;
            track.Apply(target, (float)(_time + 1e-6)); // a hair past, so a key exactly on the frame counts
        }
        if (firePassedEventsFrom is { } from) FireEvents(from, _time);
    }

    private void FireEvents(double fromExclusive, double toInclusive)
    {
        var clip = _current!.Clip;
        foreach (var e in clip.Events)
        {
            if (e.Time > fromExclusive && e.Time <= toInclusive + 1e-6)
            {
                gameObject.SendMessage(e.Method, e.Argument);
                if (_current?.Clip != clip) return; // an event that switched states ends this clip's events
            }
        }
    }

    private GameObject? Resolve(string path)
    {
        if (path.Length == 0) return gameObject;
        if (_targets.TryGetValue(path, out var go) && go is not null && !go.IsDestroyed) return go;
        go = transform.Find(path)?.gameObject;
        _targets[path] = go;
        if (go is null && _warnedPaths.Add(path)) Log.Warn($"animator on '{gameObject.name}' finds no child '{path}'");
        return go;
    }
}

/// <summary>Advances every enabled animator once a frame, after the components' own updates.</summary>
public sealed class AnimationSystem : AppSystem
{
    private readonly App _app;
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _snapshot = new();

    private AnimationSystem(App app) => _app = app;

    public static AnimationSystem Of(App app) => app.GetSystem<AnimationSystem>() ?? app.AddSystem(new AnimationSystem(app));

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);

    public override void Update()
    {
        var t = _app.Time;
        _snapshot.Clear();
        _snapshot.AddRange(_animators); // an animation event may enable or disable animators
        foreach (var a in _snapshot)
        {
            float dt = a.updateMode == AnimatorUpdateMode.UnscaledTime ? t.unscaledDeltaTime : t.deltaTime;
            try { a.Advance(dt); }
            catch (Exception ex) { _app.ReportException(ex, $"Animator on '{a.gameObject.name}'"); }
        }
    }

    public override void Shutdown() => _animators.Clear();
}
