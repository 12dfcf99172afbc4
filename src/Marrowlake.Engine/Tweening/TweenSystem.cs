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
        foreach (var t in _running) if (!t.Done && t.Target == target && t.Plan.Kind == kind) n++;
        return n;
    }

    internal void Request(GameObject? target, TweenKind kind, TweenDirection direction, TweenArgs? args)
    {
        if (target is null)
        {
            Services.Log.Warn($"{TweenPlan.Describe(kind, direction)} requested without an object; ignored");
            return;
        }
        // An object already gone has nothing left to animate.
        if (target.IsDestroyed) return;
        if (!TweenPlan.TryRead(kind, direction, target, args, out var plan)) return;

        Vector3? home = null;
        if (kind != TweenKind.Value)
        {
            foreach (var other in _running)
            {
                if (other.Done || other.Target != target || other.Plan.Kind != kind) continue;
                // Asking again for what is already under way changes nothing; anything else takes over.
                if (other.Plan == plan) return;
                // A panel shown again while its parts are still flying in must still bring them home, not
                // to wherever the first entrance had got them to.
                if (direction == TweenDirection.From && other.Plan.Direction == TweenDirection.From) home = other.HomeNow();
                Finish(other);
            }
        }

        var tween = _pool.Count > 0 ? _pool.Pop() : new RunningTween();
        tween.Reset(target, plan, _app.Time.FrameCount, home);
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
            if (!t.Done && t.Target == target && (kind is null || t.Plan.Kind == kind)) Finish(t);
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
            Advance(t, t.Plan.IgnoreTimeScale ? unscaled : scaled);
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
            if (t.Plan.Direction == TweenDirection.From) t.PlaceAtFrom();
            return;
        }
        if (!t.Begun) t.Begin();

        if (t.DurationTicks == 0 || (t.Plan.Loop == LoopType.none && into >= t.DurationTicks))
        {
            Finish(t);
            t.ApplyEnd();
            t.CallUpdate(t.EndValue);
            t.CallComplete(_app);
            return;
        }

        long phase = into % t.DurationTicks;
        bool backwards = t.Plan.Loop == LoopType.pingPong && (into / t.DurationTicks) % 2 == 1;
        float progress = phase / (float)t.DurationTicks;
        if (backwards) progress = 1f - progress;
        float eased = Ease.Evaluate(t.Plan.Ease, progress);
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
        public TweenPlan Plan;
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

        public void Reset(GameObject target, in TweenPlan plan, int frame, Vector3? home)
        {
            Target = target;
            Plan = plan;
            RequestFrame = frame;
            DelayTicks = Time.GameTime.ToTicks(plan.Delay);
            DurationTicks = Time.GameTime.ToTicks(plan.Time);
            Elapsed = 0;
            Begun = Done = false;
            _byName.Clear();
            _direct = null;
            _updatesBound = false;
            EndValue = plan.Kind == TweenKind.Value ? plan.To : 1f;
            if (plan.Direction == TweenDirection.From)
            {
                // Where the object is now is where it returns to; the given axes are where it starts.
                End = home ?? Read();
                Start = Merge(End, plan.Vector, plan.Axes);
            }
        }

        public void Clear()
        {
            Target = null!;
            Plan = default;
            _byName.Clear();
            _direct = null;
            _updatesBound = false;
        }

        /// <summary>Where a "from" tween returns its object to, on the axes it owns, the rest as they are now.</summary>
        public Vector3 HomeNow() => Merge(Read(), End, Plan.Axes);

        /// <summary>Takes the start (and, for "to" tweens, the end) from where the object is when motion begins.</summary>
        public void Begin()
        {
            Begun = true;
            if (Plan.Kind == TweenKind.Value || Plan.Direction == TweenDirection.From) return;
            Start = Read();
            End = Merge(Start, Plan.Vector, Plan.Axes);
        }

        public void PlaceAtFrom()
        {
            if (Plan.Kind != TweenKind.Value) Write(Start);
        }

        public void Apply(float eased)
        {
            if (Plan.Kind == TweenKind.Value)
            {
                CallUpdate(Plan.From + (Plan.To - Plan.From) * eased);
                return;
            }
            Write(Start + (End - Start) * eased);
            CallUpdate(eased);
        }

        public void ApplyEnd()
        {
            if (!Begun) Begin();
            if (Plan.Kind != TweenKind.Value) Write(End);
        }

        public void CallUpdate(float value)
        {
            if (Plan.OnUpdateDelegate is null && Plan.OnUpdateMethod is null) return;
            if (!_updatesBound)
            {
                _updatesBound = true;
                if (Plan.OnUpdateDelegate is not null) _direct = TweenCallbacks.Wrap(Plan.OnUpdateDelegate);
                var owner = Plan.OnUpdateTarget ?? Target;
                if (Plan.OnUpdateMethod is not null && Live.Is(owner)) TweenCallbacks.BindUpdate(owner, Plan.OnUpdateMethod, _byName);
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
                catch (Exception ex) { Target.App.ReportException(ex, $"tween update {Plan.OnUpdateMethod} on '{owner.gameObject.name}'"); }
            }
        }

        public void CallComplete(App app)
        {
            // Read the callbacks first: the completion may reuse this tween's slot for a new request.
            var method = Plan.OnCompleteMethod;
            var action = Plan.OnCompleteDelegate;
            var owner = Plan.OnCompleteTarget ?? Target;
            if (action is not null) app.Guard(action, $"tween completion on '{owner.name}'");
            if (method is not null && Live.Is(owner))
                app.Guard(() => TweenCallbacks.CallByName(owner, method, "tween completion"), $"tween completion {method} on '{owner.name}'");
        }

        private Vector3 Read()
        {
            var tr = Target.transform;
            return Plan.Kind == TweenKind.Scale ? tr.localScale : Plan.IsLocal ? tr.localPosition : tr.position;
        }

        // Only the axes the request names are written, so whatever else moves the object on its other
        // axes (a layout, a drag) is left alone.
        private void Write(Vector3 value)
        {
            if (Plan.Kind == TweenKind.Value) return;
            var tr = Target.transform;
            var now = Read();
            var next = Merge(now, value, Plan.Axes);
            if (next == now) return;
            if (Plan.Kind == TweenKind.Scale) tr.localScale = next;
            else if (Plan.IsLocal) tr.localPosition = next;
            else tr.position = next;
        }

        private static Vector3 Merge(Vector3 onto, Vector3 given, Axes axes) => new(
            (axes & Axes.X) != 0 ? given.X : onto.X,
            (axes & Axes.Y) != 0 ? given.Y : onto.Y,
            (axes & Axes.Z) != 0 ? given.Z : onto.Z);
    }
}
