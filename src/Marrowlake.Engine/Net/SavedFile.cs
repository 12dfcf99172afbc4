using System.Text;

namespace Marrowlake.Engine.Net;

/// <summary>
/// Replaces a file whole: the new text goes to a side file in the same folder, is flushed to disk, and
/// then takes the old file's name in one rename. A crash at any moment leaves either the old file or
/// the new one, never half of either.
/// </summary>
public static class SavedFile
{
    public static bool TryReplace(string path, string text, out string error) =>
        TryReplace(path, new UTF8Encoding(false).GetBytes(text), null, out error);

    /// <summary>
    /// Replaces the file with exactly these bytes. When <paramref name="check"/> is given it reads the side
    /// file back from disk first, and the old file is replaced only when the check passes: the last good copy
    /// is never traded for one that does not read.
    /// </summary>
    public static bool TryReplace(string path, byte[] bytes, Func<string, string?>? check, out string error)
    {
        string? side = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
            side = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.part");
            using (var fs = new FileStream(side, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (check?.Invoke(side) is { } problem)
            {
                error = $"the copy written does not read back ({problem})";
                File.Delete(side);
                return false;
            }
            File.Move(side, path, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = ex.Message;
            if (side is not null) try { File.Delete(side); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
