namespace Marrowlake.Engine.Liquids;

public sealed partial class LiquidSolver
{
    private int _threads = DefaultThreads();

    /// <summary>
    /// Cores the liquid step may use (1 to 64). The result is the same bit for bit for any count; only the time
    /// changes. Defaults to the machine's cores, at most 8, or MARROWLAKE_LIQUID_THREADS when that is set.
    /// </summary>
    public int Threads
    {
        get => _threads;
        set => _threads = Math.Clamp(value, 1, 64);
    }

    private static int DefaultThreads()
    {
        var env = Environment.GetEnvironmentVariable("MARROWLAKE_LIQUID_THREADS");
        if (env is not null && int.TryParse(env, out var t) && t > 0) return Math.Min(t, 64);
        return Math.Clamp(Environment.ProcessorCount, 1, 8);
    }
}
