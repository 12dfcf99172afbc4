using System.Collections.Concurrent;
using System.Diagnostics;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Time;

namespace Marrowlake.Engine.Hosting;

public sealed class AppOptions
{
    /// <summary>Tests want an unknown scene name or a failing callback to throw; play logs and goes on.</summary>
    public bool Strict { get; init; }
    public ILogSink? LogSink { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>The seed of the run's one random generator; a fixed one unless the command line picks another.</summary>
    public int Seed { get; init; } = FixedSeed;

    /// <summary>The seed of every test and picture run, so the same command draws the same picture.</summary>
    public const int FixedSeed = 1;
}

/// <summary>
/// One running game: its objects, clocks, routines, scenes, services and class-wide values. The app that
/// runs on a thread is <see cref="Current"/>; a new app starts every class-wide value afresh.
/// </summary>
public sealed class App : IDisposable
{
    [ThreadStatic] private static App? _current;

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly HashSet<GameObject> _pendingActivation = new();
    private readonly List<(EngineObject Obj, long DueTicks)> _delayedDestroys = new();
    private readonly List<EngineObject> _endOfFrameDestroys = new();
    private readonly List<AppSystem> _systems = new();
    private AppSystem[] _systemSnapshot = Array.Empty<AppSystem>();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<Type, object> _services = new();
    private long _fixedAccumulator;
    private long _componentSeq;
    private int _constructionDepth;
    private bool _disposed;

    public App(AppOptions? options = null)
    {
        Options = options ?? new AppOptions();
        LogSink = Options.LogSink ?? new ConsoleLogSink();
        Time = new GameTime();
        Coroutines = new CoroutineRunner(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneLoader(this);
        Input = new InputState();
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        Random = new Random(Options.Seed);
        _current = this;
        AddSystem(new PointerRouter(this));
    }

    public static App Current => _current ?? throw new InvalidOperationException("no game app is running on this thread");
    public static App? CurrentOrNull => _current;

    /// <summary>Makes this the app of the calling thread (tests that hop threads call it again).</summary>
    public void MakeCurrent() => _current = this;

    public AppOptions Options { get; }
    public ILogSink LogSink { get; }
    public GameTime Time { get; }
    public SceneLoader Scenes { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    /// <summary>
    /// The run's one random generator, seeded from <see cref="AppOptions.Seed"/>: every random pick of the game
    /// (lava shimmer, button pulses, chest amounts, the fish roulette, reminder texts) draws from it, so the same
    /// seed and the same input give the same run. Game thread only.
    /// </summary>
    public Random Random { get; }
    internal CoroutineRunner Coroutines { get; }
    internal InvokeScheduler Invokes { get; }
    internal Dictionary<object, object?> Statics { get; } = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<GameObject> AllObjects => _objects;
    public int RunningRoutines => Coroutines.Count;
    public int PendingTimedCalls => Invokes.Count;
    /// <summary>Components registered and not yet swept out after their destruction.</summary>
    public int ComponentCount => _components.Count;
    public int ServiceCount => _services.Count;
    /// <summary>Class-wide values set in this app.</summary>
    public int ClassValueCount => Statics.Count;
    /// <summary>Destructions waiting for their delay or the end of the frame.</summary>
    public int PendingDestroys => _delayedDestroys.Count + _endOfFrameDestroys.Count;
    public bool Quitting { get; private set; }

    // ---- services and systems -------------------------------------------------------------------

    private readonly HashSet<object> _sharedServices = new(ReferenceEqualityComparer.Instance);

    /// <summary>Registers a service the app owns: it is disposed with the app.</summary>
    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        _sharedServices.Remove(service);
    }

    /// <summary>Registers a service that outlives the app (shared by several apps): never disposed by it.</summary>
    public void ShareService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        _sharedServices.Add(service);
    }
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Service<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service");

    public T AddSystem<T>(T system) where T : AppSystem
    {
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemSnapshot = _systems.ToArray();
        return system;
    }

    public T? GetSystem<T>() where T : AppSystem => _systems.OfType<T>().FirstOrDefault();
    public IReadOnlyList<AppSystem> Systems => _systems;

    /// <summary>Queues work from another thread to run on the game thread at the start of the next frame.</summary>
    public void Post(Action work) => _posted.Enqueue(work);

    public void Quit()
    {
        Quitting = true;
        Log.Info("application quit requested");
    }

