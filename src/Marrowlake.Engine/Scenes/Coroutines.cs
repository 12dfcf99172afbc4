/*
 * Steps iterator-based routines forward on the caller's thread, one wait at a time. Start runs a
 * routine up to its first wait; from then on Resume, called once per phase, asks Ready whether the
 * wait is over and hands the routine to Advance. Advance moves the innermost iterator until it
 * yields something to wait for and stores that in Waiting. A routine ends by having Done set; its
 * list entry may go later, so the code here tests the flag rather than membership.
 */
using System.Collections;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Time;

namespace Marrowlake.Engine.Scenes;

/// <summary>A running waiting routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Nested iterators with the innermost on top; the one below carries on when the top runs out.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner { get; }
    internal object? Waiting;
    /// <summary>
    /// Due time on the scaled or the unscaled clock, depending on which wait type Waiting holds;
    /// other waits ignore it.
    /// </summary>
    internal long WaitUntilTicks;
    /// <summary>
    /// Set by a normal end, a stop, a refused start or an exception alike, so a routine waiting on
    /// this one resumes in each case.
    /// </summary>
    internal bool Done;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsDone => Done;
}

public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits in unscaled time, so it runs on while the game is paused.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitUntil
{
    public WaitUntil(Func<bool> predicate) => Predicate = predicate;
    public Func<bool> Predicate { get; }
}

public sealed class WaitWhile
{
    public WaitWhile(Func<bool> predicate) => Predicate = predicate;
    public Func<bool> Predicate { get; }
}

public sealed class WaitForEndOfFrame { }
public sealed class WaitForFixedUpdate { }

/// <summary>Base for custom waits: the routine resumes once <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Runs every app's routines. A routine resumes on the frame its wait is over.</summary>
internal sealed class CoroutineRunner
{
    private readonly App _app;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _scratch = new();

    public CoroutineRunner(App app) => _app = app;

    /// <summary>
    /// Can include a routine that already ended inside Start, since that one stays listed until the
    /// next Resume sweeps it out.
    /// </summary>
    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.gameObject.activeInHierarchy || owner.IsDestroyed)
        {
            Log.Warn($"routine not started: '{owner.gameObject.name}' is hidden");
            co.Done = true;
            return co;
        }
        _running.Add(co);
        Advance(co); // runs to its first wait straight away
        return co;
    }

    public void Stop(Coroutine co)
    {
        co.Done = true;
        _running.Remove(co);
    }

    public void StopAll(Component owner)
    {
        // Runs backwards so RemoveAt does not shift entries still to be visited. Done must be set
        // as well, because a Resume in progress walks its own copy of the list.
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Owner == owner) { _running[i].Done = true; _running.RemoveAt(i); }
    }

    /// <summary>Ends the routines of every component of an object that was hidden or destroyed.</summary>
    public void StopAllOn(GameObject go)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var o = _running[i].Owner;
            // Reads the present state, so the destroyed or hidden flag must be set before this
            // call, while the parent links that IsChildOf follows are still in place.
            if ((o.IsDestroyed || !o.gameObject.activeInHierarchy) && o.gameObject.transform.IsChildOf(go.transform))
            {
                _running[i].Done = true;
                _running.RemoveAt(i);
            }
        }
    }

    public enum Phase { Update, EndOfFrame, FixedUpdate }

    public void Resume(Phase phase)
    {
        // Works on a copy because a routine may start or stop others while it runs. One started
        // here has already run to its first wait and is next looked at in a later Resume.
        _scratch.Clear();
        _scratch.AddRange(_running);
        foreach (var co in _scratch)
        {
            if (co.Done) continue;
            if (!Ready(co, phase)) continue;
            co.Waiting = null;
            Advance(co);
        }
        _running.RemoveAll(c => c.Done);
    }

    private bool Ready(Coroutine co, Phase phase)
    {
        var t = _app.Time;
        switch (co.Waiting)
        {
            // The phase alone decides these two waits; the others are tested only in the Update
            // phase.
            case WaitForEndOfFrame: return phase == Phase.EndOfFrame;
            case WaitForFixedUpdate: return phase == Phase.FixedUpdate;
        }
        if (phase != Phase.Update) return false;
        // A null yielded on frame 10 waits until FrameCount is 11, even if Update is resumed again
        // in frame 10. A Task counts as over when it failed or was cancelled too, and its
        // exception is not rethrown here.
        return co.Waiting switch
        {
            null => true,
            FrameWait fw => t.FrameCount > fw.Frame,
            WaitForSeconds => t.Ticks >= co.WaitUntilTicks,
            WaitForSecondsRealtime => t.UnscaledTicks >= co.WaitUntilTicks,
            WaitUntil wu => wu.Predicate(),
            WaitWhile ww => !ww.Predicate(),
            Coroutine other => other.Done,
            CustomYieldInstruction cy => !cy.keepWaiting,
            Task task => task.IsCompleted,
            _ => true,
        };
    }

    private sealed class FrameWait
    {
        public FrameWait(int frame) => Frame = frame;
        public int Frame;
    }

    private void Advance(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            // Checked before each step, as the previous one may have hidden or destroyed the
            // owner.
            if (co.Owner.IsDestroyed || !co.Owner.gameObject.activeInHierarchy) { co.Done = true; return; }
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception in a nested iterator ends the whole routine; the outer iterators
                // get no chance to catch it.
                co.Done = true;
                co.Stack.Clear();
                _app.ReportException(ex, $"routine on '{co.Owner.gameObject.name}'");
                return;
            }
            // The outer iterator continues in the same call, so finishing a nested one costs no
            // frame.
            if (!moved) { co.Stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds ws:
                    co.WaitUntilTicks = _app.Time.Ticks + GameTime.ToTicks(ws.Seconds);
                    break;
                case WaitForSecondsRealtime wr:
                    co.WaitUntilTicks = _app.Time.UnscaledTicks + GameTime.ToTicks(wr.Seconds);
                    break;
                case null:
                    y = new FrameWait(_app.Time.FrameCount);
                    break;
            }
            // A condition already met does not give up the frame: the loop steps the routine again
            // at once.
            if (y is WaitUntil wu0 && wu0.Predicate()) continue;
            if (y is WaitWhile ww0 && !ww0.Predicate()) continue;
            if (y is Coroutine c0 && c0.Done) continue;
            // A value of an unknown type, such as a yielded number, waits one frame just as null
            // does.
            co.Waiting = y is FrameWait or WaitForSeconds or WaitForSecondsRealtime or WaitUntil or WaitWhile
                or Coroutine or CustomYieldInstruction or Task or WaitForEndOfFrame or WaitForFixedUpdate ? y : new FrameWait(_app.Time.FrameCount);
            return;
        }
        co.Done = true;
    }
}
