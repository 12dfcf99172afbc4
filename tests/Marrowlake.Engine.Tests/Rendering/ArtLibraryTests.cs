/*
 * Checks how named SVG art is baked into textures and sprites, with an in-memory source holding
 * one good drawing and two unusable ones. Most checks go through Bake, which rasterises at the
 * asked pixel size and returns the same texture when name and size repeat; the run counter shows
 * whether work was really done. Sprites are measured in world units, and pixel reads confirm
 * colour, transparency and the placeholder.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;

namespace Marrowlake.Engine.Tests.Rendering;

public sealed class ArtLibraryTests : IDisposable
{
    // A round yellow coin with a navy outline on a transparent 64 × 48 viewBox, drawn for these tests.
    internal const string Coin = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 64 48" width="64" height="48">
          <defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1">
            <stop offset="0" stop-color="#FFE07A"/><stop offset="1" stop-color="#FFC83D"/></linearGradient></defs>
          <ellipse cx="32" cy="24" rx="20" ry="20" fill="url(#g)" stroke="#13294B" stroke-width="3"/>
        </svg>
        """;

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// "broken" is malformed XML and "empty" is no markup at all; a third failure case uses a name
    /// that was never added.
    /// </summary>
    private readonly ArtLibrary _art = new(new MemoryArtSource()
        .Add("coin", Coin)
        .Add("broken", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><circle r=\"3\" </svg>")
        .Add("empty", "not svg at all"));

    public void Dispose() { _art.Dispose(); _host.Dispose(); }

    [Fact]
    public void Baking_gives_the_asked_size_with_the_art_in_it_and_is_cached_per_size()
    {
        // Twice the 64 × 48 viewBox, so the coin's centre (32, 24) lands on pixel (64, 48).
        var tex = _art.Bake("coin", 128, 96);
        Assert.Equal((128, 96), (tex.width, tex.height));
        Assert.Equal(255, tex.GetPixel(64, 48).a);                    // inside the coin
        Assert.Equal(0, tex.GetPixel(2, 2).a);                        // the corner stays clear
        var mid = tex.GetPixel(64, 48);
        // Halfway down the gradient the two stops average to about (255, 212, 92); the limits
        // leave room for rasteriser rounding.
        Assert.True(mid.r > 240 && mid.g > 180 && mid.b < 140, $"coin colour {mid}");

        Assert.Same(tex, _art.Bake("coin", 128, 96));
        Assert.Equal(1, _art.BakeRuns);
        Assert.NotSame(tex, _art.Bake("coin", 64, 48));
        Assert.Equal(2, _art.BakeRuns);
    }

    [Fact]
    public void A_world_sprite_keeps_the_art_size_at_32_pixels_per_unit()
    {
        Assert.Equal(new System.Numerics.Vector2(64, 48), _art.NaturalSize("coin"));
        var s = _art.Sprite("coin");
        // 64 / 32 = 2 units wide and 48 / 32 = 1.5 high. Oversampling by 2 doubles the texture to
        // 128 pixels but must leave the world size alone.
        Assert.Equal(2f, s.size.X, 4);
        Assert.Equal(1.5f, s.size.Y, 4);
        var sharp = _art.Sprite("coin", oversample: 2);
        Assert.Equal(128, sharp.texture.width);
        Assert.Equal(2f, sharp.size.X, 4);
    }

    [Theory]
    [InlineData("broken")]
    [InlineData("empty")]
    [InlineData("no such art")]
    public void Bad_or_missing_art_logs_and_gives_a_visible_placeholder_of_the_asked_size(string name)
    {
        var tex = _art.Bake(name, 40, 30);
        Assert.Equal((40, 30), (tex.width, tex.height));
        // The index runs row by row: i = 41 is x = 1, y = 1.
        var pixels = Enumerable.Range(0, 40 * 30).Select(i => tex.GetPixel(i % 40, i / 40)).ToList();
        Assert.All(pixels, p => Assert.Equal(255, p.a));
        Assert.Contains(new Color32(255, 0, 255, 255), pixels);
        Assert.True(_host.Log.Contains($"art '{name}'"), string.Join("\n", _host.Log.Lines));
        Assert.Null(_art.NaturalSize(name));
        // The placeholder is cached like real art, so asking again returns the same texture.
        Assert.Same(tex, _art.Bake(name, 40, 30));
    }

    [Fact]
    public void Edge_pixels_take_the_colour_of_the_shape_so_smooth_sampling_leaves_no_dark_fringe()
    {
        // The stroke reaches 21.5 from the centre, so its top is at y = 2.5 and row 1 is just
        // outside it.
        var tex = _art.Bake("coin", 64, 48);
        // Just outside the outline the picture is clear but carries the outline's navy, not black.
        var outside = tex.GetPixel(32, 1);
        Assert.Equal(0, outside.a);
        Assert.True(outside.b > 40, $"bled colour {outside}");
    }
}
