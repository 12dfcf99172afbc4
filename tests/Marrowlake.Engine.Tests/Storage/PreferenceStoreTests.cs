/*
 * Exercises PreferenceStore against a real SQLite file: typed reads and defaults, immediate
 * writes, deletion, reloading, and several writers at once. Most tests write through one store and
 * read back through another opened on the same file, because a store answers from its own memory
 * and only a second one shows what reached the disk. Where the format or locking matters, a plain
 * SqliteConnection looks at the file or holds its lock. Contention is tested between two stores in
 * one process and against a child process.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Marrowlake.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// No store is passed this host, yet the store's messages are read back from its Log. xUnit
    /// builds a new instance for each test case, so log lines do not carry over between cases.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Missing_keys_read_as_the_given_default_or_zero_and_empty()
    {
        using var store = _dir.Open();
        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal(1, store.GetInt("levels", 1));
        Assert.Equal(0f, store.GetFloat("levelprogress"));
        Assert.Equal("", store.GetString("welcomeBonus"));
        Assert.Equal("100000000", store.GetString("fishesUnlocked", "100000000"));
        Assert.False(store.HasKey("coins"));
        Assert.Null(store.KindOf("coins"));
    }

    /// <summary>
    /// Edge values for each kind. The float -1e-38f is subnormal, since the smallest normal
    /// magnitude is about 1.18e-38, and NaN is awkward because SQLite turns it into NULL. The last
    /// string would break a statement built by pasting text together.
    /// </summary>
    public static TheoryData<string, object> Values() => new()
    {
        { "int", 0 }, { "int", -7 }, { "int", int.MaxValue }, { "int", int.MinValue },
        { "float", 0.25f }, { "float", -1e-38f }, { "float", float.Epsilon }, { "float", float.PositiveInfinity }, { "float", float.NaN },
        { "string", "" }, { "string", "true" }, { "string", "Ünïcødé 魚 🐟" }, { "string", "it's; DROP TABLE prefs; --" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_kind_survives_a_restart_and_reads_only_as_its_own_kind(string kind, object value)
    {
        // The block closes the first store before the file is opened again, so the values checked
        // below can only come from disk.
        using (var store = _dir.Open())
        {
            switch (value)
            {
                case int i: store.SetInt("k", i); break;
                case float f: store.SetFloat("k", f); break;
                case string s: store.SetString("k", s); break;
            }
        }

        using var reopened = _dir.Open();
        Assert.Equal(PrefValue.ParseKind(kind), reopened.KindOf("k"));
        Assert.True(reopened.HasKey("k"));
        // A key of another kind reads as missing, never converted.
        Assert.Equal(value is int i2 ? i2 : -99, reopened.GetInt("k", -99));
        // Assert.Equal compares floats with Equals, for which NaN equals NaN, so the NaN case
        // needs no special treatment.
        Assert.Equal(value is float f2 ? f2 : -99f, reopened.GetFloat("k", -99f));
        Assert.Equal(value as string ?? "none", reopened.GetString("k", "none"));
    }

    [Fact]
    public void A_write_is_in_the_file_when_the_call_returns_and_replaces_value_and_kind()
    {
        using var store = _dir.Open();
        store.SetInt("coins", 40);
        // The first store is still open here, so the second sees 40 only if SetInt committed it
        // before returning.
        using (var other = _dir.Open()) Assert.Equal(40, other.GetInt("coins"));

        store.SetString("coins", "forty");
        using (var other = _dir.Open())
        {
            Assert.Equal(PrefKind.String, other.KindOf("coins"));
            Assert.Equal("forty", other.GetString("coins"));
            // The key now holds a string, so reading it as an int gives the default 0 and not the
            // earlier 40.
            Assert.Equal(0, other.GetInt("coins"));
        }
        Assert.Equal(0, store.PendingChanges);
        Assert.True(store.Save());
    }

    [Fact]
    public void The_file_is_sqlite_in_wal_mode_with_one_row_per_key_and_its_kind()
    {
        using (var store = _dir.Open())
        {
            store.SetInt("coins", 5);
            store.SetFloat("levelprogress", 0.5f);
            store.SetString("levelstars", "3");
            store.SetInt("coins", 6);
        }

        // Without pooling, disposing the connection really closes the file, so no idle handle is
        // left to get in the way when the folder is deleted.
        using var db = new SqliteConnection($"Data Source={_dir.StoreFile};Pooling=False");
        db.Open();
        using var mode = db.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", mode.ExecuteScalar());
        using var rows = db.CreateCommand();
        rows.CommandText = "SELECT key, kind, typeof(value) FROM prefs ORDER BY key";
        using var r = rows.ExecuteReader();
        var got = new List<string>();
        while (r.Read()) got.Add($"{r.GetString(0)} {r.GetString(1)} {r.GetString(2)}");
        // The key coins was written twice but appears once, so a write replaces the row. The third
        // word is the SQLite storage type, which shows that numbers are not kept as text.
        Assert.Equal(["coins int integer", "levelprogress float real", "levelstars string text"], got);
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_reach_the_file()
    {
        using (var store = _dir.Open())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetString("c", "3");
            store.DeleteKey("a");
            // Deleting a key that does not exist is allowed and must leave the others alone.
            store.DeleteKey("never-there");
            Assert.False(store.HasKey("a"));
        }
        using (var store = _dir.Open())
        {
            Assert.Equal(["b", "c"], store.Keys());
            store.DeleteAll();
            Assert.Empty(store.Keys());
            // A write after DeleteAll must still work, and the next opening finds this key alone.
            store.SetInt("after", 9);
        }
        using (var store = _dir.Open())
            Assert.Equal(["after"], store.Keys());
    }

    [Fact]
    public void Reload_picks_up_what_another_window_wrote()
    {
        using var a = _dir.Open();
        using var b = _dir.Open();
        a.SetInt("coins", 10);
        // Store b loaded its values before a wrote, so it keeps answering 0 until Reload reads the
        // file again.
        Assert.Equal(0, b.GetInt("coins"));
        Assert.True(b.Reload());
        Assert.Equal(10, b.GetInt("coins"));
    }

    [Fact]
    public void A_write_blocked_by_another_writer_stays_in_memory_and_lands_with_the_next_change()
    {
        // The short timeout makes a blocked write give up after about 100 ms, which keeps the test
        // quick.
        using var store = _dir.Open(new PreferenceStoreOptions { BusyTimeout = TimeSpan.FromMilliseconds(100) });
        store.SetInt("coins", 1);

        using (var locker = new SqliteConnection($"Data Source={_dir.StoreFile};Pooling=False"))
        {
            locker.Open();
            using var tx = locker.BeginTransaction(deferred: false);   // holds the write lock
            // The lock stops the write to disk, yet SetInt does not throw: memory holds 2, one
            // change is pending, and Save tries again and reports false.
            store.SetInt("coins", 2);
            Assert.Equal(2, store.GetInt("coins"));
            Assert.Equal(1, store.PendingChanges);
            Assert.False(store.Save());
            Assert.True(_host.Log.Contains("could not write 1 change(s)"));
        }

        // The locker's transaction has been rolled back and its connection closed by now. Writing
        // key also flushes the waiting coins change, which brings the pending count from 1 to 0.
        store.SetInt("key", 3);
        Assert.Equal(0, store.PendingChanges);
        using var reopened = _dir.Open();
        Assert.Equal((2, 3), (reopened.GetInt("coins"), reopened.GetInt("key")));
        Assert.True(_host.Log.Contains("writing works again"));
    }

    [Fact]
    public async Task Two_stores_on_one_file_writing_at_once_lose_nothing()
    {
        const int n = 150;
        using var a = _dir.Open();
        using var b = _dir.Open();
        // Both writers wait here until the other arrives, so their loops overlap instead of
        // running one after the other.
        var go = new Barrier(2);
        void Write(PreferenceStore s, string who)
        {
            go.SignalAndWait();
            for (int i = 0; i < n; i++)
            {
                s.SetInt($"{who}{i}", i);
                // Both stores fight over this one key, while the numbered keys belong to one
                // writer each and must all survive.
                s.SetString("shared", who + i);
            }
        }
        await Task.WhenAll(Task.Run(() => Write(a, "a")), Task.Run(() => Write(b, "b")));

        using var check = _dir.Open();
        for (int i = 0; i < n; i++) Assert.Equal((i, i), (check.GetInt($"a{i}", -1), check.GetInt($"b{i}", -1)));
        // Each store writes in order, so the last commit overall is the final write of one of
        // them: a149 or b149. Which one wins is left open.
        Assert.Contains(check.GetString("shared"), new[] { $"a{n - 1}", $"b{n - 1}" });
        Assert.Equal(0, a.PendingChanges + b.PendingChanges);
        AssertIntact(_dir.StoreFile);
    }

    [Fact]
    public void A_second_process_writing_the_same_file_loses_nothing()
    {
        const int n = 150;
        using var store = _dir.Open();
        using var child = StoreWriterProcess.Start(_dir.StoreFile, "child", n);
        // "ready": it has opened its store, and both write from here on.
        Assert.True(child.StandardOutput.ReadLine() == "ready", "the writer process did not start: " + child.StandardError.ReadToEnd());
        for (int i = 0; i < n; i++)
        {
            // The child writes child0 to child149 and the same key last, so the processes compete
            // for one row as well as for the file. The final value of last is not checked, because
            // either may win.
            store.SetInt($"parent{i}", i);
            store.SetInt("last", i);
        }
        Assert.True(child.WaitForExit(60_000), "the writer process did not finish");
        // The child exits with 0 only if it has no pending changes left, so this also covers
        // writes that it kept in memory.
        Assert.True(child.ExitCode == 0, child.StandardError.ReadToEnd());

        using var check = _dir.Open();
        for (int i = 0; i < n; i++)
            Assert.Equal((i, i), (check.GetInt($"parent{i}", -1), check.GetInt($"child{i}", -1)));
        AssertIntact(_dir.StoreFile);
    }

    /// <summary>
    /// Runs SQLite's own structure check over a separate connection; it answers with the single row
    /// ok when it finds no damage. The callers still have their stores open at this point.
    /// </summary>
    private static void AssertIntact(string path)
    {
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", cmd.ExecuteScalar());
    }

    [Fact]
    public void A_store_used_after_it_is_closed_says_so()
    {
        var store = _dir.Open();
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("coins", 1));
        // A second Dispose must do nothing, since a using block may follow an explicit call.
        store.Dispose();
    }
}
