using System.Diagnostics;

namespace Marrowlake.Game.Tests.EndToEnd;

/// <summary>Runs only where a virtual screen can be started (xvfb-run on the path): the window needs a display.</summary>
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute()
    {
        if (WindowStartTests.XvfbRun is null) Skip = "xvfb-run is not installed";
    }
}

/// <summary>The executable in a real window, on a virtual screen.</summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ml-window-start-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static string? XvfbRun { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "xvfb-run"))
        .FirstOrDefault(File.Exists);

    [VirtualScreenFact]
    public void A_start_says_in_one_line_of_its_own_what_became_of_the_sound()
    {
        var info = new ProcessStartInfo(XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Dotnet(), "exec", Path.Combine(AppContext.BaseDirectory, "Marrowlake.dll"),
                     "--frames", "10", "--data-dir", _folder })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the window did not close after its frames");
        var lines = (stdout.Result + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(process.ExitCode == 0, string.Join("\n", lines));

        // Whether this machine has a sound device or not, the sound gets one line, and it is the game's own.
        var sound = Assert.Single(lines, l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("ALSA", StringComparison.Ordinal));
        Assert.StartsWith("[info] audio: ", sound);
    }

    private static string Dotnet()
        => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
}
