using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Level;

/// <summary>
/// Sits on the play area's Retry button. When the player has moved something and then every particle, body and
/// pin of the level has been at rest for <see cref="RestSeconds"/> while the level is neither won nor lost, the
/// button pulses and <see cref="hint"/> offers a retry. Nothing is forced: the player may still have pins to
/// pull, and the pulse stops the moment anything moves again.
/// </summary>
public sealed class RetryNudge : Component
{
    /// <summary>How long everything must stand still before the retry is offered.</summary>
    public const float RestSeconds = 3f;
    /// <summary>Fixed steps between two looks at the level (each look walks over every particle).</summary>
    public const int StepsBetweenLooks = 15;
    /// <summary>
    /// The step of each round of <see cref="StepsBetweenLooks"/> the look falls on: halfway between the fish
    /// trigger's looks at the water left, so the two walks over every particle never share one frame.
    /// </summary>
    private const int LookStep = 7;
    /// <summary>Seconds of one beat of the pulse, and how much larger the button grows at its peak.</summary>
    public const float PulsePeriod = 1f;
    public const float PulseGrowth = 0.14f;

    /// <summary>The line offering a retry; shown while the button pulses.</summary>
    public GameObject? hint;

    private readonly LevelStillness _stillness = new();
    private int _steps;
    private int _restSteps;
    private float _pulseTime;
    private Vector3 _restScale = Vector3.One;
    private Vector3 _hintPlace;

    /// <summary>True while the retry is offered.</summary>
    public bool IsPulsing { get; private set; }

    protected override void Start()
    {
        _restScale = transform.localScale;
        if (!Live.Is(hint)) return;
        _hintPlace = hint!.transform.localPosition;
        hint.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        if (++_steps % StepsBetweenLooks != LookStep) return;
        var gm = GameManager.instance;
        if (!Live.Is(gm) || !gm!.IsUndecided)
        {
            _restSteps = 0;
            StopPulse();
            return;
        }
        bool still = _stillness.Look();
        if (!still || !_stillness.PlayerHasMoved)
        {
            _restSteps = 0;
            StopPulse();
            return;
        }
        _restSteps += StepsBetweenLooks;
        if (!IsPulsing && _restSteps >= RestSeconds * 60f) StartPulse();
    }

    protected override void Update()
    {
        if (!IsPulsing) return;
        _pulseTime += App.Current.Time.unscaledDeltaTime;
        float beat = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * _pulseTime / PulsePeriod);
        float k = 1f + PulseGrowth * beat;
        transform.localScale = _restScale * k;
        // The line rides on the button but keeps its own size and place.
        if (!Live.Is(hint)) return;
        hint!.transform.localScale = new Vector3(1f / k, 1f / k, 1f);
        hint.transform.localPosition = _hintPlace / k;
    }

    private void StartPulse()
    {
        IsPulsing = true;
        _pulseTime = 0;
        if (Live.Is(hint)) hint!.SetActive(true);
    }

    private void StopPulse()
    {
        if (!IsPulsing) return;
        IsPulsing = false;
        transform.localScale = _restScale;
        if (Live.Is(hint))
        {
            hint!.SetActive(false);
            hint.transform.localScale = Vector3.One;
            hint.transform.localPosition = _hintPlace;
        }
    }
}

/// <summary>
/// Looks at a level from time to time and says whether anything in it moved since the last look: liquid
/// flowing, an emitter or generator still pouring, a body, pin or creature changing place or turning.
/// </summary>
public sealed class LevelStillness
{
    /// <summary>Liquid slower than this, in units a second, counts as at rest.</summary>
    public const float StillLiquidSpeed = 0.3f;
    /// <summary>
    /// A drop wedged in a corner keeps reporting a small speed while it stays where it is: a few drops up to this
    /// speed (one in fifty, at least two) do not keep the liquid from being at rest.
    /// </summary>
    public const float WedgedDropSpeed = 1f;
    /// <summary>A piece that moved less than this between two looks (units, degrees) stood still.</summary>
    public const float StillDistance = 0.02f;
    public const float StillTurn = 0.5f;

    private readonly Dictionary<Transform, (Vector3 Position, float Angle)> _seen = new();
    private readonly HashSet<Transform> _now = new();

    /// <summary>True once a pin has moved or a hose has poured since this level began.</summary>
    public bool PlayerHasMoved { get; private set; }

    // The pieces a look reads, gathered in one walk over the level's objects (a walk for each kind took a
    // millisecond a look on a level of a thousand objects) into lists kept from look to look.
    private readonly List<OneAxisPin> _slidePins = new();
    private readonly List<DragPinNew> _dragPins = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<ChangeAnim> _creatures = new();
    private readonly List<Rock> _rocks = new();
    private readonly List<LiquidEmitter> _emitters = new();
    private readonly List<ParticleGenerator> _generators = new();
    private readonly List<ShownLevel> _levels = new();
    private readonly List<Transform> _gone = new();

