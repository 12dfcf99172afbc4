using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.Audio;

/// <summary>
/// A sound placed on an object: its clip, volume, pitch and looping are set by the scene. It plays
/// through the app's audio backend, stops when its object is hidden or the component disabled, and
/// lets go of its voice when destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private VoiceSlot? _slot;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip means a new voice; the old one stops, as swapping a record does.
            DropVoice();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set { _volume = AudioLevels.Volume(value); Apply(); }
    }

    /// <summary>Playback rate, 1 = as recorded.</summary>
    public float pitch
    {
        get => _pitch;
        set { _pitch = AudioLevels.Pitch(value); Apply(); }
    }

    public bool loop
    {
        get => _loop;
        set { _loop = value; Apply(); }
    }

    /// <summary>A muted source keeps playing (and keeps its place) without being heard.</summary>
    public bool mute
    {
        get => _mute;
        set { _mute = value; Apply(); }
    }

    /// <summary>Starts the clip each time the source becomes active and enabled. Off unless the scene sets it.</summary>
    public bool playOnAwake { get; set; }

    public bool isPlaying => Voice is { IsPlaying: true };

    // The voice is held with its owner: a copy made from a template shares this field at first, and
    // must get a voice of its own rather than stop and start the original's.
    private sealed class VoiceSlot(AudioSource owner, IAudioVoice voice)
    {
        public readonly AudioSource Owner = owner;
        public readonly IAudioVoice Voice = voice;
    }

    private IAudioVoice? Voice => _slot is { } s && ReferenceEquals(s.Owner, this) ? s.Voice : null;

    /// <summary>Starts the clip from the beginning (restarting it if it plays already).</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        if (_clip is null)
        {
            Log.Warn($"audio: '{name}' has no clip to play");
            return;
        }
        if (!isActiveAndEnabled)
        {
            // A hidden or disabled source stays silent, so a sound can never leak from a closed page.
            Log.Warn($"audio: '{name}' cannot play '{_clip.name}' while its source is disabled or hidden");
            return;
        }
        var voice = Voice;
        if (voice is null)
        {
            voice = AudioOutput.Of(gameObject.App).CreateVoice(_clip);
            _slot = new VoiceSlot(this, voice);
        }
        Apply();
        voice.Play();
    }

    public void Stop() => Voice?.Stop();

    protected internal override void OnEnable()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => DropVoice();

    private void Apply()
    {
        if (Voice is not { } v) return;
        v.Loop = _loop;
        v.Pitch = _pitch;
        v.Volume = _mute ? 0f : _volume;
    }

    private void DropVoice()
    {
        Voice?.Dispose();
        _slot = null;
    }
}
