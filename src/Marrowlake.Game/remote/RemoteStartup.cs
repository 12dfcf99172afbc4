using System.Reflection;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services;

namespace Marrowlake.Game.Remote;

/// <summary>Start-up wiring for a real game window: the desktop services these controllers use.</summary>
public static class RemoteStartup
{
    public const string DisplayName = "Marrowlake";

    /// <summary>
    /// Installs the desktop layer (device facts, reachability, the address opener, clipboard, keep-awake)
    /// with the package identifier from the settings file. Call it after the data folder and settings
    /// are registered and before the first scene; <paramref name="versionFrom"/> is the executable's assembly.
    /// </summary>
    public static void InstallDesktop(App app, Assembly versionFrom)
    {
        app.MakeCurrent();
        Platform.InstallDesktop(app, RemoteSettings.Current.PackageIdentifier, DisplayName, versionFrom);
    }
}
