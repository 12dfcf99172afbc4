namespace Marrowlake.Engine.Audio;

/// <summary>
/// Measurements of a clip, for checking synthesised sounds without listening: level, clipping,
/// silence at the edges, and how smoothly a loop joins.
/// </summary>
public readonly record struct ClipStats(
    string Name,
    int Channels,
    double Seconds,
    float Peak,
    float Rms,
    float DcOffset,
    // Largest first or last sample (a sound that does not start or end near zero clicks).
    float EdgeLevel,
    // Largest step from the last frame back to the first, per channel (what a loop point sounds like).
    float LoopJump,
    // Largest step between two neighbouring samples anywhere in the clip.
    float MaxStep,
    // Zero crossings per second, a rough measure of brightness.
    float CrossingsPerSecond)
{
    public static ClipStats Of(AudioClip clip)
    {
        var pcm = clip.Pcm.Span;
        int ch = clip.channels;
        int frames = clip.samples;
        float peak = 0, maxStep = 0, edge = 0, jump = 0;
        double sumSq = 0, sum = 0;
        long crossings = 0;
        for (int c = 0; c < ch; c++)
        {
            float prev = pcm[c];
            for (int f = 0; f < frames; f++)
            {
                float v = pcm[f * ch + c];
                float a = Math.Abs(v);
                if (a > peak) peak = a;
                sumSq += v * (double)v;
                sum += v;
                float step = Math.Abs(v - prev);
                if (step > maxStep) maxStep = step;
                if ((v >= 0) != (prev >= 0)) crossings++;
                prev = v;
            }
            float first = pcm[c], last = pcm[(frames - 1) * ch + c];
            edge = Math.Max(edge, Math.Max(Math.Abs(first), Math.Abs(last)));
            jump = Math.Max(jump, Math.Abs(first - last));
        }
        int n = frames * ch;
        return new ClipStats(clip.name, ch, clip.LengthSeconds, peak, (float)Math.Sqrt(sumSq / n), (float)(sum / n),
            edge, jump, maxStep, (float)(crossings / (double)ch / clip.LengthSeconds));
    }

    /// <summary>Loudness in decibels relative to full scale.</summary>
    public static double Db(float level) => level <= 0 ? double.NegativeInfinity : 20 * Math.Log10(level);

    public override string ToString() =>
        $"{Name,-16} {Channels}ch {Seconds,7:0.000}s peak {Db(Peak),6:0.0} dB rms {Db(Rms),6:0.0} dB edge {EdgeLevel:0.0000} loopjump {LoopJump:0.0000} maxstep {MaxStep:0.000} zc/s {CrossingsPerSecond,6:0}";
}
