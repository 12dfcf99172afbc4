using System.Security.Cryptography;
using System.Text;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Net;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Made;

/// <summary>One made level as the levels folder holds it: its text, and the level it reads to or why it does not.</summary>
public sealed class MadeLevel
{
    public required string Name { get; init; }
    public required string Path { get; init; }
    /// <summary>The file's text; null when the file could not be read at all.</summary>
    public string? Json { get; init; }
    /// <summary>The level, when the text reads; null otherwise, with <see cref="Problems"/> saying why.</summary>
    public LevelFile? Level { get; init; }
    public IReadOnlyList<LevelFileProblem> Problems { get; init; } = [];
    /// <summary>The text has passed the level check since it last changed.</summary>
    public bool Proven { get; init; }
    public DateTime LastChangeUtc { get; init; }
    /// <summary>The SHA-256 of the file's bytes, in hex; null when it could not be read.</summary>
    public string? Hash { get; init; }

    public bool Reads => Level is not null;
}

/// <summary>What became of a save: done, or refused with the reasons (the text's faults with field and line, a bad name, the disk).</summary>
public sealed record MadeLevelSave(bool Saved, string Name, string? Path, IReadOnlyList<LevelFileProblem> Problems)
{
    public string Message => string.Join(Environment.NewLine, Problems);
}

/// <summary>
/// The levels the player makes: the files in the data folder's levels/ folder. Every save is read by the
/// game's strict level reader first, and a text that does not read never reaches the disk; a good one is
/// written beside the file, flushed, read back and only then renamed over it, so a crash or a full disk
/// leaves the old file whole. A file that does not read (edited by hand, say) is listed with its faults and
/// left exactly as it is until the player saves a good level over it. Deleting moves a file to levels/trash/,
/// keeping earlier trashed copies. A level is proven when its very text has passed the level check: the
/// marks are the texts' SHA-256 in levels/proven.txt, so any change to a file takes its mark away.
/// </summary>
public sealed class MadeLevelStore
{
    public const string FolderName = "levels";
    public const string TrashFolderName = "trash";
    public const string ProvenFileName = "proven.txt";

    // A made file is read no further than this: far past the largest level the reader takes, never a whole disk.
    private const long ReadLimit = LevelFileReader.MaxFileBytes * 4L;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly object _gate = new();
    private HashSet<string>? _proven;

    public MadeLevelStore(string folderPath) => FolderPath = System.IO.Path.GetFullPath(folderPath);

    /// <summary>The levels folder.</summary>
    public string FolderPath { get; }
    public string TrashPath => System.IO.Path.Combine(FolderPath, TrashFolderName);

    /// <summary>Called with the side file once it is written and before it replaces the level (tests stop a save there).</summary>
    internal Action<string>? SideFileWritten { get; set; }

