/*
 * Collects what particles touched during the solver's step and later tells the game about it. The
 * Queue methods and ReportPair only append small records to _events; Dispatch then walks them and
 * calls walls, sensors, particle objects and emitters. Since callbacks may remove particles or
 * queue more events, each record carries the particle's serial, which Valid checks before the
 * index is used again.
 */
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Liquids;

public sealed partial class LiquidSolver
{
    private enum EventKind : byte { Touch, SensorEnter, SensorExit, Pair }

    /// <summary>
    /// A is the particle's index and SerialA its identity at queue time. B and SerialB are filled
    /// for Pair alone, Collider for the other kinds.
    /// </summary>
    private struct ParticleEvent
    {
        public EventKind Kind;
        public int A, SerialA, B, SerialB;
        public Collider2D? Collider;
    }

    private ParticleEvent[] _events = new ParticleEvent[256];
    private int _eventCount;
    /// <summary>
    /// Reused for the reports DispatchTouch sends to walls, so its values last only until the next
    /// such report.
    /// </summary>
    private Collision2D? _collision;

    private void Queue(in ParticleEvent e)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = e;
    }

    /// <summary>
    /// Decides whether a report about this particle would reach anyone: through the cached flag of
    /// its emitter, or, with no emitter (negative index), through the callbacks on its own object.
    /// An emitter index past the end of the flags counts as not listening.
    /// </summary>
    private bool EmitterListens(int i)
    {
        int e = _emitter[i];
        if (e >= 0) return e < _emitterListens.Length && _emitterListens[e];
        return _dyn[i] is { } d && Live.Is(d) && (ContactListeners.OnObject(d.gameObject) & (ContactCallbacks.CollisionEnter | ContactCallbacks.ParticleCollision)) != 0;
    }

    private void QueueTouch(int i, ref SolidRef s)
    {
        if (!s.ListensEnter && !EmitterListens(i)) return;
        Queue(new ParticleEvent { Kind = EventKind.Touch, A = i, SerialA = _serial[i], Collider = s.Collider });
    }

    /// <summary>
    /// Does no listener check of its own; SenseTriggers checks ListensEnter or ListensExit first.
    /// </summary>
    private void QueueSensor(int i, Collider2D sensor, bool exit)
        => Queue(new ParticleEvent { Kind = exit ? EventKind.SensorExit : EventKind.SensorEnter, A = i, SerialA = _serial[i], Collider = sensor });

    /// <summary>
    /// Particles of different kinds or tags, or where one is hardened, report their meeting to their emitters
    /// once per touch: water meets lava, hardened rock spreads to the lava that reaches it.
    /// </summary>
    private void ReportPair(int a, int b)
    {
        bool reportable = _tag[a] != _tag[b] || _kind[a] != _kind[b] || ((_flags[a] | _flags[b]) & PF.Hardened) != 0;
        if (!reportable) return;
        int sa = _serial[a], sb = _serial[b];
        // The smaller serial goes in the high half, so the pair (7, 3) and the pair (3, 7) share
        // one key. The uint cast stops sign extension from overwriting that half.
        long key = sa < sb ? ((long)sa << 32) | (uint)sb : ((long)sb << 32) | (uint)sa;
        // Add fails if this step has already seen the pair, and _pairPrev holds the pairs that
        // were already touching.
        if (!_pairCur.Add(key) || _pairPrev.Contains(key)) return;
        if (!EmitterListens(a) && !EmitterListens(b)) return;
        Queue(new ParticleEvent { Kind = EventKind.Pair, A = a, SerialA = sa, B = b, SerialB = sb });
    }

    private bool Valid(int i, int serial) => i < _count && _serial[i] == serial && (_flags[i] & PF.Dead) == 0;

    /// <summary>Runs the game's callbacks for this step's particle contacts (after every solver is done).</summary>
    internal void Dispatch()
    {
        // The count is taken before any callback runs, so events queued by callbacks are left for
        // later. Each record is copied out because Queue may replace the array meanwhile.
        int n = _eventCount;
        for (int k = 0; k < n; k++)
        {
            var e = _events[k];
            if (!Valid(e.A, e.SerialA)) continue;
            switch (e.Kind)
            {
                case EventKind.Touch:
                    DispatchTouch(e.A, e.Collider!);
                    break;
                case EventKind.SensorEnter:
                case EventKind.SensorExit:
                    DispatchSensor(e.A, e.Collider!, e.Kind == EventKind.SensorExit);
                    break;
                case EventKind.Pair:
                    if (!Valid(e.B, e.SerialB)) break;
                    if (EmitterListens(e.A)) RaiseEmitter(e.A, Located(e.B).gameObject);
                    // The first emitter's callback may have removed either particle, so both are
                    // checked again.
                    if (Valid(e.A, e.SerialA) && Valid(e.B, e.SerialB) && EmitterListens(e.B)) RaiseEmitter(e.B, Located(e.A).gameObject);
                    break;
            }
        }
        // Anything a callback added waits for the next step.
        if (_eventCount > n) Array.Copy(_events, n, _events, 0, _eventCount - n);
        _eventCount -= n;
        for (int k = _eventCount; k < _events.Length && _events[k].Collider is not null; k++) _events[k].Collider = null;
    }

    /// <summary>
    /// Gives callbacks an object placed at the particle. One with its own object in _dyn is left
    /// where it is; otherwise the proxy is moved and keeps its Z.
    /// </summary>
    private LiquidParticle Located(int i)
    {
        var p = Proxy(i);
        if (_dyn[i] is null)
        {
            var t = p.transform;
            var old = t.position;
            t.position = new System.Numerics.Vector3(_px[i], _py[i], old.Z);
        }
        return p;
    }

    private static bool Usable(Collider2D c) => Live.Is(c) && c.Fixtures.Count > 0 && c.gameObject.activeInHierarchy;

    /// <summary>
    /// Reports in a fixed order: the wall, then the particle's own object, then its emitter. Each
    /// stage can remove the particle, so its serial is compared again before the next.
    /// </summary>
    private void DispatchTouch(int i, Collider2D wall)
    {
        if (!Usable(wall)) return;
        var p = Located(i);
        var listens = ContactListeners.OfCollider(wall);
        if ((listens & ContactCallbacks.CollisionEnter) != 0)
        {
            var c = _collision ??= new Collision2D(p.gameObject, p, wall);
            c.gameObject = p.gameObject;
            c.collider = p;
            c.otherCollider = wall;
            c.point = new System.Numerics.Vector2(_px[i], _py[i]);
            // The queued record carries no contact normal, so receivers get a zero one.
            c.normal = default;
            c.relativeVelocity = new System.Numerics.Vector2(_vx[i], _vy[i]);
            _physics.SendCollisionTo(wall, c, exit: false);
        }
        if (!Valid(i, p.Serial)) return;
        if (_dyn[i] is { } dyn && Live.Is(dyn))
        {
            var back = new Collision2D(wall.gameObject, wall, p) { point = new System.Numerics.Vector2(_px[i], _py[i]) };
            _physics.SendCollisionTo(p, back, exit: false);
        }
        if (Valid(i, p.Serial) && EmitterListens(i)) RaiseEmitter(i, wall.gameObject);
    }

    private void DispatchSensor(int i, Collider2D sensor, bool exit)
    {
        if (!Live.Is(sensor) || !sensor.gameObject.activeInHierarchy) return;
        // An enter needs a sensor that still has fixtures, while an exit is delivered without
        // them.
        if (!exit && sensor.Fixtures.Count == 0) return;
        var p = Located(i);
        _physics.SendTriggerTo(sensor, p, exit);
        if (Valid(i, p.Serial) && _dyn[i] is { } dyn && Live.Is(dyn)) _physics.SendTriggerTo(p, sensor, exit);
    }

    private void RaiseEmitter(int i, GameObject other)
    {
        var p = Located(i);
        int e = _emitter[i];
        if (e >= 0)
        {
            if (_emitters[e] is { } em && Live.Is(em)) em.RaiseParticleCollision(p, other);
        }
        else if (_dyn[i] is { } dyn && Live.Is(dyn))
        {
            foreach (var c in _physics.CollectReceivers(p))
            {
                if (c.IsDestroyed) continue;
                // Caught per receiver, so one failing script neither stops the remaining receivers
                // nor the rest of Dispatch.
                try { c.OnParticleCollision(other); }
                catch (Exception ex) { _physics.App.ReportException(ex, $"{c.GetType().Name}.OnParticleCollision on '{c.gameObject.name}'"); }
            }
        }
    }
}
