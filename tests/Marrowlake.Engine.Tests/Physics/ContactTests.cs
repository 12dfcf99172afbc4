/*
 * Checks which contact callbacks objects receive, and how often, when they fall, are moved by
 * their transforms, or have a collider switched off and on. Box builds the test objects, a
 * HeadlessHost advances the simulation, and ContactLog components turn each callback into a line
 * of text that the tests compare or count. Final positions are checked as well wherever a contact
 * should also block or push.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Physics;

/// <summary>Records every contact callback its object gets.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Calls = new();
    protected internal override void OnTriggerEnter2D(Collider2D other) => Calls.Add($"trigger+ {other.name} {other.tag}");
    protected internal override void OnTriggerExit2D(Collider2D other) => Calls.Add($"trigger- {other.name}");
    protected internal override void OnCollisionEnter2D(Collision2D c) => Calls.Add($"hit+ {c.gameObject.name} {c.gameObject.tag} {c.collider?.GetType().Name}");
    protected internal override void OnCollisionExit2D(Collision2D c) => Calls.Add($"hit- {c.gameObject.name}");
    /// <summary>
    /// Matches by the start of the line, so a prefix ending in an object's name would also count
    /// objects whose longer names begin with it.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>
/// Sits beside a ContactLog on the same object to show that a touch reaches more than one
/// component.
/// </summary>
internal sealed class SecondListener : Component
{
    public int Hits;
    protected internal override void OnCollisionEnter2D(Collision2D c) => Hits++;
}

public sealed class ContactTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Leaving body null gives a collider with no Rigidbody2D. The position is set before the
    /// collider is added, and the collider's size and trigger flag are set while it is being added.
    /// </summary>
    private static GameObject Box(string name, Vector2 at, Vector2 size, RigidbodyType2D? body = null, string tag = "Untagged", bool trigger = false)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>(b => { b.size = size; b.isTrigger = trigger; });
        if (body is { } t) go.AddComponent<Rigidbody2D>(r => r.bodyType = t);
        return go;
    }

    [Fact]
    public void A_falling_box_reports_one_touch_to_every_component_of_both_objects_with_name_and_tag()
    {
        var floor = Box("floor", new Vector2(0, 0), new Vector2(10, 1), tag: "Ground");
        var crate = Box("woodbox", new Vector2(0, 3), new Vector2(1, 1), RigidbodyType2D.Dynamic, tag: "Crate");
        var floorLog = floor.AddComponent<ContactLog>();
        var crateLog = crate.AddComponent<ContactLog>();
        var second = crate.AddComponent<SecondListener>();

        _host.Advance(3);

        // Comparing the whole list also rules out repeated hits and exits while the crate rests on
        // the floor.
        Assert.Equal(new[] { "hit+ woodbox Crate BoxCollider2D" }, floorLog.Calls);
        Assert.Equal(new[] { "hit+ floor Ground BoxCollider2D" }, crateLog.Calls);
        Assert.Equal(1, second.Hits);
        // The floor's top at 0.5 plus half the crate's height gives a resting centre of 1.
        Assert.InRange(crate.transform.position.Y, 0.95f, 1.05f);   // resting on the floor, its pose written back
    }

    [Fact]
    public void A_trigger_reports_each_entry_once_even_for_an_object_moved_by_its_transform()
    {
        // Neither the gate nor the fish has a Rigidbody2D, so moving the transform alone has to
        // produce the reports.
        var gate = Box("LeftTrigger", new Vector2(0, 0), new Vector2(1, 4), trigger: true);
        var fish = Box("fish", new Vector2(-5, 0), new Vector2(1, 1), tag: "Player");
        var gateLog = gate.AddComponent<ContactLog>();
        var fishLog = fish.AddComponent<ContactLog>();

        // Swim right through the gate, back left through it, and stop inside it.
        foreach (var x in new[] { 5f, -5f, 0f })
        {
            var from = fish.transform.position.X;
            // A full crossing covers 10 units in 40 steps, 0.25 at a time, so the fish cannot skip
            // the one-unit gate between two steps.
            for (int f = 1; f <= 40; f++)
            {
                fish.transform.position = new Vector3(from + (x - from) * f / 40f, 0, 0);
                _host.Step();
            }
        }
        // These steps with the fish at rest inside the gate must not add further entries.
        _host.Step(30);

        // The three legs each enter the gate, but the last one stops at its centre, which leaves
        // two exits.
        Assert.Equal(3, gateLog.Count("trigger+ fish Player"));
        Assert.Equal(2, gateLog.Count("trigger- fish"));
        Assert.Equal(3, fishLog.Count("trigger+ LeftTrigger"));
        Assert.Equal(0, gateLog.Count("hit+"));
    }

    [Fact]
    public void Two_pieces_of_scenery_that_never_move_do_not_report()
    {
        // The two boxes overlap from the start, so only their lack of a body and of movement can
        // explain an empty log.
        var zone = Box("zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        var rock = Box("rock", Vector2.Zero, new Vector2(1, 1));
        var log = zone.AddComponent<ContactLog>();
        _host.Advance(1);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void A_disabled_collider_neither_blocks_nor_reports_until_enabled_again()
    {
        var floor = Box("floor", new Vector2(0, 0), new Vector2(10, 1));
        var low = Box("low", new Vector2(0, -6), new Vector2(10, 1));
        var floorLog = floor.AddComponent<ContactLog>();
        var floorCollider = floor.GetComponent<BoxCollider2D>()!;
        floorCollider.enabled = false;
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 3, 0);
        ball.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        ball.AddComponent<Rigidbody2D>();

        _host.Advance(3);
        Assert.Empty(floorLog.Calls);
        // The low shelf's top is at -5.5, so a ball of radius 0.5 comes to rest at -5.
        Assert.InRange(ball.transform.position.Y, -5.1f, -4.9f);   // fell through onto the low shelf

        // The same ball is lifted back above the floor. With the collider enabled it must stop at
        // 1 and give the first and only hit in the log.
        ball.transform.position = new Vector3(0, 3, 0);
        floorCollider.enabled = true;
        _host.Advance(3);
        Assert.Equal(1, floorLog.Count("hit+ ball"));
        Assert.InRange(ball.transform.position.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void A_pin_slid_by_its_transform_pushes_a_box_instead_of_jumping_through_it()
    {
        Box("floor", new Vector2(0, -0.5f), new Vector2(40, 1));
        var crate = Box("crate", new Vector2(2, 0.5f), new Vector2(1, 1), RigidbodyType2D.Dynamic);
        var pin = Box("pin", new Vector2(-2, 0.5f), new Vector2(0.4f, 1.5f));
        // The crate starts exactly on the floor's top at 0; these steps let it settle while the
        // pin is still at its starting place.
        _host.Step(10);

        // 0.6 units a frame: more than the box's half width, so a teleporting pin would skip past it.
        for (int f = 0; f < 20; f++)
        {
            // Twenty moves of 0.6 take the pin from -2 to 10, well past the crate's start at 2.
            pin.transform.position += new Vector3(0.6f, 0, 0);
            _host.Step();
        }
        // Touching centres are 0.7 apart, half the pin's width plus half the crate's, so 0.6
        // allows an overlap of up to 0.1.
        Assert.True(crate.transform.position.X > pin.transform.position.X + 0.6f,
            $"crate at {crate.transform.position.X} should be ahead of the pin at {pin.transform.position.X}");
    }
}
