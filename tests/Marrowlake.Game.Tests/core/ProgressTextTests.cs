/*
 * Checks the two texts that hold progress as one character per item. The star text has 50
 * characters with level n at index n - 1, while the fish text has nine with fish i at index i and
 * the first fish owned from the start. StarText and FishText mostly turn one string into another,
 * so these tests need no host; just the last one, where FishText.Load touches the preferences,
 * sets one up. Short, damaged and out-of-range input must give a usable text and not an exception.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Tests.Core;

public sealed class ProgressTextTests
{
    private static readonly string Zeros = new('0', 50);

    /// <summary>
    /// Builds an expected star text from the few levels that differ from "0". Stars((1, '2'), (3,
    /// '1')) gives "201" followed by 47 zeros. Levels must lie from 1 to 50, or the index falls
    /// outside the array.
    /// </summary>
    private static string Stars(params (int Level, char C)[] set)
    {
        var c = Zeros.ToCharArray();
        foreach (var (level, ch) in set) c[level - 1] = ch;
        return new string(c);
    }

    public static TheoryData<string, int, int, string> Awards() => new()
    {
        { Zeros, 7, 3, Stars((7, '3')) },
        { Stars((7, '3')), 7, 1, Stars((7, '1')) },        // a lower count replaces a higher one
        { Zeros, 1, 2, Stars((1, '2')) },
        { Zeros, 50, 3, Stars((50, '3')) },
        { Stars((4, '2')), 4, 0, Stars((4, '2')) },       // counts outside 1 to 3 change nothing
        { Stars((4, '2')), 4, 4, Stars((4, '2')) },
        { Stars((4, '2')), 4, -1, Stars((4, '2')) },
        { Zeros, 0, 3, Zeros },                            // so do levels outside 1 to 50
        { Zeros, 51, 3, Zeros },
        { "2", 3, 1, Stars((1, '2'), (3, '1')) },          // a short stored text is completed with "0"
    };

    [Theory]
    [MemberData(nameof(Awards))]
    public void Awarding_stars_replaces_one_character(string before, int level, int stars, string after)
    {
        Assert.Equal(after, StarText.WithStars(before, level, stars));
        // Together with the line above this fixes the length of the result at 50, even where the
        // text before was the single character "2".
        Assert.Equal(50, after.Length);
    }

    /// <summary>
    /// Stars and completion are separate readings of one character: "7" or "a" shows no stars, yet
    /// marks the level as completed.
    /// </summary>
    [Theory]
    [InlineData('0', 0, false)]
    [InlineData('1', 1, true)]
    [InlineData('2', 2, true)]
    [InlineData('3', 3, true)]
    [InlineData('7', 0, true)]
    [InlineData('a', 0, true)]
    public void A_level_icon_shows_stars_for_1_to_3_and_anything_but_0_counts_as_completed(char c, int shown, bool completed)
    {
        string text = Stars((9, c));
        Assert.Equal(shown, StarText.StarsOf(text, 9));
        Assert.Equal(completed, StarText.IsCompleted(text, 9));
        // The neighbour still holds "0", so an index that is off by one would show up here.
        Assert.Equal((0, false), (StarText.StarsOf(text, 10), StarText.IsCompleted(text, 10)));
    }

    [Fact]
    public void A_level_beyond_a_short_text_has_no_stars_and_is_not_completed()
    {
        // "333" covers levels 1 to 3, so level 4 is the first one past its end.
        Assert.Equal((0, false), (StarText.StarsOf("333", 4), StarText.IsCompleted("333", 4)));
        Assert.Equal((0, false), (StarText.StarsOf(null, 1), StarText.IsCompleted(null, 1)));
    }

    /// <summary>
    /// The damaged row is mended before the unlock: "0x1000000000" gets its first fish, loses the
    /// "x" and is cut to "101000000", then index 1 is set, giving "111000000".
    /// </summary>
    [Theory]
    [InlineData("100000000", 3, "100100000")]
    [InlineData("100100000", 3, "100100000")]
    [InlineData("111111111", 8, "111111111")]
    [InlineData("100000000", 9, "100000000")]   // outside 0 to 8: unchanged
    [InlineData("1", 8, "100000001")]           // short: completed with "0"
    [InlineData("0x1000000000", 1, "111000000")] // damaged: starting fish owned, junk locked, cut to 9
    public void Unlocking_a_fish_sets_its_position(string before, int index, string after)
    {
        Assert.Equal(after, FishText.WithUnlocked(before, index));
    }

    [Fact]
    public void The_fish_text_is_created_with_only_the_first_fish()
    {
        // The host must exist before the store is installed, since that call names no app.
        using var host = new HeadlessHost();
        PlayerPrefs.UseTemporaryStore();
        // This has to come before Load, which writes the starting text when the key is missing.
        // The GameEnums getters differ: reading a default there stores nothing.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.FishesUnlocked));
        Assert.Equal("100000000", FishText.Load());
        Assert.Equal("100000000", PlayerPrefs.GetString(PrefKeys.FishesUnlocked));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], FishText.Locked(FishText.Load()));
        Assert.True(FishText.IsUnlocked("100000000", 0));
        Assert.False(FishText.IsUnlocked("100000000", 1));
    }
}
