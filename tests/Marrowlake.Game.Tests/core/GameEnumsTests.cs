/*
 * Checks that the GameEnums properties are a typed view over the preference store, and that the
 * run slots (current level, selected fish, unlocked reference) are not stored at all. GameEnums
 * and PlayerPrefs are static and find their store through the current app, so the constructor
 * gives a new host a temporary store before each test. xUnit makes a new instance for each test,
 * so no key carries over from one to the next. Two tests make further hosts, and a newly made host
 * becomes the current one.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Storage;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Tests.Core;

public sealed class GameEnumsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Lets the tests look at keys and kinds directly, without going through the properties under
    /// test.
    /// </summary>
    private readonly PreferenceStore _store;

    public GameEnumsTests() => _store = PlayerPrefs.UseTemporaryStore(_host.App);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_fresh_install_reads_the_table_defaults()
    {
        // LevelsUnlocked is the one default here that is not zero: a new player starts with level
        // 1 open.
        Assert.Equal(
            (0, 1, 0, 0f, 0, 0),
            (GameEnums.TotalCoins, GameEnums.LevelsUnlocked, GameEnums.Keys, GameEnums.LevelProgress, GameEnums.BossImg, GameEnums.DailyRewardDays));
        Assert.Equal(new string('0', 50), GameEnums.LevelStars);
        Assert.Equal((50, 1, 1), (GameEnums.levelsUnlockedRef, GameEnums.currentSelectedFish, GameEnums.currentLevelNumber));
        // Reading a default does not create the key.
        Assert.Empty(_store.Keys());
    }

    /// <summary>
    /// The writes are delegates because they must run inside the test, after the constructor has
    /// installed its store. Run while the table is built, they would reach for whatever app was
    /// current then.
    /// </summary>
    public static TheoryData<string, Action, string, PrefValue> Writes() => new()
    {
        { "TotalCoins", () => GameEnums.TotalCoins = 120, "coins", PrefValue.Of(120) },
        { "LevelsUnlocked", () => GameEnums.LevelsUnlocked = 8, "levels", PrefValue.Of(8) },
        { "Keys", () => GameEnums.Keys = 3, "key", PrefValue.Of(3) },
        { "LevelProgress", () => GameEnums.LevelProgress = 0.75f, "levelprogress", PrefValue.Of(0.75f) },
        { "BossImg", () => GameEnums.BossImg = 4, "bossimg", PrefValue.Of(4) },
        { "DailyRewardDays", () => GameEnums.DailyRewardDays = 2, "dailyrewarddays", PrefValue.Of(2) },
        { "LevelStars", () => GameEnums.LevelStars = "3" + new string('0', 49), "levelstars", PrefValue.Of("3" + new string('0', 49)) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Each_property_writes_its_key_with_its_kind(string property, Action write, string key, PrefValue expected)
    {
        write();
        Assert.True(_store.HasKey(key), property);
        // The kind is compared first because it selects the getter below. A float stored as text,
        // for example, fails here and not later as a puzzling value.
        var kind = _store.KindOf(key);
        Assert.Equal(expected.Kind, kind);
        var stored = kind switch
        {
            PrefKind.Int => PrefValue.Of(_store.GetInt(key)),
            PrefKind.Float => PrefValue.Of(_store.GetFloat(key)),
            _ => PrefValue.Of(_store.GetString(key)),
        };
        Assert.Equal(expected, stored);
    }

    [Fact]
    public void Four_quarter_steps_of_boss_progress_are_exactly_one()
    {
        // Each step reads the stored float and writes it back. 0.25, 0.5, 0.75 and 1 are exact in
        // binary, so the comparison needs no tolerance; steps of 0.1 would not allow that.
        for (int i = 0; i < 4; i++) GameEnums.LevelProgress += 0.25f;
        Assert.Equal(1.0f, GameEnums.LevelProgress);
    }

    [Fact]
    public void Progress_survives_a_restart_and_the_run_slots_do_not()
    {
        // The unique name keeps runs on the same machine out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "marrowlake-restart-" + Guid.NewGuid().ToString("N"));
        var data = DataFolder.At(folder);
        try
        {
            // The first host is disposed at the end of this block, before the second opens the
            // same folder. Nothing here asks for a save, so the values must have reached the
            // folder by then.
            using (var first = new HeadlessHost())
            {
                first.App.SetService(PreferenceStore.OpenIn(data));
                GameEnums.TotalCoins = 75;
                GameEnums.LevelsUnlocked = 9;
                GameEnums.LevelStars = StarText.WithStars(GameEnums.LevelStars, 7, 2);
                GameEnums.Keys = 2;
                GameEnums.LevelProgress = 0.5f;
                // Load yields "100000000" in the empty store, and unlocking index 4 turns it into
                // "100010000", the text expected after the restart.
                FishText.Store(FishText.WithUnlocked(FishText.Load(), 4));
                PlayerPrefs.SetInt(PrefKeys.LanguageNumber, 11);
                GameEnums.currentLevelNumber = 7;
                GameEnums.currentSelectedFish = 4;
            }

            using var second = new HeadlessHost();
            second.App.SetService(PreferenceStore.OpenIn(data));
            Assert.Equal((75, 9, 2, 0.5f), (GameEnums.TotalCoins, GameEnums.LevelsUnlocked, GameEnums.Keys, GameEnums.LevelProgress));
            Assert.Equal(2, StarText.StarsOf(GameEnums.LevelStars, 7));
            Assert.Equal("100010000", FishText.Load());
            Assert.Equal(11, PlayerPrefs.GetInt(PrefKeys.LanguageNumber, PrefKeys.DefaultLanguageNumber));
            // The 7 and 4 set under the first host are gone: the run slots start at their defaults
            // with the new host.
            Assert.Equal((1, 1, 50), (GameEnums.currentLevelNumber, GameEnums.currentSelectedFish, GameEnums.levelsUnlockedRef));
        }
        finally
        {
            // The second host is scoped to the try block, so it is disposed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Mending works character by character: a digit from 0 to 3 stays, anything else becomes "0",
    /// and the result is padded or cut to 50. "x3-9" therefore becomes "0300" plus 46 zeros, with
    /// the 3 still belonging to level 2.
    /// </summary>
    [Theory]
    [InlineData("12", "12000000000000000000000000000000000000000000000000")]
    [InlineData("", "00000000000000000000000000000000000000000000000000")]
    [InlineData("x3-9", "03000000000000000000000000000000000000000000000000")]
    [InlineData("333333333333333333333333333333333333333333333333331111", "33333333333333333333333333333333333333333333333333")]
    public void A_damaged_stored_star_text_reads_mended_and_is_reported_once(string stored, string expected)
    {
        PlayerPrefs.SetString(PrefKeys.LevelStars, stored);
        Assert.Equal(expected, GameEnums.LevelStars);
        Assert.Equal(expected, GameEnums.LevelStars);
        Assert.Single(_host.Log.Lines, l => l.Contains("stored star text is damaged"));
        // The next award stores a whole, well-formed text again.
        GameEnums.LevelStars = StarText.WithStars(GameEnums.LevelStars, 50, 1);
        // Reads the raw preference, because the GameEnums property mends what it reads and would
        // hide a text still damaged in the store.
        Assert.True(StarText.IsWellFormed(PlayerPrefs.GetString(PrefKeys.LevelStars)));
    }

    [Fact]
    public void PlayerPrefs_without_a_registered_store_fails_saying_what_to_do()
    {
        // Making this host makes it current, so the static property looks for a store here and
        // finds none, although the test's own host has one.
        using var bare = new HeadlessHost();
        var ex = Assert.Throws<InvalidOperationException>(() => GameEnums.TotalCoins);
        Assert.Contains("no PreferenceStore", ex.Message);
        // Points the static accessors back at the test's own host, which still holds a store.
        _host.App.MakeCurrent();
    }
}
