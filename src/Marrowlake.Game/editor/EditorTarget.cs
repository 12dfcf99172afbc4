using System.Text;
using System.Text.RegularExpressions;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Editor;

/// <summary>What a save did: where the level went, or the reader's messages (file, field, line) and nothing written.</summary>
public sealed record EditorSaveResult(bool Saved, string Where, IReadOnlyList<string> Messages);

/// <summary>
/// Where the edited level is kept: a made level in the data folder's <c>levels/</c>, or the file named by
/// <c>--edit</c>. Every save is read back by the strict reader first; a level the reader refuses is never
/// written, and a good one is written beside the old file and then put in its place, so a save cut short
/// leaves the old file whole.
/// </summary>
public sealed partial class EditorTarget
{
    public const string MadeFolder = "levels";

    private EditorTarget(string path, string name)
    {
        Path = path;
        Name = name;
    }

    public string Path { get; }
    /// <summary>The level's name: its file name without ".json".</summary>
    public string Name { get; }
    public bool Exists => File.Exists(Path);

    public static EditorTarget ForFile(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        return new EditorTarget(full, System.IO.Path.GetFileNameWithoutExtension(full));
    }

    /// <summary>A made level's file: letters, digits, '-' and '_', at most 40 of them, so no name leaves the folder.</summary>
    public static EditorTarget? Made(string name)
        => MadeName().IsMatch(name) ? new EditorTarget(System.IO.Path.Combine(GameDataFolder.Path(), MadeFolder, name + ".json"), name) : null;

    /// <summary>The first free name of the form "level-1", "level-2" … among the made levels.</summary>
    public static EditorTarget NewMadeLevel()
    {
        for (int n = 1; ; n++)
            if (Made("level-" + n) is { Exists: false } t) return t;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,40}$")]
    private static partial Regex MadeName();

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
        if (LevelFileReader.TryParse(System.IO.Path.GetFileName(Path), text, out var level, out var error)) return EditedLevel.Of(level!);
        messages = error!.Problems.Select(p => p.ToString()).ToList();
        return EditedLevel.Blank();
    }

    public EditorSaveResult Save(EditedLevel edited)
    {
        string file = System.IO.Path.GetFileName(Path);
        var level = edited.ToLevel();
        if (level is null) return new EditorSaveResult(false, Path, [$"{file}: (file): the level is not whole"]);
        string text = LevelText.Write(level);
        if (!LevelFileReader.TryParse(file, text, out _, out var error))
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
        return new EditorSaveResult(true, Path, []);
    }
}

/// <summary>The level's text as a file keeps it.</summary>
public static class LevelText
{
    private static readonly System.Text.Json.JsonSerializerOptions Indented = new(EditedLevel.Options) { WriteIndented = true };

    public static string Write(LevelFile level) => System.Text.Json.JsonSerializer.Serialize(level, Indented) + "\n";
}