    /// <summary>True while the game's window has the player's attention (always, with no window).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>
    /// Raised on the game thread when the window gains (true) or loses (false) focus: the desktop's form of
    /// an application being paused and resumed. Only changes are reported.
    /// </summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The host reports the window's focus here, between frames.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        _current = this;
        var handlers = FocusChanged;
        if (handlers is null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
            Guard(() => h(hasFocus), "focus change handler");
    }

    // ---- objects and lifecycle ------------------------------------------------------------------

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        if (_constructionDepth > 0) _pendingActivation.Add(go);
    }

    internal void RegisterComponent(Component c)
    {
        c.Order = _componentSeq++;
        _components.Add(c);
        if (_constructionDepth > 0) _pendingActivation.Add(c.gameObject);
        else SyncComponent(c);
    }

    /// <summary>
    /// While a construction scope is open, objects are built and configured without waking; when the
    /// outermost scope closes, everything built wakes in creation order (as a scene does when it loads).
    /// </summary>
    public IDisposable BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    private sealed class ConstructionScope(App app) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            app._constructionDepth--;
            if (app._constructionDepth == 0) app.FlushActivation();
        }
    }

    internal void FlushActivationIfIdle()
    {
        if (_constructionDepth == 0) FlushActivation();
    }

    private void FlushActivation()
    {
        while (_pendingActivation.Count > 0)
        {
            var batch = _pendingActivation.OrderBy(g => g.InstanceId).ToList();
            _pendingActivation.Clear();
            foreach (var go in batch)
            {
                if (go.IsDestroyed) continue;
                foreach (var c in go.Components.ToArray()) SyncComponent(c);
            }
        }
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (_constructionDepth > 0 && nowActive)
        {
            MarkSubtree(go);
            return;
        }
        SyncSubtree(go);
        if (!nowActive) Coroutines.StopAllOn(go);
    }

    private void MarkSubtree(GameObject go)
    {
        _pendingActivation.Add(go);
        foreach (var ch in go.transform.Children) MarkSubtree(ch.gameObject);
    }

    private void SyncSubtree(GameObject go)
    {
        foreach (var c in go.Components.ToArray()) SyncComponent(c);
        foreach (var ch in go.transform.Children.ToArray()) SyncSubtree(ch.gameObject);
    }

    /// <summary>Brings a component's callbacks in line with its enabled flag and its object's activity.</summary>
    internal void SyncComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (_constructionDepth > 0 && !c.EnableCalled) { _pendingActivation.Add(c.gameObject); return; }
        var go = c.gameObject;
        if (go.activeInHierarchy && !c.Awoken)
        {
            c.Awoken = true;
            Guard(c.Awake, $"{c.GetType().Name}.Awake on '{go.name}'");
            if (c.IsDestroyed) return;
        }
        bool want = c.enabled && go.activeInHierarchy;
        if (want && !c.EnableCalled)
        {
            c.EnableCalled = true;
            Guard(c.OnEnable, $"{c.GetType().Name}.OnEnable on '{go.name}'");
        }
        else if (!want && c.EnableCalled)
        {
            c.EnableCalled = false;
            Guard(c.OnDisable, $"{c.GetType().Name}.OnDisable on '{go.name}'");
        }
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay <= 0) { if (!_endOfFrameDestroys.Contains(obj)) _endOfFrameDestroys.Add(obj); }
        else _delayedDestroys.Add((obj, Time.Ticks + GameTime.ToTicks(delay)));
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Component c: DestroyComponent(c, detach: true); break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children go first so a parent's OnDestroy still sees a consistent world of its own.
        foreach (var child in go.transform.Children.ToArray()) DestroyObject(child.gameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponent(c, detach: false);
        go.IsDestroyed = true;
        go.transform.DetachForDestroy();
        _objects.Remove(go);
        _pendingActivation.Remove(go);
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c.EnableCalled)
        {
            c.EnableCalled = false;
            Guard(c.OnDisable, $"{c.GetType().Name}.OnDisable");
        }
        if (c.Awoken) Guard(c.OnDestroy, $"{c.GetType().Name}.OnDestroy");
        c.IsDestroyed = true;
        Invokes.Forget(c);
        Coroutines.StopAll(c);
        if (detach) c.gameObject.RemoveComponent(c);
    }

    /// <summary>Destroys every object that is not kept across scene loads.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var go in _objects.Where(g => g.transform.parent is null && !g.transform.gameObject.KeepAcrossLoads).ToArray())
            DestroyObject(go);
        _delayedDestroys.RemoveAll(d => d.Obj.IsDestroyed);
        _endOfFrameDestroys.RemoveAll(d => d.IsDestroyed);
        foreach (var s in _systems.ToArray()) s.SceneCleared();
    }

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>How many fixed steps the last <see cref="Frame"/> ran, and how long they took on the wall clock
    /// (the rest of the frame is the updates); the window host writes these into its frame timings.</summary>
    public int LastFixedSteps { get; private set; }
    public TimeSpan LastFixedStepsTime { get; private set; }

    /// <summary>
    /// Told of every component call, system phase, routine pass and timed-call pass that took at least
    /// <see cref="SlowCallTicks"/> (its name, its Stopwatch ticks), when set: the hitch trace uses it to name the
    /// code behind a slow frame. Unset, the frame times nothing.
    /// </summary>
    public Action<string, long>? SlowCalls { get; set; }
    /// <summary>Stopwatch ticks from which a call counts as slow for <see cref="SlowCalls"/> (0.1 ms).</summary>
    public static readonly long SlowCallTicks = Stopwatch.Frequency / 10_000;

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaTicks"/> of real time.</summary>
    public void Frame(long unscaledDeltaTicks)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        while (_posted.TryDequeue(out var work)) Guard(work, "posted work");

        Time.BeginFrame(unscaledDeltaTicks);
        RunStarts();

        _fixedAccumulator += Time.DeltaTicks;
        long fixedStart = Stopwatch.GetTimestamp();
        int fixedSteps = 0;
        while (_fixedAccumulator >= GameTime.FixedStepTicks)
        {
            fixedSteps++;
            _fixedAccumulator -= GameTime.FixedStepTicks;
            Time.FixedTicks += GameTime.FixedStepTicks;
            Time.InFixedStep = true;
            try
            {
                ForEachComponent(LifecycleFlag.FixedUpdate, static c => c.FixedUpdate());
                RunSystems(SystemPhase.FixedStep);
            }
            finally { Time.InFixedStep = false; }
            ResumeRoutines(CoroutineRunner.Phase.FixedUpdate);
            RunStarts();
        }
        LastFixedSteps = fixedSteps;
        LastFixedStepsTime = Stopwatch.GetElapsedTime(fixedStart);

        RunSystems(SystemPhase.PreUpdate);
        ForEachComponent(LifecycleFlag.Update, static c => c.Update());
        RunSystems(SystemPhase.Update);
        ResumeRoutines(CoroutineRunner.Phase.Update);
        if (SlowCalls is { } slow)
        {
            long began = Stopwatch.GetTimestamp();
            Invokes.RunDue();
            Timed(slow, began, "timed calls");
        }
        else Invokes.RunDue();
        ForEachComponent(LifecycleFlag.LateUpdate, static c => c.LateUpdate());
        RunSystems(SystemPhase.LateUpdate);

        ResumeRoutines(CoroutineRunner.Phase.EndOfFrame);
        EndOfFrame();
    }

    private void ResumeRoutines(CoroutineRunner.Phase phase)
    {
        if (SlowCalls is not { } slow)
        {
            Coroutines.Resume(phase);
            return;
        }
        long began = Stopwatch.GetTimestamp();
        Coroutines.Resume(phase);
        Timed(slow, began, phase switch
        {
            CoroutineRunner.Phase.FixedUpdate => "routines after the fixed step",
            CoroutineRunner.Phase.Update => "routines after the update",
            _ => "routines at the frame's end",
        });
    }

    private static void Timed(Action<string, long> slow, long began, string what)
    {
        long took = Stopwatch.GetTimestamp() - began;
        if (took >= SlowCallTicks) slow(what, took);
    }

    /// <summary>Draws the current frame through every system that draws.</summary>
    public void Render()
    {
        _current = this;
        RunSystems(SystemPhase.Render);
    }

    private void RunStarts()
    {
        int n = _components.Count;
        for (int i = 0; i < n && i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Started || !c.EnableCalled || c.IsDestroyed) continue;
            c.Started = true;
            long began = SlowCalls is null ? 0 : Stopwatch.GetTimestamp();
            Guard(c.Start, $"{c.GetType().Name}.Start on '{c.gameObject.name}'");
            if (SlowCalls is { } slow) Timed(slow, began, $"{c.GetType().Name}.Start on '{c.gameObject.name}'");
        }
    }

    private void ForEachComponent(LifecycleFlag which, Action<Component> call)
    {
        var slow = SlowCalls;
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.Overrides.Has(which) || !c.EnableCalled || c.IsDestroyed || !c.Started) continue;
            long began = slow is null ? 0 : Stopwatch.GetTimestamp();
            try { call(c); }
            catch (Exception ex) { ReportException(ex, $"{c.GetType().Name}.{which} on '{c.gameObject.name}'"); }
            if (slow is not null && Stopwatch.GetTimestamp() - began >= SlowCallTicks)
                slow(c.GetType().Name + (which == LifecycleFlag.FixedUpdate ? ".FixedUpdate" : which == LifecycleFlag.Update ? ".Update" : ".LateUpdate")
                     + " on '" + c.gameObject.name + "'", Stopwatch.GetTimestamp() - began);
        }
    }

    private void EndOfFrame()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroys[i];
            if (obj.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
            if (due <= Time.Ticks) { _delayedDestroys.RemoveAt(i); _endOfFrameDestroys.Add(obj); }
        }
        while (_endOfFrameDestroys.Count > 0)
        {
            var batch = _endOfFrameDestroys.ToArray();
            _endOfFrameDestroys.Clear();
            foreach (var o in batch) DestroyNow(o);
        }

        RunSystems(SystemPhase.EndOfFrame);
        if (SlowCalls is { } slow)
        {
            long began = Stopwatch.GetTimestamp();
            Scenes.RunPendingLoad();
            Timed(slow, began, "scene load");
        }
        else Scenes.RunPendingLoad();
        _components.RemoveAll(static c => c.IsDestroyed);
    }

    private enum SystemPhase { FixedStep, PreUpdate, Update, LateUpdate, EndOfFrame, Render, Shutdown }

    private static string PhaseName(SystemPhase phase) => phase switch
    {
        SystemPhase.FixedStep => "FixedStep",
        SystemPhase.PreUpdate => "PreUpdate",
        SystemPhase.Update => "Update",
        SystemPhase.LateUpdate => "LateUpdate",
        SystemPhase.EndOfFrame => "EndOfFrame",
        SystemPhase.Render => "Render",
        _ => "Shutdown",
    };

    // Systems run several times a frame, so calling them must not allocate: no delegate per call, and
    // the text naming a failure is only built when something fails.
    private void RunSystems(SystemPhase phase)
    {
        var slow = SlowCalls;
        foreach (var s in _systemSnapshot)
        {
            long began = slow is null ? 0 : Stopwatch.GetTimestamp();
            try
            {
                switch (phase)
                {
                    case SystemPhase.FixedStep: s.FixedStep(); break;
                    case SystemPhase.PreUpdate: s.PreUpdate(); break;
                    case SystemPhase.Update: s.Update(); break;
                    case SystemPhase.LateUpdate: s.LateUpdate(); break;
                    case SystemPhase.EndOfFrame: s.EndOfFrame(); break;
                    case SystemPhase.Render: s.Render(); break;
                    default: s.Shutdown(); break;
                }
            }
            catch (Exception ex) { ReportException(ex, $"{s.GetType().Name}.{phase}"); }
            if (slow is not null && Stopwatch.GetTimestamp() - began >= SlowCallTicks)
                slow(s.GetType().Name + "." + PhaseName(phase), Stopwatch.GetTimestamp() - began);
        }
    }

    // ---- errors ---------------------------------------------------------------------------------

    internal void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception ex) { ReportException(ex, what); }
    }

    internal void ReportException(Exception ex, string what)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        LogSink.Write("error", $"{what} failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        if (Options.Strict) throw new GameCallbackException(what, ex);
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Teardown callbacks read class-wide slots, so they run with this app current even when
        // another app (a second game in the same test) was made current since.
        var previous = _current;
        _current = this;
        RunSystems(SystemPhase.Shutdown);
        foreach (var go in _objects.Where(g => g.transform.parent is null).ToArray()) DestroyObject(go);
        foreach (var svc in _services.Values.Where(v => !_sharedServices.Contains(v)).OfType<IDisposable>().Distinct().ToArray())
            try { svc.Dispose(); } catch (Exception ex) { LogSink.Write("warn", $"service dispose failed: {ex.Message}"); }
        _disposed = true;
        _current = previous == this ? null : previous;
    }
}

public sealed class GameCallbackException(string what, Exception inner) : Exception($"{what} failed: {inner.Message}", inner);

/// <summary>A whole-app subsystem that runs at fixed points of the frame (physics, tweens, drawing).</summary>
public abstract class AppSystem
{
    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;
    public virtual void FixedStep() { }
    public virtual void PreUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void EndOfFrame() { }
    public virtual void Render() { }
    public virtual void Shutdown() { }
    /// <summary>After a scene's objects are gone and before the next scene is built.</summary>
    public virtual void SceneCleared() { }
}

/// <summary>The window's size in pixels.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public void Resize(int width, int height) { Width = Math.Max(1, width); Height = Math.Max(1, height); }
}
