namespace Marrowlake.Engine.Audio;

/// <summary>
/// A backend with no device behind it that still keeps time: a clip that does not loop stops being
/// "playing" once its length (at its pitch) has passed, so game code that waits for a sound to end, or
/// does not restart a sound that is still playing, behaves exactly as it does with speakers attached.
/// </summary>
public abstract class VirtualAudioBackend : IAudioBackend
{
    private readonly List<VirtualVoice> _voices = new();
    private float _master = 1f;
    private bool _disposed;

    public abstract string Name { get; }
    public virtual bool IsAudible => false;
    public bool IsPaused { get; private set; }

    /// <summary>Seconds of real time this backend has been updated for.</summary>
    public double Now { get; private set; }

    public float MasterVolume
    {
        get => _master;
        set
        {
            float v = AudioLevels.Volume(value);
            if (v == _master) return;
            _master = v;
            OnMasterVolume(v);
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new VirtualVoice(this, clip);
        _voices.Add(v);
        return v;
    }

    public void PauseAll()
    {
        if (IsPaused) return;
        IsPaused = true;
        OnPauseAll(true);
    }

    public void ResumeAll()
    {
        if (!IsPaused) return;
        IsPaused = false;
        OnPauseAll(false);
    }

    public void Update(double unscaledDeltaSeconds)
    {
        if (_disposed || !(unscaledDeltaSeconds > 0)) return;
        Now += unscaledDeltaSeconds;
        if (IsPaused) return;
        foreach (var v in _voices.ToArray()) v.Advance(unscaledDeltaSeconds);
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.ToArray()) v.Dispose();
        _voices.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>Voices made and not yet disposed, playing or not.</summary>
    public int LiveVoices => _voices.Count;
    /// <summary>Distinct clips the live voices hold.</summary>
    public int LiveClips => _voices.Select(v => v.Clip).Distinct().Count();

    /// <summary>Voices that currently play.</summary>
    public IEnumerable<IAudioVoice> PlayingVoices => _voices.Where(v => v.IsPlaying);

    protected virtual void OnPlay(IAudioVoice voice) { }
    protected virtual void OnStop(IAudioVoice voice, bool reachedEnd) { }
    protected virtual void OnVolume(IAudioVoice voice, float volume) { }
    protected virtual void OnPitch(IAudioVoice voice, float pitch) { }
    protected virtual void OnLoop(IAudioVoice voice, bool loop) { }
    protected virtual void OnMasterVolume(float volume) { }
    protected virtual void OnPauseAll(bool paused) { }

    private sealed class VirtualVoice(VirtualAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        private double _position;
        private bool _justStarted;
        private bool _loop;
        private float _volume = 1f;
        private float _pitch = 1f;
        private bool _disposed;

        public AudioClip Clip { get; } = clip;
        public bool IsPlaying { get; private set; }

        public bool Loop
        {
            get => _loop;
            set
            {
                if (_loop == value) return;
                _loop = value;
                if (IsPlaying) owner.OnLoop(this, value);
            }
        }

        public float Volume
        {
            get => _volume;
            set
            {
                float v = AudioLevels.Volume(value);
                if (v == _volume) return;
                _volume = v;
                if (IsPlaying) owner.OnVolume(this, v);
            }
        }

        public float Pitch
        {
            get => _pitch;
            set
            {
                float p = AudioLevels.Pitch(value);
                if (p == _pitch) return;
                _pitch = p;
                if (IsPlaying) owner.OnPitch(this, p);
            }
        }

        public void Play()
        {
            if (_disposed) return;
            _position = 0;
            // The frame a sound starts in does not count towards its length: the device would begin
            // it on the next mix, not a frame in the past.
            _justStarted = true;
            IsPlaying = true;
            owner.OnPlay(this);
        }

        public void Stop()
        {
            if (!IsPlaying) return;
            IsPlaying = false;
            owner.OnStop(this, reachedEnd: false);
        }

        internal void Advance(double dt)
        {
            if (!IsPlaying) return;
            if (_justStarted) { _justStarted = false; return; }
            _position += dt * _pitch;
            if (_position < Clip.LengthSeconds) return;
            if (_loop) { _position %= Clip.LengthSeconds; return; }
            IsPlaying = false;
            owner.OnStop(this, reachedEnd: true);
        }

        public void Dispose()
        {
            if (_disposed) return;
            Stop();
            _disposed = true;
            owner._voices.Remove(this);
        }
    }
}
