namespace Marrowlake.Soak;

/// <summary>Whether a soak passed, and why not.</summary>
public sealed record Verdict(IReadOnlyList<string> Failures, IReadOnlyList<string> Notes)
{
    public bool Passed => Failures.Count == 0;

    /// <summary>
    /// Managed heap growth allowed from the early checkpoint to the end. Clean runs drift well under 0.1 MB from one
    /// checkpoint to the next (the heap after a full collection of one game holds about 150 MB, nearly all of it
    /// baked art and sounds); 2 MB is twenty times that, and still small enough that a level leaving 12 KB behind at
    /// each of 175 loads shows.
    /// </summary>
    public const long ManagedNoiseBytes = 2L * 1024 * 1024;
    /// <summary>
    /// Private (anonymous resident) growth allowed from the early checkpoint to the end. Native memory moves by
    /// tens of megabytes between checkpoints of a clean run as the allocator and Skia keep or hand back memory, so
    /// the allowance is about a tenth of a settled run's 300 MB: a picture or render target of 200 KB left behind at
    /// every load shows. Smaller native leaks of the kinds that are counted (textures, targets, shaders, voices,
    /// bodies) fail on their counts instead.
    /// </summary>
    public const long NativeNoiseBytes = 32L * 1024 * 1024;

    /// <summary>
    /// Everything is judged from the early checkpoint (the first after the start) to the end. The stretch before it
    /// still sees caches fill that the warm-up cannot fill for certain: a baked picture reaches the drawing backend
    /// only when a drawn frame first shows it, and only one frame in so many is drawn. Live counts must then not
    /// grow at all: every checkpoint reads them in the same resting scene, so one more of anything is something a
    /// level left behind. Memory fails past the noise allowances above.
    /// </summary>
    public static Verdict Judge(IReadOnlyList<Checkpoint> checkpoints, IReadOnlyList<LoadResult> loads)
    {
        var failures = new List<string>();
        var notes = new List<string>();
        if (checkpoints.Count < 2)
        {
            failures.Add("fewer than two checkpoints: nothing to compare");
            return new Verdict(failures, notes);
        }
        var early = checkpoints.Count > 2 ? checkpoints[1] : checkpoints[0];
        var end = checkpoints[^1];

        foreach (var (name, first) in early.Counters)
        {
            long last = end.Counter(name);
            if (last > first) failures.Add($"{name} grew from {first} to {last} (loads {early.Loads} to {end.Loads})");
        }

        long managed = end.ManagedBytes - early.ManagedBytes;
        if (managed > ManagedNoiseBytes)
            failures.Add($"managed heap grew {Mb(managed)} from load {early.Loads} to {end.Loads} (allowed {Mb(ManagedNoiseBytes)})");
        long native = end.RssAnonBytes - early.RssAnonBytes;
        if (native > NativeNoiseBytes)
            failures.Add($"private memory grew {Mb(native)} from load {early.Loads} to {end.Loads} (allowed {Mb(NativeNoiseBytes)})");

        int notStarted = loads.Count(l => !l.Started);
        if (notStarted > 0) failures.Add($"{notStarted} loads never started their level");
        int notWon = loads.Count(l => l.Started && !l.Won);
        if (notWon > 0)
            notes.Add($"{notWon} of {loads.Count} loads were not won by their solution: " +
                      string.Join(", ", loads.Where(l => l.Started && !l.Won).Select(l => l.Level).Distinct().Order()));
        return new Verdict(failures, notes);
    }

    private static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):0.00} MB";
}
