using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level;

/// <summary>
/// Where the level controller reaches the sound manager, the ad service, the water wave, the fish and the
/// play area's texts. Each reach is skipped when the other side is not live.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The sound slots the level controller plays.</summary>
    internal enum Sounds
    {
        Menu,
        Button,
        InGameBackground,
        LavaBubble,
        WaterComing,
        KeySpawn,
        BossMusic,
    }

    private static SoundManager? LiveSounds => Live.Is(SoundManager.instance) ? SoundManager.instance : null;

    private static bool SoundsLive => LiveSounds is not null;

    private static AudioSource? Slot(SoundManager m, Sounds s) => s switch
    {
        Sounds.Menu => m.Sound_Menu,
        Sounds.Button => m.Sound_Button,
        Sounds.InGameBackground => m.Sound_InGameBG,
        Sounds.LavaBubble => m.Sound_LavaBubbleSound,
        Sounds.WaterComing => m.Sound_WaterComing,
        Sounds.KeySpawn => m.sound_keySpawn,
        _ => m.Sound_BossLevelBg,
    };

    internal static void PlaySound(Sounds slot)
    {
        if (LiveSounds is { } m) m.PlaySound(Slot(m, slot));
    }

    internal static void StopAllSounds() => LiveSounds?.StopAll();

    internal static void StopSound(Sounds slot)
    {
        if (LiveSounds is { } m) m.StopSound(Slot(m, slot));
    }

    internal static void RequestInterstitial() => AdService.IfLive(static a => a.RequestInterstitial());

    internal static void PresentInterstitial() => AdService.IfLive(static a => a.PresentInterstitial());

    internal static void RaiseWave()
    {
        var wave = WaterWave.instance;
        if (Live.Is(wave)) wave!.WaterWaveMoveUp();
    }

    /// <summary>The rescued fish stops swimming off before the next level.</summary>
    private static void StopFishSwim()
    {
        var fish = ChangeAnim.instance;
        if (!Live.Is(fish)) return;
        fish!.moveLeft = false;
        fish.moveRight = false;
    }

    /// <summary>The complete screen's figures, when that screen is live behind the fish screen.</summary>
    private static void HideCompleteScreen()
    {
        CompleteScreen.HideUnderFishScreen();
    }

    /// <summary>The button just pressed takes no more touches (its image stops catching the pointer).</summary>
    internal static void IgnorePressedButton()
    {
        var pressed = EventSystem.currentSelectedGameObject;
        if (Live.Is(pressed) && pressed!.GetComponent<Image>() is { } image) image.raycastTarget = false;
    }

    internal void SetLevelNumberText(string text)
    {
        if (Live.Is(levelNumberText)) levelNumberText!.text = text;
    }

    private void SetTestText(string text)
    {
        if (Live.Is(testTxt)) testTxt!.text = text;
    }
}
