/*
 * Judges the synthesised sounds by numbers taken from their samples: loudness, peak, offset,
 * length, and how they start, end or loop. It also checks that the bank is complete, that no two
 * sounds are alike, that rendering is repeatable and that the WAV export can be read back. The
 * whole bank is rendered once before the first test, and the tests share those clips, so they must
 * not alter them.
 */
using System.Security.Cryptography;
using Marrowlake.Engine.Audio;
using Marrowlake.Game.Core.Sounds;

namespace Marrowlake.Game.Tests.Core.Sounds;

/// <summary>Measures every synthesised sound, since nobody can listen to them in a test run.</summary>
public sealed class SoundBankTests
{
    /// <summary>
    /// Waits for the rendering to finish, so that its cost is paid once and no test meets a
    /// half-filled bank.
    /// </summary>
    static SoundBankTests() => SoundBank.Warm().Wait();

    public static TheoryData<string> Names => new(SoundBank.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_audible_unclipped_and_as_long_as_it_should_be(string name)
    {
        var e = SoundBank.Entry(name);
        var s = ClipStats.Of(e.Clip);

        Assert.Equal(SoundBank.SampleRate, e.Clip.frequency);
        // The average level (RMS) shows whether a sound can be heard, the peak leaves headroom
        // below full scale at 1, and the offset shows whether the wave is centred on zero.
        Assert.True(s.Rms > 0.02f, $"{name} is nearly silent: {s}");
        Assert.True(s.Peak < 0.95f, $"{name} peaks too close to full scale: {s}");
        Assert.True(Math.Abs(s.DcOffset) < 0.01f, $"{name} sits off zero: {s}");
        // The last arm covers effects, which may last from 0.05 to 3 s. A new SoundKind would fall
        // under the same limits until it gets an arm of its own.
        var (min, max) = e.Kind switch
        {
            SoundKind.Music => (20.0, 40.0),
            SoundKind.Ambience => (3.0, 12.0),
            _ => (0.05, 3.0),
        };
        Assert.InRange(e.Clip.LengthSeconds, min, max);
        // Music and ambience must loop and effects must not.
        Assert.Equal(e.Kind != SoundKind.Effect, e.Loop);
        Assert.InRange(e.Volume, 0.1f, 1f);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Effects_start_and_end_in_silence_and_loops_join_without_a_jump(string name)
    {
        var e = SoundBank.Entry(name);
        var s = ClipStats.Of(e.Clip);
        // An effect must begin and end near zero, or it clicks. A loop has to pass two limits:
        // below 0.02, and below a quarter of its own largest step. With a largest step of 0.04 the
        // second limit is 0.01 and decides; from 0.08 upwards the first one does.
        if (e.Kind == SoundKind.Effect)
            Assert.True(s.EdgeLevel < 1e-3f, $"{name} starts or stops on a click: {s}");
        else
            // The step from the last frame back to the first is no bigger than an ordinary step in the sound.
            Assert.True(s.LoopJump < 0.02f && s.LoopJump < s.MaxStep * 0.25f, $"{name} jumps at its loop point: {s}");
    }

    [Fact]
    public void The_bank_holds_every_sound_the_game_uses_each_one_different()
    {
        string[] expected =
        {
            SoundBank.Click, SoundBank.PinSlide, SoundBank.WaterRunning, SoundBank.LavaBubbling, SoundBank.SteamHiss,
            SoundBank.CoinSplash, SoundBank.CoinPickup, SoundBank.ChestOpen, SoundBank.BombBlast, SoundBank.FishHappy,
            SoundBank.FishSad, SoundBank.FishHello, SoundBank.EnemyDefeat, SoundBank.WinJingle, SoundBank.FailJingle,
            SoundBank.KeyChime, SoundBank.Swim, SoundBank.StarDing, SoundBank.Whoosh,
            SoundBank.MusicMenu, SoundBank.MusicLevel, SoundBank.MusicBoss,
        };
        // Both sides are sorted, so the order in the bank is free, but a missing, extra or
        // repeated name fails. A new sound has to be added to the list above.
        Assert.Equal(expected.Order(), SoundBank.Names.Order());
        Assert.Equal(3, SoundBank.All.Count(e => e.Kind == SoundKind.Music));
        Assert.All(SoundBank.All, e => Assert.Equal(e.Name, e.Clip.name));

        // Hashes the raw samples, so two entries that differ in name but hold the same sound give
        // equal fingerprints and lower the distinct count.
        var fingerprints = SoundBank.All.Select(e => Convert.ToHexString(SHA256.HashData(
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(e.Clip.Pcm.Span)))).ToList();
        Assert.Equal(fingerprints.Count, fingerprints.Distinct().Count());

        // Get hands out one shared clip per name. For an unknown name TryGet answers false, while
        // Get throws.
        Assert.Same(SoundBank.Get(SoundBank.Click), SoundBank.Get(SoundBank.Click));
        Assert.False(SoundBank.TryGet("no_such_sound", out _));
        Assert.Throws<ArgumentException>(() => SoundBank.Get("no_such_sound"));
    }

    [Fact]
    public void Rendering_again_gives_the_same_samples()
    {
        // Every effect, and of the music the track with scattered (seeded) events; the other two share its machinery.
        var names = SoundBank.All.Where(e => e.Kind != SoundKind.Music).Select(e => e.Name).Append(SoundBank.MusicLevel);
        // The clips may finish in any order; each result carries its name, so it is compared with
        // the right one.
        var again = names.AsParallel().Select(n => (Name: n, Clip: SoundBank.Fresh(n))).ToList();
        foreach (var (name, clip) in again)
        {
            // Without this check, a Fresh that returned the shared clip would pass the next line
            // by comparing the clip with itself.
            Assert.False(ReferenceEquals(clip, SoundBank.Get(name)));
            Assert.True(clip.Pcm.Span.SequenceEqual(SoundBank.Get(name).Pcm.Span), $"{name} renders differently the second time");
        }
    }

    [Fact]
    public void Sounds_export_as_wav_files_that_read_back()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marrowlake-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = SoundBank.ExportWav(dir);
            Assert.Equal(SoundBank.All.Count, files.Count);
            // Reading one file back through the decoder shows that the export writes a format the
            // engine itself accepts.
            var click = WavFile.Decode("click", File.ReadAllBytes(Path.Combine(dir, "click.wav")));
            Assert.Equal(SoundBank.Get(SoundBank.Click).samples, click.samples);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
