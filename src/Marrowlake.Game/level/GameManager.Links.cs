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

    private static void IgnorePressedButton() { }

    private void SetLevelNumberText(string text) { }

    private void SetTestText(string text) { }
}
