using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Tests.Storage;

namespace Marrowlake.Engine.Tests.Rendering;

/// <summary>A picture saved onto a disk with no room: refused whole, never an empty or half file in its place.</summary>
public sealed class ScreenshotSavingTests
{
    private static PixelImage Noise(int side, int seed)
    {
        var rgba = new byte[side * side * 4];
        new Random(seed).NextBytes(rgba);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return new PixelImage(side, side, rgba);
    }

    public static TheoryData<string> Names() => ["a new name", "the name of an earlier picture"];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_picture_onto_a_full_disk_leaves_nothing_broken(string which)
    {
        // A real full disk needs a small one mounted; a machine that does not allow it has nothing to show here.
        using var disk = SmallDisk.TryMount(128);
        if (disk is null) return;
        string earlier = Path.Combine(disk.Path, "screenshot.png");
        Noise(8, 1).SavePng(earlier);
        byte[] earlierBytes = File.ReadAllBytes(earlier);
        disk.Fill();

        string target = which == "a new name" ? Path.Combine(disk.Path, "screenshot-2.png") : earlier;
        Assert.Throws<IOException>(() => Noise(256, 2).SavePng(target));

        Assert.Equal(earlierBytes, File.ReadAllBytes(earlier));
        Assert.Equal(["filler", "screenshot.png"], Directory.GetFiles(disk.Path).Select(Path.GetFileName).Order());
    }
}
