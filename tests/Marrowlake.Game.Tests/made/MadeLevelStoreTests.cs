/*
 * Runs a MadeLevelStore against real files in a temporary folder and checks what its calls return
 * together with what is left on disk. Good supplies text that reads, and variants with another
 * score or a misspelt field stand for a changed or a broken level. FileOf gives the path of a
 * level's file, so a test can look past the store or plant a file that Save would refuse. The
 * tests cover saving, listing, trashing, copying and proven marks, and mostly look for one
 * promise: a refused or failed call leaves earlier text untouched.
 */
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Made;
using Marrowlake.Game.Tests.Level;

namespace Marrowlake.Game.Tests.Made;

public sealed class MadeLevelStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each its own folder and no
    /// case sees another's levels. Nothing is created here; the refused-name test relies on that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marrowlake-made-" + Guid.NewGuid().ToString("N"));
    private readonly MadeLevelStore _store;

    public MadeLevelStoreTests() => _store = new MadeLevelStore(Path.Combine(_dir, MadeLevelStore.FolderName));

    public void Dispose()
    {
        // A test whose saves are all refused never creates the folder, and Directory.Delete throws
        // on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // A made level plays under level 11's rules whatever it is called, "level_07" included.
    private static string Good(int score = 40) => TestLevels.Json(11, score: score);

    private string FileOf(string name) => Path.Combine(_store.FolderPath, name + ".json");

    [Fact]
    public void A_good_text_is_saved_and_read_back_under_its_own_name()
    {
        foreach (var name in new[] { "pond", "level_07", "A-b_9" })
        {
            var save = _store.Save(name, Good());
            Assert.True(save.Saved, save.Message);
            var loaded = _store.Load(name)!;
            Assert.True(loaded.Reads);
            Assert.Equal(11, loaded.Level!.Level);
            Assert.Equal(Good(), File.ReadAllText(FileOf(name)));
        }
        // The order of List is not part of the check, so the names are sorted here first. Ordinal
        // order puts the capital first: A, l, p.
        Assert.Equal(["A-b_9", "level_07", "pond"], _store.List().Select(l => l.Name).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFiles(_store.FolderPath, "*.part"));
    }

    [Fact]
    public void A_bad_text_is_refused_with_its_field_and_line_and_the_old_file_is_kept()
    {
        Assert.True(_store.Save("pond", Good(score: 40)).Saved);
        // The score differs from the saved 40 as well, so a file overwritten in spite of the
        // refusal would show in the last assertion.
        var bad = Good(score: 55).Replace("\"kind\": \"tap\"", "\"kind\": \"tapp\"", StringComparison.Ordinal);

        var save = _store.Save("pond", bad);

        Assert.False(save.Saved);
        var problem = Assert.Single(save.Problems);
        Assert.Equal(("pond.json", "pins[0].kind", 5), (problem.File, problem.Field, problem.Line));
        Assert.Equal(Good(score: 40), File.ReadAllText(FileOf("pond")));
    }

    [Fact]
    public void A_write_that_fails_before_the_rename_leaves_the_old_file_whole()
    {
        Assert.True(_store.Save("pond", Good(score: 40)).Saved);
        string? side = null;
        // The hook runs once the side file holds the whole new text but before it replaces the
        // level. Throwing here stands for a full disk: Save must turn the exception into a
        // message, keep the score 40 file and remove the side file.
        _store.SideFileWritten = path =>
        {
            side = path;
            Assert.Equal(Good(score: 70), File.ReadAllText(path));
            throw new IOException("No space left on device");
        };

        var save = _store.Save("pond", Good(score: 70));

        Assert.False(save.Saved);
        Assert.Contains("No space left on device", save.Message, StringComparison.Ordinal);
        Assert.Equal(Good(score: 40), File.ReadAllText(FileOf("pond")));
        Assert.False(File.Exists(side));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/tmp/escape")]
    [InlineData("sub/escape")]
    [InlineData("..")]
    [InlineData("pond.json")]
    [InlineData("")]
    [InlineData("a name")]
    [InlineData("fisch\u00fcbung")]
    [InlineData("x12345678901234567890123456789012345678901")]
    public void A_hostile_or_wrong_name_is_refused_and_nothing_is_written(string name)
    {
        var save = _store.Save(name, Good());
        Assert.False(save.Saved);
        Assert.Equal("(name)", Assert.Single(save.Problems).Field);
        Assert.Null(_store.Load(name));
        Assert.False(_store.Delete(name));
        // The constructor makes no folder, so even an empty one here would mean a refused name had
        // reached the disk.
        Assert.False(Directory.Exists(_dir), "a refused name wrote something");
    }

    [Fact]
    public void A_file_that_does_not_read_is_listed_with_its_problems_and_left_alone()
    {
        Directory.CreateDirectory(_store.FolderPath);
        var broken = Good().Replace("\"levelScore\": 40", "\"levelScore\": 40, \"lenght\": 3", StringComparison.Ordinal);
        File.WriteAllText(FileOf("broken"), broken);
        File.WriteAllBytes(FileOf("binary"), [0xFF, 0xFE, 0x00, 0x41]);
        // Its text is good but its name breaks the naming rule, so List must leave it out instead
        // of showing it as broken.
        File.WriteAllText(FileOf("with space"), Good());

        var listed = _store.List();

        Assert.Equal(["binary", "broken"], listed.Select(l => l.Name).Order(StringComparer.Ordinal));
        var b = listed.Single(l => l.Name == "broken");
        Assert.False(b.Reads);
        Assert.Contains(b.Problems, p => p.Field == "lenght" && p.Line == 2);
        Assert.False(listed.Single(l => l.Name == "binary").Reads);
        Assert.False(_store.Duplicate("broken").Saved);
        Assert.Equal(broken, File.ReadAllText(FileOf("broken")));

        // A file that does not read cannot be duplicated, but it can still be replaced by good
        // text under the same name.
        Assert.True(_store.Save("broken", Good()).Saved);
        Assert.True(_store.Load("broken")!.Reads);
    }

    [Fact]
    public void Deleting_moves_to_the_trash_and_keeps_older_trashed_copies()
    {
        Assert.True(_store.Save("pond", Good(score: 1)).Saved);
        Assert.True(_store.Delete("pond"));
        Assert.True(_store.Save("pond", Good(score: 2)).Saved);
        Assert.True(_store.Delete("pond"));

        Assert.Null(_store.Load("pond"));
        Assert.Empty(_store.List());
        Assert.Equal(Good(score: 1), File.ReadAllText(Path.Combine(_store.TrashPath, "pond.json")));
        // The second copy finds pond.json taken in the trash and gets a number instead of
        // replacing it; the scores 1 and 2 tell which copy is which.
        Assert.Equal(Good(score: 2), File.ReadAllText(Path.Combine(_store.TrashPath, "pond.2.json")));
        Assert.False(_store.Delete("pond"));
    }

    [Fact]
    public void Duplicating_picks_the_next_free_name_within_the_length()
    {
        // Forty characters is still accepted, so a copy has no room for a suffix: the name is cut
        // to 38 and "_2" brings it back to 40.
        var long40 = new string('w', 40);
        foreach (var name in new[] { "pond", long40 }) Assert.True(_store.Save(name, Good()).Saved);

        Assert.Equal("pond_2", _store.Duplicate("pond").Name);
        Assert.Equal("pond_3", _store.Duplicate("pond").Name);
        // Copying pond_2 counts on from pond instead of giving pond_2_2; 2 and 3 are taken by now,
        // so 4 is next.
        Assert.Equal("pond_4", _store.Duplicate("pond_2").Name);
        Assert.Equal(new string('w', 38) + "_2", _store.Duplicate(long40).Name);
        Assert.Equal(Good(), _store.Load("pond_3")!.Json);
    }

    [Fact]
    public void A_proven_mark_belongs_to_the_text_and_a_change_takes_it_away()
    {
        Assert.True(_store.Save("pond", Good(score: 40)).Saved);
        Assert.False(_store.IsProven("pond"));

        _store.MarkProven("pond", Good(score: 40));
        Assert.True(_store.IsProven("pond"));
        // A second store on the same folder shares no memory with the first, so it can only know
        // the mark from disk.
        Assert.True(new MadeLevelStore(_store.FolderPath).IsProven("pond"), "the mark is kept on disk");
        Assert.True(_store.Load(_store.Duplicate("pond").Name)!.Proven, "a copy is the same text");

        Assert.True(_store.Save("pond", Good(score: 41)).Saved);
        Assert.False(_store.IsProven("pond"));
        Assert.True(_store.Save("pond", Good(score: 40)).Saved);
        Assert.True(_store.IsProven("pond"), "the very text that passed is proven again");
    }
}
