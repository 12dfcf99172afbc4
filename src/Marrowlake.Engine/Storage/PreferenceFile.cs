using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Marrowlake.Engine.Storage;

/// <summary>
/// The SQLite side of the preference store: one connection, one row per key with its kind, every batch of
/// changes in one transaction. Knows nothing about mirrors or recovery; it throws and the store decides.
/// </summary>
internal sealed class PreferenceFile : IDisposable
{
    private const int LayoutVersion = 1;

    private readonly SqliteConnection _connection;
    private readonly bool _syncEveryWrite;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private long _saves;
    private bool _unsynced;

    private PreferenceFile(SqliteConnection connection, bool syncEveryWrite)
    {
        _connection = connection;
        _syncEveryWrite = syncEveryWrite;
    }

    public string JournalMode { get; private set; } = "";

    /// <summary>Opens (creating when missing) and prepares the file. <paramref name="path"/> null means in memory.</summary>
    public static PreferenceFile Open(string? path, PreferenceStoreOptions options)
    {
        if (path is not null && options.WriteOpenFault?.Invoke(path) is { } fault) throw fault;
        var timeout = options.BusyTimeout < TimeSpan.Zero ? TimeSpan.Zero : options.BusyTimeout;
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path ?? ":memory:",
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose; we rename files and reopen them.
            Pooling = false,
            DefaultTimeout = (int)Math.Ceiling(timeout.TotalSeconds),
        }.ToString();

        var connection = new SqliteConnection(cs);
        var file = new PreferenceFile(connection, options.SyncEveryWrite);
        try
        {
            connection.Open();
            file.Prepare(path is not null, (int)timeout.TotalMilliseconds);
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public enum ReadMode { ReadOnly, Immutable }

    /// <summary>
    /// Reads every row of a file this process may not write, changing nothing: read-only, or as an
    /// unchanging file (no lock, no side files, no space needed; a log not yet folded in is not seen).
    /// </summary>
    public static void ReadOnce(string path, ReadMode mode, PreferenceStoreOptions options,
        List<KeyValuePair<string, PrefValue>> into, List<string> skipped)
    {
        string source = mode == ReadMode.Immutable
            ? "file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1"
            : path;
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = source,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = (int)Math.Ceiling(Math.Max(0, options.BusyTimeout.TotalSeconds)),
        }.ToString();
        using var connection = new SqliteConnection(cs);
        connection.Open();
        using var file = new PreferenceFile(connection, syncEveryWrite: false);
        file.ReadAll(into, skipped);
    }

