using Marrowlake.Game.Level.Files;

namespace Marrowlake.LevelCheck;

/// <summary>
/// Level files read from a folder (the checker's --dir), so a level can be checked while it is written without
/// building it into the game. A file larger than the reader accepts is read only far enough for the reader to
/// refuse it by its size.
/// </summary>
public sealed class FolderLevelSource(string folder) : ILevelSource
{
    public string Folder { get; } = Path.GetFullPath(folder);

    public string? Read(string fileName)
    {
        if (fileName != Path.GetFileName(fileName)) return null;
        var path = Path.Combine(Folder, fileName);
        try
        {
            using var reader = new StreamReader(path);
            var buffer = new char[LevelFileReader.MaxFileBytes + 1];
            int n = reader.ReadBlock(buffer, 0, buffer.Length);
            return new string(buffer, 0, n);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (IOException ex) { return Unreadable(fileName, ex); }
        catch (UnauthorizedAccessException ex) { return Unreadable(fileName, ex); }
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _unreadable = new(StringComparer.Ordinal);

    /// <summary>Why a file that is there could not be read, or null.</summary>
    public string? ProblemOf(string fileName) => _unreadable.GetValueOrDefault(fileName);

    private string? Unreadable(string fileName, Exception ex)
    {
        _unreadable[fileName] = "cannot be read: " + ex.Message;
        return null;
    }

    public IEnumerable<string> FileNames
        => Directory.EnumerateFiles(Folder, "*.json").Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal);
}
