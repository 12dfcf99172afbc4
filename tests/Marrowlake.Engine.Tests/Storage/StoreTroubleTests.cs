using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Marrowlake.Engine.Tests.Storage;

/// <summary>
/// A healthy store file on a machine in trouble: it stays where it is, byte for byte, its values are played
/// with, the log says so once, and the next good start finds everything the player had.
/// </summary>
public sealed class StoreTroubleTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();
    private SmallDisk? _disk;

    public void Dispose()
    {
        _host.Dispose();
        _disk?.Dispose();
        _dir.Dispose();
    }

    public static TheoryData<string> Troubles() => ["a full disk", "a read-only folder", "no permission", "an I/O error", "a lock held too long"];

    private static SqliteException Sqlite(int code, string text) => new(text, code);

    /// <summary>
    /// Puts the store in trouble and returns the options to open it with. A full disk and a read-only folder
    /// are real where the machine can mount a small disk, else the error SQLite gives for them is injected;
    /// root reads every file whatever its mode, so a missing permission is always injected.
    /// </summary>
    private (string File, PreferenceStoreOptions Options, Action Heal) Arrange(string trouble, string healthy)
    {
        if (trouble is "a full disk" or "a read-only folder" && (_disk = SmallDisk.TryMount(256)) is { } disk)
        {
            string file = Path.Combine(disk.Path, PreferenceStore.FileName);
            File.Copy(healthy, file);
            if (trouble == "a full disk") { disk.Fill(); return (file, new(), disk.Free); }
            disk.MakeReadOnly();
            return (file, new(), disk.MakeWritable);
        }
        bool troubled = true;
        Exception fault = trouble switch
        {
            "a full disk" => Sqlite(13, "database or disk is full"),
            "a read-only folder" => Sqlite(8, "attempt to write a readonly database"),
            "no permission" => Sqlite(14, "unable to open database file"),
            "an I/O error" => Sqlite(10, "disk I/O error"),
            _ => Sqlite(5, "database is locked"),
        };
        var options = new PreferenceStoreOptions { WriteOpenFault = _ => troubled ? fault : null };
        return (healthy, options, () => troubled = false);
    }

    [Theory]
    [MemberData(nameof(Troubles))]
    public void A_healthy_file_in_trouble_stays_and_its_values_are_played_with(string trouble)
    {
        string healthy = _dir.StoreFile;
        using (var first = PreferenceStore.Open(healthy))
            first.SetMany(("coins", PrefValue.Of(1284)), ("levels", PrefValue.Of(7)), ("levelstars", PrefValue.Of("3321230")));
        var (file, options, heal) = Arrange(trouble, healthy);
        byte[] before = File.ReadAllBytes(file);
        var entriesBefore = Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!).Order().ToArray();

        using (var store = PreferenceStore.Open(file, options))
        {
            Assert.False(store.IsPersistent);
            Assert.Null(store.KeptAsidePath);
            Assert.Equal((1284, 7, "3321230"), (store.GetInt("coins"), store.GetInt("levels", 1), store.GetString("levelstars")));
            store.SetInt("coins", 1300);
            Assert.Equal(1300, store.GetInt("coins"));
        }

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!), e => e.Contains(".unreadable-") && !entriesBefore.Contains(e));
        Assert.Single(_host.Log.Lines, l => l.Contains("left it as it is") && l.Contains("playing on a store in memory"));

        heal();
        using var later = PreferenceStore.Open(file);
        Assert.True(later.IsPersistent);
        Assert.Equal((1284, 7), (later.GetInt("coins"), later.GetInt("levels", 1)));
    }

    [Fact]
    public void A_store_the_player_may_not_read_stays_where_it_is_for_the_user_who_may()
    {
        // Root reads every file whatever its mode, so the game runs here as another user.
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(_dir.Path, "shared");
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32("777", 8));
        string file = Path.Combine(folder, PreferenceStore.FileName);
        using (var owner = PreferenceStore.Open(file)) owner.SetInt("coins", 1284);
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        byte[] before = File.ReadAllBytes(file);

        using var reader = StoreWriterProcess.StartReaderAsAnotherUser(file);
        if (reader is null) return;   // no way to be another user on this machine: the injected row above stands in
        string output = reader.StandardOutput.ReadToEnd();
        string errors = reader.StandardError.ReadToEnd();
        Assert.True(reader.WaitForExit(60_000));
        Assert.Equal(0, reader.ExitCode);

        Assert.Contains("persistent=False aside=none", output);
        Assert.Contains("left it as it is", errors);
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal([PreferenceStore.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Where(n => n!.StartsWith(PreferenceStore.FileName, StringComparison.Ordinal) && !n.EndsWith("-shm", StringComparison.Ordinal) && !n.EndsWith("-wal", StringComparison.Ordinal)));
        using var again = PreferenceStore.Open(file);
        Assert.Equal(1284, again.GetInt("coins"));
    }
}
