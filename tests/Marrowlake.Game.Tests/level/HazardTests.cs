/*
 * Drops a rock on a wooden box and on a button, and lets water run into a sink, checking what each
 * contact sets off. In the timed rock tests the contact is recognised by the call the rock
 * schedules for itself, and the delays are measured from that moment in simulated seconds. The box
 * is known by its name and the button by its tag, both taken from constants on Rock.
 */
using System.Numerics;
using Marrowlake.Engine.Effects;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;
using static Marrowlake.Game.Tests.Level.LevelBits;

namespace Marrowlake.Game.Tests.Level;

public sealed class HazardTests : IDisposable
{
    private readonly LevelWorld _w = new(gravity: true, sound: true);
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The collider and body are added before Rock, so they are already there when it is. Without
    /// configure, the rock keeps its default fields, which is what the smoke test relies on.
    /// </summary>
    private static Rock FallingRock(Vector3 at, Action<Rock>? configure = null)
    {
        var go = new GameObject("Rock");
        go.transform.position = at;
        go.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        go.AddComponent<Rigidbody2D>();
        return go.AddComponent<Rock>(r => configure?.Invoke(r));
    }

    [Fact]
    public void A_rock_landing_on_a_wooden_box_breaks_it_after_a_tenth_and_crumbles_0_8_s_later()
    {
        var box = Wall(Rock.WoodBoxName, new Vector2(1, 0), new Vector2(2, 1));
        var smash = new Prefab("smash", () => new GameObject("smash"));
        var rock = FallingRock(new Vector3(1, 3, 0), r => r.collisionParticleEffect = smash);

        _w.Host.AdvanceUntil(() => rock.IsInvoking(nameof(Rock.BombTriggerSuccessEvent)), 2);
        double contact = _w.Now;
        Assert.Equal(1, _w.Plays(s => s.Sound_BombBlast));
        _w.Host.AdvanceUntil(() => !Live.Is(box), 1);
        Assert.Equal(0.1, _w.Now - contact, 2);
        // A spawned copy normally bears the "(Clone)" suffix. If the lookup finds none, the
        // fallback goes by prefix and throws unless exactly one object matches.
        var effect = GameObject.Find("smash(Clone)") ?? _w.App.AllObjects.Single(o => o.name.StartsWith("smash"));
        // The effect appears at the centre of the box, not at the point where the rock struck its
        // top.
        Assert.Equal(new Vector3(1, 0, 0), effect.transform.position);

        _w.Host.AdvanceUntil(() => !Live.Is(rock.gameObject), 2);
        // Both delays run from the contact: 0.1 s until the box breaks plus 0.8 s more for the
        // rock.
        Assert.Equal(0.9, _w.Now - contact, 2);
    }

    [Fact]
    public void A_box_broken_with_no_effect_named_goes_in_a_puff_of_smoke()
    {
        Wall(Rock.WoodBoxName, new Vector2(1, 0), new Vector2(2, 1));
        FallingRock(new Vector3(1, 3, 0));
        _w.Host.AdvanceUntil(() => Component.FindObjectOfType<ParticleEffect>() is not null, 2);
        var puff = Component.FindObjectOfType<ParticleEffect>()!;
        Assert.Equal(EffectKind.Smoke, puff.kind);
        Assert.True(puff.isPlaying);
        Assert.Equal(new Vector3(1, 0, 0), puff.transform.position);
    }

    [Fact]
    public void A_rock_landing_on_a_button_presses_it_to_local_y_minus_6_and_the_wheel_turns_at_250_degrees_a_second()
    {
        var holder = new GameObject("buttons");
        holder.transform.position = new Vector3(0, -1, 0);
        // The button hangs under a holder at y = -1, so its local and world heights differ: local
        // -6 is world -7.
        var button = new GameObject("button", holder.transform) { tag = Rock.ButtonTag };
        button.AddComponent<BoxCollider2D>(b => b.size = new Vector2(2, 0.5f));
        var wheel = new GameObject("wheel");
        wheel.transform.position = new Vector3(5, 5, 0);
        var rock = FallingRock(new Vector3(0, 2, 0), r => r.woodCircle = wheel);

        _w.Host.AdvanceUntil(() => rock.IsInvoking(nameof(Rock.ButtonTriggerSuccessEvent)), 2);
        double contact = _w.Now;
        _w.Host.AdvanceUntil(() => rock.rotateNow, 1);
        Assert.Equal(0.1, _w.Now - contact, 2);
        // The flag is set before the wheel has moved, so the turning starts from 0.
        Assert.Equal(0f, wheel.transform.localRotationZ);

        _w.Host.Advance(0.25);
        // A quarter of a second in, the button must have left its place without passing the end,
        // so it slides rather than jumps.
        Assert.InRange(button.transform.localPosition.Y, -6f, -0.5f);
        _w.Host.Advance(0.3);
        Assert.Equal(-6f, button.transform.localPosition.Y, 3);
        Assert.Equal(0f, button.transform.localPosition.X, 3);

        // The wheel has already turned during the press, so only the difference over one second is
        // checked. That needs an angle which is not wrapped at 360.
        float before = wheel.transform.localRotationZ;
        _w.Host.Advance(1);
        Assert.Equal(250f, wheel.transform.localRotationZ - before, 1);
    }

    [Fact]
    public void A_sink_switches_off_every_particle_that_touches_it()
    {
        Container(-2, 0, 2, 6);
        var floor = GameObject.Find("floor")!;
        floor.AddComponent<DeleteParticles>();
        var water = Pool("water", new Vector2(0, 3), new Vector2(3, 2), 20);
        _w.Host.Step();
        // Shows the pool was full to begin with, so the later zero means drained and not never
        // filled.
        Assert.Equal(20, water.ParticleCount);
        _w.Host.Advance(4);
        Assert.Equal(0, water.ParticleCount);
    }
}
