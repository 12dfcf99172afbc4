using System.Diagnostics;
using Marrowlake.Engine.Hosting;

namespace Marrowlake.Game.Tests.EndToEnd;

/// <summary>The executable itself, run as a player would run it for a picture: the same command gives the same bytes.</summary>
public sealed class SamePictureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ml-same-picture-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Three_runs_of_one_headless_frames_command_save_byte_identical_screenshots()
    {
        // Level 2 has a lava pool that shimmers through random colours, and the play area's buttons pulse
        // from a random start: the picture shows every random pick of the run.
        var shots = Enumerable.Range(1, 3).Select(run =>
        {
            string shot = Path.Combine(_folder, $"run{run}.png");
            var (code, output) = RunGame("--headless", "--frames", "200", "--level", "2", "--no-audio",
                "--data-dir", Path.Combine(_folder, "data" + run), "--screenshot", shot);
            Assert.True(code == 0, output);
            return File.ReadAllBytes(shot);
        }).ToList();
        Assert.Equal(shots[0], shots[1]);
        Assert.Equal(shots[0], shots[2]);

        // Another seed is another run: the seed reaches the picture.
        string other = Path.Combine(_folder, "other.png");
        var (otherCode, otherOutput) = RunGame("--headless", "--frames", "200", "--level", "2", "--no-audio", "--seed", "77",
            "--data-dir", Path.Combine(_folder, "data-other"), "--screenshot", other);
        Assert.True(otherCode == 0, otherOutput);
        Assert.NotEqual(shots[0], File.ReadAllBytes(other));
    }

    private static (int Code, string Output) RunGame(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        // The executable comes with the soak tool this project builds on, next to the tests.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marrowlake.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the game");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not finish its frames");
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
