using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marrowlake.Engine.Services;

namespace Marrowlake.Engine.Storage;

/// <summary>
/// settings.json in the data folder: the values that are ours to choose (server addresses, the advert
/// service's key, switches such as simulated adverts). Each subsystem declares its keys with defaults in
/// code; the file only overrides them. A file that does not parse is reported and ignored (the defaults
/// apply), and it is moved aside rather than overwritten if the game ever saves settings. Keys the code does
/// not know are kept as they are. Values are never written to the log, only key names.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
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

    /// <summary>Reads the file at <paramref name="path"/>; a missing file means every default applies. Never throws for bad content.</summary>
    public static SettingsFile Load(string path, TimeProvider? clock = null)
    {
        path = Path.GetFullPath(path);
        clock ??= TimeProvider.System;
        if (!File.Exists(path)) return new SettingsFile(path, new JsonObject(), false, clock);

        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: cannot read {path} ({ex.GetType().Name}); using the defaults");
            return new SettingsFile(path, new JsonObject(), true, clock);
        }

        try
        {
            if (JsonNode.Parse(text, NodeOptions, DocOptions) is JsonObject obj)
                return new SettingsFile(path, obj, false, clock);
            Log.Error($"settings: {path} is not a JSON object of settings; using the defaults");
        }
        catch (JsonException ex)
        {
            // Only the position: the message can quote the file's content, which may hold a key.
            Log.Error($"settings: {path} is not valid JSON (line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}); using the defaults");
        }
        return new SettingsFile(path, new JsonObject(), true, clock);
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
