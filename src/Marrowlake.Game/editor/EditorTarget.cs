using System.Text;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Made;

namespace Marrowlake.Game.Editor;

/// <summary>What a save did: where the level went, or the reader's messages (file, field, line) and nothing written.</summary>
public sealed record EditorSaveResult(bool Saved, string Where, IReadOnlyList<string> Messages)
{
    /// <summary>The text that was saved (or refused).</summary>
    public string? Json { get; init; }
}

/// <summary>
/// Where the edited level is kept: a made level in the data folder's <c>levels/</c>, or the file named by
/// <c>--edit</c>. Every save is read back by the strict reader first; a level the reader refuses is never
/// written, and a good one is written beside the old file and then put in its place, so a save cut short
/// leaves the old file whole.
/// </summary>
public sealed class EditorTarget
{
    private EditorTarget(string path, string name, bool made)
    {
        Path = path;
        Name = name;
        IsMade = made;
    }

    /// <summary>A made level of the data folder (saved through the made-level store), not a file given by path.</summary>
    public bool IsMade { get; }

    public string Path { get; }
    /// <summary>The level's name: its file name without ".json".</summary>
    public string Name { get; }
    public bool Exists => File.Exists(Path);

    public static EditorTarget ForFile(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        return new EditorTarget(full, System.IO.Path.GetFileNameWithoutExtension(full), made: false);
    }

    /// <summary>A made level by name (letters, digits, '-' and '_', at most 40), or null for a name that is not one.</summary>
    public static EditorTarget? Made(string name)
        => MadeLevelStore.Current.PathOf(name) is { } path ? new EditorTarget(path, name, made: true) : null;

    /// <summary>The first free name of the form "level-1", "level-2" … among the made levels.</summary>
    public static EditorTarget NewMadeLevel()
    {
        for (int n = 1; ; n++)
            if (Made("level-" + n) is { Exists: false } t) return t;
    }

    /// <summary>The game's own files keep their number in their name (level_07.json is level 7); other files do not.</summary>
    private bool NumberFromName => !IsMade && LevelFileReader.LevelNumberOf(Path) is not null;

    /// <summary>Opens the kept level, or a fresh one when the file is not there yet; a file that does not read gives its messages.</summary>
    public EditedLevel Open(out IReadOnlyList<string> messages)
    {
        messages = [];
        if (!Exists) return EditedLevel.Blank();
        string text;
        try { text = File.ReadAllText(Path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            messages = [$"{System.IO.Path.GetFileName(Path)}: cannot be read ({ex.Message})"];
            return EditedLevel.Blank();
        }
        if (LevelFileReader.TryParse(System.IO.Path.GetFileName(Path), text, out var level, out var error, NumberFromName))
        {
            var edited = EditedLevel.Of(level!);
            edited.Note = LevelFileWriter.NoteOf(text);
            return edited;
        }
        messages = error!.Problems.Select(p => p.ToString()).ToList();
        return EditedLevel.Blank();
    }

    public EditorSaveResult Save(EditedLevel edited)
    {
        string file = System.IO.Path.GetFileName(Path);
        var level = edited.ToLevel();
        if (level is null) return new EditorSaveResult(false, Path, [$"{file}: (file): the level is not whole"]);
        string text = LevelFileWriter.Write(level, edited.Note);
        if (IsMade)
        {
            var saved = MadeLevelStore.Current.Save(Name, text);
            return new EditorSaveResult(saved.Saved, saved.Path ?? Path, saved.Problems.Select(p => p.ToString()).ToList()) { Json = text };
        }
        if (!LevelFileReader.TryParse(file, text, out _, out var error, NumberFromName))
            return new EditorSaveResult(false, Path, error!.Problems.Select(p => p.ToString()).ToList());
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            string aside = Path + ".saving";
            File.WriteAllText(aside, text, new UTF8Encoding(false));
            File.Move(aside, Path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new EditorSaveResult(false, Path, [$"{file}: cannot be written ({ex.Message})"]);
        }
        return new EditorSaveResult(true, Path, []) { Json = text };
    }
}
