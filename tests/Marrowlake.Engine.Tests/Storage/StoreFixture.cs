/*
 * Provides a real directory for each storage test, with a random GUID in its name so that tests
 * running in parallel do not meet. Stores opened through it should be disposed before it is.
 */
using Marrowlake.Engine.Storage;

namespace Marrowlake.Engine.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards, with helpers to open the store file in it.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "marrowlake-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string StoreFile => System.IO.Path.Combine(Path, PreferenceStore.FileName);
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public PreferenceStore Open(PreferenceStoreOptions? options = null) => PreferenceStore.Open(StoreFile, options);

    public string[] Entries() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order().ToArray()!;

    public void Dispose()
    {
        // Both errors are swallowed, so a file still held open leaves the folder behind without
        // failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
