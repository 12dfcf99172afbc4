/*
 * Drives the engine's object lifecycle, timers, scene switches, destruction and cloning on a
 * headless host and checks what survives each step. xUnit builds a new class instance for each
 * test, so each one gets its own host and disposes it afterwards. Frames pass only when a test
 * calls Step or Advance, which lets assertions look at the state between a request and the frame
 * that carries it out. Small nested components record what the engine calls on them. A second
 * class checks which services an app disposes, with a host it closes halfway through the test.
 */
using System.Collections;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Scenes;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Tag = "";
        /// <summary>
        /// Tag shows whether the configure callback ran before Awake: set in time, the entry reads
        /// "Awake+configured", otherwise plain "Awake".
        /// </summary>
        protected internal override void Awake() => Calls.Add("Awake" + Tag);
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        /// <summary>
        /// Recorded once only, so the exact list comparison does not depend on how many fixed steps
        /// the frames contain.
        /// </summary>
        protected internal override void FixedUpdate() { if (!Calls.Contains("FixedUpdate")) Calls.Add("FixedUpdate"); }
        protected internal override void Update() { if (!Calls.Contains("Update")) Calls.Add("Update"); }
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_order_and_awake_and_start_once()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>(c => c.Tag = "+configured");
        // No frame has run yet, so both callbacks come from AddComponent itself; Start has to wait
        // for the first Step.
        Assert.Equal(new[] { "Awake+configured", "OnEnable" }, r.Calls);

        _host.Step();
        // Hiding and showing again must add OnDisable and OnEnable, but no second Awake and, after
        // the next Step, no second Start.
        go.SetActive(false);
        go.SetActive(true);
        _host.Step();
        EngineObject.Destroy(go);
        // Destroy is deferred: the object still counts as live until the Step below ends it
        // together with its components.
        Assert.True(Live.Is(go));
        _host.Step();

        Assert.Equal(new[] { "Awake+configured", "OnEnable", "Start", "FixedUpdate", "Update", "OnDisable", "OnEnable", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.False(Live.Is(go));
        Assert.False(Live.Is(r));
    }

    [Fact]
    public void A_hidden_object_wakes_only_when_first_shown()
    {
        var parent = new GameObject("parent");
        // Hidden before the child exists, so the Recorder is added to an object that has never
        // been visible. Showing the parent then wakes it at once, without a Step.
        parent.SetActive(false);
        var child = new GameObject("child", parent.transform);
        var r = child.AddComponent<Recorder>();
        _host.Step(3);
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        Assert.Null(GameObject.Find("nothing"));
        Assert.Same(child, GameObject.Find("child"));
        parent.SetActive(false);
        // The child itself was not switched off; a hidden parent is enough to keep Find from
        // returning it.
        Assert.Null(GameObject.Find("child"));
    }

    private sealed class Timed : Component
    {
        public int Fired;
        public int Ticks;
        public float FiredAt = -1;
        public void Ring() { Fired++; FiredAt = Time.time; }
        /// <summary>
        /// Adds one tick per resume and has no end of its own, so a tick count that stands still
        /// means the engine dropped the routine.
        /// </summary>
        public IEnumerator Count()
        {
            while (true) { Ticks++; yield return null; }
        }
        private Marrowlake.Engine.Time.GameTime Time => Marrowlake.Engine.Hosting.App.Current.Time;
    }

    [Fact]
    public void A_timed_call_fires_while_hidden_and_a_routine_ends_for_good_when_hidden()
    {
        var go = new GameObject("t");
        var t = go.AddComponent<Timed>();
        t.Invoke(nameof(Timed.Ring), 2.2f);
        t.StartCoroutine(t.Count());
        _host.Step(10);
        int ticks = t.Ticks;
        Assert.True(ticks >= 10);
        // The hidden second counts towards the 2.2 s delay. Had the countdown paused, FiredAt
        // would come out about a second later. The routine, in contrast, gains no tick even after
        // the object is shown again.
        go.SetActive(false);
        _host.Advance(1.0);
        go.SetActive(true);
        _host.Advance(1.5);
        Assert.Equal(ticks, t.Ticks);
        Assert.Equal(1, t.Fired);
        Assert.Equal(2.2f, t.FiredAt, 5);
    }

    [Fact]
    public void Cancelled_timed_call_never_fires_and_dies_with_its_component()
    {
        var go = new GameObject("t");
        var t = go.AddComponent<Timed>();
        t.Invoke(nameof(Timed.Ring), 0.5f);
        Assert.True(t.IsInvoking(nameof(Timed.Ring)));
        t.CancelInvoke(nameof(Timed.Ring));
        Assert.False(t.IsInvoking());
        // Scheduled anew, so that now the destruction of the component, and not a cancel, has to
        // keep Ring from firing. The full second below is well past the 0.5 s delay.
        t.Invoke(nameof(Timed.Ring), 0.5f);
        EngineObject.Destroy(t);
        _host.Advance(1);
        Assert.Equal(0, t.Fired);
    }

    [Fact]
    public void Scene_load_happens_at_end_of_frame_and_keeps_only_kept_objects()
    {
        _host.App.Scenes.Register("One", () => { _ = new GameObject("inOne"); var k = new GameObject("kept"); EngineObject.DontDestroyOnLoad(k); });
        _host.App.Scenes.Register("Two", () => _ = new GameObject("inTwo"));
        _host.LoadScene("One");
        // Never marked as kept itself, so it outlives the switch only through its parent.
        var keptChild = new GameObject("keptChild", GameObject.Find("kept")!.transform);
        SceneManager.LoadScene("Two");
        // The load has only been requested here; the old scene's objects stay findable until Step
        // finishes the frame.
        Assert.NotNull(GameObject.Find("inOne"));
        _host.Step();
        Assert.Null(GameObject.Find("inOne"));
        Assert.NotNull(GameObject.Find("inTwo"));
        Assert.NotNull(GameObject.Find("kept"));
        Assert.True(Live.Is(keptChild));
        Assert.Equal("Two", SceneManager.ActiveSceneName);
        // An unregistered name fails at the call, not at the end of the frame.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
    }

    [Fact]
    public void Delayed_destroy_and_clone_remap_references()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        // Both references point inside the hierarchy being cloned, so the copy must refer to its
        // own child and hold a list of its own.
        var holder = root.AddComponent<Holder>(h => { h.Target = child; h.Items.Add(child); });
        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal("root(Clone)", copy.name);
        Assert.NotSame(child, ch.Target);
        Assert.Same(copy.transform.GetChild(0).gameObject, ch.Target);
        Assert.NotSame(holder.Items, ch.Items);
        Assert.NotEqual(holder.InstanceId, ch.InstanceId);
        // Due after 0.5 s: still live at 0.45, gone at 0.55.
        EngineObject.Destroy(copy, 0.5f);
        _host.Advance(0.45);
        Assert.True(Live.Is(copy));
        _host.Advance(0.1);
        Assert.False(Live.Is(copy));
        Assert.True(Live.Is(root));
    }

    private sealed class Holder : Component
    {
        public GameObject? Target;
        public List<GameObject> Items = new();
    }
}

public sealed class ServiceOwnershipTests
{
    private sealed class Thing : IDisposable
    {
        /// <summary>
        /// A count instead of a flag, so a second disposal would fail the test too.
        /// </summary>
        public int Disposed;
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void An_app_disposes_the_services_it_owns_but_not_shared_ones()
    {
        var owned = new Thing();
        var shared = new Thing();
        using (var host = new HeadlessHost())
        {
            // SetService hands the object to the app, which disposes it with the host;
            // ShareService only lends it.
            host.App.SetService(owned);
            host.App.ShareService<object>(shared);
        }
        Assert.Equal(1, owned.Disposed);
        Assert.Equal(0, shared.Disposed);
    }
}
