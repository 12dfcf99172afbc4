/*
 * Times preference store writes, reads, saves and opens beside bare SQLite and dictionary
 * baselines, and turns the figures into an exit code. Run creates a folder of its own, passes the
 * helpers paths inside it, prints one table from their results and deletes the folder at the end.
 * Helpers that open a database dispose it before returning, so no handle of theirs is open when
 * the folder goes. Most helpers return operations per second, while SaveCost and OpenCost return
 * milliseconds, and Run converts between the two for printing.
 */
using System.Diagnostics;
using Marrowlake.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Marrowlake.Bench;

/// <summary>
/// What the preference store costs the game: a write (one transaction, synced to disk or not), a read from
/// the in-memory mirror, Save, and opening a store the size of a long-played game. Baselines in the same
/// run: a bare SQLite upsert transaction with the same settings, and a plain dictionary read.
/// Run with <c>-- store [DIR]</c> to measure on another disk than the temp folder's.
/// </summary>
public static class StoreBench
{
    /// <summary>
    /// Returns 0 within budget and 1 over it, so a script can act on the result. An exception from
    /// a helper still passes through the finally block, which removes the folder.
    /// </summary>
    [BenchSuite("store")]
    public static int Run(string[] args)
    {
        string root = args.Length > 0 ? args[0] : Path.GetTempPath();
        // The random suffix keeps runs that share a root apart, and means the recursive delete at
        // the end only reaches files made by this run.
        string dir = Path.Combine(root, "marrowlake-storebench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var rows = new List<(string What, double PerSecond, string Note)>();
            int n = 400;

            // The order of these rows matters: the budget check below reads rows[1] (synced
            // SetInt) and rows[5] (GetInt) by position. A row inserted before either one shifts
            // the check to the wrong figure.
            rows.Add(("raw SQLite upsert, full sync", RawWrites(Path.Combine(dir, "raw-full.db"), n, full: true), "baseline"));
            rows.Add(("SetInt, synced every write", Writes(Path.Combine(dir, "full.db"), n, sync: true), "the game's setting"));
            // Runs without a sync on each write do 2000 writes instead of 400, for both the
            // baseline and the store, so the pair stays comparable.
            rows.Add(("raw SQLite upsert, normal sync", RawWrites(Path.Combine(dir, "raw-normal.db"), n * 5, full: false), "baseline"));
            rows.Add(("SetInt, synced on Save only", Writes(Path.Combine(dir, "normal.db"), n * 5, sync: false), ""));
            rows.Add(("Dictionary lookup", DictionaryReads(), "baseline"));
            rows.Add(("GetInt from the mirror", Reads(Path.Combine(dir, "reads.db"), str: false), ""));
            // Opens the database left by the previous row. Reads sets the same keys to the same
            // values again, so both rows measure a store with equal contents.
            rows.Add(("GetString (50 chars) from the mirror", Reads(Path.Combine(dir, "reads.db"), str: true), ""));
            var (saveMs, saveIdleMs) = SaveCost(Path.Combine(dir, "save.db"));
            var openMs = OpenCost(Path.Combine(dir, "open.db"), keys: 200);

            Console.WriteLine($"store: {dir} ({FileSystemOf(root)})");
            Console.WriteLine($"  {"operation",-40} {"per second",14}  {"each",12}");
            foreach (var (what, perSecond, note) in rows)
                Console.WriteLine($"  {what,-40} {perSecond,14:N0}  {Each(perSecond),12}  {note}");
            Console.WriteLine($"  {"Save after 20 changes",-40} {1000 / saveMs,14:N0}  {Format(saveMs),12}");
            Console.WriteLine($"  {"Save with nothing changed",-40} {1000 / saveIdleMs,14:N0}  {Format(saveIdleMs),12}");
            Console.WriteLine($"  {"open a store of 200 keys",-40} {1000 / openMs,14:N0}  {Format(openMs),12}");

            // A level writes a handful of keys; a synced write must stay far inside a 16.7 ms frame, and
            // the mirror must make reads effectively free.
            double syncedMs = 1000 / rows[1].PerSecond;
            // Under 8 ms a synced write means more than 125 writes per second, and over 1,000,000
            // reads per second means less than 1 us each. The baselines are printed for comparison
            // and don't affect the verdict.
            bool ok = syncedMs < 8 && rows[5].PerSecond > 1_000_000 && openMs < 100;
            Console.WriteLine(ok ? "  within budget" : "  OVER BUDGET");
            return ok ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Times n SetInt calls on a single key. The 20 warm-up writes go to other keys and stay
    /// outside the stopwatch, as does opening the store.
    /// </summary>
    private static double Writes(string path, int n, bool sync)
    {
        using var store = PreferenceStore.Open(path, new PreferenceStoreOptions { SyncEveryWrite = sync });
        for (int i = 0; i < 20; i++) store.SetInt("warm" + i, i);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) store.SetInt("coins", i);
        sw.Stop();
        // A rate only counts if nothing is left pending; otherwise the run stops with an exception
        // rather than report writes that were not carried out.
        if (store.PendingChanges != 0) throw new InvalidOperationException("writes failed");
        return n / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Does one upsert per transaction on a prepared command. The first pass inserts the row and
    /// later passes take the conflict branch and update it.
    /// </summary>
    private static double RawWrites(string path, int n, bool full)
    {
        // With pooling off, disposing the connection really closes the file instead of keeping it
        // open in the pool, where it could block deleting the folder.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        Exec(db, "PRAGMA journal_mode = WAL");
        Exec(db, full ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");
        Exec(db, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)");
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO prefs VALUES ($k, 'int', $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        var k = cmd.Parameters.Add("$k", SqliteType.Text);
        var v = cmd.Parameters.Add("$v", SqliteType.Integer);
        cmd.Prepare();
        k.Value = "coins";
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            // A non-deferred transaction takes the write lock at the start instead of at the first
            // write.
            using var tx = db.BeginTransaction(deferred: false);
            // Microsoft.Data.Sqlite refuses to execute a command whose transaction isn't the
            // connection's current one, so the reused command is given the new one each pass.
            cmd.Transaction = tx;
            v.Value = (long)i;
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
        sw.Stop();
        return n / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Looks up one key among 61 entries, the same number of integer keys that Reads stores. The
    /// first, untimed loop is the warm-up.
    /// </summary>
    private static double DictionaryReads()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < 60; i++) d["key" + i] = i;
        d["coins"] = 5;
        const int n = 5_000_000;
        long sum = 0;
        for (int i = 0; i < n; i++) sum += d.TryGetValue("coins", out var x) ? x : 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) sum += d.TryGetValue("coins", out var x) ? x : 0;
        sw.Stop();
        // Using the sum after the loop keeps the JIT from treating the lookups as dead code.
        GC.KeepAlive(sum);
        return n / sw.Elapsed.TotalSeconds;
    }

    private static double Reads(string path, bool str)
    {
        using var store = PreferenceStore.Open(path);
        for (int i = 0; i < 60; i++) store.SetInt("key" + i, i);
        store.SetInt("coins", 5);
        store.SetString("levelstars", new string('0', 50));
        const int n = 5_000_000;
        long sum = 0;
        // Warm up first so the timed loop runs fully optimised code.
        for (int i = 0; i < n; i++) sum += store.GetInt("coins") + store.GetString("levelstars").Length;
        var sw = Stopwatch.StartNew();
        // The choice is made once outside the loops, so no branch on str is counted in the cost of
        // a read.
        if (str) for (int i = 0; i < n; i++) sum += store.GetString("levelstars").Length;
        else for (int i = 0; i < n; i++) sum += store.GetInt("coins");
        sw.Stop();
        GC.KeepAlive(sum);
        return n / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Averages 30 rounds, each timing a Save after 20 changes and then a second Save with nothing
    /// new to write.
    /// </summary>
    private static (double Ms, double IdleMs) SaveCost(string path)
    {
        using var store = PreferenceStore.Open(path, new PreferenceStoreOptions { SyncEveryWrite = false });
        const int rounds = 30;
        double total = 0, idle = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Each value differs from the one the key held in the round before, e.g. k3 is 103 in
            // round 1 and 203 in round 2, so every round brings 20 real changes.
            for (int i = 0; i < 20; i++) store.SetInt("k" + i, r * 100 + i);
            var sw = Stopwatch.StartNew();
            store.Save();
            total += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            store.Save();
            idle += sw.Elapsed.TotalMilliseconds;
        }
        return (total / rounds, idle / rounds);
    }

    /// <summary>
    /// Fills the store and closes it before the clock starts, then averages 20 opens. Each figure
    /// includes the Dispose that ends the open.
    /// </summary>
    private static double OpenCost(string path, int keys)
    {
        using (var store = PreferenceStore.Open(path, new PreferenceStoreOptions { SyncEveryWrite = false }))
            for (int i = 0; i < keys; i++) store.SetString("key" + i, "value " + i);
        const int rounds = 20;
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++) PreferenceStore.Open(path).Dispose();
        return sw.Elapsed.TotalMilliseconds / rounds;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Turns a rate into time per operation: 4,000,000 per second is 0.00025 ms, printed as 250.0
    /// ns.
    /// </summary>
    private static string Each(double perSecond) => Format(1000 / perSecond);

    /// <summary>
    /// Takes milliseconds and picks the unit by size: 2.5 gives 2.50 ms, 0.25 gives 250.00 us and
    /// 0.0005 gives 500.0 ns.
    /// </summary>
    private static string Format(double ms) =>
        ms >= 1 ? $"{ms:F2} ms" : ms >= 0.001 ? $"{ms * 1000:F2} us" : $"{ms * 1e6:F1} ns";

    private static string FileSystemOf(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            // Several mount roots can be a prefix of the path, and the longest is the most
            // specific: for /data/x, a drive at /data wins over the one at /.
            var drive = DriveInfo.GetDrives().Where(d => full.StartsWith(d.RootDirectory.FullName, StringComparison.Ordinal))
                .MaxBy(d => d.RootDirectory.FullName.Length);
            return drive is null ? "unknown file system" : $"{drive.DriveFormat} at {drive.RootDirectory.FullName}";
        }
        catch (IOException) { return "unknown file system"; }
    }
}
