/*
 * Tests that SetMany writes its values to the SQLite file as one unit. They compare three views:
 * what the store answers from memory, what a reopened store reads, and what ReadFile gets from the
 * file over its own connection. Failure is caused in two ways, by another connection holding the
 * write lock and by killing a separate process in the middle of its writing. Each test has its own
 * temporary folder and store file.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Marrowlake.Engine.Tests.Storage;

/// <summary>Values written together reach the file together: a crash or a failed write leaves all of them or none.</summary>
public sealed class BatchWriteTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The tests close their stores with using before this runs, so no store still has the file
    /// open when the folder goes.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void A_batch_is_read_at_once_and_survives_a_restart_with_each_kind()
    {
        using (var store = _dir.Open())
        {
            store.SetInt("coins", 900);
            // The batch holds one value of each kind and also replaces the 900 stored just before.
            store.SetMany(("coins", PrefValue.Of(400)), ("fishesUnlocked", PrefValue.Of("100100000")), ("progress", PrefValue.Of(0.25f)));
            Assert.Equal((400, "100100000", 0.25f), (store.GetInt("coins"), store.GetString("fishesUnlocked"), store.GetFloat("progress")));
        }
        using var reopened = _dir.Open();
        Assert.Equal((400, "100100000", 0.25f), (reopened.GetInt("coins"), reopened.GetString("fishesUnlocked"), reopened.GetFloat("progress")));
        // A default PrefValue was not made by Of and so carries no value to store; the batch is
        // refused with an exception.
        Assert.Throws<ArgumentException>(() => reopened.SetMany(("broken", default(PrefValue))));
    }

    [Fact]
    public void A_batch_that_cannot_be_written_leaves_none_of_its_values_in_the_file_and_lands_whole_later()
    {
        // The short timeout makes the blocked write give up after 100 ms, so the test does not sit
        // waiting for the lock.
        using var store = _dir.Open(new PreferenceStoreOptions { BusyTimeout = TimeSpan.FromMilliseconds(100) });
        store.SetMany(("coins", PrefValue.Of(900)), ("bought", PrefValue.Of(0)));

        using (var locker = new SqliteConnection($"Data Source={_dir.StoreFile};Pooling=False"))
        {
            locker.Open();
            using var tx = locker.BeginTransaction(deferred: false);   // holds the write lock
            // The write fails without throwing. The store answers with the new pair and keeps both
            // changes pending, while the file still holds 900 and 0.
            store.SetMany(("coins", PrefValue.Of(400)), ("bought", PrefValue.Of(1)));
            Assert.Equal((400, 1), (store.GetInt("coins"), store.GetInt("bought")));
            Assert.Equal(2, store.PendingChanges);
            Assert.Equal((900L, 0L), ReadFile());
        }

        // The lock went with the block above. Writing any other value now carries the waiting pair
        // with it, so nothing is pending and the file has both new values.
        store.SetString("unrelated", "x");
        Assert.Equal(0, store.PendingChanges);
        Assert.Equal((400L, 1L), ReadFile());
    }

    [Fact]
    public void A_game_killed_while_it_writes_batches_leaves_every_pair_whole()
    {
        // The test relies on each pair adding up to this total, so a pair of which only one half
        // was written gives another sum.
        const int total = 1000;
        for (int round = 0; round < 3; round++)
        {
            using (var writer = StoreWriterProcess.StartPairs(_dir.StoreFile, total))
            {
                // Its error output is read only when it failed: reading it waits for the process to end.
                if (writer.StandardOutput.ReadLine() != "writing")
                    Assert.Fail("the writer process did not start: " + writer.StandardError.ReadToEnd());
                writer.Kill();
                Assert.True(writer.WaitForExit(30_000), "the writer process did not end");
            }

            using var check = _dir.Open();
            // The default of -1 makes a missing key fail the check for bought, instead of passing
            // as zero.
            int coins = check.GetInt("coins", -1), bought = check.GetInt("bought", -1);
            Assert.True(bought >= 0 && coins + bought == total, $"round {round}: coins {coins} and bought {bought} were not written together");
        }
    }

    /// <summary>What the file itself holds, read past the store's memory.</summary>
    private (long Coins, long Bought) ReadFile()
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle
        // stays on it between checks.
        using var db = new SqliteConnection($"Data Source={_dir.StoreFile};Mode=ReadOnly;Pooling=False");
        db.Open();
        long Read(string key)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            // A missing row gives null, which Convert turns into 0, so this helper cannot tell an
            // absent key from a stored zero.
            return Convert.ToInt64(cmd.ExecuteScalar());
        }
        return (Read("coins"), Read("bought"));
    }
}
