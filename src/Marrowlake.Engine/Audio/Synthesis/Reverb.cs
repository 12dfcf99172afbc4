namespace Marrowlake.Engine.Audio.Synthesis;

/// <summary>
/// A small room in the Schroeder and Moorer manner (the structure Freeverb made common): damped
/// feedback combs in parallel, then allpasses in series, with the right channel's delays a little
/// longer than the left's so a mono send comes back wide.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombTuning = { 1116, 1188, 1277, 1356, 1422, 1491 };
    private static readonly int[] AllpassTuning = { 556, 441, 341 };
    private const int StereoSpread = 23;

    private readonly Comb[] _combL, _combR;
    private readonly Allpass[] _apL, _apR;

    /// <param name="size">0 (small, short) to 1 (large, long tail).</param>
    /// <param name="damping">0 (bright) to 1 (dark): how fast the highs die in the tail.</param>
    public Reverb(int rate, float size = 0.6f, float damping = 0.4f)
    {
        double scale = rate / 44100.0;
        float feedback = 0.7f + 0.28f * Math.Clamp(size, 0f, 1f);
        float damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        _combL = CombTuning.Select(t => new Comb((int)(t * scale), feedback, damp)).ToArray();
        _combR = CombTuning.Select(t => new Comb((int)((t + StereoSpread) * scale), feedback, damp)).ToArray();
        _apL = AllpassTuning.Select(t => new Allpass((int)(t * scale))).ToArray();
        _apR = AllpassTuning.Select(t => new Allpass((int)((t + StereoSpread) * scale))).ToArray();
    }

    public void Process(float input, out float left, out float right)
    {
        float x = input * 0.015f;
        float l = 0, r = 0;
        for (int i = 0; i < _combL.Length; i++) { l += _combL[i].Process(x); r += _combR[i].Process(x); }
        for (int i = 0; i < _apL.Length; i++) { l = _apL[i].Process(l); r = _apR[i].Process(r); }
        left = l;
        right = r;
    }

    /// <summary>
    /// Reverberates a send that loops: the end of the loop is fed first so the tail that would ring
    /// over from the previous pass is already there at the start, and the loop joins without a seam.
    /// The wet signal is added to <paramref name="left"/> and <paramref name="right"/> at <paramref name="wet"/>.
    /// </summary>
    public void ProcessLoop(ReadOnlySpan<float> send, Span<float> left, Span<float> right, float wet, int preRoll)
    {
        int n = send.Length;
        preRoll = Math.Min(preRoll, n);
        // Whole-buffer passes, one filter at a time: the same arithmetic as Process, in an order the
        // processor can stream through (the tracks are long).
        var input = new float[preRoll + n];
        for (int i = 0; i < preRoll; i++) input[i] = send[n - preRoll + i] * 0.015f;
        for (int i = 0; i < n; i++) input[preRoll + i] = send[i] * 0.015f;
        var l = new float[input.Length];
        var r = new float[input.Length];
        foreach (var c in _combL) c.AddBlock(input, l);
        foreach (var c in _combR) c.AddBlock(input, r);
        foreach (var a in _apL) a.Block(l);
        foreach (var a in _apR) a.Block(r);
        for (int i = 0; i < n; i++)
        {
            left[i] += l[preRoll + i] * wet;
            right[i] += r[preRoll + i] * wet;
        }
    }

    private sealed class Comb(int length, float feedback, float damp)
    {
        private readonly float[] _buf = new float[Math.Max(1, length)];
        private int _i;
        private float _store;

        public float Process(float x)
        {
            float y = _buf[_i];
            _store = y * (1 - damp) + _store * damp;
            _buf[_i] = x + _store * feedback;
            if (++_i == _buf.Length) _i = 0;
            return y;
        }

        public void AddBlock(float[] input, float[] output)
        {
            var buf = _buf;
            int i = _i;
            float store = _store, keep = 1 - damp, fb = feedback;
            for (int k = 0; k < input.Length; k++)
            {
                float y = buf[i];
                store = y * keep + store * damp;
                buf[i] = input[k] + store * fb;
                if (++i == buf.Length) i = 0;
                output[k] += y;
            }
            _i = i;
            _store = store;
        }
    }

    private sealed class Allpass(int length)
    {
        private readonly float[] _buf = new float[Math.Max(1, length)];
        private int _i;

        public float Process(float x)
        {
            float b = _buf[_i];
            _buf[_i] = x + b * 0.5f;
            if (++_i == _buf.Length) _i = 0;
            return b - x;
        }

        public void Block(float[] io)
        {
            var buf = _buf;
            int i = _i;
            for (int k = 0; k < io.Length; k++)
            {
                float x = io[k];
                float b = buf[i];
                buf[i] = x + b * 0.5f;
                if (++i == buf.Length) i = 0;
                io[k] = b - x;
            }
            _i = i;
        }
    }
}

/// <summary>A feedback delay with a darkening filter in the loop: each repeat softer and duller, like an echo off rock.</summary>
public sealed class Echo
{
    private readonly float[] _buf;
    private readonly float _feedback;
    private OnePole _tone;
    private int _i;

    public Echo(int rate, double seconds, float feedback, double toneCutoff = 3000)
    {
        _buf = new float[Math.Max(1, (int)(seconds * rate))];
        _feedback = Math.Clamp(feedback, 0f, 0.95f);
        _tone = new OnePole(toneCutoff, rate);
    }

    /// <summary>Returns only the echoes (no dry signal).</summary>
    public float Process(float x)
    {
        float y = _buf[_i];
        _buf[_i] = x + _tone.Low(y) * _feedback;
        if (++_i == _buf.Length) _i = 0;
        return y;
    }
}
