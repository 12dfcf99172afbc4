using Marrowlake.Engine.Hosting;

namespace Marrowlake.Game.Remote;

/// <summary>
/// What the remote configuration, the promotion and the exit page ask of the rest of the game, in one
/// place: the ad service, the click sound, the preference store and coins, the level selection's retry
/// flag, the fish screen's coin text, whether the complete screen is live, and the share facility.
/// Each answer has a safe default (no advert, no sound, nothing live), so these controllers run on
/// their own in tests and before the screens they talk to exist; the other subsystems plug in here.
/// </summary>
public sealed class RemoteHooks
{
    private string? _tempData;

    public Action RequestInterstitial { get; set; } = static () => { };
    public Action PresentInterstitial { get; set; } = static () => { };
    public Action PlayButtonSound { get; set; } = static () => { };
    /// <summary>The level selection's <c>isRetryLevel</c>.</summary>
    public Func<bool> IsRetryLevel { get; set; } = static () => false;
    /// <summary>Whether the level complete screen is live.</summary>
    public Func<bool> IsLevelCompleteLive { get; set; } = static () => false;
    /// <summary>Shows a new coin total on the fish screen, when that screen is live.</summary>
    public Action<int> ShowFishScreenCoins { get; set; } = static _ => { };
    /// <summary>The share facility's ShareText.</summary>
    public Action? ShareGame { get; set; }

    /// <summary>Text preferences (key, default) and the coin total of the progress store.</summary>
    public Func<string, string, string> GetPref { get; set; }
    public Func<int> GetTotalCoins { get; set; }
    public Action<int> SetTotalCoins { get; set; }
    /// <summary>The newest unlocked level.</summary>
    public Func<int> GetLevelsUnlocked { get; set; } = static () => 1;

    /// <summary>The persistent data folder.</summary>
    public Func<string> DataFolder { get; set; }

    public RemoteHooks()
    {
        var prefs = new Dictionary<string, string>();
        int coins = 0;
        GetPref = (k, d) => prefs.TryGetValue(k, out var v) ? v : d;
        GetTotalCoins = () => coins;
        SetTotalCoins = c => coins = c;
        DataFolder = () => _tempData ??= Directory.CreateTempSubdirectory("marrowlake-").FullName;
    }

    public static RemoteHooks Current
    {
        get
        {
            var app = App.Current;
            var h = app.GetService<RemoteHooks>();
            if (h is null) app.SetService(h = new RemoteHooks());
            return h;
        }
    }
}
