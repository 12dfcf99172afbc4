namespace Marrowlake.Engine.Time;

/// <summary>
/// The game's clocks. Time is kept in whole ticks (60 000 a second) so that a frame of 1/60 s is exactly
/// 1000 ticks and a rule such as "2.2 s after the scene starts" lands on an exact frame, with no drift
/// from adding up floating-point deltas.
/// </summary>
public sealed class GameTime
{
    public const long TicksPerSecond = 60_000;
    public const long FixedStepTicks = TicksPerSecond / 60;
    /// <summary>Longest frame we simulate; a stall longer than this is not caught up.</summary>
    public const long MaxFrameTicks = TicksPerSecond / 3;

    private double _scaleRemainder;
    private float _timeScale = 1f;

    public long Ticks { get; private set; }
    public long UnscaledTicks { get; private set; }
    public long DeltaTicks { get; private set; }
    public long UnscaledDeltaTicks { get; private set; }
    public long FixedTicks { get; internal set; }
    public int FrameCount { get; private set; }

    public float time => (float)(Ticks / (double)TicksPerSecond);
    public double timeAsDouble => Ticks / (double)TicksPerSecond;
    public float unscaledTime => (float)(UnscaledTicks / (double)TicksPerSecond);
    public float realtimeSinceStartup => unscaledTime;
    public float deltaTime => InFixedStep ? fixedDeltaTime : (float)(DeltaTicks / (double)TicksPerSecond);
    public float unscaledDeltaTime => (float)(UnscaledDeltaTicks / (double)TicksPerSecond);
    public float fixedDeltaTime => FixedStepTicks / (float)TicksPerSecond;
    public float fixedTime => (float)(FixedTicks / (double)TicksPerSecond);
    public int frameCount => FrameCount;
    public bool InFixedStep { get; internal set; }

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }

    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    internal void BeginFrame(long unscaledDelta)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0, MaxFrameTicks);
        UnscaledDeltaTicks = unscaledDelta;
        UnscaledTicks += unscaledDelta;
        // Carry the fraction of a tick lost to rounding into the next frame so slow motion does not drift.
        double scaled = unscaledDelta * (double)_timeScale + _scaleRemainder;
        long whole = (long)Math.Floor(scaled);
        _scaleRemainder = scaled - whole;
        DeltaTicks = whole;
        Ticks += whole;
        FrameCount++;
    }
}
