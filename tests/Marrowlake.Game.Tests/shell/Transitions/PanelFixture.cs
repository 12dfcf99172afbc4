using System.Numerics;
using System.Reflection;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Tests.Shell.Transitions;

/// <summary>
/// A small panel for entrance tests: a few parts in every group, each list with an empty entry between its
/// parts, and see-through images when the member lists them. Watches every part frame by frame and tells
/// when it left its starting point and when it arrived home.
/// </summary>
internal sealed class PanelFixture
{
    public static readonly Color ImageColor = new(0.2f, 0.4f, 0.6f, 0.9f);

    // Group letters as the member lists use them, in the order the parts are reported.
    public static readonly string[] Groups = { "M", "S", "D", "L", "R" };

    private readonly HeadlessHost _host;
    private readonly Dictionary<string, (GameObject Go, char Group, Vector3 Home)> _parts = new();

    public GameObject Root { get; }
    public PanelTransition Member { get; }
    public List<Image> Images { get; } = new();
    public IReadOnlyList<string> PartNames { get; }

    public PanelFixture(HeadlessHost host, Type member, int perGroup = 2, int images = 2)
    {
        _host = host;
        var names = new List<string>();
        using (host.App.BeginConstruction())
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            Root = new GameObject("Panel", canvas.transform);
            Root.SetActive(false);
            Member = (PanelTransition)Root.AddComponent(member);
            var lists = new Dictionary<char, List<GameObject?>>
            {
                ['M'] = Member.MoveObj, ['S'] = Member.ScaleObj, ['D'] = Member.MoveObj_FromDown,
                ['L'] = Member.MoveObj_FromLeft, ['R'] = Member.MoveObj_FromRight,
            };
            foreach (var g in Groups)
            {
                for (int i = 1; i <= perGroup; i++)
                {
                    // Homes well inside the screen and distinct per part, so leaving and arriving are plain to see.
                    var home = new Vector3(-300 + 60 * names.Count, 400 - 40 * names.Count, 0);
                    var go = new GameObject(g + i, Root.transform);
                    go.transform.position = home;
                    // An empty entry between the parts: skipped, it must not delay the ones after it.
                    if (i > 1) lists[g[0]].Add(null);
                    lists[g[0]].Add(go);
                    _parts[g + i] = (go, g[0], home);
                    names.Add(g + i);
                }
            }
            if (AlphaList is { } alpha)
            {
                for (int i = 0; i < images; i++)
                {
                    var img = new GameObject("Glow" + i, Root.transform).AddComponent<Image>(im => im.color = ImageColor);
                    Images.Add(img);
                    if (i > 0) alpha.Add(null);
                    alpha.Add(img.gameObject);
                }
            }
        }
        PartNames = names;
    }

    /// <summary>The member's <c>AlphaObjs</c>, or null for members that have none.</summary>
    public List<GameObject?>? AlphaList => (List<GameObject?>?)Member.GetType().GetField("AlphaObjs")?.GetValue(Member);

    /// <summary>The member's class-wide slot.</summary>
    public object? Instance => Member.GetType().GetProperty("_instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!.GetValue(null);

    public GameObject Part(string name) => _parts[name].Go;
    public Vector3 Home(string name) => _parts[name].Home;

    public double Now => _host.Time.UnscaledTicks / (double)GameTime.TicksPerSecond;

    /// <summary>True when the part sits where the entrance starts it (off screen, or shrunk to nothing).</summary>
    public bool AtStart(string name, float side)
    {
        var (go, g, _) = _parts[name];
        var p = go.transform.position;
        return g switch
        {
            'S' => go.transform.localScale == Vector3.Zero,
            'M' => p.Y == 1000f,
            'D' => p.Y == -1000f,
            'L' => p.X == -side,
            _ => p.X == side,
        };
    }

    public bool AtHome(string name)
    {
        var (go, g, home) = _parts[name];
        return g == 'S' ? go.transform.localScale == Vector3.One : go.transform.position == home;
    }

    /// <summary>One part's entrance: seconds from <c>Call_TweenIn</c> to the start of its motion, and how long the motion took.</summary>
    public readonly record struct Motion(double Delay, double Seconds);

    /// <summary>
    /// Steps the clock from the moment the entrance began (<paramref name="began"/>) until every part is home,
    /// and reads each part's delay and duration off the frames. A tween holds its start value through its
    /// delay and moves on the frame after, so the delay is the first frame that moved, less one frame.
    /// </summary>
    public Dictionary<string, Motion> Watch(double began, float side, double maxSeconds = 4)
    {
        double frame = _host.FrameTicks / (double)GameTime.TicksPerSecond;
        var left = new Dictionary<string, double>();
        var arrived = new Dictionary<string, double>();
        while (arrived.Count < _parts.Count)
        {
            if (Now - began > maxSeconds) throw new TimeoutException($"parts still on their way: {string.Join(", ", _parts.Keys.Except(arrived.Keys))}");
            _host.Step();
            foreach (var name in _parts.Keys)
            {
                if (!left.ContainsKey(name) && !AtStart(name, side)) left[name] = Now;
                if (!arrived.ContainsKey(name) && AtHome(name)) arrived[name] = Now;
            }
        }
        return _parts.Keys.ToDictionary(n => n, n => new Motion(
            Math.Round(left[n] - began - frame, 4),
            Math.Round(arrived[n] - left[n] + frame, 4)));
    }
}
