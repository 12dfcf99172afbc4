using System.Diagnostics;

namespace Marrowlake.Engine.Tests.Storage;

/// <summary>
/// A real little file system (tmpfs) of a few kilobytes, for a full disk or a read-only folder. Only where
/// the machine lets the tests mount one (as root); <see cref="TryMount"/> gives null elsewhere.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? TryMount(int kilobytes)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "marrowlake-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir)) return new SmallDisk(dir);
        Directory.Delete(dir);
        return null;
    }

    /// <summary>Writes one file until the disk has no room left.</summary>
    public void Fill()
    {
        using var fs = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[1024];
        try { while (true) { fs.Write(block); fs.Flush(); } }
        catch (IOException) { }
        try { fs.Dispose(); } catch (IOException) { }
    }

    public void Free() => File.Delete(System.IO.Path.Combine(Path, "filler"));

    public void MakeReadOnly() => Assert.True(Run("mount", "-o", "remount,ro", Path), "cannot remount read-only");
    public void MakeWritable() => Assert.True(Run("mount", "-o", "remount,rw", Path), "cannot remount writable");

    private static bool Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path); } catch (IOException) { }
    }
}
