/*
 * Plants awkward values in a temporary preference store and reads them back through the game's own
 * accessors in GameEnums. The constructor puts that store in place for the host's app before a
 * test body runs. The coin test also opens the same file through separate stores, as a second
 * writer and to see what was written.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Tests.Core;

/// <summary>Numbers in the store as a damaged file or another writer leaves them: read sane, added without wrapping or losing.</summary>
public sealed class StoredNumbersTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PreferenceStore _store;

    public StoredNumbersTests() => _store = PlayerPrefs.UseTemporaryStore(_host.App);

    public void Dispose() => _host.Dispose();

    public static TheoryData<float> BrokenProgress() => [float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    [Theory]
    [MemberData(nameof(BrokenProgress))]
    public void Boss_progress_that_is_not_a_number_reads_as_the_start_of_the_bar_and_is_reported_once(float stored)
    {
        _store.SetFloat(PrefKeys.LevelProgress, stored);
        // Reading twice is deliberate: both reads must give 0, yet the log may hold one report.
        Assert.Equal((0f, 0f), (GameEnums.LevelProgress, GameEnums.LevelProgress));
        Assert.Single(_host.Log.Lines, l => l.Contains("stored boss progress"));
    }

    /// <summary>Coins before, the amount the game adds, what the file then holds; and whether another window added 7 meanwhile.</summary>
    public static TheoryData<int, int, int, bool> CoinSums() => new()
    {
        { int.MaxValue - 10, 100, int.MaxValue, false },
        { int.MaxValue, int.MaxValue, int.MaxValue, false },
        { 1284, 50, 1284 + 7 + 50, true },
    };

    [Theory]
    [MemberData(nameof(CoinSums))]
    public void Coins_saturate_at_the_top_and_are_added_to_what_the_file_holds(int before, int amount, int after, bool otherWriter)
    {
        _store.SetInt(PrefKeys.Coins, before);
        // The file then holds 1284 + 7 = 1291, and adding 50 gives 1341. Adding to a remembered
        // 1284 would write 1334 and lose the other writer's 7.
        if (otherWriter)
            using (var other = PreferenceStore.Open(_store.FilePath!))
                other.SetInt(PrefKeys.Coins, other.GetInt(PrefKeys.Coins) + 7);

        ORLOConfigs.AddCoinsInPages(amount);

        using var reread = PreferenceStore.Open(_store.FilePath!);
        // With 10 left below int.MaxValue, adding 100 in plain int arithmetic would wrap to a
        // negative number; the sum stops at int.MaxValue instead.
        Assert.Equal(after, reread.GetInt(PrefKeys.Coins));
        Assert.Equal(after, GameEnums.TotalCoins);
    }
}