    /// <summary>
    /// The store of the running game, on its data folder; a game whose data folder could not be made keeps
    /// made levels in the temp folder for the run, with a log line.
    /// </summary>
    public static MadeLevelStore Current
    {
        get
        {
            var app = App.Current;
            var store = app.GetService<MadeLevelStore>();
            if (store is not null) return store;
            if (app.GetService<DataFolder>() is { } folder) store = In(folder);
            else
            {
                var temp = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "marrowlake-levels-" + Environment.UserName);
                Log.Warn($"made levels: no data folder; keeping them in {temp} for this run");
                store = new MadeLevelStore(temp);
            }
            app.SetService(store);
            return store;
        }
    }

    /// <summary>The store on a data folder's levels/ folder.</summary>
    public static MadeLevelStore In(DataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return new MadeLevelStore(System.IO.Path.Combine(folder.Path, FolderName));
    }

    /// <summary>The file a name stands for; null for a name that is not a made level's (it never leaves the folder).</summary>
    public string? PathOf(string name)
        => MadeLevelNames.IsValid(name) ? System.IO.Path.Combine(FolderPath, MadeLevelNames.FileNameOf(name)) : null;

    /// <summary>Every made level, the latest changed first. Files whose names no level could have are left out (and logged).</summary>
    public IReadOnlyList<MadeLevel> List()
    {
        if (!Directory.Exists(FolderPath)) return [];
        var levels = new List<MadeLevel>();
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(FolderPath, "*" + MadeLevelNames.Extension).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"made levels: cannot list {FolderPath}: {ex.Message}");
            return [];
        }
        foreach (var path in files)
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(path);
            if (!MadeLevelNames.IsValid(name))
            {
                Log.Info($"made levels: skipping '{System.IO.Path.GetFileName(path)}': {MadeLevelNames.ProblemOf(name)}");
                continue;
            }
            if (Load(name) is { } level) levels.Add(level);
        }
        return levels.OrderByDescending(l => l.LastChangeUtc).ThenBy(l => l.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>The made level of that name, read and checked; null when there is none (or the name is not one).</summary>
    public MadeLevel? Load(string name)
    {
        var path = PathOf(name);
        if (path is null || !File.Exists(path)) return null;
        string fileName = MadeLevelNames.FileNameOf(name);
        DateTime changed;
        byte[] bytes;
        try
        {
            changed = File.GetLastWriteTimeUtc(path);
            // A pipe or a device reports no length; only a regular file with content is opened, so the list never waits.
            long length = new FileInfo(path).Length;
            if (length == 0) return Unreadable(name, path, changed, "is empty or not a regular file");
            if (length > ReadLimit) return Unreadable(name, path, changed, $"is larger than {LevelFileReader.MaxFileBytes / 1024} KB");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Unreadable(name, path, DateTime.MinValue, $"cannot be read ({ex.Message})");
        }
        string hash = HashOf(bytes);
        string json;
        try
        {
            json = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return Unreadable(name, path, changed, "is not UTF-8 text", hash);
        }
        if (json.Length > 0 && json[0] == '\uFEFF') json = json[1..];
        bool proven = IsProvenHash(hash);
        if (LevelFileReader.TryParse(fileName, json, out var level, out var error, numberFromName: false))
            return new MadeLevel { Name = name, Path = path, Json = json, Level = level, Proven = proven, LastChangeUtc = changed, Hash = hash };
        return new MadeLevel { Name = name, Path = path, Json = json, Problems = error!.Problems, Proven = proven, LastChangeUtc = changed, Hash = hash };
    }

    /// <summary>
    /// Saves <paramref name="json"/> as the made level <paramref name="name"/>. A bad name or a text the strict
    /// reader refuses is not written, and the answer holds every fault with its file, field and line; a
    /// good text is written aside, flushed, read back and then renamed over the old file.
    /// </summary>
    public MadeLevelSave Save(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (MadeLevelNames.ProblemOf(name) is { } nameProblem)
            return Refused(name, new LevelFileProblem(Shown(name), "(name)", nameProblem));
        string fileName = MadeLevelNames.FileNameOf(name);
        if (!LevelFileReader.TryParse(fileName, json, out _, out var error, numberFromName: false))
            return new MadeLevelSave(false, name, null, error!.Problems);
        return Write(name, StrictUtf8.GetBytes(json));
    }

    /// <summary>A copy of a made level that reads, under the first free name "name_2", "name_3"…; it keeps the proven mark (the text is the same).</summary>
    public MadeLevelSave Duplicate(string name)
    {
        var level = Load(name);
        if (level is null) return Refused(name, new LevelFileProblem(Shown(name) + MadeLevelNames.Extension, "(file)", "there is no such made level"));
        if (!level.Reads) return new MadeLevelSave(false, name, null, level.Problems);
        string copy = MadeLevelNames.CopyNameOf(name, n => File.Exists(PathOf(n)));
        return Write(copy, StrictUtf8.GetBytes(level.Json!));
    }

    /// <summary>Moves a made level into levels/trash/ ("name.json", or "name.2.json"… beside earlier copies). False when there was nothing to move or it could not be moved.</summary>
    public bool Delete(string name)
    {
        var path = PathOf(name);
        if (path is null || !File.Exists(path)) return false;
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(TrashPath);
                string target = System.IO.Path.Combine(TrashPath, MadeLevelNames.FileNameOf(name));
                for (int n = 2; File.Exists(target); n++)
                    target = System.IO.Path.Combine(TrashPath, $"{name}.{n}{MadeLevelNames.Extension}");
                File.Move(path, target, overwrite: false);
                Log.Info($"made levels: {name} moved to {target}");
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"made levels: cannot move {name} to the trash: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Marks this text as proven: it has passed the level check. The file <paramref name="name"/> is proven while it holds exactly this text.</summary>
    public void MarkProven(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        string hash = HashOf(StrictUtf8.GetBytes(json));
        lock (_gate)
        {
            var marks = ProvenMarks();
            if (!marks.Add(hash)) return;
            var text = string.Join('\n', marks.Order(StringComparer.Ordinal)) + "\n";
            if (!SavedFile.TryReplace(System.IO.Path.Combine(FolderPath, ProvenFileName), text, out var problem))
                Log.Warn($"made levels: cannot keep the proven mark of {name}: {problem}");
        }
    }

    /// <summary>Whether the file <paramref name="name"/> holds a text that has passed the level check.</summary>
    public bool IsProven(string name) => Load(name)?.Proven ?? false;

    /// <summary>Opens the levels folder in the desktop's file manager; the path goes to the opener as one argument, never through a shell.</summary>
    public bool OpenFolder()
    {
        try
        {
            Directory.CreateDirectory(FolderPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"made levels: cannot make {FolderPath}: {ex.Message}");
            return false;
        }
        var (program, args) = AddressOpener.CommandFor(FolderPath);
        return Platform.Launcher.Launch(program, args);
    }

    /// <summary>The SHA-256 of a text's UTF-8 bytes, as its proven mark is kept.</summary>
    public static string HashOf(string json) => HashOf(StrictUtf8.GetBytes(json));

    private static string HashOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private MadeLevelSave Write(string name, byte[] bytes)
    {
        var path = PathOf(name)!;
        string fileName = MadeLevelNames.FileNameOf(name);
        lock (_gate)
        {
            // The copy on disk must be the very bytes meant, read back, before it takes the level's name.
            string? ReadBack(string side)
            {
                SideFileWritten?.Invoke(side);
                return File.ReadAllBytes(side).AsSpan().SequenceEqual(bytes) ? null : "its bytes differ";
            }
            if (SavedFile.TryReplace(path, bytes, ReadBack, out var problem))
            {
                Log.Info($"made levels: saved {path}");
                return new MadeLevelSave(true, name, path, []);
            }
            Log.Warn($"made levels: cannot save {path}: {problem}");
            return Refused(name, new LevelFileProblem(fileName, "(file)", "could not be saved: " + problem));
        }
    }

    private bool IsProvenHash(string hash)
    {
        lock (_gate) return ProvenMarks().Contains(hash);
    }

    private HashSet<string> ProvenMarks()
    {
        if (_proven is not null) return _proven;
        _proven = new HashSet<string>(StringComparer.Ordinal);
        var path = System.IO.Path.Combine(FolderPath, ProvenFileName);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length is > 0 and < 16 << 20)
                foreach (var line in File.ReadLines(path))
                    if (line.Trim() is { Length: 64 } mark && mark.All(Uri.IsHexDigit)) _proven.Add(mark.ToLowerInvariant());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"made levels: cannot read the proven marks: {ex.Message}");
        }
        return _proven;
    }

    private static MadeLevel Unreadable(string name, string path, DateTime changed, string why, string? hash = null) => new()
    {
        Name = name,
        Path = path,
        Problems = [new LevelFileProblem(MadeLevelNames.FileNameOf(name), "(file)", why)],
        LastChangeUtc = changed,
        Hash = hash,
    };

    private static MadeLevelSave Refused(string name, LevelFileProblem problem) => new(false, name, null, [problem]);

    // A refused name is told back as typed, but never at any length.
    private static string Shown(string? name) => name is null ? "" : name.Length <= 60 ? name : name[..60] + "…";
}
