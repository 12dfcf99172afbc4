/*
 * Tests the editor's level model without its scene. Built-in levels are parsed by LevelFileReader,
 * turned into an EditedLevel and changed through LevelEditing, which edits that level in place and
 * keeps the undo history. Results are compared as snapshots, as written text or as single fields.
 * A PieceAt names a piece by its list and its position there, so the edits depend on what the
 * chosen level file contains.
 */
using System.Numerics;
using Marrowlake.Game.Editor;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Tests.Editor;

/// <summary>The edited level: every game level survives the editor unchanged, and every edit undoes to the exact level.</summary>
public sealed class EditingTests
{
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 50));

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_game_level_opened_in_the_editor_and_saved_back_is_written_byte_for_byte_as_the_writer_writes_it(int n)
    {
        string name = LevelFileReader.FileNameOf(n);
        string text = EmbeddedLevelSource.Game.Read(name)!;
        // This copy does not pass through the editor, so it can serve as the expected result at
        // the end.
        var parsed = LevelFileReader.Parse(name, text);
        string folder = Directory.CreateTempSubdirectory("editor-save-").FullName;
        try
        {
            string path = Path.Combine(folder, name);
            File.WriteAllText(path, text);
            var target = EditorTarget.ForFile(path);
            var edited = target.Open(out var messages);
            Assert.Empty(messages);
            // Through the undo history too: the state a step gives back is the state it took.
            var editing = new LevelEditing(edited);
            // The move and its undo act on the same edited object that is saved next, so anything
            // the undo fails to restore would show up in the file.
            editing.Move([PieceAt.Fish], new Vector2(1, 0));
            editing.Undo();
            Assert.True(target.Save(edited).Saved);
            // The writer's normal form, the file's opening comment kept: for a file already in it, the very same bytes.
            Assert.Equal(LevelFileWriter.Write(parsed, LevelFileWriter.NoteOf(text)), File.ReadAllText(path));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// The theory is given names, not the actions, so each case is listed under readable text; the
    /// test looks its action up again by that name.
    /// </summary>
    public static TheoryData<string> Edits() => new(EditsByName.Keys);

    private static readonly Dictionary<string, Action<LevelEditing>> EditsByName = new()
    {
        ["add every piece of the palette"] = e => { foreach (var p in Palette.Entries) e.Add(p, new Vector2(1, 1)); },
        ["move a pin and a wall together"] = e => e.Move([new PieceAt("pins", 0), new PieceAt("walls", 1)], new Vector2(-1.5f, 2)),
        ["drag the fish over many frames"] = e =>
        {
            // Each call gives the whole offset from where the drag began, not the distance since
            // the last frame. The fish therefore ends (5, -2.5) from its start, not at the sum of
            // the five offsets. EndDrag closes the step.
            for (int i = 1; i <= 5; i++) e.DragFrom(l => LevelEditing.MoveNow(l, [PieceAt.Fish], new Vector2(i, -i * 0.5f)));
            e.EndDrag();
        },
        ["rotate a pin and a wall"] = e => { e.SelectAll([new PieceAt("pins", 1), new PieceAt("walls", 0)]); e.Rotate(15); },
        ["grow a liquid's region"] = e => { e.Select(new PieceAt("liquids", 0)); e.Grow(1); },
        ["resize a wall by its corner"] = e =>
        {
            // Index 2 is the third wall, so this entry needs a level with at least three walls.
            e.Select(new PieceAt("walls", 2));
            e.DragFrom(l => PieceShapes.ResizeTo("walls", l.Piece(new PieceAt("walls", 2))!, new Vector2(16, -7)));
            e.EndDrag();
        },
        ["delete a pin the solution taps"] = e => { e.Select(new PieceAt("pins", 0)); e.Delete(); },
        ["turn a tap pin into a drag pin"] = e => { e.Select(new PieceAt("pins", 0)); e.Step("kind", 2); },
        ["step the level's water need"] = e => { e.Select(null); e.Step("waterLevel", 3); },
        ["duplicate two pieces"] = e => { e.SelectAll([new PieceAt("pins", 0), new PieceAt("rocks", 0)]); e.Duplicate(new Vector2(1, -1)); },
        ["step an enemy's patrol end and its walk"] = e => { e.Select(new PieceAt("enemies", 0)); e.Step("patrolRight", -2); e.Step("direction", 1); },
        ["unlink the rock from its wheel"] = e => { e.Select(new PieceAt("rocks", 0)); e.Step("wheel", 1); },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_is_one_step_that_undoes_to_the_exact_level_and_redoes_to_the_exact_edit(string edit)
    {
        // Level 20 has pins, walls, liquids, a rock linked to a wheel, a button, spikes and a boss.
        var level = EditedLevel.Of(LevelFileReader.Parse("level_20.json", EmbeddedLevelSource.Game.Read("level_20.json")!));
        var e = new LevelEditing(level);
        string before = level.Snapshot();
        EditsByName[edit](e);
        string after = level.Snapshot();
        // An edit that changed nothing would pass the undo and redo checks below, so it is ruled
        // out first.
        Assert.NotEqual(before, after);
        while (e.CanUndo) e.Undo();
        // Undo is repeated until the history is empty because an entry may make several edits,
        // such as one Add for each piece of the palette.
        Assert.Equal(before, level.Snapshot());
        while (e.CanRedo) e.Redo();
        Assert.Equal(after, level.Snapshot());
        Assert.NotNull(level.ToLevel());
    }

    [Fact]
    public void A_drag_of_many_frames_is_one_step_and_a_drag_that_ends_where_it_began_leaves_none()
    {
        var e = new LevelEditing(EditedLevel.Blank());
        for (int i = 1; i <= 10; i++) e.DragFrom(l => LevelEditing.MoveNow(l, [PieceAt.Fish], new Vector2(i * 0.1f, 0)));
        e.EndDrag();
        // This drag goes out to 2 and comes back to a zero offset, so it must leave no step. The
        // single Undo below then takes back the first drag and empties the history.
        e.DragFrom(l => LevelEditing.MoveNow(l, [PieceAt.Fish], new Vector2(2, 0)));
        e.DragFrom(l => LevelEditing.MoveNow(l, [PieceAt.Fish], Vector2.Zero));
        e.EndDrag();
        Assert.True(e.Undo());
        Assert.False(e.CanUndo);
    }

    [Fact]
    public void Deleting_a_pin_drops_every_link_and_step_that_named_it_so_the_level_still_reads()
    {
        var level = EditedLevel.Of(LevelFileReader.Parse("level_16.json", EmbeddedLevelSource.Game.Read("level_16.json")!));
        var e = new LevelEditing(level);
        // The first enemy's patrol may be tied to a pin on its right or on its left; whichever is
        // present names the pin to delete, so the deletion is sure to hit a linked one.
        var gate = level.Root["enemies"]![0]!["patrolRightPin"]?.GetValue<string>() ?? level.Root["enemies"]![0]!["patrolLeftPin"]!.GetValue<string>();
        // The ids come in the order of the pins list, so a position among them also serves as the
        // piece's index.
        int index = level.IdsOf("pins").IndexOf(gate);
        e.Select(new PieceAt("pins", index));
        Assert.True(e.Delete());
        var text = LevelFileWriter.Write(level.ToLevel()!);
        // The quotes make the search match a whole JSON string: an id such as "a1" would not be
        // found inside "a10".
        Assert.DoesNotContain($"\"{gate}\"", text);
        // Reading the text back checks that no enemy, link or solution step still points to the
        // missing pin.
        Assert.True(LevelFileReader.TryParse("level_16.json", text, out _, out var error), error?.Message);
    }

    [Theory]
    [InlineData("x", 1000f, 16.75f)]
    [InlineData("x", -1000f, -16.75f)]
    [InlineData("length", 0f, 0.5f)]
    [InlineData("stopTime", 500f, 120f)]
    public void A_number_set_beyond_its_range_is_held_at_the_range_s_end(string field, float asked, float kept)
    {
        var level = EditedLevel.Of(LevelFileReader.Parse("level_07.json", EmbeddedLevelSource.Game.Read("level_07.json")!));
        var e = new LevelEditing(level);
        e.Select(new PieceAt("pins", 0));
        // SetNumber does not refuse a value out of range but stores the nearest end: for x, 1000
        // becomes 16.75 and -1000 becomes -16.75.
        e.SetNumber(field, asked);
        Assert.Equal(kept, EditedLevel.Num(level.Piece(new PieceAt("pins", 0))![field]));
    }
}