    /// <summary>Takes a look; true when nothing moved since the previous one (the first look never is).</summary>
    public bool Look()
    {
        Gather();
        bool still = true;
        _now.Clear();
        foreach (var pin in _slidePins)
            still &= PinStill(pin.transform, pin.isPinMoveOut || pin.isPinMoveIn || pin.dragging);
        foreach (var pin in _dragPins)
            still &= PinStill(pin.transform, pin.isPinMoveOut || pin.isPinMoveIn || pin.dragging);
        foreach (var body in _bodies)
            if (body.bodyType != RigidbodyType2D.Static) still &= Unmoved(body.transform);
        foreach (var creature in _creatures)
        {
            still &= Unmoved(creature.transform);
            if (creature.moveLeft || creature.moveRight) still = false;
        }
        foreach (var rock in _rocks)
            if (rock.rotateNow) still = false;
        foreach (var emitter in _emitters)
        {
            if (!emitter.isReleasing) continue;
            still = false;
            if (emitter.GetComponent<TransformToMouseDirection>() is not null) PlayerHasMoved = true;
        }
        foreach (var generator in _generators)
            if (generator.count <= generator.noOfParticles) still = false;
        // Pieces gone since the last look are forgotten.
        if (_seen.Count > _now.Count)
        {
            _gone.Clear();
            foreach (var t in _seen.Keys)
                if (!_now.Contains(t)) _gone.Add(t);
            foreach (var t in _gone) _seen.Remove(t);
        }
        return still && LiquidAtRest(FieldOf(_levels));
    }

    /// <summary>Every shown, live piece of each kind a look reads, in the order the objects were made.</summary>
    private void Gather()
    {
        _slidePins.Clear(); _dragPins.Clear(); _bodies.Clear(); _creatures.Clear();
        _rocks.Clear(); _emitters.Clear(); _generators.Clear(); _levels.Clear();
        var objects = App.Current.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed) continue;
            var components = go.Components;
            bool? shown = null;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c.IsDestroyed || c is not (OneAxisPin or DragPinNew or Rigidbody2D or ChangeAnim or Rock or LiquidEmitter or ParticleGenerator or ShownLevel)) continue;
                shown ??= go.activeInHierarchy;
                if (shown == false) break;
                switch (c)
                {
                    case OneAxisPin p: _slidePins.Add(p); break;
                    case DragPinNew d: _dragPins.Add(d); break;
                    case Rigidbody2D b: _bodies.Add(b); break;
                    case ChangeAnim a: _creatures.Add(a); break;
                    case Rock r: _rocks.Add(r); break;
                    case LiquidEmitter e: _emitters.Add(e); break;
                    case ParticleGenerator g: _generators.Add(g); break;
                    case ShownLevel l: _levels.Add(l); break;
                }
            }
        }
    }

    private bool PinStill(Transform pin, bool moving)
    {
        var change = Change(pin);
        // Only the player moves a pin; a pin first seen now has not moved yet.
        if (moving || change == Seen.Moved) PlayerHasMoved = true;
        return change == Seen.Unmoved && !moving;
    }

    private bool Unmoved(Transform t) => Change(t) == Seen.Unmoved;

    private enum Seen { Unmoved, Moved, New }

    private Seen Change(Transform t)
    {
        if (!_now.Add(t)) return Seen.Unmoved;
        var position = t.position;
        float angle = t.rotationZ;
        bool known = _seen.TryGetValue(t, out var before);
        _seen[t] = (position, angle);
        if (!known) return Seen.New;
        return Vector3.Distance(before.Position, position) < StillDistance && MathF.Abs(Turn(before.Angle, angle)) < StillTurn
            ? Seen.Unmoved : Seen.Moved;
    }

    private static float Turn(float from, float to)
    {
        float d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    /// <summary>
    /// Whether the liquid still in the field has stopped flowing: no drop faster than <see cref="WedgedDropSpeed"/>
    /// and hardly any faster than <see cref="StillLiquidSpeed"/>.
    /// </summary>
    public static bool LiquidAtRest() => LiquidAtRest(ShownLevel.FieldInPlay());

    /// <summary>The field the first shown level in <paramref name="levels"/> plays in, as <see cref="ShownLevel.FieldInPlay"/> finds it.</summary>
    private static PlayField FieldOf(List<ShownLevel> levels)
    {
        foreach (var level in levels)
            if (level.isActiveAndEnabled && level.Level is { } file) return PlayField.Of(file);
        return PlayField.Standard;
    }

    private static bool LiquidAtRest(PlayField field)
    {
        var liquids = PhysicsWorld2D.Of(App.Current).Liquids;
        int count = liquids.ParticleCount, inField = 0, moving = 0;
        float still2 = StillLiquidSpeed * StillLiquidSpeed, wedged2 = WedgedDropSpeed * WedgedDropSpeed;
        for (int i = 0; i < count; i++)
        {
            if (liquids.IsHardened(i)) continue;
            var p = liquids.GetPosition(i);
            // Liquid fallen out of the field is gone for good, and so is gas that has risen above it.
            if (p.X < -field.HalfWidth - WaterLeft.FieldMargin || p.X > field.HalfWidth + WaterLeft.FieldMargin
                || p.Y < -field.HalfHeight - WaterLeft.FieldMargin) continue;
            if (p.Y > field.HalfHeight + WaterLeft.FieldMargin && liquids.GetKind(i) == LiquidKind.Gas) continue;
            inField++;
            float v2 = liquids.GetVelocity(i).LengthSquared();
            if (v2 > wedged2) return false;
            if (v2 > still2) moving++;
        }
        return moving <= Math.Max(2, inField / 50);
    }
}
