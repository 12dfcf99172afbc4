using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Services;
using Raylib_cs;

namespace Marrowlake.Desktop;

/// <summary>
/// Sound through the speakers with raylib's audio device. Effects play as raylib sounds (one alias per
/// voice over one loaded copy per clip); looping clips are streamed from our own samples, wrapping at
/// the loop point inside the stream, so music and ambience repeat with no gap. Every call is made on
/// the game thread.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Frames per half of a stream's double buffer. Large enough that a slow frame (a scene loading)
    /// does not starve the music, and above any device period, so raylib takes the size as given.
    /// </summary>
    internal const int StreamChunkFrames = 8192;

    private readonly Dictionary<AudioClip, Sound?> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = new();
    private float _master = 1f;
    private bool _disposed;

    private RaylibAudioBackend() => Raylib.SetMasterVolume(1f);

    /// <summary>Opens the default sound device, or returns null (and closes what it opened) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(out string whyNot)
    {
        whyNot = "";
        try
        {
            // The audio libraries' own lines about a missing device are quieted; the caller logs one line of ours.
            bool ready = QuietAudioStart.Run(static () =>
            {
                if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
                if (Raylib.IsAudioDeviceReady()) return true;
                Raylib.CloseAudioDevice();
                return false;
            });
            if (!ready)
            {
                whyNot = "no sound device could be opened";
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            whyNot = $"the audio library did not load: {ex.Message}";
            return null;
        }
        Log.Info("audio: sound device open");
        return new RaylibAudioBackend();
    }

    public string Name => "raylib";
    /// <summary>Voices made and not yet disposed.</summary>
    public int LiveVoices => _voices.Count;
    /// <summary>Clips whose samples the device holds.</summary>
    public int LoadedClips => _loaded.Count;
    public bool IsAudible => !_disposed;
    public bool IsPaused { get; private set; }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = AudioLevels.Volume(value);
            if (!_disposed) Raylib.SetMasterVolume(_master);
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new Voice(this, clip);
        _voices.Add(v);
        return v;
    }

    public void PauseAll()
    {
        if (IsPaused) return;
        IsPaused = true;
        foreach (var v in _voices) v.Pause();
    }

    public void ResumeAll()
    {
        if (!IsPaused) return;
        IsPaused = false;
        foreach (var v in _voices) v.Resume();
    }

    public void Update(double unscaledDeltaSeconds)
    {
        if (_disposed || IsPaused) return;
        foreach (var v in _voices) v.Update();
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices.ToArray()) v.Release();
        _voices.Clear();
        foreach (var s in _loaded.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        _loaded.Clear();
        _disposed = true;
        Raylib.CloseAudioDevice();
    }

    /// <summary>The clip loaded once as a raylib sound (null if raylib refused it; that clip stays silent).</summary>
    private Sound? Loaded(AudioClip clip)
    {
        if (_loaded.TryGetValue(clip, out var s)) return s;
        Sound? sound = null;
        var pcm = clip.Pcm;
        fixed (float* data = pcm.Span)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples, // raylib counts frames here
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = data,
            };
            // raylib copies (and converts) the samples, so the pin only has to last this call.
            var loaded = Raylib.LoadSoundFromWave(wave);
            if (Raylib.IsSoundValid(loaded)) sound = loaded;
            else Log.Warn($"audio: the device would not take sound '{clip.name}'; it stays silent");
        }
        _loaded[clip] = sound;
        return sound;
    }

    private enum Mode { Idle, Sound, Stream }

    private sealed class Voice(RaylibAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        private Mode _mode;
        private Sound _alias;
        private bool _hasAlias;
        private AudioStream _stream;
        private bool _hasStream;
        private float[]? _chunk;
        private int _cursor;
        private int _tailChunks = -1;
        private bool _playing;
        private bool _heldByPause;
        private bool _startOnResume;
        private bool _loop;
        private float _volume = 1f;
        private float _pitch = 1f;
        private bool _released;

        public AudioClip Clip { get; } = clip;

        public bool Loop
        {
            get => _loop;
            set => _loop = value;
        }

        public float Volume
        {
            get => _volume;
            set { _volume = AudioLevels.Volume(value); ApplyLevels(); }
        }

        public float Pitch
        {
            get => _pitch;
            set { _pitch = AudioLevels.Pitch(value); ApplyLevels(); }
        }

        public bool IsPlaying
        {
            get
            {
                if (!_playing || _released) return false;
                if (owner.IsPaused) return _heldByPause || _startOnResume;
                return _mode switch
                {
                    Mode.Sound => Raylib.IsSoundPlaying(_alias),
                    Mode.Stream => true,
                    _ => false,
                };
            }
        }

        public void Play()
        {
            if (_released || owner._disposed) return;
            Stop();
            _playing = true;
            if (_loop) StartStream();
            else StartSound();
            if (!_playing) return;
            if (owner.IsPaused) _startOnResume = true;
            else Begin();
        }

        public void Stop()
        {
            if (_hasAlias) Raylib.StopSound(_alias);
            if (_hasStream) Raylib.StopAudioStream(_stream);
            _playing = false;
            _heldByPause = false;
            _startOnResume = false;
            _tailChunks = -1;
        }

        private void StartSound()
        {
            if (!_hasAlias)
            {
                if (owner.Loaded(Clip) is not { } master) { _playing = false; return; }
                _alias = Raylib.LoadSoundAlias(master);
                _hasAlias = true;
            }
            _mode = Mode.Sound;
            ApplyLevels();
        }

        private void StartStream()
        {
            if (!_hasStream)
            {
                Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
                _stream = Raylib.LoadAudioStream((uint)Clip.frequency, 32, (uint)Clip.channels);
                Raylib.SetAudioStreamBufferSizeDefault(0);
                if (!Raylib.IsAudioStreamValid(_stream))
                {
                    Log.Warn($"audio: the device would not stream '{Clip.name}'; it stays silent");
                    _playing = false;
                    return;
                }
                _hasStream = true;
                _chunk = new float[StreamChunkFrames * Clip.channels];
            }
            _mode = Mode.Stream;
            _cursor = 0;
            _tailChunks = -1;
            ApplyLevels();
        }

        private void Begin()
        {
            if (_mode == Mode.Sound) Raylib.PlaySound(_alias);
            else if (_mode == Mode.Stream)
            {
                // Both halves filled before the stream starts, so it opens on sound, not silence.
                Feed();
                Raylib.PlayAudioStream(_stream);
            }
        }

        internal void Pause()
        {
            if (!_playing) return;
            if (_mode == Mode.Sound && Raylib.IsSoundPlaying(_alias)) { Raylib.PauseSound(_alias); _heldByPause = true; }
            else if (_mode == Mode.Stream && !_startOnResume) { Raylib.PauseAudioStream(_stream); _heldByPause = true; }
        }

        internal void Resume()
        {
            if (_startOnResume) { _startOnResume = false; Begin(); return; }
            if (!_heldByPause) return;
            _heldByPause = false;
            if (_mode == Mode.Sound) Raylib.ResumeSound(_alias);
            else if (_mode == Mode.Stream) Raylib.ResumeAudioStream(_stream);
        }

        internal void Update()
        {
            if (!_playing) return;
            if (_mode == Mode.Stream) Feed();
            else if (_mode == Mode.Sound && !Raylib.IsSoundPlaying(_alias))
            {
                // Looping switched on after the sound began as a one-shot: go round again.
                if (_loop) { StartStream(); if (_playing) Begin(); }
                else _playing = false;
            }
        }

        private void Feed()
        {
            var pcm = Clip.Pcm.Span;
            int ch = Clip.channels, frames = Clip.samples;
            var chunk = _chunk!;
            // At most both halves per call: if raylib ever refused a chunk, this must not spin.
            for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(_stream); n++)
            {
                if (_tailChunks >= 0)
                {
                    // A clip that stopped looping has played out: one silent half, then stop.
                    if (++_tailChunks >= 2) { Raylib.StopAudioStream(_stream); _playing = false; return; }
                    Array.Clear(chunk);
                }
                else
                {
                    int written = 0;
                    while (written < StreamChunkFrames)
                    {
                        if (_cursor >= frames)
                        {
                            if (!_loop)
                            {
                                Array.Clear(chunk, written * ch, (StreamChunkFrames - written) * ch);
                                _tailChunks = 0;
                                break;
                            }
                            _cursor = 0;
                        }
                        int take = Math.Min(StreamChunkFrames - written, frames - _cursor);
                        pcm.Slice(_cursor * ch, take * ch).CopyTo(chunk.AsSpan(written * ch));
                        written += take;
                        _cursor += take;
                    }
                }
                fixed (float* p = chunk) Raylib.UpdateAudioStream(_stream, p, StreamChunkFrames);
            }
        }

        private void ApplyLevels()
        {
            if (_hasAlias) { Raylib.SetSoundVolume(_alias, _volume); Raylib.SetSoundPitch(_alias, _pitch); }
            if (_hasStream) { Raylib.SetAudioStreamVolume(_stream, _volume); Raylib.SetAudioStreamPitch(_stream, _pitch); }
        }

        internal void Release()
        {
            if (_released) return;
            Stop();
            if (_hasAlias) Raylib.UnloadSoundAlias(_alias);
            if (_hasStream) Raylib.UnloadAudioStream(_stream);
            _hasAlias = _hasStream = false;
            _released = true;
        }

        public void Dispose()
        {
            if (_released || owner._disposed) return;
            Release();
            owner._voices.Remove(this);
        }
    }
}
