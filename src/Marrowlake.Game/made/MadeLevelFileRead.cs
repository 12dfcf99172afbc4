using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Made;

/// <summary>A made level's file as read from the disk: its name (the file name without ".json") and its text.</summary>
public sealed record MadeLevelText(string Name, string Json);

/// <summary>
/// Reads a level file handed to the game by name (--play FILE): it must exist, be a file of sensible size and read
/// strictly as a level. Every problem comes back as a line that names the file, the field and the line in it.
/// Nothing is written.
/// </summary>
public static class MadeLevelFileRead
{
    public static MadeLevelText? Read(string path, List<string> problems)
    {
        string shown = Path.GetFileName(path);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) { problems.Add($"{path}: is a folder, not a level file"); return null; }
            if (!info.Exists) { problems.Add($"{path}: there is no such file"); return null; }
            // The reader refuses a text past its cap anyway; a huge file is not read into memory to find that out.
            if (info.Length > LevelFileReader.MaxFileBytes * 4L) { problems.Add($"{shown}: (file): is larger than {LevelFileReader.MaxFileBytes / 1024} KB"); return null; }
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            problems.Add($"{path}: cannot be read: {ex.Message}");
            return null;
        }
        string name = Path.GetFileNameWithoutExtension(path);
        var (level, _, found) = MadeLevelPlay.Read(shown, text, record: false);
        if (level is null)
        {
            problems.AddRange(found.Select(static p => p.ToString()));
            return null;
        }
        return new MadeLevelText(name, text);
    }
}
