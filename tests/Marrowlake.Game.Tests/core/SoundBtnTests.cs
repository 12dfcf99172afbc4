/*
 * Checks the sound button against the stored preference, its pictures and label, and the master
 * volume. Build puts the button and its parts on a canvas and returns them as Parts, so a test can
 * see what SoundBtn changed. The state is shared through PlayerPrefs under one key, the static
 * SoundBtn.myScript and the CoreWorld's audio, so a preference must be stored before Build for the
 * button to start from it. The last test loads whole scenes to follow the volume from one to the
 * next.
 */
using System.Numerics;
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Core.Sounds;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Tests.Core;

public sealed class SoundBtnTests : IDisposable
{
    private const string Key = "soundtest";
    private readonly CoreWorld _w = new();
    private readonly Sprite _on = Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f, 0.5f));
    private readonly Sprite _off = Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f, 0.5f));

    public void Dispose() => _w.Dispose();

    private sealed record Parts(SoundBtn Btn, Image Face, UIText? Label, Image ImgOn, Image ImgOff);

    private Parts Build(bool label = true)
    {
        // The using declaration holds the construction scope open until Build returns, so the
        // button's fields are filled before it closes. The tests then read the applied state
        // without stepping a frame.
        using var _ = _w.Host.App.BeginConstruction();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var face = new GameObject("SoundBtn", canvas.transform).AddComponent<Image>();
        var text = label ? new GameObject("Label", canvas.transform).AddComponent<UIText>() : null;
        // Three different channels and a full alpha let the test see that switching sound off
        // changes the alpha to 0.7 and leaves the colour alone.
        if (text is not null) text.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var imgOn = new GameObject("ImgOn", canvas.transform).AddComponent<Image>();
        var imgOff = new GameObject("ImgOff", canvas.transform).AddComponent<Image>();
        var btn = face.gameObject.AddComponent<SoundBtn>(b =>
        {
            b.Btn_Sound = face.gameObject;
            b.BtnTex_On = _on;
            b.BtnTex_Off = _off;
            b.Text_Sound = text;
            b.ImgSound_On = imgOn;
            b.ImgSound_Off = imgOff;
            b.SoundString = Key;
        });
        return new Parts(btn, face, text, imgOn, imgOff);
    }

    [Theory]
    [InlineData(null, true, "Off")]
    [InlineData("On", true, "Off")]
    [InlineData("Off", false, "On")]
    [InlineData("maybe", true, "On")]
    public void The_stored_state_is_applied_when_the_button_is_created_and_a_tap_flips_it(string? stored, bool soundOn, string afterTap)
    {
        // Text that is neither "On" nor "Off" counts as sound on and stays stored as it is. The
        // tap then writes "On", not "Off", so for "maybe" the volume is 1 both before and after
        // it.
        if (stored is not null) PlayerPrefs.SetString(Key, stored);
        var p = Build();

        Assert.Equal(stored ?? "On", PlayerPrefs.GetString(Key));
        Assert.Same(soundOn ? _on : _off, p.Face.sprite);
        Assert.Equal(soundOn ? 1f : 0f, _w.Audio.MasterVolume);
        Assert.Equal(soundOn ? "Sound On" : "Sound Off", p.Label!.text);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, soundOn ? 1f : 0.7f), p.Label.color);
        Assert.Equal((soundOn, !soundOn), (p.ImgOn.enabled, p.ImgOff.enabled));
        Assert.Same(p.Btn, SoundBtn.myScript);

        p.Btn.SoundBtnAct();
        Assert.Equal(afterTap, PlayerPrefs.GetString(Key));
        Assert.Equal(afterTap == "On" ? 1f : 0f, _w.Audio.MasterVolume);
    }

    [Fact]
    public void Without_a_label_only_the_button_picture_and_the_volume_change()
    {
        PlayerPrefs.SetString(Key, "Off");
        var p = Build(label: false);
        // Sound is off again after the second tap, so a button that updated these icons would end
        // at (false, true). Ending at (true, false) shows that without a label they are left
        // alone.
        p.ImgOff.enabled = false;

        p.Btn.SoundBtnAct();
        Assert.Same(_on, p.Face.sprite);
        Assert.Equal(1f, _w.Audio.MasterVolume);
        p.Btn.SoundBtnAct();
        Assert.Same(_off, p.Face.sprite);
        Assert.Equal(0f, _w.Audio.MasterVolume);
        Assert.Equal((true, false), (p.ImgOn.enabled, p.ImgOff.enabled));
    }

    [Fact]
    public void Sound_switched_off_in_one_scene_stays_off_in_the_next_even_one_without_a_button()
    {
        _w.Scene("Menu", () => Build());
        _w.Scene("Level", () => Scenes.SoundManagerObject.Build());
        _w.Host.LoadScene("Menu");
        SoundBtn.myScript!.SoundBtnAct();

        SceneManager.LoadScene("Level");
        _w.Host.Step(2);
        var m = _w.Sound;
        m.PlaySound(m.Sound_Menu);
        _w.Host.Step();
        Assert.True(_w.Audio.IsPlaying(SoundBank.MusicMenu));
        // Muting works through the master volume: the music keeps playing and is heard at 0. That
        // is why the tap in the last line brings it back at its own volume without a new
        // PlaySound.
        Assert.Equal(0f, _w.Audio.AudibleVolume(SoundBank.MusicMenu));

        SceneManager.LoadScene("Menu");
        _w.Host.Step(2);
        Assert.Equal(0f, AudioListener.volume);
        SoundBtn.myScript!.SoundBtnAct();
        Assert.Equal(m.Sound_Menu!.volume, _w.Audio.AudibleVolume(SoundBank.MusicMenu));
    }
}
