using Marrowlake.Engine.Storage;

namespace Marrowlake.Game.Tests.EndToEnd;

/// <summary>Two games on one data folder would each write back their own copy; the second one never starts.</summary>
public sealed class OneGamePerFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marrowlake-lock-" + Guid.NewGuid().ToString("N"));
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_game_on_the_folder_says_so_and_ends_and_a_killed_game_leaves_no_lock()
    {
        using (var first = GameProcess.Start("--headless", "--frames", "1000000", "--no-audio", "--data-dir", _dir))
        {
            Assert.True(first.WaitForLine("data folder:", Patience), first.Output);
            using (var store = PreferenceStore.Open(Path.Combine(_dir, PreferenceStore.FileName)))
                store.SetInt("coins", 1284);

            using var second = GameProcess.Start("--headless", "--frames", "1", "--no-audio", "--data-dir", _dir);
            Assert.Equal(3, second.WaitForExit(Patience));
            Assert.Contains($"the game is already running on the data folder {_dir}", second.Output);
            Assert.DoesNotContain("data folder:", second.Output);

            // A crash keeps no lock: the operating system lets go of it with the process.
            first.Kill();
        }
        using var third = GameProcess.Start("--headless", "--frames", "1", "--no-audio", "--data-dir", _dir);
        Assert.Equal(0, third.WaitForExit(Patience));
        using var reopened = PreferenceStore.Open(Path.Combine(_dir, PreferenceStore.FileName));
        Assert.Equal(1284, reopened.GetInt("coins"));
    }
}
