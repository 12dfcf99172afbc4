namespace Marrowlake.Engine.Storage;

/// <summary>
/// One running game per data folder. Two games on one folder would each write back values from their own
/// copy, so one window's coins and stars would silently replace the other's. The lock is the operating
/// system's own lock on the app's lock file in the folder (the game's is "marrowlake.lock"): it lasts as long
/// as the process, and a crash or a kill releases it, so a stale lock file never keeps the player out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    public enum Outcome { Held, AlreadyRunning, Unavailable }

    /// <summary>
    /// Takes the folder's lock. <see cref="Outcome.AlreadyRunning"/> when another game holds it;
    /// <see cref="Outcome.Unavailable"/> (with the reason) when the lock file cannot be made at all, in which
    /// case the game plays on: the store in a folder it cannot write to is not written either.
    /// </summary>
    public static Outcome TryAcquire(string folder, string lockFileName, out DataFolderLock? held, out string reason)
    {
        held = null;
        reason = "";
        string path = Path.Combine(folder, lockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive flock on Linux and a share lock on Windows: both end with the process.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(stream);
            return Outcome.Held;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            reason = $"another game holds {path}";
            return Outcome.AlreadyRunning;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = $"cannot make {path} ({ex.Message})";
            return Outcome.Unavailable;
        }
    }

    // A sharing violation is the only failure that means someone has the file open with its lock.
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException) && ex.HResult is 32 or unchecked((int)0x80070020) or 11 or 35;

    public void Dispose() => _stream.Dispose();
}
