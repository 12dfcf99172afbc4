namespace Marrowlake.Engine.Audio;

/// <summary>
/// Where sound goes: the speakers (the executable's device backend), nowhere (the quiet backend used
/// with no device or <c>--no-audio</c>), or a record that tests read. Every call is made on the game
/// thread. Backends never throw for a sound they cannot play; they log and stay silent.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short label for logs ("raylib", "quiet", "recording").</summary>
    string Name { get; }

    /// <summary>True when sound really reaches an output device.</summary>
    bool IsAudible { get; }

    /// <summary>One playing head for a clip. A source owns one voice; many voices may share a clip.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Scales everything the game plays, 0 to 1; the sound switch sets it to 0 or 1.</summary>
    float MasterVolume { get; set; }

    bool IsPaused { get; }

    /// <summary>Holds every voice where it is; voices started while paused begin on resume.</summary>
    void PauseAll();
    void ResumeAll();

    /// <summary>Once a frame, with the real (unscaled) time that passed: streams are fed, ends detected.</summary>
    void Update(double unscaledDeltaSeconds);
}

/// <summary>A playing head on one clip.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }
    bool Loop { get; set; }
    /// <summary>0 to 1, before the master volume.</summary>
    float Volume { get; set; }
    /// <summary>Playback rate, 1 = as recorded; also shifts the pitch. Kept within 0.1 to 4.</summary>
    float Pitch { get; set; }
    /// <summary>True from <see cref="Play"/> until stopped or, for a clip that does not loop, its end (also while paused).</summary>
    bool IsPlaying { get; }
    /// <summary>Starts from the beginning, restarting if already playing.</summary>
    void Play();
    void Stop();
}

/// <summary>The one place volume and pitch values are made safe, so every backend agrees.</summary>
public static class AudioLevels
{
    public const float MinPitch = 0.1f;
    public const float MaxPitch = 4f;

    public static float Volume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    public static float Pitch(float p) => float.IsNaN(p) ? 1f : Math.Clamp(p, MinPitch, MaxPitch);
}
