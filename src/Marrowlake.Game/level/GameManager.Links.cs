using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;

namespace Marrowlake.Game.Level;

/// <summary>
/// Where the level controller reaches the sound manager, the ad service, the water wave, the fish, the
/// complete screen and the play area's texts. Each reach is skipped when the other side is not live.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The sound slots the level controller plays.</summary>
    internal static class Sounds
    {
        public const string Menu = "Sound_Menu";
        public const string Button = "Sound_Button";
        public const string InGameBackground = "Sound_InGameBG";
        public const string LavaBubble = "Sound_LavaBubbleSound";
        public const string WaterComing = "Sound_WaterComing";
        public const string KeySpawn = "sound_keySpawn";
        public const string BossMusic = "Sound_BossLevelBg";
    }

    private static bool SoundsLive => false;

    private static void PlaySound(string slot) { }

    private static void StopAllSounds() { }

    private static void RequestInterstitial() { }

    private static void PresentInterstitial() { }

    private static void RaiseWave() { }

    private static void StopFishSwim() { }

    private static void HideCompleteScreen() { }

    /// <summary>The button just pressed takes no more touches (its image stops catching the pointer).</summary>
    private static void IgnorePressedButton()
    {
        var pressed = EventSystem.currentSelectedGameObject;
        if (Live.Is(pressed) && pressed!.GetComponent<Image>() is { } image) image.raycastTarget = false;
    }

    private void SetLevelNumberText(string text)
    {
        if (Live.Is(levelNumberText)) levelNumberText!.text = text;
    }

    private void SetTestText(string text)
    {
        if (Live.Is(testTxt)) testTxt!.text = text;
    }
}
