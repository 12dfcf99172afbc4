using Marrowlake.Soak;
using SoakProgram = Marrowlake.Soak.Program;

namespace Marrowlake.Game.Tests.Level;

/// <summary>The soak tool: its command line, its verdict, and a short run of the real game.</summary>
public sealed class SoakTests
{
    private const long Mb = 1024 * 1024;

    [Theory]
    [InlineData(new string[0], 200, 25, 20, null, null)]
    [InlineData(new[] { "--loads", "40", "--levels", "3-7", "--every=5" }, 40, 5, 20, 3, 7)]
    [InlineData(new[] { "--levels", "12", "--draw-every", "1" }, 200, 25, 1, 12, 12)]
    public void The_command_line_reads_loads_levels_and_rates(string[] args, int loads, int every, int drawEvery, int? from, int? to)
    {
        var o = SoakOptions.Parse(args);
        Assert.Equal(loads, o.Loads);
        Assert.Equal(every, o.CheckpointEvery);
        Assert.Equal(drawEvery, o.DrawEvery);
        Assert.Equal(from, o.Levels?.From);
        Assert.Equal(to, o.Levels?.To);
    }

    [Theory]
    [InlineData("--loads", "0", "--loads: '0' is not a whole number")]
    [InlineData("--every", "--loads", "--every needs a value")]
    [InlineData("--levels", "9-2", "runs backwards")]
    [InlineData("--levels", "a-b", "is not a level number")]
    [InlineData("--size", "12x9999", "is not a size")]
    [InlineData("--frobnicate", "1", "unknown option")]
    public void A_bad_command_line_exits_2_and_says_why(string option, string value, string message)
    {
        var errors = new StringWriter();
        Assert.Equal(2, SoakProgram.Run(new[] { option, value }, TextWriter.Null, errors));
        Assert.Contains(message, errors.ToString());
        Assert.Contains("usage:", errors.ToString());
    }

    private static Checkpoint At(int loads, long managedMb, long privateMb, int textures = 10, int bodies = 3)
        => new(loads, managedMb * Mb, (privateMb + 80) * Mb, privateMb * Mb, new[] { ("textures", (long)textures), ("rigidbodies", (long)bodies) });

    private static readonly LoadResult[] Won = { new(1, "level 1 won in 1.17 s", 9) };

    [Fact]
    public void Memory_that_settles_after_the_start_and_then_stays_flat_passes()
    {
        // The first stretch after the warm-up may still grow (the allocator and the code cache settle); it is not judged.
        var v = Verdict.Judge(new[] { At(0, 140, 200), At(25, 150, 260), At(50, 151, 270), At(75, 150, 250) }, Won);
        Assert.True(v.Passed, string.Join("; ", v.Failures));
    }

    [Fact]
    public void One_more_live_thing_at_the_end_fails_and_names_it()
    {
        // The first stretch may still upload a picture seen for the first time; past it nothing may be added.
        var v = Verdict.Judge(new[] { At(0, 150, 250, textures: 8), At(25, 150, 250), At(50, 150, 250, textures: 11, bodies: 2) }, Won);
        Assert.Equal(new[] { "textures grew from 10 to 11 (loads 25 to 50)" }, v.Failures);
    }

    [Theory]
    [InlineData(150 + 3, 250, "managed heap grew 3.00 MB from load 25 to 75")]
    [InlineData(150, 250 + 40, "private memory grew 40.00 MB from load 25 to 75")]
    public void Memory_growing_past_its_allowance_fails(long managedEnd, long privateEnd, string failure)
    {
        var v = Verdict.Judge(new[] { At(0, 150, 250), At(25, 150, 250), At(50, 151, 260), At(75, managedEnd, privateEnd) }, Won);
        Assert.Contains(v.Failures, f => f.StartsWith(failure, StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_that_never_starts_fails_the_run()
    {
        var loads = new[] { new LoadResult(1, LoadResult.NotStarted, 0) };
        var v = Verdict.Judge(new[] { At(0, 150, 250), At(1, 150, 250) }, loads);
        Assert.Contains("1 loads never started their level", v.Failures);
    }

    [Fact]
    public void One_game_plays_level_after_level_by_autoplay_and_every_checkpoint_counts_the_same()
    {
        var output = new StringWriter();
        int code = SoakProgram.Run(new[] { "--levels", "1", "--warmup", "1", "--loads", "2", "--every", "1", "--draw-every", "60", "--size", "270x480" }, output, TextWriter.Null);

        var text = output.ToString();
        // The start and one row per load; both loads won by their stored solution in the same game.
        Assert.Matches(@"(?m)^\s+0\s+\d+\s+[\d.]+\s+[\d.]+\s+[\d.]+\s+0\s+0\s*$", text);
        Assert.Matches(@"(?m)^\s+2\s+\d+\s+[\d.]+\s+[\d.]+\s+[\d.]+\s+2\s+0\s*$", text);
        // Each checkpoint rests in the menu, so what a level made is gone and the counts agree. (Textures are left
        // out: which baked pictures have reached the backend depends on which frames happened to be drawn.)
        foreach (var counter in new[] { "game objects", "components", "rigidbodies", "liquid particles", "liquid emitters", "audio voices", "routines", "timed calls" })
            Assert.Matches($@"(?m)^{counter}\s+(\d+)\s+\1\s+\1$", text);
        Assert.Contains("log: 0 errors", text);
        Assert.True(code is 0 or 1, text);
    }
}
