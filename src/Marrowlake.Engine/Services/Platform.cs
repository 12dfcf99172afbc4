using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Engine.Services;

/// <summary>
/// The running app's platform services: device facts, network reachability, the address opener, the
/// clipboard and share sheet, toasts and keep-awake. A game that has not installed the desktop layer
/// (tests, tools) gets harmless stand-ins: nothing is launched and nothing leaves the process.
/// </summary>
public static class Platform
{
    /// <summary>The setting that may give the app another package identifier than its own.</summary>
    public const string PackageIdentifierSetting = "app.packageIdentifier";

    /// <summary>
    /// Installs the real desktop services: device facts (with the package identifier from the settings
    /// file, else the identity's, and the version of <paramref name="versionFrom"/>), network reachability,
    /// the address opener, the clipboard and keep-awake. The window host calls this once, after the game has
    /// booted and before the first scene; headless runs and tests never do.
    /// </summary>
    public static void InstallDesktop(App app, AppIdentity identity, System.Reflection.Assembly? versionFrom = null)
    {
        ArgumentNullException.ThrowIfNull(identity);
        var id = PackageIdentifier(app.GetService<SettingsFile>(), PackageIdentifierKey(identity));
        app.SetService<IDeviceFacts>(new DesktopDeviceFacts(id, identity.Name, versionFrom));
        app.SetService<INetworkReachability>(new DesktopNetworkReachability());
        app.SetService<IProcessLauncher>(new ProcessLauncher());
        app.SetService<IClipboard>(new CommandClipboard());
        app.SetService<IKeepAwake>(new DesktopKeepAwake(identity.Name));
    }

    /// <summary>The package identifier setting, defaulting to the identity's own.</summary>
    public static SettingKey<string> PackageIdentifierKey(AppIdentity identity) => new(PackageIdentifierSetting, identity.PackageIdentifier);

    /// <summary>The package identifier from the settings; the built-in one when it is missing or not an identifier.</summary>
    public static string PackageIdentifier(SettingsFile? settings, SettingKey<string> key)
    {
        var id = settings?.Get(key) ?? key.Default;
        if (string.IsNullOrWhiteSpace(id) || id.Length > 200 || id.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            Log.Warn($"setting {key.Name} is not a package identifier; using the built-in one");
            return key.Default;
        }
        return id;
    }

    public static IDeviceFacts Device => Get<IDeviceFacts>(static () => new FixedDeviceFacts());
    /// <summary>Offline unless a reachability service is installed, so a bare app never touches the network by surprise.</summary>
    public static INetworkReachability Network => Get<INetworkReachability>(static () => new FixedNetworkReachability(false));
    public static IProcessLauncher Launcher => Get<IProcessLauncher>(static () => new NoProcessLauncher());
    public static IClipboard Clipboard => Get<IClipboard>(static () => new MemoryClipboard());
    public static IKeepAwake KeepAwake => Get<IKeepAwake>(static () => new RememberedKeepAwake());

    public static AddressOpener Opener => new(Launcher);
    public static ShareSheet Share => new(Clipboard, Toasts);

    public static Toasts Toasts
    {
        get
        {
            var app = App.Current;
            return app.GetSystem<Toasts>() ?? app.AddSystem(new Toasts(app));
        }
    }

    /// <summary>Ends the game at the end of this frame.</summary>
    public static void Quit() => App.Current.Quit();

    private static T Get<T>(Func<T> fallback) where T : class
    {
        var app = App.Current;
        var s = app.GetService<T>();
        if (s is null) app.SetService(s = fallback());
        return s;
    }
}
