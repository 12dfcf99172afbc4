/*
 * Checks how clips are made from samples, rendered on demand, stored as WAV, and prepared for
 * looping. A clip reaches its samples either at once, through FromFloats or FromPcm16, or on first
 * use through a Lazy callback; both ways end in Pcm, which the tests read back. The envelope and
 * loop tests work on plain numbers and arrays and need no clip. Tolerances are tight, so a change
 * to rounding, clamping or seam handling shows up here.
 */
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Audio.Synthesis;

namespace Marrowlake.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void Clips_from_samples_are_checked_and_cleaned()
    {
        // Three channels are refused as out of range, even before asking whether four samples
        // divide evenly among them.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromFloats("x", new float[4], 3, 44100));
        // Three samples cannot fill whole stereo frames: the second frame would lack its right
        // channel.
        Assert.Throws<ArgumentException>(() => AudioClip.FromFloats("x", new float[3], 2, 44100));
        Assert.Throws<ArgumentException>(() => AudioClip.FromFloats("x", Array.Empty<float>(), 1, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromFloats("x", new float[2], 1, 100));

        // NaN turns into silence and the rest is clamped to -1..1. Length counts frames, not
        // values: four values over two channels make 2 samples, lasting 2 / 22050 s.
        var c = AudioClip.FromFloats("x", new[] { float.NaN, 2f, -7f, 0.25f }, 2, 22050);
        Assert.Equal(new[] { 0f, 1f, -1f, 0.25f }, c.Pcm.ToArray());
        Assert.Equal((2, 2, 22050), (c.samples, c.channels, c.frequency));
        Assert.Equal(2 / 22050f, c.length);

        // Sixteen-bit values are divided by 32768, so short.MinValue gives exactly -1 and 16384
        // gives 0.5.
        var s = AudioClip.FromPcm16("s", new short[] { short.MinValue, 0, 16384 }, 1, 8000);
        Assert.Equal(new[] { -1f, 0f, 0.5f }, s.Pcm.ToArray());
    }

    [Fact]
    public void A_lazy_clip_renders_once_on_first_use_and_a_wrong_length_fails_loudly()
    {
        int calls = 0;
        var clip = AudioClip.Lazy("lazy", 2, 44100, 10, () => { calls++; return new float[20]; });
        Assert.Equal(10, clip.samples);
        Assert.False(clip.IsRendered);
        // Parallel callers compete for the first render; a second callback run would raise calls
        // above 1.
        Parallel.For(0, 8, _ => clip.EnsureRendered());
        Assert.Equal(1, calls);

        // The callback returns 9 values where 10 were promised. The error appears on reading Pcm,
        // not on creation, and names the clip so its maker can be found.
        var bad = AudioClip.Lazy("bad", 1, 44100, 10, () => new float[9]);
        var ex = Assert.Throws<InvalidOperationException>(() => bad.Pcm);
        Assert.Contains("'bad'", ex.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Wav_files_round_trip_within_half_a_step_of_sixteen_bits(int channels)
    {
        var pcm = new float[2000 * channels];
        var rng = new Rng(7);
        for (int i = 0; i < pcm.Length; i++) pcm[i] = rng.NextSigned() * 0.9f;
        var clip = AudioClip.FromFloats("r", pcm, channels, 32000);

        var back = WavFile.Decode("r", WavFile.Encode(clip));

        Assert.Equal((clip.samples, channels, 32000), (back.samples, back.channels, back.frequency));
        var a = clip.Pcm.Span;
        var b = back.Pcm.Span;
        // Rounding to the nearest step of 1 / 32768 errs by at most half a step; 1e-7 covers float
        // error on top.
        for (int i = 0; i < a.Length; i++) Assert.True(Math.Abs(a[i] - b[i]) <= 0.5 / 32768 + 1e-7, $"sample {i}");
        Assert.Throws<InvalidDataException>(() => WavFile.Decode("junk", "RIFF....WAVEjunk"u8));
    }

    [Theory]
    [InlineData(0.01, 0.1, 0.5, 0.2, 0.3)]
    [InlineData(0.5, 0.0, 1.0, 1.0, 0.1)]
    [InlineData(0.002, 0.05, 0.0, 0.03, 0.002)]
    public void An_envelope_rises_from_silence_never_passes_full_and_lands_on_zero(double a, double d, double s, double r, double gate)
    {
        // The second row has a gate of 0.1 s, shorter than its 0.5 s attack, and the third
        // sustains at 0, so the peak is only asked to reach 0.3.
        var env = new Envelope(44100, a, d, s, r, gate);
        float first = env.Next(), max = first, last = first;
        while (!env.Done) { last = env.Next(); max = Math.Max(max, last); }
        Assert.True(first < 0.01f, $"starts at {first}");
        Assert.InRange(max, 0.3f, 1f);
        Assert.True(Math.Abs(last) < 1e-3f, $"ends at {last}");
    }

    [Fact]
    public void Folding_and_cross_fading_make_loops_that_join_without_a_step()
    {
        // A sine that does not fit the loop a whole number of times: cut plainly, it would jump at the seam.
        const int loop = 1000;
        var longer = new float[loop + 300];
        for (int i = 0; i < longer.Length; i++) longer[i] = MathF.Sin(i * 0.0731f);

        var faded = Dsp.CrossfadeLoop(longer, loop, 300);
        Assert.True(Math.Abs(faded[loop - 1] - faded[0]) < 0.1f);

        // A decaying note that starts near the end must carry on at the start.
        var ring = new float[loop + 500];
        // The note is still at exp(-0.5), about 0.607, when the loop ends at 1000. Folding adds
        // that to the silent start, so folded[999] is about 0.610 and folded[0] about 0.607.
        for (int i = 900; i < ring.Length; i++) ring[i] = MathF.Exp(-(i - 900) / 200f);
        var folded = Dsp.FoldTail(ring, loop);
        Assert.True(Math.Abs(folded[loop - 1] - folded[0]) < 0.01f);
        // ring[10] is zero, so the folded value there is exactly the tail's.
        Assert.Equal(ring[loop + 10], folded[10]);
    }
}
