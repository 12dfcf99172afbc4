using System.Reflection;

namespace Marrowlake.Engine.Services;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IDeviceFacts
{
    /// <summary>Memory of the machine, in megabytes.</summary>
    long SystemMemoryMB { get; }
    /// <summary>The game's version name, as the store would show it ("1.0.0").</summary>
    string VersionName { get; }
    string PackageIdentifier { get; }
    string DisplayName { get; }
    /// <summary>Local date and time.</summary>
    DateTime Now { get; }
}

/// <summary>The desktop's answers: memory from the OS, the version from the game's assembly.</summary>
public sealed class DesktopDeviceFacts : IDeviceFacts
{
    private readonly Lazy<long> _memory = new(ReadMemoryMB);

    public DesktopDeviceFacts(string packageIdentifier, string displayName, Assembly? versionFrom = null)
    {
        PackageIdentifier = packageIdentifier;
        DisplayName = displayName;
        VersionName = VersionOf(versionFrom ?? Assembly.GetEntryAssembly() ?? typeof(DesktopDeviceFacts).Assembly);
    }

    public long SystemMemoryMB => _memory.Value;
    public string VersionName { get; }
    public string PackageIdentifier { get; }
    public string DisplayName { get; }
    public DateTime Now => DateTime.Now;

    /// <summary>The informational version without build metadata ("1.2.0+abc123" gives "1.2.0").</summary>
    public static string VersionOf(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info)) return info.Split('+')[0];
        return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    private static long ReadMemoryMB()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                    if (long.TryParse(digits, out var kb)) return kb / 1024;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    }
}

/// <summary>Fixed answers, set by hand: tests, tools.</summary>
public sealed class FixedDeviceFacts : IDeviceFacts
{
    public long SystemMemoryMB { get; set; } = 8192;
    public string VersionName { get; set; } = "1.0.0";
    public string PackageIdentifier { get; set; } = "com.marrowlake.game";
    public string DisplayName { get; set; } = "Marrowlake";
    public DateTime Now { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
}
