using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Marrowlake.Engine.Services;

/// <summary>Whether the machine has a network connection at all (not whether a given server answers).</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>
/// Reachable when some interface other than loopback is up and holds a routable address: a cable, a
/// wireless link or a phone's tethering, the desktop's counterparts of local network and carrier data.
/// The answer is kept for a couple of seconds, since the back key may ask every frame.
/// </summary>
public sealed class DesktopNetworkReachability : INetworkReachability
{
    private static readonly TimeSpan Keep = TimeSpan.FromSeconds(2);
    private bool _last;
    private DateTime _checkedAt = DateTime.MinValue;

    public bool IsReachable
    {
        get
        {
            var now = DateTime.UtcNow;
            if (now - _checkedAt < Keep) return _last;
            _checkedAt = now;
            return _last = Check();
        }
    }

    private static bool Check()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                foreach (var a in ni.GetIPProperties().UnicastAddresses)
                {
                    var ip = a.Address;
                    if (System.Net.IPAddress.IsLoopback(ip)) continue;
                    if (ip.AddressFamily == AddressFamily.InterNetworkV6 && ip.IsIPv6LinkLocal) continue;
                    if (ip.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6) return true;
                }
            }
        }
        catch (NetworkInformationException) { }
        catch (PlatformNotSupportedException) { }
        return false;
    }
}

/// <summary>Reachability set by hand (tests, or a player's "offline" switch).</summary>
public sealed class FixedNetworkReachability : INetworkReachability
{
    public FixedNetworkReachability(bool reachable) => IsReachable = reachable;
    public bool IsReachable { get; set; }
}
