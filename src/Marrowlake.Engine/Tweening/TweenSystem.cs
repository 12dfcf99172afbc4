using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tweening;

/// <summary>
/// Runs every tween of one app, once a frame after the components' updates. A tween counts its time from
/// the frame after it was requested, in whole clock ticks, so a 0.25 s tween requested at t ends exactly
/// at t + delay + 0.25 s. While its object is hidden a tween waits where it is and goes on when the object
/// shows again; a destroyed object's tweens end quietly, without their completion call.
/// </summary>
public sealed class TweenSystem : AppSystem
{
    [ThreadStatic] private static TweenSystem? _last;

    private readonly App _app;
    private readonly List<RunningTween> _running = new();
    private readonly Stack<RunningTween> _pool = new();
    private bool _anyFinished;

    private TweenSystem(App app) => _app = app;

    /// <summary>The tween system of <paramref name="app"/>, added the first time anything asks for it.</summary>
    public static TweenSystem Of(App app)
    {
        var last = _last;
        if (last is not null && last._app == app) return last;
        var system = app.GetSystem<TweenSystem>() ?? app.AddSystem(new TweenSystem(app));
        _last = system;
        return system;
    }

    /// <summary>Tweens after the game's own updates, before late updates and drawing read the results.</summary>
    public override int Order => 100;

