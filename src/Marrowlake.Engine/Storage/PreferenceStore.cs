using Marrowlake.Engine.Services;
using Microsoft.Data.Sqlite;

namespace Marrowlake.Engine.Storage;

/// <summary>
/// The player's preferences and progress: one flat set of keys, each an int, a float or a string, kept in a
/// SQLite file in the data folder.
/// <para>
/// Reads come from a copy in memory. Every change is written to the file at once, in its own transaction,
/// before the call returns (synced to disk as well unless <see cref="PreferenceStoreOptions.SyncEveryWrite"/>
/// is off), so nothing needs flushing when a scene changes or the game closes. <see cref="Save"/> makes
/// sure everything is on disk even so.
/// </para>
/// <para>
/// Two game windows may share the file: each change is an upsert of one row, the last writer of a key wins,
/// and the other window sees it the next time it opens the store (or calls <see cref="Reload"/>).
/// </para>
/// <para>
/// A file SQLite finds damaged (or not a database at all) is kept aside under a new name and a fresh store
/// starts, carrying over every value that could still be read. A file that is fine but cannot be written now
/// (a full disk, a read-only folder, no permission, a lock, an I/O error) stays where it is: its values are
/// read, read-only if need be, and the game plays on them in memory. Either way there is one log line, and
/// never a crash.
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.db";
    private static readonly string[] SqliteCompanions = ["-wal", "-shm"];

    private readonly object _gate = new();
    private readonly Dictionary<string, PrefValue> _mirror = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PrefValue?> _pending = new(StringComparer.Ordinal);
    private readonly PreferenceFile _file;
    private readonly string? _ownedFolder;
    private bool _pendingDeleteAll;
    private bool _failing;
    private bool _disposed;

    private PreferenceStore(PreferenceFile file, string? path, bool persistent, string? ownedFolder)
    {
        _file = file;
        FilePath = path;
        IsPersistent = persistent;
        _ownedFolder = ownedFolder;
    }

    /// <summary>The store file; null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>False when the values live only in memory (asked for, or the file could not be used at all).</summary>
    public bool IsPersistent { get; }

    /// <summary>Where an unreadable file was moved when this store opened; null when nothing was moved.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>Changes that have not reached the file yet because writing failed; they are retried on every change and on Save.</summary>
    public int PendingChanges { get { lock (_gate) return _pending.Count + (_pendingDeleteAll ? 1 : 0); } }

    /// <summary>How many times <see cref="Save"/> has made the file durable (callers that must save at once are tested by it).</summary>
    public int SaveCount { get { lock (_gate) return _saves; } }

    private int _saves;

    // ---- opening ---------------------------------------------------------------------------------

    /// <summary>Opens the store in the data folder ("prefs.db").</summary>
    public static PreferenceStore OpenIn(DataFolder folder, PreferenceStoreOptions? options = null)
    {
        string dir;
        try { dir = folder.Ensure(); }
        catch (DataFolderException ex)
        {
            Log.Error($"preference store: {ex.Message}; playing on a store in memory, progress will not be kept");
            return OpenInMemory();
        }
        return Open(Path.Combine(dir, FileName), options);
    }

    /// <summary>Opens (or creates) the store file at <paramref name="path"/>. Never throws for a bad file.</summary>
    public static PreferenceStore Open(string path, PreferenceStoreOptions? options = null) =>
        Open(Path.GetFullPath(path), options ?? new PreferenceStoreOptions(), ownedFolder: null);

    /// <summary>A store that keeps its values in memory only.</summary>
    public static PreferenceStore OpenInMemory()
    {
        var store = new PreferenceStore(PreferenceFile.Open(null, new PreferenceStoreOptions()), null, false, null);
        return store;
    }

    /// <summary>
    /// A real store file in a new temporary folder, removed again when the store is disposed. For tests and
    /// tools that must not touch the player's data folder.
    /// </summary>
    public static PreferenceStore OpenTemporary(PreferenceStoreOptions? options = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "marrowlake-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return Open(Path.Combine(dir, FileName), options ?? new PreferenceStoreOptions(), ownedFolder: dir);
    }

    private static PreferenceStore Open(string path, PreferenceStoreOptions options, string? ownedFolder)
    {
        var rows = new List<KeyValuePair<string, PrefValue>>();
        var skipped = new List<string>();
        PreferenceFile? file = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = PreferenceFile.Open(path, options);
            file.ReadAll(rows, skipped);
            file.Check();
            var store = new PreferenceStore(file, path, true, ownedFolder);
            store.Load(rows);
            if (skipped.Count > 0)
                Log.Warn($"preference store {path}: ignored {skipped.Count} unreadable value(s) ({string.Join(", ", skipped.Take(5))}); they stay in the file until written again");
            if (!file.JournalMode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                Log.Warn($"preference store {path}: journal mode is '{file.JournalMode}', not WAL (the file system may not support it)");
            return store;
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            file?.Dispose();
            return Recover(path, options, ownedFolder, rows, Describe(ex));
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Busy beyond the timeout, read-only, no permission, disk full, an I/O error: the file may well be
            // fine, so it stays exactly where it is and whatever can be read from it is played with.
            file?.Dispose();
            return ReadOnlyFallback(path, options, Describe(ex));
        }
    }

    /// <summary>
    /// The file cannot be opened for writing: reads every value it will give (read-only, else as an
    /// unchanging file, which needs no side files and no space), and plays on with them in memory. Nothing
    /// is ever written to it in this run, so nothing the player had can be replaced by less.
    /// </summary>
    private static PreferenceStore ReadOnlyFallback(string path, PreferenceStoreOptions options, string reason)
    {
        var rows = new List<KeyValuePair<string, PrefValue>>();
        string how = "";
        if (File.Exists(path))
        {
            foreach (var (mode, label) in new[] { (PreferenceFile.ReadMode.ReadOnly, "read-only"), (PreferenceFile.ReadMode.Immutable, "as an unchanging file") })
            {
                var attempt = new List<KeyValuePair<string, PrefValue>>();
                try
                {
                    PreferenceFile.ReadOnce(path, mode, options, attempt, new List<string>());
                    rows = attempt;
                    how = $"read {rows.Count} value(s) from it {label}";
                    break;
                }
                catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException or FormatException)
                {
                    how = $"cannot read it either ({Describe(ex)})";
                }
            }
        }
        Log.Error($"preference store {path} cannot be written ({reason}); left it as it is" +
                  (how.Length > 0 ? $", {how}" : "") +
                  " and playing on a store in memory, progress of this run will not be kept");
        return InMemoryWith(rows);
    }

    private static PreferenceStore Recover(string path, PreferenceStoreOptions options, string? ownedFolder,
        List<KeyValuePair<string, PrefValue>> salvaged, string reason)
    {
        string? aside;
        try { aside = KeptAside.Move(path, options.Clock, SqliteCompanions); }
        catch (IOException ex)
        {
            Log.Error($"preference store {path} is unreadable ({reason}) and cannot be moved aside ({ex.Message}); left it as it is and playing on a store in memory, progress of this run will not be kept");
            return InMemoryWith(salvaged);
        }

        PreferenceFile? fresh = null;
        try
        {
            fresh = PreferenceFile.Open(path, options);
            var store = new PreferenceStore(fresh, path, true, ownedFolder) { KeptAsidePath = aside };
            store.Load(salvaged);
            if (salvaged.Count > 0)
            {
                store._file.Write(false, salvaged.Select(kv => new KeyValuePair<string, PrefValue?>(kv.Key, kv.Value)));
                store._file.Sync();
            }
            string carried = salvaged.Count > 0 ? $", carrying over the {salvaged.Count} value(s) that could still be read" : "";
            Log.Error(aside is null
                ? $"preference store {path} could not be opened ({reason}); started a fresh store{carried}"
                : $"preference store {path} was unreadable ({reason}); kept it as {aside} and started a fresh store{carried}");
            return store;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            fresh?.Dispose();
            Log.Error($"preference store {path} was unreadable ({reason}){(aside is null ? "" : $", kept as {aside},")} and a fresh one cannot be created there ({Describe(ex)}); playing on a store in memory, progress of this run will not be kept");
            return InMemoryWith(salvaged);
        }
    }

    private static PreferenceStore InMemoryWith(List<KeyValuePair<string, PrefValue>> rows)
    {
        var store = OpenInMemory();
        store.Load(rows);
        return store;
    }

    /// <summary>
    /// Errors that mean the file itself is damaged or not a store, as opposed to busy, read-only, full, out of
    /// reach or failing to read: only these may move the player's file aside.
    /// </summary>
    private static bool IsUnreadable(Exception ex) => ex switch
    {
        InvalidDataException => true,
        // Values SQLite hands back in a shape the reader cannot take: the file is not one we wrote.
        InvalidCastException or FormatException or OverflowException => true,
        SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            11 => true, // SQLITE_CORRUPT
            26 => true, // SQLITE_NOTADB
            _ => false,
        },
        _ => false,
    };

    private static string Describe(Exception ex) => ex is SqliteException s
        ? $"SQLite error {s.SqliteErrorCode}: {s.Message.Replace("SQLite Error " + s.SqliteErrorCode + ": ", "")}"
        : ex.Message;

    private void Load(List<KeyValuePair<string, PrefValue>> rows)
    {
        foreach (var (k, v) in rows) _mirror[k] = v;
    }

    // ---- reading -----------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefKind.String, out var v) ? v.Text! : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _mirror.ContainsKey(key);
        }
    }

    /// <summary>The kind the key holds, or null when it is missing.</summary>
    public PrefKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _mirror.TryGetValue(key, out var v) ? v.Kind : null;
        }
    }

    public IReadOnlyList<string> Keys()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _mirror.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>A key of another kind reads as missing: an int is never silently read as a float.</summary>
    private bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _mirror.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    // ---- writing -----------------------------------------------------------------------------------

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _mirror[key] = value;
            _pending[key] = value;
            FlushLocked();
        }
    }

    /// <summary>
    /// Writes several values in one transaction: the file then holds every one of them or, after a crash or
    /// a failed write, none, never a part. For changes that only make sense together (coins paid and the
    /// thing they bought). A write that fails keeps them all waiting together, as <see cref="SetInt"/> does.
    /// </summary>
    public void SetMany(params (string Key, PrefValue Value)[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (key, value) in values)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (value.Kind is not (PrefKind.Int or PrefKind.Float or PrefKind.String))
                throw new ArgumentException($"the value for '{key}' has no kind", nameof(values));
        }
        lock (_gate)
        {
            ThrowIfDisposed();
            foreach (var (key, value) in values)
            {
                var v = value.Kind == PrefKind.String && value.Text is null ? PrefValue.Of("") : value;
                _mirror[key] = v;
                _pending[key] = v;
            }
            // Everything waiting goes in one transaction, so these values reach the file together.
            FlushLocked();
        }
    }

    /// <summary>
    /// Changes values from what they are now, in one transaction that reads them inside it: a sum is never
    /// written from a stale copy, and the changes reach the file together or not at all.
    /// <paramref name="change"/> gets the current value of any key (null when missing) and returns the new
    /// values. When the file cannot be written the change is made on the values in memory and waits to be
    /// written with the rest, as <see cref="SetInt"/> does. Returns the values written.
    /// </summary>
    public IReadOnlyList<(string Key, PrefValue Value)> Update(Func<Func<string, PrefValue?>, IEnumerable<(string Key, PrefValue Value)>> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            ThrowIfDisposed();
            IEnumerable<KeyValuePair<string, PrefValue?>> Body(Func<string, PrefValue?> read) =>
                change(read).Select(c => new KeyValuePair<string, PrefValue?>(c.Key, c.Value.Kind == PrefKind.String && c.Value.Text is null ? PrefValue.Of("") : c.Value)).ToList();

            List<KeyValuePair<string, PrefValue?>> written;
            // A store in memory holds its values in the mirror alone (its SQLite side may start empty).
            if (IsPersistent && FlushLocked())
            {
                try
                {
                    written = _file.Transact(Body);
                    foreach (var (k, v) in written) _mirror[k] = v!.Value;
                    return written.Select(kv => (kv.Key, kv.Value!.Value)).ToList();
                }
                catch (SqliteException ex)
                {
                    if (!_failing)
                        Log.Error($"preference store {FilePath}: could not write a change ({Describe(ex)}); will try again on the next change");
                    _failing = true;
                }
            }
            // The file is out of reach: our memory holds every change of this run, so it is the freshest copy there is.
            written = Body(k => _mirror.TryGetValue(k, out var v) ? v : null).ToList();
            foreach (var (k, v) in written)
            {
                _mirror[k] = v!.Value;
                _pending[k] = v;
            }
            return written.Select(kv => (kv.Key, kv.Value!.Value)).ToList();
        }
    }

    /// <summary>Adds to a whole number in one transaction, saturating at the ends of the range instead of wrapping.</summary>
    public int AddInt(string key, int amount, int defaultValue = 0)
    {
        var written = Update(read =>
        {
            int now = read(key) is { Kind: PrefKind.Int } v ? v.Int : defaultValue;
            long sum = Math.Clamp((long)now + amount, int.MinValue, int.MaxValue);
            return [(key, PrefValue.Of((int)sum))];
        });
        return written[0].Value.Int;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _mirror.Remove(key);
            _pending[key] = null;
            FlushLocked();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _mirror.Clear();
            _pending.Clear();
            _pendingDeleteAll = true;
            FlushLocked();
        }
    }

    /// <summary>
    /// Writes anything still waiting and makes the file durable on disk before returning. False (with a log
    /// line) when the file could not be written; the values are kept in memory and retried.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!FlushLocked()) return false;
            try
            {
                _file.Sync();
                _saves++;
                return true;
            }
            catch (SqliteException ex)
            {
                Log.Error($"preference store {FilePath}: save failed ({Describe(ex)})");
                return false;
            }
        }
    }

    /// <summary>
    /// Reads the file again, picking up what another game window wrote since this store opened. Changes of
    /// our own that are still waiting to be written win over what is in the file.
    /// </summary>
    public bool Reload()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            FlushLocked();
            var rows = new List<KeyValuePair<string, PrefValue>>();
            var skipped = new List<string>();
            try { _file.ReadAll(rows, skipped); }
            catch (SqliteException ex)
            {
                Log.Error($"preference store {FilePath}: reload failed ({Describe(ex)}); keeping the values in memory");
                return false;
            }
            _mirror.Clear();
            if (!_pendingDeleteAll) Load(rows);
            foreach (var (k, v) in _pending)
            {
                if (v is { } value) _mirror[k] = value;
                else _mirror.Remove(k);
            }
            return true;
        }
    }

    private bool FlushLocked()
    {
        if (_pending.Count == 0 && !_pendingDeleteAll) return true;
        try
        {
            _file.Write(_pendingDeleteAll, _pending);
            _pending.Clear();
            _pendingDeleteAll = false;
            if (_failing) Log.Info($"preference store {FilePath}: writing works again, every waiting change is stored");
            _failing = false;
            return true;
        }
        catch (SqliteException ex)
        {
            // The value stays in memory, so the game goes on as if it were stored; the next change or Save tries again.
            if (!_failing)
                Log.Error($"preference store {FilePath}: could not write {PendingChanges} change(s) ({Describe(ex)}); will try again on the next change");
            _failing = true;
            return false;
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (!FlushLocked())
                Log.Error($"preference store {FilePath}: closing with {PendingChanges} change(s) that could not be written");
            try { _file.Checkpoint(); }
            catch (SqliteException) { /* the log is folded in by the next opener */ }
            _file.Dispose();
        }
        if (_ownedFolder is not null)
        {
            try { Directory.Delete(_ownedFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
