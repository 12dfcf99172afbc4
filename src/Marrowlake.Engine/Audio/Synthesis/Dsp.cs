using System.Runtime.CompilerServices;

namespace Marrowlake.Engine.Audio.Synthesis;

/// <summary>Whole-buffer helpers: edges, levels, loop seams and channel layout.</summary>
public static class Dsp
{
    /// <summary>Saturates smoothly towards ±1 (a rational tanh): loud peaks round off instead of clipping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Raised-cosine fade from silence over the first <paramref name="frames"/> frames.</summary>
    public static void FadeIn(Span<float> pcm, int channels, int frames)
    {
        int total = pcm.Length / channels;
        frames = Math.Min(frames, total);
        for (int f = 0; f < frames; f++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * f / frames);
            for (int c = 0; c < channels; c++) pcm[f * channels + c] *= g;
        }
    }

    /// <summary>Raised-cosine fade to silence over the last <paramref name="frames"/> frames; the last frame is exactly zero.</summary>
    public static void FadeOut(Span<float> pcm, int channels, int frames)
    {
        int total = pcm.Length / channels;
        frames = Math.Min(frames, total);
        for (int i = 0; i < frames; i++)
        {
            int f = total - 1 - i;
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / frames);
            for (int c = 0; c < channels; c++) pcm[f * channels + c] *= g;
        }
    }

    public static float Peak(ReadOnlySpan<float> pcm)
    {
        float p = 0;
        foreach (var v in pcm) { float a = Math.Abs(v); if (a > p) p = a; }
        return p;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/> (silence stays silence).</summary>
    public static void Normalize(Span<float> pcm, float peak)
    {
        float p = Peak(pcm);
        if (p < 1e-9f) return;
        float g = peak / p;
        for (int i = 0; i < pcm.Length; i++) pcm[i] *= g;
    }

    public static void Gain(Span<float> pcm, float gain)
    {
        for (int i = 0; i < pcm.Length; i++) pcm[i] *= gain;
    }

    public static void SoftClip(Span<float> pcm, float drive)
    {
        for (int i = 0; i < pcm.Length; i++) pcm[i] = SoftClip(pcm[i] * drive);
    }

    public static void RemoveDc(Span<float> mono)
    {
        var dc = new DcBlocker();
        for (int i = 0; i < mono.Length; i++) mono[i] = dc.Process(mono[i]);
    }

    /// <summary>Subtracts the mean: for loops, where a running filter would leave a seam.</summary>
    public static void RemoveMean(Span<float> mono)
    {
        double s = 0;
        foreach (var v in mono) s += v;
        float m = (float)(s / Math.Max(1, mono.Length));
        for (int i = 0; i < mono.Length; i++) mono[i] -= m;
    }

    /// <summary>
    /// Folds whatever rings past the loop end back onto its start, as it would when the loop plays
    /// again: notes and echoes that cross the loop point carry on unbroken.
    /// </summary>
    public static float[] FoldTail(ReadOnlySpan<float> longer, int loopFrames)
    {
        if (loopFrames <= 0 || loopFrames > longer.Length) throw new ArgumentOutOfRangeException(nameof(loopFrames));
        var loop = longer[..loopFrames].ToArray();
        for (int i = loopFrames; i < longer.Length; i++) loop[i % loopFrames] += longer[i];
        return loop;
    }

    /// <summary>
    /// Makes a seamless loop of a continuous texture (noise, rumble) rendered <paramref name="fadeFrames"/>
    /// longer than the loop: the overhang is cross-faded (equal power) into the start.
    /// </summary>
    public static float[] CrossfadeLoop(ReadOnlySpan<float> longer, int loopFrames, int fadeFrames)
    {
        if (loopFrames + fadeFrames > longer.Length) throw new ArgumentOutOfRangeException(nameof(fadeFrames));
        var loop = longer[..loopFrames].ToArray();
        for (int i = 0; i < fadeFrames; i++)
        {
            double t = (i + 0.5) / fadeFrames;
            float gin = (float)Math.Sin(t * Math.PI / 2), gout = (float)Math.Cos(t * Math.PI / 2);
            loop[i] = loop[i] * gin + longer[loopFrames + i] * gout;
        }
        return loop;
    }

    public static float[] Interleave(ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        if (left.Length != right.Length) throw new ArgumentException("channels differ in length");
        var o = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++) { o[2 * i] = left[i]; o[2 * i + 1] = right[i]; }
        return o;
    }

    /// <summary>Equal-power pan: -1 left, 0 centre, 1 right.</summary>
    public static (float Left, float Right) Pan(float pan)
    {
        double a = (Math.Clamp(pan, -1f, 1f) + 1) * Math.PI / 4;
        return ((float)Math.Cos(a), (float)Math.Sin(a));
    }
}
