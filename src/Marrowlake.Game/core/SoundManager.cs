using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Game.Core;

/// <summary>
/// Every sound of the game as a named slot: a source placed in the scene with its clip, volume and looping.
/// The first manager created survives scene loads and every other screen plays and stops sounds through
/// it; copies in later scenes remove themselves, so there is only ever one voice per sound.
/// </summary>
public sealed class SoundManager : Component
{
    private static readonly StaticSlot<bool> CreatedSlot = new(false);

    /// <summary>The live manager; callers test it with <see cref="Live"/> before asking for a sound.</summary>
    public static SoundManager? instance { get => ScreenSlot<SoundManager>.Value; set => ScreenSlot<SoundManager>.Value = value; }

    /// <summary>Set when the first manager takes over and never cleared: once it is gone, no copy replaces it.</summary>
    public static bool Is_Created { get => CreatedSlot.Value; set => CreatedSlot.Value = value; }

    public AudioSource? Sound_Menu;
    public AudioSource? Sound_Button;
    public AudioSource? Sound_InGameBG;
    public AudioSource? Sound_ChestCollect;
    public AudioSource? Sound_CoinsCollect;
    public AudioSource? Sound_FishDying;
    public AudioSource? Sound_BossDying;
    public AudioSource? Sound_FishUnlock;
    public AudioSource? Sound_LavaBubbleSound;
    public AudioSource? Sound_LavaPouringOnWater;
    public AudioSource? Sound_FishSoundOnLC;
    public AudioSource? Sound_LevelFail;
    public AudioSource? Sound_PinDrag;
    public AudioSource? Sound_WaterComing;
    public AudioSource? Sound_BombBlast;
    public AudioSource? Sound_LevelComplete;
    public AudioSource? sound_keySpawn;
    public AudioSource? Sound_FishSwim;
    public AudioSource? Sound_BossLevelBg;
    public AudioSource? sound_coins;

    protected override void Awake()
    {
        if (Is_Created)
        {
            Log.Info("Object Destroyed");
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        instance = this;
        Is_Created = true;
    }

    /// <summary>True when the live manager can be asked for sounds.</summary>
    public static bool IsLive => Live.Is(instance);

    /// <summary>Starts the source unless it is playing already: a playing sound is neither restarted nor layered.</summary>
    public void PlaySound(AudioSource? source)
    {
        if (!Live.Is(source) || source!.isPlaying) return;
        source.Play();
    }

    public void StopSound(AudioSource? source)
    {
        if (Live.Is(source)) source!.Stop();
    }

    /// <summary>Stops every sound but the fish's swimming and the boss music, which carry on across screens.</summary>
    public void StopAll()
    {
        StopSound(Sound_Menu);
        StopSound(Sound_Button);
        StopSound(Sound_InGameBG);
        StopSound(Sound_ChestCollect);
        StopSound(Sound_CoinsCollect);
        StopSound(Sound_FishDying);
        StopSound(Sound_BossDying);
        StopSound(Sound_FishUnlock);
        StopSound(Sound_LavaBubbleSound);
        StopSound(Sound_LavaPouringOnWater);
        StopSound(Sound_FishSoundOnLC);
        StopSound(Sound_LevelFail);
        StopSound(Sound_PinDrag);
        StopSound(Sound_WaterComing);
        StopSound(Sound_BombBlast);
        StopSound(Sound_LevelComplete);
        StopSound(sound_keySpawn);
        StopSound(sound_coins);
    }

    public void PlayButtonSound() => PlaySound(Sound_Button);

    /// <summary>The click, if there is a live manager; what every button handler calls.</summary>
    public static void PlayButtonSoundIfLive()
    {
        var m = instance;
        if (Live.Is(m)) m!.PlayButtonSound();
    }
}
