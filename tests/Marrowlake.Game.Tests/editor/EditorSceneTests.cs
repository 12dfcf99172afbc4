/*
 * Drives the editor scene through the headless host's pointer and keys and then inspects the
 * edited level and the objects on screen. The constructor registers an EditorRequest before it
 * loads the scene, then steps two frames so that the controller is there to be found. Helpers turn
 * level coordinates into screen positions, and BuildPond makes the small level that several tests
 * start from. Pieces stay selected and tools stay chosen between calls, so the order of clicks and
 * keys matters.
 */
using System.Numerics;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Editor;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Tests.Editor;

/// <summary>The editor scene driven as a player drives it: palette buttons pressed by name, clicks and drags on its canvas, keys.</summary>
public sealed class EditorSceneTests : IDisposable
{
    private readonly HeadlessGame _game = HeadlessGame.Start();
    private readonly string _file;

    public EditorSceneTests()
    {
        // Nothing is written to this path beforehand, so the editor starts from a blank level that
        // holds a floor wall and the fish.
        _file = Path.Combine(_game.DataDir, "made", "pond.json");
        _game.App.SetService(new EditorRequest(_file));
        _game.LoadScene(EditorScene.Name);
        _game.Host.Step(2);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The controller is looked up at each use because loading the scene again makes a new one, and
    /// a kept reference would still point to the old.
    /// </summary>
    private EditorController Editor => GameObject.Find("Editor")!.GetComponent<EditorController>()!;
    private LevelEditing Editing => Editor.Editing!;

    private Vector2 Screen(float x, float y)
    {
        // Camera.main is static and takes no app, so this game must be made current before the
        // camera is asked for.
        _game.App.MakeCurrent();
        var s = Camera.main!.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    private void Click(float x, float y) => _game.Host.Click(Screen(x, y));
    private void Drag(Vector2 from, Vector2 to) => _game.Host.Drag(Screen(from.X, from.Y), Screen(to.X, to.Y), 12);

    /// <summary>
    /// Holds all keys but the last, presses the last, then lets the others go: Control and Z make
    /// an undo. A single key is just pressed. At least one key must be given, since an empty array
    /// has no last element.
    /// </summary>
    private void Keys(params Key[] keys)
    {
        foreach (var k in keys[..^1]) _game.Host.HoldKey(k);
        _game.Host.KeyPress(keys[^1]);
        foreach (var k in keys[..^1]) _game.Host.ReleaseKey(k);
    }

    /// <summary>Builds a small level: a floor and a basin as walls, a tap pin under the water, the fish moved to its spot.</summary>
    private void BuildPond()
    {
        _game.Host.Press("Tool_StoneRect");
        Drag(new Vector2(-14, 0), new Vector2(-4, 1));
        _game.Host.Press("Tool_GlassOutline");
        // The outline tool takes one corner per click, and Enter closes the shape after the
        // fourth.
        foreach (var (x, y) in new[] { (-14f, 1f), (-13f, 1f), (-13f, 7f), (-14f, 7f) }) Click(x, y);
        Keys(Key.Enter);
        _game.Host.Press("Tool_TapPin");
        Click(-3, 0.5f);
        _game.Host.Press("Tool_Water");
        Click(-9, 3.5f);
        // No tool button comes first, so this drag takes hold of the fish at its starting place
        // (8, -7) and puts it under the water at x = -9.
        Drag(new Vector2(8, -7), new Vector2(-9, -7.5f));
    }

    [Fact]
    public void The_pointer_builds_a_level_of_walls_a_tap_pin_water_and_the_fish_and_the_canvas_shows_it_built()
    {
        BuildPond();
        var level = Editing.Level.ToLevel()!;
        // The blank level's own floor is wall 0, so the drawn rectangle is wall 1 and the basin
        // wall 2.
        Assert.Equal(3, level.Walls.Count);
        // The four corners are flattened to x, y pairs, beginning where the drag began: (-14, 0),
        // (-4, 0), (-4, 1), (-14, 1).
        Assert.Equal([-14f, 0f, -4f, 0f, -4f, 1f, -14f, 1f], level.Walls[1].Points.SelectMany(p => p));
        Assert.Equal(WallMaterial.Glass, level.Walls[2].Material);
        Assert.Equal(4, level.Walls[2].Points.Count);
        var pin = Assert.Single(level.Pins);
        Assert.Equal((PinKind.Tap, -3f, 0.5f), (pin.Kind, pin.X, pin.Y));
        var water = Assert.Single(level.Liquids);
        Assert.Equal((-9f, 3.5f), (water.Region!.X, water.Region.Y));
        Assert.Equal((-9f, -7.5f), (level.Fish.X, level.Fish.Y));
        // The canvas is the game's own level, built from the edited file.
        _game.Host.Step();
        Assert.Equal(3, Editor.Built!.transform.Children.Count(c => c.name.StartsWith("Wall", StringComparison.Ordinal)));
        Assert.True(Editor.Built.Pins.ContainsKey(pin.Id));

        // Each change rebuilds the canvas; the old level's liquid goes with it instead of piling up.
        int particles = Engine.Physics.PhysicsWorld2D.Of(_game.App).Liquids.ParticleCount;
        // The exact number of particles is not fixed here. The range shows that there is water at
        // all and keeps the count small.
        Assert.InRange(particles, 1, 80);
        // Five presses of Right nudge the selected piece five times. If old liquid stayed behind,
        // the count would grow with each rebuild instead of matching the first one.
        for (int i = 0; i < 5; i++) Keys(Key.Right);
        _game.Host.Step(2);
        Assert.Equal(particles, Engine.Physics.PhysicsWorld2D.Of(_game.App).Liquids.ParticleCount);
    }

    [Fact]
    public void The_panel_steps_a_field_within_its_range_and_the_keys_undo_and_redo_it()
    {
        BuildPond();
        // The click lands half a unit to the left of the pin's own position and still has to pick
        // it.
        Click(-3.5f, 0.5f);
        Assert.Equal(new PieceAt("pins", 0), Editing.Selected);
        for (int i = 0; i < 3; i++) _game.Host.Press("Field_length_More");
        // A new pin is 6 long and each press adds 0.5, so three presses give 7.5. One undo takes
        // back the last press alone, giving 7.
        Assert.Equal(7.5f, Editing.Level.ToLevel()!.Pins[0].Length);
        Keys(Key.Control, Key.Z);
        Assert.Equal(7f, Editing.Level.ToLevel()!.Pins[0].Length);
        Keys(Key.Control, Key.Y);
        Assert.Equal(7.5f, Editing.Level.ToLevel()!.Pins[0].Length);
        // R turns it, Delete removes it, and one undo brings it back turned.
        Keys(Key.R);
        Keys(Key.Delete);
        Assert.Empty(Editing.Level.ToLevel()!.Pins);
        Keys(Key.Control, Key.Z);
        Assert.Equal(15f, Editing.Level.ToLevel()!.Pins[0].Angle);
    }

    [Fact]
    public void The_keys_alone_pick_a_piece_place_it_and_step_its_fields()
    {
        // Tab walks the pieces from the fish; Enter steps into the panel, Down picks y, Right steps it.
        Keys(Key.Tab);
        Assert.Equal(PieceAt.Fish, Editing.Selected);
        Keys(Key.Enter);
        Keys(Key.Down);
        Keys(Key.Right);
        Keys(Key.Shift, Key.Right);
        Keys(Key.Enter);
        // The fish starts at y = -7. Right moves it one step of 0.5 and Shift with Right moves it
        // ten, so eleven steps bring it to -1.5.
        Assert.Equal(-7f + 0.5f * 11, Editing.Level.ToLevel()!.Fish.Y);
        // Tab walks on to the floor; Ctrl+D duplicates it and Ctrl+Z takes the copy back.
        Keys(Key.Tab);
        Assert.Equal(new PieceAt("walls", 0), Editing.Selected);
        Keys(Key.Control, Key.D);
        Assert.Equal(2, Editing.Level.ToLevel()!.Walls.Count);
        Keys(Key.Control, Key.Z);
        Assert.Single(Editing.Level.ToLevel()!.Walls);
    }

    [Fact]
    public void Work_kept_across_a_play_comes_back_for_the_same_ask_and_another_ask_opens_its_own_level()
    {
        BuildPond();
        var work = Editing;
        // The session carries the request that is registered now, so when the scene loads again
        // the two agree and the same LevelEditing object comes back.
        _game.App.SetService(new EditorSession { Editing = work, Request = _game.App.GetService<EditorRequest>() });
        _game.LoadScene(EditorScene.Name);
        _game.Host.Step(2);
        Assert.Same(work, Editing);
        // The session is still registered, but its request no longer matches this one, so the kept
        // work is passed over and the other path opens as a blank level without pins.
        _game.App.SetService(new EditorRequest(Path.Combine(_game.DataDir, "other.json")));
        _game.LoadScene(EditorScene.Name);
        _game.Host.Step(2);
        Assert.NotSame(work, Editing);
        Assert.Empty(Editing.Level.ToLevel()!.Pins);
    }

    [Fact]
    public void A_save_the_reader_refuses_shows_its_messages_and_writes_nothing()
    {
        BuildPond();
        // The pond has no recorded solution, which the reader requires. The save is refused before
        // a file is made, and the message names what is missing.
        _game.Host.Press("Editor_Save");
        Assert.False(File.Exists(_file));
        var box = GameObject.Find("EditorMessage");
        Assert.NotNull(box);
        Assert.Contains("solution", box!.transform.Find("MessagePanel/MessageText")!.gameObject.GetComponent<Engine.UI.Text>()!.text);
    }

    [Fact]
    public void Leaving_with_changes_not_saved_asks_first_and_Escape_keeps_the_work()
    {
        BuildPond();
        _game.Host.Press("Editor_Back");
        // With unsaved work the Back button opens a question and the scene stays. The Escape that
        // follows closes the question, and the pin is still in the level.
        Assert.Equal(EditorScene.Name, _game.App.Scenes.ActiveSceneName);
        Keys(Key.Escape);
        Assert.Null(GameObject.Find(EditorScene.LeaveButton));
        Assert.Single(Editing.Level.ToLevel()!.Pins);
        // By keys: Escape walks back to the question, Up marks its last button (leave), Enter presses it.
        for (int i = 0; i < 4 && GameObject.Find(EditorScene.LeaveButton) is null; i++) Keys(Key.Escape);
        // The question must be up by now. The Escapes before this are limited to four, so a
        // question that does not come fails the test instead of hanging it.
        Keys(Key.Up);
        Keys(Key.Enter);
        _game.Host.Step(2);
        Assert.Equal(Marrowlake.Game.Shell.Loading.MenuScene, _game.App.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Escape_leaves_the_help_page_then_the_tool_then_the_editor()
    {
        _game.Host.Press(EditorScene.HelpButton);
        Assert.True(Editor.HelpShown);
        Keys(Key.Escape);
        Assert.False(Editor.HelpShown);
        // The digit key chooses a palette tool, so the next Escape has a tool to put down before
        // it can leave the editor.
        Keys(Key.Digit5);
        Assert.Equal("TapPin", Editor.Tool?.Name);
        Keys(Key.Escape);
        Assert.Null(Editor.Tool);
        // Nothing was edited in this test, so this Escape goes straight to the menu without the
        // question about unsaved changes.
        Keys(Key.Escape);
        _game.Host.Step(2);
        Assert.Equal(Marrowlake.Game.Shell.Loading.MenuScene, _game.App.Scenes.ActiveSceneName);
    }
}
