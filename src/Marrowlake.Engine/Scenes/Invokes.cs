/*
 * Keeps a list of named method calls with due times in game ticks and makes those that have come
 * due. Add turns seconds into ticks, and RunDue copies the due entries, sorts them and calls each
 * through MethodCaller. Cancelled is what links the two lists: an entry cancelled during a run is
 * skipped even though it was already copied.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Time;

namespace Marrowlake.Engine.Scenes;

/// <summary>Calls by method name after a delay of game time, optionally repeating.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public long DueTicks;
        public long RepeatTicks;
        /// <summary>
        /// Settles equal due times in the order of adding, as List.Sort is not stable.
        /// </summary>
        public long Seq;
        public bool Cancelled;
    }

    private readonly App _app;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _seq;

    public InvokeScheduler(App app) => _app = app;

    public int Count => _entries.Count;

    public void Add(Component target, string method, float delay, float repeat)
    {
        _entries.Add(new Entry
        {
            Target = target,
            Method = method,
            DueTicks = _app.Time.Ticks + GameTime.ToTicks(Math.Max(0, delay)),
            RepeatTicks = repeat < 0 ? -1 : Math.Max(1, GameTime.ToTicks(repeat)),
            Seq = _seq++,
        });
    }

    public void Cancel(Component target, string? method)
    {
        foreach (var e in _entries)
            if (e.Target == target && (method is null || e.Method == method)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    /// <summary>
    /// A one-shot call is marked cancelled before it runs, so it reports false from inside its own
    /// method.
    /// </summary>
    public bool IsInvoking(Component target, string? method)
        => _entries.Any(e => !e.Cancelled && e.Target == target && (method is null || e.Method == method));

    public void Forget(Component target) => Cancel(target, null);

    public void RunDue()
    {
        long now = _app.Time.Ticks;
        _due.Clear();
        foreach (var e in _entries) if (!e.Cancelled && e.DueTicks <= now) _due.Add(e);
        if (_due.Count == 0) return;
        _due.Sort((a, b) => a.DueTicks != b.DueTicks ? a.DueTicks.CompareTo(b.DueTicks) : a.Seq.CompareTo(b.Seq));
        foreach (var e in _due)
        {
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed || e.Target.gameObject.IsDestroyed) { e.Cancelled = true; continue; }
            // Rescheduled before the call so the method can cancel its own repeat. The step is
            // added to the due time, not to now, which avoids drift: due at 100 with a repeat of
            // 30, a run at 175 calls once and leaves 130, to be caught up by later runs.
            if (e.RepeatTicks > 0) e.DueTicks += e.RepeatTicks; else e.Cancelled = true;
            _app.Guard(() => MethodCaller.TryCall(e.Target, e.Method), $"timed call {e.Method}");
        }
        _entries.RemoveAll(e => e.Cancelled);
    }
}
