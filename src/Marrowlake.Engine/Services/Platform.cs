using Marrowlake.Engine.Hosting;

namespace Marrowlake.Engine.Services;

/// <summary>
/// The running app's platform services: device facts, network reachability, the address opener, the
/// clipboard and share sheet, toasts and keep-awake. A game that has not installed the desktop layer
/// (tests, tools) gets harmless stand-ins: nothing is launched and nothing leaves the process.
/// </summary>
public static class Platform
{
    /// <summary>Installs the real desktop services. The executable calls this once, before the first scene.</summary>
    public static void InstallDesktop(App app, string packageIdentifier, string displayName, System.Reflection.Assembly? versionFrom = null)
    {
        app.SetService<IDeviceFacts>(new DesktopDeviceFacts(packageIdentifier, displayName, versionFrom));
        app.SetService<INetworkReachability>(new DesktopNetworkReachability());
        app.SetService<IProcessLauncher>(new ProcessLauncher());
        app.SetService<IClipboard>(new CommandClipboard());
        app.SetService<IKeepAwake>(new DesktopKeepAwake());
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
