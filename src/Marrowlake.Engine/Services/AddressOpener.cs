using Marrowlake.Engine.Net;

namespace Marrowlake.Engine.Services;

/// <summary>
/// Opens a web page in the player's browser. Only absolute http and https addresses are opened, and the
/// address reaches the desktop's opener as a single argument, so a hostile link in a downloaded file can
/// neither run a command nor open a local file.
/// </summary>
public sealed class AddressOpener
{
    private readonly IProcessLauncher _launcher;

    public AddressOpener(IProcessLauncher launcher) => _launcher = launcher;

    public bool Open(string? address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            Log.Warn($"not opening '{Shorten(address)}': only http and https addresses are opened");
            return false;
        }
        var (program, args) = CommandFor(uri.AbsoluteUri);
        return _launcher.Launch(program, args);
    }

    /// <summary>The desktop's own opener for this machine.</summary>
    public static (string Program, string[] Arguments) CommandFor(string address)
    {
        if (OperatingSystem.IsWindows()) return ("explorer.exe", new[] { address });
        if (OperatingSystem.IsMacOS()) return ("open", new[] { address });
        return ("xdg-open", new[] { address });
    }

    private static string Shorten(string? s) => s is null ? "" : s.Length <= 80 ? s : s[..80] + "...";
}
