using System.Diagnostics;
using Marrowlake.Engine.Audio;
using Marrowlake.Game.Core.Sounds;

namespace Marrowlake.Bench;

/// <summary>
/// Renders the sound bank from cold and reports how long each sound takes and how it measures (level,
/// edges, loop joins). <c>sounds --wav DIR</c> also writes every sound as a WAV for listening or sox;
/// <c>sounds --warm</c> times the parallel start-up warm-up instead of one sound after another.
/// </summary>
public static class SoundBankSuite
{
    [BenchSuite("sounds")]
    public static int Run(string[] args)
    {
        string? wavDir = null;
        bool warm = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--wav" && i + 1 < args.Length) wavDir = args[++i];
            else if (args[i] == "--warm") warm = true;
        }

        var total = Stopwatch.StartNew();
        if (warm)
        {
            SoundBank.Warm().Wait();
            Console.WriteLine($"warm-up (parallel) rendered {SoundBank.All.Count} sounds in {total.Elapsed.TotalMilliseconds:0} ms");
        }
        double sequential = 0;
        foreach (var e in SoundBank.All)
        {
            var sw = Stopwatch.StartNew();
            e.Clip.EnsureRendered();
            double ms = sw.Elapsed.TotalMilliseconds;
            sequential += ms;
            Console.WriteLine($"{ClipStats.Of(e.Clip)}  render {ms,7:0.0} ms");
        }
        if (!warm) Console.WriteLine($"rendered {SoundBank.All.Count} sounds one after another in {sequential:0} ms");
        if (wavDir is not null)
        {
            var files = SoundBank.ExportWav(wavDir);
            Console.WriteLine($"wrote {files.Count} WAV files to {Path.GetFullPath(wavDir)}");
        }
        return 0;
    }
}
