using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.Storage;

/// <summary>
/// settings.json in the data folder: the values that are ours to choose (server addresses, the advert
/// service's key, switches such as simulated adverts). Each subsystem declares its keys with defaults in
/// code; the file only overrides them. A file that does not parse (a name given twice included) is reported,
/// ignored (the defaults apply) and kept aside under a new name. Keys the code does
/// not know are kept as they are. Values are never written to the log, only key names.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false };
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private readonly object _gate = new();
    private readonly JsonObject _values;
    private readonly Dictionary<string, ISettingKey> _registered = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private bool _fileUnreadable;

    private SettingsFile(string? path, JsonObject values, bool unreadable, TimeProvider clock)
    {
        FilePath = path;
        _values = values;
        _fileUnreadable = unreadable;
        _clock = clock;
    }

    /// <summary>The file the settings come from; null for defaults only.</summary>
    public string? FilePath { get; }

    /// <summary>True when the file existed but could not be used, so only defaults apply.</summary>
    public bool FileWasUnreadable => _fileUnreadable;

    public static SettingsFile Defaults() => new(null, new JsonObject(), false, TimeProvider.System);

    public static SettingsFile LoadIn(DataFolder folder, TimeProvider? clock = null)
    {
        try { return Load(folder.FilePath(FileName), clock); }
        catch (DataFolderException ex)
        {
            Log.Error($"settings: {ex.Message}; using the defaults");
            return Defaults();
        }
    }

    /// <summary>Files larger than this are not settings someone wrote by hand; they are not read at all.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>
    /// Reads the file at <paramref name="path"/>; a missing file means every default applies. Never throws for
    /// bad content and never blocks: a pipe, a device, a folder or an endless file is not opened or not read
    /// past the size cap. A file that is there but malformed is kept aside at once (renamed with the time),
    /// so a later save cannot lose it.
    /// </summary>
    public static SettingsFile Load(string path, TimeProvider? clock = null)
    {
        path = Path.GetFullPath(path);
        clock ??= TimeProvider.System;
        SettingsFile Unusable(string why, bool keepAside)
        {
            string? aside = null;
            if (keepAside)
            {
                try { aside = KeptAside.Move(path, clock); }
                catch (IOException) { /* it stays where it is; it is only read, never overwritten while unreadable */ }
            }
            Log.Error($"settings: {path} {why}; using the defaults" + (aside is null ? "" : $" (kept it as {Path.GetFileName(aside)})"));
            return new SettingsFile(path, new JsonObject(), true, clock);
        }

        if (Directory.Exists(path)) return Unusable("is a folder, not a file", keepAside: false);
        if (!File.Exists(path)) return new SettingsFile(path, new JsonObject(), false, clock);

        byte[] bytes;
        try
        {
            // A pipe, a device or a file of the kernel's reports no size: opening a pipe would wait for a
            // writer for ever and a device may never end, so only a regular file with content is opened.
            long length = new FileInfo(path).Length;
            if (length == 0) return Unusable("is empty or not a regular file", keepAside: false);
            if (length > MaxBytes) return Unusable($"is {length} bytes, more than settings can be ({MaxBytes})", keepAside: false);
            bytes = ReadAtMost(path, MaxBytes + 1);
            if (bytes.Length > MaxBytes) return Unusable($"is more than {MaxBytes} bytes", keepAside: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Unusable($"cannot be read ({ex.GetType().Name})", keepAside: false);
        }

        try
        {
            if (JsonNode.Parse(bytes, NodeOptions, DocOptions) is JsonObject obj)
                return new SettingsFile(path, obj, false, clock);
            return Unusable("is not a JSON object of settings", keepAside: true);
        }
        catch (JsonException ex)
        {
            // Only the position: the message can quote the file's content, which may hold a key.
            return Unusable($"is not valid JSON (line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1})", keepAside: true);
        }
        catch (ArgumentException)
        {
            // The node reader reports a name given twice this way on some paths; the file is ambiguous either way.
            return Unusable("gives one setting twice", keepAside: true);
        }
    }

    private static byte[] ReadAtMost(string path, long limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new byte[Math.Min(limit, 64 * 1024)];
        using var into = new MemoryStream();
        int n;
        while (into.Length < limit && (n = fs.Read(buffer, 0, (int)Math.Min(buffer.Length, limit - into.Length))) > 0)
            into.Write(buffer, 0, n);
        return into.ToArray();
    }

    // ---- keys ------------------------------------------------------------------------------------

    /// <summary>Declares keys so they are listed in <see cref="RegisteredKeys"/>; two different declarations of one name are a mistake.</summary>
    public void Register(params ISettingKey[] keys)
    {
        lock (_gate)
            foreach (var key in keys) RegisterLocked(key);
    }

    private void RegisterLocked(ISettingKey key)
    {
        if (_registered.TryGetValue(key.Name, out var known))
        {
            if (ReferenceEquals(known, key)) return;
            if (known.ValueType != key.ValueType || !Equals(known.DefaultValue, key.DefaultValue))
                throw new InvalidOperationException($"setting '{key.Name}' is declared twice with different types or defaults");
            return;
        }
        _registered[key.Name] = key;
    }

    public IReadOnlyList<ISettingKey> RegisteredKeys
    {
        get { lock (_gate) return _registered.Values.OrderBy(k => k.Name, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>Names in the file that no subsystem has declared (kept in the file all the same).</summary>
    public IReadOnlyList<string> UnknownKeys
    {
        get { lock (_gate) return _values.Select(p => p.Key).Where(k => !_registered.ContainsKey(k)).ToArray(); }
    }

    // ---- values ----------------------------------------------------------------------------------

    public T Get<T>(SettingKey<T> key)
    {
        lock (_gate)
        {
            RegisterLocked(key);
            return GetLocked(key.Name, key.Default);
        }
    }

    public T Get<T>(string name, T defaultValue)
    {
        lock (_gate) return GetLocked(name, defaultValue);
    }

    private T GetLocked<T>(string name, T defaultValue)
    {
        if (!_values.TryGetPropertyValue(name, out var node) || node is null) return defaultValue;
        try
        {
            var value = node.Deserialize<T>();
            if (value is not null) return value;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException)
        {
        }
        if (_warned.Add(name))
            Log.Warn($"settings: '{name}' in {FilePath} is not a {typeof(T).Name}; using the default");
        return defaultValue;
    }

    /// <summary>True when the file sets this key (otherwise its default applies).</summary>
    public bool IsSet(string name)
    {
        lock (_gate) return _values.ContainsKey(name);
    }

    /// <summary>Overrides a key in memory; <see cref="Save"/> writes it to the file.</summary>
    public void Set<T>(SettingKey<T> key, T value)
    {
        lock (_gate)
        {
            RegisterLocked(key);
            _values[key.Name] = JsonSerializer.SerializeToNode(value);
        }
    }

    /// <summary>Removes the override, so the default in code applies again.</summary>
    public void Reset(string name)
    {
        lock (_gate) _values.Remove(name);
    }

    /// <summary>
    /// Writes the overrides (and unknown keys) back to the file in one step. A file that could not be read
    /// is kept aside first, never overwritten. False, with a log line, when the file cannot be written.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null) return false;
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                if (_fileUnreadable && File.Exists(FilePath))
                {
                    string? aside = KeptAside.Move(FilePath, _clock);
                    Log.Warn($"settings: kept the unreadable {FilePath} as {aside}");
                }
                string tmp = FilePath + ".tmp";
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    if (!OperatingSystem.IsWindows())
                        File.SetUnixFileMode(fs.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    var bytes = Encoding.UTF8.GetBytes(_values.ToJsonString(WriteOptions) + "\n");
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, FilePath, overwrite: true);
                _fileUnreadable = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"settings: cannot write {FilePath} ({ex.GetType().Name}: {ex.Message})");
                return false;
            }
        }
    }
}
