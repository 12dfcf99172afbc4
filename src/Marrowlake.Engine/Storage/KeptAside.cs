using System.Globalization;

namespace Marrowlake.Engine.Storage;

/// <summary>
/// Moves a file we cannot read out of the way so a fresh one can start, without ever deleting it: the player
/// (or we) may still want what is in it. The new name carries the time it was moved.
/// </summary>
public static class KeptAside
{
    /// <summary>
    /// Renames <paramref name="path"/> (and the given companion suffixes, such as SQLite's "-wal" and "-shm")
    /// to "<c>path.unreadable-YYYYMMDDTHHMMSSZ</c>". Returns the new name of the main file, or null when there
    /// was nothing to move. Throws <see cref="IOException"/> when a file exists but cannot be renamed.
    /// </summary>
    public static string? Move(string path, TimeProvider? clock = null, params string[] companionSuffixes)
    {
        bool any = Exists(path) || companionSuffixes.Any(s => Exists(path + s));
        if (!any) return null;

        var stamp = (clock ?? TimeProvider.System).GetUtcNow().UtcDateTime
            .ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.unreadable-{stamp}";
        for (int n = 2; Exists(target) || companionSuffixes.Any(s => Exists(target + s)); n++)
            target = $"{path}.unreadable-{stamp}-{n}";

        try
        {
            Rename(path, target);
            foreach (var suffix in companionSuffixes) Rename(path + suffix, target + suffix);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new IOException($"cannot move '{path}' aside: {ex.Message}", ex);
        }
        return target;
    }

    private static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);

    private static void Rename(string from, string to)
    {
        if (File.Exists(from)) File.Move(from, to);
        else if (Directory.Exists(from)) Directory.Move(from, to);
    }
}
