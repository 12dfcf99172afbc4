namespace Marrowlake.Engine.Audio;

public enum SoundEventKind
{
    Play,
    Stop,
    /// <summary>A clip that does not loop played to its end.</summary>
    Ended,
    Volume,
    Pitch,
    Loop,
    MasterVolume,
    PauseAll,
    ResumeAll,
}

/// <summary>One sound request as the backend saw it. <see cref="Time"/> is the backend's real-time clock.</summary>
public readonly record struct SoundEvent(SoundEventKind Kind, string Clip, float Volume, float Pitch, bool Loop, float MasterVolume, double Time)
{
    public override string ToString() => Kind switch
    {
        SoundEventKind.MasterVolume => $"{Time:0.000} master {MasterVolume:0.##}",
        SoundEventKind.PauseAll or SoundEventKind.ResumeAll => $"{Time:0.000} {Kind}",
        _ => $"{Time:0.000} {Kind} {Clip} vol {Volume:0.##} pitch {Pitch:0.##}{(Loop ? " loop" : "")}",
    };
}

/// <summary>
/// A silent backend that writes down every request: which clip played or stopped, at what volume,
/// pitch and looping, and the master volume of the moment. Scene tests install it and assert on it.
/// </summary>
public sealed class RecordingAudioBackend : VirtualAudioBackend
{
    private readonly List<SoundEvent> _events = new();

    public override string Name => "recording";
    public IReadOnlyList<SoundEvent> Events => _events;

    /// <summary>Names of the clips started, in order, repeats included.</summary>
    public IReadOnlyList<string> Played => _events.Where(e => e.Kind == SoundEventKind.Play).Select(e => e.Clip).ToList();

    public int PlayCount(string clip) => _events.Count(e => e.Kind == SoundEventKind.Play && e.Clip == clip);

    /// <summary>The last start of that clip, or null if it never played.</summary>
    public SoundEvent? LastPlay(string clip)
    {
        for (int i = _events.Count - 1; i >= 0; i--)
            if (_events[i].Kind == SoundEventKind.Play && _events[i].Clip == clip) return _events[i];
        return null;
    }

    /// <summary>True while some voice of that clip plays.</summary>
    public bool IsPlaying(string clip) => PlayingVoices.Any(v => v.Clip.name == clip);

    /// <summary>Names of the clips playing now, sorted.</summary>
    public IReadOnlyList<string> NowPlaying => PlayingVoices.Select(v => v.Clip.name).Order(StringComparer.Ordinal).ToList();

    /// <summary>How loud that clip reaches the speakers now: its voice volume times the master volume (0 if silent).</summary>
    public float AudibleVolume(string clip)
    {
        float best = 0f;
        foreach (var v in PlayingVoices)
            if (v.Clip.name == clip) best = Math.Max(best, v.Volume * MasterVolume);
        return IsPaused ? 0f : best;
    }

    public void Clear() => _events.Clear();

    private void Add(SoundEventKind kind, IAudioVoice? v) =>
        _events.Add(new SoundEvent(kind, v?.Clip.name ?? "", v?.Volume ?? 0f, v?.Pitch ?? 1f, v?.Loop ?? false, MasterVolume, Now));

    protected override void OnPlay(IAudioVoice voice) => Add(SoundEventKind.Play, voice);
    protected override void OnStop(IAudioVoice voice, bool reachedEnd) => Add(reachedEnd ? SoundEventKind.Ended : SoundEventKind.Stop, voice);
    protected override void OnVolume(IAudioVoice voice, float volume) => Add(SoundEventKind.Volume, voice);
    protected override void OnPitch(IAudioVoice voice, float pitch) => Add(SoundEventKind.Pitch, voice);
    protected override void OnLoop(IAudioVoice voice, bool loop) => Add(SoundEventKind.Loop, voice);
    protected override void OnMasterVolume(float volume) => Add(SoundEventKind.MasterVolume, null);
    protected override void OnPauseAll(bool paused) => Add(paused ? SoundEventKind.PauseAll : SoundEventKind.ResumeAll, null);
}
