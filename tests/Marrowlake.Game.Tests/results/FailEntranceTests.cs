/*
 * Checks the timed entrances of two fail panels, LF_TweenUI and PreLF_TweenUI, with one theory
 * that runs once for each. Build makes a hidden panel and Wire shares its parts out among the
 * component's lists, with empty entries mixed in. The test notes where the parts belong, activates
 * the panel, waits for it to come back on, and checks that the parts have been moved away, shrunk
 * or made see-through. Arrivals then steps frame by frame and records when each part is back, and
 * a second activation must leave the panel as it is.
 */
using System.Numerics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Results;
using Marrowlake.Game.Tests.Core;

namespace Marrowlake.Game.Tests.Results;

public sealed class FailEntranceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each theory row, so both components get a
    /// fresh world and clock.
    /// </summary>
    private readonly CoreWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A panel with two parts in the drop and scale groups, one in each side group, two see-through images, and an empty entry in some groups.</summary>
    private sealed class Panel
    {
        public GameObject Root = null!;
        public readonly Dictionary<string, GameObject> Parts = new();
        public readonly List<Image> Alpha = new();
    }

    private Panel Build<T>(Action<T, Func<string, Vector3, GameObject>, List<GameObject?>> wire) where T : Component, new()
    {
        var p = new Panel();
        // Held to the end of the method, so the panel and its component are put together within
        // one construction scope.
        using var _ = _w.Host.App.BeginConstruction();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        p.Root = new GameObject("Page", canvas.transform);
        // Switched off before the parts and the component are added, so the entrance waits for the
        // test to activate the page.
        p.Root.SetActive(false);
        GameObject Part(string name, Vector3 at)
        {
            var go = new GameObject(name, p.Root.transform);
            go.transform.position = at;
            // Filed by name, because the expected positions and arrival times are looked up by the
            // same names later.
            p.Parts[name] = go;
            return go;
        }
        var alpha = new List<GameObject?>();
        foreach (var n in new[] { "glow1", "glow2" })
        {
            var img = new GameObject(n, p.Root.transform).AddComponent<Image>(i => i.color = new Color(0.2f, 0.4f, 0.6f, 0.9f));
            p.Alpha.Add(img);
            alpha.Add(img.gameObject);
        }
        // The list becomes glow1, null, glow2, so the second image is reached only if the empty
        // entry is passed over.
        alpha.Insert(1, null);
        p.Root.AddComponent<T>(t => wire(t, Part, alpha));
        return p;
    }

    /// <summary>
    /// The five lists have the same type, so swapped arguments would still compile: scale comes
    /// first, then drop, down, left and right.
    /// </summary>
    private static void Wire(List<GameObject?> scale, List<GameObject?> drop, List<GameObject?> down, List<GameObject?> left, List<GameObject?> right,
        Func<string, Vector3, GameObject> part)
    {
        drop.AddRange(new[] { part("drop1", new(10, 100, 0)), null, part("drop2", new(20, 200, 0)) });
        scale.AddRange(new[] { part("scale1", new(0, 0, 0)), part("scale2", new(0, 50, 0)) });
        down.Add(part("rise", new(30, -300, 0)));
        left.Add(part("left", new(-40, 10, 0)));
        right.Add(part("right", new(50, 20, 0)));
    }

    /// <summary>When each part arrives where it belongs (scale parts: back at full size), in seconds after the entrance began.</summary>
    private Dictionary<string, double> Arrivals(Panel p, Dictionary<string, Vector3> home, double began)
    {
        var arrived = new Dictionary<string, double>();
        // At the test's 0.01 s a frame, 200 frames cover 2 s, beyond the latest expected arrival
        // of 1.40 s.
        for (int frame = 0; frame < 200; frame++)
        {
            _w.Host.Step();
            foreach (var (name, go) in p.Parts)
            {
                // Only the first frame in which a part is home counts. A part that never gets
                // there has no entry, and the lookup of its name in the test then throws.
                if (arrived.ContainsKey(name)) continue;
                // The comparison is exact, so a part still a fraction away is not counted as
                // arrived.
                bool there = name.StartsWith("scale") ? go.transform.localScale == Vector3.One : go.transform.position == home[name];
                if (there) arrived[name] = Math.Round(_w.Now - began, 4);
            }
        }
        return arrived;
    }

    /// <summary>
    /// In the first row the scale parts arrive 0.13 s apart, and a starting delay of 0.05 plus 2 ×
    /// 0.13 gives the 0.31 expected afterwards. The last value of the second row is not checked.
    /// </summary>
    public static TheoryData<string, double, float, double[], float> Members => new()
    {
        // member, shown after, side distance, arrivals of drop1 drop2 scale1 scale2 rise left right, scale delay after
        { nameof(LF_TweenUI), 0, 4000, new[] { 0.60, 0.80, 0.30, 0.43, 1.00, 1.10, 1.20 }, 0.31f },
        { nameof(PreLF_TweenUI), 0.5, 2000, new[] { 0.60, 0.80, 1.00, 1.10, 1.20, 1.30, 1.40 }, 0 },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Each_part_arrives_after_its_running_delay_and_empty_entries_add_nothing(string member, double shownAfter, float side, double[] arrivals, float scaleDelayAfter)
    {
        Panel p = member == nameof(LF_TweenUI)
            ? Build<LF_TweenUI>((t, part, alpha) => { Wire(t.ScaleObj, t.MoveObj, t.MoveObj_FromDown, t.MoveObj_FromLeft, t.MoveObj_FromRight, part); t.AlphaObjs = alpha; t._scaledelay = 0.05f; })
            : Build<PreLF_TweenUI>((t, part, alpha) => { Wire(t.ScaleObj, t.MoveObj, t.MoveObj_FromDown, t.MoveObj_FromLeft, t.MoveObj_FromRight, part); t.AlphaObjs = alpha; });
        // Taken before activation, since the entrance moves the parts away from these positions.
        var home = p.Parts.ToDictionary(kv => kv.Key, kv => kv.Value.transform.position);
        // Hundredth-of-a-second frames, so every delay of the entrance falls on a frame.
        _w.Host.FrameTicks = 600;

        double shownAt = _w.Now;
        p.Root.SetActive(true);
        // The page is off again as soon as it has been activated; the wait below ends when the
        // entrance turns it back on.
        Assert.False(p.Root.activeSelf);
        _w.Host.AdvanceUntil(() => p.Root.activeSelf, 1, "the entrance");
        // A row with no wait still needs one frame, which is 0.01 s here.
        Assert.Equal(shownAfter == 0 ? 0.01 : shownAfter, Math.Round(_w.Now - shownAt, 4));

        // Every part is placed off screen (or shrunk) at once and holds there through its delay.
        Assert.Equal(1000, p.Parts["drop1"].transform.position.Y);
        Assert.Equal(-1000, p.Parts["rise"].transform.position.Y);
        Assert.Equal(-side, p.Parts["left"].transform.position.X);
        Assert.Equal(side, p.Parts["right"].transform.position.X);
        Assert.Equal(Vector3.Zero, p.Parts["scale1"].transform.localScale);
        // Only the alpha drops to 0; red, green and blue must stay as they were built.
        Assert.All(p.Alpha, i => Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), i.color));

        var got = Arrivals(p, home, _w.Now);
        Assert.Equal(arrivals, new[] { "drop1", "drop2", "scale1", "scale2", "rise", "left", "right" }.Select(n => got[n]));
        if (member == nameof(LF_TweenUI)) Assert.Equal(scaleDelayAfter, p.Root.GetComponent<LF_TweenUI>()!._scaledelay, 4);

        // Shown again later, the panel just appears: each entrance runs once.
        p.Root.SetActive(false);
        p.Parts["left"].transform.position = new Vector3(-40, 10, 0);
        p.Root.SetActive(true);
        // One second is shorter than the left part's arrival at 1.10 s or 1.30 s, so an entrance
        // that ran again would still have it away from home.
        _w.Host.Advance(1);
        Assert.True(p.Root.activeSelf);
        Assert.Equal(new Vector3(-40, 10, 0), p.Parts["left"].transform.position);
    }
}