    private void Prepare(bool onDisk, int busyMs)
    {
        Exec($"PRAGMA busy_timeout = {busyMs.ToString(CultureInfo.InvariantCulture)}");

        // Look before changing anything: a file that is not ours must reach the caller exactly as it was.
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = Command("PRAGMA table_info(prefs)"))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) columns.Add(r.GetString(1));
        if (columns.Count > 0 && !columns.SetEquals(["key", "kind", "value"]))
            throw new InvalidDataException("its prefs table has an unexpected layout (" + string.Join(", ", columns) + ")");

        if (onDisk)
        {
            // WAL lets a second game window read while this one writes, and a torn write never damages
            // what was committed before it.
            JournalMode = Scalar("PRAGMA journal_mode = WAL")?.ToString() ?? "";
        }
        Exec(_syncEveryWrite ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");

        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)");
        Exec("CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY NOT NULL, value)");

        if (Convert.ToInt64(Scalar("PRAGMA user_version") ?? 0L, CultureInfo.InvariantCulture) == 0)
            Exec($"PRAGMA user_version = {LayoutVersion}");

        _upsert = Command("INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                          "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Text);
        _upsert.Parameters.Add("$value", SqliteType.Text);
        _upsert.Prepare();
        _delete = Command("DELETE FROM prefs WHERE key = $key");
        _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
    }

    /// <summary>
    /// Reads every row into <paramref name="into"/>. Rows whose kind or value make no sense are left in the file
    /// untouched and named in <paramref name="skipped"/>. A damaged file throws part-way, leaving the rows
    /// read so far in <paramref name="into"/> so the caller can carry them over.
    /// </summary>
    public void ReadAll(List<KeyValuePair<string, PrefValue>> into, List<string> skipped)
    {
        using var cmd = Command("SELECT key, kind, typeof(value), value FROM prefs");
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // A file written by something else may hold keys that are not text at all.
            if (r.GetValue(0) is not string key)
            {
                skipped.Add(Convert.ToString(r.GetValue(0), CultureInfo.InvariantCulture) ?? "(null)");
                continue;
            }
            var kind = PrefValue.ParseKind(r.IsDBNull(1) ? null : r.GetValue(1) as string);
            string storage = r.GetString(2);
            PrefValue? value = (kind, storage) switch
            {
                (PrefKind.Int, "integer") => ToInt(r.GetInt64(3)),
                (PrefKind.Float, "real") => PrefValue.Of((float)r.GetDouble(3)),
                (PrefKind.Float, "integer") => PrefValue.Of((float)r.GetInt64(3)),
                // A float row holds NULL only for NaN (see Write).
                (PrefKind.Float, "null") => PrefValue.Of(float.NaN),
                (PrefKind.String, "text") => PrefValue.Of(r.GetString(3)),
                _ => null,
            };
            if (value is { } v) into.Add(new(key, v));
            else skipped.Add(key);
        }

        static PrefValue? ToInt(long n) => n is >= int.MinValue and <= int.MaxValue ? PrefValue.Of((int)n) : null;
    }

    /// <summary>SQLite's own structural check; throws when the file is damaged.</summary>
    public void Check()
    {
        using var cmd = Command("PRAGMA quick_check");
        using var r = cmd.ExecuteReader();
        var problems = new List<string>();
        while (r.Read()) problems.Add(r.GetString(0));
        if (problems is not ["ok"])
            throw new InvalidDataException("its structure check failed: " + string.Join("; ", problems.Take(3)));
    }

    /// <summary>Writes a batch of changes (null = delete the key) in one transaction.</summary>
    public void Write(bool deleteAllFirst, IEnumerable<KeyValuePair<string, PrefValue?>> changes)
    {
        using var tx = _connection.BeginTransaction(deferred: false);
        WriteIn(tx, deleteAllFirst, changes);
        tx.Commit();
        if (!_syncEveryWrite) _unsynced = true;
    }

    private void WriteIn(SqliteTransaction tx, bool deleteAllFirst, IEnumerable<KeyValuePair<string, PrefValue?>> changes)
    {
        if (deleteAllFirst)
            using (var all = Command("DELETE FROM prefs")) { all.Transaction = tx; all.ExecuteNonQuery(); }
        foreach (var (key, value) in changes)
        {
            if (value is { } v)
            {
                _upsert!.Transaction = tx;
                _upsert.Parameters[0].Value = key;
                _upsert.Parameters[1].Value = PrefValue.KindName(v.Kind);
                var p = _upsert.Parameters[2];
                switch (v.Kind)
                {
                    case PrefKind.Int: p.SqliteType = SqliteType.Integer; p.Value = (long)v.Int; break;
                    // SQLite has no NaN; it goes in as NULL and a float row reads NULL back as NaN.
                    case PrefKind.Float: p.SqliteType = SqliteType.Real; p.Value = float.IsNaN(v.Float) ? DBNull.Value : (double)v.Float; break;
                    default: p.SqliteType = SqliteType.Text; p.Value = v.Text ?? ""; break;
                }
                _upsert.ExecuteNonQuery();
            }
            else
            {
                _delete!.Transaction = tx;
                _delete.Parameters[0].Value = key;
                _delete.ExecuteNonQuery();
            }
        }
    }

    /// <summary>
    /// One write transaction that reads before it writes: <paramref name="body"/> sees the values in the file
    /// as they are inside the transaction (no other writer can change them until it commits) and returns the
    /// changes, which are written in the same transaction. Nothing is written when it throws.
    /// </summary>
    public List<KeyValuePair<string, PrefValue?>> Transact(Func<Func<string, PrefValue?>, IEnumerable<KeyValuePair<string, PrefValue?>>> body)
    {
        using var tx = _connection.BeginTransaction(deferred: false);
        using var read = Command("SELECT kind, typeof(value), value FROM prefs WHERE key = $key");
        read.Transaction = tx;
        var keyParam = read.Parameters.Add("$key", SqliteType.Text);
        PrefValue? Current(string key)
        {
            keyParam.Value = key;
            using var r = read.ExecuteReader();
            if (!r.Read()) return null;
            var kind = PrefValue.ParseKind(r.IsDBNull(0) ? null : r.GetValue(0) as string);
            return (kind, r.GetString(1)) switch
            {
                (PrefKind.Int, "integer") when r.GetInt64(2) is >= int.MinValue and <= int.MaxValue => PrefValue.Of((int)r.GetInt64(2)),
                (PrefKind.Float, "real") => PrefValue.Of((float)r.GetDouble(2)),
                (PrefKind.Float, "integer") => PrefValue.Of((float)r.GetInt64(2)),
                (PrefKind.Float, "null") => PrefValue.Of(float.NaN),
                (PrefKind.String, "text") => PrefValue.Of(r.GetString(2)),
                _ => null,
            };
        }
        var changes = body(Current).ToList();
        WriteIn(tx, false, changes);
        tx.Commit();
        if (!_syncEveryWrite) _unsynced = true;
        return changes;
    }

    /// <summary>
    /// Makes everything committed so far durable on disk. With a sync at every write it already is; otherwise
    /// a small commit with full sync flushes the whole log file. Then the log is folded into the database
    /// where no reader holds it back.
    /// </summary>
    public void Sync()
    {
        if (!_unsynced)
        {
            Checkpoint();
            return;
        }
        Exec("PRAGMA synchronous = FULL");
        try
        {
            using var tx = _connection.BeginTransaction(deferred: false);
            using var cmd = Command("INSERT INTO meta (name, value) VALUES ('saves', $n) " +
                                    "ON CONFLICT (name) DO UPDATE SET value = excluded.value");
            cmd.Transaction = tx;
            cmd.Parameters.AddWithValue("$n", ++_saves);
            cmd.ExecuteNonQuery();
            tx.Commit();
            _unsynced = false;
        }
        finally
        {
            Exec("PRAGMA synchronous = NORMAL");
        }
        Checkpoint();
    }

    public void Checkpoint()
    {
        if (JournalMode.Equals("wal", StringComparison.OrdinalIgnoreCase)) Exec("PRAGMA wal_checkpoint(PASSIVE)");
    }

    private SqliteCommand Command(string sql)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    private void Exec(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var cmd = Command(sql);
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection.Dispose();
    }
}
