using System.Numerics;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Time;

namespace Marrowlake.Engine.Hosting;

/// <summary>
/// Runs the game with no window on a fixed clock: every frame is exactly 1/60 s unless told otherwise.
/// Tests and tools drive it with <see cref="Advance"/>, <see cref="Step"/> and pointer presses.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private Vector2 _mouse;
    private bool _held;
    private readonly HashSet<Key> _keys = new();

    public HeadlessHost(AppOptions? options = null)
    {
        Log = new MemoryLogSink();
        App = new App(options ?? new AppOptions { Strict = true, LogSink = Log });
        if (options?.LogSink is MemoryLogSink m) Log = m;
    }

    public App App { get; }
    public MemoryLogSink Log { get; }
    public long FrameTicks { get; set; } = GameTime.FixedStepTicks;
    /// <summary>
    /// Whether each step also draws the frame. Tools that only need the simulation (the level checker plays
    /// thousands of seconds) turn it off and draw the odd frame themselves with <see cref="App.Render"/>.
    /// </summary>
    public bool DrawsFrames { get; set; } = true;
    public GameTime Time => App.Time;

    /// <summary>Runs one frame with the current input.</summary>
    public void Step()
    {
        App.MakeCurrent();
        // A scripted finger (a level's solution played back) takes the pointer while it wants it.
        if (ScriptedPointers.TryGet(App, out var p, out var h)) App.Input.Feed(p, h, _keys, scripted: true);
        else App.Input.Feed(_mouse, _held, _keys);
        App.Frame(FrameTicks);
        if (DrawsFrames) App.Render();
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(double seconds)
    {
        long target = App.Time.UnscaledTicks + GameTime.ToTicks(seconds);
        while (App.Time.UnscaledTicks < target)
        {
            long left = target - App.Time.UnscaledTicks;
            long saved = FrameTicks;
            if (left < FrameTicks) FrameTicks = left;
            try { Step(); } finally { FrameTicks = saved; }
        }
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void AdvanceUntil(Func<bool> condition, double maxSeconds, string what = "condition")
    {
        long limit = App.Time.UnscaledTicks + GameTime.ToTicks(maxSeconds);
        while (!condition())
        {
            if (App.Time.UnscaledTicks >= limit) throw new TimeoutException($"{what} not met within {maxSeconds} s");
            Step();
        }
    }

    public void LoadScene(string name)
    {
        App.MakeCurrent();
        App.Scenes.LoadNow(name);
    }

    // ---- pointer ---------------------------------------------------------------------------------

    public void PointerMove(Vector2 screen) => _mouse = screen;

    public void PointerDown(Vector2 screen)
    {
        _mouse = screen;
        _held = true;
        Step();
    }

    public void PointerUp(Vector2 screen)
    {
        _mouse = screen;
        _held = false;
        Step();
    }

    /// <summary>A press and release at a window point (origin bottom left), one frame apart.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp(screen);
    }

    /// <summary>Drags from one point to another over <paramref name="frames"/> frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from);
        for (int i = 1; i <= frames; i++)
        {
            _mouse = Vector2.Lerp(from, to, i / (float)frames);
            Step();
        }
        PointerUp(to);
    }

    /// <summary>Presses the active object of that name through the same path the mouse takes.</summary>
    public void Press(string objectName)
    {
        App.MakeCurrent();
        var go = GameObject.Find(objectName) ?? throw new InvalidOperationException($"no active object named '{objectName}'");
        var point = ScreenPointOf(go) ?? throw new InvalidOperationException($"'{objectName}' cannot be pressed: nothing on screen locates it");
        Click(point);
    }

    /// <summary>Where an object shows on screen, if some drawing or physics layer can tell.</summary>
    public Vector2? ScreenPointOf(GameObject go)
    {
        foreach (var loc in App.Systems.OfType<IScreenLocator>())
        {
            var p = loc.Locate(go);
            if (p is not null) return p;
        }
        return null;
    }

    // ---- keys and gamepad buttons (a gamepad's buttons and stick directions are keys of their own) ---------

    public void KeyDown(Key k) { _keys.Add(k); Step(); }
    public void KeyUp(Key k) { _keys.Remove(k); Step(); }
    public void KeyPress(Key k) { KeyDown(k); KeyUp(k); }

    /// <summary>Holds a key (or gamepad button) down from the next frame on, without stepping.</summary>
    public void HoldKey(Key k) => _keys.Add(k);
    public void ReleaseKey(Key k) => _keys.Remove(k);

    public void Dispose() => App.Dispose();
}

/// <summary>Tells where an object shows on screen (UI layout, world camera).</summary>
public interface IScreenLocator
{
    Vector2? Locate(GameObject go);
}
