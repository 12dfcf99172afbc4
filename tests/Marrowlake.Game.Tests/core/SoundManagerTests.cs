/*
 * Covers the sound manager's slots, its rules for playing and stopping, its life across scene
 * loads, and the delayed coin sound. Tests either get a manager from BuildSound or register scenes
 * that build one and then load them. What was heard is judged from the audio's play counts and its
 * list of playing clips, and the host's Step and Advance calls move the clock.
 */
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Core.Sounds;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Core;

public sealed class SoundManagerTests : IDisposable
{
    private readonly CoreWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_slot_has_its_own_synthesised_sound_and_the_music_slots_loop()
    {
        var m = _w.BuildSound();
        // GetField with a bare name finds public fields, so each slot name must match a public
        // field of SoundManager, or the lookup gives null and the test stops here.
        var slots = SoundManagerObject.Slots.Select(s => (s.Slot, Source: (AudioSource?)typeof(SoundManager).GetField(s.Slot)!.GetValue(m))).ToList();

        Assert.Equal(20, slots.Count);
        Assert.All(slots, s => Assert.NotNull(s.Source?.clip));
        // Comparing clip names catches two slots that share one sound, which the null check above
        // would let through.
        Assert.Equal(20, slots.Select(s => s.Source!.clip!.name).Distinct().Count());
        var looping = slots.Where(s => s.Source!.loop).Select(s => s.Slot).Order();
        Assert.Equal(new[] { "Sound_BossLevelBg", "Sound_InGameBG", "Sound_LavaBubbleSound", "Sound_Menu" }, looping);
        Assert.Equal(SoundBank.MusicBoss, m.Sound_BossLevelBg!.clip!.name);
    }

    [Fact]
    public void A_playing_sound_is_neither_restarted_nor_layered_and_plays_again_once_it_has_ended()
    {
        var m = _w.BuildSound();
        m.PlayButtonSound();
        _w.Host.Step();
        // The clip is still playing after one frame, so both calls are dropped and the count stays
        // at 1.
        m.PlayButtonSound();
        m.PlayButtonSound();
        Assert.Equal(1, _w.Audio.PlayCount(SoundBank.Click));

        // The extra 0.05 seconds carries the clock past the clip's end, so the source has stopped
        // when it is checked.
        _w.Host.Advance(m.Sound_Button!.clip!.length + 0.05);
        Assert.False(m.Sound_Button.isPlaying);
        m.PlayButtonSound();
        Assert.Equal(2, _w.Audio.PlayCount(SoundBank.Click));

        // Starting over is stop, then play.
        m.StopSound(m.Sound_Button);
        m.PlaySound(m.Sound_Button);
        Assert.Equal(3, _w.Audio.PlayCount(SoundBank.Click));
    }

    [Fact]
    public void Stop_all_leaves_the_fish_swimming_and_the_boss_music()
    {
        var m = _w.BuildSound();
        foreach (var (slot, _) in SoundManagerObject.Slots)
            m.PlaySound((AudioSource?)typeof(SoundManager).GetField(slot)!.GetValue(m));
        // All slots sound at once first, so the two clips left after StopAll are ones it spared
        // and not ones that were never started.
        Assert.Equal(20, _w.Audio.NowPlaying.Count);

        m.StopAll();
        Assert.Equal(new[] { SoundBank.MusicBoss, SoundBank.Swim }, _w.Audio.NowPlaying);
    }

    [Fact]
    public void The_first_manager_outlives_scene_loads_and_once_it_is_removed_no_copy_takes_over()
    {
        _w.Scene("A", () => SoundManagerObject.Build());
        _w.Scene("B", () => SoundManagerObject.Build());
        _w.Host.LoadScene("A");
        var first = _w.Sound;
        first.PlaySound(first.Sound_Menu);

        SceneManager.LoadScene("B");
        _w.Host.Step(2);
        // Scene B builds a second manager, and that one is destroyed: the instance is still the
        // first, one object bears the name, and the menu music plays on.
        Assert.Same(first, SoundManager.instance);
        Assert.True(Live.Is(first));
        Assert.Contains("[info] Object Destroyed", _w.Host.Log.Lines);
        Assert.Single(_w.Host.App.AllObjects, o => o.name == SoundManagerObject.Name);
        Assert.True(first.Sound_Menu!.isPlaying);

        EngineObject.Destroy(GameObject.Find(SoundManagerObject.Name));
        SceneManager.LoadScene("A");
        _w.Host.Step(2);
        // Is_Created stays true after the manager is gone, so the one that scene A builds is
        // removed as well. PlayButtonSoundIfLive must then do nothing, and the click count stays
        // 0.
        Assert.True(SoundManager.Is_Created);
        Assert.False(SoundManager.IsLive);
        Assert.DoesNotContain(_w.Host.App.AllObjects, o => o.name == SoundManagerObject.Name);
        SoundManager.PlayButtonSoundIfLive();
        Assert.Equal(0, _w.Audio.PlayCount(SoundBank.Click));
    }

    [Fact]
    public void The_coin_sound_comes_its_delay_plus_a_fifth_of_a_second_after_start()
    {
        _w.BuildSound();
        var go = new GameObject("Coins");
        go.AddComponent<CoinsSound>(c => c.soundDelay = 0.5f);
        _w.Host.Step();
        double started = _w.Now;

        _w.Host.AdvanceUntil(() => _w.Audio.PlayCount(SoundBank.CoinSplash) > 0, 2, "coin sound");
        // Start ran in that first frame, on its clock.
        Assert.Equal(started + 0.7, _w.Now, 6);
        // Two more seconds show that the sound is played once and does not repeat.
        _w.Host.Advance(2);
        Assert.Equal(1, _w.Audio.PlayCount(SoundBank.CoinSplash));
    }
}