    /// <summary>Tweens running or waiting out their delay.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _running) if (!t.Done) n++;
            return n;
        }
    }

    public int CountOn(GameObject target)
    {
        int n = 0;
        foreach (var t in _running) if (!t.Done && t.Target == target) n++;
        return n;
    }

    public int CountOn(GameObject target, TweenKind kind)
    {
        int n = 0;
        foreach (var t in _running) if (!t.Done && t.Target == target && t.Spec.Kind == kind) n++;
        return n;
    }

    internal void Request(GameObject? target, TweenKind kind, TweenDirection direction, TweenArgs? args)
    {
        if (target is null)
        {
            Services.Log.Warn($"{TweenSpec.Describe(kind, direction)} requested without an object; ignored");
            return;
        }
        // An object already gone has nothing left to animate.
        if (target.IsDestroyed) return;
        if (!TweenSpec.TryRead(kind, direction, target, args, out var spec)) return;

        Vector3? home = null;
        if (kind != TweenKind.Value)
        {
            foreach (var other in _running)
            {
                if (other.Done || other.Target != target || other.Spec.Kind != kind) continue;
                // Asking again for what is already under way changes nothing; anything else takes over.
                if (other.Spec == spec) return;
                // A panel shown again while its parts are still flying in must still bring them home, not
                // to wherever the first entrance had got them to.
                if (direction == TweenDirection.From && other.Spec.Direction == TweenDirection.From) home = other.HomeNow();
                Finish(other);
            }
        }

        var tween = _pool.Count > 0 ? _pool.Pop() : new RunningTween();
        tween.Reset(target, spec, _app.Time.FrameCount, home);
        _running.Add(tween);

        // "From" tweens show their given value at once and keep it through the delay.
        if (direction == TweenDirection.From) tween.PlaceAtFrom();
        if (tween.DelayTicks == 0 && tween.DurationTicks == 0) Advance(tween, 0);
    }

    /// <summary>Ends every tween; objects stay where they are and no completion is called.</summary>
    public void StopAll()
    {
        foreach (var t in _running) Finish(t);
    }

    /// <summary>Ends the tweens of one object (optionally of one kind), leaving it where it is.</summary>
    public void Stop(GameObject? target, TweenKind? kind = null)
    {
        if (target is null) return;
        foreach (var t in _running)
            if (!t.Done && t.Target == target && (kind is null || t.Spec.Kind == kind)) Finish(t);
    }

    public override void Update()
    {
        int frame = _app.Time.FrameCount;
        long scaled = _app.Time.DeltaTicks;
        long unscaled = _app.Time.UnscaledDeltaTicks;
        // Callbacks may request tweens while this runs; those are appended and wait for the next frame.
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.Done || t.RequestFrame >= frame) continue;
            if (t.Target.IsDestroyed) { Finish(t); continue; }
            if (!t.Target.activeInHierarchy) continue;
            Advance(t, t.Spec.IgnoreTimeScale ? unscaled : scaled);
        }
        Compact();
    }

    public override void EndOfFrame() => Compact();

    public override void Shutdown()
    {
        StopAll();
        Compact();
    }

    private void Advance(RunningTween t, long delta)
    {
        t.Elapsed += delta;
        long into = t.Elapsed - t.DelayTicks;
        if (into < 0)
        {
            if (t.Spec.Direction == TweenDirection.From) t.PlaceAtFrom();
            return;
        }
        if (!t.Begun) t.Begin();

        if (t.DurationTicks == 0 || (t.Spec.Loop == LoopType.none && into >= t.DurationTicks))
        {
            Finish(t);
            t.ApplyEnd();
            t.CallUpdate(t.EndValue);
            t.CallComplete(_app);
            return;
        }

        long phase = into % t.DurationTicks;
        bool backwards = t.Spec.Loop == LoopType.pingPong && (into / t.DurationTicks) % 2 == 1;
        float progress = phase / (float)t.DurationTicks;
        if (backwards) progress = 1f - progress;
        float eased = Ease.Evaluate(t.Spec.Ease, progress);
        t.Apply(eased);
    }

    private void Finish(RunningTween t)
    {
        if (t.Done) return;
        t.Done = true;
        _anyFinished = true;
    }

    private void Compact()
    {
        if (!_anyFinished) return;
        _anyFinished = false;
        int keep = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.Done) { t.Clear(); _pool.Push(t); continue; }
            _running[keep++] = t;
        }
        _running.RemoveRange(keep, _running.Count - keep);
    }

    /// <summary>One tween's state; pooled, so finished tweens cost nothing to the collector.</summary>
    private sealed class RunningTween
    {
        public GameObject Target = null!;
        public TweenSpec Spec;
        public int RequestFrame;
        public long DelayTicks;
        public long DurationTicks;
        public long Elapsed;
        public bool Begun;
        public bool Done;
        public Vector3 Start;
        public Vector3 End;
        public float EndValue;
        private readonly List<(Component Owner, Action<float> Call)> _byName = new();
        private Action<float>? _direct;
        private bool _updatesBound;

        public void Reset(GameObject target, in TweenSpec spec, int frame, Vector3? home)
        {
            Target = target;
            Spec = spec;
            RequestFrame = frame;
            DelayTicks = Time.GameTime.ToTicks(spec.Delay);
            DurationTicks = Time.GameTime.ToTicks(spec.Time);
            Elapsed = 0;
            Begun = Done = false;
            _byName.Clear();
            _direct = null;
            _updatesBound = false;
            EndValue = spec.Kind == TweenKind.Value ? spec.To : 1f;
            if (spec.Direction == TweenDirection.From)
            {
                // Where the object is now is where it returns to; the given axes are where it starts.
                End = home ?? Read();
                Start = Merge(End, spec.Vector, spec.Axes);
            }
        }

        public void Clear()
        {
            Target = null!;
            Spec = default;
            _byName.Clear();
            _direct = null;
            _updatesBound = false;
        }

        /// <summary>Where a "from" tween returns its object to, on the axes it owns, the rest as they are now.</summary>
        public Vector3 HomeNow() => Merge(Read(), End, Spec.Axes);

        /// <summary>Takes the start (and, for "to" tweens, the end) from where the object is when motion begins.</summary>
        public void Begin()
        {
            Begun = true;
            if (Spec.Kind == TweenKind.Value || Spec.Direction == TweenDirection.From) return;
            Start = Read();
            End = Merge(Start, Spec.Vector, Spec.Axes);
        }

        public void PlaceAtFrom()
        {
            if (Spec.Kind != TweenKind.Value) Write(Start);
        }

        public void Apply(float eased)
        {
            if (Spec.Kind == TweenKind.Value)
            {
                CallUpdate(Spec.From + (Spec.To - Spec.From) * eased);
                return;
            }
            Write(Start + (End - Start) * eased);
            CallUpdate(eased);
        }

        public void ApplyEnd()
        {
            if (!Begun) Begin();
            if (Spec.Kind != TweenKind.Value) Write(End);
        }

        public void CallUpdate(float value)
        {
            if (Spec.OnUpdateDelegate is null && Spec.OnUpdateMethod is null) return;
            if (!_updatesBound)
            {
                _updatesBound = true;
                if (Spec.OnUpdateDelegate is not null) _direct = TweenCallbacks.Wrap(Spec.OnUpdateDelegate);
                var owner = Spec.OnUpdateTarget ?? Target;
                if (Spec.OnUpdateMethod is not null && Live.Is(owner)) TweenCallbacks.BindUpdate(owner, Spec.OnUpdateMethod, _byName);
            }
            if (_direct is not null)
            {
                try { _direct(value); }
                catch (Exception ex) { Target.App.ReportException(ex, $"tween update on '{Target.name}'"); }
            }
            for (int i = 0; i < _byName.Count; i++)
            {
                var (owner, call) = _byName[i];
                // A receiver destroyed since the tween began simply stops hearing about it.
                if (!Live.Is(owner)) continue;
                try { call(value); }
                catch (Exception ex) { Target.App.ReportException(ex, $"tween update {Spec.OnUpdateMethod} on '{owner.gameObject.name}'"); }
            }
        }

        public void CallComplete(App app)
        {
            // Read the callbacks first: the completion may reuse this tween's slot for a new request.
            var method = Spec.OnCompleteMethod;
            var action = Spec.OnCompleteDelegate;
            var owner = Spec.OnCompleteTarget ?? Target;
            if (action is not null) app.Guard(action, $"tween completion on '{owner.name}'");
            if (method is not null && Live.Is(owner))
                app.Guard(() => TweenCallbacks.CallByName(owner, method, "tween completion"), $"tween completion {method} on '{owner.name}'");
        }

        private Vector3 Read()
        {
            var tr = Target.transform;
            return Spec.Kind == TweenKind.Scale ? tr.localScale : Spec.IsLocal ? tr.localPosition : tr.position;
        }

        // Only the axes the request names are written, so whatever else moves the object on its other
        // axes (a layout, a drag) is left alone.
        private void Write(Vector3 value)
        {
            if (Spec.Kind == TweenKind.Value) return;
            var tr = Target.transform;
            var now = Read();
            var next = Merge(now, value, Spec.Axes);
            if (next == now) return;
            if (Spec.Kind == TweenKind.Scale) tr.localScale = next;
            else if (Spec.IsLocal) tr.localPosition = next;
            else tr.position = next;
        }

        private static Vector3 Merge(Vector3 onto, Vector3 given, Axes axes) => new(
            (axes & Axes.X) != 0 ? given.X : onto.X,
            (axes & Axes.Y) != 0 ? given.Y : onto.Y,
            (axes & Axes.Z) != 0 ? given.Z : onto.Z);
    }
}
