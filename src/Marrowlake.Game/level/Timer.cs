using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Time;

namespace Marrowlake.Game.Level;

/// <summary>
/// How long the player takes over a level, from the end of the water intro to the win; the complete screen
/// turns it into stars. The time is kept in whole clock ticks, so a level finished in exactly 15 s reads
/// exactly 15 (three stars) however many frames it took, with no drift from adding up fractions.
/// </summary>
public sealed class Timer : Component
{
    private static readonly StaticSlot<bool> IsTimerStartSlot = new(false);
    private static readonly StaticSlot<long> TicksSlot = new(0L);

    public static Timer? instance { get => ScreenSlot<Timer>.Value; set => ScreenSlot<Timer>.Value = value; }

    /// <summary>While true the time runs. Kept across scene loads: a lost level leaves it running.</summary>
    public static bool isTimerStart { get => IsTimerStartSlot.Value; set => IsTimerStartSlot.Value = value; }

    /// <summary>Seconds counted so far.</summary>
    public static float timer
    {
        get => (float)(TicksSlot.Value / (double)GameTime.TicksPerSecond);
        set => TicksSlot.Value = float.IsFinite(value) ? GameTime.ToTicks(value) : 0;
    }

    /// <summary>The same time in clock ticks (60 000 a second).</summary>
    public static long TimerTicks => TicksSlot.Value;

    protected override void Awake()
    {
        instance = this;
        // Every level scene starts from zero; whether the clock runs is left as it was.
        TicksSlot.Value = 0;
    }

    protected override void Update()
    {
        if (isTimerStart) TicksSlot.Value += App.Current.Time.DeltaTicks;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
