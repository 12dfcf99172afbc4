using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Core;

/// <summary>
/// The sound switch: on or off for all of the game's audio at once, kept in the preference store. The
/// switch works through the master volume, which holds across scene loads, so every scene is as quiet as
/// the last switch left it; each sound button applies the stored state when its scene creates it.
/// </summary>
public sealed class SoundBtn : Component
{
    /// <summary>The sound button created last.</summary>
    public static SoundBtn? myScript { get => ScreenSlot<SoundBtn>.Value; set => ScreenSlot<SoundBtn>.Value = value; }

    /// <summary>The preference key every scene's sound button shares unless its scene says otherwise.</summary>
    public const string DefaultKey = "soundonoff";

    /// <summary>The object whose image shows the state.</summary>
    public GameObject? Btn_Sound;
    public Sprite? BtnTex_On;
    public Sprite? BtnTex_Off;
    /// <summary>Optional label.</summary>
    public Text? Text_Sound;
    /// <summary>Optional images, switched with the label.</summary>
    public Image? ImgSound_On;
    public Image? ImgSound_Off;

    /// <summary>"On" or "Off" (anything else counts as on).</summary>
    public string Is_Sound = PrefKeys.SoundOn;

    /// <summary>The preference key of the state. From the scene.</summary>
    public string SoundString = DefaultKey;

    protected override void Awake()
    {
        myScript = this;
        if (!PlayerPrefs.HasKey(SoundString)) PlayerPrefs.SetString(SoundString, PrefKeys.SoundOn);
        Is_Sound = PlayerPrefs.GetString(SoundString, PrefKeys.SoundOn);
        CheckSound();
    }

    /// <summary>The button's handler: flips the state, stores it and applies it.</summary>
    public void SoundBtnAct()
    {
        Is_Sound = Is_Sound == PrefKeys.SoundOn ? PrefKeys.SoundOff : PrefKeys.SoundOn;
        PlayerPrefs.SetString(SoundString, Is_Sound);
        CheckSound();
    }

    /// <summary>Applies the current state to the button, its label and images, and the master volume.</summary>
    public void CheckSound()
    {
        if (Is_Sound == PrefKeys.SoundOff)
        {
            ShowSprite(BtnTex_Off);
            if (Live.Is(Text_Sound))
            {
                Text_Sound!.text = "Sound Off";
                SetAlpha(Text_Sound, 0.7f);
                if (Live.Is(ImgSound_On) || Live.Is(ImgSound_Off))
                {
                    SetEnabled(ImgSound_On, false);
                    SetEnabled(ImgSound_Off, true);
                }
            }
            AudioListener.volume = 0f;
        }
        else
        {
            if (Live.Is(Text_Sound))
            {
                Text_Sound!.text = "Sound On";
                SetAlpha(Text_Sound, 1f);
                SetEnabled(ImgSound_On, true);
                SetEnabled(ImgSound_Off, false);
            }
            ShowSprite(BtnTex_On);
            AudioListener.volume = 1f;
        }
    }

    private void ShowSprite(Sprite? sprite)
    {
        if (!Live.Is(Btn_Sound)) return;
        var img = Btn_Sound!.GetComponent<Image>();
        if (img is not null) img.sprite = sprite;
    }

    private static void SetAlpha(Graphic g, float a)
    {
        var c = g.color;
        c.a = a;
        g.color = c;
    }

    private static void SetEnabled(Image? img, bool on)
    {
        if (Live.Is(img)) img!.enabled = on;
    }
}
