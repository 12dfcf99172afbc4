/*
 * Checks what happens when PreferenceStore opens a file that is damaged, partly readable or
 * impossible to create. The tests build a real store or raw bytes, spoil them through a file
 * stream or a plain SQLite connection, and open the result again. A damaged file has to be kept
 * under a dated name while a new store takes its place, with the values that can still be read
 * carried over. Single bad rows are only skipped, and a path that cannot be used leads to a store
 * in memory. Everything that spoils a file first closes its connections, so the bytes on disk are
 * complete.
 */
using System.Text;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Marrowlake.Engine.Tests.Storage;

/// <summary>A store file that cannot be read never stops the game and is never thrown away.</summary>
public sealed class StoreRecoveryTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2031, 4, 5, 6, 7, 8, TimeSpan.Zero);
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The fixed clock goes into each opening, so the dated name of a kept file is known in
    /// advance.
    /// </summary>
    private readonly PreferenceStoreOptions _options = new() { Clock = new FixedClock(Now) };

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The suffix is Now in compact UTC form: 2031-04-05 06:07:08 becomes 20310405T060708Z.
    /// </summary>
    private string AsidePath => _dir.StoreFile + ".unreadable-20310405T060708Z";

    public static TheoryData<string> Damage() => ["garbage", "truncated", "foreign-layout", "zeroed-header"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void An_unreadable_file_is_kept_aside_and_a_fresh_store_starts(string damage)
    {
        // These are the bytes after the damage was done, so the comparison below shows that the
        // kept file was not altered by the attempt to open it.
        byte[] original = MakeDamagedFile(damage);

        using (var store = PreferenceStore.Open(_dir.StoreFile, _options))
        {
            // Being persistent shows that a new file was started, and not the fallback in memory.
            Assert.True(store.IsPersistent);
            Assert.Equal(AsidePath, store.KeptAsidePath);
            Assert.Equal(1, store.GetInt("levels", 1));
            store.SetInt("coins", 12);
        }

        Assert.Equal(original, File.ReadAllBytes(AsidePath));
        Assert.True(_host.Log.Contains($"kept it as {AsidePath} and started a fresh store"));
        using var reopened = PreferenceStore.Open(_dir.StoreFile, _options);
        // The replacement must be healthy: opening it again sets nothing aside and finds the value
        // written before.
        Assert.Null(reopened.KeptAsidePath);
        Assert.Equal(12, reopened.GetInt("coins"));
    }

    private byte[] MakeDamagedFile(string damage)
    {
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(_dir.StoreFile, Encoding.UTF8.GetBytes("coins=9000\nthis was never a database\n"));
                break;
            case "truncated":
                // Writing 200 of each kind makes 400 rows, enough for the file to span several
                // pages. Half the length plus 100 bytes then ends in the middle of a page: 40960
                // bytes, for example, would be cut to 20580.
                WriteRealStore(200);
                var bytes = File.ReadAllBytes(_dir.StoreFile);
                File.WriteAllBytes(_dir.StoreFile, bytes[..(bytes.Length / 2 + 100)]);
                break;
            case "foreign-layout":
                // This is a valid database whose prefs table has other columns, so only a check of
                // the layout can reject it. Connect creates the file, as none exists yet.
                using (var db = Connect())
                {
                    using var cmd = db.CreateCommand();
                    cmd.CommandText = "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('coins', x'00')";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "zeroed-header":
                WriteRealStore(5);
                var file = File.ReadAllBytes(_dir.StoreFile);
                // A SQLite file begins with a header of 100 bytes. Clearing it makes the file
                // unrecognisable although the pages after it are untouched.
                Array.Clear(file, 0, 100);
                File.WriteAllBytes(_dir.StoreFile, file);
                break;
        }
        return File.ReadAllBytes(_dir.StoreFile);
    }

    [Fact]
    public void Values_that_can_still_be_read_are_carried_into_the_fresh_store()
    {
        WriteRealStore(300);
        // Wreck the key index only: the rows themselves still read, but the structure check fails.
        long root;
        // The connection must be closed before the raw write below, or SQLite could still hold or
        // write pages of its own.
        using (var db = Connect())
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'index' AND tbl_name = 'prefs'";
            root = (long)cmd.ExecuteScalar()!;
        }
        using (var fs = new FileStream(_dir.StoreFile, FileMode.Open))
        {
            // SQLite numbers pages from 1, so with 4096-byte pages a root page of 3 starts at byte
            // 8192. Exactly that one page is overwritten.
            fs.Position = (root - 1) * 4096;
            fs.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
        }

        using var store = PreferenceStore.Open(_dir.StoreFile, _options);
        Assert.Equal(AsidePath, store.KeptAsidePath);
        Assert.Equal(299, store.GetInt("k299"));
        Assert.Equal("text 7", store.GetString("s7"));
        // 300 integers and 300 strings make 600 values.
        Assert.True(_host.Log.Contains("carrying over the 600 value(s)"));
        // Closed by hand so that the next opening reads the finished file; the using declaration
        // disposes it once more at the end, which does no harm.
        store.Dispose();
        using var reopened = PreferenceStore.Open(_dir.StoreFile, _options);
        Assert.Equal(600, reopened.Keys().Count);
    }

    [Fact]
    public void A_row_with_a_nonsense_kind_is_skipped_and_left_in_the_file()
    {
        WriteRealStore(2);
        using (var db = Connect())
        {
            using var cmd = db.CreateCommand();
            // Four ways for a row to be bad: an unknown kind, a number above int.MaxValue
            // (2147483647), text stored as an int, and a key that is a blob. None of them counts
            // as damage to the file.
            cmd.CommandText = "INSERT INTO prefs VALUES ('odd', 'bool', 1), ('big', 'int', 99999999999), ('wrongtype', 'int', 'abc'), (x'01', 'int', 1)";
            cmd.ExecuteNonQuery();
        }

        using (var store = PreferenceStore.Open(_dir.StoreFile, _options))
        {
            Assert.Null(store.KeptAsidePath);
            Assert.Equal(1, store.GetInt("k1"));
            Assert.False(store.HasKey("odd"));
            Assert.False(store.HasKey("big"));
            Assert.True(_host.Log.Contains("ignored 4 unreadable value(s)"));
        }
        using (var db = Connect())
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM prefs";
            // Two integers, two strings and the four bad rows make 8, so skipping a row does not
            // delete it.
            Assert.Equal(8L, cmd.ExecuteScalar());
        }
    }

    [Fact]
    public void A_store_that_cannot_be_created_anywhere_plays_on_in_memory()
    {
        string blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");

        using var store = PreferenceStore.Open(Path.Combine(blocker, PreferenceStore.FileName), _options);
        Assert.False(store.IsPersistent);
        store.SetInt("coins", 3);
        Assert.Equal(3, store.GetInt("coins"));
        Assert.True(_host.Log.Contains("playing on a store in memory"));
        // The file in the way belongs to someone else and must be left as it was.
        Assert.Equal("a file where the data folder should be", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_gets_its_own_name()
    {
        File.WriteAllText(_dir.StoreFile, "first");
        PreferenceStore.Open(_dir.StoreFile, _options).Dispose();
        // Replaces the fresh store with plain text again. The log files beside it are removed too,
        // so nothing from the earlier database can be applied to the new content; File.Delete
        // ignores a missing file.
        File.WriteAllText(_dir.StoreFile, "second");
        File.Delete(_dir.StoreFile + "-wal");
        File.Delete(_dir.StoreFile + "-shm");
        PreferenceStore.Open(_dir.StoreFile, _options).Dispose();

        Assert.Equal("first", File.ReadAllText(AsidePath));
        // The clock has not moved, so both files want the same dated name and the second gets a
        // number instead of overwriting the first.
        Assert.Equal("second", File.ReadAllText(AsidePath + "-2"));
    }

    /// <summary>
    /// Writes n integers and n strings, so the file ends up with 2n rows.
    /// </summary>
    private void WriteRealStore(int n)
    {
        using (var store = PreferenceStore.Open(_dir.StoreFile, _options))
            for (int i = 0; i < n; i++)
            {
                store.SetInt($"k{i}", i);
                store.SetString($"s{i}", $"text {i}");
            }
        // Closing the last connection folds the log into the file; nothing may be left beside it.
        Assert.False(File.Exists(_dir.StoreFile + "-wal"));
    }

    /// <summary>
    /// Opens the file behind the store's back. Pooling is off so that disposing the connection
    /// releases the file before its bytes are read or changed.
    /// </summary>
    private SqliteConnection Connect()
    {
        var db = new SqliteConnection($"Data Source={_dir.StoreFile};Pooling=False");
        db.Open();
        return db;
    }
}
