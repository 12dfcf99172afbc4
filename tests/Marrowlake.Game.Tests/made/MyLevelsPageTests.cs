/*
 * Drives the My levels page through the whole game, by button and key presses, and checks both the
 * objects on screen and the files behind them. Each test first plants level files with Made, then
 * calls OpenFromMenu, which starts a ShellWorld on the same folder and goes through the menu to
 * the page. From there the tests press row buttons found by level name and action, and wait for
 * the scene that should follow. Dispose ends the world before it deletes the folder.
 */
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Made;
using Marrowlake.Game.MyLevels;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Tests.Level;
using Marrowlake.Game.Tests.Shell;

namespace Marrowlake.Game.Tests.Made;

public sealed class MyLevelsPageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marrowlake-mylevels-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null until OpenFromMenu, so Dispose must cope with a test that failed before the game
    /// was started.
    /// </summary>
    private ShellWorld? _w;

    /// <summary>
    /// Must be the folder the game itself uses below the directory given to ShellWorld, or planted
    /// files would not appear on the page.
    /// </summary>
    private string Levels => Path.Combine(_dir, MadeLevelStore.FolderName);

    public void Dispose()
    {
        _w?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Writes past the store and its checks, which is the only way to put a level that does not
    /// read into the folder.
    /// </summary>
    private void Made(string name, string json)
    {
        Directory.CreateDirectory(Levels);
        File.WriteAllText(Path.Combine(Levels, name + ".json"), json);
    }

    private static readonly string Good = TestLevels.Json(11);
    private static readonly string Bad = Good.Replace("\"levelScore\": 40", "\"levelScore\": -5, \"lenght\": 3", StringComparison.Ordinal);

    /// <summary>The game from its menu, through the "My levels" button, as a player reaches the page.</summary>
    private ShellWorld OpenFromMenu()
    {
        _w = new ShellWorld(_dir);
        _w.StartAtMenu();
        _w.Host.Press(MenuScene.MyLevelsButton);
        // The scene name alone is not enough: the page must also exist and be enabled before a
        // test may press its buttons.
        _w.Host.AdvanceUntil(() => _w.Scene == MyLevelsScene.Name && MyLevelsPage.Instance is { } p && p.isActiveAndEnabled, 2, "the My levels page");
        return _w;
    }

    /// <summary>
    /// Tells only that an object of that name exists, not that it can be seen: a button in a row
    /// scrolled out of the window is found too.
    /// </summary>
    private static bool Shows(string name) => GameObject.Find(name) is not null;

    [Fact]
    public void The_menu_opens_my_levels_with_a_row_for_a_good_file_and_one_for_a_bad_file_with_its_mistakes()
    {
        Made("pond", Good);
        Made("broken", Bad);
        var w = OpenFromMenu();

        // Goes through the enum itself, so an action added later is expected on a good row without
        // a change here.
        foreach (var action in Enum.GetValues<MadeLevelAction>())
            Assert.True(Shows(MyLevelsScene.ButtonName("pond", action)), action.ToString());
        var broken = GameObject.Find(MyLevelsScene.RowName("broken"))!.transform;
        Assert.NotNull(broken.Find("Plan/Broken"));
        Assert.True(Shows(MyLevelsScene.ButtonName("broken", MadeLevelAction.Edit)));
        Assert.True(Shows(MyLevelsScene.ButtonName("broken", MadeLevelAction.Delete)));
        // Play and Duplicate need a text that reads, so a broken row offers only the ways to mend
        // it or be rid of it.
        Assert.False(Shows(MyLevelsScene.ButtonName("broken", MadeLevelAction.Play)));
        Assert.False(Shows(MyLevelsScene.ButtonName("broken", MadeLevelAction.Duplicate)));
        var errors = broken.Find("Errors")!.gameObject.GetComponent<Engine.UI.Text>()!.text;
        Assert.Contains("lenght: unknown field 'lenght' (line 2)", errors, StringComparison.Ordinal);
        Assert.False(Shows(MyLevelsScene.EmptyText));

        // The folder opens in the file manager: its path is one argument, never a line for a shell.
        w.Host.Press(MyLevelsScene.OpenFolderButton);
        Assert.Equal(("xdg-open", Levels), (w.Launcher.Launched[^1].Program, Assert.Single(w.Launcher.Launched[^1].Arguments)));

        w.Host.KeyPress(Key.Escape);
        w.Host.AdvanceUntil(() => w.Scene == MenuScene.Name, 2, "the menu again");
    }

    [Fact]
    public void Play_plays_the_made_level_in_the_level_scene_and_leaving_it_comes_back_to_my_levels()
    {
        Made("level_07", Good);
        var w = OpenFromMenu();

        w.Host.Press(MyLevelsScene.ButtonName("level_07", MadeLevelAction.Play));
        w.Host.AdvanceUntil(() => GameManager.instance is { } g && g.isActiveAndEnabled, 3, "the level scene");
        Assert.True(MadeLevelPlay.IsPlaying);
        // The name comes from the file and the number from the text inside, so a file called
        // level_07 still plays as level 11.
        Assert.Equal(("level_07", 11), (MadeLevelPlay.Name, MadeLevelPlay.Level!.Level));

        MadeLevelPlay.Leave();
        w.Host.AdvanceUntil(() => w.Scene == MyLevelsScene.Name && MyLevelsPage.Instance is not null, 2, "My levels again");
        Assert.False(MadeLevelPlay.IsPlaying);
    }

    [Fact]
    public void Edit_opens_the_editor_on_that_level_and_New_level_on_a_fresh_one()
    {
        Made("pond", Good);
        var w = OpenFromMenu();

        w.Host.Press(MyLevelsScene.ButtonName("pond", MadeLevelAction.Edit));
        // Waits for the target too, since the controller can be found before it has its level.
        w.Host.AdvanceUntil(() => EngineObject.FindObjectOfType<Marrowlake.Game.Editor.EditorController>() is { Target: not null }, 2, "the editor on pond");
        var editing = EngineObject.FindObjectOfType<Marrowlake.Game.Editor.EditorController>()!.Target!;
        Assert.Equal(("pond", true), (editing.Name, editing.IsMade));

        w.Game.LoadScene(MyLevelsScene.Name);
        w.Host.AdvanceUntil(() => MyLevelsPage.Instance is not null, 2, "My levels again");
        w.Host.Press(MyLevelsScene.NewLevelButton);
        w.Host.AdvanceUntil(() => w.Scene == MadeLevelPlay.EditorScene && EngineObject.FindObjectOfType<Marrowlake.Game.Editor.EditorController>() is not null, 2, "the editor");
        // One more frame for the editor to take up a request, so that a null target means a fresh
        // level and not one still to come.
        w.Host.Step();
        Assert.Null(EngineObject.FindObjectOfType<Marrowlake.Game.Editor.EditorController>()!.Target);
        // The request left in the app must name no level; the earlier visit to pond must not
        // linger in it.
        Assert.Equal(new EditorRequest(null), w.Game.App.GetService<EditorRequest>());
    }

    [Fact]
    public void Delete_asks_first_and_then_moves_the_file_to_the_trash_and_copy_adds_a_row()
    {
        Made("pond", Good);
        var w = OpenFromMenu();

        w.Host.Press(MyLevelsScene.ButtonName("pond", MadeLevelAction.Duplicate));
        Assert.True(Shows(MyLevelsScene.RowName("pond_2")));
        Assert.Equal(Good, File.ReadAllText(Path.Combine(Levels, "pond_2.json")));

        w.Host.Press(MyLevelsScene.ButtonName("pond", MadeLevelAction.Delete));
        Assert.Equal("pond", MyLevelsPage.Instance!.AskingToDelete);
        w.Host.Press(MyLevelsScene.DeleteNoButton);
        Assert.Null(MyLevelsPage.Instance!.AskingToDelete);
        Assert.True(File.Exists(Path.Combine(Levels, "pond.json")));

        w.Host.Press(MyLevelsScene.ButtonName("pond", MadeLevelAction.Delete));
        // Escape answers no while the question is open: it closes the question and stays on the
        // page, where otherwise it would go back to the menu.
        w.Host.KeyPress(Key.Escape);
        Assert.Null(MyLevelsPage.Instance!.AskingToDelete);
        Assert.Equal(MyLevelsScene.Name, w.Scene);

        w.Host.Press(MyLevelsScene.ButtonName("pond", MadeLevelAction.Delete));
        w.Host.Press(MyLevelsScene.DeleteYesButton);
        w.Host.Step();
        Assert.False(Shows(MyLevelsScene.RowName("pond")));
        Assert.True(Shows(MyLevelsScene.RowName("pond_2")));
        Assert.False(File.Exists(Path.Combine(Levels, "pond.json")));
        Assert.Equal(Good, File.ReadAllText(Path.Combine(Levels, "trash", "pond.json")));
    }

    [Fact]
    public void Tab_walks_the_focus_ring_down_a_list_longer_than_the_window_and_the_list_follows_it()
    {
        for (int i = 0; i < 9; i++) Made("lake" + i, Good);
        var w = OpenFromMenu();
        var focus = KeyFocus.Of(w.Game.App)!;
        var page = MyLevelsPage.Instance!;
        Assert.Equal(0, page.ScrollOffset);
        // Takes the last row in the page's own order instead of assuming which lake that is; the
        // row's name is the prefix followed by the level's name.
        string last = page.rows[^1].name["MyLevel_".Length..];
        // A button outside the visible part of the list exists but offers no focus target. The
        // same call gives one once Tab has scrolled the list.
        Assert.Null(focus.TargetOf(GameObject.Find(MyLevelsScene.ButtonName(last, MadeLevelAction.Delete))!));

        var target = GameObject.Find(MyLevelsScene.ButtonName(last, MadeLevelAction.Delete))!;
        // The limit of 60 presses makes a ring that never reaches the button fail at the assertion
        // below instead of looping for ever.
        for (int i = 0; i < 60 && focus.Focused != target; i++) w.Host.KeyPress(Key.Tab);

        Assert.Same(target, focus.Focused);
        Assert.True(page.ScrollOffset > 0);
        Assert.NotNull(focus.TargetOf(target));
        w.Host.KeyPress(Key.Enter);
        w.Host.Step(); // the keys' finger lifts a frame after it touched
        Assert.Equal(last, page.AskingToDelete);
    }
}
