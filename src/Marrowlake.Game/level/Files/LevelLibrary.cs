using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Reflection;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Services;

namespace Marrowlake.Game.Level.Files;

/// <summary>Where level files come from: their text by file name.</summary>
public interface ILevelSource
{
    /// <summary>The file's text, or null when there is no such file.</summary>
    string? Read(string fileName);
    IEnumerable<string> FileNames { get; }
}

/// <summary>The level files built into the game (content/levels/*.json).</summary>
public sealed class EmbeddedLevelSource : ILevelSource
{
    public const string Prefix = "content/levels/";
    public static readonly EmbeddedLevelSource Game = new(typeof(EmbeddedLevelSource).Assembly);

    private readonly Assembly _assembly;
    public EmbeddedLevelSource(Assembly assembly) => _assembly = assembly;

    public string? Read(string fileName)
    {
        using var s = _assembly.GetManifestResourceStream(Prefix + fileName);
        if (s is null) return null;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public IEnumerable<string> FileNames => _assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
        .Select(n => n[Prefix.Length..])
        .Order(StringComparer.Ordinal);
}

/// <summary>Level files held in memory (tests and tools).</summary>
public sealed class MemoryLevelSource : ILevelSource
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    public MemoryLevelSource Add(string fileName, string json) { _files[fileName] = json; return this; }
    public string? Read(string fileName) => _files.GetValueOrDefault(fileName);
    public IEnumerable<string> FileNames => _files.Keys.Order(StringComparer.Ordinal);
}

/// <summary>
/// The levels of the running game, read once per source and kept (level files do not change while the game
/// runs). A file that is missing or does not read is logged once with its file, field and problem, and its
/// level is left out; the rest of the game goes on.
/// </summary>
public static class LevelLibrary
{
    private sealed class Entry(LevelFile? level, LevelFileException? error)
    {
        public readonly LevelFile? Level = level;
        public readonly LevelFileException? Error = error;
    }

    private static readonly ConditionalWeakTable<ILevelSource, ConcurrentDictionary<int, Entry>> Cache = new();

    /// <summary>The source of the current app: a <see cref="ILevelSource"/> service, else the game's own files.</summary>
    public static ILevelSource Source => App.CurrentOrNull?.GetService<ILevelSource>() ?? EmbeddedLevelSource.Game;

    /// <summary>Level <paramref name="level"/>, or null when it has no file or its file does not read (logged).</summary>
    public static LevelFile? Get(int level) => Get(Source, level);

    public static LevelFile? Get(ILevelSource source, int level)
    {
        var levels = Cache.GetValue(source, static _ => new ConcurrentDictionary<int, Entry>());
        var entry = levels.GetOrAdd(level, n => Read(source, n));
        return entry.Level;
    }

    /// <summary>Why level <paramref name="level"/> does not read, or null when it reads (or has no file).</summary>
    public static LevelFileException? ErrorOf(ILevelSource source, int level)
    {
        Get(source, level);
        return Cache.TryGetValue(source, out var levels) && levels.TryGetValue(level, out var e) ? e.Error : null;
    }

    /// <summary>Whether the source has a file for this level at all.</summary>
    public static bool Has(ILevelSource source, int level) => source.Read(LevelFileReader.FileNameOf(level)) is not null;

    private static Entry Read(ILevelSource source, int level)
    {
        var name = LevelFileReader.FileNameOf(level);
        var text = source.Read(name);
        if (text is null) return new Entry(null, null);
        if (LevelFileReader.TryParse(name, text, out var parsed, out var error)) return new Entry(parsed, null);
        Log.Error("level file refused: " + error!.Message);
        return new Entry(null, error);
    }
}
