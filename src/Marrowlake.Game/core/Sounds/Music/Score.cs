using Marrowlake.Engine.Audio.Synthesis;

namespace Marrowlake.Game.Core.Sounds.Music;

/// <summary>
/// A looping piece being written: a stereo bus plus a reverb send, a tempo, and a loop of whole bars.
/// Notes may ring past the loop end; <see cref="Mixdown"/> folds that overhang onto the start and runs
/// the reverb around the loop, so the track repeats for as long as a level lasts without a seam.
/// </summary>
internal sealed class Score
{
    public const int Rate = SoundBank.SampleRate;
    private const double TailSeconds = 8.0;
    private const double ReverbPreRollSeconds = 4.0;

    private readonly float[] _left, _right, _send;
    private float[] _scratch = new float[Rate * 4];

    public Score(int bpm, int bars, int beatsPerBar = 4)
    {
        if (Rate * 60 % bpm != 0) throw new ArgumentException($"{bpm} bpm does not give a whole number of samples per beat");
        Bpm = bpm;
        BeatFrames = Rate * 60 / bpm;
        Beats = bars * beatsPerBar;
        LoopFrames = Beats * BeatFrames;
        int total = LoopFrames + (int)(TailSeconds * Rate);
        _left = new float[total];
        _right = new float[total];
        _send = new float[total];
    }

    public int Bpm { get; }
    public int BeatFrames { get; }
    public int Beats { get; }
    public int LoopFrames { get; }

    public static int FramesFor(int bpm, int bars, int beatsPerBar = 4) => bars * beatsPerBar * (Rate * 60 / bpm);

    public int FrameAt(double beat) => (int)Math.Round(beat * BeatFrames);

    /// <summary>Plays one note of <paramref name="inst"/>: starting at a beat, held for some beats.</summary>
    public void Note(Instrument inst, double beat, double beats, double midi, float velocity, float pan = 0f, float send = 0.2f)
        => Tone(inst, beat, beats, Osc.Mtof(midi), velocity, pan, send);

    /// <summary>A repeat of a note: later by some beats, at a fraction of its level, placed elsewhere.</summary>
    public readonly record struct Tap(double DelayBeats, float Gain, float Pan, float Send);

    /// <summary>A note with echoes: rendered once and laid down again at each tap.</summary>
    public void Note(Instrument inst, double beat, double beats, double midi, float velocity, float pan, float send, params Tap[] taps)
    {
        Tone(inst, beat, beats, Osc.Mtof(midi), velocity, pan, send);
        foreach (var t in taps) Mix(beat + t.DelayBeats, velocity * t.Gain, t.Pan, t.Send);
    }

    public void Tone(Instrument inst, double beat, double beats, double frequency, float velocity, float pan = 0f, float send = 0.2f)
    {
        int start = FrameAt(beat);
        int gate = Math.Max(1, FrameAt(beat + beats) - start);
        int length = gate + (int)(inst.Release * Rate);
        // A note cut short would end on a step and click where the overhang folds back; none may be.
        if (start < 0 || length > _left.Length - start)
            throw new InvalidOperationException($"a note at beat {beat} rings past the end of the score's tail");
        if (_scratch.Length < length) _scratch = new float[length];
        var buf = _scratch.AsSpan(0, length);
        buf.Clear();
        // A seed from the note's place keeps noisy instruments (drums, breath) the same on every render.
        inst.Render(buf, frequency, gate, Rate, (ulong)start * 2654435761UL + (ulong)(frequency * 1000));
        _lastLength = length;
        Mix(beat, velocity, pan, send);
    }

    private int _lastLength;

    // Lays the note last rendered into the bus at a beat.
    private void Mix(double beat, float velocity, float pan, float send)
    {
        int start = FrameAt(beat);
        int length = _lastLength;
        if (start < 0 || length > _left.Length - start)
            throw new InvalidOperationException($"a note at beat {beat} rings past the end of the score's tail");
        var buf = _scratch.AsSpan(0, length);
        var (gl, gr) = Dsp.Pan(pan);
        float l = gl * velocity, r = gr * velocity, s = send * velocity;
        var dl = _left.AsSpan(start, length);
        var dr = _right.AsSpan(start, length);
        var ds = _send.AsSpan(start, length);
        for (int i = 0; i < buf.Length; i++)
        {
            float v = buf[i];
            dl[i] += v * l;
            dr[i] += v * r;
            ds[i] += v * s;
        }
    }

    /// <summary>Adds a texture already shaped as a seamless loop of exactly <see cref="LoopFrames"/>.</summary>
    public void AddLoopLayer(ReadOnlySpan<float> loop, float gain, float pan = 0f)
    {
        if (loop.Length != LoopFrames) throw new ArgumentException("layer is not one loop long");
        var (gl, gr) = Dsp.Pan(pan);
        for (int i = 0; i < loop.Length; i++) { _left[i] += loop[i] * gain * gl; _right[i] += loop[i] * gain * gr; }
    }

    /// <summary>The finished loop: interleaved stereo, <see cref="LoopFrames"/> frames, peaking at <paramref name="peak"/>.</summary>
    public float[] Mixdown(Reverb reverb, float peak)
    {
        var l = Dsp.FoldTail(_left, LoopFrames);
        var r = Dsp.FoldTail(_right, LoopFrames);
        var send = Dsp.FoldTail(_send, LoopFrames);
        reverb.ProcessLoop(send, l, r, 1f, (int)(ReverbPreRollSeconds * Rate));
        Dsp.RemoveMean(l);
        Dsp.RemoveMean(r);
        var mix = Dsp.Interleave(l, r);
        // Round off the few loudest peaks rather than let them set the level of the whole track.
        Dsp.Normalize(mix, 1.1f);
        Dsp.SoftClip(mix, 1f);
        Dsp.Normalize(mix, peak);
        return mix;
    }
}
