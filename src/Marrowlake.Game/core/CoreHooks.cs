using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Core;

/// <summary>
/// Plugs the core services into what the remote configuration, the promotion and the exit page ask of the
/// game: the click sound and the advert service. Each hook looks the service up when it is called, so
/// plugging early or twice is harmless; the sound manager and the advert service plug when they take
/// their slots.
/// </summary>
public static class CoreHooks
{
    public static void Plug()
    {
        var hooks = RemoteHooks.Current;
        hooks.PlayButtonSound = SoundManager.PlayButtonSoundIfLive;
        hooks.RequestInterstitial = static () => AdService.IfLive(a => a.RequestInterstitial());
        hooks.PresentInterstitial = static () => AdService.IfLive(a => a.PresentInterstitial());
    }
}
