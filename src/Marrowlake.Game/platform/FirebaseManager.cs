using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Analytics;

namespace Marrowlake.Game.Integration;

/// <summary>
/// Prepares the analytics service when its object wakes: asks it to check its dependencies and, once they are
/// there, switches collection on and sets the sign-up user property. The answer comes on a worker thread, so
/// that part only talks to the service (which is safe from any thread), writes to the log sink and sets
/// <see cref="firebaseInitialized"/>; it touches nothing else of the game.
/// </summary>
public sealed class FirebaseManager : Component
{
    /// <summary>Set once the service is ready; written from the worker thread, hence volatile.</summary>
    public volatile bool firebaseInitialized;

    /// <summary>The preparation under way (tests wait for it).</summary>
    public Task? Preparation { get; private set; }

    protected override void Awake()
    {
        var service = AnalyticsLog.Current;
        var log = Engine.Hosting.App.Current.LogSink;
        Preparation = service.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result == AnalyticsStatus.Available)
            {
                log.Write("info", "Enabling data collection.");
                service.SetAnalyticsCollectionEnabled(true);
                log.Write("info", "Set user properties.");
                service.SetUserProperty(AnalyticsNames.UserPropertySignUpMethod, "Google");
                firebaseInitialized = true;
            }
            else
            {
                string status = t.IsCompletedSuccessfully ? t.Result.ToString() : t.Exception?.GetBaseException().Message ?? "cancelled";
                log.Write("error", "Could not resolve all analytics dependencies: " + status);
            }
        }, TaskScheduler.Default);
    }
}
