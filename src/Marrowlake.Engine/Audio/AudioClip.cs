namespace Marrowlake.Engine.Audio;

/// <summary>
/// A sound held as interleaved float PCM (mono or stereo) at a given rate. A clip can be made from
/// samples at once or from a renderer that runs the first time anyone needs the samples, so a bank of
/// synthesised sounds costs nothing at start-up until a sound is really played. The length is known
/// up front either way, which lets silent backends time a sound without rendering it.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _pcm;

    private AudioClip(string name, int channels, int sampleRate, int frames, Lazy<float[]> pcm)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate out of range");
        if (frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "a clip needs at least one frame");
        this.name = name ?? "";
        this.channels = channels;
        frequency = sampleRate;
        samples = frames;
        _pcm = pcm;
    }

    public string name { get; }
    /// <summary>Channels per frame: 1 (mono) or 2 (stereo, left first).</summary>
    public int channels { get; }
    /// <summary>Frames per second.</summary>
    public int frequency { get; }
    /// <summary>Frames in the clip (one frame holds a sample per channel).</summary>
    public int samples { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => samples / (float)frequency;
    public double LengthSeconds => samples / (double)frequency;

    /// <summary>True once the samples exist (always for clips made from samples).</summary>
    public bool IsRendered => _pcm.IsValueCreated;

    /// <summary>The interleaved samples, rendering them first if the clip is lazy. Safe from any thread.</summary>
    public ReadOnlyMemory<float> Pcm => _pcm.Value;

    /// <summary>Renders a lazy clip now (start-up warm-up calls this off the game thread).</summary>
    public void EnsureRendered() => _ = _pcm.Value;

    public override string ToString() => $"{name} ({channels} ch, {frequency} Hz, {LengthSeconds:0.000} s)";

    /// <summary>A clip from interleaved float samples in -1..1; the array is copied.</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        CheckWhole(interleaved.Length, channels);
        var copy = interleaved.ToArray();
        Sanitise(copy);
        return new AudioClip(name, channels, sampleRate, copy.Length / channels, new Lazy<float[]>(copy));
    }

    /// <summary>A clip from interleaved signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        CheckWhole(interleaved.Length, channels);
        var f = new float[interleaved.Length];
        for (int i = 0; i < f.Length; i++) f[i] = interleaved[i] / 32768f;
        return new AudioClip(name, channels, sampleRate, f.Length / channels, new Lazy<float[]>(f));
    }

    /// <summary>
    /// A clip whose samples come from <paramref name="render"/> on first use. The renderer must return
    /// exactly <paramref name="frames"/> × <paramref name="channels"/> samples; anything else is a bug in
    /// the renderer and fails loudly on first use rather than playing garbage.
    /// </summary>
    public static AudioClip Lazy(string name, int channels, int sampleRate, int frames, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        int expected = checked(frames * channels);
        var lazy = new Lazy<float[]>(() =>
        {
            var pcm = render();
            if (pcm is null || pcm.Length != expected)
                throw new InvalidOperationException($"sound '{name}' rendered {pcm?.Length ?? 0} samples, expected {expected}");
            Sanitise(pcm);
            return pcm;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        return new AudioClip(name, channels, sampleRate, frames, lazy);
    }

    private static void CheckWhole(int length, int channels)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (length == 0 || length % channels != 0) throw new ArgumentException($"{length} samples do not make whole {channels}-channel frames");
    }

    // A NaN that reached the mixer would silence or crash the output; out-of-range values would wrap
    // on the way to 16 bits. Neither is worth hearing, so they are pinned here once.
    private static void Sanitise(float[] pcm)
    {
        for (int i = 0; i < pcm.Length; i++)
        {
            float v = pcm[i];
            if (float.IsNaN(v)) pcm[i] = 0f;
            else if (v > 1f) pcm[i] = 1f;
            else if (v < -1f) pcm[i] = -1f;
        }
    }
}
