/*
 * Checks how audio sources, the listener-wide controls and the installed output work together,
 * using a headless host whose clock moves only when a test steps or advances it. Tests build short
 * synthetic clips, put them on sources, and read the outcome back from a recording backend's
 * events and voices or from the host's log. The recording backend is installed before any source
 * plays, so no event is missed. Playback length is judged in simulated seconds, so clip lengths,
 * pitches and advances are chosen to land clearly on one side of a clip's end.
 */
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Audio;

/// <summary>
/// xUnit builds a new instance for each test, so each one has its own host, app and log, and
/// Dispose closes them afterwards.
/// </summary>
public sealed class AudioBackendTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // 0.1 s of a quiet tone: long enough to span several frames, short enough to end inside a test.
    private static AudioClip Tone(string name, double seconds = 0.1, int channels = 1)
    {
        // Counts frames, not samples: 0.1 s gives 4410 frames, and two channels then need 8820
        // floats.
        int frames = (int)(seconds * 44100);
        var pcm = new float[frames * channels];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = 0.3f * MathF.Sin(i * 0.05f);
        return AudioClip.FromFloats(name, pcm, channels, 44100);
    }

    private RecordingAudioBackend Recording() => AudioOutput.Install(_host.App, new RecordingAudioBackend());

    /// <summary>
    /// The configure step runs as part of adding the component, so settings such as playOnAwake and
    /// mute are in place when the source wakes. Setting them on the returned source would be too
    /// late for that.
    /// </summary>
    private static AudioSource Source(AudioClip clip, Action<AudioSource>? configure = null) =>
        new GameObject("src:" + clip.name).AddComponent<AudioSource>(s => { s.clip = clip; configure?.Invoke(s); });

    [Fact]
    public void The_quiet_backend_takes_every_call_and_says_once_why_it_is_quiet()
    {
        var quiet = new QuietAudioBackend("--no-audio given");
        var clip = Tone("t");
        var v = quiet.CreateVoice(clip);
        v.Loop = true;
        // Out-of-range values go in on purpose here and at the master volume; the assertions below
        // expect them clamped, not rejected.
        v.Volume = float.NaN;
        v.Pitch = 100f;
        v.Play();
        v.Play();
        quiet.MasterVolume = -3f;
        quiet.PauseAll();
        quiet.PauseAll();
        v.Stop();
        quiet.ResumeAll();
        // Steps that are not a number or run backwards must be accepted without throwing.
        quiet.Update(double.NaN);
        quiet.Update(-1);
        quiet.Update(0.5);
        v.Dispose();
        // A second Dispose, and a Play after it, must do nothing harmful, since owners may shut
        // down in any order.
        v.Dispose();
        v.Play();
        quiet.Dispose();
        quiet.Dispose();

        // NaN and -3 both become 0, and a pitch of 100 is held to MaxPitch.
        Assert.Equal((0f, AudioLevels.MaxPitch, 0f), (v.Volume, v.Pitch, quiet.MasterVolume));
        Assert.False(quiet.IsAudible);
        // Two Play calls still leave one line, so the explanation does not repeat with each sound.
        Assert.Single(_host.Log.Lines, l => l.Contains("audio:", StringComparison.Ordinal));
        Assert.True(_host.Log.Contains("--no-audio given"));
    }

    [Fact]
    public void An_app_without_an_output_gets_a_quiet_one_and_sources_still_keep_time()
    {
        var src = Source(Tone("blip"));
        src.Play();
        Assert.Equal("quiet", AudioOutput.Of(_host.App).Name);
        Assert.True(src.isPlaying);
        _host.Advance(0.2);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_source_plays_through_the_backend_with_its_clip_volume_pitch_and_loop()
    {
        var rec = Recording();
        var music = Source(Tone("music", 0.1, channels: 2), s => { s.loop = true; s.volume = 0.4f; s.pitch = 1.5f; });
        var click = Source(Tone("click", 0.05), s => s.volume = 0.9f);

        music.Play();
        click.Play();
        // At pitch 1.5 the 0.1 s music lasts about 0.067 s, so only looping keeps it going for 0.5
        // s; the 0.05 s click ends.
        _host.Advance(0.5);

        var m = rec.LastPlay("music")!.Value;
        Assert.Equal((0.4f, 1.5f, true), (m.Volume, m.Pitch, m.Loop));
        var c = rec.LastPlay("click")!.Value;
        Assert.Equal((0.9f, false), (c.Volume, c.Loop));
        Assert.True(music.isPlaying);
        Assert.False(click.isPlaying);
        Assert.Contains(rec.Events, e => e is { Kind: SoundEventKind.Ended, Clip: "click" });
        Assert.Equal(new[] { "music" }, rec.NowPlaying);

        music.volume = 0.2f;
        music.Stop();
        // The exact sequence also shows that looping adds no further Play and that the volume set
        // before playing raises no Volume event.
        Assert.Equal(new[] { SoundEventKind.Play, SoundEventKind.Volume, SoundEventKind.Stop },
            rec.Events.Where(e => e.Clip == "music").Select(e => e.Kind));
        Assert.Empty(rec.NowPlaying);
    }

    [Fact]
    public void A_one_shot_lasts_its_length_at_its_pitch_counted_from_the_frame_after_it_starts()
    {
        Recording();
        var src = Source(Tone("tone", 0.1), s => s.pitch = 0.5f);
        src.Play();
        _host.Step();             // the starting frame does not count
        _host.Advance(0.19);      // 0.19 s at half speed is 0.095 s of the clip
        Assert.True(src.isPlaying);
        // In all 0.21 s at half speed is 0.105 s of the clip, just past its 0.1 s end.
        _host.Advance(0.02);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Play_restarts_a_playing_source_rather_than_layering_it()
    {
        var rec = Recording();
        var src = Source(Tone("tone", 0.1));
        src.Play();
        _host.Advance(0.08);
        src.Play();
        // 0.16 s have passed since the first Play, longer than the clip, so it is still playing
        // only if the second Play began again from zero.
        _host.Advance(0.08);
        Assert.True(src.isPlaying);
        Assert.Equal(2, rec.PlayCount("tone"));
        Assert.Single(rec.NowPlaying);
    }

    [Fact]
    public void Master_volume_scales_everything_and_holds_across_scene_loads_until_set_again()
    {
        var rec = Recording();
        // The builder runs on each load, so the second load makes a new source that must pick up
        // the master volume already set.
        _host.App.Scenes.Register("A", () => Source(Tone("bg"), s => { s.loop = true; s.volume = 0.5f; s.playOnAwake = true; }));
        _host.LoadScene("A");
        Assert.Equal(0.5f, rec.AudibleVolume("bg"));

        AudioListener.volume = 0f;
        Assert.Equal(0f, rec.AudibleVolume("bg"));
        Assert.True(rec.IsPlaying("bg"));
        _host.LoadScene("A");
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(0f, rec.LastPlay("bg")!.Value.MasterVolume);

        AudioListener.volume = 1f;
        Assert.Equal(0.5f, rec.AudibleVolume("bg"));
        // Just the two assignments appear; reloading the scene must not send the master volume
        // again.
        Assert.Equal(new[] { 0f, 1f }, rec.Events.Where(e => e.Kind == SoundEventKind.MasterVolume).Select(e => e.MasterVolume));
    }

    [Fact]
    public void Pausing_all_holds_sounds_where_they_are()
    {
        var rec = Recording();
        var src = Source(Tone("tone", 0.1));
        src.Play();
        _host.Advance(0.05);
        AudioListener.pause = true;
        // About half the clip is left, so a full second would end it if paused time counted.
        _host.Advance(1.0);
        Assert.True(src.isPlaying);
        Assert.Equal(0f, rec.AudibleVolume("tone"));
        AudioListener.pause = false;
        _host.Advance(0.1);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Hiding_disabling_or_destroying_a_source_stops_it_and_a_hidden_source_stays_silent()
    {
        var rec = Recording();
        var src = Source(Tone("loop"), s => s.loop = true);
        src.Play();
        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
        // Playing while hidden is refused with a log line, and the play count stays at 1.
        src.Play();
        Assert.Equal(1, rec.PlayCount("loop"));
        Assert.True(_host.Log.Contains("cannot play 'loop'"));

        src.gameObject.SetActive(true);
        src.Play();
        src.enabled = false;
        Assert.False(rec.IsPlaying("loop"));

        src.enabled = true;
        src.Play();
        EngineObject.Destroy(src.gameObject);
        // The destroy is given a frame to take effect before the voices are checked.
        _host.Step();
        Assert.False(rec.IsPlaying("loop"));
        Assert.Empty(rec.PlayingVoices);
    }

    [Fact]
    public void Play_on_awake_starts_each_time_the_source_is_shown_and_mute_keeps_it_going_unheard()
    {
        var rec = Recording();
        var src = Source(Tone("amb"), s => { s.loop = true; s.playOnAwake = true; s.mute = true; });
        Assert.True(src.isPlaying);
        Assert.Equal(0f, rec.AudibleVolume("amb"));
        src.mute = false;
        Assert.Equal(1f, rec.AudibleVolume("amb"));

        src.gameObject.SetActive(false);
        src.gameObject.SetActive(true);
        // One play from waking and one from being shown again; unmuting adds none.
        Assert.Equal(2, rec.PlayCount("amb"));
        var off = Source(Tone("off"));
        Assert.False(off.isPlaying);
        Assert.Equal(0, rec.PlayCount("off"));
    }

    [Fact]
    public void A_copy_of_a_template_gets_a_voice_of_its_own()
    {
        var rec = Recording();
        var original = Source(Tone("coin", 0.1));
        original.Play();
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<AudioSource>()!;
        // The original is playing when copied, yet the copy starts silent: settings carry over,
        // playback does not.
        Assert.False(copy.isPlaying);
        copy.Play();
        copy.Stop();
        Assert.True(original.isPlaying);
        // Plays are counted by clip name, so the original and its copy add up to 2.
        Assert.Equal(2, rec.PlayCount("coin"));
    }

    [Fact]
    public void Swapping_the_output_keeps_the_sound_switch()
    {
        Recording();
        AudioListener.volume = 0f;
        var next = AudioOutput.Install(_host.App, new RecordingAudioBackend());
        // The new backend was never told the volume by the test, so the 0 must come from the
        // install.
        Assert.Equal(0f, next.MasterVolume);
        Assert.Same(next, AudioOutput.Current);
    }
}
