/*
 * Checks, on real files under the temp folder, that SavedFile.TryReplace either swaps a file's
 * contents whole or leaves the earlier contents in place. Each test works in its own GUID-named
 * folder and reads the result back from disk, and Dispose deletes that folder if the test got as
 * far as creating it.
 */
using Marrowlake.Engine.Net;

namespace Marrowlake.Engine.Tests.Net;

public sealed class SavedFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"ml-saved-{Guid.NewGuid():N}");

    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    [Fact]
    public void Replaces_the_whole_file_and_leaves_no_side_file()
    {
        var path = Path.Combine(_dir, "Cravelstone.xml");
        // The folder does not exist yet, so this first call has to make it. The long text goes
        // first so that any tail left behind the eight characters of the second would show.
        Assert.True(SavedFile.TryReplace(path, new string('x', 10_000), out _));
        Assert.True(SavedFile.TryReplace(path, "<short/>", out _));
        Assert.Equal("<short/>", File.ReadAllText(path));
        Assert.Equal(new[] { "Cravelstone.xml" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_copy_that_does_not_read_back_leaves_the_last_good_one()
    {
        var path = Path.Combine(_dir, "Cravelstone.xml");
        Assert.True(SavedFile.TryReplace(path, "<Orlowick/>", out _));
        byte[] bad = "<Orlowick>"u8.ToArray();
        // The unclosed element fails to load, so the callback returns the loader's reason;
        // returning null would accept the file.
        Assert.False(SavedFile.TryReplace(path, bad, side => SafeXml.TryLoadFile(side, out _, out var why) ? null : why, out var error));
        Assert.Contains("does not read back", error);
        Assert.Equal("<Orlowick/>", File.ReadAllText(path));
        Assert.Equal(new[] { "Cravelstone.xml" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_replace_keeps_the_old_file()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "adsetup.xml");
        File.WriteAllText(path, "old");
        // A folder where the side file would go cannot be written: make the target itself a folder's child of a file.
        var blocked = Path.Combine(path, "inner.xml");
        Assert.False(SavedFile.TryReplace(blocked, "new", out var error));
        Assert.NotEqual("", error);
        Assert.Equal("old", File.ReadAllText(path));
    }
}
