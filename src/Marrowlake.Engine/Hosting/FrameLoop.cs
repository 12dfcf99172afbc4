using System.Diagnostics;
using System.Numerics;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Time;

namespace Marrowlake.Engine.Hosting;

/// <summary>What the player's hands did since the last window frame, as the window saw it.</summary>
public struct HandSample
{
    /// <summary>Window pixels, origin bottom left.</summary>
    public Vector2 Pointer;
    public bool Held;
    /// <summary>A press began since the last sample (it may already be over: a click quicker than a frame).</summary>
    public bool Pressed;
    public float Scroll;
    /// <summary>Keys down now, and keys pressed since the last sample.</summary>
    public IReadOnlyCollection<Key>? HeldKeys;
    public IReadOnlyCollection<Key>? PressedKeys;
}

/// <summary>Where the window's loop reads the hands and the real clock; a test gives it a fake of both.</summary>
public interface IFrameSource
{
    /// <summary>Real time since the last call, in game ticks (60 000 a second).</summary>
    long ElapsedTicks();
    HandSample Hands();
}

/// <summary>
/// The window's frame loop, without the window. Real frames come at whatever rate the display and the machine
/// allow; the game itself only ever runs whole 1/60 s frames, each with the hands fed to it first, as many as
/// the real time that passed pays for (none on a fast frame, two or three on a slow one). So the game sees the
/// same frames, with input on the same frame boundaries, at 30, 60 or 144 frames a second and under jitter,
/// and a level's outcome depends only on the moves and the simulated times they happen at. A press that comes
/// and goes between two game frames still reaches the next one; a stall longer than
/// <see cref="GameTime.MaxFrameTicks"/> is not caught up.
/// </summary>
public sealed class FrameLoop(App app, IFrameSource source)
{
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _pendingKeys = new();
    private HandSample _hands;
    private bool _pendingPress;
    private float _pendingScroll;
    private long _owed;

    /// <summary>Game frames run in the last <see cref="Simulate"/>, and how long they took.</summary>
    public int LastGameFrames { get; private set; }
    public TimeSpan LastFixedStepsTime { get; private set; }
    /// <summary>Real time owed to the game that does not yet make a whole frame, in ticks.</summary>
    public long Owed => _owed;

    /// <summary>
    /// One window frame's simulation: reads the hands and the clock, then runs every whole game frame the time
    /// pays for. Returns how many ran. The caller draws afterwards.
    /// </summary>
    public int Simulate()
    {
        var hands = source.Hands();
        _hands = hands;
        _pendingPress |= hands.Pressed;
        _pendingScroll += hands.Scroll;
        if (hands.PressedKeys is { } pressed) _pendingKeys.UnionWith(pressed);

        _owed = Math.Min(_owed + Math.Max(0, source.ElapsedTicks()), GameTime.MaxFrameTicks);
        int frames = 0;
        var fixedTime = TimeSpan.Zero;
        while (_owed >= GameTime.FixedStepTicks && !app.Quitting)
        {
            _owed -= GameTime.FixedStepTicks;
            GameFrame();
            fixedTime += app.LastFixedStepsTime;
            frames++;
        }
        LastGameFrames = frames;
        LastFixedStepsTime = fixedTime;
        return frames;
    }

    private void GameFrame()
    {
        // A scripted finger (a level's solution played back) is asked once a game frame, so its timing is
        // simulated time whatever the window's rate.
        // The keyboard's and gamepad's finger is asked the same way.
        if (ScriptedPointers.TryGet(app, out var p, out var h))
        {
            FeedKeys();
            app.Input.Feed(p, h, _keys, TakeScroll(), scripted: true);
        }
        else
        {
            bool down = _hands.Held || _pendingPress;
            _pendingPress = false;
            FeedKeys();
            app.Input.Feed(_hands.Pointer, down, _keys, TakeScroll());
        }
        app.Frame(GameTime.FixedStepTicks);
    }

    private void FeedKeys()
    {
        _keys.Clear();
        if (_hands.HeldKeys is { } held) _keys.UnionWith(held);
        _keys.UnionWith(_pendingKeys);
        _pendingKeys.Clear();
    }

    private float TakeScroll()
    {
        float s = _pendingScroll;
        _pendingScroll = 0;
        return s;
    }
}

/// <summary>A real clock for <see cref="IFrameSource.ElapsedTicks"/>: ticks since the last reading.</summary>
public sealed class RealClock
{
    private long _last = Stopwatch.GetTimestamp();
    private double _carry;

    public long ElapsedTicks()
    {
        long now = Stopwatch.GetTimestamp();
        // Carry the fraction of a tick so no real time is lost to rounding, frame after frame.
        double exact = (now - _last) * (double)GameTime.TicksPerSecond / Stopwatch.Frequency + _carry;
        _last = now;
        long whole = (long)Math.Floor(exact);
        _carry = exact - whole;
        return whole;
    }
}
